/*
 * Checks PngHeader, PngReader, PngWriter and Crc32 against images whose pixels are known in
 * advance. The fixtures go from samples through FilterRows, Zlib and Assemble to a finished PNG,
 * so filters, colour types, interlacing and damage are under the tests' control; only chunk
 * framing is borrowed, from PngWriter.WriteChunk. Theories take their cases from Headers, Kinds
 * and BadImages, which pair bytes with the expected size, pixels or error. The last test feeds
 * randomly damaged images to the reader. Random data comes from fixed seeds, so a failing case
 * comes back on the next run.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Xunit;

namespace Brunela.Engine.Tests.Platform;

public sealed class PngTests
{
    /// <summary>
    /// The casts wrap, so bytes take values all over their range: pixel 4 is (148, 211, 16, 251).
    /// Every third pixel has alpha 0 but keeps its colour, pixel 3 being (111, 222, 9, 0), so code
    /// that clears or premultiplies transparent pixels fails the comparison.
    /// </summary>
    private static Color32[] Pattern(int w, int h) =>
        Enumerable.Range(0, w * h)
            .Select(i => new Color32((byte)(i * 37), (byte)(255 - i * 11), (byte)(i * i), (byte)(i % 3 == 0 ? 0 : 255 - i)))
            .ToArray();

    private static byte[] Good(int w = 3, int h = 2) => PngWriter.Encode(w, h, Pattern(w, h));

    // ---- fixtures built by hand, so the reader is tested against more than our own writer ----

    private static byte[] Ihdr(int w, int h, byte depth = 8, byte colourType = 6, byte interlace = 0)
    {
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG defines.
        // Nothing is validated here: callers pass zero, oversized or contradictory fields on
        // purpose.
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
        // The stream must be disposed before ToArray, since that is when the last deflate block
        // and the checksum are written. It closes ms too, but a closed MemoryStream still gives up
        // its bytes.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest)) z.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the chunks exactly as given, in that order, and adds no IHDR or IEND of its own. That
    /// lets a test leave one out or misplace it while the checksums still match.
    /// </summary>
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
        // One extra byte per row holds the filter number, so row y starts at y * (stride + 1) in
        // the output but at y * stride in the samples.
        var output = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            byte f = filters[y % filters.Length];
            output[y * (stride + 1)] = f;
            for (int i = 0; i < stride; i++)
            {
                int x = samples[y * stride + i];
                // Neighbours left of the first pixel or above the first row count as 0. The
                // distance to the left is bpp, a whole pixel, so red is predicted from red and not
                // from the byte next to it.
                int a = i >= bpp ? samples[y * stride + i - bpp] : 0;
                int b = y > 0 ? samples[(y - 1) * stride + i] : 0;
                int c = i >= bpp && y > 0 ? samples[(y - 1) * stride + i - bpp] : 0;
                // Works in int, so (200 + 100) / 2 is 150 and not a wrapped byte. Filter 4 (Paeth)
                // picks whichever of a, b, c is nearest to a + b - c, ties going to a, then b.
                // With a = 100, b = 50, c = 60 the distances are 10, 40 and 30, so a wins.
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
                // The difference is kept modulo 256: 10 minus a predictor of 250 gives -240,
                // stored as 16, and the reader's wrapping addition brings back 10.
                output[y * (stride + 1) + 1 + i] = (byte)(x - predictor);
            }
        }
        return output;
    }

    /// <summary>
    /// With 3 channels alpha is dropped, so the expected pixels must then be opaque.
    /// </summary>
    private static byte[] Samples(Color32[] pixels, int channels) =>
        pixels.SelectMany(p => channels == 4 ? new[] { p.R, p.G, p.B, p.A } : new[] { p.R, p.G, p.B }).ToArray();

    /// <summary>
    /// A PNG of any colour type and bit depth, optionally Adam7-interlaced, written from the
    /// format's definition: samples packed most significant bit first (16-bit big-endian), each row
    /// padded to a byte and filtered with filter (row % 5), interlaced images pass by pass.
    /// </summary>
    private static byte[] Encode(int w, int h, byte colourType, byte depth, int[] samples, bool interlaced = false,
        params (string Type, byte[] Data)[] beforeData)
    {
        int channels = colourType switch { 0 or 3 => 1, 4 => 2, 2 => 3, _ => 4 };
        // Filters look back by whole bytes, at least one: 16-bit RGB gives 6, while 1-bit grey
        // would give 0 and is raised to 1.
        int bpp = Math.Max(1, channels * depth / 8);
        var raw = new MemoryStream();
        (int X0, int Y0, int Dx, int Dy)[] passes = interlaced
            ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
            : [(0, 0, 1, 1)];
        // Each pass is a smaller image of its own, made of the pixels at x0 + i * dx, y0 + j * dy.
        // A plain image is handled as a single pass with steps of 1, so both kinds share this
        // loop.
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Rounds up, so a partly filled step still counts: for w = 10, a pass with x0 = 4 and
            // dx = 8 has 13 / 8 = 1 column. A pass that starts beyond the edge gets 0.
            int pw = w > x0 ? (w - x0 + dx - 1) / dx : 0, ph = h > y0 ? (h - y0 + dy - 1) / dy : 0;
            // An empty pass adds no bytes at all, not even filter bytes; writing some would shift
            // the passes after it.
            if (pw == 0 || ph == 0) continue;
            // Rounds up to whole bytes: 11 one-bit pixels take 18 / 8 = 2 bytes, leaving 5 padding
            // bits at 0.
            int stride = (pw * channels * depth + 7) / 8;
            var rows = new byte[stride * ph];
            for (int j = 0; j < ph; j++)
            {
                // Restarts for each row, because a row begins on a byte boundary whatever padding
                // the one before it needed.
                int bit = 0;
                for (int i = 0; i < pw; i++)
                {
                    for (int c = 0; c < channels; c++, bit += depth)
                    {
                        // Samples lie in plain image order, so the pass position is mapped back to
                        // the full image before the channel is added.
                        int v = samples[((y0 + j * dy) * w + x0 + i * dx) * channels + c];
                        int at = j * stride + bit / 8;
                        // Small samples are OR-ed into bytes that start at 0, leftmost pixel in
                        // the highest bits: at depth 2 and bit 4 the shift is 8 - 2 - 4 = 2. That
                        // needs values below 2^depth, or they would spill into a neighbour.
                        if (depth == 16) (rows[at], rows[at + 1]) = ((byte)(v >> 8), (byte)v);
                        else if (depth == 8) rows[at] = (byte)v;
                        else rows[at] |= (byte)(v << (8 - depth - bit % 8));
                    }
                }
            }
            // Filtering runs pass by pass, so the first row of a pass has zeros above it, not the
            // last row of the pass before, and the filter cycle starts again at 0.
            raw.Write(FilterRows(rows, stride, ph, bpp, [0, 1, 2, 3, 4]));
        }
        byte[] ihdr = Ihdr(w, h, depth, colourType, interlaced ? (byte)1 : (byte)0);
        // The extra chunks go between IHDR and IDAT, where PLTE and tRNS have to be; the caller
        // keeps those two in order.
        return Assemble([("IHDR", ihdr), .. beforeData, ("IDAT", Zlib(raw.ToArray())), ("IEND", [])]);
    }

    /// <summary>Deterministic sample values below 2^bits.</summary>
    private static int[] Noise(int count, int bits, int seed)
    {
        // A new generator per call keeps the cases independent: adding one to Kinds leaves the
        // samples of the others alone.
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => random.Next(1 << bits)).ToArray();
    }

    /// <summary>
    /// 16-bit samples whose low byte differs from the high byte by less than 128: whether a decoder
    /// keeps the high byte or rounds v × 255 / 65535, it gets the high byte.
    /// </summary>
    private static int[] Noise16(int count, int seed) => Noise(count, 8, seed).Select(b => b << 8 | (b ^ 0x0F)).ToArray();

    /// <summary>
    /// The callback gets the whole sample array and the index of its pixel's first sample, and
    /// reads as many channels as its colour type has.
    /// </summary>
    private static Color32[] Pixels(int[] samples, int channels, Func<int[], int, Color32> pixel) =>
        Enumerable.Range(0, samples.Length / channels).Select(i => pixel(samples, i * channels)).ToArray();

    /// <summary>
    /// Sixteen entries, so any 4-bit sample is a valid index.
    /// </summary>
    private static readonly Color32[] Palette =
        [new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(20, 40, 60), new(250, 200, 150), new(1, 2, 3), new(9, 99, 199),
         new(128, 128, 128), new(255, 255, 255), new(0, 0, 0), new(77, 0, 77), new(0, 77, 77), new(7, 7, 7), new(200, 0, 100),
         new(100, 200, 0), new(33, 66, 99)];

    /// <summary>
    /// Entries must exceed the largest index in the image's samples. The chunk holds RGB only;
    /// transparency travels in tRNS.
    /// </summary>
    private static (string, byte[]) Plte(int entries) => ("PLTE", Palette[..entries].SelectMany(c => new[] { c.R, c.G, c.B }).ToArray());

    /// <summary>
    /// Expected pixels come from the same samples as the file, through a small conversion function
    /// per case, and never from the reader.
    /// </summary>
    public static TheoryData<string, byte[], int, int, Color32[]> Kinds()
    {
        static Color32 Grey(int g) => new((byte)g, (byte)g, (byte)g);
        var data = new TheoryData<string, byte[], int, int, Color32[]>();
        // The sample count must be w * h * channels, as in 5 * 3 * 2 = 30 for grey with alpha:
        // Encode indexes by that layout and Pixels derives the pixel count from it.
        void Add(string why, int w, int h, byte type, byte depth, int channels, int[] samples, Func<int[], int, Color32> pixel,
            bool interlaced = false, params (string, byte[])[] chunks) =>
            data.Add(why, Encode(w, h, type, depth, samples, interlaced, chunks), w, h, Pixels(samples, channels, pixel));

        Add("grey 8", 7, 5, 0, 8, 1, Noise(35, 8, 1), (s, i) => Grey(s[i]));
        Add("grey 1, rows padded", 11, 3, 0, 1, 1, Noise(33, 1, 2), (s, i) => Grey(s[i] * 255));
        // Low depths are stretched to the full range by 255 / (2^depth - 1): 85 for 2 bits, giving
        // 0, 85, 170 and 255, and 17 for 4 bits.
        Add("grey 2", 6, 2, 0, 2, 1, Noise(12, 2, 3), (s, i) => Grey(s[i] * 0x55));
        Add("grey 4", 5, 4, 0, 4, 1, Noise(20, 4, 4), (s, i) => Grey(s[i] * 0x11));
        Add("grey 16", 4, 3, 0, 16, 1, Noise16(12, 5), (s, i) => Grey(s[i] >> 8));
        Add("grey + alpha 8", 5, 3, 4, 8, 2, Noise(30, 8, 6), (s, i) => Grey(s[i]) with { A = (byte)s[i + 1] });
        Add("grey + alpha 16", 3, 3, 4, 16, 2, Noise16(18, 7), (s, i) => Grey(s[i] >> 8) with { A = (byte)(s[i + 1] >> 8) });
        Add("RGB 16", 4, 2, 2, 16, 3, Noise16(24, 8), (s, i) => new((byte)(s[i] >> 8), (byte)(s[i + 1] >> 8), (byte)(s[i + 2] >> 8)));
        Add("RGBA 16", 3, 4, 6, 16, 4, Noise16(48, 9),
            (s, i) => new((byte)(s[i] >> 8), (byte)(s[i + 1] >> 8), (byte)(s[i + 2] >> 8), (byte)(s[i + 3] >> 8)));
        // Shorter than the five-colour palette on purpose: index 1 gets alpha 128, while indices 3
        // and 4 have no entry and must come out opaque.
        byte[] alpha = [0, 128, 200];
        Add("palette 8 with transparency", 6, 4, 3, 8, 1, Noise(24, 8, 10).Select(v => v % 5).ToArray(),
            (s, i) => Palette[s[i]] with { A = s[i] < alpha.Length ? alpha[s[i]] : (byte)255 }, false, Plte(5), ("tRNS", alpha));
        Add("palette 2, rows padded", 7, 3, 3, 2, 1, Noise(21, 2, 11), (s, i) => Palette[s[i]], false, Plte(4));
        Add("Adam7 RGBA 8", 5, 6, 6, 8, 4, Noise(120, 8, 12),
            (s, i) => new((byte)s[i], (byte)s[i + 1], (byte)s[i + 2], (byte)s[i + 3]), true);
        Add("Adam7 palette 4", 9, 9, 3, 4, 1, Noise(81, 4, 13), (s, i) => Palette[s[i]], true, Plte(16));
        // With 3 rows, the pass that starts at row 4 has nothing to hold and must be skipped by
        // the reader as well.
        Add("Adam7 grey 1, some passes empty", 10, 3, 0, 1, 1, Noise(30, 1, 14), (s, i) => Grey(s[i] * 255), true);
        Add("Adam7 1 x 1", 1, 1, 2, 8, 3, [10, 20, 30], (s, i) => new((byte)s[i], (byte)s[i + 1], (byte)s[i + 2]), true);
        return data;
    }

    // ---- tests ----

    [Fact]
    public void Crc32_matches_known_values()
    {
        // The first value is the usual check value for CRC-32. The second is the checksum that
        // ends a PNG, since IEND has no data and its CRC covers the type alone.
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        Assert.Equal(0xAE426082u, Crc32.Compute("IEND"u8));
    }

    /// <summary>
    /// A null error means the header is accepted; refused cases expect a size of 0 x 0 along with
    /// the message.
    /// </summary>
    public static TheoryData<string, byte[], int, int, string?> Headers()
    {
        byte[] Patched(Action<byte[]> patch)
        {
            // Encodes afresh for each patch, so one case's damage can't leak into another or into
            // good.
            byte[] b = Good();
            patch(b);
            return b;
        }
        byte[] good = Good();
        byte[] textFirst = Assemble(("tEXt", "a\0b"u8.ToArray()), ("IHDR", Ihdr(3, 2)), ("IEND", []));
        // The accepted 1024 x 1024 case is only a signature and IHDR, so the check may not ask for
        // more. Cutting at 24 bytes keeps width and height but loses the rest of IHDR, and must
        // fail. The side with its top bit set must count as too large, which a signed read would
        // take for a negative number.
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

    /// <summary>
    /// Single rows and columns are included because their pixels lack neighbours above or to the
    /// left, where filters fall back to 0.
    /// </summary>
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
        // Ten rows against nine filters: rows 4 and 5 both use Paeth, and the last row wraps round
        // to filter 0. The sequence runs up and down, so filters follow different predecessors.
        const int w = 5, h = 10;
        Color32[] pixels = Pattern(w, h);
        // An RGB file stores no alpha, so the reader has to fill in 255.
        if (channels == 3) pixels = pixels.Select(p => p with { A = 255 }).ToArray();
        byte[] rows = FilterRows(Samples(pixels, channels), w * channels, h, channels, [0, 1, 2, 3, 4, 4, 3, 2, 1]);
        // Split the data over two IDAT chunks, with an ancillary chunk first that must be skipped.
        byte[] z = Zlib(rows);
        // The cut after 5 bytes falls past the 2-byte zlib header, so neither chunk can be
        // inflated alone: the reader has to join them first.
        byte[] png = Assemble(("IHDR", Ihdr(w, h, 8, colourType)), ("gAMA", [0, 0, 0xB1, 0x8F]),
            ("IDAT", z[..5]), ("IDAT", z[5..]), ("IEND", []));

        var decoded = PngReader.Decode(png, PngHeader.DefaultMaxSide, out string? error);

        Assert.Null(error);
        Assert.Equal(pixels, decoded!.Value.Pixels);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_colour_type_depth_and_interlacing_decodes_to_rgba8(string why, byte[] png, int w, int h, Color32[] expected)
    {
        var decoded = PngReader.Decode(png, PngHeader.DefaultMaxSide, out string? error);

        // Checked before the image is touched, so a refusal shows the case and the reader's reason
        // instead of a failure on a null image.
        Assert.True(error == null, $"{why}: {error}");
        Assert.Equal((w, h), (decoded!.Value.Width, decoded.Value.Height));
        Assert.Equal(expected, decoded.Value.Pixels);
    }

    /// <summary>
    /// The last value is only the start of the message, leaving the reader free to add detail after
    /// it.
    /// </summary>
    public static TheoryData<string, byte[], string> BadImages()
    {
        byte[] rows = FilterRows(Samples(Pattern(2, 2), 4), 8, 2, 4, [0]);
        byte[] idat = Zlib(rows);
        byte[] good = Assemble(("IHDR", Ihdr(2, 2)), ("IDAT", idat), ("IEND", []));
        byte[] badCrc = (byte[])good.Clone();
        // 8 bytes of signature, 25 for the IHDR chunk (length 4, type 4, data 13, CRC 4), then 8
        // for IDAT's length and type. The CRC is left as it was, so it no longer matches.
        badCrc[8 + 25 + 8] ^= 0xFF; // first byte of IDAT data
        byte[] badFilter = (byte[])rows.Clone();
        // Filters run from 0 to 4, so 5 is the first unknown one. Byte 0 is the first row's filter
        // number.
        badFilter[0] = 5;
        // Twice the pixel data a 2 x 2 image needs: a small stand-in for a compression bomb.
        byte[] tooMuch = Zlib([.. rows, .. rows]);
        // Apart from the fault under test the chunks are well formed, with checksums computed
        // after the change. The 6 bytes of the palette case are the right amount for two rows of 1
        // + 2 bytes. Removing 16 bytes takes the 12-byte IEND and IDAT's CRC. The length
        // 0x7FFFFFFF is the largest int, so adding an offset to it in 32 bits would overflow.
        return new()
        {
            { "not a PNG", "GIF89a and some more bytes to be long enough"u8.ToArray(), PngHeader.NotPng },
            { "too large", Assemble(("IHDR", Ihdr(2000, 10)), ("IEND", [])), PngHeader.TooLarge },
            { "bit depth the colour type does not allow", Assemble(("IHDR", Ihdr(2, 2, 4, 6)), ("IDAT", idat), ("IEND", [])), "corrupt PNG" },
            { "unknown interlace method", Assemble(("IHDR", Ihdr(2, 2, 8, 6, 2)), ("IDAT", idat), ("IEND", [])), "corrupt PNG" },
            { "unknown critical chunk", Assemble(("IHDR", Ihdr(2, 2)), ("ZZZZ", [1]), ("IDAT", idat), ("IEND", [])), "unsupported PNG" },
            { "palette image without a palette", Assemble(("IHDR", Ihdr(2, 2, 8, 3)), ("IDAT", Zlib(new byte[6])), ("IEND", [])), "corrupt PNG" },
            { "bad checksum", badCrc, "corrupt PNG" },
            { "cut off inside IDAT", good[..(good.Length - 16)], "corrupt PNG" },
            { "no IEND", Assemble(("IHDR", Ihdr(2, 2)), ("IDAT", idat)), "corrupt PNG" },
            { "no IDAT", Assemble(("IHDR", Ihdr(2, 2)), ("IEND", [])), "corrupt PNG" },
            { "too little pixel data", Assemble(("IHDR", Ihdr(2, 3)), ("IDAT", idat), ("IEND", [])), "corrupt PNG" },
            { "more pixel data than the size needs", Assemble(("IHDR", Ihdr(2, 2)), ("IDAT", tooMuch), ("IEND", [])), "corrupt PNG" },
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
        // One pixel over the limit of 64 passed here, though well within the default: the caller's
        // limit has to be the one that counts.
        Assert.Null(PngReader.DecodeTexture("icon", PngWriter.Encode(65, 1, Pattern(65, 1)), 64, out error));
        Assert.Equal(PngHeader.TooLarge, error);
    }

    [Fact]
    public void Image_data_that_asks_for_a_preset_dictionary_is_refused()
    {
        // A zlib header with the preset-dictionary flag (and a valid check value): the inflater
        // stops and asks for a dictionary PNG never has.
        byte[] idat = Zlib(FilterRows(Samples(Pattern(2, 2), 4), 8, 2, 4, [0]));
        // Replaces the header's second byte; bit 0x20 in it is the dictionary flag. Assemble runs
        // afterwards, so the chunk's CRC matches and the reader gets as far as inflating.
        idat[1] = 0xBB;
        // A zlib header must be a multiple of 31: 0x78BB is 30907 = 31 * 997. If the stream ever
        // began with another byte, this would fail here rather than let the image be refused for a
        // bad header.
        Assert.Equal(0, (idat[0] * 256 + idat[1]) % 31);
        byte[] png = Assemble(("IHDR", Ihdr(2, 2)), ("IDAT", idat), ("IEND", []));

        var decoded = PngReader.Decode(png, PngHeader.DefaultMaxSide, out string? error);

        Assert.Null(decoded);
        Assert.StartsWith("corrupt PNG", error);
    }

    [Fact]
    public void Mutated_images_decode_or_fail_with_a_reason_never_throw()
    {
        // Small images of several kinds, damaged at random (see Mutate). Three inputs in four get
        // their checksums mended, so the damage reaches the inflater and the decoder.
        byte[][] bases =
        [
            PngWriter.Encode(8, 8, Pattern(8, 8)),
            Encode(9, 9, 3, 4, Noise(81, 4, 13), true, Plte(16)),
            Encode(6, 4, 0, 16, Noise16(24, 5)),
            Encode(5, 3, 2, 8, Noise(45, 8, 6)),
        ];
        // One generator drives both the damage and the choice to mend, so an extra draw anywhere
        // changes all inputs after it.
        var random = new Random(20);
        int decoded = 0;
        for (int n = 0; n < 6000; n++)
        {
            byte[] png = Mutate(bases[n % bases.Length], random);
            if (random.Next(4) != 0) MendChecksums(png);
            try
            {
                var image = PngReader.Decode(png, PngHeader.DefaultMaxSide, out string? error);
                // Exactly one of the two must be set; the comparisons bind tighter than ^.
                Assert.True(image != null ^ error != null, $"input {n}: an image and an error, or neither");
                if (image != null) decoded++;
            }
            catch (Exception e)
            {
                // The bytes go into the message so the input can be replayed by itself. A failed
                // assertion in the try block lands here too and is reported the same way.
                Assert.Fail($"input {n} ({Convert.ToHexString(png)}) threw {e.GetType().Name}: {e.Message}");
            }
        }
        // Both outcomes must occur: with no image decoded the later stages would hardly be tested,
        // and with all 6000 decoded the damage would not be reaching anything.
        Assert.InRange(decoded, 1, 5999);
    }

    /// <summary>
    /// Returns a damaged copy and leaves the source alone, since the bases are reused. The source
    /// must be well formed and contain an IDAT chunk, because its lengths are followed and data may
    /// not be empty.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random random)
    {
        // Anywhere, any change; or where the format's structure is (each chunk's length and type,
        // IHDR's fields) or the image data, its zlib header most of all, with bytes changed in place.
        var structure = new List<int>();
        var data = new List<int>();
        for (int pos = 8; pos + 12 <= source.Length; pos += 12 + BinaryPrimitives.ReadInt32BigEndian(source.AsSpan(pos)))
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(source.AsSpan(pos));
            // The chunk at offset 8 is IHDR, whose data counts as structure too; for the others
            // only the 8 bytes of length and type do.
            structure.AddRange(Enumerable.Range(pos, pos == 8 ? 8 + length : 8));
            // The two zlib header bytes are put in first, so data[0] and data[1] are that header,
            // which the draw below relies on.
            if (source.AsSpan(pos + 4, 4).SequenceEqual("IDAT"u8)) data.AddRange([pos + 8, pos + 9, .. Enumerable.Range(pos + 8, length)]);
        }
        var bytes = new List<byte>(source);
        for (int m = random.Next(1, 4); m > 0; m--)
        {
            // 0 is anywhere, 1 structure, 2 image data; for the last, half the draws go straight
            // to the two header bytes.
            int where = random.Next(3);
            int at = where switch
            {
                0 => random.Next(bytes.Count),
                1 => structure[random.Next(structure.Count)],
                _ => data[random.Next(2) == 0 ? random.Next(2) : random.Next(data.Count)],
            };
            // Positions were taken from the source, and an earlier removal may have made the list
            // shorter. After an insertion or removal they can also point a byte or so beside their
            // target.
            at = Math.Min(at, bytes.Count - 1);
            // Only the first kind may insert or remove bytes; the targeted ones replace a byte or
            // flip a bit, so the layout stays in place.
            switch (where == 0 ? random.Next(4) : random.Next(2))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 2: bytes.RemoveAt(at); break;
                default: bytes.Insert(at, (byte)random.Next(256)); break;
            }
        }
        return bytes.ToArray();
    }

    // Rewrites each whole chunk's CRC, as far as the chunk lengths lead.
    private static void MendChecksums(byte[] png)
    {
        for (int pos = 8; pos + 12 <= png.Length;)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            // Read as unsigned and compared as long, so a damaged length such as 0xFFFFFFFF ends
            // the walk instead of turning negative. Past this line the length fits an int and the
            // casts below lose nothing.
            if (length > png.Length - pos - 12) return;
            // The CRC covers the type and the data but not the length field, hence the start at
            // pos + 4 and the 4 extra bytes.
            uint crc = Crc32.Compute(png.AsSpan(pos + 4, 4 + (int)length));
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(pos + 8 + (int)length), crc);
            pos += 12 + (int)length;
        }
    }
}
