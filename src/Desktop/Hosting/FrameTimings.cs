namespace Brunela.Desktop;

/// <summary>Where the time of one frame went, in milliseconds.</summary>
/// <param name="WaitMs">The wait for the next frame at the frame rate aimed at (0 when running as fast as it can).</param>
public readonly record struct FrameTimings(double InputMs, double StepMs, double SceneMs, double UiMs, double PresentMs, double WaitMs = 0)
{
    /// <summary>The frame's whole work: input, world step, drawing, presenting.</summary>
    public double TotalMs => InputMs + StepMs + SceneMs + UiMs + PresentMs;

    /// <summary>From this frame's start to the next one's: the work and the wait.</summary>
    public double IntervalMs => TotalMs + WaitMs;

    /// <summary>Part by part: for sums and means of frames.</summary>
    public static FrameTimings operator +(FrameTimings a, FrameTimings b) =>
        new(a.InputMs + b.InputMs, a.StepMs + b.StepMs, a.SceneMs + b.SceneMs, a.UiMs + b.UiMs, a.PresentMs + b.PresentMs, a.WaitMs + b.WaitMs);

    public static FrameTimings operator /(FrameTimings a, double n) =>
        new(a.InputMs / n, a.StepMs / n, a.SceneMs / n, a.UiMs / n, a.PresentMs / n, a.WaitMs / n);
}

/// <summary>Watches the frames of a run (the benchmark); returning false ends the run.</summary>
public interface IFrameObserver
{
    /// <param name="frame">1 for the first frame.</param>
    bool AfterFrame(int frame, in FrameTimings timings);
}
