namespace Brunela.Desktop.Platform;

/// <summary>
/// Reads a small file from outside whole, never more than a limit. Only a regular file of 1 byte to
/// the limit is opened: a pipe or a device reports no size, so it is refused before it is opened
/// (opening a pipe waits for a writer, reading a device may never end). A link is judged by the
/// file it finally leads to.
/// </summary>
public static class SmallFile
{
    public enum Outcome
    {
        /// <summary>The bytes are the file's.</summary>
        Read,

        /// <summary>Nothing is there, not even a link.</summary>
        Missing,

        /// <summary>Something is there that is not a file to read: a link to no file, an empty file, a pipe or a device, a file too large.</summary>
        Unsuitable,

        /// <summary>The system would not let it be read (permissions, a lock).</summary>
        Refused,
    }

    /// <summary>
    /// Reads <paramref name="path"/>; <paramref name="problem"/> says why not, as a phrase that
    /// follows the file's name ("is larger than 1048576 bytes") or the system's message when refused.
    /// </summary>
    public static Outcome TryRead(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        long length;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists && info.LinkTarget == null) return Outcome.Missing;
            if (info.LinkTarget != null)
            {
                if (ResolveLink(info) is not FileInfo { Exists: true } target) return Unsuitable("is a link to no file", out problem);
                info = target;
            }
            length = info.Length;
        }
        catch (Exception e) when (IsFileError(e))
        {
            problem = e.Message;
            return Outcome.Refused;
        }

        if (length == 0) return Unsuitable("is empty or not a regular file", out problem);
        if (length > maxBytes) return Unsuitable($"is larger than {maxBytes} bytes", out problem);
        try
        {
            bytes = ReadAtMost(path, maxBytes + 1);
        }
        catch (Exception e) when (IsFileError(e))
        {
            problem = e.Message;
            return Outcome.Refused;
        }
        // It grew between the look and the read.
        if (bytes.Length > maxBytes)
        {
            bytes = [];
            return Unsuitable($"is larger than {maxBytes} bytes", out problem);
        }
        return Outcome.Read;
    }

    private static Outcome Unsuitable(string why, out string problem)
    {
        problem = why;
        return Outcome.Unsuitable;
    }

    // The file at the end of a chain of links; null for a loop or a chain too long to follow.
    private static FileSystemInfo? ResolveLink(FileInfo link)
    {
        try
        {
            return link.ResolveLinkTarget(returnFinalTarget: true);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>At most <paramref name="limit"/> bytes from the start of the file; throws as opening and reading do.</summary>
    internal static byte[] ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[Math.Min(limit, 64 * 1024)];
        int count = 0;
        while (count < limit)
        {
            if (count == buffer.Length) Array.Resize(ref buffer, Math.Min(limit, buffer.Length * 2));
            int n = stream.Read(buffer, count, buffer.Length - count);
            if (n == 0) break;
            count += n;
        }
        Array.Resize(ref buffer, count);
        return buffer;
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
