namespace Brunela.Engine.Platform;

/// <summary>Bounds on what a web client accepts.</summary>
public sealed record WebLimits
{
    /// <summary>For the whole request: connecting, headers and body.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    public int MaxBodyBytes { get; init; } = 1024 * 1024;

    /// <summary>Largest width or height accepted for an image.</summary>
    public int MaxImageSide { get; init; } = PngHeader.DefaultMaxSide;
}
