/*
 * Checks that a session recorded from a running world replays to the same state, frame by frame,
 * with its outside answers taken from the file. A test begins a SessionRecorder on a world, loads
 * a scene, steps frames and finishes the recorder; the text then goes through SessionFile.Parse to
 * SessionReplayer.Run or a SessionPlayer, whose result compares state hashes. AskingScene is the
 * scene shared by the larger tests, and Record makes the long session that several of them replay,
 * rewrite or doctor. Begin has to come before the scene is loaded, and Finish before the text is
 * read. The remaining tests feed the reader damaged, oversized or costly input and check how it is
 * refused or what it costs.
 */
using System.Numerics;
using System.Text;
using Brunela.Engine.Tests.Platform;
using Xunit;

namespace Brunela.Engine.Tests.Hosting;

/// <summary>An ads layer as the real one will be: its SDK answers on a thread of its own, handed over as "ads" answers.</summary>
internal sealed class ThreadedAds : IAdsLayer, IAnswerLayer
{
    /// <summary>
    /// Held: work posted here waits for ReleaseAll. Record calls that; the replays do not, so there
    /// the layer's own answer never competes with the one from the file.
    /// </summary>
    public readonly OffThreadAnswers Sdk = new(held: true);
    private PlatformAnswers? _answers;

    public string Last { get; private set; } = "";

    public void Attach(PlatformAnswers answers)
    {
        // Kept for Load, whose queued work uses it without a null check: the layer must be
        // attached before that work is released.
        _answers = answers;
        answers.Handle("ads", payload => Last = payload);
    }

    /// <summary>
    /// Two hops: the SDK's thread runs the lambda, which only posts to the world's answers. Last
    /// changes later, when the handler registered in Attach is given the payload, so scene code
    /// does not see it change in the middle of a frame's work.
    /// </summary>
    public void Load() => Sdk.Post(() => _answers!.Post("ads", "interstitial loaded"));

    // The rest of the layer is not used by the scene that asks.
    public void Attach(World world) { }
    public void Initialize(Action<InitializationStatus> onComplete) => throw new NotSupportedException();
    public void SetRequestConfiguration(RequestConfiguration configuration) => throw new NotSupportedException();
    public void RunOnMainThread(Action action) => throw new NotSupportedException();
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => throw new NotSupportedException();
    public IInterstitialAd CreateInterstitial(string adUnitId) => throw new NotSupportedException();
    public IRewardedAd CreateRewarded(string adUnitId) => throw new NotSupportedException();
    public void LoadAppOpen(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> onComplete) =>
        throw new NotSupportedException();
}

/// <summary>A small scene that asks the platform things: a web text, a link, the time, the focus, an ad; and drifts at random.</summary>
internal static class AskingScene
{
    public const string Name = "asking", Url = "https://promo.test/title.txt", IconUrl = "https://promo.test/icon.png";

    /// <summary>Where the scene downloads from (a test points it at its own server).</summary>
    public sealed class Urls
    {
        public string Text = Url, Icon = IconUrl;
    }

    public sealed class Asker : Behaviour
    {
        /// <summary>
        /// Build fills in all five before the object is added; the methods below use them without
        /// null checks.
        /// </summary>
        public UiText? Title, Link, Focus, Ad, Icon;
        /// <summary>
        /// Requests still waited for. Each goes back to null once its answer is shown, so an answer
        /// is written to the screen on one frame only.
        /// </summary>
        private WebRequest? _request, _icon;
        private int _pauses;

        public void Fetch()
        {
            // Read at the time of the fetch, so a test can change the addresses until then. A
            // replay that leaves the defaults still matches, since its answers come from the file
            // and not from the address.
            var urls = Shared<Urls>();
            _request = World.Services.Web.GetText(urls.Text);
            _icon = World.Services.Web.GetImage(urls.Icon, 64);
            // A visible state between asking and answer. The https test waits for it to go away,
            // and the tampering test relies on it to make a frame's hash differ when the fetch is
            // missing.
            Title!.Text = "loading";
            (World.Services.Ads as ThreadedAds)?.Load();
        }

        /// <summary>
        /// Puts two platform answers into one text, whether the link opened and what time it is.
        /// Both reach the state hash this way, so a replay that asked its own opener or clock would
        /// differ on this frame.
        /// </summary>
        public void Open() =>
            Link!.Text = (World.Services.Urls.Open("market://details?id=com.example.game") ? "opened" : "refused") + $" at {World.Clock.UtcNow:O}";

        protected internal override void EveryFrame()
        {
            // The drift depends on the seed, on how many random numbers were drawn before, and on
            // the frame's length, so a slip in one of them carries on into the positions of later
            // frames.
            Placement.Position += new Vector3(Random.Range(-1f, 1f), 0, Random.Range(-1f, 1f)) * Time.FrameTime;
            if (World.Services.Ads is ThreadedAds ads) Ad!.Text = ads.Last;
            // Handled ahead of the text request, because the early return below would skip the
            // icon on frames where the text is still awaited or already shown.
            if (_icon is { IsDone: true } icon)
            {
                // Shows the size and the second pixel, so decoding is checked as well as arrival.
                // An image used here needs at least two pixels.
                Icon!.Text = icon.Texture is { } t ? $"{t.Width}x{t.Height} {t.Pixels[1]}" : icon.Error!;
                _icon = null;
            }
            if (_request is not { IsDone: true } r) return;
            Title!.Text = r.Succeeded ? r.Text! : r.Error!;
            _request = null;
        }

