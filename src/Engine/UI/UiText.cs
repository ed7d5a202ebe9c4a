namespace Brunela.Engine.UI;

public sealed class UiText : UiElement
{
    private string? _text = "";
    private char[] _chars = [];
    private int _charCount;

    /// <summary>The text. After <see cref="SetText"/> the first read makes the string (once).</summary>
    public string Text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            bool same = _text != null ? string.Equals(value, _text, StringComparison.Ordinal) : value.AsSpan().SequenceEqual(TextSpan);
            _text = value;
            if (!same) TextVersion++;
        }
    }

    /// <summary>
    /// Sets the text from characters, without making a string: for texts that change every frame
    /// (counters formatted with <c>TryFormat</c> into a stack buffer). Nothing changes when the
    /// characters are the text already.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(TextSpan)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(Math.Max(16, text.Length), 2 * _chars.Length)];
        text.CopyTo(_chars);
        _charCount = text.Length;
        _text = null;
        TextVersion++;
    }

    /// <summary>The text's characters, with no string made.</summary>
    public ReadOnlySpan<char> TextSpan => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);

    /// <summary>Goes up whenever the text is set to another value (a cache of the drawn text compares it).</summary>
    public int TextVersion { get; private set; }

    /// <summary>Font size in reference units.</summary>
    public float FontSize { get; set; } = 24f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;
    /// <summary>Draws a soft dark outline so the text reads over any background.</summary>
    public bool Shadow { get; set; } = true;

    /// <summary>Drawn smaller, never larger, when at <see cref="FontSize"/> it would not fit its box (a text that comes from outside).</summary>
    public bool ShrinkToFit { get; set; }
}
