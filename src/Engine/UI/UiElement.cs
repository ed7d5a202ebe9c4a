using System.Numerics;

namespace Brunela.Engine.UI;

/// <summary>
/// Something on a canvas. Its rectangle: the point <see cref="Anchor"/> (0..1) of the parent's
/// rectangle, moved by the object's local position (x, y) in reference units, is where the
/// <see cref="Pivot"/> (0..1) of a <see cref="Size"/>-sized box sits; the object's local scale
/// (x, y, and that of its parents) scales it about the pivot. Objects on a canvas without an
/// element fill their parent's rectangle, moved and scaled the same way.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Size { get; set; } = new(100f, 30f);

    /// <summary>Fill the parent's rectangle instead of using <see cref="Size"/>.</summary>
    public bool Stretch { get; set; }

    /// <summary>Takes pointer presses.</summary>
    public bool RaycastTarget { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>The pointer is over it (set by the UI system each frame).</summary>
    public bool Hovered { get; internal set; }

    /// <summary>A press began on it and the pointer is still held.</summary>
    public bool Pressed { get; internal set; }
}
