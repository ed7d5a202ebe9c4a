/*
 * Runs the game's own scenes with the simulated ads layer and checks which ad appears at which
 * moment, and what the game does once it is gone. AdsRig drives both sides: a frame advances the
 * layer, hands over its answers and steps the world. Tests that expect an ad run about a second
 * first, so that the start and the loads are done, then trigger a game method and step two frames
 * before they look at the layer or the log. Two tests leave the layer out and use a plain
 * HeadlessHost.
 */
using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Config;
using Brunela.Game.RedLight;
using Brunela.Game.Scenes;
using Xunit;

namespace Brunela.Game.Tests.Ads;

/// <summary>The advertising object in the game's own scenes: the banner's places and the red-light interstitials.</summary>
public class AdsWiringTests
{
    [Theory]
    [InlineData(nameof(dolly.MuestraFinal))]
    [InlineData(nameof(dolly.MuestraFinalGanador))]
    public void Both_red_light_end_screens_show_the_interstitial(string endScreen)
    {
        var rig = AdsRig.Game(GameScenes.RedLight);
        // Sixteen frames, longer than the 0.125 s start and the 0.5 s load of AdsRig.Quick
        // together.
        rig.Run(1.0);
        var doll = rig.World.Find(SceneNames.Doll)!.Get<dolly>()!;
        rig.World.Messages.Send(doll.Owner, endScreen);
        rig.Step(2);

        Assert.Equal(1, rig.Count("Muestra Completo Interstitial"));
        Assert.Equal(FullScreenAdKind.Interstitial, rig.Layer.FullScreen?.Kind);
        Assert.True(AppForeground.Of(rig.World).AdCovering);
        rig.CloseFullScreen();
        Assert.False(AppForeground.Of(rig.World).InBackground);
        Assert.Null(rig.Layer.FullScreen); // the resume after its own ad shows no app-open ad
        // One load came before the ad was shown and one after it, so the next end screen has an ad
        // on its way.
        Assert.Equal(2, rig.LoadsOf("interstitial"));
    }

    [Theory]
    [InlineData(false, FullScreenAdKind.Rewarded, "Completo video")]
    [InlineData(true, FullScreenAdKind.Interstitial, "Muestra Completo Interstitial")]
    public void Spider_squash_asks_for_the_video_on_going_on_and_the_interstitial_at_game_over(bool gameOver, FullScreenAdKind kind, string line)
    {
        var rig = AdsRig.Game(GameScenes.Spiders);
        rig.Run(1.0);
        var gm = rig.World.Find(SceneNames.SpiderManager)!;
        if (gameOver) gm.Get<Brunela.Game.Spiders.manager>()!.Noquieromasvidas();
        else gm.Get<Brunela.Game.Spiders.SpiderControls>()!.AceptaVidas();
        rig.Step(2);

        Assert.Equal(1, rig.Count(line));
        Assert.Equal(kind, rig.Layer.FullScreen?.Kind);
        rig.CloseFullScreen();
        Assert.Null(rig.Layer.FullScreen); // no app-open ad after its own
    }

    [Fact]
    public void The_game_asks_for_an_interstitial_at_every_end_screen_and_the_cap_decides_which_show()
    {
        var rig = AdsRig.Game(GameScenes.RedLight, AdsRig.Quick with { Cap = FrequencyCap.Standard });
        var doll = rig.World.Find("Dolly")!.Get<dolly>()!;
        var shown = new List<double>();
        // Seconds on the layer's clock. 11 and 40 fall before the two minutes are up, 125 shows,
        // 170 and 240 are only 45 and 115 s after it, and 310 is 185 s after it and shows.
        foreach (double at in new[] { 11.0, 40, 125, 170, 240, 310 })
        {
            // The clock has already moved during the steps and the closing of an ad, so only the
            // time still missing is run.
            rig.Run(at - rig.Layer.Now);
            doll.MuestraFinal();
            rig.Step(2);
            // A refused request leaves nothing to close, and CloseFullScreen would throw.
            if (rig.Layer.FullScreen == null) continue;
            shown.Add(at);
            rig.CloseFullScreen();
        }
        // The line marks the asking, not the showing: six are logged while two ads appear.
        Assert.Equal(6, rig.Count("Muestra Completo Interstitial"));
        Assert.Equal([125.0, 310.0], shown); // none in the first two minutes, then one per three
    }

    [Fact]
    public void Play_now_on_red_light_s_interstitial_takes_the_player_to_spider_squash()
    {
        var rig = AdsRig.Game(GameScenes.RedLight);
        rig.Layer.ScreenCreative = HouseAds.CreativeOf(GameScenes.RedLight); // as the window tells it
        rig.Run(1.0);
        rig.World.Find("Dolly")!.Get<dolly>()!.MuestraFinal();
        rig.Step(2);
        Assert.Equal(GameScenes.Spiders, HouseAds.Promoted[rig.Layer.FullScreen!.Creative]);

        // The click also ends the ad: the closed event is heard once and the world is out of the
        // background, with no call to CloseFullScreen.
        Assert.True(rig.Layer.ClickThrough());
        rig.Step(2);
        Assert.Equal(GameScenes.Spiders, rig.World.SceneName);
        Assert.False(AppForeground.Of(rig.World).InBackground);
        Assert.Equal(1, rig.Count("HandleInterstitialClosed event received"));
        Assert.Equal(1, rig.Count("Ads: the house ad leads to spiders"));
    }

