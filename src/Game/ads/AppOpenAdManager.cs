using System.Globalization;
using Brunela.Engine;
using Brunela.Game.Config;

namespace Brunela.Game.Ads;

/// <summary>
/// Keeps at most one app-open ad ready and shows it when the app comes back to the foreground.
/// One instance per running world (<see cref="Instance"/>), created on first use. An ad counts as
/// available for less than 4 hours after it loaded, on the world's wall clock; a dismissed or
/// failed ad is replaced by a new load at once. The ads layer's answers arrive on its own threads
/// and are handed to the main thread before they touch this object's state; answers about an ad
/// that is no longer the current one are dropped.
/// </summary>
public sealed class AppOpenAdManager
{
    private const string AD_UNIT_ID = AdSettings.APP_OPEN_AD_UNIT_ID;

    private readonly World _world;
    private IAppOpenAd? ad;
    private bool isShowingAd;
    private DateTime loadTime;

    // A show has been asked for and neither its presented nor its failed event has come yet: a
    // second resume in that gap must not show the same ad again.
    private bool _showPending;
    private IAppOpenAd? _subscribed;

    private AppOpenAdManager(World world) => _world = world;

    /// <summary>The world's single instance, created on first use.</summary>
    public static AppOpenAdManager Instance(World world) => world.Shared<Slot>().Get(world);

    private sealed class Slot
    {
        private AppOpenAdManager? _instance;
        public AppOpenAdManager Get(World world) => _instance ??= new AppOpenAdManager(world);
    }

    /// <summary>An ad is held and it loaded less than 4 hours ago.</summary>
    public bool IsAdAvailable => ad != null && (Now - loadTime).TotalHours < 4.0;

    /// <summary>An app-open ad is on screen (its presented event has come, its dismissal not yet).</summary>
    public bool IsShowingAd => isShowingAd;

    private DateTime Now => _world.Services.Clock.UtcNow;

    private ILog Log => _world.Log;

    /// <summary>Starts loading a new app-open ad, unless a fresh one is held.</summary>
    public void LoadAd()
    {
        if (IsAdAvailable) return;
        var ads = _world.Services.Ads;
        if (ads == null) return;
        var request = new AdRequestBuilder().Build();
        ads.LoadAppOpen(AD_UNIT_ID, ScreenOrientation.Portrait, request,
            (loaded, error) => _world.MainThread.Post(() => OnLoadComplete(loaded, error)));
    }

    /// <summary>Shows the held ad if it is available and no app-open ad is on screen.</summary>
    public void ShowAdIfAvailable()
    {
        if (!IsAdAvailable) return;
        if (isShowingAd || _showPending) return;
        var shown = ad!;
        if (_subscribed != shown)
        {
            // Once per ad: showing the same ad again must not double its events.
            _subscribed = shown;
            shown.Dismissed += () => OnMain(shown, HandleAdDidDismissFullScreenContent);
            shown.FailedToPresent += error => OnMain(shown, () => HandleAdFailedToPresentFullScreenContent(error));
            shown.Presented += () => OnMain(shown, HandleAdDidPresentFullScreenContent);
            shown.ImpressionRecorded += () => OnMain(shown, HandleAdDidRecordImpression);
            shown.Paid += value => OnMain(shown, () => HandlePaidEvent(value));
        }
        _showPending = true;
        shown.Show();
    }

    private void OnMain(IAppOpenAd source, Action handler) =>
        _world.MainThread.Post(() =>
        {
            if (source == ad) handler();
        });

    private void OnLoadComplete(IAppOpenAd? loaded, AdError? error)
    {
        if (error != null || loaded == null)
        {
            string reason = error?.Message ?? "no ad";
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Failed to load the ad. (reason: {0})", reason));
            return;
        }
        // A stale ad that is replaced is released.
        if (ad != null && ad != loaded && !isShowingAd) ad.Destroy();
        ad = loaded;
        loadTime = Now;
    }

    private void HandleAdDidPresentFullScreenContent()
    {
        Log.Info("Displayed app open ad");
        isShowingAd = true;
        _showPending = false;
    }

    private void HandleAdDidDismissFullScreenContent()
    {
        Log.Info("Closed app open ad");
        Drop();
        isShowingAd = false;
        LoadAd();
    }

    private void HandleAdFailedToPresentFullScreenContent(AdError error)
    {
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Failed to present the ad (reason: {0})", error.Message));
        Drop();
        LoadAd();
    }

    private void HandleAdDidRecordImpression() => Log.Info("Recorded ad impression");

    private void HandlePaidEvent(AdValue value) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Received paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.Value));

    /// <summary>The ad is done with (shown or failed): released, and none is held.</summary>
    private void Drop()
    {
        ad?.Destroy();
        ad = null;
        _subscribed = null;
        _showPending = false;
    }
}
