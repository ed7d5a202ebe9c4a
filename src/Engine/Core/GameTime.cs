namespace Brunela.Engine;

/// <summary>
/// The world's time. Each frame: unscaled frame time = min(real time since the last frame, maximum
/// frame time); frame time = unscaled frame time × time scale; clock time and time since the scene
/// loaded grow by frame time. This is the one place a long frame is cut short: hosts pass the real
/// time as it was. Clocks are kept in double so long sessions do not drift.
/// </summary>
public sealed class GameTime
{
    private double _clock, _unscaledClock, _sceneStart;
    private float _timeScale = 1f;

    /// <summary>Game time of the current frame.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Real time of the current frame (at most <see cref="MaxFrameTime"/>), unaffected by the time scale.</summary>
    public float UnscaledFrameTime { get; private set; }

    /// <summary>Game time since the world started.</summary>
    public float ClockTime => (float)_clock;
    public double ClockTimeExact => _clock;

    /// <summary>Real time since the world started.</summary>
    public float UnscaledClockTime => (float)_unscaledClock;

    /// <summary>Game time since the current scene was loaded.</summary>
    public float SinceSceneLoad => (float)(_clock - _sceneStart);

    /// <summary>1 normally, 0 freezes game time, timers and routines; unscaled time goes on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : _timeScale;
    }

    /// <summary>Largest real time one frame may count (a long stall does not teleport the game or its panels).</summary>
    public float MaxFrameTime { get; set; } = 1f / 3f;

    /// <summary>Fixed interval of the physics steps, in game time.</summary>
    public float PhysicsStep { get; set; } = 0.02f;

    public int FrameCount { get; private set; }

    internal void Advance(float unscaled)
    {
        if (!float.IsFinite(unscaled) || unscaled < 0f) unscaled = 0f;
        unscaled = MathF.Min(unscaled, MaxFrameTime);
        UnscaledFrameTime = unscaled;
        _unscaledClock += unscaled;
        FrameTime = unscaled * _timeScale;
        _clock += FrameTime;
        FrameCount++;
    }

    internal void MarkSceneLoaded() => _sceneStart = _clock;
}
