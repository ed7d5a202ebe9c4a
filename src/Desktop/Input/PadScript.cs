using System.Globalization;
using System.Numerics;
using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>Plays <c>--pad</c>: buttons held and the stick pushed from their times for their lengths.</summary>
public sealed class PadScript(IReadOnlyList<PadStep> steps)
{
    private int _next;

    internal void Advance(double elapsed, ScriptedHands hands)
    {
        int before = _next;
        while (_next < steps.Count && steps[_next].At <= elapsed) _next++;
        if (_next > 0) hands.PadStarted = true;
        Array.Clear(hands.PadHeld);
        hands.Stick = Vector2.Zero;
        for (int i = 0; i < _next; i++)
        {
            // Held for its length, and at least the frame it began in.
            var s = steps[i];
            if (elapsed >= s.At + (double)s.Hold && i < before) continue;
            if (s.Button != PadButton.None) hands.PadHeld[(int)s.Button] = true;
            else hands.Stick = s.Stick;
        }
    }

    /// <summary>Longest hold a step may ask for, in seconds.</summary>
    public const float MaxHold = 3600f;

    /// <summary>
    /// Reads "1:A,2.5:RT/0.4,3:stick@0.5x-1/0.8": seconds (0 to a day), a button (its name, or LB,
    /// RB, LT, RT, L3, R3) held for the time after the slash (a frame when there is none), or the
    /// left stick pushed to X×Y (each −1 to 1, up positive) for that long. Sorted by time.
    /// </summary>
    public static bool TryParse(string text, out IReadOnlyList<PadStep> steps, out string? why)
    {
        var list = new List<PadStep>();
        steps = list;
        why = null;
        foreach (var raw in text.Split(','))
        {
            string item = raw.Trim();
            int colon = item.IndexOf(':');
            if (colon <= 0 || !TryFloat(item[..colon], 0f, 86_400f, out float at))
            {
                why = $"\"{item}\" does not start with a time in seconds";
                return false;
            }
            string rest = item[(colon + 1)..];
            float hold = 0f;
            int slash = rest.IndexOf('/');
            if (slash >= 0)
            {
                if (!TryFloat(rest[(slash + 1)..], 0f, MaxHold, out hold))
                {
                    why = $"\"{rest[(slash + 1)..]}\" is not a length in seconds";
                    return false;
                }
                rest = rest[..slash];
            }
            if (rest.StartsWith("stick@", StringComparison.OrdinalIgnoreCase))
            {
                var xy = rest["stick@".Length..].Split('x');
                if (xy.Length != 2 || !TryFloat(xy[0], -1f, 1f, out float x) || !TryFloat(xy[1], -1f, 1f, out float y) || slash < 0)
                {
                    why = $"\"{rest}\" is not stick@XxY/SECONDS with X and Y from -1 to 1";
                    return false;
                }
                list.Add(new PadStep(at, PadButton.None, new Vector2(x, y), hold));
                continue;
            }
            if (!TryButton(rest, out var button))
            {
                why = $"\"{rest}\" is not a pad button; the buttons are {ButtonNames}";
                return false;
            }
            list.Add(new PadStep(at, button, Vector2.Zero, hold));
        }
        list.Sort(static (a, b) => a.At.CompareTo(b.At));
        return true;
    }

    public static string ButtonNames { get; } = string.Join(", ", Enum.GetNames<PadButton>().Skip(1)) + " (or LB, RB, LT, RT, L3, R3)";

    private static bool TryButton(string name, out PadButton button)
    {
        button = name.ToUpperInvariant() switch
        {
            "LB" => PadButton.LeftBumper,
            "RB" => PadButton.RightBumper,
            "LT" => PadButton.LeftTrigger,
            "RT" => PadButton.RightTrigger,
            "L3" => PadButton.LeftStick,
            "R3" => PadButton.RightStick,
            _ => PadButton.None,
        };
        if (button != PadButton.None) return true;
        return Enum.TryParse(name, ignoreCase: true, out button) && Enum.IsDefined(button) && button != PadButton.None && !int.TryParse(name, out _);
    }

    private static bool TryFloat(string s, float min, float max, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value >= min && value <= max;
}
