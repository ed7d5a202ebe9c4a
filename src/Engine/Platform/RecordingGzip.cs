/*
 * Packs and unpacks session recordings as gzip, wholly in memory. Inflate reads in blocks and
 * checks the running size, so a small body cannot expand far past the caller's limit before it is
 * refused.
 */
using System.IO.Compression;

namespace Brunela.Engine.Platform;

/// <summary>Session recordings as the score server takes and gives them: gzip, capped when inflated.</summary>
public static class RecordingGzip
{
    /// <summary>Inflates <paramref name="gzip"/>; null (and why) if it is not gzip or inflates past <paramref name="maxBytes"/>.</summary>
    public static byte[]? Inflate(ReadOnlySpan<byte> gzip, int maxBytes, out string why)
    {
        why = "";
        // A gzip header takes 10 bytes and the trailer 8, hence 18; testing length first also
        // keeps the two index reads in range.
        if (gzip.Length < 18 || gzip[0] != 0x1f || gzip[1] != 0x8b)
        {
            why = "the body is not gzip";
            return null;
        }
        try
        {
            using var input = new MemoryStream(gzip.ToArray(), writable: false);
            using var inflate = new GZipStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            byte[] buffer = new byte[64 * 1024];
            int n;
            while ((n = inflate.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Tested before the write, so the output never exceeds the limit; exactly maxBytes
                // is accepted.
                if (output.Length + n > maxBytes)
                {
                    why = $"the recording inflates past {maxBytes} bytes";
                    return null;
                }
                output.Write(buffer, 0, n);
            }
            return output.ToArray();
        }
        catch (InvalidDataException)
        {
            why = "the body is damaged gzip";
            return null;
        }
    }

    public static byte[] Compress(ReadOnlySpan<byte> session)
    {
        using var output = new MemoryStream();
        // The gzip trailer is written on dispose, so the stream must close before ToArray.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(session);
        return output.ToArray();
    }
}
