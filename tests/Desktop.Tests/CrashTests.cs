using Brunela.Engine;
using Xunit;

namespace Brunela.Desktop.Tests;

/// <summary>Failures outside game code, in the built app under a virtual X server.</summary>
[Collection("window")]
public sealed class CrashTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brunela-crash-" + Guid.NewGuid().ToString("N"));

    public CrashTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // The library's own lines on or off: the check must not depend on them being logged.
    [Theory]
    [InlineData("warning")]
    [InlineData("none")]
    public void Without_opengl_3_3_the_app_says_what_the_machine_lacks_and_exits_1_instead_of_crashing(string libraryLines)
    {
        if (!OperatingSystem.IsLinux()) return; // the override is Mesa's
        var run = WindowTests.Start(["--scene", "menu", "--screenshot", Path.Combine(_dir, "shot.png"), "--frames", "30", "--data-dir", _dir],
            env: new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "3.2", [RaylibLog.ThresholdVariable] = libraryLines });
        Assert.True(run.ExitCode == App.ExitFailure, $"exit {run.ExitCode}\n{run.Output}");
        const string message = "ERROR Window: Cannot open the window: the game needs OpenGL 3.3 or newer, and this machine's graphics offer an older version";
        Assert.Contains(message, run.Stderr);
        Assert.Contains(message, File.ReadAllText(Path.Combine(_dir, DataFolder.LogFileName)));
        Assert.False(File.Exists(Path.Combine(_dir, "shot.png")));
    }
}
