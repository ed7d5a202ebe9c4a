/*
 * Checks the simulated ads layer: loading, showing, closing, rewards, banners, the frequency cap,
 * and what the world hears of it. Time in the layer moves only when a test calls Pump, which
 * advances its clock and waits for the callbacks running on pool threads. The usual path is to
 * create an ad, subscribe, Load, Pump past the latency, Show and Close. Where a world is attached,
 * callbacks only post answers, and a following world.Step(0f) hands them over, so a test has to
 * pump first and then step.
 */
using System.Collections.Concurrent;
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Platform.Ads;

/// <summary>The simulated ads layer behaves like a network one where the game depends on it.</summary>
public class SimulatedAdsLayerTests
{
    private const string Unit = "tst-app-pub-1234567890123456/1234567890";
    /// <summary>
    /// A limit on real waiting time, separate from the layer's simulated seconds; it is reached
    /// only if callbacks hang.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>Records the app's pause and resume in the world's trace.</summary>
    private sealed class AppProbe : Behaviour
    {
        protected internal override void OnAppPaused() => Shared<Trace>().Add("paused");
        protected internal override void OnAppResumed() => Shared<Trace>().Add("resumed");
    }

    /// <summary>
    /// Moves the simulated clock and returns once the callbacks are done, so a test may read their
    /// results right after. Zero seconds moves no time and only lets callbacks already under way
    /// finish.
    /// </summary>
    private static void Pump(SimulatedAdsLayer layer, double seconds)
    {
        layer.Advance(seconds);
        Assert.True(layer.WaitIdle(Patience));
    }

    private static AdRequest Request() => new AdRequestBuilder().AddKeyword("arcade").Build();

    [Fact]
    public void Loads_answer_after_their_latency_on_a_pool_thread_never_the_caller()
    {
        var layer = new SimulatedAdsLayer(new SimulatedAdsOptions { LoadSeconds = 0.8 });
        var ad = layer.CreateInterstitial(Unit);
        // The handler runs on another thread than the test, hence a concurrent queue.
        var threads = new ConcurrentQueue<(int Id, bool Pool)>();
        ad.Loaded += () => threads.Enqueue((Environment.CurrentManagedThreadId, Thread.CurrentThread.IsThreadPoolThread));
        ad.Load(Request());

        // At 0.7 of the 0.8 seconds the answer must still be out; the next 0.1 completes the
        // latency.
        Pump(layer, 0.7);
        Assert.Empty(threads);
        Assert.False(ad.IsLoaded);

        Pump(layer, 0.1);
        var (id, pool) = Assert.Single(threads);
        // Both checks are needed: the test itself may run on a pool thread, so being on the pool
        // does not prove that the callback left the caller's thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, id);
        Assert.True(pool);
        Assert.True(ad.IsLoaded);
        Assert.Equal(["arcade"], layer.Loads.Single().Keywords);
    }

    /// <summary>
    /// An expected count of -1 stands for a mixed result: at a fill rate of one half, at least one
    /// load must succeed and at least one must fail.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0)]
    [InlineData(0.0, 20)]
    [InlineData(0.5, -1)]
    public void Fill_rate_decides_outcomes_and_the_seed_repeats_them(double fill, int failuresExpected)
    {
        string Outcomes(ulong seed)
        {
            // Each run gets a layer of its own, so nothing but the seed and the options can shape
            // the outcome.
            var layer = new SimulatedAdsLayer(new SimulatedAdsOptions { FillRate = fill, Seed = seed, FailureMessages = ["no fill", "timeout"] });
            var seen = new ConcurrentQueue<string>();
            for (int i = 0; i < 20; i++)
            {
                var ad = layer.CreateRewarded(Unit);
                // A for loop has one variable shared by all its closures, and the handlers run
                // after the loop has moved on. Without this copy they would report a later number.
                int n = i;
                ad.Loaded += () => seen.Enqueue($"{n}:ok");
                ad.FailedToLoad += e => seen.Enqueue($"{n}:{e.Message}");
                ad.Load(Request());
            }
            Pump(layer, 1.0);
            return string.Join(",", seen);
        }

        string first = Outcomes(7);
        Assert.Equal(first, Outcomes(7));
        int failures = first.Split(',').Count(s => !s.EndsWith(":ok", StringComparison.Ordinal));
        Assert.All(first.Split(','), s => Assert.Matches(@"^\d+:(ok|no fill|timeout)$", s));
        if (failuresExpected >= 0) Assert.Equal(failuresExpected, failures);
        else Assert.InRange(failures, 1, 19);
        // Answers come in the order the loads were made.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i.ToString()), first.Split(',').Select(s => s.Split(':')[0]));
    }

