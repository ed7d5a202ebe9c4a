using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// Keeps the text on its object naming the player's keys: <see cref="Template"/> with {confirm},
/// {bomb}, {cursor} and the other actions' names filled in (<see cref="InputBindings.Fill"/>), made
/// again when the bindings change.
/// </summary>
public sealed class KeyHint : Behaviour
{
    public string Template = "";

    private UiText? _text;
    private int _version = -1;

    public KeyHint() => RunsWhilePaused = true;

    /// <summary>Fills <paramref name="text"/> from <paramref name="template"/> now and keeps it so.</summary>
    public static UiText On(UiText text, string template)
    {
        text.Text = text.Owner.World.FillKeys(template);
        text.Owner.Add(new KeyHint { Template = template });
        return text;
    }

    protected override void OnCreate()
    {
        _text = Get<UiText>();
        Refresh();
    }

    protected override void EveryFrame() => Refresh();

    private void Refresh()
    {
        var bindings = Shared<AppSettings>().Bindings;
        if (_text == null || bindings.Version == _version) return;
        _version = bindings.Version;
        _text.Text = World.FillKeys(Template);
        _version = bindings.Version; // naming the keys in the player's language may have moved it on
    }
}
