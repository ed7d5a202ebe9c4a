namespace Brunela.Engine.UI;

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
