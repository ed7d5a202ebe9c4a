/*
 * Checks score stores against one contract, whatever database lies below. StoreContract holds the
 * shared tests as plain static methods that take a store. SqliteStoreTests and PostgresStoreTests
 * open a store on a new database, pass it in, and add tests for what is particular to their
 * database, such as reopening a file or several servers migrating at once. The contract methods
 * expect an empty store, because they check exact ranks and totals.
 */
using System.Security.Cryptography;
using System.Text;
using Brunela.ScoreServer.Storage;
using Brunela.ScoreServer.Tests.Fixtures;
using Xunit;

namespace Brunela.ScoreServer.Tests;

/// <summary>What every store must do, run against SQLite and against a real PostgreSQL.</summary>
public static class StoreContract
{
    /// <summary>
    /// Turns a readable tag into a 32-byte hash, used both as a player's secret hash and as a
    /// recording's hash. The same tag gives the same hash, which is how the tests repeat a secret
    /// or a run.
    /// </summary>
    private static byte[] Hash(string s) => SHA256.HashData(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// The tag alone makes the identity of a run: two runs with the same tag count as the same
    /// recording, even with different scores.
    /// </summary>
    private static NewRun Run(long player, string board, long score, string tag) =>
        new(player, board, score, "0.1.0", Hash(tag), Encoding.ASCII.GetBytes("recording " + tag), 60, 1000);

    public static async Task Players_register_once_and_names_are_kept_as_text(IScoreStore store)
    {
        var secret = Hash("secret-1");
        var first = await store.SignInAsync(secret, "Ana", 1);
        Assert.True(first.Registered);
        // The name has changed but the hash has not, so this is the same player and nothing new is
        // registered.
        var again = await store.SignInAsync(secret, "Ana B", 2);
        Assert.False(again.Registered);
        Assert.Equal(first.Id, again.Id);
        Assert.Equal(secret, await store.SecretHashAsync(first.Id));
        Assert.Null(await store.SecretHashAsync(first.Id + 1000));

        // A name that is SQL is a name: stored and read back as it is, and the tables are still there.
        const string sql = "Robert'); DROP TABLE players;--";
        var bobby = await store.SignInAsync(Hash("secret-2"), sql, 3);
        // The name is read back through a board, and a player appears there only with a run.
        await store.AddRunAsync(Run(bobby.Id, "spiders.best", 5, "bobby"));
        var top = await store.TopAsync("spiders.best", 10);
        Assert.Equal(sql, Assert.Single(top).Name);
        Assert.Equal(first.Id, (await store.SignInAsync(secret, "Ana B", 4)).Id);

        // Many sign-ins of one new secret at once (as from several servers) make one player.
        var racing = Hash("secret-race");
        // Task.Run lets the 24 sign-ins overlap, so several can find the secret unknown at the
        // same moment. They must still agree on one id, and exactly one of them may report that it
        // registered the player.
        var ids = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Task.Run(() => store.SignInAsync(racing, "Race", 5))));
        Assert.Single(ids.Select(p => p.Id).Distinct());
        Assert.Single(ids, p => p.Registered);
    }

    public static async Task Boards_keep_each_players_best_rank_ties_by_the_earlier_run_and_count_a_run_once(IScoreStore store)
    {
        const string board = "redlight.best";
        // Six players, but only the first five get runs; p[5] stays without one for the last case
        // below.
        var p = new long[6];
        for (int i = 0; i < p.Length; i++) p[i] = (await store.SignInAsync(Hash("p" + i), "P" + i, 1)).Id;

        var r0 = await store.AddRunAsync(Run(p[0], board, 100, "a"));
        Assert.Equal((100L, 1L), (r0.Best, r0.Rank));
        await store.AddRunAsync(Run(p[1], board, 300, "b"));
        await store.AddRunAsync(Run(p[2], board, 200, "c"));
        await store.AddRunAsync(Run(p[3], board, 200, "d")); // ties with p2, later
        await store.AddRunAsync(Run(p[4], board, 50, "e"));
        var lower = await store.AddRunAsync(Run(p[1], board, 10, "b2")); // not a best: kept as a run, the best stays
        Assert.Equal((300L, 1L), (lower.Best, lower.Rank));
        // The 250 replaces this player's 100 and passes the two scores of 200, while 300 stays
        // ahead, hence rank 2.
        var higher = await store.AddRunAsync(Run(p[0], board, 250, "a2"));
        Assert.Equal((250L, 2L), (higher.Best, higher.Rank));

        // The tag "e" was used before, so this run is a duplicate: no run id, and the 999 must not
        // replace the 50 checked in the list below.
        var twice = await store.AddRunAsync(Run(p[4], board, 999, "e"));
        Assert.Null(twice.RunId);
        Assert.True(await store.RunExistsAsync(Hash("e")));
        Assert.False(await store.RunExistsAsync(Hash("never")));

        var top = await store.TopAsync(board, 10);
        // The two scores of 200 do not share a rank: the earlier run takes 3 and the later one 4.
        Assert.Equal(new[] { (1L, p[1], 300L), (2L, p[0], 250L), (3L, p[2], 200L), (4L, p[3], 200L), (5L, p[4], 50L) },
            top.Select(e => (e.Rank, e.PlayerId, e.Score)));
        // Counts players and not runs: seven runs were stored, by five players.
        Assert.Equal(5, await store.CountAsync(board));
        Assert.Empty(await store.TopAsync("spiders.best", 10));
        Assert.Equal(2, (await store.TopAsync(board, 2)).Count);

        // Around the fourth: one on each side, with their ranks; at the top, nobody above.
        var around = await store.AroundAsync(board, p[3], 1);
        Assert.Equal(4, around.Rank);
        Assert.Equal(5, around.Total);
        Assert.Equal(new[] { (3L, p[2]), (4L, p[3]), (5L, p[4]) }, around.Entries.Select(e => (e.Rank, e.PlayerId)));
        // With nobody above, the window does not grow on the other side: the player and two below
        // make three entries.
        var first = await store.AroundAsync(board, p[1], 2);
        Assert.Equal(new[] { (1L, p[1]), (2L, p[0]), (3L, p[2]) }, first.Entries.Select(e => (e.Rank, e.PlayerId)));
        // Ten on each side reaches past both ends of the board, so the result is the whole list
        // with the same ranks.
        var wide = await store.AroundAsync(board, p[2], 10);
        Assert.Equal(top.Select(e => (e.Rank, e.PlayerId)), wide.Entries.Select(e => (e.Rank, e.PlayerId)));
        // A player without a run on the board is no error: the rank is null and the list empty.
        var none = await store.AroundAsync(board, p[5], 3);
        Assert.Null(none.Rank);
        Assert.Empty(none.Entries);

        // The third place is p[2], whose only run had the tag "c", so these must be that run's
        // bytes.
        Assert.Equal(Encoding.ASCII.GetBytes("recording c"), await store.RecordingAsync(top[2].RunId));
        Assert.Null(await store.RecordingAsync(123456));
    }
}

