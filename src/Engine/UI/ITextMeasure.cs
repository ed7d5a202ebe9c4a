namespace Brunela.Engine.UI;

/// <summary>How wide a text is drawn: the desktop measures with its font, a headless world estimates.</summary>
public interface ITextMeasure
{
    /// <summary>Width in reference units of the widest line of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    float Width(string text, float fontSize);
}
