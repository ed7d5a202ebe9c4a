/*
 * Turns a scaled sphere into a world-space capsule whose two ends coincide.
 */
using System.Numerics;

namespace Brunela.Engine.Physics;

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override WorldShape ToWorld()
    {
        var p = Placement;
        var s = Vector3.Abs(p.LossyScale);
        // The largest axis scale wins: radius 0.5 under scale (1, -3, 2) gives 1.5.
        float r = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var c = p.TransformPoint(Center);
        return WorldShape.Capsule(c, c, r);
    }
}
