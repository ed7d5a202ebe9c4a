using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>The game's version, as set once in the build properties, and the commit it was built from.</summary>
public static class AppVersion
{
    private static readonly BuildVersion Build = BuildVersion.Of(typeof(AppVersion).Assembly);

    /// <summary>"X.Y.Z".</summary>
    public static string Number => Build.Number;

    /// <summary>The short commit the build was made from, or null when it was built outside a git clone.</summary>
    public static string? Commit => Build.Commit;

    /// <summary>"Brunela X.Y.Z (commit abc1234)", or "Brunela X.Y.Z" without a commit: what --version prints and the log's first line starts with.</summary>
    public static string Banner => "Brunela " + Build;
}