        /// <summary>
        /// The count makes a second pause visible: delivered twice, the text would read "paused 2"
        /// and the hash would differ.
        /// </summary>
        protected internal override void OnAppPaused() => Focus!.Text = $"paused {++_pauses}";

        protected internal override void OnAppResumed() => Focus!.Text = "back";
    }

    /// <summary>
    /// Each recording and each replay can have a registry of its own; what ties a file to its scene
    /// is the registered name, which the file stores.
    /// </summary>
    public static SceneRegistry Registry()
    {
        var scenes = new SceneRegistry();
        scenes.Register(Name, Build);
        return scenes;
    }

    private static void Build(World w)
    {
        var ui = w.CreateObject("ui");
        ui.Add<Canvas>();
        var asker = w.CreateObject("asker").Add(new Asker
        {
            Title = w.CreateObject("title", ui).Add(new UiText { Anchor = new Vector2(0.5f, 0.9f) }),
            Link = w.CreateObject("link", ui).Add(new UiText { Anchor = new Vector2(0.5f, 0.8f) }),
            Focus = w.CreateObject("focus", ui).Add(new UiText { Anchor = new Vector2(0.5f, 0.7f) }),
            Ad = w.CreateObject("ad", ui).Add(new UiText { Anchor = new Vector2(0.5f, 0.6f) }),
            Icon = w.CreateObject("icon", ui).Add(new UiText { Anchor = new Vector2(0.5f, 0.5f) }),
        });
        // Enter triggers the fetch only while the input field does not have the keyboard, which is
        // why Record presses it twice.
        w.CreateObject("fetch", ui).Add(new UiButton { Shortcut = Key.Enter, Anchor = new Vector2(0.5f, 0.2f) }).OnClick.Add(asker.Fetch);
        w.CreateObject("open", ui).Add(new UiButton { Anchor = new Vector2(0.5f, 0.4f) }).OnClick.Add(asker.Open);
        w.CreateObject("name", ui).Add(new UiInputField { Anchor = new Vector2(0.5f, 0.55f) });
    }
}

public class SessionTests
{
    /// <summary>
    /// Holds what a line of the file cannot carry as it stands: a space, a percent sign, a line
    /// break and a lone surrogate. It has to come back unchanged, so the escaping must work on
    /// single UTF-16 units, as in %0020 for the space.
    /// </summary>
    private const string StoredName = "A n%a\n\uD800";

    /// <summary>
    /// EndHash is the recorder's hash of the last frame. Host is left standing at that frame, so a
    /// test can hash the live world again and compare.
    /// </summary>
    private sealed record Recorded(string Text, ulong EndHash, HeadlessHost Host);

