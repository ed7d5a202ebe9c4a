using System.Numerics;

namespace Brunela.Engine.UI;

public sealed class UiImage : UiElement
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Corner radius in reference units for an image without a sprite.</summary>
    public float CornerRadius { get; set; }
    public SpriteFit Fit { get; set; } = SpriteFit.Fill;

    /// <summary>
    /// Where the sprite is drawn, given the image's rectangle and its scale (reference units to
    /// pixels); the rectangle itself without a sprite or when the sprite fills it.
    /// </summary>
    public ScreenRect SpriteRect(ScreenRect rect, float scale)
    {
        if (Sprite is not { } sprite || Fit == SpriteFit.Fill) return rect;
        float sw = sprite.Rect.Width, sh = sprite.Rect.Height;
        if (sw <= 0f || sh <= 0f) return new ScreenRect(rect.X, rect.Y, 0f, 0f);
        Vector2 p = sprite.Pivot;
        if (Fit == SpriteFit.Contain)
        {
            float s = MathF.Min(rect.Width / sw, rect.Height / sh);
            float w = sw * s, h = sh * s;
            return new ScreenRect(rect.X + p.X * (rect.Width - w), rect.Y + p.Y * (rect.Height - h), w, h);
        }
        float nw = sw * scale, nh = sh * scale;
        float x = rect.X + Pivot.X * rect.Width, y = rect.Y + Pivot.Y * rect.Height;
        return new ScreenRect(x - p.X * nw, y - p.Y * nh, nw, nh);
    }
}
