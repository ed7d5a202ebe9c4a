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