    /// <summary>A session with a click, typing, keys, a web answer and an ad from other threads, a link refused, the time and a focus loss.</summary>
    private static Recorded Record()
    {
        var services = SessionServices.InMemory();
        var ads = new ThreadedAds();
        services.Ads = ads;
        // Stored before Begin: the file gives the store's values in its head, ahead of the first
        // frame, and the replay's store is filled from there.
        services.Store.SetString("Nombre", StoredName);
        services.Store.SetInt("Record", 42);
        var host = new HeadlessHost(seed: 5, scenes: AskingScene.Registry(), services: services);
        // Requests now wait for CompleteAll, which a second thread calls below; answered at once,
        // they would not exercise the handover between threads.
        host.Web.CompleteImmediately = false;
        host.Web.AddText(AskingScene.Url, "Spider Run");
        host.Web.AddBytes(AskingScene.IconUrl, PngWriter.Encode(3, 2, [new(1, 2, 3, 255), new(200, 100, 50, 255), default, default, default, default]));
        // Refusing the link gives "q url 0" in the file and "refused" on screen, so a replay that
        // simply assumed success would be noticed.
        host.Urls.Result = false;
        // Moves the clock off its starting time. Noon plus five hours gives the 17:00 expected in
        // the link's text at the end.
        host.Clock.Advance(TimeSpan.FromHours(5));

        // A window's font: no emoji. The replay must drop what this one dropped.
        host.World.Ui.Glyphs = new GlyphList([.. "ZAnaeé".Select(c => (int)c), 0x301]);
        // A fixed line break, whatever the platform: the tests split the text at '\n' and search
        // it for pieces such as "\na web ".
        var text = new StringWriter { NewLine = "\n" };
        var recorder = new SessionRecorder(text);
        // Begins before the load because a scene may ask the platform things while it is built;
        // the file keeps those answers between "begin" and "loaded".
        recorder.Begin(host.World, AskingScene.Name);
        host.Load(AskingScene.Name);
        host.Steps(5);
        host.Click(host.World.Find("name")!);
        // The font above lacks the emoji, so the field holds Z, Z and an é with a combining
        // accent. Two deletions leave "Z" only if the emoji was dropped and the accented letter
        // goes as one.
        host.Type("ZZé\u0301\U0001F600");
        // Backspace held, with one key repeat (released and pressed again inside a frame): two deleted.
        var input = host.World.Input;
        input.SetKey(Key.Backspace, true);
        host.Step();
        // Both changes fall between two steps, so the key is down at the end of each frame. Input
        // that kept only the final state would miss the second press and delete one letter instead
        // of two.
        input.SetKey(Key.Backspace, false);
        input.SetKey(Key.Backspace, true);
        host.Step();
        input.SetKey(Key.Backspace, false);
        host.Step();
        Assert.Equal("Z", host.World.Find("name")!.Get<UiInputField>()!.Text);
        host.PressKey(Key.Enter); // leaves the field
        host.PressKey(Key.Enter); // fetches
        // The answer comes from another thread, whenever it likes; the main thread takes it at a handover.
        var answerer = new Thread(() =>
        {
            Thread.Sleep(5);
            host.Web.CompleteAll();
        });
        answerer.Start();
        // The fetch has already run, so the ad's answer is queued and can go now, on its own
        // thread alongside the web answers.
        ads.Sdk.ReleaseAll();
        // The image's answer can reach the main thread frames after the text's: wait for both.
        for (int i = 0; i < 10_000 && (host.World.Find("title")!.Get<UiText>()!.Text != "Spider Run" || host.World.Find("icon")!.Get<UiText>()!.Text.Length == 0); i++)
        {
            host.Step();
            // From the 22nd pass on, the loop waits for the thread to end, so the 10,000 frames
            // cannot run out while it still sleeps. Joining a thread that has ended returns at
            // once.
            if (i > 20) Assert.True(answerer.Join(TimeSpan.FromSeconds(30)), "the answering thread did not end");
        }
        // Idle means the SDK's thread has posted the ad's answer; the step after it is what hands
        // the answer to the scene. Without both, the ad's text could still be empty at the
        // asserts.
        Assert.True(ads.Sdk.WaitIdle(TimeSpan.FromSeconds(10)));
        host.Step();
        host.Click(host.World.Find("open")!);
        host.World.Answers.Post(PlatformAnswers.App, PlatformAnswers.Paused);
        host.Steps(3);
        host.World.Answers.Post(PlatformAnswers.App, PlatformAnswers.Resumed);
        // A resize in mid-session, which the file carries as an event of the frame that follows
        // it.
        host.World.ScreenWidth = 1000;
        host.Steps(30);
        recorder.Finish();
        Assert.Equal("Spider Run", host.World.Find("title")!.Get<UiText>()!.Text);
        Assert.StartsWith("refused at 2026-01-01T17:00", host.World.Find("link")!.Get<UiText>()!.Text, StringComparison.Ordinal);
        Assert.Equal("interstitial loaded", host.World.Find("ad")!.Get<UiText>()!.Text);
        Assert.StartsWith("3x2 ", host.World.Find("icon")!.Get<UiText>()!.Text, StringComparison.Ordinal);
        return new Recorded(text.ToString(), recorder.LastHash, host);
    }

    /// <summary>
    /// ASCII is enough because other characters are escaped in the file. One written unescaped
    /// would turn into '?' here and be lost.
    /// </summary>
    private static SessionFile Parse(string text) => SessionFile.Parse(Encoding.ASCII.GetBytes(text));

    [Fact]
    public void A_recorded_session_replays_to_the_same_state_with_its_answers_and_without_the_network()
    {
        var rec = Record();
        // The recorder's last hash must be that of the world as it stands now, so nothing may
        // change the world after its last recorded frame.
        Assert.Equal(StateHash.Of(rec.Host.World), rec.EndHash);
        Assert.Contains("\na web ", rec.Text, StringComparison.Ordinal);
        // "q" lines hold answers the game got on the spot, such as the link and the clock; "a"
        // lines hold those handed over later, such as web, ads and focus.
        Assert.Contains("\nq url 0\n", rec.Text, StringComparison.Ordinal);
        Assert.Contains("\na app paused\n", rec.Text, StringComparison.Ordinal);
        Assert.Contains("\na ads interstitial%0020loaded\n", rec.Text, StringComparison.Ordinal);
        Assert.Contains("\nq clock ", rec.Text, StringComparison.Ordinal);

        var file = Parse(rec.Text);
        var services = SessionReplayer.ReplayServices(file);
        var ads = new ThreadedAds(); // answers nothing by itself: its answer comes from the file
        // The scene shows ad texts only when the layer is a ThreadedAds; with another layer the
        // replay would differ from the frame the ad appeared on.
        services.Ads = ads;
        var result = SessionReplayer.Run(file, AskingScene.Registry(), services);

        Assert.True(result.Matched, $"frame {result.FirstDifferentFrame} differs");
        Assert.Equal(rec.EndHash, result.EndHash);
        Assert.Equal(file.Frames.Count, result.FramesReplayed);
        Assert.Equal(StoredName, services.Store.GetString("Nombre"));
        // The replay's services are headless doubles inside handover wrappers. Unwrapping them
        // shows whether a request got through to the inner service, although the scene asked again
        // just as it did while recording.
        var web = (HeadlessWebClient)((HandoverWebClient)services.Web).Inner;
        var urls = (HeadlessUrlOpener)((HandoverUrlOpener)services.Urls).Inner;
        Assert.Empty(web.Requested);
        Assert.Empty(urls.Opened);
        Assert.Equal("interstitial loaded", ads.Last);
    }

