using System.Buffers.Binary;

namespace Brunela.Engine.Platform;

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
