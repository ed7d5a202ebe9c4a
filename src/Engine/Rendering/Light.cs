namespace Brunela.Engine.Rendering;

/// <summary>A light. Directional lights shine along the object's forward; spots too, from its position.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot, in degrees.</summary>
    public float SpotAngle { get; set; } = 45f;
    public bool Enabled { get; set; } = true;
}
