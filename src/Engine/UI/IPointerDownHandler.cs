namespace Brunela.Engine.UI;

/// <summary>Receives the pointer going down on its object's UI element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}
