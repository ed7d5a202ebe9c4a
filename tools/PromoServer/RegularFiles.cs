using System.Runtime.InteropServices;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace Brunela.PromoServer;

/// <summary>
/// The folder's files as the site serves them: only a regular file, reached with no link on the way
/// below the folder. A link (to a file or a folder, pointing inside the folder or out of it), a pipe,
/// a device or a socket is not found, so nothing outside the folder is served through one and no
/// request waits on a pipe. The folder itself may be reached through a link. No listings, no watching.
/// </summary>
public sealed class RegularFiles : IFileProvider, IDisposable
{
    private readonly PhysicalFileProvider _files;
    private readonly string _root;

    public RegularFiles(string root)
    {
        _files = new PhysicalFileProvider(root);
        _root = _files.Root; // full, with a separator at the end
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        // The physical provider refuses paths that climb out, absolute paths and hidden files.
        IFileInfo info = _files.GetFileInfo(subpath);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath is not string path || !IsPlain(path)) return new NotFoundFileInfo(subpath);
        return info;
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => _files.Dispose();

    /// <summary>No part of the path below the folder is a link, and the file is a regular one.</summary>
    private bool IsPlain(string path)
    {
        if (!path.StartsWith(_root, StringComparison.Ordinal)) return false;
        string at = _root;
        foreach (string part in path[_root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            at = Path.Combine(at, part);
            if (new FileInfo(at).LinkTarget != null) return false;
        }
        return IsRegularFile(path);
    }

    /// <summary>
    /// On Linux, the file's own type (statx, not following a link): a pipe, a device or a socket
    /// looks like an empty file to <see cref="FileInfo"/>. Elsewhere a file that is not a folder.
    /// </summary>
    private static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.Exists(path);
        const int AtCurrentFolder = -100, AtNoFollow = 0x100;
        const uint TypeField = 0x1;
        const int ModeOffset = 28; // stx_mode: after stx_mask, stx_blksize, stx_attributes, stx_nlink, stx_uid, stx_gid
        var buffer = new byte[256];
        if (statx(AtCurrentFolder, path, AtNoFollow, TypeField, buffer) != 0) return false;
        int mode = BitConverter.ToUInt16(buffer, ModeOffset);
        return (mode & 0xF000) == 0x8000; // S_IFMT, S_IFREG
    }

    [DllImport("libc", CharSet = CharSet.Ansi, ExactSpelling = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
