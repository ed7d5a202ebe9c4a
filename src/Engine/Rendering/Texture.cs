namespace Brunela.Engine.Rendering;

/// <summary>
/// A texture held as pixels in memory, row 0 at the top. The desktop backend uploads it on first
/// use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Name = name;
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    /// <summary>
    /// Seen at a grazing angle from afar (a line painted on the ground): the backend filters it
    /// along the slant as well as with mipmaps, so its pattern neither shimmers nor blurs away.
    /// </summary>
    public bool Grazing { get; set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it differs from what it has.</summary>
    public int Version { get; private set; }

    public Color32 this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    public void MarkChanged() => Version++;

    public void Fill(Color32 c)
    {
        Array.Fill(Pixels, c);
        MarkChanged();
    }
}
