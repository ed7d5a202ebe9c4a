using System.IO.Compression;
using System.Security.Cryptography;
using Brunela.Engine;

namespace Brunela.ScoreServer.Runs;

/// <summary>Session recordings on the wire: gzip, capped both compressed and inflated.</summary>
public static class Recording
{
    /// <summary>Inflates <paramref name="gzip"/>; null (and why) if it is not gzip or inflates past <paramref name="maxBytes"/>.</summary>
    public static byte[]? Inflate(ReadOnlySpan<byte> gzip, int maxBytes, out string why)
    {
        why = "";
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
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(session);
        return output.ToArray();
    }

    /// <summary>What identifies a run: the SHA-256 of the inflated session file.</summary>
    public static byte[] Hash(ReadOnlySpan<byte> session) => SHA256.HashData(session);

    /// <summary>Whether the session's recorded store carries a private key, or the player's secret under any key.</summary>
    public static string? LeaksSecret(SessionFile file, byte[]? secretHash)
    {
        foreach (var (k, _) in file.StoreInts)
            if (k.StartsWith(ScoreProtocol.PrivateKeyPrefix, StringComparison.Ordinal)) return "the recording carries a private store key";
        foreach (var (k, v) in file.StoreStrings)
        {
            if (k.StartsWith(ScoreProtocol.PrivateKeyPrefix, StringComparison.Ordinal)) return "the recording carries a private store key";
            if (secretHash != null && Players.PlayerSecrets.Hash(v) is { } h && CryptographicOperations.FixedTimeEquals(h, secretHash))
                return "the recording carries the player's secret";
        }
        return null;
    }
}
