namespace Brunela.ScoreServer;

/// <summary>How a score server runs: where it listens and keeps its data, its store, and its limits.</summary>
public sealed class ServerOptions
{
    /// <summary>The HTTPS port on the loopback address; 0 lets the system pick one.</summary>
    public int Port { get; set; } = 5444;

    /// <summary>Listen on every address instead of the loopback one only.</summary>
    public bool AnyAddress { get; set; }

    /// <summary>The server's data folder: the SQLite file, the signing key and the development certificate.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>A PostgreSQL connection string; without one the store is SQLite in the data folder.</summary>
    public string? Postgres { get; set; }

    /// <summary>The token signing key's file (default: signing.key in the data folder).</summary>
    public string? SigningKeyFile { get; set; }

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>Replay workers; 0 means one per core.</summary>
    public int Workers { get; set; }

    /// <summary>Runs waiting for a worker at most; more are refused as busy.</summary>
    public int Queue { get; set; } = 64;

    /// <summary>The longest run replayed, in frames (two hours at 60 frames a second).</summary>
    public int MaxFrames { get; set; } = 2 * 60 * 60 * 60;

    /// <summary>How long one replay may take.</summary>
    public TimeSpan ReplayBudget { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Requests per player: a bucket of this many, refilled at <see cref="PlayerPerMinute"/>.</summary>
    public int PlayerBurst { get; set; } = 30;
    public int PlayerPerMinute { get; set; } = 60;

    /// <summary>Requests per address: a bucket of this many, refilled at <see cref="AddressPerMinute"/>; 0 turns the limit off.</summary>
    public int AddressBurst { get; set; } = 600;
    public int AddressPerMinute { get; set; } = 1200;

    /// <summary>Where the server writes its own lines; null for the console.</summary>
    public TextWriter? Log { get; set; }

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "brunela-scores");
}
