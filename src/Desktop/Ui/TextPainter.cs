using System.Numerics;
using Brunela.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brunela.Desktop;

/// <summary>Draws cached texts with the UI font: aligned in a box, several lines, optional shadow.</summary>
internal sealed unsafe class TextPainter : IDisposable
{
    /// <summary>Distance between the tops of two lines, as a multiple of the text size.</summary>
    public const float LineStep = 1.18f;

    private readonly FontKit _fonts;

    public TextPainter(FontKit fonts)
    {
        _fonts = fonts;
        // The cache measures with the same font and spacing ratio that Draw uses; if they
        // differed, centred and right-aligned text would be misplaced.
        Cache = new TextCache(fonts.Font, fonts.SpacingRatio);
    }

    public TextCache Cache { get; }

    public TextLayout Layout(object owner, int slot, string? text) => Cache.Get(owner, slot, text);

    /// <summary>
    /// Goes by the text's version instead of comparing strings, so the characters are encoded again
    /// only when TextVersion changes.
    /// </summary>
    public TextLayout Layout(UiText text) => Cache.Get(text, 0, text.TextSpan, text.TextVersion);

    /// <summary>Width in pixels of the widest line at <paramref name="size"/>.</summary>
    public static float Width(TextLayout layout, float size) => layout.MaxWidth * size / TextCache.MeasureSize;

    /// <summary>
    /// A line measured at 250 has a width of 60 at size 24. Keep line below LineCount: the array
    /// can be longer and hold widths of an earlier text.
    /// </summary>
    public static float LineWidth(TextLayout layout, int line, float size) => layout.Widths[line] * size / TextCache.MeasureSize;

    /// <summary>
    /// The last line adds no gap below it: three lines at size 20 give 20 + 2 * 20 * 1.18 = 67.2.
    /// </summary>
    public static float Height(TextLayout layout, float size) =>
        layout.LineCount <= 0 ? 0f : size + (layout.LineCount - 1) * size * LineStep;

    /// <summary>What <paramref name="size"/> is multiplied by (at most 1) for the text to fit a box of that width and height.</summary>
    public static float FitFactor(TextLayout layout, float size, float width, float height)
    {
        float w = Width(layout, size), h = Height(layout, size);
        float f = 1f;
        if (w > width && w > 0f) f = width / w;
        if (h > height && h > 0f) f = MathF.Min(f, height / h);
        return MathF.Max(0f, f);
    }

    /// <summary>Draws the lines inside <paramref name="box"/> (top-left origin) aligned as asked.</summary>
    public void Draw(TextLayout layout, Rectangle box, float size, TextAlign align, TextVAlign valign, RlColor color, bool shadow)
    {
        if (layout.LineCount == 0 || size < 1f || color.A == 0) return;
        float total = Height(layout, size);
        // A text taller than its box is not clipped; centred, it sticks out equally above and
        // below.
        float y = valign switch
        {
            TextVAlign.Top => box.Y,
            TextVAlign.Bottom => box.Y + box.Height - total,
            _ => box.Y + (box.Height - total) * 0.5f,
        };
        float spacing = size * _fonts.SpacingRatio;
        float offset = MathF.Max(1f, size * 0.06f);
        // The shadow fades with the text: alpha 200 gives 120.
        var shade = new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.6f));
        // Raylib reads through a raw pointer, so the array stays pinned until the last line is
        // drawn.
        fixed (byte* p = layout.Bytes)
        {
            for (int l = 0; l < layout.LineCount; l++, y += size * LineStep)
            {
                float w = LineWidth(layout, l, size);
                // An empty line draws nothing, but the loop step still moves y, so blank lines
                // keep their height.
                if (w <= 0f) continue;
                float x = align switch
                {
                    TextAlign.Left => box.X,
                    TextAlign.Right => box.X + box.Width - w,
                    _ => box.X + (box.Width - w) * 0.5f,
                };
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                var line = (sbyte*)(p + layout.Starts[l]);
                if (shadow) Raylib.DrawTextEx(_fonts.Font, line, at + new Vector2(offset, offset), size, spacing, shade);
                Raylib.DrawTextEx(_fonts.Font, line, at, size, spacing, color);
            }
        }
    }

    /// <summary>A label centred on a point, on a box of <paramref name="background"/> (a sign in the world).</summary>
    public void DrawLabel(TextLayout layout, Vector2 centre, float size, RlColor color, RlColor background)
    {
        // Tests the width, so a text of line breaks alone gets no background box either.
        if (layout.IsEmpty) return;
        float w = Width(layout, size), h = Height(layout, size);
        float pad = size * 0.3f;
        // At size 20 the box reaches 6 pixels past the text at the left and right and 3.6 above
        // and below.
        var box = new Rectangle(centre.X - w * 0.5f - pad, centre.Y - h * 0.5f - pad * 0.6f, w + pad * 2f, h + pad * 1.2f);
        if (background.A > 0) Raylib.DrawRectangleRounded(box, 0.35f, 6, background);
        Draw(layout, new Rectangle(centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h), size, TextAlign.Center, TextVAlign.Middle, color, false);
    }

    public void EndFrame() => Cache.EndFrame();

    public void Dispose() => _fonts.Dispose();
}