/// <summary>
/// xUnit makes a new instance for each test, so each works on a database file in a temporary folder
/// of its own.
/// </summary>
public sealed class SqliteStoreTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brunela-store-").FullName;
    private SqlScoreStore _store = null!;

    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the file check further
    /// down uses the full name.
    /// </summary>
    private string File => Path.Combine(_folder, "scores.db");

    public async Task InitializeAsync() => _store = await SqlScoreStore.OpenSqliteAsync(File);

    public async Task DisposeAsync()
    {
        // The store is closed before its folder is deleted, because Windows does not delete files
        // that are open.
        await _store.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public Task Players() => StoreContract.Players_register_once_and_names_are_kept_as_text(_store);

    [Fact]
    public Task Boards() => StoreContract.Boards_keep_each_players_best_rank_ties_by_the_earlier_run_and_count_a_run_once(_store);

    [Fact]
    public async Task The_file_is_in_write_ahead_mode_and_reopening_migrates_nothing_and_keeps_the_data()
    {
        var player = await _store.SignInAsync(new byte[32], "Ana", 1);
        Assert.Equal(Migrations.Latest("sqlite"), await Migrations.VersionAsync(_store));
        await _store.DisposeAsync();
        // Assigned to the field again, so that DisposeAsync closes the store that is open at the
        // end and not the one already closed.
        _store = await SqlScoreStore.OpenSqliteAsync(File);
        Assert.Equal(Migrations.Latest("sqlite"), await Migrations.VersionAsync(_store));
        Assert.Equal(player.Id, (await _store.SignInAsync(new byte[32], "Ana", 2)).Id);
        Assert.True(System.IO.File.Exists(File + "-wal") || System.IO.File.Exists(File + "-shm"), "the database is not in WAL mode");

        // A database of the first version with scores on it: the next migration counts them.
        await _store.AddRunAsync(new NewRun(player.Id, "spiders.best", 5, "0.1.0", new byte[32], [1], 1, 1));
        // Takes the database back to version 1: without the count table and without the records of
        // later migrations. If those records stayed, reopening would find nothing to do and the
        // table would be missing.
        await using (var c = await _store.OpenAsync(CancellationToken.None))
        {
            await SqlScoreStore.Exec(c, null, "DROP TABLE board_counts", CancellationToken.None);
            await SqlScoreStore.Exec(c, null, "DELETE FROM schema_version WHERE version > 1", CancellationToken.None);
        }
        await _store.DisposeAsync();
        _store = await SqlScoreStore.OpenSqliteAsync(File);
        // The run was added before the table was dropped, so a count of 1 shows that the migration
        // counts existing scores and does not start from zero.
        Assert.Equal(1, await _store.CountAsync("spiders.best"));
    }
}

public sealed class PostgresStoreTests(PostgresCluster cluster) : IClassFixture<PostgresCluster>
{
    /// <summary>
    /// Gives the test a new database, so that boards and players of one test do not show up in
    /// another, and closes the store even when the test throws.
    /// </summary>
    private async Task With(Func<IScoreStore, Task> test)
    {
        await using var store = await SqlScoreStore.OpenPostgresAsync(await cluster.NewDatabaseAsync());
        await test(store);
    }

    [PostgresFact]
    public Task Players() => With(StoreContract.Players_register_once_and_names_are_kept_as_text);

    [PostgresFact]
    public Task Boards() => With(StoreContract.Boards_keep_each_players_best_rank_ties_by_the_earlier_run_and_count_a_run_once);

    [PostgresFact]
    public async Task Servers_starting_together_migrate_once()
    {
        string db = await cluster.NewDatabaseAsync();
        // Four stores open an empty database at once, so their migrations compete. WhenAll throws
        // if one of them fails, so losing that race must not be an error.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => SqlScoreStore.OpenPostgresAsync(db)));
        Assert.Equal(Migrations.Latest("postgres"), await Migrations.VersionAsync(stores[0]));
        foreach (var s in stores) await s.DisposeAsync();
        // Opened once more after the others have closed, to see that the version they left is
        // complete.
        await using var again = await SqlScoreStore.OpenPostgresAsync(db);
        Assert.Equal(Migrations.Latest("postgres"), await Migrations.VersionAsync(again));
    }
}
