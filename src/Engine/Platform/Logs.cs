using System.Globalization;
using System.Text;

namespace Brunela.Engine;

/// <summary>One line kept by <see cref="MemoryLog"/>.</summary>
public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>
/// The desktop log: "HH:mm:ss.fff LEVEL message" lines to the console (warnings and errors to
/// stderr) and appended to a file. Safe to call from any thread. If the file cannot be opened or
/// written, it says so once on the console and carries on with the console only.
/// </summary>
public sealed class ConsoleFileLog : ILog, IDisposable
{
    private readonly Lock _sync = new();
    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private readonly Func<DateTime> _now;
    private StreamWriter? _file;

    public ConsoleFileLog(string? filePath) : this(filePath, null, null, null) { }

    /// <summary>Writers and clock are replaceable for tests; null means the console and local time.</summary>
    public ConsoleFileLog(string? filePath, TextWriter? stdout, TextWriter? stderr, Func<DateTime>? now)
    {
        _stdout = stdout ?? Console.Out;
        _stderr = stderr ?? Console.Error;
        _now = now ?? (() => DateTime.Now);
        if (string.IsNullOrEmpty(filePath)) return;

        try
        {
            string full = Path.GetFullPath(filePath);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
                                      or ArgumentException or System.Security.SecurityException)
        {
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

/// <summary>A log that keeps its lines in memory, for tests. Safe to call from any thread.</summary>
public sealed class MemoryLog : ILog
{
    private readonly Lock _sync = new();
    private readonly List<LogLine> _lines = new();

    /// <summary>A snapshot of the lines written so far.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_sync) return _lines.ToArray(); }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_sync) _lines.Add(new LogLine(level, message));
    }

    /// <summary>True if any line contains <paramref name="fragment"/> (ordinal comparison).</summary>
    public bool Contains(string fragment)
    {
        lock (_sync) return _lines.Exists(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>True if a line of this level contains <paramref name="fragment"/>.</summary>
    public bool Contains(LogLevel level, string fragment)
    {
        lock (_sync) return _lines.Exists(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_sync) _lines.Clear();
    }
}

/// <summary>Writes every line to each of several logs.</summary>
public sealed class TeeLog(params ILog[] logs) : ILog
{
    private readonly ILog[] _logs = (ILog[])logs.Clone();

    public void Write(LogLevel level, string message)
    {
        foreach (ILog log in _logs) log.Write(level, message);
    }
}
