using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// A click hook on the button of its own object. The hook does nothing: each button's own handler
/// plays its click sound, so a sound here would play it twice.
/// </summary>
public sealed class ButtonSound : Behaviour
{
    private UiButton? _button;

    /// <summary>The button whose clicks reach <see cref="OnClick"/>, once set up.</summary>
    public UiButton? Button => _button;

    protected override void BeforeFirstFrame()
    {
        _button = Get<UiButton>();
        _button?.OnClick.Add(OnClick);
    }

    private void OnClick()
    {
    }
}
