namespace Brunela.Engine.Hosting;

/// <summary>How a soak runs.</summary>
public sealed record SoakOptions
{
    public ulong Seed { get; init; } = 1;
    /// <summary>Simulated seconds to run: frames × frame time (a frozen game still uses them up).</summary>
    public double Seconds { get; init; } = 60;
    public float FrameTime { get; init; } = 1f / 60f;
    /// <summary>A soft lock: this long with no reachable control and no progress.</summary>
    public double SoftLockSeconds { get; init; } = 30;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Records the soak as a session file, to be replayed.</summary>
    public SessionRecorder? Recorder { get; init; }
}
