using System.Globalization;
using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.Spiders;

/// <summary>
/// The boss's hit cue: a bar above it, turned to face the camera, that empties from the right as
/// its hit points drop, and the number left; both go when it dies. Its sign (how to beat it) shows
/// as it arrives and goes once the player has landed <see cref="SignHits"/> hits.
/// </summary>
public sealed class BossHealthBar : Behaviour
{
    public spidergordojefe Boss = null!;
    public SceneObject Bar = null!;
    public SceneObject Fill = null!;
    public WorldText? Label;

    /// <summary>Hits after which the player has plainly got it, and the sign goes.</summary>
    public int SignHits = 10;

    private int _max = 1, _shown = int.MinValue;
    private Vector3 _fullScale, _fullAt;

    protected override void BeforeFirstFrame()
    {
        _max = Math.Max(1, Boss.Vida);
        _fullScale = Fill.Placement.LocalScale;
        _fullAt = Fill.Placement.LocalPosition;
        Boss.MuestraCartel();
    }

    protected override void EveryFrame()
    {
        if (Boss.Muerta)
        {
            if (Bar.ActiveSelf) Bar.SetActive(false);
            return;
        }
        // Square to the view, its own x axis to the screen's right.
        if (World.Render.ActiveCamera is { } camera) Bar.Placement.LookAlong(-camera.Placement.Forward);
        int v = Boss.Vida;
        if (v == _shown) return;
        _shown = v;
        if (_max - v >= SignHits && Boss.Cartel is { ActiveSelf: true } sign) sign.SetActive(false);
        float f = Math.Clamp(v / (float)_max, 0f, 1f);
        Fill.Placement.LocalScale = _fullScale with { X = _fullScale.X * f };
        // Anchored at its left end on the screen.
        Fill.Placement.LocalPosition = _fullAt with { X = _fullAt.X - _fullScale.X * (1f - f) * 0.5f };
        if (Label != null) Label.Text = v.ToString(CultureInfo.InvariantCulture);
    }
}
