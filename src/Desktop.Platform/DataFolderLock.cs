using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Brunela.Desktop.Platform;

/// <summary>
/// Keeps one copy of the game per data folder: an exclusive lock of the system on the file
/// <see cref="DataFolder.LockFileName"/> in the folder, held until disposed (or the process ends,
/// however it ends). A second copy asking for the same folder is told it is in use.
/// The lock file is only ever a regular file of the folder's own: it is opened without following a
/// link, and a link, a pipe, a folder or a device in its place is refused and left as it is
/// (otherwise a link would have its target overwritten with the process id, and a pipe would not
/// take the note at all).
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

        /// <summary>Something other than a regular file has the lock file's name (a link, a pipe, a folder): left alone.</summary>
        NotAFile,
    }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, creating the folder when needed. For
    /// <see cref="Outcome.NotAFile"/>, <paramref name="problem"/> follows the file's name
    /// ("is a symbolic link, not a regular file").
    /// </summary>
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

        Outcome outcome = Unix.NoFollowFlag() is int noFollow
            ? OpenNoFollow(path, noFollow, out FileStream? file, out problem)
            : OpenPortable(path, out file, out problem);
        if (outcome != Outcome.Held) return outcome;

        try
        {
            // For people looking at the folder: which process holds it.
            file!.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            file.Flush();
        }
        catch (IOException)
        {
            // The lock is what counts, not the note.
        }
        held = new DataFolderLock(file!, path);
        return Outcome.Held;
    }

    public void Dispose() => _file.Dispose();

    // Linux: open(2) with O_NOFOLLOW, so the name itself is what is opened, never what a link leads
    // to; then the kind of what was opened, and flock(2), the lock the runtime takes for FileShare.None
    // (so older copies of the game and this one exclude each other).
    private static Outcome OpenNoFollow(string path, int noFollow, out FileStream? file, out string problem)
    {
        file = null;
        problem = "";
        // O_NONBLOCK: a pipe in the lock's place must not hold the open up.
        int fd = Unix.open(path, Unix.O_RDWR | Unix.O_CREAT | Unix.O_NOCTTY | Unix.O_NONBLOCK | Unix.O_CLOEXEC | noFollow, Unix.Mode0666);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            switch (errno)
            {
                case Unix.ELOOP: return NotAFile("is a symbolic link, not a regular file", out problem);
                case Unix.EISDIR: return NotAFile("is a folder, not a regular file", out problem);
                case Unix.ENXIO: return NotAFile("is not a regular file (a socket or a device)", out problem);
                default:
                    problem = Marshal.GetPInvokeErrorMessage(errno);
                    return Outcome.Unavailable;
            }
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            string? kind = Unix.KindIfNotRegular(fd);
            if (kind != null)
            {
                handle.Dispose();
                return NotAFile($"is {kind}, not a regular file", out problem);
            }
            if (Unix.flock(fd, Unix.LOCK_EX | Unix.LOCK_NB) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                problem = Marshal.GetPInvokeErrorMessage(errno);
                handle.Dispose();
                return errno == Unix.EWOULDBLOCK ? Outcome.InUse : Outcome.Unavailable;
            }
            file = new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
        }
        catch (Exception e) when (IsFileError(e))
        {
            handle.Dispose();
            problem = e.Message;
            return Outcome.Unavailable;
        }
        // Without a way to tell the kind, a pipe still shows itself here: it cannot seek.
        return RegularOnly(ref file, out problem);
    }

    // Elsewhere: a best effort. A link or a folder is refused before opening, anything that cannot
    // seek (a pipe) after.
    private static Outcome OpenPortable(string path, out FileStream? file, out string problem)
    {
        file = null;
        problem = "";
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return NotAFile("is a symbolic link, not a regular file", out problem);
            if (Directory.Exists(path)) return NotAFile("is a folder, not a regular file", out problem);
        }
        catch (Exception e) when (IsFileError(e))
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }

        // FileShare.None is an exclusive lock of the system: a lock on the open file on Unix (released
        // with the process), a sharing mode on Windows.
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
        return RegularOnly(ref file, out problem);
    }

    // An open file that cannot seek (a pipe) is not the lock's: closed and refused.
    private static Outcome RegularOnly(ref FileStream? file, out string problem)
    {
        problem = "";
        if (file!.CanSeek) return Outcome.Held;
        file.Dispose();
        file = null;
        return NotAFile("is not a regular file", out problem);
    }

    private static Outcome NotAFile(string what, out string problem)
    {
        problem = what;
        return Outcome.NotAFile;
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    /// <summary>The few calls of the C library the lock needs on Linux, where their constants are known.</summary>
    private static class Unix
    {
        public const int O_RDWR = 0x2, O_CREAT = 0x40, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public const int Mode0666 = 0x1B6;
        public const int ENXIO = 6, EWOULDBLOCK = 11, EISDIR = 21, ELOOP = 40;
        public const int LOCK_EX = 2, LOCK_NB = 4;
        private const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 0x1;
        private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFSOCK = 0xC000;

        /// <summary>O_NOFOLLOW where its value is known (it differs between processors); null elsewhere.</summary>
        public static int? NoFollowFlag()
        {
            if (!OperatingSystem.IsLinux()) return null;
            return RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 or Architecture.X86 => 0x20000,
                Architecture.Arm64 or Architecture.Arm => 0x8000,
                _ => null,
            };
        }

        /// <summary>
        /// What the open file is when it is not a regular file ("a pipe", "a device", ...); null for a
        /// regular file, or when the system cannot say (then the caller's seek check stands in).
        /// </summary>
        public static string? KindIfNotRegular(int fd)
        {
            // struct statx has the same layout on every processor; stx_mode is the 16 bits at offset 28.
            var buffer = new byte[256];
            try
            {
                if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0) return null;
            }
            catch (EntryPointNotFoundException)
            {
                return null; // a C library older than the call
            }
            int type = BitConverter.ToUInt16(buffer, 28) & S_IFMT;
            return type switch
            {
                S_IFREG => null,
                S_IFIFO => "a pipe",
                S_IFDIR => "a folder",
                S_IFSOCK => "a socket",
                _ => "a device",
            };
        }

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int fd, int operation);

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
    }
}
