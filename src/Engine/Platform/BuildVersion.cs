using System.Reflection;

namespace Brunela.Engine.Platform;

/// <summary>
/// The version an assembly was built as: "X.Y.Z" from the build properties' one version, and the
/// commit it was built from when the build saw one (its informational version is then "X.Y.Z+sha").
/// </summary>
public readonly record struct BuildVersion(string Number, string? Commit)
{
    /// <summary>Characters of the commit shown.</summary>
    public const int ShortCommit = 7;

    /// <summary>The version <paramref name="assembly"/> was built as.</summary>
    public static BuildVersion Of(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var v = assembly.GetName().Version;
        string fallback = v == null ? "0.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
        return Parse(assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion, fallback);
    }

    /// <summary>
    /// Reads "X.Y.Z" or "X.Y.Z+metadata"; the metadata counts as a commit only when it is one (hex
    /// digits, at least <see cref="ShortCommit"/> of them), shortened to that many.
    /// </summary>
    public static BuildVersion Parse(string? informational, string fallback)
    {
        if (string.IsNullOrWhiteSpace(informational)) return new BuildVersion(fallback, null);
        int plus = informational.IndexOf('+');
        if (plus < 0) return new BuildVersion(informational.Trim(), null);
        string number = informational[..plus].Trim();
        string metadata = informational[(plus + 1)..].Trim();
        bool commit = metadata.Length >= ShortCommit && metadata.All(char.IsAsciiHexDigit);
        return new BuildVersion(number.Length > 0 ? number : fallback, commit ? metadata[..ShortCommit].ToLowerInvariant() : null);
    }

    /// <summary>"X.Y.Z (commit abc1234)", or "X.Y.Z" without a commit.</summary>
    public override string ToString() => Commit == null ? Number : $"{Number} (commit {Commit})";
}
