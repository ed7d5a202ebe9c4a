using System.Globalization;
using Brunela.Engine;
using Brunela.Game.RedLight;

namespace Brunela.Desktop.Stress;

/// <summary>
/// Puts a red-light level in the state the benchmark measures: the level started, the doll turned
/// to the field with the light red, and its next turn away cancelled, so the light stays red; the
/// computer runners caught moving fall as in play. The bare baseline program runs the same script.
/// </summary>
public static class RedLightBenchScript
{
    /// <summary>Frames before measuring: the doll needs about 3.6 s to face the field.</summary>
    public const int WarmUp = 300;

    /// <summary>Starts the level and sends the doll to face the field (call once the scene has stepped a frame).</summary>
    /// <returns>The round, or null when the world holds no red-light round.</returns>
    public static RedLightRound? Begin(World world)
    {
        var rounds = new List<RedLightRound>();
        world.FindAll(rounds);
        if (rounds.Count == 0) return null;
        var round = rounds[0];
        round.Empieza();
        round.Arranca(); // the level at once, without the get-ready cue
        round.Doll.CancelTimers(nameof(dolly.Gira));
        round.Doll.GiraAdelante();
        return round;
    }

    /// <summary>Whether the doll faces the field and will not turn away.</summary>
    public static bool UnderRed(RedLightRound round) =>
        round.Doll.sentido == dolly.FacingField && !round.Doll.HasPendingTimer(nameof(dolly.Gira));
}

/// <summary>
/// Frame-time benchmark of a red-light level under red in the window: warm-up while the doll turns,
/// then measured frames of the frame's whole work (input, world step, drawing, presenting; no
/// vsync, no frame cap): median, 99th percentile, worst, bytes allocated per frame, and where the
/// time went on average and in the slowest 1 % of frames (ours in the step and the drawing, or the
/// driver's and the machine's in presenting).
/// <para>
/// Paced, the loop waits for the game's 60 frames a second as in play, and the figures are of the
/// time from one frame to the next (what the player sees), with the frames that came late; the
/// work alone follows on its own line.
/// </para>
/// </summary>
public sealed class RedLightBench : IFrameObserver
{
    private readonly World _world;
    private readonly double[] _samples;
    private readonly double[] _work; // paced: the work alone, beside the frame-to-frame times
    private readonly FrameTimings[] _parts;
    private RedLightRound? _round;
    private FrameTimings _sums;
    private long _bytesMark;
    private int _gcMark;

    /// <summary>A frame later than this after the one before it (at 60 a second) counts as late: a visible hitch.</summary>
    public const double LateMs = 1000.0 / 60 * 1.25;

    public RedLightBench(World world, int frames, int warmUp = RedLightBenchScript.WarmUp, bool paced = false)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        _world = world;
        Paced = paced;
        _work = paced ? new double[frames] : [];
        WarmUp = Math.Max(2, warmUp);
        Frames = frames;
        _samples = new double[frames];
        _parts = new FrameTimings[frames];
    }

    public int WarmUp { get; }
    public int Frames { get; }
    public int TotalFrames => WarmUp + Frames;
    public bool Paced { get; }
    public FrameStats? Result { get; private set; }
    /// <summary>Paced: the work alone (without the wait), and the frames that came later than <see cref="LateMs"/>.</summary>
    public FrameStats? Work { get; private set; }
    public int LateFrames { get; private set; }
    /// <summary>Whether the light was red through every measured frame.</summary>
    public bool StayedRed { get; private set; } = true;

    public bool AfterFrame(int frame, in FrameTimings timings)
    {
        if (frame == 1)
        {
            _round = RedLightBenchScript.Begin(_world);
            if (_round == null)
            {
                _world.Log.Error("Red-light benchmark: the scene has no red-light round");
                return false;
            }
        }
        if (frame < WarmUp) return true;
        if (frame == WarmUp)
        {
            _bytesMark = GC.GetAllocatedBytesForCurrentThread();
            _gcMark = GC.CollectionCount(0);
            return true;
        }
        int i = frame - WarmUp - 1;
        if (i >= Frames) return false;
        if (!RedLightBenchScript.UnderRed(_round!)) StayedRed = false;
        _samples[i] = Paced ? timings.IntervalMs : timings.TotalMs;
        if (Paced)
        {
            _work[i] = timings.TotalMs;
            if (timings.IntervalMs > LateMs) LateFrames++;
        }
        _parts[i] = timings;
        _sums += timings;
        if (i < Frames - 1) return true;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesMark;
        int gen0 = GC.CollectionCount(0) - _gcMark;
        Result = FrameStats.From(_samples, bytes, gen0, _sums, _parts);
        if (Paced) Work = FrameStats.From(_work, bytes, gen0, _sums, _parts);
        return false;
    }

    /// <param name="view">The 3D view's resolution over the run, as the host tells it.</param>
    public string Report(int width, int height, int shapesDrawn, int drawCalls, int lights, float lightsPerShape, GraphicsQuality quality, string renderer, string view = "")
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        string pacing = Paced ? "paced at 60 frames a second as in play" : "no vsync, no frame cap";
        sb.AppendLine(inv, $"Red-light benchmark: {width}×{height}, {shapesDrawn} shapes drawn in {drawCalls} draw calls, {lights} lights ({lightsPerShape:0.00} per shape); {WarmUp} warm-up frames, then {Frames} frames under red; quality {QualityRules.Name(quality)} ({(quality == GraphicsQuality.High ? "4× MSAA" : "no MSAA")}){(view.Length > 0 ? ", " + view : "")}, {pacing}; {(renderer.Length > 0 ? renderer : "renderer unknown")}");
        string name = StayedRed ? "under red" : "under red (the light changed during the run)";
        if (Result is not { } r)
        {
            sb.AppendLine("  not measured (the run ended early)");
            return sb.ToString();
        }
        if (!Paced)
        {
            r.AppendTo(sb, name);
            return sb.ToString();
        }
        r.AppendTo(sb, $"{name}, frame to frame ({1000 / r.MeanMs:0.0} frames a second, {LateFrames} of {Frames} later than {LateMs:0.0} ms)");
        Work!.Value.AppendTo(sb, "work per frame, without the wait");
        return sb.ToString();
    }
}
