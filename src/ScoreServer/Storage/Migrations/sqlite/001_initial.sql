-- Players, their runs (with the recording, for watching) and each player's best per board.
CREATE TABLE players (
    id          INTEGER PRIMARY KEY,
    secret_hash BLOB    NOT NULL UNIQUE,
    name        TEXT    NOT NULL,
    created_ms  INTEGER NOT NULL,
    seen_ms     INTEGER NOT NULL
);

CREATE TABLE runs (
    id             INTEGER PRIMARY KEY,
    player_id      INTEGER NOT NULL REFERENCES players (id),
    board          TEXT    NOT NULL,
    score          INTEGER NOT NULL,
    version        TEXT    NOT NULL,
    recording_hash BLOB    NOT NULL UNIQUE,
    recording      BLOB    NOT NULL,
    frames         INTEGER NOT NULL,
    submitted_ms   INTEGER NOT NULL
);
CREATE INDEX runs_player ON runs (player_id);

CREATE TABLE scores (
    board       TEXT    NOT NULL,
    player_id   INTEGER NOT NULL REFERENCES players (id),
    score       INTEGER NOT NULL,
    run_id      INTEGER NOT NULL REFERENCES runs (id),
    achieved_ms INTEGER NOT NULL,
    PRIMARY KEY (board, player_id)
);
CREATE INDEX scores_rank ON scores (board, score DESC, run_id);
