using System.Numerics;
using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>What the scripts hold this frame, on top of the keyboard and the pads.</summary>
internal sealed class ScriptedHands
{
    public readonly bool[] KeyHeld = new bool[InputState.KeyCount];
    public readonly bool[] PadHeld = new bool[HandInput.PadButtonCount];
    public Vector2 Stick;

    /// <summary>A pad script has begun: a pad counts as connected (the help lists its buttons).</summary>
    public bool PadStarted;
}
