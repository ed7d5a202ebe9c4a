/*
 * Vertical text placement; Top is the zero value, though UiText starts at Middle.
 */
namespace Brunela.Engine.UI;

public enum TextVAlign { Top, Middle, Bottom }
