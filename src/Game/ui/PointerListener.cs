using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// Press feedback for an on-screen button: the element shrinks to 0.9 of its current size when
/// the pointer goes down on it and grows back after the pointer goes up, snapping to its rest
/// scale once its x scale passes 1. It steps by game time, so the regrowth waits while the time
/// scale is 0.
/// </summary>
public class PointerListener : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The direction this button stands for; nothing reads it.</summary>
    public eMovementDirection Direction = eMovementDirection.Up;

    private Vector3 Tamini;
    private bool Pisado;
    private bool Soltado;
    private bool _pressed;

    /// <summary>The rest scale captured before the first frame.</summary>
    public Vector3 RestScale => Tamini;

    /// <summary>Pressed and not yet back at rest.</summary>
    public bool IsDown => Pisado;

    /// <summary>Released and regrowing (stays set if the rest scale is below 1 and was reached).</summary>
    public bool IsRegrowing => Soltado;

    /// <summary>Between pointer down and pointer up.</summary>
    public bool IsPressed => _pressed;

    protected override void BeforeFirstFrame() => Tamini = Placement.LocalScale;

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        _pressed = true;
        Placement.LocalScale *= 0.9f;
        Pisado = true;
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        Soltado = true;
        _pressed = false;
    }

    protected override void EveryFrame()
    {
        if (!_pressed && !Soltado) return;
        Vector3 s = Placement.LocalScale;
        if (s.X < Tamini.X && Soltado)
        {
            float f = 1f + 2f * Time.FrameTime;
            Placement.LocalScale = s * f;
            if (s.X * f > 1f)
            {
                Placement.LocalScale = Tamini;
                Pisado = false;
                Soltado = false;
            }
        }
    }
}