    [Fact]
    public async Task A_session_answered_by_a_real_https_server_replays_without_it()
    {
        byte[] icon = PngWriter.Encode(2, 2, [new(9, 8, 7, 255), new(1, 2, 3, 255), default, default]);
        await using var server = await LocalHttpsServer.StartAsync(async context =>
        {
            if (context.Request.Path == "/title.txt") await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes("Spider Run"));
            else if (context.Request.Path == "/icon.png") await context.Response.Body.WriteAsync(icon);
            else context.Response.StatusCode = 404;
        });
        using var http = new HttpWebClient(new HeadlessLog(), new WebLimits(), server.TrustingHandler(), TimeProvider.System);
        var services = SessionServices.InMemory();
        // The wrapper keeps answers that arrive on the http client's threads until a frame takes
        // them, which gives each one a definite frame in the recording.
        services.Web = new HandoverWebClient(http);
        var host = new HeadlessHost(seed: 8, scenes: AskingScene.Registry(), services: services);
        // Set before Enter is pressed, since Fetch reads the addresses then.
        host.World.Shared<AskingScene.Urls>().Text = server.Url("title.txt");
        host.World.Shared<AskingScene.Urls>().Icon = server.Url("icon.png");

        var text = new StringWriter { NewLine = "\n" };
        var recorder = new SessionRecorder(text);
        recorder.Begin(host.World, AskingScene.Name);
        host.Load(AskingScene.Name);
        host.PressKey(Key.Enter);
        // The server answers in its own time: frames go on until both answers have been handed over.
        var iconText = host.World.Find("icon")!.Get<UiText>()!;
        var titleText = host.World.Find("title")!.Get<UiText>()!;
        var patience = System.Diagnostics.Stopwatch.StartNew();
        // An error text also ends the wait, and the asserts below then show it. Real time bounds
        // the loop, not a frame count, because headless frames run much faster than a server
        // answers.
        while ((iconText.Text.Length == 0 || titleText.Text == "loading") && patience.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step();
            Thread.Yield();
        }
        host.Steps(3);
        recorder.Finish();
        Assert.Equal("Spider Run", titleText.Text);
        Assert.StartsWith("2x2 ", iconText.Text, StringComparison.Ordinal);

