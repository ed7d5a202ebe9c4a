/*
 * Keeps one clip's time, speed and enabled flag for ClipPlayer, which advances Time and writes
 * poses through Targets.
 */
namespace Brunela.Engine.Animation;

/// <summary>The playback state of one clip on one clip player.</summary>
public sealed class ClipState
{
    /// <summary>
    /// Parallel to Clip.Curves once Bound is set; a null entry is a part that was not found, and
    /// its curve is skipped.
    /// </summary>
    internal Placement?[] Targets = Array.Empty<Placement?>();
    internal bool Bound;

    internal ClipState(Clip clip) => Clip = clip;

    public Clip Clip { get; }
    public string Name => Clip.Name;
    public float Length => Clip.Length;
    public float Speed { get; set; } = 1f;
    public float Time { get; set; }
    public bool Enabled { get; set; }
    public float Weight { get; set; } = 1f;

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }
}
