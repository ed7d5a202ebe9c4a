/*
 * Checks the advertising object that scenes create: its start sequence, the operations that game
 * code calls on it, and how it decides whether a resume shows an app-open ad. Most tests build an
 * AdsRig, run one second so that each format has loaded, call an operation and step a few frames
 * so that the layer's answers reach the main thread. Results are read from the menu's flags, the
 * layer's loads and visible ads, and the log. Timing matters throughout, since the same call does
 * different things before and after a load completes.
 */
using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Config;
using Brunela.Game.Scenes;
using Xunit;

namespace Brunela.Game.Tests.Ads;

public class MenuTests
{
    [Theory]
    [InlineData("PreparaCompleto")]
    [InlineData("MuestraCompleto")]
    [InlineData("MuestraVideo")]
    [InlineData("MuestraBanner")]
    [InlineData("OcultaTodos")]
    public void Gated_operations_before_the_start_sequence_do_nothing(string operation)
    {
        var rig = new AdsRig(); // created, not stepped: consent is still false
        // The operation is sent by name, as a scene would do it, so one test body covers all five
        // methods.
        rig.World.Messages.Send(rig.Menu.Owner, operation);

        // Not even the operation's own log line appears, so the consent check comes before
        // everything else in it.
        Assert.Empty(rig.Lines);
        Assert.Empty(rig.Layer.Loads);
        Assert.Equal((false, false, false), rig.Menu.Flags);
    }

    [Fact]
    public void The_start_sequence_configures_requests_grants_consent_and_loads_every_format()
    {
        var rig = new AdsRig();
        // One frame is enough for consent, while the loads need the longer run below.
        rig.Step();
        Assert.True(rig.Menu.Flags.Consentido);
        rig.Run(1.0);

        var config = rig.Layer.Configuration!;
        Assert.Equal(ChildDirectedTag.False, config.ChildDirected);
        Assert.Equal(["SIMULATOR", AdSettings.TEST_DEVICE_ID], config.TestDevices);

        // App-open and rewarded at once, the banner after the start completes, the interstitial 0.2 s in.
        Assert.Equal(["app-open", "rewarded", "banner", "interstitial"], rig.Layer.Loads.Select(l => l.Format));
        // App-open requests carry no keywords; the other three formats carry exactly the one from
        // the settings.
        foreach (var load in rig.Layer.Loads)
            Assert.Equal(load.Format == "app-open" ? [] : [AdSettings.AD_KEYWORD], load.Keywords);

        var lines = rig.Lines;
        Assert.Equal(["Adapter: HouseAds is initialized.", "Adapter: PartnerExchange not ready."], lines.Where(l => l.StartsWith("Adapter: ", StringComparison.Ordinal)));
        Assert.Contains("Prepara Completo Interstitial", lines);
        Assert.Contains("HandleAdLoaded event received.", lines);
        Assert.Contains("HandleRewardBasedVideoLoaded event received.", lines);
        Assert.Contains("HandleInterstitialLoaded event received.", lines);
        Assert.True(rig.Menu.Flags.Cargado);
        Assert.NotNull(rig.Layer.VisibleBanner); // a loaded banner shows without a show call
    }

    [Fact]
    public void Settings_have_the_forms_of_the_ad_network()
    {
        // Only the form is checked: a lowercase prefix ending in "-pub-", 16 digits, a slash and
        // 10 digits. Changing an id within that form keeps this test passing.
        string[] units = [AdSettings.BANNER_AD_UNIT_ID, AdSettings.INTERSTITIAL_AD_UNIT_ID, AdSettings.REWARDED_AD_UNIT_ID, AdSettings.APP_OPEN_AD_UNIT_ID];
        Assert.All(units, u => Assert.Matches(@"^[a-z]+(-[a-z]+)*-pub-[0-9]{16}/[0-9]{10}$", u));
        Assert.Matches("^[0-9a-f]{40}$", AdSettings.TEST_DEVICE_ID);
        Assert.Matches(@"^[a-z]{1,12}$", AdSettings.AD_KEYWORD);
    }

