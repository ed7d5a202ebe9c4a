using Brunela.Engine;
using Brunela.Game.Content;
using Raylib_cs;
using Texture = Brunela.Engine.Texture;

namespace Brunela.Desktop;

/// <summary>The game's own icon (drawn by the content kit) as the window's icon, and as a PNG file for the desktop entry.</summary>
internal static unsafe class WindowIcon
{
    public const int Size = 128;

    /// <summary>Gives the open window the game's icon.</summary>
    public static void Set(World world, ILog log)
    {
        var icon = world.Shared<GameContent>().IconTexture;
        try
        {
            With(icon, static image => Raylib.SetWindowIcon(image));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"Window: the icon could not be set ({e.Message})");
        }
    }

    /// <summary>Writes the icon, <see cref="Size"/> pixels square, as a PNG; no window needed.</summary>
    public static bool Export(string path, ILog log)
    {
        var icon = TextureKit.Icon(Size);
        RaylibLog.Route(log);
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            bool ok = false;
            With(icon, image => ok = Raylib.ExportImage(image, path));
            if (!ok) log.Error($"Icon: could not write {path}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Icon: could not write {path} ({e.Message})");
            return false;
        }
    }

    private static void With(Texture texture, Action<Image> use)
    {
        fixed (Color32* pixels = texture.Pixels)
        {
            use(new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }
}
