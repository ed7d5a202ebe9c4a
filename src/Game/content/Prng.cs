namespace Brunela.Game.Content;

/// <summary>
/// Small seeded pseudo-random generator (SplitMix64) for the content generators. The sequence
/// depends only on the seed, so every generated sound and texture comes out identical each run.
/// It is a mutable struct: pass it by <c>ref</c> when a helper should advance the caller's stream.
/// </summary>
public struct Prng
{
    private const ulong Golden = 0x9E3779B97F4A7C15UL;
    private ulong _state;

    public Prng(ulong seed) => _state = seed * Golden + 0x632BE59BD9B4E019UL;

    /// <summary>Next 64 random bits.</summary>
    public ulong NextULong()
    {
        ulong z = _state += Golden;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt() => (uint)(NextULong() >> 32);

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => NextFloat() * 2f - 1f;

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Uniform integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return minInclusive + (int)(NextUInt() % (uint)(maxExclusive - minInclusive));
    }

    /// <summary>Stateless hash of a lattice point to [0, 1), used by tileable noise.</summary>
    public static float Hash(int x, int y, uint seed)
    {
        uint h = seed * 0x27D4EB2Du;
        h ^= (uint)x * 0x85EBCA6Bu;
        h = (h << 13) | (h >> 19);
        h ^= (uint)y * 0xC2B2AE35u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }
}