    [Fact]
    public void A_later_scene_with_its_own_advertising_object_leaves_the_first_one_in_charge()
    {
        var rig = new AdsRig();
        rig.Run(1.0);
        var first = rig.Menu;
        var banner = first.Banner;
        var flags = first.Flags;

        // The second scene creates its own advertising object while the first one is still alive.
        rig.World.LoadScene("second");
        rig.Step(2);

        var menus = new List<Menu>();
        // Inactive objects are counted too, so a newcomer that was merely switched off would fail
        // here.
        Assert.Equal(1, rig.World.FindAll(menus, includeInactive: true));
        Assert.Same(first, menus[0]);
        Assert.Same(banner, first.Banner);
        Assert.Equal(flags, first.Flags);
        // Four is one load for each format, all made by the first object.
        Assert.Equal(4, rig.Layer.Loads.Count); // the newcomer started nothing
    }

    [Fact]
    public void PreparaCompleto_requests_only_while_none_has_loaded_and_a_replaced_load_is_not_heard()
    {
        var rig = new AdsRig();
        rig.Run(1.0);
        Assert.True(rig.Menu.Flags.Cargado);
        // An interstitial is already loaded, so this writes its log line again, making two, but
        // sends no request.
        rig.Menu.PreparaCompleto();
        Assert.Equal(1, rig.LoadsOf("interstitial"));
        Assert.Equal(2, rig.Count("Prepara Completo Interstitial"));

        // Show and close it: the next one is requested at once. Its answer is handed over before
        // a game asks again, but reaches the main thread only after the replacement.
        rig.Menu.MuestraCompleto();
        rig.CloseFullScreen();
        Assert.Equal(2, rig.LoadsOf("interstitial"));
        // This request was sent on closing and is still loading; it is the one whose answer must
        // be ignored.
        var replaced = rig.Menu.Interstitial;
        // Only the layer's clock moves, by the full load time, and the host is not stepped. The
        // answer is therefore waiting in the queue while the menu still counts nothing as loaded.
        rig.Layer.Advance(AdsRig.Quick.LoadSeconds);
        Assert.True(rig.Layer.WaitIdle(TimeSpan.FromSeconds(10)));
        // Because the loaded flag is still false, this replaces the interstitial that has in fact
        // finished loading.
        rig.Menu.PreparaCompleto();
        Assert.NotSame(replaced, rig.Menu.Interstitial);
        // The late answer is delivered here. Were it accepted, the flag would say loaded while the
        // current interstitial is still on its way.
        rig.Host.Step();
        Assert.False(rig.Menu.Flags.Cargado);
        Assert.Equal(1, rig.Count("HandleInterstitialLoaded event received."));

        rig.Run(1.0);
        Assert.True(rig.Menu.Flags.Cargado);
        // Three interstitials finished loading, but only the first and the last are heard.
        Assert.Equal(2, rig.Count("HandleInterstitialLoaded event received."));
    }

    [Fact]
    public void MuestraCompleto_with_nothing_loaded_shows_and_requests_nothing()
    {
        // With a fill rate of 0 every load fails, so there is never an ad to show.
        var rig = new AdsRig(AdsRig.Quick with { FillRate = 0 });
        rig.Run(1.0);
        Assert.Equal(1, rig.Count("HandleInterstitialFailedToLoad event received with message: "));
        int loads = rig.Layer.Loads.Count;

        rig.Menu.MuestraCompleto();
        rig.Step();
        // The flag records the attempt and not the result: it is set although nothing is on
        // screen.
        Assert.True(rig.Menu.Flags.ViendoCompleto);
        Assert.Equal(1, rig.Count("Muestra Completo Interstitial"));
        Assert.Null(rig.Layer.FullScreen);
        // A failed attempt does not ask for a new interstitial either.
        Assert.Equal(loads, rig.Layer.Loads.Count);
        Assert.Equal(1, rig.Count("HandleFailedToReceiveAd event received with message: "));
    }

