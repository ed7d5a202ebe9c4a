namespace Brunela.ScoreServer.Storage;

/// <summary>A player as the store knows them.</summary>
public readonly record struct PlayerRecord(long Id, string Name, bool Registered);

/// <summary>A verified run, ready to be kept.</summary>
public sealed record NewRun(long PlayerId, string Board, long Score, string Version, byte[] RecordingHash, byte[] Recording, int Frames, long NowMs);

/// <summary>What keeping a run did: its id and the player's best and rank on its board; a duplicate has no id.</summary>
public readonly record struct RunOutcome(long? RunId, long Best, long Rank);

/// <summary>One row of a board.</summary>
public readonly record struct BoardEntry(long Rank, long PlayerId, string Name, long Score, long RunId, long AchievedMs);

/// <summary>A player's place on a board with the rows around it; no rank when the player has no score there.</summary>
public sealed record Around(long? Rank, long Total, IReadOnlyList<BoardEntry> Entries);

/// <summary>
/// Where players, runs and boards are kept. Every call goes to the database: nothing is cached,
/// so several servers can share one.
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }

    /// <summary>The player with this secret's hash, registered on first use; the name is updated when it changed.</summary>
    Task<PlayerRecord> SignInAsync(byte[] secretHash, string name, long nowMs, CancellationToken cancel = default);

    /// <summary>The hash of the player's secret, or null for no such player.</summary>
    Task<byte[]?> SecretHashAsync(long playerId, CancellationToken cancel = default);

    Task<bool> RunExistsAsync(byte[] recordingHash, CancellationToken cancel = default);

    /// <summary>Keeps a run and raises the player's best on its board if it beats it.</summary>
    Task<RunOutcome> AddRunAsync(NewRun run, CancellationToken cancel = default);

    Task<long> CountAsync(string board, CancellationToken cancel = default);

    Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int count, CancellationToken cancel = default);

    /// <summary>The player's rank and up to <paramref name="count"/> rows on each side.</summary>
    Task<Around> AroundAsync(string board, long playerId, int count, CancellationToken cancel = default);

    /// <summary>A run's compressed recording, or null.</summary>
    Task<byte[]?> RecordingAsync(long runId, CancellationToken cancel = default);
}
