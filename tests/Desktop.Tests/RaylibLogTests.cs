/*
 * Checks how raylib's log lines are turned into the engine's: the mapping of levels, the reading
 * of the threshold, the recognition of GLFW errors that leave no window, and the routing itself.
 * The routing tests send real lines through Raylib.TraceLog while a scope from RaylibLog.Route is
 * open. WatchWindowOpening and WarningsAsInfo open narrower scopes inside it, and disposing a
 * scope ends its effect, so where each line is sent decides what is expected of it.
 */
using Brunela.Desktop;
using Brunela.Engine;
using Raylib_cs;
using Xunit;

namespace Brunela.Desktop.Tests;

// The library's log and audio device are process-wide: these classes take turns.
[Collection("raylib process state")]
public class RaylibLogTests
{
    /// <summary>
    /// All and None only make sense as thresholds, not as the level of a line, so they give null,
    /// as does a number outside the enum.
    /// </summary>
    [Theory]
    [InlineData(TraceLogLevel.Trace, LogLevel.Info)]
    [InlineData(TraceLogLevel.Debug, LogLevel.Info)]
    [InlineData(TraceLogLevel.Info, LogLevel.Info)]
    [InlineData(TraceLogLevel.Warning, LogLevel.Warning)]
    [InlineData(TraceLogLevel.Error, LogLevel.Error)]
    [InlineData(TraceLogLevel.Fatal, LogLevel.Error)]
    [InlineData(TraceLogLevel.All, null)]
    [InlineData(TraceLogLevel.None, null)]
    [InlineData((TraceLogLevel)42, null)]
    public void Library_levels_map_to_ours(TraceLogLevel level, LogLevel? expected) => Assert.Equal(expected, RaylibLog.Map(level));

    /// <summary>
    /// Case and surrounding spaces are ignored, and a missing or empty text is accepted as the
    /// default. A number is refused although Enum.TryParse alone would take it, and a refused text
    /// still leaves Warning in the out value.
    /// </summary>
    [Theory]
    [InlineData(null, true, TraceLogLevel.Warning)]
    [InlineData("", true, TraceLogLevel.Warning)]
    [InlineData(" Info ", true, TraceLogLevel.Info)]
    [InlineData("ERROR", true, TraceLogLevel.Error)]
    [InlineData("none", true, TraceLogLevel.None)]
    [InlineData("debug", false, TraceLogLevel.Warning)]
    [InlineData("3", false, TraceLogLevel.Warning)]
    public void The_threshold_is_read_by_name_and_defaults_to_warning(string? text, bool ok, TraceLogLevel expected)
    {
        Assert.Equal(ok, RaylibLog.TryParseThreshold(text, out var threshold));
        Assert.Equal(expected, threshold);
    }

    /// <summary>
    /// A line counts only with the GLFW prefix, an unsigned code from the accepted ones and a
    /// description. The description is returned without the part before it.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", RaylibLog.GlfwVersionUnavailable, "GLX: Failed to create context: GLXBadFBConfig")]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", RaylibLog.GlfwFormatUnavailable, "GLX: Failed to find a suitable GLXFBConfig")]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", RaylibLog.GlfwApiUnavailable, "GLX: GLX extension not found")]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :102", RaylibLog.GlfwPlatformUnavailable, "X11: Failed to open display :102")]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to open input method", null, null)] // a platform error need not stop the window
    [InlineData("GLFW: Error: 65543", null, null)]
    [InlineData("GLFW: Error: -65543 Description: x", null, null)]
    [InlineData("AUDIO: Error: 65543 Description: x", null, null)]
    public void Only_glfw_errors_that_leave_no_window_count_as_such(string line, int? code, string? description) =>
        Assert.Equal(code is int c ? (c, description!) : null, RaylibLog.NoWindowError(line));

    [Fact]
    public void While_a_window_opens_a_glfw_error_that_leaves_no_window_reaches_the_handler_and_our_log()
    {
        var log = new HeadlessLog();
        var calls = new List<(int, string)>();
        using (RaylibLog.Route(log))
        {
            // The three lines outside the watch or with code 65544 must not reach the handler:
            // this one comes too early, one has the wrong code and the last comes after the watch
            // is disposed.
            Raylib.TraceLog(TraceLogLevel.Warning, "GLFW: Error: 65543 Description: before"); // no window opening
            using (RaylibLog.WatchWindowOpening((code, why) => calls.Add((code, why))))
            {
                Raylib.TraceLog(TraceLogLevel.Warning, "GLFW: Error: 65544 Description: a platform error");
                Raylib.TraceLog(TraceLogLevel.Warning, "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig");
            }
            Raylib.TraceLog(TraceLogLevel.Warning, "GLFW: Error: 65545 Description: after");
        }
        Assert.Equal([(RaylibLog.GlfwVersionUnavailable, "GLX: Failed to create context: GLXBadFBConfig")], calls);
        // Watching does not take the line away: it still arrives in the log, as a warning with the
        // "raylib: " prefix.
        Assert.Contains(new LogLine(LogLevel.Warning, "raylib: GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig"), log.Lines);
    }

    [Fact]
    public void Library_lines_reach_our_log_formatted_above_the_threshold_only_and_stop_when_unrouted()
    {
        var log = new HeadlessLog();
        using (RaylibLog.Route(log))
        {
            // TraceLog takes a printf format, so the doubled percent sign has to arrive as a
            // single one.
            Raylib.TraceLog(TraceLogLevel.Warning, "probe one: 100%% sure");
            Raylib.TraceLog(TraceLogLevel.Error, "probe two");
            Raylib.TraceLog(TraceLogLevel.Info, "probe three"); // below the default threshold
            // The scope ends with this statement, so probe five is a warning again. Probe four
            // arrives as Info while probe three is dropped, which shows that the threshold is held
            // against the library's level and not the lowered one.
            using (RaylibLog.WarningsAsInfo()) Raylib.TraceLog(TraceLogLevel.Warning, "probe four");
            Raylib.TraceLog(TraceLogLevel.Warning, "probe five");
        }
        // Sent after the route is disposed, so it must be missing from the list below.
        Raylib.TraceLog(TraceLogLevel.Warning, "probe six");

        // Other tests may open the audio device meanwhile: look only at the probes.
        var probes = log.Lines.Where(l => l.Message.Contains("probe", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
        [
            new LogLine(LogLevel.Warning, "raylib: probe one: 100% sure"),
            new LogLine(LogLevel.Error, "raylib: probe two"),
            new LogLine(LogLevel.Info, "raylib: probe four"),
            new LogLine(LogLevel.Warning, "raylib: probe five"),
        ], probes);
    }
}
