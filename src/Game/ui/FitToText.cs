using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// Sizes a backing box to the text it carries (a name sign): the width is the text's as the UI
/// measures it (<see cref="UiSystem.Measure"/>: the window's font) plus <see cref="Padding"/>,
/// between <see cref="MinWidth"/> and <see cref="MaxWidth"/>, and the text's own box follows; a text
/// wider than that is drawn smaller to stay inside. Re-measured only when the text changes.
/// </summary>
public sealed class FitToText : Behaviour
{
    public UiText Text = null!;
    public UiElement Back = null!;
    public float Padding = 28f;
    public float MinWidth = 90f;
    public float MaxWidth = 420f;

    private string? _measured;

    public FitToText() => RunsWhilePaused = true;

    protected override void OnEnable()
    {
        if (Text != null) Text.ShrinkToFit = true;
        Fit();
    }

    protected override void EveryFrame() => Fit();

    /// <summary>The width the box gets for <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    public float WidthFor(string text, float fontSize) =>
        Math.Clamp(World.Ui.Measure.Width(text, fontSize) + Padding, MinWidth, MaxWidth);

    private void Fit()
    {
        if (Text == null || Back == null || ReferenceEquals(_measured, Text.Text)) return;
        _measured = Text.Text;
        float w = WidthFor(Text.Text, Text.FontSize);
        Back.Size = Back.Size with { X = w };
        Text.Size = Text.Size with { X = w - Padding * 0.5f };
    }
}
