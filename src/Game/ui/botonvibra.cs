using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// Makes its element pulse in size without end: it grows until its x scale passes
/// <see cref="Cantidad"/>, then shrinks until it drops below 1, compounding a step of
/// frame time × 3.6 / (20 × <see cref="Cantidad"/>) each frame. It steps by game time, so it
/// stands still while the time scale is 0.
/// </summary>
public sealed class botonvibra : Behaviour
{
    /// <summary>The element that pulses; set to this component's own object before the first frame.</summary>
    public Placement? Btn;

    private Vector3 tamini;
    private bool hincha = true;

    /// <summary>Upper x scale of the pulse; a larger value also slows it.</summary>
    public float Cantidad = 1.1f;

    /// <summary>The local scale captured before the first frame.</summary>
    public Vector3 StartScale => tamini;

    /// <summary>True while growing.</summary>
    public bool Growing => hincha;

    protected override void BeforeFirstFrame()
    {
        Btn = Placement;
        tamini = Btn.LocalScale;
    }

    protected override void EveryFrame()
    {
        var btn = Btn!;
        Vector3 s = btn.LocalScale;
        float k = Time.FrameTime * 3.6f / (20f * Cantidad);
        Vector3 next;
        if (hincha)
        {
            next = s * (1f + k);
            if (next.X > Cantidad) hincha = false;
        }
        else
        {
            next = s * (1f - k);
            if (next.X < 1f) hincha = true;
        }
        btn.LocalScale = next;
    }
}
