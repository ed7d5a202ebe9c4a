using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>A key pressed for one frame by the host at a time since the start (scripted play for screenshots and demos).</summary>
public readonly record struct ScriptedKey(float At, Key Key);

/// <summary>How the simulated ads layer behaves (<c>--ads</c>).</summary>
public enum AdsMode
{
    /// <summary>House ads load and show, as often as the frequency cap lets them.</summary>
    On,
    /// <summary>No ads layer: no banner, no full-screen ad.</summary>
    Off,
    /// <summary>Every ad load fails, as with no network.</summary>
    Fail,
    /// <summary>House ads as <see cref="On"/>, without the frequency cap: every full-screen ad the game asks for shows.</summary>
    Uncapped,
}

/// <summary>Which full-screen ad <c>--show-ad</c> asks for.</summary>
public enum ShowAdKind { Interstitial, Rewarded }

/// <summary>A full-screen ad the host asks the advertising object for at a time since the start (<c>--show-ad</c>).</summary>
public readonly record struct ShowAd(ShowAdKind Kind, float At);

/// <summary>A stretch of time in which the host acts as though its window had lost focus (<c>--focus-loss</c>).</summary>
public readonly record struct FocusLoss(float At, float Seconds);

/// <summary>What the app was asked to do on its command line.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultScreenshotFrames = 30;
    public const int DefaultBenchFrames = 600;

    /// <summary>The scene to start in; null means the game's menu.</summary>
    public string? Scene { get; init; }
    public ulong? Seed { get; init; }
    public string? DataDir { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to run before the screenshot, or measured frames of the benchmark; null for the default.</summary>
    public int? Frames { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>--width or --height was given (the stored window size is then not used).</summary>
    public bool SizeGiven { get; init; }
    public bool BenchStress { get; init; }
    /// <summary>The frame-time benchmark of a red-light level under red.</summary>
    public bool BenchRedLight { get; init; }
    public bool Bench => BenchStress || BenchRedLight;
    /// <summary>Graphics quality from the command line (<c>--quality</c>, or <c>--no-msaa</c> for low); null leaves it to the setting.</summary>
    public GraphicsQuality? Quality { get; init; }
    /// <summary>A fixed resolution of the 3D view as a part of the window's (<c>--render-scale</c>); null lets the frames decide.</summary>
    public float? RenderScale { get; init; }
    /// <summary>The red-light benchmark at the game's own 60 frames a second, measuring the time between frames (<c>--paced</c>).</summary>
    public bool Paced { get; init; }
    /// <summary>Seconds of game time to soak each scene (or the one of <see cref="Scene"/>) headless with random input.</summary>
    public double? SoakSeconds { get; init; }
    /// <summary>Record the session (window or soak) into this file.</summary>
    public string? RecordPath { get; init; }
    /// <summary>Replay this session file headless and compare its state hashes.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>Show the replay in a window.</summary>
    public bool Show { get; init; }
    /// <summary>Keys the host presses by itself, in time order.</summary>
    public IReadOnlyList<ScriptedKey> Presses { get; init; } = [];
    /// <summary>How the ads layer behaves; null when not asked (on, except in the benchmarks).</summary>
    public AdsMode? Ads { get; init; }
    /// <summary>A focus loss and return the host simulates, or null.</summary>
    public FocusLoss? FocusLoss { get; init; }
    /// <summary>A full-screen ad to show by script, or null.</summary>
    public ShowAd? ShowAd { get; init; }
    /// <summary>Pointer steps the host plays in place of the mouse, in time order.</summary>
    public IReadOnlyList<PointerStep> Pointer { get; init; } = [];
    /// <summary>The promotion server's address, without a trailing slash; null for the built-in one.</summary>
    public string? PromoServer { get; init; }
    /// <summary>The score server's address, without a trailing slash; null to keep the scores on this machine only.</summary>
    public string? ScoreServer { get; init; }
    /// <summary>A certificate file trusted for servers on this machine only (a local promotion or score server).</summary>
    public string? TrustCert { get; init; }
    public bool Help { get; init; }
    /// <summary>Print the version and exit.</summary>
    public bool Version { get; init; }
    /// <summary>Benchmark this scene as the scripted keys play it, measuring from <see cref="BenchAt"/> seconds on.</summary>
    public string? BenchScene { get; init; }
    public float BenchAt { get; init; } = 2f;
    /// <summary>Write the game's icon to this PNG file and exit (no window needed).</summary>
    public string? WriteIcon { get; init; }
    /// <summary>Side of the icon <see cref="WriteIcon"/> writes; null for <see cref="GameIcon.FileSize"/>.</summary>
    public int? IconSize { get; init; }
}

/// <summary>The options, or why they could not be read.</summary>
public readonly record struct ParsedCommandLine(DesktopOptions? Options, string? Error)
{
    public bool Ok => Error == null;
}