    [Fact]
    public void A_malformed_ad_unit_fails_to_load()
    {
        var layer = new SimulatedAdsLayer();
        var ad = layer.CreateInterstitial("ca-pub-123/456");
        // The refusal comes through the same event as a missing fill, and not as an exception from
        // CreateInterstitial or Load.
        string? message = null;
        ad.FailedToLoad += e => message = e.Message;
        ad.Load(Request());
        Pump(layer, 1.0);
        Assert.Equal("Invalid ad unit id", message);
    }

    [Fact]
    public void A_full_screen_ad_opens_then_pauses_the_app_and_closes_then_resumes_it()
    {
        var world = TestWorld.InMemory(rethrowErrors: true);
        world.CreateObject("probe").Add<AppProbe>();
        var trace = world.Shared<Trace>();
        // Without FrequencyCap.None the standard cap would hold the ad back, as only a second or
        // so has passed on the layer's clock.
        var layer = new SimulatedAdsLayer(new SimulatedAdsOptions { CloseAfterSeconds = 2, Cap = FrequencyCap.None });
        layer.Attach(world);
        var ad = layer.CreateInterstitial(Unit);
        // Handed over as the game's listeners do: as "ads" answers, in the order they were raised.
        var answers = AdAnswers.Of(world);
        // Listen returns the text by which a later Post finds its listener. The ad's events may
        // fire on a pool thread, so they only post, and the trace is written when the world steps.
        string opening = answers.Listen(_ => trace.Add("opening")), closed = answers.Listen(_ => trace.Add("closed"));
        ad.Opening += () => answers.Post(opening);
        ad.Closed += () => answers.Post(closed);
        ad.Load(Request());
        Pump(layer, 1.0);

        ad.Show();
        Assert.Equal(FullScreenAdKind.Interstitial, layer.FullScreen?.Kind);
        Assert.False(ad.IsLoaded); // shown once only
        // No time passes; this waits until the opening event has been posted. Stepping the world
        // earlier could miss it.
        Pump(layer, 0.0);
        world.Step(0f);
        Assert.Equal("opening paused", trace.ToString());
        Assert.True(AppForeground.Of(world).AdCovering);

        // One second of the two needed. The next pump makes it two, and the same call to Close
        // then succeeds.
        Pump(layer, 1.0);
        Assert.False(layer.Close()); // the close control has not appeared yet
        Pump(layer, 1.0);
        Assert.True(layer.Close());
        Assert.Null(layer.FullScreen);
        Pump(layer, 0.0);
        world.Step(0f);
        // The order matters to a listener: "closed" arrives while the app still counts as paused,
        // and the resume follows.
        Assert.Equal("opening paused closed resumed", trace.ToString());
    }

    /// <summary>
    /// The two kinds differ: an interstitial that is not loaded ignores Show without any event,
    /// while a rewarded one raises FailedToShow with a reason.
    /// </summary>
    [Fact]
    public void Showing_before_a_load_shows_nothing_or_fails_to_show()
    {
        var layer = new SimulatedAdsLayer();
        var interstitial = layer.CreateInterstitial(Unit);
        bool opened = false;
        interstitial.Opening += () => opened = true;
        interstitial.Show();

        var rewarded = layer.CreateRewarded(Unit);
        string? refused = null;
        rewarded.FailedToShow += e => refused = e.Message;
        rewarded.Show();
        Pump(layer, 0.0);

        Assert.False(opened);
        Assert.Null(layer.FullScreen);
        Assert.Equal("The ad has not loaded yet", refused);
    }

