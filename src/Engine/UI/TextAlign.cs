/*
 * Horizontal text placement; Left is the zero value, though UiText starts at Center.
 */
namespace Brunela.Engine.UI;

public enum TextAlign { Left, Center, Right }
