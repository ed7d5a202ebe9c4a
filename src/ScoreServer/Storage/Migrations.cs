using System.Data.Common;
using System.Reflection;

namespace Brunela.ScoreServer.Storage;

/// <summary>
/// Brings a database to the newest schema: the numbered scripts of its dialect
/// (Storage/Migrations/DIALECT/NNN_name.sql, embedded) not yet in schema_version, in order, each in
/// the same transaction as its row in schema_version. On PostgreSQL an advisory lock keeps two
/// servers that start together from both migrating.
/// </summary>
internal static class Migrations
{
    private const long LockKey = 0x6272756e656c61; // any constant shared by the servers

    /// <summary>The scripts of a dialect, by version.</summary>
    public static SortedList<int, string> Scripts(string kind)
    {
        var assembly = typeof(Migrations).Assembly;
        string prefix = $"{assembly.GetName().Name}.Storage.Migrations.{kind}.";
        var scripts = new SortedList<int, string>();
        foreach (string name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".sql", StringComparison.Ordinal)) continue;
            string file = name[prefix.Length..];
            // Resource names of files that start with a digit get a leading underscore.
            string digits = new(file.TrimStart('_').TakeWhile(char.IsAsciiDigit).ToArray());
            if (digits.Length == 0) throw new InvalidOperationException($"Migration {file} has no number");
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            scripts.Add(int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture), reader.ReadToEnd());
        }
        return scripts;
    }

    public static int Latest(string kind) => Scripts(kind).Keys.LastOrDefault();

    public static async Task RunAsync(SqlScoreStore store, CancellationToken cancel)
    {
        var scripts = Scripts(store.Kind);
        await using DbConnection c = await store.OpenAsync(cancel);
        await using var t = await store.BeginAsync(c, cancel);
        if (!store.IsSqlite) await SqlScoreStore.Exec(c, t, "SELECT pg_advisory_xact_lock(@key)", cancel, ("@key", LockKey));
        await SqlScoreStore.Exec(c, t, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_ms BIGINT NOT NULL)", cancel);
        int current = Convert.ToInt32(await SqlScoreStore.Scalar(c, t, "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancel));
        if (current > (scripts.Count == 0 ? 0 : scripts.Keys[^1]))
            throw new InvalidOperationException($"The database is at schema version {current}, newer than this server knows ({scripts.Keys.LastOrDefault()})");
        foreach (var (version, sql) in scripts)
        {
            if (version <= current) continue;
            await SqlScoreStore.Exec(c, t, sql, cancel);
            await SqlScoreStore.Exec(c, t, "INSERT INTO schema_version (version, applied_ms) VALUES (@v, @now)", cancel,
                ("@v", version), ("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }
        await t.CommitAsync(cancel);
    }

    public static async Task<int> VersionAsync(SqlScoreStore store, CancellationToken cancel = default)
    {
        await using DbConnection c = await store.OpenAsync(cancel);
        return Convert.ToInt32(await SqlScoreStore.Scalar(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancel));
    }
}