    [Fact]
    public void An_app_open_ad_presents_records_and_is_paid_once_then_refuses_a_second_show()
    {
        var layer = new SimulatedAdsLayer(new SimulatedAdsOptions { CloseAfterSeconds = 0, Cap = FrequencyCap.None });
        IAppOpenAd? loaded = null;
        // An app-open ad is handed over by callback once loaded, so its event handlers can only be
        // attached after the pump.
        layer.LoadAppOpen(Unit, ScreenOrientation.Portrait, new AdRequestBuilder().Build(), (ad, error) => loaded = ad);
        Pump(layer, 1.0);
        Assert.NotNull(loaded);
        var events = new ConcurrentQueue<string>();
        loaded!.Presented += () => events.Enqueue("presented");
        loaded.ImpressionRecorded += () => events.Enqueue("impression");
        loaded.Paid += v => events.Enqueue($"paid {v.CurrencyCode} {v.Value}");
        loaded.Dismissed += () => events.Enqueue("dismissed");
        loaded.FailedToPresent += e => events.Enqueue("failed: " + e.Message);

        loaded.Show();
        Pump(layer, 0.0);
        Assert.True(layer.Close());
        Pump(layer, 0.0);
        // The second Show adds just one event, the refusal. A second impression or payment would
        // make the list longer and fail the last check.
        loaded.Show();
        Pump(layer, 0.0);

        var list = events.ToArray();
        Assert.Equal("presented", list[0]);
        Assert.Equal("impression", list[1]);
        // Only the currency and a whole number are fixed here, so the simulated amount may change
        // without breaking the test.
        Assert.Matches(@"^paid EUR \d+$", list[2]);
        Assert.Equal(["dismissed", "failed: The ad has already been shown"], list[3..]);
    }

    [Fact]
    public void A_destroyed_ad_raises_nothing_more_and_leaves_the_screen()
    {
        var world = TestWorld.InMemory(rethrowErrors: true);
        world.CreateObject("probe").Add<AppProbe>();
        var layer = new SimulatedAdsLayer(new SimulatedAdsOptions { Cap = FrequencyCap.None });
        layer.Attach(world);

        var pending = layer.CreateInterstitial(Unit);
        int heard = 0;
        pending.Loaded += () => Interlocked.Increment(ref heard);
        pending.Load(Request());
        // Destroyed before the latency has run out, with the load still pending. The pump then
        // passes the moment at which Loaded would have been raised.
        pending.Destroy();
        Pump(layer, 1.0);
        Assert.Equal(0, heard);

        var shown = layer.CreateInterstitial(Unit);
        shown.Closed += () => Interlocked.Increment(ref heard);
        shown.Load(Request());
        Pump(layer, 1.0);
        shown.Show();
        Pump(layer, 0.0);
        world.Step(0f);
        // Destroying an ad on screen takes it down without raising Closed, yet the app has to be
        // resumed, or the game would stay paused for good.
        shown.Destroy();
        Assert.Null(layer.FullScreen);
        Pump(layer, 0.0);
        world.Step(0f);
        Assert.Equal(0, heard);
        Assert.Equal("paused resumed", world.Shared<Trace>().ToString());
        // Both ads were destroyed, and the layer must not go on counting either of them.
        Assert.Equal(0, layer.LiveAds);
    }

    [Fact]
    public void A_rewarded_video_grants_its_reward_when_it_ends_and_not_when_closed_early()
    {
        // The ad may be closed after one second but pays only after five, which leaves a span in
        // which closing early loses the reward.
        var options = new SimulatedAdsOptions { CloseAfterSeconds = 1, RewardSeconds = 5 };
        (int Rewards, int Closes) Watch(double seconds)
        {
            var layer = new SimulatedAdsLayer(options);
            var ad = layer.CreateRewarded(Unit);
            int rewards = 0, closes = 0;
            ad.EarnedReward += r => { Assert.Equal(options.Reward, r); Interlocked.Increment(ref rewards); };
            ad.Closed += () => Interlocked.Increment(ref closes);
            ad.Load(Request());
            Pump(layer, 1.0);
            ad.Show();
            // Steps of half a second: Watch(2) stops after four of them, past the closing time but
            // short of the reward, and Watch(6) after twelve, one second beyond it.
            for (double t = 0; t < seconds; t += 0.5) Pump(layer, 0.5);
            // Read before Close, since closing clears FullScreen.
            Assert.Equal(seconds >= 5, layer.FullScreen!.RewardEarned);
            Assert.True(layer.Close());
            Pump(layer, 0.0);
            return (rewards, closes);
        }

        Assert.Equal((0, 1), Watch(2));
        Assert.Equal((1, 1), Watch(6));
    }

