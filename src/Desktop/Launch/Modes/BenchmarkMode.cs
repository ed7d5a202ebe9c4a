using Brunela.Desktop.Stress;
using Brunela.Engine;
using Brunela.Game.Scenes;

namespace Brunela.Desktop;

/// <summary>
/// The frame-time benchmarks in a window: <c>--bench-stress</c>, <c>--bench-redlight</c> (a level
/// held under red, <c>--paced</c> at the game's own rate) and <c>--bench-scene</c> (any scene played
/// by <c>--press</c> and <c>--pointer</c>). Each prints its report; a run that measured nothing exits 1.
/// </summary>
internal sealed class BenchmarkMode(SceneRegistry scenes) : RunMode
{
    public override int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr)
    {
        string scene = o.BenchStress ? StressScene.Name : o.BenchRedLight ? GameScenes.RedLight : o.BenchScene!;
        if (!scenes.Contains(scene)) return App.NoScene(scene, scenes, stderr);
        using var services = DesktopServices.Open(o, scene, scenes, stderr, out int failure);
        if (services == null) return failure;
        return o.Bench ? RunFrameBench(services, o, scene, stdout) : RunSceneBench(services, o, stdout);
    }

    /// <summary>The stress scene or the red-light level, fixed steps of 1/60 s, as fast as the machine draws (or paced).</summary>
    private static int RunFrameBench(DesktopServices s, DesktopOptions o, string scene, TextWriter stdout)
    {
        var world = s.World;
        if (s.Ads != null && o.BenchStress)
        {
            // The stress scene has no advertising object: a banner straight from the layer, on screen for the run.
            s.Ads.Attach(world);
            s.Ads.CreateBanner("bench-app-pub-0000000000000000/0000000000", AdSize.Smart, AdPosition.Bottom).Load(new AdRequestBuilder().Build());
        }
        int frames = o.Frames ?? DesktopOptions.DefaultBenchFrames;
        var stress = o.BenchStress ? new StressBench(world, frames) : null;
        var redLight = o.BenchRedLight ? new RedLightBench(world, frames, paced: o.Paced) : null;
        var host = s.Host(new HostSettings
        {
            Width = o.Width,
            Height = o.Height,
            // Paced: the game's own frame rate and vsync request; otherwise as fast as the machine draws.
            VSync = o.Paced,
            TargetFps = o.Paced ? 60 : 0,
            Quality = s.Quality,
            RenderScale = o.RenderScale,
            FixedFrameTime = 1f / 60f,
            FrameLimit = stress?.TotalFrames ?? redLight!.TotalFrames,
            Drivers = [new LiveInput()],
        });
        int code = host.Run(scene, (IFrameObserver?)stress ?? redLight);
        var (w, h) = (world.ScreenWidth, world.ScreenHeight);
        string report = stress != null
            ? stress.Report(w, h, host.DrawnShapes, host.DrawCalls, host.LightCount, host.LightsPerShape, host.Quality, host.GlRenderer, ScaleNote(host))
            : redLight!.Report(w, h, host.DrawnShapes, host.DrawCalls, host.LightCount, host.LightsPerShape, host.Quality, host.GlRenderer, ScaleNote(host));
        stdout.Write(report);
        s.Log.Info(report.TrimEnd());
        bool measured = stress != null ? stress.Changing != null : redLight!.Result != null;
        return !measured && code == App.ExitOk ? App.ExitFailure : code;
    }

    /// <summary>Any scene as its scripted keys and pointer play it, measured from <c>--bench-at</c> seconds on.</summary>
    private static int RunSceneBench(DesktopServices s, DesktopOptions o, TextWriter stdout)
    {
        var bench = new SceneBench((int)MathF.Round(o.BenchAt * 60f), o.Frames ?? DesktopOptions.DefaultBenchFrames);
        var host = s.Host(new HostSettings
        {
            Width = o.Width,
            Height = o.Height,
            VSync = false,
            TargetFps = 0,
            Quality = s.Quality,
            RenderScale = o.RenderScale,
            FixedFrameTime = 1f / 60f,
            FrameLimit = bench.TotalFrames,
            Drivers = [new ScriptedKeys(o.Presses), new ScriptedPointer(o.Pointer), new LiveInput()],
        });
        int code = host.Run(o.BenchScene!, bench);
        string report = bench.Report(o.BenchScene!, s.World.ScreenWidth, s.World.ScreenHeight, host.DrawnShapes, host.DrawCalls, host.LightCount, host.Msaa)
            + SceneBench.Played(s.World.Seed, s.Ads != null, o.Presses.Count, o.Pointer.Count, StateHash.Of(s.World));
        stdout.Write(report);
        s.Log.Info(report.TrimEnd());
        return bench.Result == null && code == App.ExitOk ? App.ExitFailure : code;
    }

    /// <summary>The 3D view's resolution in a benchmark's report: fixed, or how far the frames took it.</summary>
    internal static string ScaleNote(DesktopHost host) => host.DynamicRenderScale
        ? FormattableString.Invariant($"3D view at {host.RenderScale * 100:0} % at the end (dynamic: lowest {host.LowestRenderScale * 100:0} %, {host.RenderScaleChanges} changes)")
        : FormattableString.Invariant($"3D view at {host.RenderScale * 100:0} % (fixed)");
}
