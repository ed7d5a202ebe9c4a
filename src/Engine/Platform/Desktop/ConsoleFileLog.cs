using System.Globalization;
using System.Text;

namespace Brunela.Engine;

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
