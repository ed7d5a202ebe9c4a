using System.Numerics;

namespace Brunela.Engine.Rendering;

/// <summary>What a surface looks like: a colour (with alpha) times its main texture.</summary>
public sealed class Material
{
    public Material(string name, Color color, Texture? mainTexture = null)
    {
        Name = name;
        Color = color;
        MainTexture = mainTexture;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture? MainTexture { get; set; }

    /// <summary>Light-independent glow added to the lit colour (lamps, screens).</summary>
    public float Emission { get; set; }

    /// <summary>Texture repeats across the surface.</summary>
    public Vector2 Tiling { get; set; } = Vector2.One;

    /// <summary>Ignores lights entirely (sky, UI-like signs).</summary>
    public bool Unlit { get; set; }

    public bool IsTransparent => Color.A < 0.999f;

    /// <summary>A new material with the same name, colour, texture and settings.</summary>
    public Material Copy() => new(Name, Color, MainTexture) { Emission = Emission, Tiling = Tiling, Unlit = Unlit };

    /// <summary>Takes the name, colour, texture and settings of <paramref name="other"/>: what <see cref="Copy"/> gives, in this one.</summary>
    public void Set(Material other)
    {
        Name = other.Name;
        Color = other.Color;
        MainTexture = other.MainTexture;
        Emission = other.Emission;
        Tiling = other.Tiling;
        Unlit = other.Unlit;
    }
}