    [Fact]
    public void MuestraBanner_creates_and_shows_a_banner_before_it_loads_and_then_only_shows_it()
    {
        var rig = new AdsRig(AdsRig.Quick with { StartSeconds = 30 }); // the start's own banner request is far off
        rig.Step();
        rig.Menu.MuestraBanner();
        var banner = rig.Menu.Banner;
        Assert.NotNull(banner);
        // The banner object exists, but it only becomes visible once its load completes.
        Assert.Null(rig.Layer.VisibleBanner);
        // The run is as long as the load time, and the start sequence cannot interfere because it
        // completes only after 30 s.
        rig.Run(0.5);
        Assert.Same(banner, rig.Layer.VisibleBanner);

        rig.Menu.OcultaTodos();
        Assert.Null(rig.Layer.VisibleBanner);
        rig.Menu.MuestraBanner();
        Assert.Same(banner, rig.Menu.Banner);
        // This time the banner is visible at once, without a frame in between, because it is
        // already loaded.
        Assert.Same(banner, rig.Layer.VisibleBanner);
        Assert.Equal(1, rig.LoadsOf("banner"));
        Assert.Equal(["Muestra Banner", "Oculta banner", "Muestra Banner"],
            rig.Lines.Where(l => l is "Muestra Banner" or "Oculta banner"));
    }

    [Fact]
    public void OcultaTodos_hides_the_banner_only()
    {
        var rig = new AdsRig();
        rig.Run(1.0);
        rig.Menu.OcultaTodos();
        Assert.Null(rig.Layer.VisibleBanner);
        // The interstitial stays loaded and the rewarded video can still be shown, so hiding does
        // not discard other formats.
        Assert.True(rig.Menu.Interstitial!.IsLoaded);
        rig.Menu.MuestraVideo();
        Assert.Equal(FullScreenAdKind.Rewarded, rig.Layer.FullScreen?.Kind);
        Assert.Equal(1, rig.Count("Completo video"));
    }

    /// <summary>
    /// The text picks what happens between pause and resume, and the flag says whether an app-open
    /// ad should follow. Only a plain loss of focus allows one.
    /// </summary>
    public static TheoryData<string, bool> PauseCases => new()
    {
        { "nothing", true },
        { "interstitial", false },
        { "rewarded", false },
        { "rewarded closed early", false },
    };

    [Theory]
    [MemberData(nameof(PauseCases))]
    public void A_resume_shows_an_app_open_ad_unless_a_full_screen_ad_of_its_own_was_just_up(string between, bool appOpenShown)
    {
        var rig = new AdsRig();
        rig.Run(1.0);
        switch (between)
        {
            case "nothing":
                // A plain loss of focus with no ad of the game's own in between is the one case
                // that should end in an app-open ad.
                rig.WindowAway(true);
                rig.WindowAway(false);
                break;
            case "interstitial":
                rig.Menu.MuestraCompleto();
                rig.CloseFullScreen();
                break;
            case "rewarded":
                rig.Menu.MuestraVideo();
                // The video lasts 2 s, so 2.25 s, or 36 frames, takes it past the point where the
                // reward is earned.
                rig.Run(AdsRig.Quick.RewardSeconds + 0.25);
                Assert.True(rig.Layer.FullScreen!.RewardEarned);
                rig.CloseFullScreen();
                Assert.Equal(1, rig.Count("Recompensa recibida"));
                // The second rewarded load is the replacement requested after the first was
                // closed.
                Assert.Equal(2, rig.LoadsOf("rewarded"));
                break;
            case "rewarded closed early":
                rig.Menu.MuestraVideo();
                // The close control appears after 1 s and the helper uses it straight away, so the
                // ad closes before the 2 s needed for the reward.
                rig.CloseFullScreen();
                Assert.Equal(0, rig.Count("Recompensa recibida"));
                break;
        }
        // Gives an app-open ad two more frames to appear, so that its absence in the other cases
        // means something.
        rig.Step(2);

        Assert.Equal(appOpenShown ? FullScreenAdKind.AppOpen : null, rig.Layer.FullScreen?.Kind);
        Assert.Equal(appOpenShown ? 1 : 0, rig.Count("Displayed app open ad"));
        // The flag has to be cleared again in all cases, or a later genuine resume would be
        // treated as a return from an ad.
        Assert.False(rig.Menu.Flags.ViendoCompleto);
    }