    [Fact]
    public void A_banner_shows_once_loaded_until_hidden_and_one_shown_early_appears_on_load()
    {
        var layer = new SimulatedAdsLayer();
        var banner = layer.CreateBanner(Unit, AdSize.Smart, AdPosition.Bottom);
        // Showing before loading is remembered as a wish: nothing is visible yet, and the banner
        // appears by itself when the load is done.
        banner.Show();
        banner.Load(Request());
        Assert.Null(layer.VisibleBanner);
        Pump(layer, 1.0);
        Assert.Same(banner, layer.VisibleBanner);
        // The height depends on the screen height passed in, 50 for 720 and 90 for 1080, and is 0
        // while no banner is visible.
        Assert.Equal(50, layer.BannerHeight(720));
        Assert.Equal(90, layer.BannerHeight(1080));

        banner.Hide();
        Assert.Equal(0, layer.BannerHeight(720));
        // The banner is still loaded after Hide, so showing it again takes effect at once, with no
        // new load and no pump.
        banner.Show();
        Assert.Same(banner, layer.VisibleBanner);
        banner.Destroy();
        Assert.Null(layer.VisibleBanner);
    }

    [Fact]
    public void The_cap_holds_interstitials_and_app_open_ads_back_but_never_a_video()
    {
        var log = new HeadlessLog();
        var layer = new SimulatedAdsLayer(new SimulatedAdsOptions { LoadSeconds = 0.5, CloseAfterSeconds = 0 }, log);
        Assert.Equal(FrequencyCap.Standard, layer.Options.Cap);
        Assert.Equal(120, layer.NextCappedAt);
        // Each call spends half a second of simulated time on loading, which the times in the rest
        // of the test have to allow for.
        IInterstitialAd Interstitial()
        {
            var ad = layer.CreateInterstitial(Unit);
            ad.Load(Request());
            Pump(layer, 0.5);
            return ad;
        }
        // Tells whether the given action brought an ad up, and closes it again so that the next
        // attempt finds a free screen. Closing works at once because CloseAfterSeconds is 0.
        bool Shows(Action show)
        {
            show();
            bool up = layer.FullScreen != null;
            if (up) Assert.True(layer.Close());
            Pump(layer, 0.0);
            return up;
        }
        // Moves to an absolute time by pumping the difference from now, so the times given must
        // rise through the test.
        void At(double seconds) => Pump(layer, seconds - layer.Now);

        // None in the first two minutes: a capped interstitial shows nothing and stays loaded for later.
        var first = Interstitial();
        Assert.False(Shows(first.Show));
        At(119.9);
        Assert.False(Shows(first.Show));
        Assert.True(first.IsLoaded);
        Assert.Contains(log.Lines, l => l.Message.StartsWith("Ads: no interstitial now: frequency cap", StringComparison.Ordinal));
        At(120);
        // The same ad that was refused twice is shown now, without a new load. Shown at 120, it
        // puts the next free moment at 300.
        Assert.True(Shows(first.Show));

        // Then one every three minutes, app-open ads counted with interstitials.
        At(130);
        Assert.False(Shows(Interstitial().Show));
        string? refused = null;
        layer.LoadAppOpen(Unit, ScreenOrientation.Portrait, new AdRequestBuilder().Build(), (ad, _) =>
        {
            // Show is called from inside the load callback, so the refusal is raised while that
            // callback's work is still going on. The extra pump of zero seconds waits for it
            // before the message is read.
            ad!.FailedToPresent += e => refused = e.Message;
            ad.Show();
        });
        Pump(layer, 0.5);
        Pump(layer, 0.0);
        Assert.Equal("Frequency cap", refused);
        Assert.Null(layer.FullScreen);

        // A video the player asks for is never held back, and does not count.
        var video = layer.CreateRewarded(Unit);
        video.Load(Request());
        Pump(layer, 0.5);
        // The time is about 131.5, well inside the wait that refused the two attempts before it.
        Assert.True(Shows(video.Show));

        // An ad shown by hand is not held back, and counts.
        var byHand = Interstitial();
        At(140);
        Assert.True(Shows(() => layer.ShowUncapped(byHand.Show)));
        // The wait starts again from the ad shown by hand, so the next free moment moves from 300
        // to 320. Just before that the cap still refuses, and at 320 it lets go.
        Assert.Equal(140 + 180, layer.NextCappedAt, 3);
        var later = Interstitial();
        At(319.9);
        Assert.False(Shows(later.Show));
        At(320);
        Assert.True(Shows(later.Show));
    }

