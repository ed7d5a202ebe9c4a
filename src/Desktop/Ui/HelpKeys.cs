using Brunela.Engine;
using Brunela.Game.UI;

namespace Brunela.Desktop;

/// <summary>
/// The key help's own rows, in the player's keys: the keys the desktop handles (fullscreen, sound,
/// the help, back) and a pad's buttons while one is connected, with the stick and the squash
/// button where the scene is played by pointing (the scene's own notes give the keyboard's). Made again only when the bindings or what is shown change, so the help
/// allocates nothing while it stays up.
/// </summary>
internal sealed class HelpKeys
{
    private readonly List<(string Key, string What)> _global = new();
    private readonly List<(string Buttons, string What)> _pad = new();
    private int _version = -1;
    private bool _cursor;
    private int _language = -1;

    /// <summary>The desktop's keys.</summary>
    public IReadOnlyList<(string Key, string What)> Global => _global;

    /// <summary>The pad's buttons: what each game key's buttons do, and the cursor's where it is wanted.</summary>
    public IReadOnlyList<(string Buttons, string What)> Pad => _pad;

    /// <summary>Makes the rows again when the bindings, the language or whether the cursor is wanted changed.</summary>
    public void Update(World world, InputBindings bindings, bool cursor)
    {
        int language = world.Shared<AppSettings>().Version;
        if (bindings.Version == _version && cursor == _cursor && language == _language) return;
        _version = bindings.Version;
        _cursor = cursor;
        _language = language;

        _global.Clear();
        _global.Add(("F11, Alt+" + bindings.ShownName(Key.Enter), world.Text("help.host.fullscreen")));
        _global.Add((bindings.KeysText(GameAction.Mute), world.Text("help.host.sound")));
        _global.Add((bindings.KeysText(GameAction.Help), world.Text("help.host.help")));
        _global.Add((bindings.KeysText(GameAction.Back), world.Text("help.host.back")));

        _pad.Clear();
        foreach (var action in InputBindings.Actions)
        {
            if (InputBindings.IsCursor(action) || bindings.Pads(action).Count == 0) continue;
            _pad.Add((bindings.PadsText(action), world.Text("help.pad.as", world.ActionName(action), bindings.ShownName(InputBindings.KeyOf(action)))));
        }
        if (cursor)
        {
            _pad.Add((world.Text("help.pad.stick"), world.Text("help.pad.pointer")));
            if (bindings.Pads(GameAction.Squash).Count > 0) _pad.Add((bindings.PadsText(GameAction.Squash), world.Text("help.pad.squash")));
        }
    }
}
