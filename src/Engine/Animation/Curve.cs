using System.Numerics;

namespace Brunela.Engine.Animation;

/// <summary>
/// One animated channel: the local position, rotation (Euler degrees) or scale of the object at
/// <see cref="Path"/> below the clip player's object ("" for the object itself, "a/b" for a grandchild).
/// Values between keys are interpolated linearly (with a smooth step when <see cref="Smooth"/>).
/// </summary>
public sealed class Curve
{
    public Curve(string path, CurveProperty property, params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        Path = path;
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Path { get; }
    public CurveProperty Property { get; }
    public Keyframe[] Keys { get; }
    public bool Smooth { get; init; } = true;

    public Vector3 Evaluate(float time)
    {
        var keys = Keys;
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            float t = span > 1e-6f ? (time - a.Time) / span : 1f;
            if (Smooth) t = t * t * (3f - 2f * t);
            return Portable.Lerp(a.Value, b.Value, t);
        }
        return keys[^1].Value;
    }
}
