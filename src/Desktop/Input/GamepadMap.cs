using System.Numerics;
using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// The connected gamepads as the player's hands (<see cref="HandInput"/>): raylib's buttons as the
/// engine's <see cref="PadButton"/>s, and the left stick. Any connected pad counts; what a button
/// does is the player's bindings' business (<see cref="InputBindings"/>: by default A confirms as
/// Enter, B goes back as Esc, Start pauses, the d-pad and Y and X are the arrows, Select shows the
/// key help, RB throws a bomb and RT squashes).
/// </summary>
internal static class GamepadMap
{
    /// <summary>Pads looked at (raylib numbers them from 0).</summary>
    public const int MaxPads = 4;

    // raylib's button for each engine button (index = (int)PadButton); never written after it is built.
    private static readonly GamepadButton[] Table = BuildTable();

    private static GamepadButton[] BuildTable()
    {
        var t = new GamepadButton[HandInput.PadButtonCount];
        t[(int)PadButton.A] = GamepadButton.RightFaceDown;
        t[(int)PadButton.B] = GamepadButton.RightFaceRight;
        t[(int)PadButton.X] = GamepadButton.RightFaceLeft;
        t[(int)PadButton.Y] = GamepadButton.RightFaceUp;
        t[(int)PadButton.LeftBumper] = GamepadButton.LeftTrigger1;
        t[(int)PadButton.RightBumper] = GamepadButton.RightTrigger1;
        t[(int)PadButton.LeftTrigger] = GamepadButton.LeftTrigger2;
        t[(int)PadButton.RightTrigger] = GamepadButton.RightTrigger2;
        t[(int)PadButton.Select] = GamepadButton.MiddleLeft;
        t[(int)PadButton.Start] = GamepadButton.MiddleRight;
        t[(int)PadButton.Up] = GamepadButton.LeftFaceUp;
        t[(int)PadButton.Down] = GamepadButton.LeftFaceDown;
        t[(int)PadButton.Left] = GamepadButton.LeftFaceLeft;
        t[(int)PadButton.Right] = GamepadButton.LeftFaceRight;
        t[(int)PadButton.LeftStick] = GamepadButton.LeftThumb;
        t[(int)PadButton.RightStick] = GamepadButton.RightThumb;
        return t;
    }

    /// <summary>raylib's button for an engine button.</summary>
    public static GamepadButton ButtonFor(PadButton b) => (uint)b < (uint)Table.Length ? Table[(int)b] : GamepadButton.Unknown;

    /// <summary>The engine button for one of raylib's, or <see cref="PadButton.None"/>.</summary>
    public static PadButton FromRaylib(GamepadButton b)
    {
        for (int i = 1; i < Table.Length; i++)
            if (Table[i] == b) return (PadButton)i;
        return PadButton.None;
    }

    /// <summary>True while at least one pad is connected.</summary>
    public static bool AnyConnected()
    {
        for (int pad = 0; pad < MaxPads; pad++)
            if (Raylib.IsGamepadAvailable(pad)) return true;
        return false;
    }

    /// <summary>
    /// Marks in <paramref name="held"/> (index = (int)PadButton) every button held on a connected pad,
    /// and returns the left stick pushed farthest (up positive).
    /// </summary>
    public static Vector2 Sample(bool[] held)
    {
        var stick = Vector2.Zero;
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            for (int i = 1; i < Table.Length; i++)
                if (Raylib.IsGamepadButtonDown(pad, Table[i])) held[i] = true;
            var s = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            if (s.LengthSquared() > stick.LengthSquared()) stick = s;
        }
        return stick;
    }
}
