/*
 * Keeps players, runs and board standings in SQLite or PostgreSQL through one set of small ADO.NET
 * helpers. The two static open methods build the store and run the migrations before handing it
 * out, so the queries can rely on their tables. A public query opens its own connection, runs its
 * statements through Command, Exec, Scalar or Entries, and disposes the connection on return.
 * Adding a run changes runs, scores and board_counts in one transaction, which keeps the player
 * count in step with the score rows. Ranks are not stored: they follow from score descending, then
 * run id ascending, and the rank count, the top list and the neighbour queries must agree on that
 * order.
 */
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brunela.ScoreServer.Storage;

/// <summary>
/// The store over SQL: SQLite (a file, WAL) or PostgreSQL, with one schema, versioned migrations
/// per dialect and the same parameterised queries on both.
/// </summary>
public sealed class SqlScoreStore : IScoreStore
{
    /// <summary>
    /// Makes a connection that is still closed; OpenAsync opens it and applies the SQLite settings,
    /// so callers go through there.
    /// </summary>
    private readonly Func<DbConnection> _connect;
    /// <summary>
    /// Owned by the store and released in DisposeAsync; null for SQLite, which has no data source
    /// object.
    /// </summary>
    private readonly NpgsqlDataSource? _pg;
    private readonly bool _sqlite;

    private SqlScoreStore(string kind, Func<DbConnection> connect, NpgsqlDataSource? pg)
    {
        Kind = kind;
        _connect = connect;
        _pg = pg;
        // Any other kind takes the PostgreSQL path, and the same string picks the folder of
        // migration scripts.
        _sqlite = kind == "sqlite";
    }

    public string Kind { get; }

    /// <summary>Opens (and creates or migrates) the SQLite database in <paramref name="file"/>.</summary>
    public static async Task<SqlScoreStore> OpenSqliteAsync(string file, CancellationToken cancel = default)
    {
        // SQLite creates the file but not its folders. The full path is taken first because a bare
        // name such as "scores.db" has an empty directory part, which CreateDirectory refuses.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        string cs = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var store = new SqlScoreStore("sqlite", () => new SqliteConnection(cs), null);
        // WAL mode is recorded in the database file, so setting it once here serves later
        // connections. It comes before the migrations because the mode cannot be changed inside
        // their transaction.
        await using (var c = await store.OpenAsync(cancel))
            await Exec(c, null, "PRAGMA journal_mode=WAL;", cancel);
        await Migrations.RunAsync(store, cancel);
        return store;
    }

    /// <summary>Opens (and migrates) the PostgreSQL database of <paramref name="connectionString"/>.</summary>
    public static async Task<SqlScoreStore> OpenPostgresAsync(string connectionString, CancellationToken cancel = default)
    {
        // Until the store is returned nobody else can release this pool, so a failed migration
        // disposes it below before the exception goes on.
        var pg = NpgsqlDataSource.Create(connectionString);
        var store = new SqlScoreStore("postgres", pg.CreateConnection, pg);
        try
        {
            await Migrations.RunAsync(store, cancel);
        }
        catch
        {
            await pg.DisposeAsync();
            throw;
        }
        return store;
    }

    internal bool IsSqlite => _sqlite;

    internal async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var c = _connect();
        try
        {
            await c.OpenAsync(cancel);
            if (_sqlite) await Exec(c, null, "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;", cancel);
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
        return c;
    }

