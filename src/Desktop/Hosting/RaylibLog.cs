using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// Sends raylib's own log lines to the game's log: warnings as warnings, errors and fatal errors as
/// errors, everything chattier dropped. raylib takes one process-wide callback, so the log it
/// writes to is held here for the one window the app opens.
/// </summary>
internal static unsafe class RaylibLog
{
    private static ILog? _log;

    public static void Route(ILog log)
    {
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    /// <summary>Our level for one of raylib's, or null to drop the line.</summary>
    public static LogLevel? LevelFor(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => null,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (LevelFor(level) is not { } ours || _log is not { } log) return;
            string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            log.Write(ours, "raylib: " + message.TrimEnd());
        }
        catch (Exception)
        {
            // An exception must never cross back into native code.
        }
    }
}
