using System.Globalization;
using System.Text;

namespace Brunela.Engine;

/// <summary>
/// The desktop log: "HH:mm:ss.fff LEVEL message" lines to the console (warnings and errors to
/// stderr) and appended to a file. Safe to call from any thread. If the file cannot be opened or
/// written, it says so once on the console and carries on with the console only. The file is kept
/// under <see cref="MaxBytes"/>: when it would grow past it (at start or while writing) it becomes
/// the one old file, "NAME.1" (an older one is dropped), and a new file begins.
/// </summary>
public sealed class ConsoleFileLog : ILog, IDisposable
{
    private readonly Lock _sync = new();
    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private readonly Func<DateTime> _now;
    private StreamWriter? _file;
    private string? _path;
    private long _size;

    /// <summary>Default size a log file may reach before it is rotated.</summary>
    public const long DefaultMaxBytes = 1L << 20;

    public ConsoleFileLog(string? filePath) : this(filePath, null, null, null) { }

    /// <summary>Writers and clock are replaceable for tests; null means the console and local time.</summary>
    public ConsoleFileLog(string? filePath, TextWriter? stdout, TextWriter? stderr, Func<DateTime>? now, long maxBytes = DefaultMaxBytes)
    {
        _stdout = stdout ?? Console.Out;
        _stderr = stderr ?? Console.Error;
        _now = now ?? (() => DateTime.Now);
        MaxBytes = Math.Max(1024, maxBytes);
        if (string.IsNullOrEmpty(filePath)) return;

        try
        {
            _path = Path.GetFullPath(filePath);
            string? folder = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (File.Exists(_path) && new FileInfo(_path).Length >= MaxBytes) Rotate();
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
                                      or ArgumentException or System.Security.SecurityException)
        {
            _file = null;
            WriteConsole(LogLevel.Warning, $"Cannot open the log file {filePath} ({e.Message}); logging to the console only.");
        }
    }

    /// <summary>Largest size of the log file before it is rotated.</summary>
    public long MaxBytes { get; }

    private void Open()
    {
        var stream = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _size = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    private void Rotate() => File.Move(_path!, _path + ".1", overwrite: true);

    public void Write(LogLevel level, string message)
    {
        lock (_sync)
        {
            string line = Format(level, message);
            WriteConsoleLine(level, line);
            if (_file == null) return;
            try
            {
                long bytes = Encoding.UTF8.GetByteCount(line) + 1;
                if (_size > 0 && _size + bytes > MaxBytes)
                {
                    _file.Dispose();
                    _file = null;
                    Rotate();
                    Open();
                }
                _file!.WriteLine(line);
                _size += bytes;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                DropFile();
                WriteConsoleLine(LogLevel.Warning, Format(LogLevel.Warning, $"Writing the log file failed ({e.Message}); logging to the console only."));
            }
        }
    }

    public void Dispose()
    {
        lock (_sync) DropFile();
    }

    private void WriteConsole(LogLevel level, string message)
    {
        lock (_sync) WriteConsoleLine(level, Format(level, message));
    }

    private void WriteConsoleLine(LogLevel level, string line)
    {
        try
        {
            (level == LogLevel.Info ? _stdout : _stderr).WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A closed console (e.g. a broken pipe) must not take the game down.
        }
    }

    private string Format(LogLevel level, string message) =>
        _now().ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + LevelName(level) + " " + message;

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => level.ToString().ToUpperInvariant(),
    };

    private void DropFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // Closing a broken file can fail again; nothing more to do.
        }
        _file = null;
    }
}
