/*
 * Places a box given in the object's own frame into the world from its current placement.
 */
using System.Numerics;

namespace Brunela.Engine.Physics;

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override WorldShape ToWorld()
    {
        var p = Placement;
        var rot = p.Rotation;
        // Abs keeps a mirrored scale from flipping the half-sizes: size 2 at scale -3 gives 3.
        var half = Size * 0.5f * Vector3.Abs(p.LossyScale);
        return WorldShape.Box(p.TransformPoint(Center), rot, half);
    }
}
