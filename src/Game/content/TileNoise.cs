namespace Brunela.Game.Content;

/// <summary>
/// Smooth value noise that wraps every <see cref="Period"/> lattice cells, so a texture filled from it
/// over u, v in [0, 1) tiles without seams. Layered octaves give a cloudy, natural look.
/// </summary>
public readonly struct TileNoise(uint seed, int period = 8, int octaves = 4)
{
    public uint Seed { get; } = seed;
    public int Period { get; } = Math.Clamp(period, 1, 1024);
    public int Octaves { get; } = Math.Clamp(octaves, 1, 8);

    /// <summary>Noise in [0, 1] at texture coordinates; repeats with period 1 in both u and v.</summary>
    public float Sample(float u, float v)
    {
        float sum = 0f, weight = 0f, amplitude = 1f;
        int period = Math.Max(Period, 1);
        for (int o = 0; o < Math.Max(Octaves, 1); o++)
        {
            sum += amplitude * Lattice(u * period, v * period, period, Seed + (uint)o * 101u);
            weight += amplitude;
            amplitude *= 0.5f;
            period *= 2;
        }
        return sum / weight;
    }

    private static float Lattice(float x, float y, int period, uint seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = Smooth(x - ix), fy = Smooth(y - iy);
        int x0 = Wrap(ix, period), x1 = Wrap(ix + 1, period), y0 = Wrap(iy, period), y1 = Wrap(iy + 1, period);
        float top = Lerp(Prng.Hash(x0, y0, seed), Prng.Hash(x1, y0, seed), fx);
        float bottom = Lerp(Prng.Hash(x0, y1, seed), Prng.Hash(x1, y1, seed), fx);
        return Lerp(top, bottom, fy);
    }

    private static int Wrap(int i, int period) => ((i % period) + period) % period;
    private static float Smooth(float t) => t * t * (3f - 2f * t);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
