namespace Brunela.Engine.UI;

/// <summary>Receives the pointer going up after it went down on its object's UI element.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
