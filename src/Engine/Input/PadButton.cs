namespace Brunela.Engine.Input;

/// <summary>A gamepad's buttons, named by where they sit (an Xbox pad's letters; A is Cross on a PlayStation pad).</summary>
public enum PadButton
{
    None,
    A, B, X, Y,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Select, Start,
    Up, Down, Left, Right,
    LeftStick, RightStick,
}
