using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace Brunela.Engine.Platform;

/// <summary>CRC-32 as used by PNG chunks (reflected polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data) => Finish(Update(Start, data));

    public const uint Start = 0xFFFFFFFFu;

    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}

/// <summary>
/// The first check on PNG bytes from outside, before anything decodes them: the signature, IHDR
/// as the first chunk, and a width and height within limits.
/// </summary>
public static class PngHeader
{
    public const int DefaultMaxSide = 1024;

    /// <summary>Signature, IHDR length and type, 13 bytes of IHDR data and its CRC.</summary>
    public const int MinimumLength = 8 + 8 + 13 + 4;

    public const string NotPng = "not a valid PNG";
    public const string TooLarge = "image too large";

    internal static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Reads width and height from the IHDR chunk. Fails with <see cref="NotPng"/> for a wrong
    /// signature, a first chunk that is not a 13-byte IHDR, a zero side or too few bytes, and with
    /// <see cref="TooLarge"/> when a side exceeds <paramref name="maxSide"/>.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, int maxSide, out int width, out int height, out string? error)
    {
        width = height = 0;
        error = NotPng;
        if (bytes.Length < MinimumLength || !bytes[..8].SequenceEqual(Signature)) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]) != 13 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;

        uint w = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
        if (w == 0 || h == 0) return false;
        if (w > (uint)Math.Max(maxSide, 0) || h > (uint)Math.Max(maxSide, 0))
        {
            error = TooLarge;
            return false;
        }
        width = (int)w;
        height = (int)h;
        error = null;
        return true;
    }
}

/// <summary>Encodes pixels as an 8-bit RGBA PNG (no filtering, zlib-compressed).</summary>
public static class PngWriter
{
    /// <param name="pixels">width × height pixels, row 0 at the top.</param>
    public static byte[] Encode(int width, int height, Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        if (pixels.Length != (long)width * height) throw new ArgumentException("pixel count does not match the size", nameof(pixels));

        int stride = 1 + width * 4;
        var raw = new byte[(long)stride * height];
        for (int y = 0; y < height; y++)
        {
            int o = y * stride;
            raw[o++] = 0; // filter: none
            for (int x = 0; x < width; x++)
            {
                Color32 c = pixels[y * width + x];
                raw[o++] = c.R;
                raw[o++] = c.G;
                raw[o++] = c.B;
                raw[o++] = c.A;
            }
        }

        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // colour type: RGBA

        var png = new MemoryStream();
        png.Write(PngHeader.Signature);
        WriteChunk(png, "IHDR"u8, ihdr);
        WriteChunk(png, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    internal static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(Crc32.Update(Crc32.Update(Crc32.Start, type), data)));
        s.Write(word);
    }
}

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
