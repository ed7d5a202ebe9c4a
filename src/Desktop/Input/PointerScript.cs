using System.Globalization;
using System.Numerics;

namespace Brunela.Desktop;

/// <summary>What a scripted pointer step does.</summary>
public enum PointerAction { Down, Move, Up, Drag }

/// <summary>
/// One scripted pointer step at a time since the start, at a window point (pixels, origin top-left).
/// A drag presses at the point, moves in a straight line to <see cref="To"/> over
/// <see cref="Seconds"/> and releases there.
/// </summary>
public readonly record struct PointerStep(float At, PointerAction Action, Vector2 Point, Vector2 To = default, float Seconds = 0f);

/// <summary>
/// Plays scripted pointer steps (the <c>--pointer</c> option) in place of the mouse, so a window run
/// can press controls and draw strokes the same way every time.
/// </summary>
public sealed class PointerScript
{
    private readonly IReadOnlyList<PointerStep> _steps;
    private int _next;
    private PointerStep? _drag;
    private Vector2 _at;
    private bool _held;

    public PointerScript(IReadOnlyList<PointerStep> steps) => _steps = steps;

    /// <summary>True once the first step has come: from then on the script, not the mouse, is the pointer.</summary>
    public bool Started { get; private set; }

    /// <summary>The pointer at <paramref name="elapsed"/> seconds since the start, in window pixels (origin top-left).</summary>
    public (Vector2 Position, bool Held) Advance(float elapsed)
    {
        if (_drag is { } d)
        {
            float t = d.Seconds <= 0f ? 1f : Math.Clamp((elapsed - d.At) / d.Seconds, 0f, 1f);
            _at = Vector2.Lerp(d.Point, d.To, t);
            if (t >= 1f)
            {
                _drag = null;
                _held = false;
            }
        }
        while (_next < _steps.Count && _steps[_next].At <= elapsed)
        {
            var s = _steps[_next++];
            Started = true;
            _at = s.Point;
            switch (s.Action)
            {
                case PointerAction.Down: _held = true; break;
                case PointerAction.Up: _held = false; break;
                case PointerAction.Drag:
                    _held = true;
                    _drag = s;
                    break;
            }
        }
        return (_at, _held);
    }

    /// <summary>
    /// Reads "1.5:down@640x360,1.6:move@700x380,1.8:up,3:drag@300x400-900x420/0.5": seconds (0 to a
    /// day), an action and window pixels; a drag gives its end point and its length in seconds.
    /// "up" may leave out the point (the pointer stays where it is). Sorted by time.
    /// </summary>
    public static bool TryParse(string text, out IReadOnlyList<PointerStep> steps, out string? why)
    {
        var list = new List<PointerStep>();
        steps = list;
        why = null;
        var last = Vector2.Zero;
        foreach (var raw in text.Split(','))
        {
            string item = raw.Trim();
            int colon = item.IndexOf(':');
            if (colon <= 0 || !float.TryParse(item[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out float at) ||
                !float.IsFinite(at) || at < 0f || at > 86_400f)
            {
                why = $"\"{item}\" does not start with a time in seconds";
                return false;
            }
            string rest = item[(colon + 1)..];
            int atSign = rest.IndexOf('@');
            string verb = atSign < 0 ? rest : rest[..atSign];
            string where = atSign < 0 ? "" : rest[(atSign + 1)..];
            if (!Enum.TryParse<PointerAction>(verb, ignoreCase: true, out var action) || !Enum.IsDefined(action) || int.TryParse(verb, out _))
            {
                why = $"\"{verb}\" is not down, move, up or drag";
                return false;
            }
            if (action == PointerAction.Up && where.Length == 0)
            {
                list.Add(new PointerStep(at, action, last));
                continue;
            }
            if (action == PointerAction.Drag)
            {
                int dash = where.IndexOf('-'), slash = where.IndexOf('/');
                if (dash < 0 || slash < dash || !TryPoint(where[..dash], out var from) || !TryPoint(where[(dash + 1)..slash], out var to) ||
                    !float.TryParse(where[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float secs) ||
                    !float.IsFinite(secs) || secs < 0f || secs > 60f)
                {
                    why = $"\"{where}\" is not XxY-XxY/SECONDS";
                    return false;
                }
                list.Add(new PointerStep(at, action, from, to, secs));
                last = to;
                continue;
            }
            if (!TryPoint(where, out var point))
            {
                why = $"\"{where}\" is not a point XxY in pixels";
                return false;
            }
            list.Add(new PointerStep(at, action, point));
            last = point;
        }
        list.Sort(static (a, b) => a.At.CompareTo(b.At));
        return true;
    }

    private static bool TryPoint(string text, out Vector2 point)
    {
        point = default;
        int x = text.IndexOf('x');
        if (x <= 0) return false;
        if (!int.TryParse(text[..x], NumberStyles.None, CultureInfo.InvariantCulture, out int px) || px > 16384) return false;
        if (!int.TryParse(text[(x + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int py) || py > 16384) return false;
        point = new Vector2(px, py);
        return true;
    }
}
