/*
 * Checks how the desktop app ends when something outside the game's own code fails. CrashTests
 * starts the built app through WindowTests.Start with a temporary data folder, then reads its exit
 * code, stderr, log and store. LastResortTests drives the LastResort handler inside the test
 * process, with an in-memory log and writer, to pin the order of its steps and its exact wording.
 */
using Brunela.Engine;
using Xunit;

namespace Brunela.Desktop.Tests;

/// <summary>Failures outside game code, in the built app under a virtual X server.</summary>
[Collection("window")]
public sealed class CrashTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder and cannot
    /// pass on a log, store or screenshot left by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brunela-crash-" + Guid.NewGuid().ToString("N"));

    public CrashTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Cleanup is best effort: a file still held or protected must not fail a test whose checks
        // have passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // 30 frames: the recording fails as the window closes; 400: in a frame, when its buffer first reaches the disk.
    [Theory]
    [InlineData("30")]
    [InlineData("400")]
    public void An_exception_in_the_host_is_logged_the_store_saved_and_the_app_exits_1_with_a_message(string frames)
    {
        // Returning here counts as a pass, not a skip, on other systems.
        if (!OperatingSystem.IsLinux()) return; // /dev/full
        // /dev/full opens normally but refuses writes with "no space left", which gives a real
        // IOException on demand. The Enter press begins the round whose stored name is checked at
        // the end.
        var run = WindowTests.Start(["--scene", "redlight", "--press", "0.3:Enter", "--record", "/dev/full", "--screenshot", Path.Combine(_dir, "shot.png"),
            "--frames", frames, "--data-dir", _dir]);
        Assert.True(run.ExitCode == App.ExitFailure, $"exit {run.ExitCode}\n{run.Output}");
        // The .NET runtime prints these words when an exception escapes the program, so their
        // absence shows the app handled it itself.
        Assert.DoesNotContain("Unhandled exception", run.Stderr);
        Assert.Contains("Brunela: the game stopped after an unexpected error (IOException: No space left on device", run.Stderr);

        string log = File.ReadAllText(Path.Combine(_dir, DataFolder.LogFileName));
        Assert.Contains("ERROR Unexpected error, caught by no code (thread 1): System.IO.IOException: No space left on device", log);
        // The order is part of the check: the store and scores come before the recording, the very
        // thing that fails in this run.
        Assert.Contains("ERROR The game stops: saving the store, saving the scores, finishing the session recording, then exit code 1", log);
        // Saved: the settings, and the name the round stored when it began.
        string store = File.ReadAllText(Path.Combine(_dir, DataFolder.StoreFileName));
        Assert.Contains("\"settings.sound\"", store);
        Assert.Contains("\"Nombre\"", store);
    }

    // The library's own lines on or off: the check must not depend on them being logged.
    [Theory]
    [InlineData("warning")]
    [InlineData("none")]
    public void Without_opengl_3_3_the_app_says_what_the_machine_lacks_and_exits_1_instead_of_crashing(string libraryLines)
    {
        if (!OperatingSystem.IsLinux()) return; // the override is Mesa's
        // Mesa is told to report 3.2, just under the 3.3 the game needs.
        var run = WindowTests.Start(["--scene", "menu", "--screenshot", Path.Combine(_dir, "shot.png"), "--frames", "30", "--data-dir", _dir],
            env: new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "3.2", [RaylibLog.ThresholdVariable] = libraryLines });
        Assert.True(run.ExitCode == App.ExitFailure, $"exit {run.ExitCode}\n{run.Output}");
        const string message = "ERROR Window: Cannot open the window: the game needs OpenGL 3.3 or newer, and this machine's graphics offer an older version";
        Assert.Contains(message, run.Stderr);
        Assert.Contains(message, File.ReadAllText(Path.Combine(_dir, DataFolder.LogFileName)));
        // The folder started empty, so a screenshot here would mean the app went on to draw
        // without a usable window.
        Assert.False(File.Exists(Path.Combine(_dir, "shot.png")));
    }
}

public sealed class LastResortTests
{
    [Fact]
    public void Every_step_runs_in_order_after_one_that_fails_and_the_exception_and_the_way_out_are_told_once()
    {
        var log = new HeadlessLog();
        var stderr = new StringWriter();
        var ran = new List<string>();
        var lastResort = new LastResort(stderr, _ => { });
        using (var attached = lastResort.Attach(log, "/data/brunela.log"))
        {
            attached.Add("saving the store", () => ran.Add("store"));
            // The failing step sits between two good ones, so "scores" in the list proves that a
            // failure does not stop the later steps.
            attached.Add("finishing the session recording", () => throw new IOException("disk full"));
            attached.Add("saving the scores", () => ran.Add("scores"));
            Assert.Equal(App.ExitFailure, lastResort.Handle(new InvalidOperationException("host broke\nsecond line")));
            // The second call still gets the failure code, but must not run the steps again or add
            // to the log or stderr.
            Assert.Equal(App.ExitFailure, lastResort.Handle(new InvalidOperationException("again"))); // another thread meanwhile
        }

        Assert.Equal(["store", "scores"], ran);
        var lines = log.Lines;
        Assert.All(lines, l => Assert.Equal(LogLevel.Error, l.Level));
        Assert.StartsWith("Unexpected error, caught by no code (thread ", lines[0].Message);
        Assert.Contains("System.InvalidOperationException: host broke", lines[0].Message);
        Assert.Equal("The game stops: saving the store, finishing the session recording, saving the scores, then exit code 1", lines[1].Message);
        Assert.Equal("On the way out, finishing the session recording failed: IOException: disk full", lines[2].Message);
        // Three lines in all: the exception, the list of steps and the one failed step. A fourth
        // would mean the second exception was reported too.
        Assert.Equal(3, lines.Count);
        // The line break inside the exception's message is expected as a backslash and an n, which
        // keeps the report on one line.
        Assert.Equal("Brunela: the game stopped after an unexpected error (InvalidOperationException: host broke\\nsecond line). " +
                     "Not everything could be saved (finishing the session recording failed). The log has the details: /data/brunela.log" + Environment.NewLine,
            stderr.ToString());
    }
}
