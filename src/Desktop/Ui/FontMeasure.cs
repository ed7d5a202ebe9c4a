using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>Measures texts with the window's UI font, for the game's signs that size themselves to their text.</summary>
internal sealed class FontMeasure(FontKit fonts) : ITextMeasure
{
    public float Width(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f)) return 0f;
        float widest = 0f;
        foreach (var line in text.Split('\n'))
            if (line.Length > 0) widest = MathF.Max(widest, Raylib.MeasureTextEx(fonts.Font, line, fontSize, fontSize * fonts.SpacingRatio).X);
        return widest;
    }
}
