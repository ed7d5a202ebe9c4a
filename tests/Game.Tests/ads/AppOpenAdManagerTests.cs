/*
 * Checks the app-open ad manager on its own: when an ad counts as available, when it is loaded
 * again, and what happens when loading or presenting fails. The rig is built without an
 * advertising object, so nothing but the test calls LoadAd and ShowAdIfAvailable, and load counts
 * can be exact. Two clocks matter: stepping the rig moves the layer's clock that completes loads,
 * while the test advances the wall clock by hours to make an ad stale.
 */
using Brunela.Engine;
using Brunela.Game.Ads;
using Xunit;

namespace Brunela.Game.Tests.Ads;

public class AppOpenAdManagerTests
{
    /// <summary>A world with the ads layer and no advertising object: the manager is driven by hand.</summary>
    private static AdsRig Rig(SimulatedAdsOptions? options = null)
    {
        var rig = new AdsRig(options, withMenu: false);
        // With no advertising object in the scene, the test attaches the layer to the world itself
        // before the first step.
        rig.Layer.Attach(rig.World);
        rig.Step();
        return rig;
    }

    /// <summary>
    /// Gives a rig with one fresh ad. The 0.5 s run is 8 frames of 1/16 s, just the load time of
    /// the quick options, and the assertion stops a test early if that timing changes.
    /// </summary>
    private static AdsRig Loaded()
    {
        var rig = Rig();
        rig.AppOpen.LoadAd();
        rig.Run(0.5);
        Assert.True(rig.AppOpen.IsAdAvailable);
        return rig;
    }

    /// <summary>
    /// The limit itself is excluded: 3.999 hours is 3.6 seconds short of it and still available,
    /// while exactly 4 hours is not.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(3.999, true)]
    [InlineData(4.0, false)]
    [InlineData(30.0, false)]
    public void An_ad_is_available_for_less_than_four_hours_on_the_wall_clock(double hours, bool available)
    {
        var rig = Loaded();
        rig.Clock.Advance(TimeSpan.FromHours(hours));
        Assert.Equal(available, rig.AppOpen.IsAdAvailable);

        // For a stale ad this call does nothing visible; it neither presents the ad nor requests
        // another.
        rig.AppOpen.ShowAdIfAvailable();
        rig.Step(2);
        Assert.Equal(available ? FullScreenAdKind.AppOpen : null, rig.Layer.FullScreen?.Kind);
        Assert.Equal(1, rig.LoadsOf("app-open")); // showing never loads
    }

    [Fact]
    public void LoadAd_keeps_a_fresh_ad_and_replaces_a_stale_one_when_the_new_load_succeeds()
    {
        var rig = Loaded();
        rig.AppOpen.LoadAd();
        // The count is still 1, so a fresh ad turns LoadAd into a no-op.
        Assert.Equal(1, rig.LoadsOf("app-open"));

        rig.Clock.Advance(TimeSpan.FromHours(5));
        rig.AppOpen.LoadAd();
        Assert.Equal(2, rig.LoadsOf("app-open"));
        rig.Run(0.5);
        Assert.True(rig.AppOpen.IsAdAvailable);
        // Two ads were loaded in all, so one live ad means the replacement freed the old one.
        Assert.Equal(1, rig.Layer.LiveAds); // the stale one was released
    }

    [Fact]
    public void Showing_twice_before_the_presented_event_shows_once()
    {
        var rig = Loaded();
        rig.AppOpen.ShowAdIfAvailable();
        // The presented event has not been delivered yet, so the manager cannot rely on it alone
        // to refuse this call.
        rig.AppOpen.ShowAdIfAvailable(); // a second resume in the same frame
        rig.Step(2);
        rig.AppOpen.ShowAdIfAvailable(); // and one while it is on screen
        rig.Step(2);

        Assert.True(rig.AppOpen.IsShowingAd);
        Assert.Equal(1, rig.Count("Displayed app open ad"));
        // A second attempt that reached the layer would be logged as a failed presentation.
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("Failed to present", StringComparison.Ordinal));
    }

    [Fact]
    public void A_shown_ad_logs_its_events_and_a_dismissal_loads_the_next_one()
    {
        var rig = Loaded();
        rig.AppOpen.ShowAdIfAvailable();
        rig.Step(2);
        rig.CloseFullScreen();

        var lines = rig.Lines;
        // Fixed positions work because loading wrote no lines before the show.
        Assert.Equal("Displayed app open ad", lines[0]);
        Assert.Equal("Recorded ad impression", lines[1]);
        Assert.Matches(@"^Received paid event\. \(currency: EUR, value: \d+$", lines[2]); // no closing parenthesis
        Assert.Equal("Closed app open ad", lines[3]);
        Assert.False(rig.AppOpen.IsShowingAd);
        // A dismissed ad is used up, and the one requested at dismissal has not finished loading
        // yet.
        Assert.False(rig.AppOpen.IsAdAvailable);
        Assert.Equal(2, rig.LoadsOf("app-open"));

        rig.Run(0.5);
        Assert.True(rig.AppOpen.IsAdAvailable);
        rig.AppOpen.ShowAdIfAvailable();
        rig.Step(2);
        Assert.Equal(2, rig.Count("Displayed app open ad"));
    }

    [Fact]
    public void A_failed_first_load_leaves_no_app_open_ad_for_the_run()
    {
        // A fill rate of 0 makes the load fail, and the single message fixes the reason in the
        // log.
        var rig = Rig(AdsRig.Quick with { FillRate = 0, FailureMessages = ["no fill"] });
        rig.AppOpen.LoadAd();
        rig.Run(0.5);
        Assert.Equal(["Failed to load the ad. (reason: no fill)"], rig.Lines);

        // Five resumes an hour apart show that neither time nor a show request retries the failed
        // load.
        for (int i = 0; i < 5; i++)
        {
            rig.Clock.Advance(TimeSpan.FromHours(1));
            rig.AppOpen.ShowAdIfAvailable();
            rig.Run(1.0);
        }
        Assert.Null(rig.Layer.FullScreen);
        Assert.Equal(1, rig.LoadsOf("app-open"));
    }

    [Fact]
    public void A_failed_presentation_drops_the_ad_and_loads_again()
    {
        var rig = Loaded();
        // The interstitial is created straight on the layer, so the manager does not know that the
        // screen is taken and only learns it from the failed show.
        var blocker = rig.Layer.CreateInterstitial("tst-app-pub-1234567890123456/1234567890");
        blocker.Load(new AdRequestBuilder().Build());
        rig.Run(0.5);
        blocker.Show(); // another full-screen ad is up
        rig.AppOpen.ShowAdIfAvailable();
        rig.Step(2);

        Assert.Contains("Failed to present the ad (reason: Another ad is on screen)", rig.Lines);
        Assert.False(rig.AppOpen.IsShowingAd);
        // A failed presentation uses the ad up like a dismissal does, so a second request follows.
        Assert.Equal(2, rig.LoadsOf("app-open"));
    }

    [Fact]
    public void Each_world_has_its_own_instance()
    {
        var a = Rig();
        var b = Rig();
        // Asking again for the same world returns the same manager, so its loaded ad and its state
        // are kept between calls.
        Assert.Same(a.AppOpen, AppOpenAdManager.Instance(a.World));
        Assert.NotSame(a.AppOpen, b.AppOpen);
    }
}
