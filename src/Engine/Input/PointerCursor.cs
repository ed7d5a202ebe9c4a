using System.Numerics;

namespace Brunela.Engine.Input;

/// <summary>
/// A pointer moved by keys and a stick, for players without a mouse. It starts slow, so a tap
/// moves it a few pixels and it can be put on a small target, and speeds up the longer it is
/// pushed without a break, so it crosses the screen in about a second. Speeds are in screen heights
/// a second, so it feels the same in any window. Position in pixels, origin bottom-left, like the
/// world's pointer; it never leaves the screen. Moved once a frame by that frame's time, so a
/// run with fixed frames moves it the same way every time.
/// </summary>
public sealed class PointerCursor
{
    /// <summary>Speed at the start of a push, and after <see cref="RampSeconds"/> of it, in screen heights per second.</summary>
    public const float StartSpeed = 0.35f, TopSpeed = 1.6f;
    public const float RampSeconds = 0.7f;

    /// <summary>A stick pushed less than this far counts as resting.</summary>
    public const float DeadZone = 0.2f;

    private float _pushed;

    public Vector2 Position { get; private set; }

    /// <summary>True while the cursor, not the mouse, is the pointer.</summary>
    public bool Active { get; private set; }

    /// <summary>The press button is down.</summary>
    public bool Held { get; private set; }

    /// <summary>Makes the cursor the pointer, starting at <paramref name="at"/> (the pointer so far; the middle of the screen if it never moved).</summary>
    public void Activate(Vector2 at, int width, int height)
    {
        if (Active) return;
        Active = true;
        _pushed = 0f;
        Position = at == Vector2.Zero ? new Vector2(width * 0.5f, height * 0.5f) : Clamp(at, width, height);
    }

    /// <summary>Gives the pointer back to the mouse.</summary>
    public void Deactivate()
    {
        Active = false;
        Held = false;
        _pushed = 0f;
    }

    /// <summary>
    /// One frame: <paramref name="direction"/> is where it is pushed (each axis −1 to 1; a stick's
    /// part, a key's whole), <paramref name="held"/> whether the press button is down.
    /// </summary>
    public void Step(Vector2 direction, bool held, float dt, int width, int height)
    {
        if (!Active) return;
        Held = held;
        float push = direction.Length();
        if (push <= 0f || !float.IsFinite(push))
        {
            _pushed = 0f;
            Position = Clamp(Position, width, height);
            return;
        }
        if (push > 1f) direction /= push;
        dt = Math.Clamp(dt, 0f, 0.25f);
        _pushed += dt;
        float t = Math.Clamp(_pushed / RampSeconds, 0f, 1f);
        float speed = (StartSpeed + (TopSpeed - StartSpeed) * t * t) * Math.Max(1, height);
        Position = Clamp(Position + direction * (speed * dt), width, height);
    }

    /// <summary>A stick's reading with the dead zone taken out and the rest stretched back to 0–1.</summary>
    public static Vector2 FromStick(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return Vector2.Zero;
        float length = stick.Length();
        if (length <= DeadZone) return Vector2.Zero;
        float scaled = Math.Min(1f, (length - DeadZone) / (1f - DeadZone));
        return stick / length * scaled;
    }

    private static Vector2 Clamp(Vector2 p, int width, int height) =>
        new(Math.Clamp(p.X, 0f, Math.Max(0, width - 1)), Math.Clamp(p.Y, 0f, Math.Max(0, height - 1)));
}
