namespace Brunela.Engine.UI;

/// <summary>The characters the UI can draw. The desktop supplies its font's; headless, every printable one.</summary>
public interface IGlyphSet
{
    bool CanDraw(int codePoint);
}
