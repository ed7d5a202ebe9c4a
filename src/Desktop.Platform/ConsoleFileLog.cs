using System.Globalization;
using System.Text;

namespace Brunela.Desktop.Platform;

/// <summary>
/// The desktop log: "yyyy-MM-dd HH:mm:ss.fff LEVEL message" lines (local time) to the console
/// (warnings and errors to stderr) and appended to a file; dated, as the file is appended to
/// across runs and days. One call is one line: line breaks and other control characters inside a
/// message are written as escapes (<c>\n</c>, <c>\r</c>, <c>\t</c>, <c>\u001b</c>), so no
/// message can start a line of its own. Safe to call from any thread. If the file cannot be opened
/// or written, it says so once on the console and carries on with the console only.
/// The file is rotated by size: once it has reached <see cref="DefaultMaxFileBytes"/>, it becomes
/// "NAME.1" (the older ones "NAME.2", "NAME.3"; the oldest is dropped) and a new file is started,
/// at opening and while running. If renaming fails, it says so once on the console, and from then
/// on the file is started over each time it reaches the size, its first line saying why.
/// </summary>
public sealed class ConsoleFileLog : ILog, IDisposable
{
    public const long DefaultMaxFileBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock _sync = new();
    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private readonly Func<DateTime> _now;
    private readonly long _maxFileBytes;
    private readonly int _keptFiles;
    private readonly string? _path;
    private StreamWriter? _file;
    private long _fileBytes;
    private string? _rotationProblem; // why renaming failed; from then on the file is started over

    public ConsoleFileLog(string? filePath) : this(filePath, null, null, null) { }

    /// <summary>Writers and clock are replaceable for tests; null means the console and local time.</summary>
    /// <param name="maxFileBytes">Size at which the file is rotated.</param>
    /// <param name="keptFiles">Rotated files kept beside the current one.</param>
    public ConsoleFileLog(string? filePath, TextWriter? stdout, TextWriter? stderr, Func<DateTime>? now,
        long maxFileBytes = DefaultMaxFileBytes, int keptFiles = DefaultKeptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(keptFiles, 1);
        _stdout = stdout ?? Console.Out;
        _stderr = stderr ?? Console.Error;
        _now = now ?? (() => DateTime.Now);
        _maxFileBytes = maxFileBytes;
        _keptFiles = keptFiles;
        if (string.IsNullOrEmpty(filePath)) return;

        try
        {
            _path = Path.GetFullPath(filePath);
            string? folder = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            OpenFile();
            if (_fileBytes >= _maxFileBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
                                      or ArgumentException or System.Security.SecurityException)
        {
            DropFile();
            WriteConsole(LogLevel.Warning, $"Cannot open the log file {filePath} ({e.Message}); logging to the console only.");
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_sync)
        {
            string line = Format(level, message);
            WriteConsoleLine(level, line);
            if (_file == null) return;
            try
            {
                _file.WriteLine(line);
                _fileBytes += Utf8.GetByteCount(line) + Utf8.GetByteCount(_file.NewLine);
                if (_fileBytes >= _maxFileBytes) Rotate();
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

    private void OpenFile(bool startOver = false)
    {
        var stream = new FileStream(_path!, startOver ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, Utf8) { AutoFlush = true };
    }

    /// <summary>
    /// NAME.2 → NAME.3, NAME.1 → NAME.2, NAME → NAME.1, then a new NAME. If the renames fail (a
    /// folder or a read-only place in the way), NAME is started over instead, this session and
    /// every later time it fills: the newest lines are kept and the file never grows past the size.
    /// Called under the lock.
    /// </summary>
    private void Rotate()
    {
        if (_path == null) return;
        string Old(int n) => _path + "." + n.ToString(CultureInfo.InvariantCulture);
        _file?.Dispose();
        _file = null;
        if (_rotationProblem == null)
        {
            try
            {
                File.Delete(Old(_keptFiles));
                for (int n = _keptFiles - 1; n >= 1; n--)
                    if (File.Exists(Old(n))) File.Move(Old(n), Old(n + 1), overwrite: true);
                File.Move(_path, Old(1), overwrite: true);
                OpenFile();
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Try no more this session; the console hears of it once.
                _rotationProblem = e.Message;
                WriteConsoleLine(LogLevel.Warning, Format(LogLevel.Warning,
                    $"Rotating the log file {_path} failed ({e.Message}); it is started over each time it reaches {_maxFileBytes} bytes."));
            }
        }
        OpenFile(startOver: true);
        // Counted but not checked: the next line written starts the file over if this one filled it.
        string line = Format(LogLevel.Warning, $"Rotating the log file {_path} failed ({_rotationProblem}); the file was started over at {_maxFileBytes} bytes.");
        _file!.WriteLine(line);
        _fileBytes += Utf8.GetByteCount(line) + Utf8.GetByteCount(_file.NewLine);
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
        _now().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + LevelName(level) + " " + OneLine(message);

    /// <summary>
    /// <paramref name="message"/> with its line breaks and other control characters (C0, DEL, C1,
    /// the Unicode line and paragraph separators) as escapes: <c>\n</c>, <c>\r</c>, <c>\t</c>,
    /// else <c>\uXXXX</c>. A stack trace becomes one line with <c>\n</c> between its frames.
    /// </summary>
    public static string OneLine(string message)
    {
        int i = 0;
        while (i < message.Length && !NeedsEscape(message[i])) i++;
        if (i == message.Length) return message;
        var b = new StringBuilder(message.Length + 16);
        b.Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (NeedsEscape(c)) b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        return b.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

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