        // Run gets no services and the scene falls back to its default addresses, so nothing in
        // this replay leads to the server, though it is still up.
        var result = SessionReplayer.Run(Parse(text.ToString()), AskingScene.Registry());
        Assert.True(result.Matched, $"frame {result.FirstDifferentFrame} differs");
        Assert.Equal(recorder.LastHash, result.EndHash);
    }

    private sealed class Scorer : Behaviour
    {
        public UiText? Said;

        /// <summary>
        /// Asks before the first frame, and the answer is held until the test releases it. Said
        /// therefore stays empty for the first three frames, and the replay must keep it so.
        /// </summary>
        protected internal override void BeforeFirstFrame() =>
            World.Services.Social!.Authenticate(ok => Said!.Text = $"signed in {ok} as {World.Services.Social!.LocalUser.Name}");

        protected internal override void EveryFrame()
        {
            if (Input.KeyPressed(Key.Enter)) World.Services.Social!.ReportScore(120, "best", ok => Said!.Text += $", reported {ok}");
        }
    }

    [Fact]
    public void Social_answers_from_another_thread_replay_with_the_signed_in_user_and_nothing_sent()
    {
        var scenes = new SceneRegistry();
        scenes.Register("scores", w =>
        {
            var ui = w.CreateObject("ui");
            ui.Add<Canvas>();
            w.CreateObject("scorer").Add(new Scorer { Said = w.CreateObject("said", ui).Add(new UiText()) });
        });
        var social = new HeadlessSocialService(new OffThreadAnswers(held: true)) { User = new SocialUser("Zoë 🎮", "fake:zoe", false) };
        var services = SessionServices.InMemory();
        services.Social = new HandoverSocialService(social);
        var host = new HeadlessHost(seed: 2, scenes: scenes, services: services);
        var text = new StringWriter { NewLine = "\n" };
        var recorder = new SessionRecorder(text);
        recorder.Begin(host.World, "scores");
        host.Load("scores");
        host.Steps(3);
        // Release, then wait until idle, then step: the answer is sure to be posted before the
        // next frame, which hands it over. The score report below goes the same way.
        social.Answers.ReleaseAll();
        Assert.True(social.Answers.WaitIdle(TimeSpan.FromSeconds(10)));
        host.PressKey(Key.Enter);
        social.Answers.ReleaseAll();
        Assert.True(social.Answers.WaitIdle(TimeSpan.FromSeconds(10)));
        host.Steps(3);
        recorder.Finish();
        Assert.Equal("signed in True as Zoë 🎮, reported True", host.World.Find("said")!.Get<UiText>()!.Text);

        var file = Parse(text.ToString());
        var replayServices = SessionReplayer.ReplayServices(file);
        var result = SessionReplayer.Run(file, scenes, replayServices);
        Assert.True(result.Matched, $"frame {result.FirstDifferentFrame} differs");
        var replayed = (HeadlessSocialService)((HandoverSocialService)replayServices.Social!).Inner;
        // The replayed scene signs in and reports again, yet neither call may reach the inner
        // service; the answers and the user's name come from the file.
        Assert.Equal(0, replayed.SignIns);
        Assert.Empty(replayed.Reports);
    }

    /// <summary>
    /// Real frame times longer than either clamp: a window's world cuts a frame at 0.1 s, a headless
    /// one at a third of a second. A replay cuts each frame where the recording world cut it, also
    /// in a world whose host set its own clamp after it was made (a window showing the replay).
    /// </summary>
    [Theory]
    [InlineData(0.1f, null)]
    [InlineData(1f / 3f, 0.1f)]
    [InlineData(0.1f, 0.5f)]
    public void Long_real_frames_replay_cut_where_the_recording_cut_them(float recordedClamp, float? replayHostClamp)
    {
        var host = new HeadlessHost(seed: 4, scenes: AskingScene.Registry(), services: SessionServices.InMemory());
        // Set before Begin, so that it is the clamp the file's head records.
        host.World.Time.MaxFrameTime = recordedClamp;
        var text = new StringWriter { NewLine = "\n" };
        var recorder = new SessionRecorder(text);
        recorder.Begin(host.World, AskingScene.Name);
        host.Load(AskingScene.Name);
        // At a clamp of 0.1 s four of these are cut: 1.4356, 0.1852, 0.25 and 0.5. At a third of a
        // second only 1.4356 and 0.5 are. A replay using the wrong clamp would run its clock
        // differently from the first such frame.
        foreach (float real in new[] { 0.0001f, 1.4356f, 0.1852f, 0.016f, 0.25f, 0.5f, 0.09f }) host.Step(real);
        recorder.Finish();

        var file = Parse(text.ToString());
        // Played by hand instead of through Run, because the host's own clamp has to be set after
        // the world is made and before the scene is loaded.
        var player = new SessionPlayer(file, SessionPlayer.CreateWorld(file, AskingScene.Registry(), SessionReplayer.ReplayServices(file)));
        if (replayHostClamp is float other) player.World.Time.MaxFrameTime = other;
        Assert.True(player.Load());
        while (player.Next()) { }
        var result = player.Result();
        Assert.True(result.Matched, $"frame {result.FirstDifferentFrame} differs");
        Assert.Equal(recorder.LastHash, result.EndHash);
        Assert.Equal(7, result.FramesReplayed);
    }

    private sealed class SoundShown : Behaviour
    {
        public UiText? Said;

        /// <summary>
        /// Turns the setting into text, which is part of the hashed state; a replay that started
        /// with other settings would show it from its first frame.
        /// </summary>
        protected internal override void EveryFrame() => Said!.Text = Shared<AppSettings>().SoundOn ? "sound on" : "sound off";
    }

    [Fact]
    public void The_player_settings_the_session_started_with_are_the_replay_s_too()
    {
        var scenes = new SceneRegistry();
        scenes.Register("settings", w =>
        {
            var ui = w.CreateObject("ui");
            ui.Add<Canvas>();
            w.CreateObject("shown").Add(new SoundShown { Said = w.CreateObject("said", ui).Add(new UiText()) });
        });
        var services = SessionServices.InMemory();
        services.Store.SetInt(AppSettings.SoundKey, 0);
        var host = new HeadlessHost(seed: 3, scenes: scenes, services: services);
        host.World.Shared<AppSettings>().Load(services.Store, services.Log); // as the app does before it records
        var text = new StringWriter { NewLine = "\n" };
        var recorder = new SessionRecorder(text);
        recorder.Begin(host.World, "settings");
        host.Load("settings");
        host.Steps(2);
        recorder.Finish();
        Assert.Equal("sound off", host.World.Find("said")!.Get<UiText>()!.Text);

        // Nothing here hands the sound setting to the replay: it has to come from the stored
        // values in the file, and be loaded before the scene reads it.
        var result = SessionReplayer.Run(Parse(text.ToString()), scenes);
        Assert.True(result.Matched, $"frame {result.FirstDifferentFrame} differs");
    }

    /// <summary>Game code that throws while its scene is built (frame 0) or at a given frame.</summary>
    internal sealed class Failing : Behaviour
    {
        /// <summary>
        /// The frame to throw at; 0 means while the scene is built.
        /// </summary>
        public int At;

        protected internal override void OnCreate()
        {
            // The line break is deliberate: the failure text expected further down has a space in
            // its place, so a reported failure stays on one line.
            if (At == 0) throw new InvalidOperationException("broken\nwhile built");
        }

        protected internal override void EveryFrame()
        {
            if (Time.FrameCount == At) throw new InvalidOperationException("broken at a frame");
        }

        public static SceneRegistry Scenes(int at)
        {
            var scenes = new SceneRegistry();
            // Set in the initialiser so that OnCreate already sees it. Left at its default of 0,
            // the case for frame 3 would throw while the scene is built.
            scenes.Register("failing", w => w.CreateObject("fails").Add(new Failing { At = at }));
            return scenes;
        }

        /// <summary>Five frames of the scene, recorded from a world that logs game code's exceptions as the app's does.</summary>
        public static string Record(int at)
        {
            var host = new HeadlessHost(seed: 2, scenes: Scenes(at), services: SessionServices.InMemory(), rethrowErrors: false);
            var text = new StringWriter { NewLine = "\n" };
            var recorder = new SessionRecorder(text);
            recorder.Begin(host.World, "failing");
            host.Load("failing");
            host.Steps(5);
            recorder.Finish();
            return text.ToString();
        }
    }

    /// <summary>
    /// Matching hashes are not enough to pass, since recording and replay can fail alike. Five
    /// frames are recorded, but the replay ends at the throw: after 3 frames for the second case,
    /// and after none for the first.
    /// </summary>
    [Theory]
    [InlineData(0, "Failing on \"fails\" in Create failed: System.InvalidOperationException: broken while built")]
    [InlineData(3, "Failing on \"fails\" in EveryFrame failed: System.InvalidOperationException: broken at a frame")]
    public void A_replay_in_which_game_code_threw_says_where_and_does_not_pass_though_every_hash_matches(int at, string failure)
    {
        var result = SessionReplayer.Run(Parse(Failing.Record(at)), Failing.Scenes(at));
        Assert.True(result.Matched); // the recording threw the same way
        Assert.False(result.Passed);
        Assert.Equal(at, result.ThrewAtFrame);
        Assert.Equal(failure, result.Failure);
        Assert.Equal(at, result.FramesReplayed); // it stops there
    }

    /// <summary>Web answers a doctored session may hold; built here, as a lone surrogate does not survive a test attribute.</summary>
    private static readonly Dictionary<string, string> UnreadableAnswers = new()
    {
        ["a lone surrogate in the payload"] = "{\"id\":0,\"status\":200,\"text\":\"a\uD800b\"}",
        ["only a lone surrogate"] = "\uDC00",
        ["a lone surrogate as a JSON escape"] = "{\"id\":0,\"status\":200,\"text\":\"\\ud800\"}",
        ["bytes that are not base64"] = "{\"id\":0,\"status\":200,\"bytes\":\"@@\"}",
        ["a status that is not a number"] = "{\"id\":0,\"status\":\"200\"}",
        ["not an object"] = "[0]",
    };

    [Theory]
    [InlineData("a lone surrogate in the payload")]
    [InlineData("only a lone surrogate")]
    [InlineData("a lone surrogate as a JSON escape")]
    [InlineData("bytes that are not base64")]
    [InlineData("a status that is not a number")]
    [InlineData("not an object")]
    public void A_web_answer_that_cannot_be_read_is_dropped_with_a_warning_and_the_request_still_waits(string answer)
    {
        string payload = UnreadableAnswers[answer];
        var host = new HeadlessHost(services: SessionServices.InMemory()); // rethrows: an exception would fail the test
        host.World.Answers.Replaying = true; // the answers come from a session file only
        // The first request of this world, so its id is 0, the id used in the payloads.
        var request = host.World.Services.Web.GetText("https://promo.test/title.txt");
        host.World.Answers.Inject(HandoverWebClient.Kind, payload);
        host.Step();
        Assert.True(host.Log.Contains(LogLevel.Warning, "A web answer that could not be read was dropped"));
        // Dropping an answer must leave its request open: the readable answer injected next, with
        // the same id, still completes it.
        Assert.False(request.IsDone);

        host.World.Answers.Inject(HandoverWebClient.Kind, "{\"id\":0,\"status\":200,\"text\":\"Spider Run\"}");
        host.Step();
        Assert.Equal("Spider Run", request.Text);
    }

    [Fact]
    public void Writing_a_read_session_gives_the_same_file()
    {
        // Compared as text, so reading and writing must keep the order of lines, the form of the
        // numbers and the escaping, the stored name's lone surrogate included.
        var rec = Record();
        var again = new StringWriter { NewLine = "\n" };
        Parse(rec.Text).Write(again);
        Assert.Equal(rec.Text, again.ToString());
    }

    [Fact]
    public void A_tampered_session_reports_the_first_frame_that_differs()
    {
        var lines = Record().Text.Split('\n').ToList();
        int FrameLine(int frame) => lines.FindAll(l => l.StartsWith("f ", StringComparison.Ordinal)).Count >= frame
            ? IndexOfNth(lines, "f ", frame)
            : throw new InvalidOperationException();

        // A hash changed at frame 30: reported there.
        var hashChanged = new List<string>(lines);
        // Frames count from 1, and frame 30 is not the last one, so the end line still agrees with
        // the last frame and the doctored file can be read.
        int at = FrameLine(30);
        // Swaps the last hex digit for another valid one: a 0 becomes 1, anything else becomes 0.
        // The line stays well formed and only its value is wrong.
        hashChanged[at] = hashChanged[at][..^1] + (hashChanged[at][^1] == '0' ? '1' : '0');
        Assert.Equal(30, Replay(hashChanged).FirstDifferentFrame);

        // A longer frame at frame 3: the clock differs there.
        var timeChanged = new List<string>(lines);
        at = FrameLine(3);
        // The first ten characters are "f " and the eight digits of the frame time; the rest, a
        // space and the recorded hash, is kept.
        timeChanged[at] = "f 3d000000" + timeChanged[at][10..];
        Assert.Equal(3, Replay(timeChanged).FirstDifferentFrame);

        // The key that fetched taken out: the title does not say "loading" at that frame.
        var keyGone = new List<string>(lines);
        // The last such line, because Enter was pressed twice and the first press only left the
        // input field.
        int press = keyGone.FindLastIndex(l => l == "k 38 110");
        // Events stand ahead of the "f" line of their frame, so the press belongs to the frame
        // after those already closed: with 12 "f" lines before it, that is frame 13.
        int frameOfPress = keyGone.Take(press).Count(l => l.StartsWith("f ", StringComparison.Ordinal)) + 1;
        keyGone.RemoveAt(press);
        var result = Replay(keyGone);
        Assert.False(result.Matched);
        Assert.Equal(frameOfPress, result.FirstDifferentFrame);
        Assert.NotEqual(result.ExpectedHash, result.ActualHash);
    }

    /// <summary>
    /// Counts matches from 1 and gives -1 when there are fewer than n; FrameLine checks the count
    /// first, so its callers never index with -1.
    /// </summary>
    private static int IndexOfNth(List<string> lines, string prefix, int n)
    {
        for (int i = 0, seen = 0; i < lines.Count; i++)
            if (lines[i].StartsWith(prefix, StringComparison.Ordinal) && ++seen == n) return i;
        return -1;
    }

    private static ReplayResult Replay(List<string> lines)
    {
        // The end line must still agree with the last frame for the file to be read.
        var file = Parse(string.Join('\n', lines));
        var services = SessionReplayer.ReplayServices(file);
        // The recording had this layer. Without it the ad's frame could be reported as the first
        // difference, ahead of the one a test doctored.
        services.Ads = new ThreadedAds();
        return SessionReplayer.Run(file, AskingScene.Registry(), services);
    }

    /// <summary>
    /// A small file with one of nearly everything, in the order the reader wants: head, "begin",
    /// answers given while building, "loaded", frames, "end". Its hashes are made up, so it serves
    /// for reading and not for a replay that should match.
    /// </summary>
    private const string Valid =
        "brunela-session 1\nseed 3\nscene asking\nscreen 1280 720\nstr Nombre Ana%0020B\nint Record -4\nbegin\nq url 1\nloaded 0000000000000001\n" +
        "p 44200000 43b40000 1\nk 38 110\nt 769\ns 800 600\na web {}\nf 3c888889 00000000000000aa\nf 3c888889 00000000000000bb\nend 2 00000000000000bb\n";

    [Fact]
    public void A_valid_file_reads_back_what_it_says()
    {
        var f = Parse(Valid);
        Assert.Equal((3UL, "asking", 1280, 720), (f.Seed, f.Scene, f.Width, f.Height));
        Assert.Equal("Ana B", f.StoreStrings.Single().Value);
        Assert.Equal(-4, f.StoreInts.Single().Value);
        Assert.Equal("url", f.LoadAnswers.Single().AnswerKind);
        Assert.Equal(2, f.Frames.Count);
        // The five lines between "loaded" and the first "f" line: p, k, t, s and a. The second
        // frame follows directly and has none.
        Assert.Equal(5, f.Frames[0].EventCount);
        Assert.Equal(0, f.Frames[1].EventCount);
        Assert.Equal(0xbbUL, f.EndHash);
        Assert.Null(f.Clamp); // a file from before the clamp was written: the replay world keeps its own
        Assert.Equal(0.1f, Parse(Valid.Replace("begin\n", "clamp 3dcccccd\nbegin\n")).Clamp);
    }

    /// <summary>
    /// Each entry spoils one thing in a text and gives a part of the message expected. Replace
    /// returns the text unchanged when it finds nothing, so an edit to Valid that removes a
    /// searched piece makes that case fail, as no exception comes. Cutting five characters off the
    /// end takes the line break and four digits of the end hash.
    /// </summary>
    public static TheoryData<string, string> BadTexts => new()
    {
        { "", "empty" },
        { "\n\n", "empty" },
        { "PK\u0003\u0004garbage", "not a session file" },
        { "hello world\n", "not a session file" },
        { Valid.Replace("brunela-session 1", "brunela-session 2"), "version 2 is not supported" },
        { Valid.Replace("brunela-session 1", "brunela-session x"), "version x is not supported" },
        { Valid[..Valid.IndexOf("f 3c", StringComparison.Ordinal)], "truncated" },
        { Valid[..(Valid.Length - 5)], "ends inside a line" },
        { Valid.Replace("seed 3\n", ""), "lacks its seed" },
        { Valid.Replace("screen 1280 720", "screen 1280 99999"), "is not a whole number from 1 to 16384" },
        { Valid.Replace("scene asking", "scene %"), "has no name" },
        { Valid.Replace("Ana%0020B", "Ana%00"), "not an escaped text" },
        { Valid.Replace("k 38 110", "k 999 110"), "is not a whole number from 1 to" },
        { Valid.Replace("begin\n", "glyphs 32-126,100\nbegin\n"), "glyph ranges must rise" },
        { Valid.Replace("begin\n", "glyphs 32-9999999\nbegin\n"), "from 0 to 1114111" },
        { Valid.Replace("begin\n", "clamp 00000000\nbegin\n"), "clamp 00000000 is out of range" },
        { Valid.Replace("begin\n", "clamp 40000000\nbegin\n"), "clamp 40000000 is out of range" },
        { Valid.Replace("begin\n", "clamp 7fc00000\nbegin\n"), "clamp 7fc00000 is out of range" },
        { Valid.Replace("k 38 110", "k 38 12"), "three 0/1 digits" },
        { Valid.Replace("p 44200000", "p 4420"), "is not 8 hex digits" },
        { Valid.Replace("p 44200000", "p 7f800000"), "pointer coordinate 7f800000 is out of range" },
        { Valid.Replace("f 3c888889 00000000000000aa", "f 7fc00000 00000000000000aa"), "out of range" },
        { Valid.Replace("f 3c888889 00000000000000aa", "f 3c888889 xyz"), "16-digit hash" },
        { Valid.Replace("t 769", "x 769"), "unknown line" },
        { Valid.Replace("t 769", "t  769"), "takes 1 values" },
        { Valid.Replace("end 2", "end 3"), "counts 3 frames" },
        { Valid.Replace("end 2 00000000000000bb", "end 2 00000000000000aa"), "end hash" },
        { Valid + "f 3c888889 00000000000000bb\n", "lines after the end" },
        { Valid.Replace("loaded 0000000000000001\n", "loaded 0000000000000001\nbegin\n"), "unknown line \"begin\"" },
        { Valid.Replace("q url 1\n", "t 5\n"), "while the scene is built" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_bad_file_is_refused_with_a_reason(string text, string reason)
    {
        // Latin1 gives one byte for each character up to U+00FF, so the control characters of the
        // "PK" case reach the reader as they stand.
        var e = Assert.Throws<SessionFileException>(() => SessionFile.Parse(Encoding.Latin1.GetBytes(text)));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Files_that_are_not_plain_session_files_are_refused_unread()
    {
        using var dir = new TempFolder();
        string huge = dir.PathOf("huge.ses");
        // One byte over the limit, the smallest size that must be refused.
        using (var s = File.Create(huge)) s.SetLength(SessionFile.MaxBytes + 1); // sparse: nothing is written
        string link = dir.PathOf("zero.ses");
        // The device never ends, so a loader that read it through, directly or by the link, would
        // not return. These paths need a Unix-like system.
        File.CreateSymbolicLink(link, "/dev/zero");
        var cases = new (string Path, string Reason)[]
        {
            (huge, "too large"),
            ("/dev/zero", "empty or not a regular file"),
            (link, "empty or not a regular file"),
            (dir.Root, "is a folder"),
            (dir.PathOf("none.ses"), "there is no file"),
        };
        foreach (var (path, reason) in cases)
        {
            var e = Assert.Throws<SessionFileException>(() => SessionFile.Load(path));
            Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        }
        // The same folder with a plain file loads, so the refusals above are due to the files
        // themselves.
        File.WriteAllText(dir.PathOf("ok.ses"), Valid);
        Assert.Equal(2, SessionFile.Load(dir.PathOf("ok.ses")).Frames.Count);
    }

    /// <summary>
    /// Glyph lines that name every code point, again and again: reading them and making the replay
    /// world's font from them costs work in proportion to the file, not to the code points named
    /// (counted as the bytes allocated, which a per-code-point table would multiply).
    /// </summary>
    [Fact]
    public void Glyph_ranges_cost_in_proportion_to_the_file_not_to_the_code_points_they_name()
    {
        var text = new StringBuilder("brunela-session 1\nseed 3\nscene asking\nscreen 1280 720\n");
        // Each line is 17 bytes and names 1,114,112 code points, so 200 of them name about 223
        // million in 3,400 bytes.
        for (int i = 0; i < 200; i++) text.Append("glyphs 0-1114111\n");
        text.Append("glyphs 32-126,233,769\nbegin\nloaded 0000000000000001\nend 0 0000000000000001\n");
        byte[] bytes = Encoding.ASCII.GetBytes(text.ToString());

        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var file = SessionFile.Parse(bytes);
        var world = SessionPlayer.CreateWorld(file, AskingScene.Registry(), SessionReplayer.ReplayServices(file));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The file is about 3,500 bytes, which puts the limit near 4.2 million. Even one bit for
        // each code point named would take almost 28 million bytes.
        Assert.True(allocated < 64 * bytes.Length + 4_000_000, $"{allocated} bytes allocated for a file of {bytes.Length}");
        // The last line holds: what it names is drawn, nothing else.
        foreach (int c in new[] { 'A', 'é', 0x301 }) Assert.True(world.Ui.Glyphs.CanDraw(c), $"U+{c:X4}");
        // ê is 234, one past the 233 of the last line, yet inside the 200 ranges before it, as is
        // the emoji. Drawing either would mean that the lines were added together.
        foreach (int c in new[] { 'ê', 0x1F600 }) Assert.False(world.Ui.Glyphs.CanDraw(c), $"U+{c:X4}");
    }

    [Fact]
    public void A_session_in_a_scene_this_build_lacks_is_refused()
    {
        // The registry knows "asking" only. The message must quote the missing scene's name, so
        // that a reader can tell which one the file wants.
        var e = Assert.Throws<SessionFileException>(() => SessionReplayer.Run(Parse(Valid.Replace("scene asking", "scene gone")), AskingScene.Registry()));
        Assert.Contains("\"gone\"", e.Message, StringComparison.Ordinal);
    }
}
