using System.Security.Cryptography;
using Brunela.Engine;

namespace Brunela.ScoreServer.Runs;

/// <summary>What the server reads off a run's recording (the gzip itself: <see cref="RecordingGzip"/>).</summary>
public static class Recording
{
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
