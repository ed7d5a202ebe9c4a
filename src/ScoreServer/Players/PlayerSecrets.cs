using System.Buffers.Text;
using System.Security.Cryptography;
using Brunela.Engine;

namespace Brunela.ScoreServer.Players;

/// <summary>
/// The secret a game makes for its player: random bytes, sent base64url at sign-in. Only its
/// SHA-256 is kept (the secret is high-entropy, so a plain hash cannot be searched back).
/// </summary>
public static class PlayerSecrets
{
    /// <summary>The secret's hash, or null if <paramref name="text"/> is not a secret of the right form.</summary>
    public static byte[]? Hash(string? text)
    {
        if (text is null || text.Length > 128) return null;
        Span<byte> raw = stackalloc byte[96];
        int n;
        try
        {
            if (!Base64Url.TryDecodeFromChars(text, raw, out n) || n != ScoreProtocol.SecretBytes) return null;
        }
        catch (FormatException)
        {
            return null;
        }
        byte[] hash = SHA256.HashData(raw[..n]);
        CryptographicOperations.ZeroMemory(raw);
        return hash;
    }

    /// <summary>A new secret, as the game makes one.</summary>
    public static string Make() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(ScoreProtocol.SecretBytes));
}
