using System.Numerics;

namespace Brunela.Engine;

/// <summary>A rectangle in screen pixels, origin bottom-left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
}

/// <summary>
/// The root of a UI: its children are laid out in reference units that scale with the window
/// (factor = min(width / reference width, height / reference height)).
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1280f;
    public float ReferenceHeight { get; set; } = 720f;
    public int SortOrder { get; set; }
}

/// <summary>
/// Something on a canvas. Its rectangle: the point <see cref="Anchor"/> (0..1) of the parent's
/// rectangle, moved by the object's local position (x, y) in reference units, is where the
/// <see cref="Pivot"/> (0..1) of a <see cref="Size"/>-sized box sits; the object's local scale
/// (x, y, and that of its parents) scales it about the pivot. Objects on a canvas without an
/// element fill their parent's rectangle, moved and scaled the same way.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Size { get; set; } = new(100f, 30f);

    /// <summary>Fill the parent's rectangle instead of using <see cref="Size"/>.</summary>
    public bool Stretch { get; set; }

    /// <summary>Takes pointer presses.</summary>
    public bool RaycastTarget { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>The pointer is over it (set by the UI system each frame).</summary>
    public bool Hovered { get; internal set; }

    /// <summary>A press began on it and the pointer is still held.</summary>
    public bool Pressed { get; internal set; }
}

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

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
}

/// <summary>
/// A part of a texture with a pivot, drawn by an image. The pivot is normalised over
/// <see cref="Rect"/> with (0, 0) at its bottom-left corner, as UI pivots are; (0.5, 0.5) is the centre.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture) : this(texture, new ScreenRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { }

    public Sprite(Texture texture, ScreenRect rect, Vector2 pivot)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public Texture Texture { get; }
    /// <summary>Pixels of the texture, origin top-left.</summary>
    public ScreenRect Rect { get; }
    public Vector2 Pivot { get; }
}

/// <summary>How an image places its sprite in its rectangle.</summary>
public enum SpriteFit
{
    /// <summary>Stretched over the whole rectangle.</summary>
    Fill,

    /// <summary>As large as fits with the sprite's own proportions; the sprite's pivot sits at the same relative point of the rectangle.</summary>
    Contain,

    /// <summary>At the sprite's own pixel size, scaled with the canvas; the sprite's pivot sits on the image's pivot point.</summary>
    Native,
}

public sealed class UiImage : UiElement
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Corner radius in reference units for an image without a sprite.</summary>
    public float CornerRadius { get; set; }
    public SpriteFit Fit { get; set; } = SpriteFit.Fill;

    /// <summary>
    /// Where the sprite is drawn, given the image's rectangle and its scale (reference units to
    /// pixels); the rectangle itself without a sprite or when the sprite fills it.
    /// </summary>
    public ScreenRect SpriteRect(ScreenRect rect, float scale)
    {
        if (Sprite is not { } sprite || Fit == SpriteFit.Fill) return rect;
        float sw = sprite.Rect.Width, sh = sprite.Rect.Height;
        if (sw <= 0f || sh <= 0f) return new ScreenRect(rect.X, rect.Y, 0f, 0f);
        Vector2 p = sprite.Pivot;
        if (Fit == SpriteFit.Contain)
        {
            float s = MathF.Min(rect.Width / sw, rect.Height / sh);
            float w = sw * s, h = sh * s;
            return new ScreenRect(rect.X + p.X * (rect.Width - w), rect.Y + p.Y * (rect.Height - h), w, h);
        }
        float nw = sw * scale, nh = sh * scale;
        float x = rect.X + Pivot.X * rect.Width, y = rect.Y + Pivot.Y * rect.Height;
        return new ScreenRect(x - p.X * nw, y - p.Y * nh, nw, nh);
    }
}

/// <summary>A clickable control: raises <see cref="OnClick"/> when a press on it is released on it, or on its key.</summary>
public sealed class UiButton : UiElement
{
    public UiButton() => RaycastTarget = true;

    public bool Interactable { get; set; } = true;
    public Color Color { get; set; } = new(0.2f, 0.45f, 0.85f, 1f);
    public Color HoverColor { get; set; } = new(0.3f, 0.55f, 0.95f, 1f);
    public Color PressedColor { get; set; } = new(0.12f, 0.3f, 0.65f, 1f);
    public Sprite? Sprite { get; set; }
    public float CornerRadius { get; set; } = 12f;
    /// <summary>The key that clicks it, shown in the help overlay.</summary>
    public Key Shortcut { get; set; }
    /// <summary>What the shortcut does, for the help overlay.</summary>
    public string ShortcutHelp { get; set; } = "";
    [field: OwnCopy] public SceneEvent OnClick { get; private set; } = new();

    public void Click()
    {
        if (!Interactable) return;
        OnClick.Invoke();
    }

    protected internal override void OnCloned(Component original) => OnClick = new SceneEvent();

    protected internal override void OnReused(Component original) => OnClick.Clear();
}

public sealed class UiToggle : UiElement
{
    public UiToggle() => RaycastTarget = true;

    private bool _isOn;

    /// <summary>On or off; a change raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/> (showing a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public bool Interactable { get; set; } = true;
    public string Label { get; set; } = "";
    public Color Color { get; set; } = new(0.95f, 0.95f, 0.95f, 1f);
    /// <summary>The key that flips it, shown in the help overlay.</summary>
    public Key Shortcut { get; set; }
    /// <summary>What the shortcut does, for the help overlay.</summary>
    public string ShortcutHelp { get; set; } = "";
    [field: OwnCopy] public SceneEvent<bool> OnValueChanged { get; private set; } = new();

    protected internal override void OnCloned(Component original) => OnValueChanged = new SceneEvent<bool>();

    protected internal override void OnReused(Component original) => OnValueChanged.Clear();
}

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

/// <summary>Pointer data given to pointer handlers.</summary>
public readonly record struct PointerEvent(Vector2 Position);

/// <summary>Receives the pointer going down on its object's UI element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>Receives the pointer going up after it went down on its object's UI element.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
