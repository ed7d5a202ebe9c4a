namespace Brunela.Game.UI;

/// <summary>The direction a direction button stands for.</summary>
public enum eMovementDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}
