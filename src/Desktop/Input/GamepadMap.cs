using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// The gamepad's buttons as the keys the game already answers to, so a pad plays the game with no
/// game code of its own: A (Cross) confirms as Enter, B (Circle) goes back as Esc, Start pauses as
/// P, d-pad up or Y (Triangle) runs as ↑, d-pad down or X (Square) stops as ↓, d-pad left and
/// right are ← and → (the settings' volume), and Select shows the key help as H. Any connected pad
/// counts. Presses go into the same per-frame key list as scripted keys, so they reach the
/// desktop's own keys (help, mute) as well as the game's.
/// </summary>
internal static class GamepadMap
{
    /// <summary>Pads looked at (raylib numbers them from 0).</summary>
    public const int MaxPads = 4;

    // Each mapped button and the key it stands for; never written after it is built. Loops go over
    // the array itself (no enumerator to allocate in the frame).
    private static readonly (GamepadButton Button, Key Key)[] Table =
    [
        (GamepadButton.RightFaceDown, Key.Enter),
        (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.MiddleRight, Key.P),
        (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.RightFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.RightFaceLeft, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right),
        (GamepadButton.MiddleLeft, Key.H),
    ];

    /// <summary>Each mapped button and the key it stands for.</summary>
    public static IReadOnlyList<(GamepadButton Button, Key Key)> Buttons => Table;

    /// <summary>The rows the key help adds while a pad is connected: the buttons, and what they do.</summary>
    public static IReadOnlyList<(string Buttons, string What)> HelpRows { get; } =
    [
        ("Pad A", "Confirm, as Enter (Cross)"),
        ("Pad B", "Back, as Esc (Circle)"),
        ("Start", "Pause, as P"),
        ("Pad ↑ / Y", "Run, as ↑ (Triangle)"),
        ("Pad ↓ / X", "Stop, as ↓ (Square)"),
        ("Pad ←", "Left, as ← (volume down)"),
        ("Pad →", "Right, as → (volume up)"),
        ("Select", "This help, as H"),
    ];

    /// <summary>The key a button stands for, or <see cref="Key.None"/> for a button the game does not use.</summary>
    public static Key KeyFor(GamepadButton button)
    {
        foreach (var (b, k) in Table)
            if (b == button) return k;
        return Key.None;
    }

    /// <summary>True while at least one pad is connected.</summary>
    public static bool AnyConnected()
    {
        for (int pad = 0; pad < MaxPads; pad++)
            if (Raylib.IsGamepadAvailable(pad)) return true;
        return false;
    }

    /// <summary>Marks in <paramref name="keysDown"/> (index = (int)Key) every key whose button is held on a connected pad.</summary>
    public static void SampleHeld(bool[] keysDown)
    {
        Array.Clear(keysDown);
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            foreach (var (button, key) in Table)
                if (Raylib.IsGamepadButtonDown(pad, button)) keysDown[(int)key] = true;
        }
    }

    /// <summary>
    /// Adds to <paramref name="keys"/> (from <paramref name="count"/>) the key of every button that
    /// went down this frame on a connected pad; returns the new count.
    /// </summary>
    public static int AddPressed(Key[] keys, int count)
    {
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            foreach (var (button, key) in Table)
                if (Raylib.IsGamepadButtonPressed(pad, button)) count = Add(keys, count, key);
        }
        return count;
    }

    /// <summary>Adds the keys of <paramref name="pressed"/> buttons to <paramref name="keys"/> from <paramref name="count"/>; returns the new count.</summary>
    public static int AddPressed(ReadOnlySpan<GamepadButton> pressed, Span<Key> keys, int count)
    {
        foreach (var b in pressed) count = Add(keys, count, KeyFor(b));
        return count;
    }

    // A key once, however many buttons stand for it; none past the end of the list.
    private static int Add(Span<Key> keys, int count, Key key)
    {
        if (key == Key.None || count >= keys.Length) return count;
        for (int i = 0; i < count; i++)
            if (keys[i] == key) return count;
        keys[count] = key;
        return count + 1;
    }
}