    [Theory]
    [InlineData(0.25, false)] // paused before the first interstitial loads: it loads during the pause
    [InlineData(0.9, true)]   // paused after it loaded
    public void An_interstitial_that_loads_while_paused_keeps_the_app_open_ad_away(double pauseAt, bool appOpenShown)
    {
        var rig = new AdsRig();
        // The interstitial is requested at 0.2 s and loads at about 0.7 s. Pausing at 0.25 s puts
        // the load inside the pause; 0.9 s rounds to 14 frames, or 0.875 s, and falls after it.
        rig.Run(pauseAt);
        rig.WindowAway(true);
        // The rest of the 1.25 s runs while the window is away, so both cases resume with the same
        // ads loaded and differ only in when the interstitial arrived.
        rig.Run(1.25 - pauseAt);
        Assert.True(rig.Menu.Flags.Cargado);
        // Rules out a missing app-open ad as the reason for not showing one.
        Assert.True(rig.AppOpen.IsAdAvailable);
        rig.WindowAway(false);
        rig.Step(2);

        Assert.Equal(appOpenShown, rig.Layer.FullScreen?.Kind == FullScreenAdKind.AppOpen);
        // The resume clears the flag even when it kept the ad away, so that one load holds back
        // one resume only.
        Assert.False(rig.Menu.Flags.ViendoCompleto);
    }

    [Fact]
    public void A_closed_rewarded_ad_is_replaced_and_released()
    {
        var rig = new AdsRig();
        rig.Run(1.0);
        // Taken with every format loaded, as the level to return to after the replacement.
        int live = rig.Layer.LiveAds;
        var old = rig.Menu.Rewarded;
        rig.Menu.MuestraVideo();
        rig.CloseFullScreen();
        Assert.NotSame(old, rig.Menu.Rewarded);
        // The replacement adds one live ad, so an equal count means that the closed one was
        // released.
        Assert.Equal(live, rig.Layer.LiveAds);
        Assert.Equal(1, rig.Count("HandleRewardBasedVideoClosed event received"));
    }

    [Fact]
    public void Scene_events_follow_the_rewarded_ad_and_the_banner_page()
    {
        // The longer load time leaves the rewarded ad unloaded for the first show request and lets
        // it load later in the same test.
        var rig = new AdsRig(AdsRig.Quick with { LoadSeconds = 5 });
        var heard = new List<string>();
        var menu = rig.Menu;
        menu.OnAdOpeningEvent.Add(() => heard.Add("opening"));
        menu.OnAdClosedEvent.Add(() => heard.Add("closed"));
        menu.OnAdFailedToShowEvent.Add(() => heard.Add("failed to show"));
        menu.OnAdFailedToLoadEvent.Add(() => heard.Add("failed to load"));
        rig.Step();

        menu.MuestraVideo(); // not loaded yet
        rig.Step(2);
        Assert.Equal(["failed to show"], heard);
        // Unlike a closed video, a failed show keeps the pending request, so the ad already on its
        // way is still used.
        Assert.Equal(1, rig.LoadsOf("rewarded")); // no new request after a failed show

        // The banner is requested at about 0.125 s and needs 5 s, so 6 s is enough for it to be on
        // screen and clickable.
        rig.Run(6);
        Assert.True(rig.Layer.ClickBanner());
        rig.Step(2);
        // The page opened by the click counts as full-screen, so it is closed with the same helper
        // as an ad.
        rig.CloseFullScreen();
        // The whole list is compared: the page raises the same opening and closed events as a
        // rewarded ad, once each, and no load failure is heard.
        Assert.Equal(["failed to show", "opening", "closed"], heard);
    }
}
