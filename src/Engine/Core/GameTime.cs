namespace Brunela.Engine.Core;

/// <summary>
/// The world's time. Each frame: unscaled frame time = min(real time since the last frame, maximum
/// frame time); frame time = unscaled frame time × time scale; clock time and time since the scene
/// loaded grow by frame time. This is the one place a long frame is cut short: hosts pass the real
/// time as it was. Clocks are kept in double so long sessions do not drift.
/// </summary>
public sealed class GameTime
{
    /// <summary>How the log line of every freeze and thaw starts.</summary>
    public const string LogPrefix = "Time: ";

    private double _clock, _unscaledClock, _sceneStart;
    private float _speed = 1f;
    private int _holds; // a bit per FreezeReason held
    private readonly Services _services;

    internal GameTime(Services services) => _services = services;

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

    /// <summary>
    /// 1 normally; 0 while any <see cref="FreezeReason"/> holds (<see cref="Freeze"/>), which stops game
    /// time, timers, routines, clips and physics while unscaled time goes on.
    /// </summary>
    public float TimeScale => _holds != 0 ? 0f : _speed;

    /// <summary>
    /// The pace game time runs at while nothing freezes it: 1 in the game, which never changes it;
    /// the engine's tests run time at other paces. A bad value is ignored; a scene load sets 1 again.
    /// </summary>
    internal void SetSpeed(float speed)
    {
        if (float.IsFinite(speed) && speed >= 0f) _speed = speed;
    }

    /// <summary>Some reason holds game time still.</summary>
    public bool Frozen => _holds != 0;

    /// <summary>This reason holds game time still.</summary>
    public bool FrozenBy(FreezeReason reason) => (_holds & Bit(reason)) != 0;

    /// <summary>Holds game time still for <paramref name="reason"/> until it is thawed; a reason already held changes nothing.</summary>
    public void Freeze(FreezeReason reason)
    {
        int bit = Bit(reason);
        if ((_holds & bit) != 0) return;
        _holds |= bit;
        Changed(Name(reason) + " freezes");
    }

    /// <summary>Lets go of <paramref name="reason"/>: time runs again once no other reason holds it. A reason not held changes nothing.</summary>
    public void Thaw(FreezeReason reason)
    {
        int bit = Bit(reason);
        if ((_holds & bit) == 0) return;
        _holds &= ~bit;
        Changed(Name(reason) + " thaws");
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
        FrameTime = unscaled * TimeScale;
        _clock += FrameTime;
        FrameCount++;
    }

    /// <summary>
    /// A scene was loaded: its time starts, and a scene left while frozen (paused, a level-up panel)
    /// does not freeze the next one. Every reason but the ad's cover ends and the scale goes back to 1.
    /// </summary>
    internal void MarkSceneLoaded()
    {
        _sceneStart = _clock;
        _speed = 1f;
        int ended = _holds & ~Bit(FreezeReason.AdCover);
        if (ended == 0) return;
        _holds &= ~ended;
        Changed("the scene load thaws " + Names(ended));
    }

    /// <summary>The one log line of a change: what changed, then what holds time now.</summary>
    private void Changed(string what)
    {
        _services.Log.Info($"{LogPrefix}{what}; {(_holds == 0 ? "running" : "frozen by " + Names(_holds))}");
    }

    private static int Bit(FreezeReason reason) =>
        reason is >= FreezeReason.PlayerPause and <= FreezeReason.AdCover
            ? 1 << (int)reason
            : throw new ArgumentOutOfRangeException(nameof(reason), reason, "Not a freeze reason");

    private static string Name(FreezeReason reason) => reason switch
    {
        FreezeReason.PlayerPause => "player pause",
        FreezeReason.LevelUp => "level-up",
        FreezeReason.MoreLives => "more lives",
        FreezeReason.SpiderPause => "spider pause",
        FreezeReason.AdCover => "ad cover",
        _ => reason.ToString(),
    };

    private static string Names(int holds)
    {
        var names = new List<string>();
        for (var r = FreezeReason.PlayerPause; r <= FreezeReason.AdCover; r++)
            if ((holds & Bit(r)) != 0) names.Add(Name(r));
        return string.Join(", ", names);
    }
}