    /// <summary>
    /// The argument is the number of the creative the game itself has on view, with -1 for none.
    /// Ads then have to use the other one, so that an ad cannot be mistaken for the screen behind
    /// it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    public void No_ad_shows_the_creative_of_the_screen_on_view(int screen)
    {
        var layer = new SimulatedAdsLayer(new SimulatedAdsOptions { Cap = FrequencyCap.None, CloseAfterSeconds = 0, Seed = 3 });
        layer.ScreenCreative = screen;
        var seen = new HashSet<int>();
        // Sixteen rounds with a fixed seed give the choice room to vary: with no screen creative
        // both numbers must turn up, otherwise only one may.
        for (int i = 0; i < 16; i++)
        {
            var ad = layer.CreateInterstitial(Unit);
            ad.Load(Request());
            Pump(layer, 1.0);
            ad.Show();
            seen.Add(layer.FullScreen!.Creative);
            Assert.True(layer.Close());

            var banner = layer.CreateBanner(Unit, AdSize.Smart, AdPosition.Bottom);
            banner.Load(Request());
            Pump(layer, 1.0);
            seen.Add(layer.BannerCreative);
            // Clicking the banner opens a full-screen ad, which is a third place where a creative
            // is chosen and so is checked as well.
            Assert.True(layer.ClickBanner());
            seen.Add(layer.FullScreen!.Creative);
            Assert.True(layer.Close());
            banner.Destroy();
            Pump(layer, 0.0);
        }
        // There are two creatives, 0 and 1, so 1 - screen is the other one: screen 0 allows only
        // 1, and screen 1 only 0.
        int[] expected = screen < 0 ? [0, 1] : [1 - screen];
        Assert.Equal(expected, seen.Order());
    }

    /// <summary>
    /// Keeps each answer as "kind:payload" in the order it was recorded, so that the order across
    /// different kinds can be compared.
    /// </summary>
    private sealed class AnswerLog : IAnswerRecorder
    {
        public readonly ConcurrentQueue<string> Lines = new();
        public void Answered(string kind, string payload, bool asked) => Lines.Enqueue(kind + ":" + payload);
    }

    [Fact]
    public void A_click_on_the_call_to_action_closes_the_ad_then_reports_its_link_and_an_app_open_ad_s_only_closes_it()
    {
        var world = TestWorld.InMemory(rethrowErrors: true);
        var answersSeen = new AnswerLog();
        world.Answers.Recorder = answersSeen;
        var layer = new SimulatedAdsLayer(new SimulatedAdsOptions { Cap = FrequencyCap.None, CloseAfterSeconds = 2 });
        layer.Attach(world);
        Assert.False(layer.ClickThrough()); // nothing up

        var ad = layer.CreateInterstitial(Unit);
        var answers = AdAnswers.Of(world);
        string closed = answers.Listen(_ => { });
        ad.Closed += () => answers.Post(closed);
        ad.Load(Request());
        Pump(layer, 1.0);
        ad.Show();
        // Noted before the click, which clears FullScreen; the link answer has to carry this same
        // number.
        int creative = layer.FullScreen!.Creative;
        Pump(layer, 0.0);
        world.Step(0f);
        Assert.True(layer.ClickThrough()); // at once, before the close control
        Assert.Null(layer.FullScreen);
        Pump(layer, 0.0);
        world.Step(0f);
        // Other answers of the "ads" kind are left out, as only the listener for closing matters
        // here. The link comes last, after the cover is gone, so the game is back in front before
        // it acts on the link.
        Assert.Equal(["ad-cover:covered", "ads:" + closed, "ad-cover:uncovered", $"{AdAnswers.LinkKind}:{creative}"], answersSeen.Lines.Where(l => !l.StartsWith("ads:", StringComparison.Ordinal) || l == "ads:" + closed));

        IAppOpenAd? appOpen = null;
        layer.LoadAppOpen(Unit, ScreenOrientation.Portrait, new AdRequestBuilder().Build(), (a, _) => appOpen = a);
        Pump(layer, 1.0);
        appOpen!.Show();
        // An app-open ad follows the closing delay: refused at once, accepted after the two
        // seconds. The interstitial above took its click without any wait.
        Assert.False(layer.ClickThrough()); // its way back to the game works once it may close
        Pump(layer, 2.0);
        Assert.True(layer.ClickThrough());
        Assert.Null(layer.FullScreen);
        Pump(layer, 0.0);
        world.Step(0f);
        // The one link found is that of the interstitial; a second would mean that the app-open ad
        // had reported one too.
        Assert.Single(answersSeen.Lines, l => l.StartsWith(AdAnswers.LinkKind, StringComparison.Ordinal));
    }
}
