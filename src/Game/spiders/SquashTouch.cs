using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.Spiders;

/// <summary>
/// How the player's finger reaches the small spiders and the walkers (the fat spider and the boss
/// test the pointer themselves): a press on a small spider squashes it and a press on a walker
/// touches it (a life lost); while the swipe line draws its stroke, every small spider under the
/// path the pointer swept since the last frame is squashed too. A stroke passing over a walker
/// does not touch it: only a press does. Presses that a UI control took, and touches while the
/// game is frozen, reach nothing.
/// </summary>
public sealed class SquashTouch : Behaviour
{
    /// <summary>How far the pointer's ray reaches (as far as the swipe line's).</summary>
    public float RayLength = dibujalineas.RayLength;

    /// <summary>Pixels between the rays cast along the path a stroke swept in one frame.</summary>
    public float SweepStep = 10f;

    /// <summary>Most rays cast along one frame's sweep.</summary>
    public int MaxSweepRays = 48;

    private dibujalineasShared? _line;
    private Vector2 _last;
    private bool _sweeping;

    protected override void OnCreate() => _line = World.Shared<dibujalineasShared>();

    protected override void EveryFrame()
    {
        var input = Input;
        if (!input.PointerHeld && !input.PointerPressed || !CreatureTouch.Allowed(World))
        {
            _sweeping = false;
            return;
        }
        var at = input.PointerPosition;
        if (input.PointerPressed)
        {
            Press(at);
            _last = at;
            _sweeping = true;
            return;
        }
        if (!_line!.Dibujando)
        {
            _sweeping = false;
            return;
        }
        if (!_sweeping) _last = at;
        Sweep(_last, at);
        _last = at;
        _sweeping = true;
    }

    private void Press(Vector2 at)
    {
        if (!CreatureTouch.Ray(World, at, RayLength, out var hit)) return;
        var spider = Creature<animaspider>(hit.Object);
        if (spider != null)
        {
            spider.Matala();
            return;
        }
        Creature<animacorrupto>(hit.Object)?.HayToque();
    }

    /// <summary>Rays along the screen path from <paramref name="from"/> (tested last frame) to <paramref name="to"/>.</summary>
    private void Sweep(Vector2 from, Vector2 to)
    {
        float length = Vector2.Distance(from, to);
        int rays = Math.Clamp((int)MathF.Ceiling(length / SweepStep), 1, Math.Max(1, MaxSweepRays));
        for (int i = 1; i <= rays; i++)
        {
            var point = Portable.Lerp(from, to, i / (float)rays);
            if (CreatureTouch.Ray(World, point, RayLength, out var hit)) Creature<animaspider>(hit.Object)?.Matala();
        }
    }

    /// <summary>The creature component on the hit object or one of its parents (a collider may sit on a part).</summary>
    private static T? Creature<T>(SceneObject hit) where T : Behaviour
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var c = o.Get<T>();
            if (c != null) return c;
        }
        return null;
    }
}
