using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// A second key for the button on the same object (the button's own <see cref="UiButton.Shortcut"/>
/// is the first). Like the first, it does nothing while a text field has the focus, while the
/// button is hidden or not interactable, or in a frame in which a panel opened or closed.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    public Key Key;

    private UiButton? _button;

    public KeyShortcut() => RunsWhilePaused = true;

    protected override void OnCreate() => _button = Get<UiButton>();

    protected override void EveryFrame()
    {
        var button = _button;
        if (Key == Key.None || button == null || !Input.KeyPressed(Key)) return;
        if (World.Ui.FocusedField != null || !button.Visible || !button.Interactable || !World.Ui.TakesInput(Owner)) return;
        if (World.Ui.ModalChangedFrame == Time.FrameCount) return; // the key opened or closed a panel this frame
        button.Click();
    }
}
