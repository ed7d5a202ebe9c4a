using System.Globalization;
using Brunela.Engine;

namespace Brunela.Desktop.Stress;

/// <summary>
/// Frame-time benchmark of any scene, played by the scripted keys: from <see cref="StartFrame"/>
/// on, <see cref="Frames"/> frames are measured (median, 99th percentile and worst frame work with
/// no vsync and no frame cap, managed bytes allocated on the main thread per frame).
/// </summary>
public sealed class SceneBench : IFrameObserver
{
    private readonly double[] _samples;
    private long _bytesMark;
    private int _gcMark;

    public SceneBench(int startFrame, int frames)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        StartFrame = Math.Max(1, startFrame);
        Frames = frames;
        _samples = new double[frames];
    }

    public int StartFrame { get; }
    public int Frames { get; }
    public int TotalFrames => StartFrame + Frames;
    public FrameStats? Result { get; private set; }

    public bool AfterFrame(int frame, in FrameTimings timings)
    {
        if (frame < StartFrame) return true;
        if (frame == StartFrame)
        {
            _bytesMark = GC.GetAllocatedBytesForCurrentThread();
            _gcMark = GC.CollectionCount(0);
            return true;
        }
        int i = frame - StartFrame - 1;
        if (i < Frames) _samples[i] = timings.TotalMs;
        if (i < Frames - 1) return true;
        Result = FrameStats.From(_samples, GC.GetAllocatedBytesForCurrentThread() - _bytesMark, GC.CollectionCount(0) - _gcMark, default);
        return false;
    }

    public string Report(string scene, int width, int height, int shapesDrawn, int drawCalls, int lights, bool msaa)
    {
        var inv = CultureInfo.InvariantCulture;
        if (Result is not { } v) return $"Scene benchmark of \"{scene}\": not measured (the run ended early)\n";
        return string.Create(inv, $"Scene benchmark of \"{scene}\": {width}×{height}, {shapesDrawn} shapes drawn in {drawCalls} draw calls, {lights} lights; frames {StartFrame + 1} to {StartFrame + Frames} at a fixed 1/60 s; {(msaa ? "4× MSAA" : "no MSAA")}, no vsync, no frame cap\n")
            + string.Create(inv, $"  median {v.MedianMs:0.00} ms, p99 {v.P99Ms:0.00} ms, max {v.MaxMs:0.00} ms, mean {v.MeanMs:0.00} ms; {v.BytesPerFrame:0.#} bytes allocated per frame, {v.Gen0Collections} gen-0 collections\n");
    }

    /// <summary>How the run was played, and where it ended: the same seed and script give the same end state.</summary>
    public static string Played(ulong seed, bool ads, int presses, int pointerSteps, ulong endState) =>
        string.Create(CultureInfo.InvariantCulture, $"  seed {seed}, {(ads ? "ads on" : "no ads")}, {presses} scripted key{(presses == 1 ? "" : "s")} and {pointerSteps} pointer step{(pointerSteps == 1 ? "" : "s")}; end state hash {StateHash.Format(endState)}\n");
}
