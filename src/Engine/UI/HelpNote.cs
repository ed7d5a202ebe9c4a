namespace Brunela.Engine.UI;

/// <summary>
/// A line of the key help for something the player does without a button: how (a key, or what to
/// do with the pointer, such as "Drag") and what it does. The help lists it while its object is
/// active on a drawn canvas, after the buttons' keys.
/// </summary>
public sealed class HelpNote : Component
{
    public string How { get; set; } = "";
    public string What { get; set; } = "";
}
