/*
 * Holds one ray hit's collider, point and distance, fixed at construction.
 */
using System.Numerics;

namespace Brunela.Engine.Physics;

/// <summary>A ray's nearest hit.</summary>
public readonly struct RayHit
{
    public RayHit(Collider collider, Vector3 point, float distance)
    {
        Collider = collider;
        Point = point;
        Distance = distance;
    }

    public Collider Collider { get; }
    /// <summary>
    /// Read through the collider each time, so a default RayHit throws here.
    /// </summary>
    public SceneObject Object => Collider.Owner;
    public Vector3 Point { get; }
    public float Distance { get; }
}
