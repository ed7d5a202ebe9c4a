using Brunela.Engine;
using Brunela.Game.Content;
using Color = Brunela.Engine.Rendering.Color;
using PromoPaths = Brunela.Game.Config.PromoServer;

namespace Brunela.PromoServer;

/// <summary>
/// The folder the server serves: the three promotion files under it, written on first use and
/// left alone afterwards, so a user can put in an icon, a title or a link of their own.
/// </summary>
public static class PromoFolder
{
    public const string Title = "Lantern Lake\nCalm night fishing";
    public const string Link = "com.corvanplay.lanternlake\n";
    public const int IconSize = 128;

    /// <summary>The user's folder for the server: the local application data folder's "brunela-promo".</summary>
    public static string Default() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "brunela-promo");

    /// <summary>Writes whichever of the three files is missing; returns the ones it wrote.</summary>
    public static IReadOnlyList<string> Prepare(string root)
    {
        var written = new List<string>();
        Write(root, PromoPaths.IconPath, () => Icon(), written);
        Write(root, PromoPaths.TitlePath, () => System.Text.Encoding.UTF8.GetBytes(Title), written);
        Write(root, PromoPaths.LinkPath, () => System.Text.Encoding.UTF8.GetBytes(Link), written);
        return written;
    }

    /// <summary>A lantern glowing over a night lake, on a rounded tile, as an RGBA PNG.</summary>
    public static byte[] Icon()
    {
        var c = new Canvas2D(new Texture("promo-icon", IconSize, IconSize));
        c.Clear(new Color(0f, 0f, 0f, 0f));
        c.FillRoundedRect(0f, 0f, IconSize, IconSize, 26f, new Color(0.1f, 0.12f, 0.32f), new Color(0.05f, 0.38f, 0.48f));
        c.FillCircle(92f, 30f, 12f, new Color(0.95f, 0.95f, 0.85f, 0.9f)); // moon
        c.FillRoundedRect(8f, 86f, 112f, 34f, 14f, new Color(0.04f, 0.22f, 0.36f, 0.95f)); // water
        for (int i = 0; i < 3; i++) c.Line(22f + i * 26f, 98f + i * 7f, 44f + i * 26f, 98f + i * 7f, 2f, new Color(0.5f, 0.8f, 0.95f, 0.6f));
        c.FillCircle(52f, 62f, 30f, new Color(1f, 0.75f, 0.3f, 0.25f)); // glow
        c.FillRoundedRect(40f, 48f, 24f, 30f, 6f, new Color(1f, 0.85f, 0.4f)); // lantern
        c.FillRect(44f, 42f, 16f, 6f, new Color(0.25f, 0.18f, 0.12f));
        c.Ring(52f, 38f, 6f, 2f, new Color(0.25f, 0.18f, 0.12f));
        Texture t = c.Finish();
        return PngWriter.Encode(t.Width, t.Height, t.Pixels);
    }

    private static void Write(string root, string urlPath, Func<byte[]> content, List<string> written)
    {
        string path = Path.Combine(root, urlPath.TrimStart('/').Replace('/', Path.DirectorySeparatorChar));
        if (File.Exists(path)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content());
        written.Add(path);
    }
}
