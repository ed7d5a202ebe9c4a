/*
 * Holds what ClipPlayer plays; playback time lives in ClipState, so cloned players can share one
 * Clip.
 */
namespace Brunela.Engine.Animation;

/// <summary>A named animation of child parts over time.</summary>
public sealed class Clip
{
    public Clip(string name, float length, ClipWrap wrap, params Curve[] curves)
    {
        Name = name;
        // At length 0, ClipPlayer samples time 0 and does not end the clip by itself.
        Length = MathF.Max(0f, length);
        Wrap = wrap;
        Curves = curves;
    }

    public string Name { get; }
    public float Length { get; }
    public ClipWrap Wrap { get; }
    public Curve[] Curves { get; }
    public ClipEvent[] Events { get; init; } = Array.Empty<ClipEvent>();
}
