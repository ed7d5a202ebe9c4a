using Brunela.Engine;
using Brunela.Game.RedLight;
using Brunela.Game.Scenes;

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


    /// <param name="withAds">With the simulated ads layer and the advertising object (a banner, loaded ads).</param>
    public RedLightRun(ulong seed = 5, bool withAds = false)
    {
        Ads = withAds ? new SimulatedAdsLayer(new SimulatedAdsOptions { Seed = seed }) : null;
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var services = new Services
        {
            Log = _log,
            Store = new HeadlessStore(),
            Urls = new HeadlessUrlOpener(),
            Web = new HeadlessWebClient(),
            Vibration = new HeadlessVibration(),
            Audio = _audio,
            Clock = new HeadlessWallClock(),
            Ads = Ads,
        };
        World = new World(new WorldOptions { Seed = seed, Services = services, Scenes = scenes });
        World.LoadScene(GameScenes.RedLight);
        World.Step(FrameTime);
        Round = World.Find("Round")!.Get<RedLightRound>()!;
        StartLevel();
    }

    public World World { get; }
    public SimulatedAdsLayer? Ads { get; }
    public RedLightRound Round { get; }
    public int LogLines => _log.Lines;
    public int Sounds => _audio.Played;

    /// <summary>Starts a level at once, without the get-ready count, so every frame measured is one of play.</summary>
    public void StartLevel()
    {
        Round.Empieza();
        Round.Arranca();
    }

    /// <summary>One frame; with ads, the layer's clock moves on first and its answers are handed over.</summary>
    public void Step()
    {
        if (Ads != null)
        {
            Ads.Advance(FrameTime);
            Ads.WaitIdle(TimeSpan.FromSeconds(5));
        }
        World.Step(FrameTime);
    }

    /// <summary>Puts the banner up over the level (the game hides it during play; this keeps one on screen).</summary>
    public void ShowBanner() => AdsObject.Find(World)?.MuestraBanner();

    /// <summary>Steps, restarting the level every minute so it never reaches its end screens.</summary>
    public void StepInLevel(ref int frame)
    {
        Step();
        if (++frame % 3600 == 0) StartLevel();
    }
}
