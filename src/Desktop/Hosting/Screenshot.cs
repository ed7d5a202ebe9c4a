using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>Writes what the window shows to a PNG file.</summary>
internal static unsafe class Screenshot
{
    /// <summary>
    /// Reads the frame back and writes it to <paramref name="path"/>. Call after everything of the
    /// frame has been drawn and before it is presented: the batch is flushed first, so the image
    /// is the whole frame.
    /// </summary>
    public static bool Capture(string path, ILog log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                log.Error("Screenshot: the window could not be read back");
                return false;
            }
            var pixels = new Color32[image.Width * image.Height];
            new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
            byte[] png = PngWriter.Encode(image.Width, image.Height, pixels);
            string full = Path.GetFullPath(path);
            WritePng(full, png);
            log.Info($"Screenshot: {image.Width}×{image.Height} written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot: could not write {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The temporary file <see cref="WritePng"/> writes before moving it over <paramref name="full"/>.</summary>
    public static string TempPath(string full) => full + ".tmp";

    /// <summary>
    /// Writes <paramref name="png"/> to the full path <paramref name="full"/>, creating its folder, through
    /// <see cref="TempPath"/> moved over the target, so a reader never sees half a file. Throws what the
    /// file system throws.
    /// </summary>
    public static void WritePng(string full, byte[] png)
    {
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = TempPath(full);
        File.WriteAllBytes(temp, png);
        File.Move(temp, full, overwrite: true);
    }
}
