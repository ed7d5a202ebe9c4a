using System.Globalization;
using Brunela.Engine;

namespace Brunela.Desktop.Stress;

/// <summary>The measured figures of one phase of a benchmark.</summary>
public readonly record struct FrameStats(int Frames, double MedianMs, double P99Ms, double MaxMs, double MeanMs, double BytesPerFrame, int Gen0Collections,
    FrameTimings MeanParts, FrameTimings? SlowParts = null)
{
    /// <param name="samples">Frame times in milliseconds (not changed).</param>
    /// <param name="partSums">The parts of the frames, summed over the phase.</param>
    /// <param name="parts">Each frame's parts, in the order of <paramref name="samples"/>: gives the split of the slowest 1 %.</param>
    public static FrameStats From(double[] samples, long bytes, int gen0, FrameTimings partSums, FrameTimings[]? parts = null)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        double sum = 0;
        foreach (double s in sorted) sum += s;
        int n = Math.Max(1, sorted.Length);
        return new FrameStats(sorted.Length, StressBench.Percentile(sorted, 0.5), StressBench.Percentile(sorted, 0.99), sorted.Length > 0 ? sorted[^1] : 0,
            sum / n, bytes / (double)n, gen0, partSums / n,
            parts != null && sorted.Length > 0 ? SlowSplit(samples, parts, StressBench.Percentile(sorted, 0.99)) : null);
    }

    // The mean split of the frames at or over the 99th percentile: which part the slow frames spend more in.
    private static FrameTimings SlowSplit(double[] samples, FrameTimings[] parts, double p99)
    {
        var sum = default(FrameTimings);
        int n = 0;
        for (int i = 0; i < samples.Length && i < parts.Length; i++)
        {
            if (samples[i] < p99) continue;
            sum += parts[i];
            n++;
        }
        return sum / Math.Max(1, n);
    }

    /// <summary>Two lines of a report: the frame times, and where the time went.</summary>
    public void AppendTo(System.Text.StringBuilder sb, string name)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine(inv, $"  {name}: median {MedianMs:0.00} ms, p99 {P99Ms:0.00} ms, max {MaxMs:0.00} ms, mean {MeanMs:0.00} ms; {BytesPerFrame:0.#} bytes allocated per frame, {Gen0Collections} gen-0 collections");
        var p = MeanParts;
        sb.AppendLine(inv, $"    mean split: input {p.InputMs:0.00} ms, world step {p.StepMs:0.00} ms, 3D {p.SceneMs:0.00} ms, UI {p.UiMs:0.00} ms, present {p.PresentMs:0.00} ms");
        if (SlowParts is { } q)
            sb.AppendLine(inv, $"    slowest 1 %: input {q.InputMs:0.00} ms, world step {q.StepMs:0.00} ms, 3D {q.SceneMs:0.00} ms, UI {q.UiMs:0.00} ms, present {q.PresentMs:0.00} ms");
    }
}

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
    private FrameTimings _sums;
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
        _sums += timings;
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
        _sums = default;
    }

    private FrameStats Stats(double[] samples) =>
        FrameStats.From(samples, GC.GetAllocatedBytesForCurrentThread() - _bytesMark, GC.CollectionCount(0) - _gcMark, _sums);

    /// <summary>Nearest-rank percentile of sorted samples.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <param name="view">The 3D view's resolution over the run, as the host tells it.</param>
    public string Report(int width, int height, int shapesDrawn, int drawCalls, int lights, float lightsPerShape, GraphicsQuality quality, string renderer, string view = "")
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.AppendLine(inv, $"Stress benchmark: {width}×{height}, {shapesDrawn} shapes drawn in {drawCalls} draw calls, {lights} lights ({lightsPerShape:0.00} per shape), {StressScene.TextCount} UI texts; {WarmUp} warm-up frames, then {Frames} frames per phase; quality {QualityRules.Name(quality)} ({(quality == GraphicsQuality.High ? "4× MSAA" : "no MSAA")}){(view.Length > 0 ? ", " + view : "")}, no vsync, no frame cap; {(renderer.Length > 0 ? renderer : "renderer unknown")}");
        Line(sb, "static texts", Static, inv);
        Line(sb, $"{StressScene.ChangingTextCount} texts changing every frame", Changing, inv);
        return sb.ToString();
    }

    private static void Line(System.Text.StringBuilder sb, string name, FrameStats? s, CultureInfo inv)
    {
        if (s is { } v) v.AppendTo(sb, name);
        else sb.AppendLine(inv, $"  {name}: not measured (the run ended early)");
    }
}
