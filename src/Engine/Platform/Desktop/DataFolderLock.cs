namespace Brunela.Engine;

/// <summary>
/// Keeps one copy of the game per data folder: an exclusive lock of the system on the file
/// <see cref="DataFolder.LockFileName"/> in the folder, held until disposed (or the process ends,
/// however it ends). A second copy asking for the same folder is told it is in use.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private readonly FileStream _file;

    private DataFolderLock(FileStream file, string path)
    {
        _file = file;
        FilePath = path;
    }

    public string FilePath { get; }

    public enum Outcome
    {
        /// <summary>This copy holds the folder.</summary>
        Held,

        /// <summary>Another copy holds it.</summary>
        InUse,

        /// <summary>The lock file could not be made (an unusable folder): nothing to share it with either.</summary>
        Unavailable,
    }

    /// <summary>Takes the lock of <paramref name="folder"/>, creating the folder when needed.</summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string problem)
    {
        held = null;
        problem = "";
        string path = Path.Combine(Path.GetFullPath(folder), DataFolder.LockFileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (IsFileError(e))
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }

        // FileShare.None is an exclusive lock of the system: a lock on the open file on Unix (released
        // with the process), a sharing mode on Windows.
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException && File.Exists(path))
        {
            problem = e.Message;
            return Outcome.InUse;
        }
        catch (Exception e) when (IsFileError(e))
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }

        try
        {
            // For people looking at the folder: which process holds it.
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            file.Flush();
        }
        catch (IOException)
        {
            // The lock is what counts, not the note.
        }
        held = new DataFolderLock(file, path);
        return Outcome.Held;
    }

    public void Dispose() => _file.Dispose();

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
