namespace Brunela.Engine.UI;

/// <summary>
/// The root of a UI: its children are laid out in reference units that scale with the window
/// (factor = min(width / reference width, height / reference height)).
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1280f;
    public float ReferenceHeight { get; set; } = 720f;
    public int SortOrder { get; set; }
}
