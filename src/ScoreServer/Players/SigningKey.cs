using System.Security.Cryptography;

namespace Brunela.ScoreServer.Players;

/// <summary>
/// The key that signs tokens: 32 random bytes in a file readable by its owner only, made on first
/// use. Servers that share a database are given the same file.
/// </summary>
public static class SigningKey
{
    public const string FileName = "signing.key";
    public const int Bytes = 32;

    public static byte[] LoadOrCreate(string path, TextWriter log)
    {
        if (File.Exists(path))
        {
            byte[] key = File.ReadAllBytes(path);
            if (key.Length < Bytes) throw new InvalidDataException($"The signing key {path} is shorter than {Bytes} bytes");
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
                log.WriteLine($"Warning: the signing key {path} is readable by others than its owner (chmod 600 it)");
            return key;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        byte[] made = RandomNumberGenerator.GetBytes(Bytes);
        // Created owner-only before a byte is written, and never replaced: a second server starting
        // at the same moment fails to create it and reads the first one's.
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var stream = new FileStream(path, options);
            stream.Write(made);
            stream.Flush(flushToDisk: true);
        }
        catch (IOException) when (File.Exists(path))
        {
            return LoadOrCreate(path, log);
        }
        log.WriteLine($"Made a token signing key: {path}");
        return made;
    }
}
