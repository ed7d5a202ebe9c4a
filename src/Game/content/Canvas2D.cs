using Brunela.Engine;

namespace Brunela.Game.Content;

/// <summary>
/// Drawing onto a <see cref="Texture"/>: shapes with anti-aliased edges, blended source-over.
/// Coordinates are in pixels with (0, 0) the top-left corner of the top-left pixel, so pixel
/// (x, y) has its centre at (x + 0.5, y + 0.5). Call <see cref="Finish"/> when done so the
/// renderer uploads the new pixels.
/// </summary>
public sealed class Canvas2D
{
    public Canvas2D(Texture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Texture = target;
    }

    public Texture Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    public void Clear(Color color) => Array.Fill(Texture.Pixels, color.ToColor32());

    public Color Get(int x, int y) => Texture[x, y].ToColor();

    /// <summary>Replaces a pixel; outside the canvas does nothing.</summary>
    public void Set(int x, int y, Color color)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) Texture[x, y] = color.ToColor32();
    }

    /// <summary>Paints <paramref name="color"/> over a pixel with its alpha scaled by <paramref name="coverage"/>.</summary>
    public void Blend(int x, int y, Color color, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float sa = color.A * Math.Clamp(coverage, 0f, 1f);
        if (sa <= 0f) return;
        var dst = Texture[x, y].ToColor();
        float da = dst.A * (1f - sa);
        float a = sa + da;
        Texture[x, y] = a <= 0f
            ? default
            : new Color((color.R * sa + dst.R * da) / a, (color.G * sa + dst.G * da) / a, (color.B * sa + dst.B * da) / a, a).ToColor32();
    }

    /// <summary>Axis-aligned rectangle; partly covered edge pixels get partial coverage.</summary>
    public void FillRect(float x, float y, float width, float height, Color color)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        int x1 = (int)MathF.Ceiling(x + width), y1 = (int)MathF.Ceiling(y + height);
        for (int py = Math.Max(y0, 0); py < Math.Min(y1, Height); py++)
        {
            float cy = Overlap(py, y, y + height);
            for (int px = Math.Max(x0, 0); px < Math.Min(x1, Width); px++)
                Blend(px, py, color, cy * Overlap(px, x, x + width));
        }
    }

    public void FillCircle(float cx, float cy, float radius, Color color) =>
        Fill(new CircleShape(cx, cy, radius), color);

    /// <summary>Circle outline centred on <paramref name="radius"/> with the given stroke thickness.</summary>
    public void Ring(float cx, float cy, float radius, float thickness, Color color) =>
        Fill(new RingShape(cx, cy, radius, thickness * 0.5f), color);

    /// <summary>Line segment with round caps.</summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness, Color color) =>
        Fill(new CapsuleShape(x0, y0, x1, y1, thickness * 0.5f), color);

    public void FillRoundedRect(float x, float y, float width, float height, float radius, Color color) =>
        Fill(new RoundedRectShape(x, y, width, height, radius), color);

    /// <summary>Rounded rectangle whose colour runs from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void FillRoundedRect(float x, float y, float width, float height, float radius, Color top, Color bottom)
    {
        var shape = new RoundedRectShape(x, y, width, height, radius);
        ForEachCovered(shape, (px, py, coverage) =>
        {
            float t = height > 0f ? Math.Clamp((py + 0.5f - y) / height, 0f, 1f) : 0f;
            Blend(px, py, Color.Lerp(top, bottom, t), coverage);
        });
    }

    /// <summary>Rounded-rectangle outline lying inside the rectangle's edge.</summary>
    public void StrokeRoundedRect(float x, float y, float width, float height, float radius, float thickness, Color color) =>
        Fill(new RoundedBorderShape(new RoundedRectShape(x, y, width, height, radius), thickness), color);

    /// <summary>Overwrites every pixel with a top-to-bottom gradient.</summary>
    public void VerticalGradient(Color top, Color bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            var c = Color.Lerp(top, bottom, Height > 1 ? y / (float)(Height - 1) : 0f).ToColor32();
            Array.Fill(Texture.Pixels, c, y * Width, Width);
        }
    }

    /// <summary>Multiplies each pixel's colour (not alpha) by 1 ± <paramref name="amount"/> at random.</summary>
    public void Speckle(ref Prng rng, float amount)
    {
        var pixels = Texture.Pixels;
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i].ToColor();
            float k = 1f + amount * rng.NextSigned();
            pixels[i] = new Color(c.R * k, c.G * k, c.B * k, c.A).ToColor32();
        }
    }

    /// <summary>Bumps the texture's version so the renderer re-uploads it, and returns it.</summary>
    public Texture Finish()
    {
        Texture.MarkChanged();
        return Texture;
    }

    // How much of the unit span [p, p+1) lies inside [from, to).
    private static float Overlap(int p, float from, float to) => Math.Clamp(Math.Min(p + 1f, to) - Math.Max(p, from), 0f, 1f);

    private void Fill<T>(T shape, Color color) where T : struct, IShape
    {
        ForEachCovered(shape, (px, py, coverage) => Blend(px, py, color, coverage));
    }

    // Visits pixels near the shape with coverage from the signed distance at the pixel centre:
    // fully inside beyond half a pixel, fading linearly across the one-pixel band at the edge.
    private void ForEachCovered<T>(T shape, Action<int, int, float> paint) where T : struct, IShape
    {
        var (minX, minY, maxX, maxY) = shape.Bounds;
        int x0 = Math.Max(0, (int)MathF.Floor(minX) - 1), y0 = Math.Max(0, (int)MathF.Floor(minY) - 1);
        int x1 = Math.Min(Width, (int)MathF.Ceiling(maxX) + 1), y1 = Math.Min(Height, (int)MathF.Ceiling(maxY) + 1);
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++)
            {
                float coverage = Math.Clamp(0.5f - shape.Distance(px + 0.5f, py + 0.5f), 0f, 1f);
                if (coverage > 0f) paint(px, py, coverage);
            }
    }

    private interface IShape
    {
        /// <summary>Signed distance in pixels: negative inside, positive outside.</summary>
        float Distance(float x, float y);
        (float MinX, float MinY, float MaxX, float MaxY) Bounds { get; }
    }

    private readonly struct CircleShape(float cx, float cy, float r) : IShape
    {
        public float Distance(float x, float y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
        public (float, float, float, float) Bounds => (cx - r, cy - r, cx + r, cy + r);
    }

    private readonly struct RingShape(float cx, float cy, float r, float halfThickness) : IShape
    {
        public float Distance(float x, float y) =>
            MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - halfThickness;
        public (float, float, float, float) Bounds
        {
            get { float e = r + halfThickness; return (cx - e, cy - e, cx + e, cy + e); }
        }
    }

    private readonly struct CapsuleShape(float x0, float y0, float x1, float y1, float halfThickness) : IShape
    {
        public float Distance(float x, float y)
        {
            float dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
            float t = len2 > 0f ? Math.Clamp(((x - x0) * dx + (y - y0) * dy) / len2, 0f, 1f) : 0f;
            float ex = x - (x0 + t * dx), ey = y - (y0 + t * dy);
            return MathF.Sqrt(ex * ex + ey * ey) - halfThickness;
        }
        public (float, float, float, float) Bounds =>
            (Math.Min(x0, x1) - halfThickness, Math.Min(y0, y1) - halfThickness, Math.Max(x0, x1) + halfThickness, Math.Max(y0, y1) + halfThickness);
    }

    private readonly struct RoundedRectShape : IShape
    {
        private readonly float _cx, _cy, _hx, _hy, _r;

        public RoundedRectShape(float x, float y, float width, float height, float radius)
        {
            _hx = Math.Max(width, 0f) * 0.5f;
            _hy = Math.Max(height, 0f) * 0.5f;
            _cx = x + _hx;
            _cy = y + _hy;
            _r = Math.Clamp(radius, 0f, Math.Min(_hx, _hy));
        }

        public float Distance(float x, float y)
        {
            float qx = MathF.Abs(x - _cx) - (_hx - _r), qy = MathF.Abs(y - _cy) - (_hy - _r);
            float ox = Math.Max(qx, 0f), oy = Math.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0f) - _r;
        }

        public (float, float, float, float) Bounds => (_cx - _hx, _cy - _hy, _cx + _hx, _cy + _hy);
    }

    private readonly struct RoundedBorderShape(RoundedRectShape outer, float thickness) : IShape
    {
        // Inside the outer edge and no deeper than the thickness.
        public float Distance(float x, float y)
        {
            float d = outer.Distance(x, y);
            return Math.Max(d, -d - thickness);
        }
        public (float, float, float, float) Bounds => outer.Bounds;
    }
}
