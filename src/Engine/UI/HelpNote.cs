namespace Brunela.Engine.UI;

/// <summary>
/// A line of the key help for something the player does without a button: how (a key, or what to
/// do with the pointer, such as "Drag") and what it does. The help lists it while its object is
/// active on a drawn canvas, after the buttons' keys. Either text may name the player's keys as
/// {bomb}, {squash}, {cursor} (<see cref="InputBindings.Fill"/>).
/// </summary>
public sealed class HelpNote : Component
{
    private int _version = -1;
    private string _how = "", _what = "", _howTemplate = "", _whatTemplate = "";

    public string How { get => _howTemplate; set { _howTemplate = value; _version = -1; } }
    public string What { get => _whatTemplate; set { _whatTemplate = value; _version = -1; } }

    /// <summary>The texts with the player's keys filled in, made again only when the bindings change.</summary>
    public (string How, string What) Shown(InputBindings bindings)
    {
        if (bindings.Version != _version)
        {
            _version = bindings.Version;
            _how = bindings.Fill(How);
            _what = bindings.Fill(What);
        }
        return (_how, _what);
    }
}
