using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// The UI font: a TrueType font of the system (DejaVu Sans first), rasterised once at a large size
/// with Latin-1, Latin Extended-A and common punctuation; the built-in font when none is found.
/// </summary>
internal sealed unsafe class FontKit : IDisposable
{
    public const int RasterSize = 64;

    /// <summary>Where common systems keep a suitable font, best first.</summary>
    public static IReadOnlyList<string> Candidates { get; } =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private readonly bool _owned;

    private FontKit(Font font, bool owned, string source)
    {
        Font = font;
        _owned = owned;
        Source = source;
        Glyphs = new GlyphList(GlyphValues(font));
    }

    /// <summary>The characters this font draws (others would show as "?"), for what text fields take.</summary>
    public GlyphList Glyphs { get; }

    public Font Font { get; }

    /// <summary>The font file, or "built-in".</summary>
    public string Source { get; }

    public bool IsBuiltIn => !_owned;

    /// <summary>Extra space between letters, as a fraction of the text size (the built-in font needs some).</summary>
    public float SpacingRatio => _owned ? 0f : 0.1f;

    /// <summary>Code points rasterised: printable ASCII, Latin-1 (× among them), Latin Extended-A, punctuation, arrows, the minus sign, marks.</summary>
    public static int[] CodePoints()
    {
        var list = new List<int>(400);
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A,
            0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605, 0x2713, 0x2717, 0x25B6, 0x25C0, 0x266A]);
        return list.ToArray();
    }

    // A glyph the font file lacked has no width and nothing to draw.
    private static List<int> GlyphValues(Font font)
    {
        var values = new List<int>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo g = font.Glyphs[i];
            if (g.AdvanceX > 0 || g.Image.Width > 0) values.Add(g.Value);
        }
        return values;
    }

    public static FontKit Load(ILog log)
    {
        foreach (string path in Candidates)
        {
            if (!File.Exists(path)) continue;
            int[] cps = CodePoints();
            var font = Raylib.LoadFontEx(path, RasterSize, cps, cps.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                log.Warning($"Font: could not load {path}; trying the next one");
                continue;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return new FontKit(font, true, path);
        }
        log.Warning("Font: no TrueType font found; using the built-in font (Latin-1 only)");
        return new FontKit(Raylib.GetFontDefault(), false, "built-in");
    }

    public void Dispose()
    {
        if (_owned && Font.Texture.Id != 0) Raylib.UnloadFont(Font);
    }
}
