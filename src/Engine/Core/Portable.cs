using System.Numerics;

namespace Brunela.Engine.Core;

/// <summary>
/// Vector maths that rounds alike on every x64 processor: each product and sum rounded on its own.
/// The library's own blends may fuse a multiplication and an addition where the processor can
/// (and not where it cannot, or with hardware intrinsics off), which moves the last bit, so a run
/// would replay differently on another machine. Game state is computed with these.
/// </summary>
public static class Portable
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(Lerp(a.X, b.X, t), Lerp(a.Y, b.Y, t));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => new(Lerp(a.X, b.X, t), Lerp(a.Y, b.Y, t), Lerp(a.Z, b.Z, t));
}
