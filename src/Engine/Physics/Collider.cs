using System.Numerics;

namespace Brunela.Engine.Physics;

/// <summary>A collision shape on an object. Contacts are reported when a body is involved.</summary>
public abstract class Collider : Component
{
    /// <summary>Per-world number, given when the collider joins the world; keys contact pairs.</summary>
    internal int Index;

    public bool Enabled { get; set; } = true;

    /// <summary>Centre in the object's own frame.</summary>
    public Vector3 Center { get; set; }

    internal bool IsLive => Enabled && IsAttached && Owner.ActiveInHierarchy && !Owner.IsDestroyed;

    /// <summary>The body this collider moves with: on its object or the nearest parent.</summary>
    public Body? Body
    {
        get
        {
            for (var o = Owner; o != null; o = o.Parent)
            {
                var b = o.Get<Body>();
                if (b != null) return b;
            }
            return null;
        }
    }

    internal abstract WorldShape ToWorld();
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override WorldShape ToWorld()
    {
        var p = Placement;
        var s = Vector3.Abs(p.LossyScale);
        float r = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var c = p.TransformPoint(Center);
        return WorldShape.Capsule(c, c, r);
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override WorldShape ToWorld()
    {
        var p = Placement;
        var rot = p.Rotation;
        var half = Size * 0.5f * Vector3.Abs(p.LossyScale);
        return WorldShape.Box(p.TransformPoint(Center), rot, half);
    }
}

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
        var axis = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float axisScale = Direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float radiusScale = Direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = Radius * radiusScale;
        float half = MathF.Max(0f, Height * axisScale * 0.5f - r);
        var c = p.TransformPoint(Center);
        var dir = Vector3.Transform(axis, p.Rotation) * half;
        return WorldShape.Capsule(c - dir, c + dir, r);
    }
}

/// <summary>Marks an object as a physics body. Bodies are moved by their placement; a kinematic
/// body still touches others but is not meant to be pushed.</summary>
public sealed class Body : Component
{
    public bool IsKinematic { get; set; }
}

/// <summary>What a behaviour learns of a contact: the other body.</summary>
public readonly struct Contact
{
    public Contact(SceneObject other, Collider otherCollider)
    {
        Other = other;
        OtherCollider = otherCollider;
    }

    public SceneObject Other { get; }
    public Collider OtherCollider { get; }
    public string OtherName => Other.Name;
    public string OtherTag => Other.Tag;
}

/// <summary>A collider in world space: a capsule (a sphere when both ends meet) or an oriented box.</summary>
internal readonly struct WorldShape
{
    public readonly bool IsBox;
    public readonly Vector3 A, B; // capsule segment, or box centre in A
    public readonly float Radius;
    public readonly Quaternion Rotation;
    public readonly Vector3 Half;

    private WorldShape(bool isBox, Vector3 a, Vector3 b, float r, Quaternion rot, Vector3 half)
    {
        IsBox = isBox; A = a; B = b; Radius = r; Rotation = rot; Half = half;
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float r) => new(false, a, b, r, Quaternion.Identity, default);
    public static WorldShape Box(Vector3 c, Quaternion rot, Vector3 half) => new(true, c, c, 0f, rot, half);
}
