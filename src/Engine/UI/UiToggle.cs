namespace Brunela.Engine.UI;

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
