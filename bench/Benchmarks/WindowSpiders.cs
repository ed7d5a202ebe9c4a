using System.Globalization;
using Brunela.Desktop;
using Brunela.Desktop.Stress;
using Brunela.Engine;
using Brunela.Game.Scenes;

namespace Brunela.Benchmarks;

/// <summary>
/// The spider floor in a window, drawn by the game's own host and renderer, with the floor kept at
/// a number of spiders (an unplayed game, as <see cref="SpiderRun"/>): 15 s of warm-up frames, then frames
/// measured like the app's benchmarks (median, 99th percentile, bytes allocated per frame) at a
/// fixed 1/60 s with no vsync and no frame cap. Needs a display (xvfb-run).
/// </summary>
public sealed class WindowSpiders : IFrameObserver
{
    /// <summary>Frames before measuring: a spider lives up to 10 s, so by 15 s the floor has made every copy it keeps.</summary>
    private const int WarmUp = 900;

    private readonly int _cap, _warmUp;
    private readonly double[] _samples;
    private FrameTimings _sum;
    private SpiderRun? _run;
    private World _world = null!;
    private long _bytesMark, _harnessBytes;
    private int _gcMark, _alive;
    private bool _keepForShot;

    private WindowSpiders(int cap, int warmUp, int frames)
    {
        _cap = cap;
        _warmUp = warmUp;
        _samples = new double[frames];
    }

    public FrameStats? Result { get; private set; }

    public bool AfterFrame(int frame, in FrameTimings timings)
    {
        if (Result != null) return true; // measured: the frame limit ends the run, with its screenshot if one was asked
        _run ??= new SpiderRun(_world, _cap);
        // The top-up and the offers taken are this benchmark's, between frames: left out of the frames' bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _run.Tend();
        _run.FillToCap();
        _harnessBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        if (frame < _warmUp) return true;
        if (frame == _warmUp)
        {
            _bytesMark = GC.GetAllocatedBytesForCurrentThread();
            _harnessBytes = 0;
            _gcMark = GC.CollectionCount(0);
            return true;
        }
        int i = frame - _warmUp - 1;
        _samples[i] = timings.TotalMs;
        _sum += timings;
        _alive += _run.SpidersAlive;
        if (i < _samples.Length - 1) return true;
        Result = FrameStats.From(_samples, GC.GetAllocatedBytesForCurrentThread() - _bytesMark - _harnessBytes, GC.CollectionCount(0) - _gcMark, _sum);
        return _keepForShot;
    }

    /// <summary>Runs the benchmark and prints its report; the exit code.</summary>
    public static int Run(int cap, int frames, float? renderScale, string? screenshot = null)
    {
        var log = new HeadlessLog();
        var services = SpiderRun.Quiet();
        services.Log = log;
        using var audio = new RaylibAudio(log);
        services.Audio = audio;
        var world = SpiderRun.NewWorld(5, services);
        var bench = new WindowSpiders(cap, WarmUp, frames) { _world = world, _keepForShot = screenshot != null };
        var settings = new HostSettings
        {
            VSync = false,
            TargetFps = 0,
            RenderScale = renderScale,
            FixedFrameTime = SpiderRun.FrameTime,
            FrameLimit = WarmUp + frames + 1,
            ScreenshotPath = screenshot,
        };
        var host = new DesktopHost(world, audio, new CameraShake(), log, settings);
        int code = host.Run(GameScenes.Spiders, bench);
        if (bench.Result is not { } r)
        {
            Console.WriteLine("spider floor in a window: not measured (the run ended early)");
            foreach (var line in log.Lines) Console.WriteLine(line.Message);
            return code == 0 ? 1 : code;
        }
        var inv = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.AppendLine(inv, $"spider floor in a window: {world.ScreenWidth}×{world.ScreenHeight}, kept at {cap} spiders ({bench._alive / (double)frames:0.0} alive on average), " +
                           $"{host.DrawnShapes} shapes drawn in {host.DrawCalls} draw calls, {host.LightCount} lights; quality {QualityRules.Name(host.Quality)}, " +
                           $"3D view at {host.RenderScale * 100:0} %{(host.DynamicRenderScale ? " (dynamic)" : "")}; {frames} frames after {WarmUp}, no vsync, no frame cap; {host.GlRenderer}");
        r.AppendTo(sb, "frames");
        Console.Write(sb.ToString());
        return code;
    }
}
