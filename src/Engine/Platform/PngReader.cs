using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace Brunela.Engine.Platform;

/// <summary>
/// Decodes PNGs from outside to RGBA8: every colour type and bit depth the format allows, Adam7
/// interlacing included. The bytes are checked before the decoder sees them: <see cref="PngHeader"/>
/// (signature, IHDR first, size within the caller's limit), valid IHDR fields, whole chunks with
/// good checksums up to IEND, and image data that inflates to exactly the size the header implies,
/// so a short, damaged or compression-bomb file is refused without a large allocation. Anything
/// refused gives null and a reason; nothing throws.
/// </summary>
public static class PngReader
{
    /// <summary>A bound on the pixel count whatever side limit the caller passes, so buffers stay reasonable.</summary>
    private const long MaxPixels = 1L << 26;

    public const string Corrupt = "corrupt PNG";

    public static (int Width, int Height, Color32[] Pixels)? Decode(byte[] bytes) => Decode(bytes, PngHeader.DefaultMaxSide, out _);

    public static (int Width, int Height, Color32[] Pixels)? Decode(ReadOnlySpan<byte> bytes, int maxSide, out string? error)
    {
        byte[]? rgba = DecodeRgba(bytes, maxSide, out int width, out int height, out error);
        if (rgba == null) return null;
        return (width, height, MemoryMarshal.Cast<byte, Color32>(rgba).ToArray());
    }

    /// <summary>Decodes into a new texture; null (and the reason) if the bytes are not a sound PNG within the limit.</summary>
    public static Texture? DecodeTexture(string name, ReadOnlySpan<byte> bytes, int maxSide, out string? error)
    {
        byte[]? rgba = DecodeRgba(bytes, maxSide, out int width, out int height, out error);
        if (rgba == null) return null;
        var texture = new Texture(name, width, height);
        MemoryMarshal.Cast<byte, Color32>(rgba).CopyTo(texture.Pixels);
        texture.MarkChanged();
        return texture;
    }

    private static byte[]? DecodeRgba(ReadOnlySpan<byte> bytes, int maxSide, out int width, out int height, out string? error)
    {
        if (!PngHeader.TryRead(bytes, maxSide, out width, out height, out error)) return null;
        if ((long)width * height > MaxPixels) return Fail(PngHeader.TooLarge, out error);
        if (!CheckStructure(bytes, width, height, out error)) return null;

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports problems by throwing; what it says is not ours to show.
            return Fail(Corrupt + ": bad image data", out error);
        }
        if (image.Width != width || image.Height != height || image.Data == null || image.Data.Length != width * height * 4)
            return Fail(Corrupt + ": bad image data", out error);
        error = null;
        return image.Data;
    }

    /// <summary>Checks IHDR's fields, the chunk sequence and the inflated size of the image data.</summary>
    private static bool CheckStructure(ReadOnlySpan<byte> bytes, int width, int height, out string? error)
    {
        byte bitDepth = bytes[24], colourType = bytes[25];
        if (bytes[26] != 0 || bytes[27] != 0 || bytes[28] > 1)
            return Failed(Corrupt + ": unknown compression, filter or interlace method", out error);
        int channels = Channels(colourType, bitDepth);
        if (channels == 0) return Failed($"{Corrupt}: bit depth {bitDepth} with colour type {colourType}", out error);

        var idat = new MemoryStream();
        bool ended = false;
        int pos = 8;
        while (pos < bytes.Length)
        {
            if (bytes.Length - pos < 12) return Failed(Corrupt + ": truncated", out error);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[pos..]);
            if (length > (uint)(bytes.Length - pos - 12)) return Failed(Corrupt + ": truncated", out error);
            ReadOnlySpan<byte> type = bytes.Slice(pos + 4, 4);
            ReadOnlySpan<byte> data = bytes.Slice(pos + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(bytes[(pos + 8 + (int)length)..]);
            if (Crc32.Finish(Crc32.Update(Crc32.Update(Crc32.Start, type), data)) != stored)
                return Failed($"{Corrupt}: bad checksum in chunk {ChunkName(type)}", out error);
            pos += 12 + (int)length;

            if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
            else if (type.SequenceEqual("IHDR"u8)) { if (pos != 8 + 25) return Failed(Corrupt + ": second IHDR", out error); }
            else if ((type[0] & 0x20) == 0 && !type.SequenceEqual("PLTE"u8))
                return Failed($"unsupported PNG: critical chunk {ChunkName(type)}", out error);
            // Ancillary chunks (text, gamma, transparency, ...) are the decoder's business or none.
        }
        if (!ended) return Failed(Corrupt + ": no IEND chunk", out error);
        if (idat.Length == 0) return Failed(Corrupt + ": no image data", out error);

        long expected = RawLength(width, height, channels * bitDepth, interlaced: bytes[28] == 1);
        idat.Position = 0;
        long inflated = 0;
        var buffer = new byte[16 * 1024];
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int n;
            while ((n = z.Read(buffer)) > 0)
            {
                inflated += n;
                if (inflated > expected) return Failed(Corrupt + ": more image data than the size needs", out error);
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // Damaged data is an InvalidDataException; a stream zlib will not go on with (one that asks
            // for a preset dictionary, say) is a ZLibException, an IOException.
            return Failed(Corrupt + ": bad image data", out error);
        }
        if (inflated < expected) return Failed(Corrupt + ": image data too short", out error);
        error = null;
        return true;
    }

    /// <summary>Samples per pixel for a valid colour type and bit depth; 0 for a combination the format does not allow.</summary>
    private static int Channels(byte colourType, byte bitDepth) => (colourType, bitDepth) switch
    {
        (0, 1 or 2 or 4 or 8 or 16) => 1,
        (3, 1 or 2 or 4 or 8) => 1,
        (2, 8 or 16) => 3,
        (4, 8 or 16) => 2,
        (6, 8 or 16) => 4,
        _ => 0,
    };

    /// <summary>Bytes of filtered scanlines (a filter byte before each row) for the whole image, over all Adam7 passes if interlaced.</summary>
    private static long RawLength(int width, int height, int bitsPerPixel, bool interlaced)
    {
        static long Pass(long w, long h, int bpp) => w == 0 || h == 0 ? 0 : h * (1 + (w * bpp + 7) / 8);
        if (!interlaced) return Pass(width, height, bitsPerPixel);
        // Adam7: pass p takes the pixels at (startX + i * stepX, startY + j * stepY).
        ReadOnlySpan<int> startX = [0, 4, 0, 2, 0, 1, 0], startY = [0, 0, 4, 0, 2, 0, 1];
        ReadOnlySpan<int> stepX = [8, 8, 4, 4, 2, 2, 1], stepY = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
        {
            long w = width > startX[p] ? (width - startX[p] + stepX[p] - 1) / stepX[p] : 0;
            long h = height > startY[p] ? (height - startY[p] + stepY[p] - 1) / stepY[p] : 0;
            total += Pass(w, h, bitsPerPixel);
        }
        return total;
    }

    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> name = stackalloc char[4];
        for (int i = 0; i < 4; i++) name[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        return new string(name);
    }

    private static byte[]? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }

    private static bool Failed(string message, out string? error)
    {
        error = message;
        return false;
    }
}
