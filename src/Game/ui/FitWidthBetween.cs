using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// Keeps a UI element no wider than the room its canvas leaves between <see cref="Left"/> and
/// <see cref="Right"/> reference units from its edges (at most <see cref="MaxWidth"/>), so a line
/// along the bottom stops short of a button in the corner at any window and UI size; a text in it
/// is drawn smaller rather than run under the button. Sized again only when the scale changes.
/// </summary>
public sealed class FitWidthBetween : Behaviour
{
    public UiElement Element = null!;
    public float Left, Right, MaxWidth = float.MaxValue;

    private float _scale = -1f;
    private int _width = -1;

    public FitWidthBetween() => RunsWhilePaused = true;

    protected override void OnEnable()
    {
        if (Element is UiText text) text.ShrinkToFit = true;
        Fit();
    }

    protected override void EveryFrame() => Fit();

    private void Fit()
    {
        if (Element == null || UiSystem.CanvasOf(Owner) is not { } canvas) return;
        float scale = World.Ui.ScaleOf(canvas);
        if (scale == _scale && World.ScreenWidth == _width) return;
        (_scale, _width) = (scale, World.ScreenWidth);
        float room = World.ScreenWidth / MathF.Max(scale, 1e-3f) - Left - Right;
        Element.Size = Element.Size with { X = Math.Clamp(room, 0f, MaxWidth) };
    }
}
