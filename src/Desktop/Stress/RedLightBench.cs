using System.Globalization;
using Brunela.Engine;
using Brunela.Game.RedLight;
using Brunela.Game.Scenes.RedLight;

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
/// </summary>
public sealed class RedLightBench : IFrameObserver
{
    private readonly World _world;
    private readonly double[] _samples;
    private readonly FrameTimings[] _parts;
    private RedLightRound? _round;
    private double _input, _step, _scene, _ui, _present;
    private long _bytesMark;
    private int _gcMark;

    public RedLightBench(World world, int frames, int warmUp = RedLightBenchScript.WarmUp)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        _world = world;
        WarmUp = Math.Max(2, warmUp);
        Frames = frames;
        _samples = new double[frames];
        _parts = new FrameTimings[frames];
    }

    public int WarmUp { get; }
    public int Frames { get; }
    public int TotalFrames => WarmUp + Frames;
    public FrameStats? Result { get; private set; }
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
        _samples[i] = timings.TotalMs;
        _parts[i] = timings;
        _input += timings.InputMs;
        _step += timings.StepMs;
        _scene += timings.SceneMs;
        _ui += timings.UiMs;
        _present += timings.PresentMs;
        if (i < Frames - 1) return true;
        Result = FrameStats.From(_samples, GC.GetAllocatedBytesForCurrentThread() - _bytesMark, GC.CollectionCount(0) - _gcMark,
            new FrameTimings(_input, _step, _scene, _ui, _present), _parts);
        return false;
    }

    public string Report(int width, int height, int shapesDrawn, int drawCalls, int lights, float lightsPerShape, GraphicsQuality quality, string renderer)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.AppendLine(inv, $"Red-light benchmark: {width}×{height}, {shapesDrawn} shapes drawn in {drawCalls} draw calls, {lights} lights ({lightsPerShape:0.00} per shape); {WarmUp} warm-up frames, then {Frames} frames under red; quality {QualityRules.Name(quality)} ({(quality == GraphicsQuality.High ? "4× MSAA" : "no MSAA")}), no vsync, no frame cap; {(renderer.Length > 0 ? renderer : "renderer unknown")}");
        if (Result is { } r) r.AppendTo(sb, StayedRed ? "under red" : "under red (the light changed during the run)");
        else sb.AppendLine("  not measured (the run ended early)");
        return sb.ToString();
    }
}
