using System.Runtime.InteropServices;
using Brunela.Engine;
using Brunela.Game.Content;
using Raylib_cs;
using Texture = Brunela.Engine.Rendering.Texture;

namespace Brunela.Desktop;

/// <summary>
/// The game's own icon (the menu's procedural one) as a window icon and as a PNG file for the
/// desktop's application menu.
/// </summary>
public static unsafe class GameIcon
{
    /// <summary>Side of the PNG that --write-icon writes unless given --icon-size.</summary>
    public const int FileSize = 256;

    /// <summary>Sides handed to the window: the window manager picks the one that fits.</summary>
    public static IReadOnlyList<int> WindowSizes { get; } = [32, 48, 64, 128];

    /// <summary>The icon as PNG bytes, <paramref name="size"/> pixels a side.</summary>
    public static byte[] Png(int size = FileSize)
    {
        Texture icon = TextureKit.Icon(size);
        return PngWriter.Encode(icon.Width, icon.Height, icon.Pixels);
    }

    /// <summary>Writes the icon, <paramref name="size"/> pixels a side, to <paramref name="path"/> (through a temporary file, so a reader never sees half of it).</summary>
    public static bool TryWrite(string path, int size, out string why)
    {
        why = "";
        string full = Path.GetFullPath(path);
        string temp = Screenshot.TempPath(full);
        try
        {
            Screenshot.WritePng(full, Png(size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Sets the open window's icon. Call after the window is open, on its thread.</summary>
    public static void ApplyToWindow()
    {
        int count = WindowSizes.Count;
        var textures = new Texture[count];
        var handles = new GCHandle[count];
        var images = stackalloc Image[count];
        try
        {
            for (int i = 0; i < count; i++)
            {
                textures[i] = TextureKit.Icon(WindowSizes[i]);
                handles[i] = GCHandle.Alloc(textures[i].Pixels, GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = textures[i].Width,
                    Height = textures[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The pixels are copied before the call returns.
            Raylib.SetWindowIcons(images, count);
        }
        finally
        {
            for (int i = 0; i < count; i++)
                if (handles[i].IsAllocated) handles[i].Free();
        }
    }
}
