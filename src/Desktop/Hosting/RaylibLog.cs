using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// Routes the native library's own log lines into ours, prefixed "raylib: ", instead of its
/// printing to stdout. Its levels map to ours (trace, debug and info → Info, warning → Warning,
/// error and fatal → Error); lines below the threshold are dropped inside the library, before any
/// formatting, so nothing is spent on them. The threshold is Warning unless BRUNELA_RAYLIB_LOG
/// says otherwise (info, warning, error or none). Process-wide, as the library's log is.
/// While a window opens, GLFW's errors are also watched for one that means no window can be made
/// (see <see cref="WatchWindowOpening"/>): the library does not stop there, it crashes.
/// </summary>
public static unsafe class RaylibLog
{
    public const string ThresholdVariable = "BRUNELA_RAYLIB_LOG";
    public const TraceLogLevel DefaultThreshold = TraceLogLevel.Warning;
    private const int BufferSize = 1024;

    private static ILog? _target;
    private static int _quiet;
    private static TraceLogLevel _threshold = DefaultThreshold;
    private static Action<int, string>? _onNoWindow;

    /// <summary>GLFW's error codes that, while a window is being made, mean it cannot be: no OpenGL (GLX) at all, not the version asked, no pixel format for it, no display to open it on.</summary>
    public const int GlfwApiUnavailable = 0x10006, GlfwVersionUnavailable = 0x10007, GlfwFormatUnavailable = 0x10009, GlfwPlatformUnavailable = 0x1000E;

    /// <summary>Our level for one of the library's, or null for a level that is not a message (All, None).</summary>
    public static LogLevel? Map(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace or TraceLogLevel.Debug or TraceLogLevel.Info => LogLevel.Info,
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => null,
    };

    /// <summary>Reads a threshold name (info, warning, error, none; any case). Null or empty means the default.</summary>
    public static bool TryParseThreshold(string? text, out TraceLogLevel threshold)
    {
        threshold = DefaultThreshold;
        switch (text?.Trim().ToLowerInvariant())
        {
            case null or "": return true;
            case "info": threshold = TraceLogLevel.Info; return true;
            case "warning": threshold = TraceLogLevel.Warning; return true;
            case "error": threshold = TraceLogLevel.Error; return true;
            case "none": threshold = TraceLogLevel.None; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Sends the library's lines to <paramref name="log"/> from now on, at the threshold that
    /// BRUNELA_RAYLIB_LOG names (a bad value is logged and the default kept). Disposing the result
    /// stops it.
    /// </summary>
    public static IDisposable Route(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string? setting = Environment.GetEnvironmentVariable(ThresholdVariable);
        if (!TryParseThreshold(setting, out var threshold))
            log.Warning($"{ThresholdVariable}=\"{setting}\" is not info, warning, error or none; using warning");
        Volatile.Write(ref _target, log);
        _threshold = threshold;
        Raylib.SetTraceLogLevel(threshold);
        Raylib.SetTraceLogCallback(&OnMessage);
        return new Unroute(log);
    }

    /// <summary>
    /// The code and description of a GLFW error line of the library ("GLFW: Error: 65543 Description: ...")
    /// that means the window being made cannot be; null for any other line.
    /// </summary>
    public static (int Code, string Description)? NoWindowError(string line)
    {
        const string Prefix = "GLFW: Error: ", Separator = " Description: ";
        if (!line.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        int end = line.IndexOf(Separator, Prefix.Length, StringComparison.Ordinal);
        if (end < 0 || !int.TryParse(line.AsSpan(Prefix.Length, end - Prefix.Length), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int code)) return null;
        if (code is not (GlfwApiUnavailable or GlfwVersionUnavailable or GlfwFormatUnavailable or GlfwPlatformUnavailable)) return null;
        return (code, line[(end + Separator.Length)..]);
    }

    /// <summary>
    /// While the result is held (around InitWindow), a GLFW error that means the window cannot be
    /// made calls <paramref name="onNoWindow"/> with its code and description, from inside the
    /// library's call: the library would go on with no window and crash, so the handler is expected
    /// to end the process. The library's warnings are let through meanwhile whatever the threshold
    /// (GLFW's errors come as warnings); our log still gets only the lines above it.
    /// </summary>
    public static WindowWatch WatchWindowOpening(Action<int, string> onNoWindow)
    {
        Volatile.Write(ref _onNoWindow, onNoWindow);
        if (_threshold > TraceLogLevel.Warning) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
        return new WindowWatch();
    }

    public readonly struct WindowWatch : IDisposable
    {
        public void Dispose()
        {
            Volatile.Write(ref _onNoWindow, null);
            Raylib.SetTraceLogLevel(_threshold);
            if (Volatile.Read(ref _target) == null) Raylib.SetTraceLogCallback(null);
        }
    }

    /// <summary>
    /// While the result is held, the library's warnings are written as Info: for a step whose
    /// failure our own code reports in one line of its own (opening the audio device).
    /// </summary>
    public static QuietScope WarningsAsInfo()
    {
        Interlocked.Increment(ref _quiet);
        return new QuietScope();
    }

    public readonly struct QuietScope : IDisposable
    {
        public void Dispose() => Interlocked.Decrement(ref _quiet);
    }

    private sealed class Unroute(ILog log) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            if (Interlocked.CompareExchange(ref _target, null, log) == log)
                Raylib.SetTraceLogCallback(null);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        // An exception must not cross back into native code.
        try
        {
            if (format == null || Map((TraceLogLevel)level) is not LogLevel mapped) return;
            var onNoWindow = Volatile.Read(ref _onNoWindow);
            var log = Volatile.Read(ref _target);
            if (log == null && onNoWindow == null) return;
            string line = Format(format, args);
            if (log != null && level >= (int)_threshold)
            {
                if (mapped == LogLevel.Warning && Volatile.Read(ref _quiet) > 0) mapped = LogLevel.Info;
                log.Write(mapped, "raylib: " + line);
            }
            if (onNoWindow != null && NoWindowError(line) is var (code, description)) onNoWindow(code, description);
        }
        catch (Exception)
        {
            // Dropping one library line is better than taking the game down.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (!OperatingSystem.IsLinux()) return new string(format);
        byte* buffer = stackalloc byte[BufferSize];
        int n = vsnprintf(buffer, BufferSize, format, args);
        if (n < 0) return new string(format);
        return Encoding.UTF8.GetString(buffer, Math.Min(n, BufferSize - 1));
    }

    // va_list arrives as a pointer on this platform and goes on to the C library unchanged.
    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
