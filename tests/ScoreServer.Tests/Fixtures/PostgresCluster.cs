using Brunela.ScoreServer.Bench;
using Xunit;

namespace Brunela.ScoreServer.Tests.Fixtures;

/// <summary>A test that needs PostgreSQL: skipped, with the command that installs it, where it is not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TempPostgres.BinDir == null) Skip = "PostgreSQL is not installed (apt-get install -y postgresql)";
    }
}

/// <summary>A throwaway PostgreSQL cluster for a test class (see <see cref="TempPostgres"/>).</summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    private readonly TempPostgres _cluster = new();

    public Task<string> NewDatabaseAsync() => _cluster.NewDatabaseAsync();

    public Task InitializeAsync() => TempPostgres.BinDir == null ? Task.CompletedTask : _cluster.StartAsync();

    public async Task DisposeAsync() => await _cluster.DisposeAsync();
}
