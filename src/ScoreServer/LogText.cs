using System.Text;

namespace Brunela.ScoreServer;

/// <summary>Text from a request, made safe for one log line: printable ASCII stays, the rest is \uXXXX, and it is cut short.</summary>
public static class LogText
{
    public const int MaxLength = 80;

    public static string Escape(string? text)
    {
        if (text is null) return "(none)";
        var sb = new StringBuilder(Math.Min(text.Length, MaxLength) + 8);
        foreach (char c in text)
        {
            if (sb.Length >= MaxLength)
            {
                sb.Append("...");
                break;
            }
            if (c >= ' ' && c < 0x7F && c != '\\' && c != '"') sb.Append(c);
            else sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
