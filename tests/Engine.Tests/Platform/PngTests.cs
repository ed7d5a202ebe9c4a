using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Xunit;

namespace Brunela.Engine.Tests.Platform;

public sealed class PngTests
{
    private static Color32[] Pattern(int w, int h) =>
        Enumerable.Range(0, w * h)
            .Select(i => new Color32((byte)(i * 37), (byte)(255 - i * 11), (byte)(i * i), (byte)(i % 3 == 0 ? 0 : 255 - i)))
            .ToArray();

    private static byte[] Good(int w = 3, int h = 2) => PngWriter.Encode(w, h, Pattern(w, h));

    // ---- fixtures built by hand, so the reader is tested against more than our own writer ----

    private static byte[] Ihdr(int w, int h, byte depth = 8, byte colourType = 6, byte interlace = 0)
    {
        var d = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(d, w);
        BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(4), h);
        d[8] = depth;
        d[9] = colourType;
        d[12] = interlace;
        return d;
    }

    private static byte[] Zlib(byte[] data)
    {
        var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest)) z.Write(data);
        return ms.ToArray();
    }

    private static byte[] Assemble(params (string Type, byte[] Data)[] chunks)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, data) in chunks) PngWriter.WriteChunk(ms, Encoding.ASCII.GetBytes(type), data);
        return ms.ToArray();
    }

    /// <summary>
    /// Scanlines with row y filtered by filters[y % n], straight from the format's definition:
    /// each byte minus its predictor from the unfiltered left (a), up (b) and up-left (c) bytes.
    /// </summary>
    private static byte[] FilterRows(byte[] samples, int stride, int height, int bpp, byte[] filters)
    {
        var output = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            byte f = filters[y % filters.Length];
            output[y * (stride + 1)] = f;
            for (int i = 0; i < stride; i++)
            {
                int x = samples[y * stride + i];
                int a = i >= bpp ? samples[y * stride + i - bpp] : 0;
                int b = y > 0 ? samples[(y - 1) * stride + i] : 0;
                int c = i >= bpp && y > 0 ? samples[(y - 1) * stride + i - bpp] : 0;
                int predictor = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Math.Abs(b - c) <= Math.Abs(a - c) && Math.Abs(b - c) <= Math.Abs(a + b - 2 * c) ? a
                        : Math.Abs(a - c) <= Math.Abs(a + b - 2 * c) ? b : c,
                    _ => 0,
                };
                output[y * (stride + 1) + 1 + i] = (byte)(x - predictor);
            }
        }
        return output;
    }

    private static byte[] Samples(Color32[] pixels, int channels) =>
        pixels.SelectMany(p => channels == 4 ? new[] { p.R, p.G, p.B, p.A } : new[] { p.R, p.G, p.B }).ToArray();

    // ---- tests ----

    [Fact]
    public void Crc32_matches_known_values()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        Assert.Equal(0xAE426082u, Crc32.Compute("IEND"u8));
    }

    public static TheoryData<string, byte[], int, int, string?> Headers()
    {
        byte[] Patched(Action<byte[]> patch)
        {
            byte[] b = Good();
            patch(b);
            return b;
        }
        byte[] good = Good();
        byte[] textFirst = Assemble(("tEXt", "a\0b"u8.ToArray()), ("IHDR", Ihdr(3, 2)), ("IEND", []));
        return new()
        {
            { "good", good, 3, 2, null },
            { "largest allowed", Assemble(("IHDR", Ihdr(1024, 1024))), 1024, 1024, null },
            { "empty", [], 0, 0, PngHeader.NotPng },
            { "bad signature", Patched(b => b[1] = (byte)'Q'), 0, 0, PngHeader.NotPng },
            { "text, not a PNG", "<html>not found</html> padding padding"u8.ToArray(), 0, 0, PngHeader.NotPng },
            { "IHDR not first", textFirst, 0, 0, PngHeader.NotPng },
            { "IHDR length wrong", Patched(b => b[11] = 12), 0, 0, PngHeader.NotPng },
            { "truncated in IHDR", good[..24], 0, 0, PngHeader.NotPng },
            { "zero width", Assemble(("IHDR", Ihdr(0, 5))), 0, 0, PngHeader.NotPng },
            { "zero height", Assemble(("IHDR", Ihdr(5, 0))), 0, 0, PngHeader.NotPng },
            { "wide", Assemble(("IHDR", Ihdr(1025, 1))), 0, 0, PngHeader.TooLarge },
            { "tall", Assemble(("IHDR", Ihdr(1, 8000))), 0, 0, PngHeader.TooLarge },
            { "side with the top bit set", Assemble(("IHDR", Ihdr(unchecked((int)0x80000001), 1))), 0, 0, PngHeader.TooLarge },
        };
    }

    [Theory]
    [MemberData(nameof(Headers))]
    public void Header_check_reads_size_and_refuses_what_is_not_a_small_png(string why, byte[] bytes, int w, int h, string? error)
    {
        bool ok = PngHeader.TryRead(bytes, PngHeader.DefaultMaxSide, out int width, out int height, out string? message);

        Assert.True(ok == (error == null), why);
        Assert.Equal(error, message);
        Assert.Equal((w, h), (width, height));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(64, 1)]
    [InlineData(1, 40)]
    [InlineData(33, 17)]
    public void Writer_output_decodes_to_the_same_pixels(int w, int h)
    {
        Color32[] pixels = Pattern(w, h);

        var decoded = PngReader.Decode(PngWriter.Encode(w, h, pixels));

        Assert.NotNull(decoded);
        Assert.Equal((w, h), (decoded.Value.Width, decoded.Value.Height));
        Assert.Equal(pixels, decoded.Value.Pixels);
    }

    [Theory]
    [InlineData(4, 6)]
    [InlineData(3, 2)]
    public void Reader_undoes_every_row_filter(int channels, byte colourType)
    {
        const int w = 5, h = 10;
        Color32[] pixels = Pattern(w, h);
        if (channels == 3) pixels = pixels.Select(p => p with { A = 255 }).ToArray();
        byte[] rows = FilterRows(Samples(pixels, channels), w * channels, h, channels, [0, 1, 2, 3, 4, 4, 3, 2, 1]);
        // Split the data over two IDAT chunks, with an ancillary chunk first that must be skipped.
        byte[] z = Zlib(rows);
        byte[] png = Assemble(("IHDR", Ihdr(w, h, 8, colourType)), ("gAMA", [0, 0, 0xB1, 0x8F]),
            ("IDAT", z[..5]), ("IDAT", z[5..]), ("IEND", []));

        var decoded = PngReader.Decode(png, PngHeader.DefaultMaxSide, out string? error);

        Assert.Null(error);
        Assert.Equal(pixels, decoded!.Value.Pixels);
    }

    public static TheoryData<string, byte[], string> BadImages()
    {
        byte[] rows = FilterRows(Samples(Pattern(2, 2), 4), 8, 2, 4, [0]);
        byte[] idat = Zlib(rows);
        byte[] good = Assemble(("IHDR", Ihdr(2, 2)), ("IDAT", idat), ("IEND", []));
        byte[] badCrc = (byte[])good.Clone();
        badCrc[8 + 25 + 8] ^= 0xFF; // first byte of IDAT data
        byte[] badFilter = (byte[])rows.Clone();
        badFilter[0] = 5;
        return new()
        {
            { "not a PNG", "GIF89a and some more bytes to be long enough"u8.ToArray(), PngHeader.NotPng },
            { "too large", Assemble(("IHDR", Ihdr(2000, 10)), ("IEND", [])), PngHeader.TooLarge },
            { "16-bit", Assemble(("IHDR", Ihdr(2, 2, 16, 6)), ("IDAT", idat), ("IEND", [])), "unsupported PNG" },
            { "palette", Assemble(("IHDR", Ihdr(2, 2, 8, 3)), ("IDAT", idat), ("IEND", [])), "unsupported PNG" },
            { "grey", Assemble(("IHDR", Ihdr(2, 2, 8, 0)), ("IDAT", idat), ("IEND", [])), "unsupported PNG" },
            { "interlaced", Assemble(("IHDR", Ihdr(2, 2, 8, 6, 1)), ("IDAT", idat), ("IEND", [])), "unsupported PNG" },
            { "unknown critical chunk", Assemble(("IHDR", Ihdr(2, 2)), ("ZZZZ", [1]), ("IDAT", idat), ("IEND", [])), "unsupported PNG" },
            { "bad checksum", badCrc, "corrupt PNG" },
            { "cut off inside IDAT", good[..(good.Length - 16)], "corrupt PNG" },
            { "no IEND", Assemble(("IHDR", Ihdr(2, 2)), ("IDAT", idat)), "corrupt PNG" },
            { "no IDAT", Assemble(("IHDR", Ihdr(2, 2)), ("IEND", [])), "corrupt PNG" },
            { "too little pixel data", Assemble(("IHDR", Ihdr(2, 3)), ("IDAT", idat), ("IEND", [])), "corrupt PNG" },
            { "not zlib data", Assemble(("IHDR", Ihdr(2, 2)), ("IDAT", [1, 2, 3, 4, 5, 6]), ("IEND", [])), "corrupt PNG" },
            { "unknown row filter", Assemble(("IHDR", Ihdr(2, 2)), ("IDAT", Zlib(badFilter)), ("IEND", [])), "corrupt PNG" },
            { "chunk length past the end", [.. good[..^12], 0x7F, 0xFF, 0xFF, 0xFF, .. "IDAT"u8, 1, 2, 3, 4], "corrupt PNG" },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Reader_refuses_unsupported_or_damaged_images_without_throwing(string why, byte[] bytes, string errorStart)
    {
        var decoded = PngReader.Decode(bytes, PngHeader.DefaultMaxSide, out string? error);

        Assert.Null(decoded);
        Assert.NotNull(error);
        Assert.True(error.StartsWith(errorStart, StringComparison.Ordinal), $"{why}: {error}");
    }

    [Fact]
    public void A_decoded_image_becomes_a_texture()
    {
        Color32[] pixels = Pattern(4, 3);

        Texture? texture = PngReader.DecodeTexture("icon", PngWriter.Encode(4, 3, pixels), 64, out string? error);

        Assert.Null(error);
        Assert.Equal((4, 3), (texture!.Width, texture.Height));
        Assert.Equal(pixels, texture.Pixels);
        Assert.Null(PngReader.DecodeTexture("icon", PngWriter.Encode(65, 1, Pattern(65, 1)), 64, out error));
        Assert.Equal(PngHeader.TooLarge, error);
    }
}
