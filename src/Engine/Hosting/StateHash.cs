using System.Numerics;

namespace Brunela.Engine;

/// <summary>
/// A deterministic 64-bit hash of what a world is in: the scene, the game clock, and every live
/// object in creation order (name, tag, active flag, local position and rotation rounded to a
/// thousandth, the texts of its UI texts, fields and world texts, whether its buttons and toggles
/// are usable) and the store's contents. Two runs that did the same thing hash the same; the hash
/// allocates nothing, so it can run every frame.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Of(World world)
    {
        var h = new Fnv();
        h.Add(world.SceneName);
        h.Add(Round(world.Time.ClockTimeExact));
        var objects = world.Objects;
        h.Add(objects.Count);
        for (int i = 0; i < objects.Count; i++) AddObject(ref h, objects[i]);
        h.Add(world.Store is KeyValueStoreBase store ? store.ContentHash() : 0UL);
        return h.Value;
    }

    /// <summary>Without positions and the clock: changes only when something the player can read or reach changes.</summary>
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
            AddTexts(ref h, o);
        }
        return h.Value;
    }

    /// <summary>The hash as 16 lower-case hex digits.</summary>
    public static string Format(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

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

    private static void AddTexts(ref Fnv h, SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiText t: h.Add(t.Text); break;
                case UiInputField f: h.Add(f.Text); break;
                case WorldText w: h.Add(w.Text); break;
                case UiButton b: h.Add(b.Interactable ? 3 : 2); break;
                case UiToggle g: h.Add((g.Interactable ? 2 : 0) + (g.IsOn ? 1 : 0)); break;
            }
        }
    }

    private static void Add(ref Fnv h, Vector3 v)
    {
        h.Add(Round(v.X));
        h.Add(Round(v.Y));
        h.Add(Round(v.Z));
    }

    // Thousandths, saturated: a NaN or an overflow hashes as a fixed value rather than throwing.
    private static long Round(double v) =>
        double.IsNaN(v) ? long.MinValue : (long)Math.Clamp(Math.Round(v * 1000.0, MidpointRounding.ToEven), -9e18, 9e18);

    private struct Fnv
    {
        public ulong Value;

        public Fnv() => Value = Offset;

        public void Add(long v)
        {
            for (int i = 0; i < 8; i++)
            {
                Value = (Value ^ (byte)v) * Prime;
                v >>= 8;
            }
        }

        public void Add(ulong v) => Add(unchecked((long)v));

        public void Add(int v) => Add((long)v);

        public void Add(string s)
        {
            Add(s.Length);
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                Value = (Value ^ (byte)c) * Prime;
                Value = (Value ^ (byte)(c >> 8)) * Prime;
            }
        }
    }

    /// <summary>FNV-1a of a key and its value, for stores that sum their entries (order-free).</summary>
    internal static ulong Entry(string key, string? text, int number)
    {
        var h = new Fnv();
        h.Add(key);
        if (text != null) { h.Add(1); h.Add(text); }
        else { h.Add(0); h.Add(number); }
        return h.Value;
    }
}
