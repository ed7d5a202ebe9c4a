/*
 * Exercises session recording, replay and soak runs by their exit codes and printed text. Run
 * calls the app's entry point inside the test process. Tests that need scenes of their own build a
 * SceneRegistry and call ReplayMode or SoakMode directly, while the test of JIT settings starts
 * new processes, because the runtime reads those settings at startup. Session files are written to
 * _dir and replayed from there.
 */
using Brunela.Desktop;
using Brunela.Engine;
using Xunit;

namespace Brunela.Desktop.Tests;

/// <summary>--soak and --replay: they run without a window, so these need no display.</summary>
public class SessionCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own and session
    /// files of the same name cannot collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brunela-session-" + Guid.NewGuid().ToString("N"));

    public SessionCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Keeps the two streams apart, because results are looked for in Out and refusals in Err.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = App.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_recorded_soak_replays_and_a_tampered_one_names_its_frame()
    {
        string file = Path.Combine(_dir, "soak.ses");
        var soak = Run("--soak", "20", "--scene", "redlight", "--seed", "9", "--record", file);
        Assert.True(soak.Code == App.ExitOk, soak.Out + soak.Err);
        // The hash is the last word of its line. Single also fails the test if that line is
        // missing or printed twice.
        string hash = soak.Out.Split('\n').Single(l => l.Contains("end state hash", StringComparison.Ordinal)).Split(' ')[^1];

        var replay = Run("--replay", file);
        Assert.Equal(App.ExitOk, replay.Code);
        // 20 s at 60 frames a second make the 1200 frames.
        Assert.Contains($"1200 frames match, end state hash {hash}", replay.Out, StringComparison.Ordinal);

        // Frame 100 made a little longer: the clock differs from there on.
        var lines = File.ReadAllLines(file);
        // Finds the line index of the hundredth line that starts with "f ", since other kinds of
        // line stand among the frame lines. Index 99 is frame 100, the number the replay must
        // name.
        int at = Array.FindAll(Enumerable.Range(0, lines.Length).ToArray(), i => lines[i].StartsWith("f ", StringComparison.Ordinal))[99];
        // Replaces the first ten characters, "f " and eight hex digits, and keeps the rest of the
        // line, so the inputs recorded for that frame stay the same.
        lines[at] = "f 3c900000" + lines[at][10..];
        File.WriteAllText(file, string.Join('\n', lines) + "\n");
        var tampered = Run("--replay", file);
        Assert.Equal(App.ExitFailure, tampered.Code);
        Assert.Contains("frame 100 differs", tampered.Out, StringComparison.Ordinal);
    }

    private sealed class Failing : Behaviour
    {
        protected override void EveryFrame()
        {
            // Throws on frame 3 alone, so frames 4 and 5 run normally after it.
            if (Time.FrameCount == 3) throw new InvalidOperationException("broken at a frame");
        }
    }

    [Fact]
    public void A_replay_in_which_game_code_threw_says_so_and_exits_1()
    {
        var scenes = new SceneRegistry();
        scenes.Register("failing", w => w.CreateObject("fails").Add(new Failing()));
        string file = Path.Combine(_dir, "failing.ses");
        // With rethrowErrors off the host carries on after the exception, which is how all 5
        // frames get recorded although frame 3 failed.
        var host = new HeadlessHost(scenes: scenes, services: SessionServices.InMemory(), rethrowErrors: false);
        // The recorder is disposed at the end of this block, so the file is complete and closed
        // before the replay opens it.
        using (var recorder = SessionRecorder.ToFile(file))
        {
            recorder.Begin(host.World, "failing");
            host.Load("failing");
            host.Steps(5);
        }

        var output = new StringWriter();
        // The replay gets the same registry, since the file names the scene "failing" and the
        // replay has to build it again.
        int code = new ReplayMode(scenes).Run(new DesktopOptions { ReplayPath = file }, output, new StringWriter());
        Assert.Equal(App.ExitFailure, code);
        Assert.Equal("replay: game code threw at frame 3: Failing on \"fails\" in EveryFrame failed: System.InvalidOperationException: broken at a frame; " +
                     "5 frames recorded", output.ToString().TrimEnd());
    }

    [Fact]
    public void Played_runs_replay_in_other_processes_under_other_jit_settings()
    {
        // Recorded here by scripted players, as the score server receives them; replayed by the app in new processes.
        var spiders = Brunela.ScoreServer.Bench.SampleRuns.Spiders(seed: 23, seconds: 12f);
        var red = Brunela.ScoreServer.Bench.SampleRuns.RedLight(seed: 3, seconds: 40f);
        // The first entry keeps the runtime's defaults. The others turn off tiered compilation, or
        // profile-guided optimisation together with precompiled code, so the same methods run as
        // different machine code and the floating-point results must still agree to the bit.
        var tiers = new Dictionary<string, string>[]
        {
            new(),
            new() { ["DOTNET_TieredCompilation"] = "0" },
            new() { ["DOTNET_TieredPGO"] = "0", ["DOTNET_ReadyToRun"] = "0" },
        };
        // The red-light round also without hardware intrinsics (its blends round alike either way).
        var cases = tiers.Select(env => (spiders, env)).Concat(tiers.Select(env => (red, env)))
            .Append((red, new Dictionary<string, string> { ["DOTNET_EnableHWIntrinsic"] = "0" }));
        // Three settings for each of two runs, plus one more, make seven processes. Runs of the
        // same board overwrite one file in turn.
        foreach (var (run, env) in cases)
        {
            string file = Path.Combine(_dir, run.Board + ".ses");
            File.WriteAllBytes(file, run.Session);
            var replay = WindowTests.Start(["--replay", file], withDisplay: false, env);
            Assert.True(replay.ExitCode == App.ExitOk, $"{run.Board} with {string.Join(", ", env)}: {replay.Output}");
            Assert.Contains($"{run.Frames} frames match", replay.Stdout, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Bad_session_files_are_refused_with_exit_code_2()
    {
        string Write(string name, byte[] bytes)
        {
            string path = Path.Combine(_dir, name);
            File.WriteAllBytes(path, bytes);
            return path;
        }
        // The cases fail for different reasons: wrong leading bytes, an unknown version, a file
        // that ends inside its first frame line, a missing path, and a device that would supply
        // bytes without end if it were read.
        var cases = new (string Path, string Reason)[]
        {
            (Write("garbage.ses", [0x89, 0x50, 0x4E, 0x47, 0, 1, 2]), "not a session file"),
            (Write("version.ses", "brunela-session 99\n"u8.ToArray()), "version 99 is not supported"),
            (Write("cut.ses", "brunela-session 1\nseed 1\nscene menu\nscreen 1280 720\nbegin\nloaded 0123456789abcdef\nf 3c88"u8.ToArray()), "truncated"),
            (Path.Combine(_dir, "missing.ses"), "there is no file"),
            ("/dev/zero", "not a regular file"),
        };
        foreach (var (path, reason) in cases)
        {
            var r = Run("--replay", path);
            // A refused file gives ExitUsage, unlike a readable session that replays differently,
            // which gives ExitFailure.
            Assert.Equal(App.ExitUsage, r.Code);
            Assert.Contains("is refused", r.Err, StringComparison.Ordinal);
            Assert.Contains(reason, r.Err, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_soak_of_every_scene_reports_each_and_passes_without_exceptions()
    {
        // With no --scene the soak goes through the registered scenes in turn; 5 s at 60 frames a
        // second make the 300 frames reported for each.
        var r = Run("--soak", "5");
        Assert.Equal(App.ExitOk, r.Code);
        foreach (var scene in new[] { "menu", "redlight", "stress" })
            Assert.Contains($"soak \"{scene}\": 5 s of game time (300 frames), seed 1", r.Out, StringComparison.Ordinal);
        Assert.Contains("soak: no exceptions, no soft locks", r.Out, StringComparison.Ordinal);
        Assert.Equal(App.ExitUsage, Run("--soak", "5", "--scene", "nowhere").Code);
    }

    [Fact]
    public void A_soak_that_finds_a_soft_lock_fails_like_one_that_finds_an_exception()
    {
        var scenes = new Brunela.Engine.Core.SceneRegistry();
        scenes.Register("bare", w => w.CreateObject("nothing")); // nothing to press and nothing changes
        // Owner leads from the new canvas back to its object, so the button lands on the same
        // object. It gives the soak something to press, which "bare" lacks.
        scenes.Register("fine", w => w.CreateObject("ui").Add<Brunela.Engine.UI.Canvas>().Owner.Add(new Brunela.Engine.UI.UiButton()));
        var output = new StringWriter();
        int code = new SoakMode(scenes).Run(new DesktopOptions { SoakSeconds = 60 }, output, new StringWriter());
        // One locked scene is enough to fail the whole soak, even though "fine" passes in the same
        // run.
        Assert.Equal(App.ExitFailure, code);
        Assert.Contains("soft locks 1 (from 0 s)", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("soak: no exceptions, 1 soft lock", output.ToString(), StringComparison.Ordinal);

        Assert.Equal(App.ExitOk, new SoakMode(scenes).Run(new DesktopOptions { Scene = "fine", SoakSeconds = 60 }, new StringWriter(), new StringWriter()));
    }
}
