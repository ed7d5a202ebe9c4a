using System.Numerics;
using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>
/// Where a light reaches: everywhere (directional), a ball of its range (point), or the part of
/// that ball inside its cone (spot). The renderer gives each draw only the lights that reach the
/// draw's bounding sphere; a light that cannot reach it would add exactly nothing.
/// </summary>
internal readonly struct LightVolume
{
    private readonly LightKind _kind;
    private readonly Vector3 _position, _direction;
    private readonly float _range, _cosHalf, _sinHalf;

    /// <param name="direction">Unit vector the light travels along.</param>
    /// <param name="halfAngle">Half the spot's cone angle, in radians.</param>
    public LightVolume(LightKind kind, Vector3 position, Vector3 direction, float range, float halfAngle)
    {
        _kind = kind;
        _position = position;
        _direction = direction;
        _range = range;
        _cosHalf = MathF.Cos(halfAngle);
        _sinHalf = MathF.Sin(halfAngle);
    }

    public bool Reaches(Vector3 centre, float radius)
    {
        if (_kind == LightKind.Directional) return true;
        var d = centre - _position;
        float distSq = d.LengthSquared();
        float reach = _range + radius;
        if (!(distSq < reach * reach)) return false;
        if (_kind != LightKind.Spot || _cosHalf <= 0f || distSq <= radius * radius) return true;
        // Sphere against the cone: where the nearest point of the cone is its apex, the centre is
        // farther than the radius (checked above); elsewhere compare the distance to the surface.
        float along = Vector3.Dot(d, _direction);
        float across = MathF.Sqrt(MathF.Max(0f, distSq - along * along));
        if (along * _cosHalf + across * _sinHalf < 0f) return false;
        return across * _cosHalf - along * _sinHalf <= radius;
    }
}
