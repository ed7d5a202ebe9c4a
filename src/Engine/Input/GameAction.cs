namespace Brunela.Engine.Input;

/// <summary>
/// What the player's keys and pad buttons are bound to (<see cref="InputBindings"/>). The first ten
/// press a key the game answers to (<see cref="InputBindings.KeyOf"/>); the cursor's move the
/// pointer of a pointing game and <see cref="Squash"/> presses it.
/// </summary>
public enum GameAction
{
    Confirm, Back, Pause, Up, Down, Left, Right, Bomb, Help, Mute,
    CursorUp, CursorDown, CursorLeft, CursorRight, Squash,
}
