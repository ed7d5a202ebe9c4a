namespace Brunela.Engine.UI;

/// <summary>
/// A one-line text field: click to focus, type, Backspace, Enter submits. Typed text is kept within
/// <see cref="Fit"/>; text set by code is taken as it is.
/// </summary>
public sealed class UiInputField : UiElement
{
    /// <summary>Code points a field without any limit still holds at most.</summary>
    public const int MaxCodePoints = 1000;

    public UiInputField() => RaycastTarget = true;

    public string Text { get; set; } = "";
    public string Placeholder { get; set; } = "";

    /// <summary>Characters as a reader counts them (a letter with its accents is one); 0 for no limit.</summary>
    public int CharacterLimit { get; set; } = 24;

    /// <summary>Code points (each accent counts); 0 for twice <see cref="CharacterLimit"/>.</summary>
    public int CodePointLimit { get; set; }
    public float FontSize { get; set; } = 24f;
    public bool Focused { get; internal set; }
    public Color Color { get; set; } = new(1f, 1f, 1f, 0.92f);
    public Color TextColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);
    [field: OwnCopy] public SceneEvent<string> OnSubmit { get; private set; } = new();

    public void Focus() => World.Ui.Focus(this);

    /// <summary>
    /// <paramref name="text"/> as this field would hold it had it been typed: composed, only what the
    /// UI can draw, cut to the limits. For text from outside, such as a stored name.
    /// </summary>
    public string Fit(string? text)
    {
        int characters = CharacterLimit > 0 ? CharacterLimit : int.MaxValue;
        int codePoints = CodePointLimit > 0 ? CodePointLimit : CharacterLimit > 0 ? CharacterLimit * 2 : MaxCodePoints;
        codePoints = Math.Min(codePoints, MaxCodePoints);
        var glyphs = IsAttached ? World.Ui.Glyphs : PrintableGlyphs.Instance;
        return FieldText.Fit(text ?? "", characters, codePoints, glyphs);
    }

    protected internal override void OnCloned(Component original) => OnSubmit = new SceneEvent<string>();

    protected internal override void OnReused(Component original) => OnSubmit.Clear();
}
