using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brunela.Engine.Hosting;

/// <summary>
/// A deterministic 64-bit hash of what a world is in: the scene, the game clock, and every live
/// object in creation order (name, tag, active flag, local position and rotation rounded to a
/// thousandth, the texts of its UI texts, fields and world texts, whether its buttons and toggles
/// are usable) and the store's contents. Two runs that did the same thing hash the same; the hash
/// allocates nothing, so it can run every frame.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL;

    public static ulong Of(World world)
    {
        var h = new Fnv();
        h.Add(world.SceneName);
        h.Add(Round(world.Time.ClockTimeExact));
        // The lists themselves, not their read-only views: a frame's hash is hundreds of objects.
        var objects = CollectionsMarshal.AsSpan(world.ObjectList);
        h.Add(objects.Length);
        foreach (var o in objects) AddObject(ref h, o);
        h.Add(world.Store is KeyValueStoreBase store ? store.ContentHash() : 0UL);
        return h.Value;
    }

    /// <summary>
    /// Without the clock and fine motion: changes when something the player can read or reach
    /// changes, or a top-level object moves by a tenth of a unit (creatures crossing, runners
    /// running; not a figure's idle animation, which moves its parts).
    /// </summary>
    public static ulong Progress(World world)
    {
        var h = new Fnv();
        h.Add(world.SceneName);
        var objects = world.Objects;
        h.Add(objects.Count);
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            h.Add(o.Name);
            h.Add(o.ActiveSelf ? 1 : 0);
            if (o.Parent == null)
            {
                var p = o.Placement.LocalPosition;
                h.Add(Round(p.X * 0.01)); h.Add(Round(p.Y * 0.01)); h.Add(Round(p.Z * 0.01));
            }
            AddTexts(ref h, o);
        }
        return h.Value;
    }

    /// <summary>The hash as 16 lower-case hex digits.</summary>
    public static string Format(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddObject(ref Fnv h, SceneObject o)
    {
        h.Add(o.Name);
        h.Add(o.Tag);
        h.Add(o.ActiveSelf ? 1 : 0);
        var p = o.Placement;
        Add(ref h, p.LocalPosition);
        var r = p.LocalRotation;
        // q and -q are the same turn: hash the one with w >= 0.
        if (r.W < 0) r = Quaternion.Negate(r);
        h.Add(Round(r.X)); h.Add(Round(r.Y)); h.Add(Round(r.Z)); h.Add(Round(r.W));
        AddTexts(ref h, o);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddTexts(ref Fnv h, SceneObject o)
    {
        foreach (var c in CollectionsMarshal.AsSpan(o.ComponentList))
        {
            switch (c)
            {
                case UiText t: h.Add(t.TextSpan); break; // the span: a text set from characters makes no string
                case UiInputField f: h.Add(f.Text); break;
                case WorldText w: h.Add(w.Text); break;
                case UiButton b: h.Add(b.Interactable ? 3 : 2); break;
                case UiToggle g: h.Add((g.Interactable ? 2 : 0) + (g.IsOn ? 1 : 0)); break;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Add(ref Fnv h, Vector3 v)
    {
        h.Add(Round(v.X));
        h.Add(Round(v.Y));
        h.Add(Round(v.Z));
    }

    // Thousandths, saturated: a NaN or an overflow hashes as a fixed value rather than throwing.
    private static long Round(double v) =>
        double.IsNaN(v) ? long.MinValue : (long)Math.Clamp(Math.Round(v * 1000.0, MidpointRounding.ToEven), -9e18, 9e18);

    /// <summary>A 64-bit word-at-a-time mix (multiply, rotate, multiply), with a final avalanche.</summary>
    private struct Fnv
    {
        private const ulong K1 = 0x9E3779B185EBCA87UL, K2 = 0xC2B2AE3D27D4EB4FUL;
        private ulong _h;

        public Fnv() => _h = Offset;

        public readonly ulong Value
        {
            get
            {
                ulong h = _h;
                h ^= h >> 33;
                h *= 0xFF51AFD7ED558CCDUL;
                h ^= h >> 33;
                h *= 0xC4CEB9FE1A85EC53UL;
                return h ^ (h >> 33);
            }
        }

        public void Add(ulong v) => _h = System.Numerics.BitOperations.RotateLeft(_h ^ (v * K1), 31) * K2;

        public void Add(long v) => Add(unchecked((ulong)v));

        public void Add(int v) => Add((ulong)(uint)v);

        public void Add(string s) => Add(s.AsSpan());

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(ReadOnlySpan<char> s)
        {
            Add(s.Length);
            var words = System.Runtime.InteropServices.MemoryMarshal.Cast<char, ulong>(s);
            for (int i = 0; i < words.Length; i++) Add(words[i]);
            for (int i = words.Length * 4; i < s.Length; i++) Add((ulong)s[i] | 0x1_0000UL);
        }
    }

    /// <summary>The hash of a key and its value, for stores that sum their entries (order-free).</summary>
    internal static ulong Entry(string key, string? text, int number)
    {
        var h = new Fnv();
        h.Add(key);
        if (text != null) { h.Add(1); h.Add(text); }
        else { h.Add(0); h.Add(number); }
        return h.Value;
    }
}
