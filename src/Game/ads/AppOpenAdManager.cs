using System.Globalization;
using System.Runtime.CompilerServices;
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
        // The loaded ad waits here for the answer that tells the main thread about it.
        var arrived = new StrongBox<IAppOpenAd?>();
        string key = "";
        key = Answers.Listen(text =>
        {
            Answers.Forget(key);
            var loaded = Interlocked.Exchange(ref arrived.Value, null);
            OnLoadComplete(loaded, text.StartsWith(Failed, StringComparison.Ordinal) ? text[Failed.Length..] : loaded == null ? "no ad" : null);
        });
        ads.LoadAppOpen(AD_UNIT_ID, ScreenOrientation.Portrait, request, (loaded, error) =>
        {
            Volatile.Write(ref arrived.Value, error == null ? loaded : null);
            Answers.Post(key, error != null ? Failed + error.Message : loaded != null ? "loaded" : Failed + "no ad");
        });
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
            string dismissed = Listen(shown, _ => HandleAdDidDismissFullScreenContent());
            string failed = Listen(shown, HandleAdFailedToPresentFullScreenContent);
            string presented = Listen(shown, _ => HandleAdDidPresentFullScreenContent());
            string impression = Listen(shown, _ => HandleAdDidRecordImpression());
            string paid = Listen(shown, HandlePaidEvent);
            shown.Dismissed += () => Answers.Post(dismissed);
            shown.FailedToPresent += error => Answers.Post(failed, error.Message);
            shown.Presented += () => Answers.Post(presented);
            shown.ImpressionRecorded += () => Answers.Post(impression);
            shown.Paid += value => Answers.Post(paid, value.CurrencyCode + " " + value.Value.ToString(CultureInfo.InvariantCulture));
        }
        _showPending = true;
        shown.Show();
    }

    private const string Failed = "failed ";

    private AdAnswers Answers => AdAnswers.Of(_world);

    /// <summary>A listener for an event of <paramref name="source"/>: it runs on the main thread, and only while that ad is the one held.</summary>
    private string Listen(IAppOpenAd source, Action<string> handler)
    {
        string key = Answers.Listen(text =>
        {
            if (source == ad) handler(text);
        });
        _keys.Add(key);
        return key;
    }

    private readonly List<string> _keys = new();

    private void OnLoadComplete(IAppOpenAd? loaded, string? error)
    {
        if (error != null || loaded == null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Failed to load the ad. (reason: {0})", error ?? "no ad"));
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

    private void HandleAdFailedToPresentFullScreenContent(string message)
    {
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Failed to present the ad (reason: {0})", message));
        Drop();
        LoadAd();
    }

    private void HandleAdDidRecordImpression() => Log.Info("Recorded ad impression");

    /// <param name="value">The answer's text: the currency code, a space, the integer value.</param>
    private void HandlePaidEvent(string value)
    {
        int space = value.IndexOf(' ');
        string currency = space < 0 ? value : value[..space];
        string amount = space < 0 ? "" : value[(space + 1)..];
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Received paid event. (currency: {0}, value: {1}", currency, amount));
    }

    /// <summary>The ad is done with (shown or failed): released, and none is held.</summary>
    private void Drop()
    {
        ad?.Destroy();
        ad = null;
        _subscribed = null;
        foreach (var key in _keys) Answers.Forget(key);
        _keys.Clear();
        _showPending = false;
    }
}
