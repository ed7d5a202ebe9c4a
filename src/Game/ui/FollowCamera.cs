using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// Keeps its camera a fixed distance behind a target along the world x axis, easing after it so the
/// view glides rather than jerks, between <see cref="MinX"/> and <see cref="MaxX"/> (so the far end,
/// the finish, stays in view). Height, side offset and view direction stay as the scene set them.
/// Steps on game time: it stands still while the game is paused.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    public SceneObject? Target;
    /// <summary>Camera x minus target x.</summary>
    public float Behind = -17f;
    public float MinX = float.NegativeInfinity;
    public float MaxX = float.PositiveInfinity;
    /// <summary>How fast the camera catches up, per second (higher is tighter).</summary>
    public float Catch = 2.5f;

    /// <summary>Puts the camera where it should be now, without easing (a level starts).</summary>
    public void Snap()
    {
        if (Target == null) return;
        var p = Placement.Position;
        Placement.Position = p with { X = Goal() };
    }

    private float Goal() => Math.Clamp(Target!.Position.X + Behind, MinX, MaxX);

    protected override void EveryFrame()
    {
        if (Target == null) return;
        float dt = Time.FrameTime;
        if (dt <= 0f) return;
        var p = Placement.Position;
        float k = 1f - MathF.Exp(-Catch * dt);
        Placement.Position = new Vector3(p.X + (Goal() - p.X) * k, p.Y, p.Z);
    }
}