    /// <summary>
    /// On PostgreSQL, read committed lets a statement see what others committed before it began.
    /// AddRunAsync needs this: when its insert into scores loses to another server's row, the
    /// update that follows must find that row.
    /// </summary>
    internal async Task<DbTransaction> BeginAsync(DbConnection c, CancellationToken cancel) =>
        // SQLite: take the write lock at once (BEGIN IMMEDIATE), so two writers never deadlock on an upgrade.
        c is SqliteConnection s ? s.BeginTransaction(deferred: false) : await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancel);

    /// <summary>
    /// Binds the values as parameters under the names used in the SQL, with their "@". The caller
    /// disposes the command; a null transaction means the statement commits by itself.
    /// </summary>
    internal static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET writes SQL NULL as DBNull; a plain null would count as a parameter without a
            // value.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    internal static async Task Exec(DbConnection c, DbTransaction? t, string sql, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, t, sql, parameters);
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// Gives the first column of the first row. No row and SQL NULL both come back as null, which
    /// is how callers notice a missing row or an insert that ON CONFLICT skipped.
    /// </summary>
    internal static async Task<object?> Scalar(DbConnection c, DbTransaction? t, string sql, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, t, sql, parameters);
        var v = await cmd.ExecuteScalarAsync(cancel);
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// Looks the hash up first and inserts only when it is absent. There is no transaction around
    /// the two steps: the conflict rule on secret_hash decides between simultaneous registrations,
    /// and the loser goes round again.
    /// </summary>
    public async Task<PlayerRecord> SignInAsync(byte[] secretHash, string name, long nowMs, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        // A lost race normally takes two passes: the first finds nothing and its insert is
        // skipped, the second finds the winner's row. The limit keeps an unexpected state from
        // looping for ever.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            await using (var find = Command(c, null, "SELECT id, name FROM players WHERE secret_hash = @hash", ("@hash", secretHash)))
            await using (var r = await find.ExecuteReaderAsync(cancel))
            {
                if (await r.ReadAsync(cancel))
                {
                    long id = r.GetInt64(0);
                    string stored = r.GetString(1);
                    // The connection must be free of an open reader before Npgsql can run the
                    // update on it. The using block disposes the reader a second time, which does
                    // nothing.
                    await r.DisposeAsync();
                    // Runs on every sign-in of a known player, since seen_ms moves even when the
                    // name stays the same.
                    await Exec(c, null, "UPDATE players SET name = @name, seen_ms = @now WHERE id = @id", cancel,
                        ("@name", name), ("@now", nowMs), ("@id", id));
                    return new PlayerRecord(id, name, false);
                }
            }
            // RETURNING yields the new id only for a row really inserted; after a conflict there
            // is no row and the result is null.
            var made = await Scalar(c, null,
                "INSERT INTO players (secret_hash, name, created_ms, seen_ms) VALUES (@hash, @name, @now, @now) " +
                "ON CONFLICT (secret_hash) DO NOTHING RETURNING id", cancel,
                ("@hash", secretHash), ("@name", name), ("@now", nowMs));
            if (made != null) return new PlayerRecord(Convert.ToInt64(made), name, true);
            // Another server registered the same secret in between: read it back.
        }
        throw new InvalidOperationException("A player could be neither found nor registered");
    }

    public async Task<byte[]?> SecretHashAsync(long playerId, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        // A player that does not exist gives null from Scalar, and the cast passes it on.
        return await Scalar(c, null, "SELECT secret_hash FROM players WHERE id = @id", cancel, ("@id", playerId)) as byte[];
    }

    public async Task<bool> RunExistsAsync(byte[] recordingHash, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        return await Scalar(c, null, "SELECT 1 FROM runs WHERE recording_hash = @hash", cancel, ("@hash", recordingHash)) != null;
    }

    /// <summary>
    /// Stores the run, then either creates the player's row on the board or improves it, and reads
    /// best and rank after the commit. An exception before the commit disposes the transaction,
    /// which rolls all three tables back together.
    /// </summary>
    public async Task<RunOutcome> AddRunAsync(NewRun run, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        long runId;
        await using (var t = await BeginAsync(c, cancel))
        {
            var id = await Scalar(c, t,
                "INSERT INTO runs (player_id, board, score, version, recording_hash, recording, frames, submitted_ms) " +
                "VALUES (@player, @board, @score, @version, @hash, @recording, @frames, @now) " +
                "ON CONFLICT (recording_hash) DO NOTHING RETURNING id", cancel,
                ("@player", run.PlayerId), ("@board", run.Board), ("@score", run.Score), ("@version", run.Version),
                ("@hash", run.RecordingHash), ("@recording", run.Recording), ("@frames", run.Frames), ("@now", run.NowMs));
            // The same recording hash is already kept, whoever sent it, so neither the best score
            // nor the player count may change.
            if (id == null)
            {
                await t.RollbackAsync(cancel);
                return new RunOutcome(null, 0, 0);
            }
            runId = Convert.ToInt64(id);
            // One row per player and board: the best, and the run that made it (the earlier run keeps a tie).
            // A new row counts the player on the board; only one of two servers racing gets to insert it.
            var p = new (string, object?)[] { ("@board", run.Board), ("@player", run.PlayerId), ("@score", run.Score), ("@run", runId), ("@now", run.NowMs) };
            var added = await Scalar(c, t,
                "INSERT INTO scores (board, player_id, score, run_id, achieved_ms) VALUES (@board, @player, @score, @run, @now) " +
                "ON CONFLICT (board, player_id) DO NOTHING RETURNING 1", cancel, p);
            // A row came back only if this was the player's first score on the board, so the count
            // rises once per player. Otherwise the strict comparison decides: with a best of 500,
            // a run of 500 changes nothing and one of 501 replaces score, run and time.
            if (added != null)
                await Exec(c, t, "INSERT INTO board_counts (board, players) VALUES (@board, 1) " +
                    "ON CONFLICT (board) DO UPDATE SET players = board_counts.players + 1", cancel, ("@board", run.Board));
            else
                await Exec(c, t, "UPDATE scores SET score = @score, run_id = @run, achieved_ms = @now " +
                    "WHERE board = @board AND player_id = @player AND score < @score", cancel, p);
            await t.CommitAsync(cancel);
        }
        // Read outside the transaction, so runs committed meanwhile by others count too. The best
        // may come from an older run than this one. If the score row is gone by now, the answer is
        // this run's score with rank 0.
        var (best, rank) = await RankAsync(c, run.Board, run.PlayerId, cancel) ?? (run.Score, 0);
        return new RunOutcome(runId, best, rank);
    }

    public async Task<long> CountAsync(string board, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        return await PlayersOn(c, board, cancel);
    }

    /// <summary>
    /// Reads the kept count instead of counting score rows. A board without a row makes the inner
    /// query NULL, which the outer COALESCE turns into 0.
    /// </summary>
    private static async Task<long> PlayersOn(DbConnection c, string board, CancellationToken cancel) =>
        Convert.ToInt64(await Scalar(c, null, "SELECT COALESCE((SELECT players FROM board_counts WHERE board = @board), 0)", cancel, ("@board", board)));

    /// <summary>
    /// Entries reads these columns by position, so a change of order must be made in both places.
    /// The closing space lets callers append their WHERE directly.
    /// </summary>
    private const string EntryColumns = "SELECT s.player_id, p.name, s.score, s.run_id, s.achieved_ms FROM scores s JOIN players p ON p.id = s.player_id ";

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int count, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        var rows = await Entries(c, EntryColumns + "WHERE s.board = @board ORDER BY s.score DESC, s.run_id ASC LIMIT @n", cancel,
            ("@board", board), ("@n", count));
        // The query starts at the head of the board, so position gives the rank: index 0 is rank
        // 1. Equal scores still get different ranks.
        for (int i = 0; i < rows.Count; i++) rows[i] = rows[i] with { Rank = i + 1 };
        return rows;
    }

    /// <summary>
    /// Finds the player's own score and run, then fetches the nearest rows on both sides of that
    /// point and joins them in board order. The statements share no transaction, so a run added in
    /// between can show in some of them and not in others.
    /// </summary>
    public async Task<Around> AroundAsync(string board, long playerId, int count, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        long total = await PlayersOn(c, board, cancel);
        await using var own = Command(c, null, "SELECT score, run_id FROM scores WHERE board = @board AND player_id = @player",
            ("@board", board), ("@player", playerId));
        long score, run;
        await using (var r = await own.ExecuteReaderAsync(cancel))
        {
            // Without a score there is no place to look around from, but the total is still
            // reported.
            if (!await r.ReadAsync(cancel)) return new Around(null, total, []);
            score = r.GetInt64(0);
            run = r.GetInt64(1);
        }
        long rank = await RankOf(c, board, score, run, cancel);
        var p = new (string, object?)[] { ("@board", board), ("@score", score), ("@run", run), ("@n", count) };
        // Above: the same score from earlier runs first (nearest), then higher scores, nearest first.
        var above = await Entries(c, EntryColumns + "WHERE s.board = @board AND s.score = @score AND s.run_id < @run ORDER BY s.run_id DESC LIMIT @n", cancel, p);
        // Higher scores are needed only when the ties do not fill the side. That query may again
        // bring a full count: with a count of 5 and 2 ties it can make 7 rows, and the cut below
        // keeps the 5 nearest.
        if (above.Count < count)
            above.AddRange(await Entries(c, EntryColumns + "WHERE s.board = @board AND s.score > @score ORDER BY s.score ASC, s.run_id DESC LIMIT @n", cancel, p));
        if (above.Count > count) above.RemoveRange(count, above.Count - count);
        var self = await Entries(c, EntryColumns + "WHERE s.board = @board AND s.player_id = @player", cancel, ("@board", board), ("@player", playerId));
        var below = await Entries(c, EntryColumns + "WHERE s.board = @board AND s.score = @score AND s.run_id > @run ORDER BY s.run_id ASC LIMIT @n", cancel, p);
        // The mirror of the rows above: later runs with the same score come first, then lower
        // scores from the highest down.
        if (below.Count < count)
            below.AddRange(await Entries(c, EntryColumns + "WHERE s.board = @board AND s.score < @score ORDER BY s.score DESC, s.run_id ASC LIMIT @n", cancel, p));
        if (below.Count > count) below.RemoveRange(count, below.Count - count);

        var list = new List<BoardEntry>(above.Count + 1 + below.Count);
        // The list above runs from nearest to farthest, so it is walked backwards to put the best
        // first. At rank 10 with three rows, i = 2, 1, 0 gives ranks 7, 8 and 9.
        for (int i = above.Count - 1; i >= 0; i--) list.Add(above[i] with { Rank = rank - 1 - i });
        list.AddRange(self.Select(e => e with { Rank = rank }));
        // These rows already run downwards: at rank 10, index 0 becomes rank 11.
        for (int i = 0; i < below.Count; i++) list.Add(below[i] with { Rank = rank + 1 + i });
        return new Around(rank, total, list);
    }

    public async Task<byte[]?> RecordingAsync(long runId, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        return await Scalar(c, null, "SELECT recording FROM runs WHERE id = @id", cancel, ("@id", runId)) as byte[];
    }

    /// <summary>
    /// Takes the player's stored best and counts its rank; null means the player has no score on
    /// the board.
    /// </summary>
    private static async Task<(long Best, long Rank)?> RankAsync(DbConnection c, string board, long playerId, CancellationToken cancel)
    {
        await using var own = Command(c, null, "SELECT score, run_id FROM scores WHERE board = @board AND player_id = @player",
            ("@board", board), ("@player", playerId));
        long score, run;
        await using (var r = await own.ExecuteReaderAsync(cancel))
        {
            if (!await r.ReadAsync(cancel)) return null;
            score = r.GetInt64(0);
            run = r.GetInt64(1);
        }
        return (score, await RankOf(c, board, score, run, cancel));
    }

    // Two index ranges counted: higher scores, and the same score from earlier runs.
    private static async Task<long> RankOf(DbConnection c, string board, long score, long run, CancellationToken cancel) =>
        1 + Convert.ToInt64(await Scalar(c, null,
            "SELECT (SELECT COUNT(*) FROM scores WHERE board = @board AND score > @score) + " +
            "(SELECT COUNT(*) FROM scores WHERE board = @board AND score = @score AND run_id < @run)", cancel,
            ("@board", board), ("@score", score), ("@run", run)));

    /// <summary>
    /// Leaves Rank at 0 in the rows, because only the caller knows where its rows start. The column
    /// numbers follow EntryColumns.
    /// </summary>
    private static async Task<List<BoardEntry>> Entries(DbConnection c, string sql, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, null, sql, parameters);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var list = new List<BoardEntry>();
        while (await r.ReadAsync(cancel))
            list.Add(new BoardEntry(0, r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)));
        return list;
    }

    public async ValueTask DisposeAsync()
    {
        if (_pg != null) await _pg.DisposeAsync();
        // Pooled connections would keep the database file open after the store is gone. The call
        // empties the SQLite pools of the whole process, not just this store's.
        if (_sqlite) SqliteConnection.ClearAllPools();
    }
}
