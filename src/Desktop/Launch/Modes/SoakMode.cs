/*
 * Soaks the chosen scenes one after another and turns their summed exceptions and soft locks into
 * the exit code. The scene name and recording path are checked before the first run, so a refusal
 * comes before any soaking. A single recorder serves the whole loop and is disposed before the
 * totals are printed.
 */
using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary><c>--soak SECONDS</c>: every scene (or the one of <c>--scene</c>) headless under seeded random input; exit 1 if game code threw or a soft lock was found.</summary>
internal sealed class SoakMode(SceneRegistry scenes) : RunMode
{
    public override int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr)
    {
        var names = App.SortedNames(scenes);
        if (o.Scene != null)
        {
            if (!scenes.Contains(o.Scene)) return App.NoScene(o.Scene, scenes, stderr);
            names = [o.Scene];
        }
        if (!App.TryRecorder(o.RecordPath, stderr, out var recorder)) return App.ExitUsage;
        int exceptions = 0, softLocks = 0;
        using (recorder)
        {
            foreach (var name in names)
            {
                // Each scene starts from the same seed and gets the full duration: three scenes at
                // 60 s make 180 s of game time.
                var report = Soak.Run(name, scenes, new SoakOptions
                {
                    Seed = o.Seed ?? 1,
                    Seconds = o.SoakSeconds!.Value,
                    Width = o.Width,
                    Height = o.Height,
                    Recorder = recorder,
                });
                stdout.Write(report.Format());
                // Flushed per scene, so finished reports show while a long soak continues.
                stdout.Flush();
                exceptions += report.Exceptions;
                softLocks += report.SoftLocks.Count;
            }
        }
        stdout.WriteLine($"soak: {Count(exceptions, "exception")}, {Count(softLocks, "soft lock")}");
        return exceptions == 0 && softLocks == 0 ? App.ExitOk : App.ExitFailure;

        static string Count(int n, string what) => n == 0 ? $"no {what}s" : n == 1 ? $"1 {what}" : $"{n} {what}s";
    }
}
