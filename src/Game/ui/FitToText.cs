using System.Globalization;
using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// Sizes a backing box to the text it carries (a name sign): the width grows with the text's
/// characters, between <see cref="MinWidth"/> and <see cref="MaxWidth"/>, and the text's own box
/// follows. Re-measured only when the text changes.
/// </summary>
public sealed class FitToText : Behaviour
{
    public UiText Text = null!;
    public UiElement Back = null!;
    /// <summary>Width of one character as a share of the font size (bold sans: about 0.64).</summary>
    public float CharWidth = 0.64f;
    public float Padding = 28f;
    public float MinWidth = 90f;
    public float MaxWidth = 420f;

    private string? _measured;

    public FitToText() => RunsWhilePaused = true;

    protected override void OnEnable() => Fit();

    protected override void EveryFrame() => Fit();

    /// <summary>The width the box gets for <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    public float WidthFor(string text, float fontSize)
    {
        int chars = new StringInfo(text).LengthInTextElements;
        return Math.Clamp(chars * fontSize * CharWidth + Padding, MinWidth, MaxWidth);
    }

    private void Fit()
    {
        if (Text == null || Back == null || ReferenceEquals(_measured, Text.Text)) return;
        _measured = Text.Text;
        float w = WidthFor(Text.Text, Text.FontSize);
        Back.Size = Back.Size with { X = w };
        Text.Size = Text.Size with { X = w - Padding * 0.5f };
    }
}
