namespace Brunela.Engine;

/// <summary>A pad's buttons by their place (the layout names them differently on every make).</summary>
public enum PadButton
{
    /// <summary>The bottom face button: confirm.</summary>
    FaceDown,
    /// <summary>The right face button: back.</summary>
    FaceRight,
    /// <summary>The left face button: stop.</summary>
    FaceLeft,
    /// <summary>The top face button: run.</summary>
    FaceUp,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    /// <summary>The middle right button: pause.</summary>
    Start,
}

/// <summary>
/// What a pad's buttons do: each stands for a key, so every screen's key works from the pad too.
/// Confirm is Enter, back is Esc, pause is P, run and stop are Up and Down (on the d-pad and on
/// the top and left face buttons), left and right are the arrows.
/// </summary>
public static class GamepadMap
{
    private static readonly (PadButton Button, Key Key, string Name, string What)[] Rows =
    [
        (PadButton.FaceDown, Key.Enter, "A / Cross", "Confirm (Enter)"),
        (PadButton.FaceRight, Key.Escape, "B / Circle", "Back (Esc)"),
        (PadButton.Start, Key.P, "Start", "Pause (P)"),
        (PadButton.FaceUp, Key.Up, "Y / Triangle", "Run (↑)"),
        (PadButton.DpadUp, Key.Up, "D-pad up", "Run (↑)"),
        (PadButton.FaceLeft, Key.Down, "X / Square", "Stop (↓)"),
        (PadButton.DpadDown, Key.Down, "D-pad down", "Stop (↓)"),
        (PadButton.DpadLeft, Key.Left, "D-pad left", "Left (←)"),
        (PadButton.DpadRight, Key.Right, "D-pad right", "Right (→)"),
    ];

    /// <summary>The key a pad button stands for.</summary>
    public static Key KeyFor(PadButton b)
    {
        foreach (var r in Rows)
            if (r.Button == b) return r.Key;
        return Key.None;
    }

    /// <summary>Every button with its name on a pad and what it does, for the help.</summary>
    public static IEnumerable<(PadButton Button, string Name, string What)> Help()
    {
        foreach (var r in Rows) yield return (r.Button, r.Name, r.What);
    }

    /// <summary>Adds the keys of the buttons pressed this frame to <paramref name="keys"/> from <paramref name="count"/>; returns the new count.</summary>
    public static int AddPressed(ReadOnlySpan<PadButton> pressed, Span<Key> keys, int count)
    {
        foreach (var b in pressed)
        {
            var k = KeyFor(b);
            if (k == Key.None || count >= keys.Length) continue;
            bool seen = false;
            for (int i = 0; i < count; i++) seen |= keys[i] == k;
            if (!seen) keys[count++] = k;
        }
        return count;
    }
}
