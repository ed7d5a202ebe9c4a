using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>The first pad's buttons pressed this frame, as the keys they stand for (<see cref="GamepadMap"/>).</summary>
internal static class GamepadInput
{
    private static readonly (PadButton Pad, GamepadButton Raylib)[] Buttons =
    [
        (PadButton.FaceDown, GamepadButton.RightFaceDown),
        (PadButton.FaceRight, GamepadButton.RightFaceRight),
        (PadButton.FaceLeft, GamepadButton.RightFaceLeft),
        (PadButton.FaceUp, GamepadButton.RightFaceUp),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight),
    ];

    /// <summary>A pad is plugged in.</summary>
    public static bool Present => Raylib.IsGamepadAvailable(0);

    /// <summary>Adds the keys of this frame's pad presses to <paramref name="keys"/> from <paramref name="count"/>.</summary>
    public static int Collect(Key[] keys, int count)
    {
        if (!Present) return count;
        Span<PadButton> pressed = stackalloc PadButton[Buttons.Length];
        int n = 0;
        foreach (var (pad, rl) in Buttons)
            if (Raylib.IsGamepadButtonPressed(0, rl)) pressed[n++] = pad;
        return GamepadMap.AddPressed(pressed[..n], keys, count);
    }
}
