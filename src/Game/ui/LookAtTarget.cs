/*
 * Turns its own placement to face Target plus Offset, snapping there when enabled and easing
 * toward it each frame after.
 */
using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>Turns a camera toward a target each frame, smoothly.</summary>
public sealed class LookAtTarget : Behaviour
{
    public SceneObject? Target;
    public Vector3 Offset = new(0f, 1.2f, 0f);
    public float Sharpness = 12f;

    protected override void OnEnable()
    {
        if (Target != null) Placement.LookAt(Target.Position + Offset);
    }

    protected override void EveryFrame()
    {
        if (Target == null) return;
        var want = Angles.LookRotation(Target.Position + Offset - Placement.Position, Vector3.UnitY);
        // Eases alike at any frame rate: 12 × 1/60 s = 0.2 gives t ≈ 0.18 of the remaining turn.
        float t = 1f - MathF.Exp(-Sharpness * Time.UnscaledFrameTime);
        Placement.Rotation = Quaternion.Slerp(Placement.Rotation, want, t);
    }
}
