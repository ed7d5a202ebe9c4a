using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// The gamepad's buttons as the keys the game already answers to, so a pad plays the game with no
/// game code of its own: A (Cross) confirms as Enter, B (Circle) goes back as Esc, Start pauses as
/// P, d-pad up or Y (Triangle) runs as ↑, d-pad down or X (Square) stops as ↓, and Select shows
/// the key help as H. Any connected pad counts.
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

    /// <summary>True on the frame a button standing for <paramref name="key"/> went down on a connected pad.</summary>
    public static bool Pressed(Key key)
    {
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            foreach (var (button, k) in Table)
                if (k == key && Raylib.IsGamepadButtonPressed(pad, button)) return true;
        }
        return false;
    }
}
