using Brunela.Engine;
using Brunela.Game.RedLight;
using Brunela.Game.Scenes;
using Brunela.Game.Scenes.RedLight;

namespace Brunela.Benchmarks;

/// <summary>
/// The authored red-light scene on a headless world, in a level: the doll turns, the countdown
/// ticks, the computer runners start, are caught and fall; the player's runner stands still. Its
/// services discard what they are given, so only the game's own allocations are counted.
/// </summary>
public sealed class RedLightRun
{
    public const float FrameTime = 1f / 60f;

    private sealed class NullLog : ILog { public int Lines; public void Write(LogLevel level, string message) => Lines++; }
    private sealed class NullAudio : IAudioOut { public int Played; public void PlayOneShot(SoundClip clip, float pitch, float volume, SceneObject source) => Played++; }

    private readonly NullLog _log = new();
    private readonly NullAudio _audio = new();


    public RedLightRun(ulong seed = 5)
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var services = new Services
        {
            Log = _log,
            Store = new MemoryStore(),
            Urls = new RecordingUrlOpener(),
            Web = new FakeWebClient(),
            Vibration = new RecordingVibration(),
            Audio = _audio,
            Clock = new ManualWallClock(),
        };
        World = new World(new WorldOptions { Seed = seed, Services = services, Scenes = scenes });
        World.LoadScene(GameScenes.RedLight);
        World.Step(FrameTime);
        Round = World.Find("Round")!.Get<RedLightRound>()!;
        StartLevel();
    }

    public World World { get; }
    public RedLightRound Round { get; }
    public int LogLines => _log.Lines;
    public int Sounds => _audio.Played;

    public void StartLevel() => Round.Empieza();

    public void Step() => World.Step(FrameTime);

    /// <summary>Steps, restarting the level every minute so it never reaches its end screens.</summary>
    public void StepInLevel(ref int frame)
    {
        World.Step(FrameTime);
        if (++frame % 3600 == 0) StartLevel();
    }
}
