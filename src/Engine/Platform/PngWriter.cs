/*
 * Builds a complete PNG in memory from a pixel array. Encode lays out the scanlines, compresses
 * them into one zlib stream, then has WriteChunk frame the header, that stream and an empty end
 * chunk in the order the format demands. The signature comes from PngHeader, so writing and
 * checking use the same bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brunela.Engine.Platform;

/// <summary>Encodes pixels as an 8-bit RGBA PNG (no filtering, zlib-compressed).</summary>
public static class PngWriter
{
    /// <param name="pixels">width × height pixels, row 0 at the top.</param>
    public static byte[] Encode(int width, int height, Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        if (pixels.Length != (long)width * height) throw new ArgumentException("pixel count does not match the size", nameof(pixels));

        // A filter byte, then four bytes a pixel: a 2 × 3 image has stride 9 and 27 raw bytes.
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
        // Disposing the zlib stream writes its last block and checksum, so the compressed length
        // is final only after this statement.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // colour type: RGBA

        var png = new MemoryStream();
        png.Write(PngHeader.Signature);
        WriteChunk(png, "IHDR"u8, ihdr);
        // GetBuffer exposes the whole backing array, which can be longer than what was written,
        // hence the slice.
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
        // The checksum covers type and data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(Crc32.Update(Crc32.Update(Crc32.Start, type), data)));
        s.Write(word);
    }
}
