/*
 * Measures how fast a board with many stored scores answers its two main reads. RunAsync opens a
 * SQLite store in a temporary folder and then, if one is given, a PostgreSQL store, and hands each
 * to Measure. Measure has Seed fill the store, then times the top 100 and the around-me reads and
 * prints their percentiles. Seed gives players the ids 1 to n, which Measure relies on when it
 * picks players at random.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Brunela.Engine;
using Brunela.ScoreServer.Storage;

namespace Brunela.ScoreServer.Bench;

/// <summary>Top 100 and around-me on a board holding many scores, on each store: the queries' p50 and p99.</summary>
public static class BoardBench
{
    private const string Board = ScoreProtocol.SpiderBoard;

    public static async Task RunAsync(TextWriter stdout, int scores, string? postgres)
    {
        string folder = Directory.CreateTempSubdirectory("brunela-bench-").FullName;
        try
        {
            // The store is closed at the end of this statement, before PostgreSQL is measured and
            // before the folder holding its file is deleted.
            await using (var sqlite = await SqlScoreStore.OpenSqliteAsync(Path.Combine(folder, "scores.db")))
                await Measure(stdout, sqlite, scores);
            await BenchStores.WithPostgresAsync(postgres, stdout, async cs =>
            {
                await using var pg = await SqlScoreStore.OpenPostgresAsync(cs);
                await Measure(stdout, pg, scores);
            });
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task Measure(TextWriter stdout, SqlScoreStore store, int scores)
    {
        var clock = Stopwatch.StartNew();
        await Seed(store, scores);
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"boards {store.Kind}: {scores:N0} scores stored in {clock.Elapsed.TotalSeconds:0.0} s"));
        // The fixed seed makes each store answer for the same sequence of players, so their
        // figures can be compared.
        var random = new Random(5);
        for (int i = 0; i < 20; i++) await store.TopAsync(Board, 100); // warm-up
        var top = new List<double>();
        for (int i = 0; i < 500; i++)
        {
            // As the endpoint reads it: the rows and the board's size.
            clock.Restart();
            var rows = await store.TopAsync(Board, 100);
            long total = await store.CountAsync(Board);
            top.Add(clock.Elapsed.TotalMilliseconds);
            // Checked after the sample is taken, so the check costs no measured time; a wrong size
            // stops the benchmark instead of yielding figures for the wrong data.
            if (total != scores) throw new InvalidOperationException("the board's size is wrong");
            if (rows.Count != Math.Min(100, scores)) throw new InvalidOperationException("top 100 came back short");
        }
        var around = new List<double>();
        for (int i = 0; i < 500; i++)
        {
            // The upper bound is exclusive, so this picks from 1 to scores, exactly the ids that
            // Seed hands out.
            long player = random.NextInt64(1, scores + 1);
            clock.Restart();
            var a = await store.AroundAsync(Board, player, 5);
            around.Add(clock.Elapsed.TotalMilliseconds);
            if (a.Rank == null) throw new InvalidOperationException("a seeded player has no rank");
        }
        stdout.WriteLine($"boards {store.Kind}: top 100 {BenchStores.Percentiles(top)}; around-me (5 each side, random players) {BenchStores.Percentiles(around)}");
    }

    /// <summary>Fills the store with one score per player, spread over the range, in a few statements of the store's dialect.</summary>
    private static async Task Seed(SqlScoreStore store, int n)
    {
        await using DbConnection c = await store.OpenAsync(CancellationToken.None);
        // Both forms yield the rows 1 to n as s(i), which lets the inserts below share their text
        // and create all rows inside the database, without a round trip for each.
        string series = store.IsSqlite
            ? "WITH RECURSIVE s(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM s WHERE i < @n) "
            : "WITH s(i) AS (SELECT generate_series(1, @n)) ";
        // The row number padded to 32 digits, as bytes: 42 becomes thirty zeros and "42". Each row
        // thus gets its own value for the hash columns.
        string key = store.IsSqlite ? "CAST(printf('%032d', i) AS BLOB)" : "convert_to(lpad(i::text, 32, '0'), 'UTF8')";
        string one = store.IsSqlite ? "x'00'" : "'\\x00'::bytea";
        // Scatters the scores so that their order differs from the id order: i = 1 gives 7919, i =
        // 127 gives 1005713 - 1000003 = 5710. The bigint cast is needed because a million times
        // 7919 exceeds 32 bits.
        string score = store.IsSqlite ? "((i * 7919) % 1000003)" : "((i::bigint * 7919) % 1000003)";
        string name = store.IsSqlite ? "'P' || i" : "'P' || i::text";
        await using var t = await store.BeginAsync(c, CancellationToken.None);
        await SqlScoreStore.Exec(c, t, series + $"INSERT INTO players (id, secret_hash, name, created_ms, seen_ms) SELECT i, {key}, {name}, 0, 0 FROM s", CancellationToken.None, ("@n", n));
        // Run i belongs to player i, so the scores inserted next can use i for both player_id and
        // run_id.
        await SqlScoreStore.Exec(c, t, series + $"INSERT INTO runs (id, player_id, board, score, version, recording_hash, recording, frames, submitted_ms) SELECT i, i, @board, {score}, '0', {key}, {one}, 1, 0 FROM s", CancellationToken.None, ("@n", n), ("@board", Board));
        await SqlScoreStore.Exec(c, t, series + $"INSERT INTO scores (board, player_id, score, run_id, achieved_ms) SELECT @board, i, {score}, i, 0 FROM s", CancellationToken.None, ("@n", n), ("@board", Board));
        await SqlScoreStore.Exec(c, t, "INSERT INTO board_counts (board, players) VALUES (@board, @n)", CancellationToken.None, ("@n", (long)n), ("@board", Board));
        if (!store.IsSqlite)
        {
            // Inserting explicit ids does not advance PostgreSQL's sequences; without this the
            // next generated id would collide with a seeded row.
            await SqlScoreStore.Exec(c, t, "SELECT setval(pg_get_serial_sequence('players', 'id'), @n)", CancellationToken.None, ("@n", (long)n));
            await SqlScoreStore.Exec(c, t, "SELECT setval(pg_get_serial_sequence('runs', 'id'), @n)", CancellationToken.None, ("@n", (long)n));
        }
        // Must come before the last statement, which runs outside a transaction because PostgreSQL
        // refuses VACUUM inside one.
        await t.CommitAsync();
        // As a running database stands: statistics made and, on PostgreSQL, the visibility map that
        // lets the rank's count read the index alone (autovacuum's work, done here at once).
        await SqlScoreStore.Exec(c, null, store.IsSqlite ? "ANALYZE" : "VACUUM ANALYZE", CancellationToken.None);
    }
}
