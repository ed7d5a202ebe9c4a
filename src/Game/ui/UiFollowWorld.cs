using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>Keeps a UI object over a point in the world (a name sign above a runner).</summary>
public sealed class UiFollowWorld : Behaviour
{
    public SceneObject? Target;
    public Vector3 Offset = new(0f, 2.3f, 0f);

    public UiFollowWorld() => RunsWhilePaused = true;

    protected override void EveryFrame() => Follow();

    protected override void OnEnable() => Follow();

    private void Follow()
    {
        if (Target == null) return;
        var cam = World.Render.ActiveCamera;
        var canvas = UiSystem.CanvasOf(Owner);
        if (cam == null || canvas == null) return;
        int w = World.ScreenWidth, h = World.ScreenHeight;
        float k = World.Ui.ScaleOf(canvas);
        if (k <= 0f) return;
        if (cam.WorldToScreen(Target.Position + Offset, w, h, out var s))
            Placement.LocalPosition = new Vector3((s.X - w * 0.5f) / k, (s.Y - h * 0.5f) / k, 0f);
        else
            Placement.LocalPosition = new Vector3(0f, -10000f, 0f); // behind the eye: out of sight
    }
}
