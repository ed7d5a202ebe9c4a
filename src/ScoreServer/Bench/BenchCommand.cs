/*
 * Runs the server's benchmarks from the command line and prints their timings. RunAsync reads the
 * benchmark's name and its option pairs, then runs the chosen parts one after another, so they
 * don't compete for the machine. Verify records two scripted runs and times the same work in
 * several ways, with StepsOnly giving the cost of bare simulation to compare against. The load and
 * board measurements live in LoadBench and BoardBench, which receive the parsed counts and the
 * PostgreSQL setting.
 */
using System.Diagnostics;
using System.Globalization;
using Brunela.Engine;
using Brunela.ScoreServer.Runs;

namespace Brunela.ScoreServer.Bench;

/// <summary>
/// The server's benchmarks: <c>verify</c> (replaying a 90-second red-light run and a 5-minute
/// spider-squash run on one core), <c>load</c> (simulated players submitting and reading against
/// a real server) and <c>boards</c> (top 100 and around-me with many stored scores), on SQLite
/// and, given <c>--postgres CONN</c>, on PostgreSQL too.
/// </summary>
public static class BenchCommand
{
    public static async Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string what = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
        string? postgres = null;
        int players = 1000, scores = 1_000_000, repeats = 7;
        // "all" may be typed or be the default, so the first argument is looked at again:
        // "--players 50" starts at 0, while "all --players 50" and "load --players 50" start at 1,
        // past the name.
        for (int i = what == "all" && (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) ? 0 : 1; i < args.Length; i++)
        {
            // Options come in pairs, and the value is looked for before the name is checked, so an
            // unknown option in last place is also reported as lacking a value.
            if (i + 1 >= args.Length) { stderr.WriteLine($"bench: {LogText.Escape(args[i])} needs a value"); return 2; }
            // Steps onto the value, which leaves the option's name at i - 1; the loop's own
            // increment then moves to the next name.
            string value = args[++i];
            switch (args[i - 1])
            {
                case "--postgres": postgres = value; break;
                case "--players": players = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--scores": scores = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--repeats": repeats = int.Parse(value, CultureInfo.InvariantCulture); break;
                default: stderr.WriteLine($"bench: unexpected argument \"{LogText.Escape(args[i - 1])}\""); return 2;
            }
        }
        // Runs only when named, not as part of "all". Here repeats counts seeds instead of
        // timings: the default 7 covers seeds 1000 to 1006.
        if (what == "sample")
        {
            // One recorded short spider game per seed and what the replay made of it (for looking into the samples).
            for (ulong seed = 1000; seed < 1000 + (ulong)repeats; seed++)
            {
                var run = SampleRuns.Spiders(seed, 0f);
                var replay = RunReplay.Run(SessionFile.Parse(run.Session), int.MaxValue, TimeSpan.FromMinutes(1));
                stdout.WriteLine($"seed {seed}: {run.Frames} frames, score {run.Score}, replay matched {replay.Matched}, scores [{string.Join(", ", replay.Scores)}]");
            }
            return 0;
        }
        if (what is "verify" or "all") Verify(stdout, repeats);
        if (what is "load" or "all") await LoadBench.RunAsync(stdout, players, postgres);
        if (what is "boards" or "all") await BoardBench.RunAsync(stdout, scores, postgres);
        return 0;
    }

    /// <summary>
    /// The floor under a replay: the recorded frames stepped with their input and answers, as the
    /// replay steps them, but no state hash made or compared (the scene's build not counted).
    /// </summary>
    private static double StepsOnly(SessionFile file)
    {
        var scenes = new SceneRegistry();
        Brunela.Game.Scenes.GameScenes.Register(scenes);
        var world = SessionPlayer.CreateWorld(file, scenes, SessionReplayer.ReplayServices(file));
        world.Answers.Replaying = true;
        // The answers recorded during loading must be in place before LoadScene asks for them, and
        // are cleared afterwards so that none is left over for the first frame.
        foreach (var e in file.LoadAnswers) world.Answers.Supply(e.AnswerKind!, e.Payload!);
        world.LoadScene(file.Scene);
        world.Answers.ClearSupplied();
        // Started only now, so that registering scenes, creating the world and loading the scene
        // stay out of the figure.
        var clock = Stopwatch.StartNew();
        foreach (var frame in file.Frames)
        {
            for (int i = 0; i < frame.EventCount; i++)
            {
                // Events of all frames lie in one list and each frame owns a slice: FirstEvent 10
                // with EventCount 3 reads entries 10 to 12.
                var e = file.Events[frame.FirstEvent + i];
                switch (e.Kind)
                {
                    case SessionEventKind.Pointer: world.Input.SetPointer(new System.Numerics.Vector2(e.X, e.Y), e.Held); break;
                    case SessionEventKind.Key: world.Input.SetKeyState((Key)e.Number, e.Held, e.Pressed, e.Released); break;
                    case SessionEventKind.Typed: world.Input.Type(e.Number); break;
                    case SessionEventKind.Screen: world.ScreenWidth = e.Number; world.ScreenHeight = e.Other; break;
                    case SessionEventKind.Answer: world.Answers.Inject(e.AnswerKind!, e.Payload!); break;
                    // Supplied answers wait for the step below to ask for them and are cleared
                    // after it, so they serve this frame alone; the Answer case injects its
                    // payload instead.
                    case SessionEventKind.Asked: world.Answers.Supply(e.AnswerKind!, e.Payload!); break;
                }
            }
            // Advances by the recorded frame time, not by the wall clock, so the frames run back
            // to back as fast as the machine allows.
            world.Step(frame.Time);
            world.Answers.ClearSupplied();
        }
        return clock.Elapsed.TotalMilliseconds;
    }

    private static void Verify(TextWriter stdout, int repeats)
    {
        stdout.WriteLine("Recording the runs (scripted players, headless)...");
        var red = SampleRuns.RedLight(seed: 3, seconds: 90f);
        var spiders = SampleRuns.Spiders(seed: 21, seconds: 300f);
        // As a verifier's worker does: one workspace, its content built by the first replay.
        var workspace = new ReplayWorkspace();
        foreach (var run in new[] { red, spiders })
        {
            var claim = new RunClaim(run.Session, run.Board, run.Score, null);
            var times = new List<double>();
            var fresh = new List<double>();
            var builds = new List<double>();
            var steps = new List<double>();
            RunVerdict? verdict = null;
            // One warm-up, then the timed ones, all on this thread (one core), side by side.
            for (int i = 0; i <= repeats; i++)
            {
                var clock = Stopwatch.StartNew();
                // Round 0 fills the shared workspace and warms the code up, and its times are
                // dropped: 7 repeats make 8 rounds and 7 samples.
                verdict = RunVerifier.Verify(claim, int.MaxValue, TimeSpan.FromMinutes(5), workspace);
                if (i > 0) times.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
                // The same claim without a workspace, so the difference between the two medians
                // shows what reusing built content saves.
                var alone = RunVerifier.Verify(claim, int.MaxValue, TimeSpan.FromMinutes(5));
                if (i > 0) fresh.Add(clock.Elapsed.TotalMilliseconds);
                // A refusal here replaces the shared workspace's verdict, so the line printed says
                // "verified" only if both ways accepted the run in the last round.
                if (!alone.Accepted) verdict = alone;
                // The build time comes from a further replay with the shared workspace, not from
                // the verification timed above, so it is a comparable figure and not an exact part
                // of that one.
                if (i > 0) builds.Add(RunReplay.Run(SessionFile.Parse(run.Session), int.MaxValue, TimeSpan.FromMinutes(5), workspace).Built.TotalMilliseconds);
                if (i > 0) steps.Add(StepsOnly(SessionFile.Parse(run.Session)));
            }
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"verify {run.Board}: {run.Frames} frames ({run.Frames / 60.0:0} s), score {run.Score}, {run.Session.Length / 1024} KiB ({RecordingGzip.Compress(run.Session).Length / 1024} KiB gzip), " +
                $"{(verdict!.Accepted ? "verified" : "REFUSED: " + verdict.Reason)}; over {times.Count}: median {Median(times):0.0} ms ({Median(times) * 1000 / run.Frames:0.00} µs a frame), min {times.Min():0.0}, max {times.Max():0.0}; " +
                $"building the scene {Median(builds):0.0} ms of it; with content built for the run alone {Median(fresh):0.0} ms (min {fresh.Min():0.0}); " +
                $"the same frames stepped without hashing or checking {Median(steps):0.0} ms ({Median(steps) * 1000 / run.Frames:0.00} µs a frame)"));
        }
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, leaving the caller's samples in order. An even count averages the middle
        // two: 4, 1, 3, 2 gives (2 + 3) / 2 = 2.5. Needs at least one value.
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
