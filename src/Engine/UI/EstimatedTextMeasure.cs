using System.Globalization;

namespace Brunela.Engine.UI;

/// <summary>An estimate without a font: each character about <see cref="CharWidth"/> of the size wide (bold sans).</summary>
public sealed class EstimatedTextMeasure : ITextMeasure
{
    public const float CharWidth = 0.64f;

    public static EstimatedTextMeasure Instance { get; } = new();

    private EstimatedTextMeasure() { }

    public float Width(string text, float fontSize)
    {
        int widest = 0;
        foreach (var line in text.Split('\n')) widest = Math.Max(widest, new StringInfo(line).LengthInTextElements);
        return widest * fontSize * CharWidth;
    }
}
