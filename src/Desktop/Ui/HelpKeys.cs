using Brunela.Engine;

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

    /// <summary>The desktop's keys.</summary>
    public IReadOnlyList<(string Key, string What)> Global => _global;

    /// <summary>The pad's buttons: what each game key's buttons do, and the cursor's where it is wanted.</summary>
    public IReadOnlyList<(string Buttons, string What)> Pad => _pad;

    public void Update(InputBindings bindings, bool cursor)
    {
        if (bindings.Version == _version && cursor == _cursor) return;
        _version = bindings.Version;
        _cursor = cursor;

        _global.Clear();
        _global.Add(("F11, Alt+Enter", "Fullscreen on / off"));
        _global.Add((bindings.KeysText(GameAction.Mute), "Sound on / off"));
        _global.Add((bindings.KeysText(GameAction.Help), "Show / hide this help"));
        _global.Add((bindings.KeysText(GameAction.Back), "Close this help, back"));

        _pad.Clear();
        foreach (var action in InputBindings.Actions)
        {
            if (InputBindings.IsCursor(action) || bindings.Pads(action).Count == 0) continue;
            _pad.Add((bindings.PadsText(action), InputBindings.What(action) + ", as " + InputBindings.KeyName(InputBindings.KeyOf(action))));
        }
        if (cursor)
        {
            _pad.Add(("Left stick", "Move the pointer"));
            if (bindings.Pads(GameAction.Squash).Count > 0) _pad.Add((bindings.PadsText(GameAction.Squash), "Squash; hold and move to stroke"));
        }
    }
}
