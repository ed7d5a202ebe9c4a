using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brunela.ScoreServer.Players;

/// <summary>
/// Sign-in tokens: "v1.PLAYER.EXPIRES.MAC", the expiry in Unix seconds and the MAC an HMAC-SHA256
/// of the rest under the server's signing key (base64url). Nothing is kept per token: any server
/// with the same key reads it.
/// </summary>
public sealed class PlayerTokens
{
    private readonly byte[] _key;

    public PlayerTokens(byte[] key, TimeSpan lifetime)
    {
        if (key.Length < 32) throw new ArgumentException("The signing key must be at least 32 bytes", nameof(key));
        _key = key.ToArray();
        Lifetime = lifetime;
    }

    public TimeSpan Lifetime { get; }

    public (string Token, DateTimeOffset Expires) Issue(long playerId, DateTimeOffset now)
    {
        var expires = now + Lifetime;
        string body = string.Create(CultureInfo.InvariantCulture, $"v1.{playerId}.{expires.ToUnixTimeSeconds()}");
        return (body + "." + Mac(body), expires);
    }

    /// <summary>The player a token was issued to, if it is well formed, signed with this key and not expired.</summary>
    public bool TryRead(string? token, DateTimeOffset now, out long playerId)
    {
        playerId = 0;
        if (token is null || token.Length > 200) return false;
        int last = token.LastIndexOf('.');
        if (last <= 0) return false;
        string body = token[..last];
        var parts = body.Split('.');
        if (parts.Length != 3 || parts[0] != "v1") return false;
        Span<byte> given = stackalloc byte[32];
        try
        {
            if (!Base64Url.TryDecodeFromChars(token.AsSpan(last + 1), given, out int n) || n != 32) return false;
        }
        catch (FormatException)
        {
            return false;
        }
        Span<byte> expected = stackalloc byte[32];
        HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body), expected);
        if (!CryptographicOperations.FixedTimeEquals(given, expected)) return false;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long id) ||
            !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long expiry)) return false;
        if (now.ToUnixTimeSeconds() >= expiry) return false;
        playerId = id;
        return true;
    }

    private string Mac(string body) => Base64Url.EncodeToString(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body)));
}
