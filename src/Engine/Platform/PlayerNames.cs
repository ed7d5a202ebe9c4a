using System.Globalization;
using System.Text;

namespace Brunela.Engine.Platform;

/// <summary>How a player's name is cleaned before it goes on a leaderboard, here and on the score server.</summary>
public static class PlayerNames
{
    /// <summary>The name used when nothing usable is given.</summary>
    public const string Fallback = "Player";

    /// <summary>At most this many text elements (what a reader sees as characters).</summary>
    public const int MaxLength = 24;

    /// <summary>A name fit for a leaderboard line: no control characters or tabs, trimmed, bounded.</summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return Fallback;
        var chars = new StringBuilder(name.Length);
        foreach (char c in name)
            if (!char.IsControl(c)) chars.Append(c);
        string clean = chars.ToString().Trim();
        var info = new StringInfo(clean);
        if (info.LengthInTextElements > MaxLength) clean = info.SubstringByTextElements(0, MaxLength);
        return clean.Length == 0 ? Fallback : clean;
    }
}
