using System.Text.RegularExpressions;

namespace Brunela.Engine.Platform;

/// <summary>
/// Store package identifiers: two or more dot-separated parts of ASCII letters, digits and
/// underscores, each starting with a letter (com.example.game).
/// </summary>
public static partial class PackageId
{
    /// <summary>Longer identifiers are refused whatever they hold.</summary>
    public const int MaxLength = 150;

    public static bool IsValid(string? id) => id is { Length: > 0 and <= MaxLength } && Pattern().IsMatch(id);

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+\z", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
