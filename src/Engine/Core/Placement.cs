using System.Numerics;

namespace Brunela.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// composed through the parent chain (scale, then rotation, then translation). Forward is local +Z,
/// up is local +Y.
/// </summary>
public sealed class Placement
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Placement(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    private Placement? ParentPlacement => Owner.Parent?.Placement;

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Local-to-world matrix in System.Numerics order (row vectors).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                        Matrix4x4.CreateTranslation(_localPosition);
            var parent = ParentPlacement;
            return parent == null ? local : local * parent.WorldMatrix;
        }
    }

    public Vector3 Position
    {
        get
        {
            var parent = ParentPlacement;
            return parent == null ? _localPosition : parent.TransformPoint(_localPosition);
        }
        set
        {
            var parent = ParentPlacement;
            _localPosition = parent == null ? value : parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var parent = ParentPlacement;
            return parent == null ? _localRotation : Quaternion.Normalize(parent.Rotation * _localRotation);
        }
        set
        {
            var parent = ParentPlacement;
            _localRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
        }
    }

    /// <summary>Product of the scales up the chain (ignores skew from rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var parent = ParentPlacement;
            return parent == null ? _localScale : _localScale * parent.LossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    /// <summary>To the right of an eye looking along <see cref="Forward"/> with <see cref="Up"/> up (the world is right-handed, so that is local −X).</summary>
    public Vector3 Right => Vector3.Transform(-Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        return Matrix4x4.Invert(WorldMatrix, out var inv) ? Vector3.Transform(world, inv) : world - Position;
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves by <paramref name="delta"/> expressed in the object's own frame.</summary>
    public void MoveLocal(Vector3 delta) => Position += Vector3.Transform(delta, Rotation);

    /// <summary>Moves by <paramref name="delta"/> in world axes.</summary>
    public void MoveWorld(Vector3 delta) => Position += delta;

    /// <summary>Turns about the object's own axes by Euler angles in degrees (local frame: q · Δ).</summary>
    public void TurnLocal(Vector3 eulerDegrees) =>
        _localRotation = Quaternion.Normalize(_localRotation * Angles.FromEuler(eulerDegrees));

    /// <summary>Turns the object about its own vertical axis by the angle in degrees.</summary>
    public void TurnAboutUp(float degrees) => _localRotation = _localRotation * Angles.AboutY(degrees);

    /// <summary>Points the forward axis at a world point, with the world's up as the up hint.</summary>
    public void LookAt(Vector3 target) => LookAlong(target - Position);

    /// <summary>Points the forward axis along a world direction, with the world's up as the up hint.</summary>
    public void LookAlong(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = Angles.LookRotation(direction, Vector3.UnitY);
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(_localRotation);
        set => _localRotation = Angles.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.FromEuler(value);
    }
}
