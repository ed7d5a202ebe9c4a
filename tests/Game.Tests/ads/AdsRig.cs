using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Scenes;

namespace Brunela.Game.Tests.Ads;

/// <summary>
/// A headless world with the simulated ads layer and a manual wall clock. Each frame moves the
/// layer's clock on by the frame time, waits until its answers (raised on pool threads) have been
/// handed over, then steps the world: the same run every time.
/// </summary>
internal sealed class AdsRig
{
    public const float FrameTime = 1f / 16f;

    /// <summary>Quick answers: the start completes in 0.125 s, loads in 0.5 s, close controls after 1 s, the video lasts 2 s; no frequency cap.</summary>
    public static SimulatedAdsOptions Quick => new()
    {
        StartSeconds = 0.125,
        LoadSeconds = 0.5,
        CloseAfterSeconds = 1,
        RewardSeconds = 2,
        Cap = FrequencyCap.None,
    };

    /// <summary>Two small scenes, "first" and "second", each with its own advertising object (or none in the first).</summary>
    public AdsRig(SimulatedAdsOptions? options = null, bool withMenu = true)
        : this(options, scenes =>
        {
            scenes.Register("first", w => { if (withMenu) AdsObject.Create(w); });
            scenes.Register("second", w => AdsObject.Create(w));
        }, "first")
    {
    }

    private AdsRig(SimulatedAdsOptions? options, Action<SceneRegistry> register, string first)
    {
        Layer = new SimulatedAdsLayer(options ?? Quick);
        var services = Services.InMemory();
        services.Ads = Layer;
        Clock = (HeadlessWallClock)services.Clock;
        Scenes = new SceneRegistry();
        register(Scenes);
        Host = new HeadlessHost(frameTime: FrameTime, scenes: Scenes, services: services);
        Host.Load(first);
    }

    /// <summary>The game's own scenes, starting in <paramref name="scene"/>.</summary>
    public static AdsRig Game(string scene, SimulatedAdsOptions? options = null) => new(options, GameScenes.Register, scene);

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public SimulatedAdsLayer Layer { get; }
    public HeadlessWallClock Clock { get; }
    public SceneRegistry Scenes { get; }

    public Menu Menu => AdsObject.Find(World) ?? throw new InvalidOperationException("no advertising object");

    public AppOpenAdManager AppOpen => AppOpenAdManager.Instance(World);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Layer.Advance(FrameTime);
            if (!Layer.WaitIdle(TimeSpan.FromSeconds(10))) throw new TimeoutException("the ads layer did not settle");
            Host.Step();
        }
    }

    public void Run(double seconds) => Step((int)Math.Round(seconds / FrameTime));

    /// <summary>Runs until the full-screen ad's close control is there, then closes it and lets the close be heard.</summary>
    public void CloseFullScreen()
    {
        for (int i = 0; i < 1000 && Layer.FullScreen is { CanClose: false }; i++) Step();
        if (!Layer.Close()) throw new InvalidOperationException("no full-screen ad to close");
        Step(2);
    }

    /// <summary>The window loses or regains the focus.</summary>
    public void WindowAway(bool away)
    {
        AppForeground.Of(World).SetWindowAway(away);
        Step();
    }

    public IReadOnlyList<string> Lines => Host.Log.Lines.Select(l => l.Message).ToArray();

    public int Count(string line) => Host.Log.Lines.Count(l => l.Message == line);

    public int LoadsOf(string format) => Layer.Loads.Count(l => l.Format == format);
}
