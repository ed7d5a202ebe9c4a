/*
 * Four independent components, each run once per frame on the object that owns it and set up
 * through its public fields. One projects a world point onto a canvas, one eases a rotation toward
 * a target, one moves its child objects as simple particles, and one ties an element's visibility
 * to a text. They share no state, and the three that have a target or text to follow do nothing
 * while it is null.
 */
using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.Scenes.RedLight;

/// <summary>Keeps a UI object over a point in the world (a name sign above a runner).</summary>
public sealed class UiFollowWorld : Behaviour
{
    public SceneObject? Target;
    public Vector3 Offset = new(0f, 2.3f, 0f);

    protected override void EveryFrame() => Follow();

    protected override void OnEnable() => Follow();

    private void Follow()
    {
        if (Target == null) return;
        var cam = World.Render.ActiveCamera;
        var canvas = UiSystem.CanvasOf(Owner);
        if (cam == null || canvas == null) return;
        int w = World.ScreenWidth, h = World.ScreenHeight;
        // Screen pixels become canvas units measured from the centre: with w = 1920, k = 1.5 and
        // s.X = 1260, x is (1260 - 960) / 1.5 = 200. A scale of zero or less would make that
        // division meaningless, so the position is left as it was.
        float k = World.Ui.ScaleOf(canvas);
        if (k <= 0f) return;
        if (cam.WorldToScreen(Target.Position + Offset, w, h, out var s))
            Placement.LocalPosition = new Vector3((s.X - w * 0.5f) / k, (s.Y - h * 0.5f) / k, 0f);
        else
            Placement.LocalPosition = new Vector3(0f, -10000f, 0f); // behind the eye: out of sight
    }
}

/// <summary>Turns a camera toward a target each frame, smoothly.</summary>
public sealed class LookAtTarget : Behaviour
{
    public SceneObject? Target;
    public Vector3 Offset = new(0f, 1.2f, 0f);
    public float Sharpness = 12f;

    protected override void OnEnable()
    {
        // Starts already facing the target, so the first frames don't swing round from the old
        // rotation.
        if (Target != null) Placement.LookAt(Target.Position + Offset);
    }

    protected override void EveryFrame()
    {
        if (Target == null) return;
        var want = Angles.LookRotation(Target.Position + Offset - Placement.Position, Vector3.UnitY);
        // The exponential makes the turn equally quick at any frame rate: at sharpness 12 and 1/60
        // s, t is about 0.18 of the remaining angle. Unscaled time keeps slow motion from slowing
        // it.
        float t = 1f - MathF.Exp(-Sharpness * Time.UnscaledFrameTime);
        Placement.Rotation = Quaternion.Slerp(Placement.Rotation, want, t);
    }
}

/// <summary>A burst of droplets: the children fly outward, fall and shrink over the burst's life.</summary>
public sealed class BurstFx : Behaviour
{
    public float Life = 1.2f;
    public float Speed = 4f;
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private Vector3[] _scale = Array.Empty<Vector3>();
    private float _age;

    protected override void BeforeFirstFrame()
    {
        // Both arrays follow the child order at this moment; children added later have no entry
        // and stay still.
        int n = Owner.Children.Count;
        _velocity = new Vector3[n];
        _scale = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var dir = new Vector3(Random.Range(-1f, 1f), Random.Range(0.3f, 1.2f), Random.Range(-1f, 1f));
            _velocity[i] = Vector3.Normalize(dir) * Speed * Random.Range(0.5f, 1.2f);
            _scale[i] = Owner.Children[i].Placement.LocalScale;
        }
    }

    protected override void EveryFrame()
    {
        float dt = Time.FrameTime;
        _age += dt;
        float left = MathF.Max(0f, 1f - _age / Life);
        var children = Owner.Children;
        for (int i = 0; i < children.Count && i < _velocity.Length; i++)
        {
            var p = children[i].Placement;
            _velocity[i] += new Vector3(0f, -9.8f * dt, 0f);
            var pos = p.LocalPosition + _velocity[i] * dt;
            // The floor is world height 0.05 turned into local height, which holds for an
            // unrotated, unscaled owner: at Y = 1 the limit is -0.95. Each touch keeps 30% of the
            // velocity on all axes, so droplets slide to a stop instead of bouncing.
            if (pos.Y < 0.05f - Placement.Position.Y) { pos.Y = 0.05f - Placement.Position.Y; _velocity[i] *= 0.3f; }
            p.LocalPosition = pos;
            p.LocalScale = _scale[i] * (0.3f + 0.7f * left);
        }
    }
}

/// <summary>Shows its object's element only while a text has something to say (a notice box).</summary>
public sealed class ShowWhenText : Behaviour
{
    public UiText? Text;
    private UiElement? _element;

    protected override void OnCreate() => _element = Get<UiElement>();

    protected override void EveryFrame()
    {
        if (_element != null && Text != null) _element.Visible = Text.Text.Length > 0;
    }
}
