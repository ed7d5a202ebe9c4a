/*
 * Reduces a capsule to a world-space segment and one radius, from the object's current placement.
 */
using System.Numerics;

namespace Brunela.Engine.Physics;

/// <summary>A capsule along one local axis (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public int Direction { get; set; } = 1;

    internal override WorldShape ToWorld()
    {
        var p = Placement;
        var s = Vector3.Abs(p.LossyScale);
        // Any Direction but 0 or 2 counts as y.
        var axis = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float axisScale = Direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        // A capsule has one radius, so the larger cross-axis scale sets it.
        float radiusScale = Direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = Radius * radiusScale;
        // Height includes both round ends: the defaults at scale 1 give 2 * 0.5 - 0.5 = 0.5; a
        // height under two radii gives 0, a sphere.
        float half = MathF.Max(0f, Height * axisScale * 0.5f - r);
        var c = p.TransformPoint(Center);
        var dir = Vector3.Transform(axis, p.Rotation) * half;
        return WorldShape.Capsule(c - dir, c + dir, r);
    }
}
