using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>Shows its object's element only while a text has something to say (a notice box).</summary>
public sealed class ShowWhenText : Behaviour
{
    public UiText? Text;
    private UiElement? _element;

    public ShowWhenText() => RunsWhilePaused = true;

    protected override void OnCreate() => _element = Get<UiElement>();

    protected override void EveryFrame()
    {
        if (_element != null && Text != null) _element.Visible = !string.IsNullOrWhiteSpace(Text.Text);
    }
}
