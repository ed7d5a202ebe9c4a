using System.Numerics;

namespace Brunela.Engine.Input;

/// <summary>
/// What the player's hands do in one frame, before the bindings: the keyboard's keys held and
/// pressed (a press may come and go inside the frame), the pad's buttons held and its left stick.
/// A host fills it every frame (the desktop from the window and its scripts, a test by hand).
/// </summary>
public sealed class HandInput
{
    public const int PadButtonCount = (int)PadButton.RightStick + 1;

    public readonly bool[] KeyHeld = new bool[InputState.KeyCount];
    public readonly bool[] KeyPressed = new bool[InputState.KeyCount];
    public readonly bool[] PadHeld = new bool[PadButtonCount];

    /// <summary>The left stick: each axis −1 to 1, up positive.</summary>
    public Vector2 Stick;

    /// <summary>Clears the keys pressed (the edges of one frame); what is held stays.</summary>
    public void EndFrame() => Array.Clear(KeyPressed);
}
