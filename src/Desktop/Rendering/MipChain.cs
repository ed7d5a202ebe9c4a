using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>
/// A texture's mipmap levels, one after the other in one array as raylib uploads them: each level
/// half the one before (rounded down, at least 1), down to 1 × 1, each texel the mean of the 2 × 2
/// (or fewer, at an odd edge) texels above it.
/// </summary>
internal static class MipChain
{
    public static Color32[] Build(ReadOnlySpan<Color32> top, int width, int height, out int levels) =>
        Build(top, width, height, out levels, out _, pooled: false);

    /// <param name="pooled">Rent the array from the shared pool (return it there after use); it may be longer than <paramref name="length"/>.</param>
    public static Color32[] Build(ReadOnlySpan<Color32> top, int width, int height, out int levels, out int length, bool pooled)
    {
        if (width < 1 || height < 1 || top.Length < width * height) throw new ArgumentException("pixels do not match the size");
        levels = 1;
        int total = width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h;
        }
        length = total;
        var chain = pooled ? System.Buffers.ArrayPool<Color32>.Shared.Rent(total) : new Color32[total];
        top[..(width * height)].CopyTo(chain);
        int src = 0, sw = width, sh = height, dst = width * height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    var a = chain[src + y0 * sw + x0];
                    var b = chain[src + y0 * sw + x1];
                    var c = chain[src + y1 * sw + x0];
                    var d = chain[src + y1 * sw + x1];
                    chain[dst + y * dw + x] = new Color32(
                        (byte)((a.R + b.R + c.R + d.R + 2) >> 2), (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                        (byte)((a.B + b.B + c.B + d.B + 2) >> 2), (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
                }
            }
            src = dst;
            dst += dw * dh;
            sw = dw;
            sh = dh;
        }
        return chain;
    }
}
