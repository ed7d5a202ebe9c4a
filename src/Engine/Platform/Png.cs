using System.Buffers.Binary;
using System.IO.Compression;

namespace Brunela.Engine;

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
/// Decodes 8-bit RGB and RGBA non-interlaced PNGs in managed code, so downloaded images never
/// reach a native decoder. Anything else, or anything damaged, gives null and a reason.
/// </summary>
public static class PngReader
{
    /// <summary>A bound on the pixel count whatever side limit the caller passes, so buffers stay reasonable.</summary>
    private const long MaxPixels = 1L << 26;

    public static (int Width, int Height, Color32[] Pixels)? Decode(byte[] bytes) => Decode(bytes, PngHeader.DefaultMaxSide, out _);

    public static (int Width, int Height, Color32[] Pixels)? Decode(ReadOnlySpan<byte> bytes, int maxSide, out string? error)
    {
        try
        {
            return DecodeCore(bytes, maxSide, out error);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            error = "corrupt PNG: bad image data";
            return null;
        }
    }

    /// <summary>Decodes into a new texture; null (and the reason) if the bytes are not a supported PNG.</summary>
    public static Texture? DecodeTexture(string name, ReadOnlySpan<byte> bytes, int maxSide, out string? error)
    {
        var image = Decode(bytes, maxSide, out error);
        if (image is not var (w, h, pixels)) return null;
        var texture = new Texture(name, w, h);
        pixels.CopyTo(texture.Pixels, 0);
        texture.MarkChanged();
        return texture;
    }

    private static (int, int, Color32[])? DecodeCore(ReadOnlySpan<byte> bytes, int maxSide, out string? error)
    {
        if (!PngHeader.TryRead(bytes, maxSide, out int width, out int height, out error)) return null;
        if ((long)width * height > MaxPixels) return Fail(PngHeader.TooLarge, out error);

        byte bitDepth = bytes[24], colourType = bytes[25];
        if (bytes[26] != 0 || bytes[27] != 0) return Fail("corrupt PNG: unknown compression or filter method", out error);
        if (bytes[28] != 0) return Fail("unsupported PNG: interlaced", out error);
        if (bitDepth != 8 || (colourType != 2 && colourType != 6))
            return Fail($"unsupported PNG: bit depth {bitDepth}, colour type {colourType} (only 8-bit RGB and RGBA)", out error);
        int channels = colourType == 6 ? 4 : 3;

        var idat = new MemoryStream();
        bool ended = false;
        int pos = 8;
        while (pos < bytes.Length)
        {
            if (bytes.Length - pos < 12) return Fail("corrupt PNG: truncated", out error);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[pos..]);
            if (length > (uint)(bytes.Length - pos - 12)) return Fail("corrupt PNG: truncated", out error);
            ReadOnlySpan<byte> type = bytes.Slice(pos + 4, 4);
            ReadOnlySpan<byte> data = bytes.Slice(pos + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(bytes[(pos + 8 + (int)length)..]);
            if (Crc32.Finish(Crc32.Update(Crc32.Update(Crc32.Start, type), data)) != stored)
                return Fail($"corrupt PNG: bad checksum in chunk {ChunkName(type)}", out error);
            pos += 12 + (int)length;

            if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
            else if (type.SequenceEqual("IHDR"u8)) { if (pos != 8 + 25) return Fail("corrupt PNG: second IHDR", out error); }
            else if ((type[0] & 0x20) == 0 && !type.SequenceEqual("PLTE"u8))
                return Fail($"unsupported PNG: critical chunk {ChunkName(type)}", out error);
            // Other ancillary chunks (text, gamma, ...) do not change the pixels we need.
        }
        if (!ended) return Fail("corrupt PNG: no IEND chunk", out error);
        if (idat.Length == 0) return Fail("corrupt PNG: no image data", out error);

        int stride = width * channels;
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) return Fail("corrupt PNG: image data too short", out error);
                read += n;
            }
        }

        if (!Unfilter(raw, stride, height, channels)) return Fail("corrupt PNG: unknown row filter", out error);

        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1) + 1;
            for (int x = 0; x < width; x++, o += channels)
                pixels[y * width + x] = new Color32(raw[o], raw[o + 1], raw[o + 2], channels == 4 ? raw[o + 3] : (byte)255);
        }
        error = null;
        return (width, height, pixels);
    }

    /// <summary>Reverses the per-row filters in place; each row is a filter byte then <paramref name="stride"/> bytes.</summary>
    private static bool Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int cur = row + 1, prev = row + 1 - (stride + 1);
            bool first = y == 0;
            switch (raw[row])
            {
                case 0:
                    break;
                case 1:
                    for (int i = bpp; i < stride; i++) raw[cur + i] += raw[cur + i - bpp];
                    break;
                case 2:
                    if (!first) for (int i = 0; i < stride; i++) raw[cur + i] += raw[prev + i];
                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                    {
                        int left = i >= bpp ? raw[cur + i - bpp] : 0;
                        int up = first ? 0 : raw[prev + i];
                        raw[cur + i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? raw[cur + i - bpp] : 0;
                        int b = first ? 0 : raw[prev + i];
                        int c = i >= bpp && !first ? raw[prev + i - bpp] : 0;
                        raw[cur + i] += Paeth(a, b, c);
                    }
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return (byte)a;
        return pb <= pc ? (byte)b : (byte)c;
    }

    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> name = stackalloc char[4];
        for (int i = 0; i < 4; i++) name[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        return new string(name);
    }

    private static (int, int, Color32[])? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
