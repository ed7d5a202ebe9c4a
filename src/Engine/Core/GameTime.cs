namespace Brunela.Engine;

/// <summary>
/// The world's time. Each frame: unscaled frame time = real time since the last frame;
/// frame time = min(unscaled, maximum frame time) × time scale; clock time and time since the
/// scene loaded grow by frame time. Clocks are kept in double so long sessions do not drift.
/// </summary>
public sealed class GameTime
{
    private double _clock, _unscaledClock, _sceneStart;
    private float _timeScale = 1f;

    /// <summary>Game time of the current frame.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Real time of the current frame, unaffected by the time scale.</summary>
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

    /// <summary>Largest game time one frame may advance by (a long stall does not teleport the game).</summary>
    public float MaxFrameTime { get; set; } = 1f / 3f;

    /// <summary>Fixed interval of the physics steps, in game time.</summary>
    public float PhysicsStep { get; set; } = 0.02f;

    public int FrameCount { get; private set; }

    internal void Advance(float unscaled)
    {
        if (!float.IsFinite(unscaled) || unscaled < 0f) unscaled = 0f;
        UnscaledFrameTime = unscaled;
        _unscaledClock += unscaled;
        FrameTime = MathF.Min(unscaled, MaxFrameTime) * _timeScale;
        _clock += FrameTime;
        FrameCount++;
    }

    internal void MarkSceneLoaded() => _sceneStart = _clock;
}