    [Theory]
    [InlineData("0", GameScenes.RedLight)]
    [InlineData("1", GameScenes.Spiders)]
    [InlineData("2", GameScenes.Menu)] // no such creative
    [InlineData("-1", GameScenes.Menu)]
    [InlineData("red", GameScenes.Menu)]
    public void A_house_ad_link_leads_to_the_game_it_promotes_also_without_an_ads_layer(string link, string scene)
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var host = new HeadlessHost(scenes: scenes); // as a replay runs: the recorded link, no layer
        host.Load(GameScenes.Menu);
        host.Step();
        host.World.Answers.Inject(AdAnswers.LinkKind, link);
        host.Steps(2);
        Assert.Equal(scene, host.World.SceneName);
        // The warning must appear exactly when the scene stayed on the menu, so a good link may
        // not log it and a bad one may not be silent.
        Assert.Equal(scene == GameScenes.Menu, host.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("leads nowhere", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_banner_shows_on_menus_and_panels_and_goes_during_play()
    {
        var rig = AdsRig.Game(GameScenes.Menu);
        rig.Run(1.0);
        Assert.NotNull(rig.Layer.VisibleBanner);
        var menu = rig.Menu;
        // Taken before the scene changes, to show at the end that hiding and showing asked for no
        // new banner.
        int banners = rig.LoadsOf("banner");

        rig.World.LoadScene(GameScenes.RedLight);
        rig.Step(2);
        Assert.Same(menu, rig.Menu);
        Assert.NotNull(rig.Layer.VisibleBanner); // the start panel is up

        rig.World.Find("Round")!.Get<RedLightRound>()!.Empieza();
        rig.Step(2);
        Assert.Null(rig.Layer.VisibleBanner);

        rig.World.Find(SceneNames.Doll)!.Get<dolly>()!.MuestraFinal();
        rig.Step(2);
        Assert.NotNull(rig.Layer.VisibleBanner);
        Assert.Equal(banners, rig.LoadsOf("banner")); // the same banner, shown and hidden
        var menus = new List<Menu>();
        Assert.Equal(1, rig.World.FindAll(menus));
    }

    [Fact]
    public void A_scene_hears_the_advertising_object_s_events_only_while_it_lives()
    {
        // With no video ready, MuestraVideo raises FailedToShow, the event the listener waits for.
        var rig = new AdsRig(AdsRig.Quick with { LoadSeconds = 30 }); // the rewarded ad never loads in time
        int heard = 0;
        rig.Scenes.Register("listening", w =>
            w.CreateObject("more lives").Add(new AdEventListener { Event = AdEvent.FailedToShow, Listener = () => heard++ }));
        rig.Step();
        rig.World.LoadScene("listening");
        rig.Step(2);
        rig.Menu.MuestraVideo();
        rig.Step(2);
        Assert.Equal(1, heard);

        rig.World.LoadScene("second");
        rig.Step(2);
        rig.Menu.MuestraVideo();
        rig.Step(2);
        Assert.Equal(1, heard);
        // The listener must be off the event's list, not just silent, or each scene visited would
        // leave one behind.
        Assert.Equal(0, rig.Menu.OnAdFailedToShowEvent.Count);
    }

    private sealed class AnswerLog : IAnswerRecorder
    {
        public readonly List<string> Lines = new();
        public void Answered(string kind, string payload, bool asked) => Lines.Add(kind + ":" + payload);
    }

    [Fact]
    public void The_ads_layer_s_answers_reach_the_game_as_recorded_platform_answers()
    {
        var rig = AdsRig.Game(GameScenes.RedLight);
        var log = new AnswerLog();
        // Set before the first frames run, so the answers to the start and the loads are recorded
        // too.
        rig.World.Answers.Recorder = log;
        rig.Run(1.0);
        rig.World.Find(SceneNames.Doll)!.Get<dolly>()!.MuestraFinal();
        rig.Step(2);
        rig.CloseFullScreen();

        Assert.Contains(log.Lines, l => l.StartsWith(AdAnswers.Kind + ":", StringComparison.Ordinal));
        // Exactly one pair in this order: the cover goes up with the ad and comes off when it
        // closes.
        Assert.Equal(["ad-cover:covered", "ad-cover:uncovered"], log.Lines.Where(l => l.StartsWith("ad-cover", StringComparison.Ordinal)));
        Assert.Equal(1, rig.Count("HandleInterstitialClosed event received"));
    }

    [Fact]
    public void Without_an_ads_layer_the_game_runs_with_no_ads()
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var host = new HeadlessHost(scenes: scenes);
        host.Load(GameScenes.RedLight);
        host.Run(1f);
        host.World.Find(SceneNames.Doll)!.Get<dolly>()!.MuestraFinal();
        // Leaving and coming back is the moment for an app-open ad, so this path is tried without
        // a layer as well.
        AppForeground.Of(host.World).SetWindowAway(true);
        AppForeground.Of(host.World).SetWindowAway(false);
        host.Steps(2);

        Assert.Contains("Advertising is off: no ads layer", host.Log.Lines.Select(l => l.Message));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal((false, false, false), AdsObject.Find(host.World)!.Flags);
    }
}
