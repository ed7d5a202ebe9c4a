-- Players per board, kept as scores rows are added, so a board's size is read, not counted.
CREATE TABLE board_counts (
    board   TEXT    NOT NULL PRIMARY KEY,
    players INTEGER NOT NULL
);
INSERT INTO board_counts (board, players) SELECT board, COUNT(*) FROM scores GROUP BY board;
