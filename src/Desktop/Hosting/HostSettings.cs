using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>How the host runs its window.</summary>
internal sealed record HostSettings
{
    public int Width { get; init; } = DesktopOptions.DefaultWidth;
    public int Height { get; init; } = DesktopOptions.DefaultHeight;
    public bool VSync { get; init; } = true;
    /// <summary>Auto picks high (4× multisampled edges) on graphics hardware and low (none) on a software rasteriser.</summary>
    public GraphicsQuality Quality { get; init; } = GraphicsQuality.Auto;
    /// <summary>Frames per second the loop waits for; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>
    /// The 3D view's resolution as a part of the window's (0.5 to 1), kept whatever the frames cost;
    /// null follows the frames on a software rasteriser at low quality (see <see cref="RenderScaleGovernor"/>)
    /// and draws at full size otherwise.
    /// </summary>
    public float? RenderScale { get; init; }
    /// <summary>Step every frame by this much instead of the real time (screenshots, benchmarks: the same run every time).</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>Stop after this many frames.</summary>
    public int? FrameLimit { get; init; }
    /// <summary>Write the last frame (see <see cref="FrameLimit"/>) here as a PNG.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Records the session from the scene load on; finished when the window closes.</summary>
    public SessionRecorder? Recorder { get; init; }
    /// <summary>Open the window where the settings last left it (not for screenshots and benchmarks, or with a size given).</summary>
    public bool UseStoredWindow { get; init; }
    /// <summary>A notice shown over the game for its first seconds (the data folder cannot be written), or null.</summary>
    public string? Notice { get; init; }
    /// <summary>What the frames take in, called in this order at each point of the frame: the live window, scripts standing in for parts of it, or a recorded session.</summary>
    public IReadOnlyList<FrameDriver> Drivers { get; init; } = [];
}
