namespace Brunela.Engine.Rendering;

/// <summary>Text drawn at a world point (a name sign above a runner), facing the viewer.</summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";
    /// <summary>Height in screen pixels at the reference resolution.</summary>
    public float Size { get; set; } = 24f;
    public Color Color { get; set; } = Color.White;
    public Color Background { get; set; } = new(0, 0, 0, 0.5f);
    public bool Visible { get; set; } = true;
}
