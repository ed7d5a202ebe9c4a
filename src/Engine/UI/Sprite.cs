using System.Numerics;

namespace Brunela.Engine.UI;

/// <summary>
/// A part of a texture with a pivot, drawn by an image. The pivot is normalised over
/// <see cref="Rect"/> with (0, 0) at its bottom-left corner, as UI pivots are; (0.5, 0.5) is the centre.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture) : this(texture, new ScreenRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { }

    public Sprite(Texture texture, ScreenRect rect, Vector2 pivot)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public Texture Texture { get; }
    /// <summary>Pixels of the texture, origin top-left.</summary>
    public ScreenRect Rect { get; }
    public Vector2 Pivot { get; }
}
