using Brunela.ScoreServer.Bench;
using Xunit;

namespace Brunela.ScoreServer.Tests.Fixtures;

/// <summary>
/// A test that needs PostgreSQL: skipped, with the command that installs it, where it is not
/// installed; in CI (<c>CI=true</c>, which installs it) it runs and fails instead, so it is never
/// skipped there unseen.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Skipped) Skip = "PostgreSQL is not installed (apt-get install -y postgresql)";
    }

    public static bool Skipped => TempPostgres.BinDir == null && Environment.GetEnvironmentVariable("CI") != "true";
}

/// <summary>A throwaway PostgreSQL cluster for a test class (see <see cref="TempPostgres"/>).</summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    private readonly TempPostgres _cluster = new();

    public Task<string> NewDatabaseAsync() => _cluster.NewDatabaseAsync();

    // Where the tests are skipped there is nothing to start; in CI without PostgreSQL this fails, saying what is missing.
    public Task InitializeAsync() => PostgresFactAttribute.Skipped ? Task.CompletedTask : _cluster.StartAsync();

    public async Task DisposeAsync() => await _cluster.DisposeAsync();
}
