namespace Brunela.Engine.Platform;

/// <summary>Where the game keeps its files for the current user.</summary>
public static class DataFolder
{
    public const string StoreFileName = "store.json";
    public const string LogFileName = "brunela.log";
    public const string LockFileName = "brunela.lock";

    /// <summary>
    /// The per-user data folder: <c>$XDG_DATA_HOME/brunela</c> or <c>~/.local/share/brunela</c> on Linux,
    /// the local application data folder elsewhere. Falls back to the temp folder when the system
    /// reports no such folder (e.g. no home directory), so the game still runs.
    /// </summary>
    public static string Default()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrWhiteSpace(root)) root = Path.GetTempPath();
        return Path.Combine(root, "brunela");
    }

    public static string StoreFile(string folder) => Path.Combine(folder, StoreFileName);

    public static string LogFile(string folder) => Path.Combine(folder, LogFileName);
}
