using System.Globalization;
using Brunela.Engine;

namespace Brunela.Desktop.Stress;

/// <summary>The measured figures of one phase of the benchmark.</summary>
public readonly record struct FrameStats(int Frames, double MedianMs, double P99Ms, double MaxMs, double MeanMs, double BytesPerFrame, int Gen0Collections,
    FrameTimings MeanParts);

/// <summary>
/// Frame-time benchmark of the stress scene: warm-up frames, then a phase with every text static
/// (the figure for allocation-free frames) and a phase with the counters changing every frame
/// (each change is a new string made by the scene's own code). For each: median, 99th percentile
/// and worst frame time of the frame's work (input, world step, drawing, presenting, with no
/// vsync and no frame cap), and managed bytes allocated on the main thread per frame.
/// </summary>
public sealed class StressBench : IFrameObserver
{
    public const int DefaultWarmUp = 120;

    private readonly World _world;
    private readonly double[] _static;
    private readonly double[] _changing;
    private double _input, _step, _scene, _ui, _present;
    private long _bytesMark;
    private int _gcMark;

    public StressBench(World world, int frames, int warmUp = DefaultWarmUp)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        _world = world;
        WarmUp = Math.Max(1, warmUp);
        Frames = frames;
        _static = new double[frames];
        _changing = new double[frames];
    }

    public int WarmUp { get; }
    public int Frames { get; }
    public int TotalFrames => WarmUp + 2 * Frames;
    public FrameStats? Static { get; private set; }
    public FrameStats? Changing { get; private set; }

    public bool AfterFrame(int frame, in FrameTimings timings)
    {
        double workMilliseconds = timings.TotalMs;
        var settings = _world.Shared<StressSettings>();
        if (frame < WarmUp) return true;
        if (frame == WarmUp)
        {
            settings.ChangingTexts = false;
            Mark();
            return true;
        }
        _input += timings.InputMs;
        _step += timings.StepMs;
        _scene += timings.SceneMs;
        _ui += timings.UiMs;
        _present += timings.PresentMs;
        int i = frame - WarmUp - 1;
        if (i < Frames)
        {
            _static[i] = workMilliseconds;
            if (i == Frames - 1)
            {
                Static = Stats(_static);
                settings.ChangingTexts = true;
                Mark();
            }
            return true;
        }
        i -= Frames;
        if (i < Frames)
        {
            _changing[i] = workMilliseconds;
            if (i == Frames - 1)
            {
                Changing = Stats(_changing);
                return false;
            }
        }
        return i < Frames;
    }

    private void Mark()
    {
        _bytesMark = GC.GetAllocatedBytesForCurrentThread();
        _gcMark = GC.CollectionCount(0);
        _input = _step = _scene = _ui = _present = 0;
    }

    private FrameStats Stats(double[] samples)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesMark;
        int gcs = GC.CollectionCount(0) - _gcMark;
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        double sum = 0;
        foreach (double s in sorted) sum += s;
        return new FrameStats(sorted.Length, Percentile(sorted, 0.5), Percentile(sorted, 0.99), sorted[^1], sum / sorted.Length,
            bytes / (double)sorted.Length, gcs,
            new FrameTimings(_input / sorted.Length, _step / sorted.Length, _scene / sorted.Length, _ui / sorted.Length, _present / sorted.Length));
    }

    /// <summary>Nearest-rank percentile of sorted samples.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string Report(int width, int height, int shapesDrawn, int drawCalls, int lights, bool msaa)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.AppendLine(inv, $"Stress benchmark: {width}×{height}, {shapesDrawn} shapes drawn in {drawCalls} draw calls, {lights} lights, {StressScene.TextCount} UI texts; {WarmUp} warm-up frames, then {Frames} frames per phase; {(msaa ? "4× MSAA" : "no MSAA")}, no vsync, no frame cap");
        Line(sb, "static texts", Static, inv);
        Line(sb, $"{StressScene.ChangingTextCount} texts changing every frame", Changing, inv);
        return sb.ToString();
    }

    private static void Line(System.Text.StringBuilder sb, string name, FrameStats? s, CultureInfo inv)
    {
        if (s is not { } v)
        {
            sb.AppendLine(inv, $"  {name}: not measured (the run ended early)");
            return;
        }
        sb.AppendLine(inv, $"  {name}: median {v.MedianMs:0.00} ms, p99 {v.P99Ms:0.00} ms, max {v.MaxMs:0.00} ms, mean {v.MeanMs:0.00} ms; {v.BytesPerFrame:0.#} bytes allocated per frame, {v.Gen0Collections} gen-0 collections");
        var p = v.MeanParts;
        sb.AppendLine(inv, $"    mean split: input {p.InputMs:0.00} ms, world step {p.StepMs:0.00} ms, 3D {p.SceneMs:0.00} ms, UI {p.UiMs:0.00} ms, present {p.PresentMs:0.00} ms");
    }
}
