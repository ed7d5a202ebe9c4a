/*
 * Stands in for an ad SDK and does nothing by itself: creating, loading and showing an ad raise no
 * event, so the test decides what happens and when. Code under test gets its ads from the create
 * methods; the test picks up the same object through Last and calls its Fire methods, which run
 * the subscribed handlers on the calling thread before returning. For app-open ads the layer keeps
 * the load callback, which the test can answer with an ad from Add or with an error.
 */
using Brunela.Engine;

namespace Brunela.Game.Tests.Ads;

/// <summary>
/// An ads layer a test drives by hand: it keeps what it was asked for and lets the test raise any
/// event of any ad, from any thread.
/// </summary>
internal sealed class ScriptedAdsLayer : IAdsLayer
{
    /// <summary>
    /// Guards additions to Starts and Ads and the search in Last. Reading the lists through their
    /// properties does not take it.
    /// </summary>
    private readonly Lock _sync = new();

    public World? World { get; private set; }
    public List<Action<InitializationStatus>> Starts { get; } = new();
    public List<ScriptedAd> Ads { get; } = new();
    public Action<IAppOpenAd?, AdError?>? AppOpenLoad { get; private set; }

    /// <summary>
    /// Gives the newest ad of the format and throws when there is none. The create methods use the
    /// names banner, interstitial and rewarded.
    /// </summary>
    public ScriptedAd Last(string format)
    {
        lock (_sync) return Ads.Last(a => a.Format == format);
    }

    public void Attach(World world) => World = world;

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        lock (_sync) Starts.Add(onComplete);
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) { }

    /// <summary>
    /// Needs Attach first: until then World is null and this throws.
    /// </summary>
    public void RunOnMainThread(Action action) => World!.MainThread.Post(action);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => Add("banner");

    public IInterstitialAd CreateInterstitial(string adUnitId) => Add("interstitial");

    public IRewardedAd CreateRewarded(string adUnitId) => Add("rewarded");

    /// <summary>
    /// A second load replaces the callback kept from the first.
    /// </summary>
    public void LoadAppOpen(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> onComplete) =>
        AppOpenLoad = onComplete;

    public ScriptedAd Add(string format)
    {
        var ad = new ScriptedAd(format);
        lock (_sync) Ads.Add(ad);
        return ad;
    }
}

/// <summary>An ad of any format whose events the test raises.</summary>
internal sealed class ScriptedAd(string format) : IBannerView, IInterstitialAd, IRewardedAd, IAppOpenAd
{
    public string Format { get; } = format;
    public bool Destroyed { get; private set; }
    public int Shows { get; private set; }
    /// <summary>
    /// Set by the test alone: FireLoaded raises the event without changing it.
    /// </summary>
    public bool IsLoaded { get; set; }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action<AdError>? FailedToShow;
    public event Action<Reward>? EarnedReward;
    public event Action? Dismissed;
    public event Action<AdError>? FailedToPresent;
    public event Action? Presented;
    public event Action? ImpressionRecorded;
    public event Action<AdValue>? Paid;

    public void Load(AdRequest request) { }
    public void Show() => Shows++;
    public void Hide() { }
    /// <summary>
    /// Just recorded. The events can still be fired afterwards, so a test can play a late callback.
    /// </summary>
    public void Destroy() => Destroyed = true;

    public void FireLoaded() => Loaded?.Invoke();
    public void FireFailedToLoad() => FailedToLoad?.Invoke(new AdError("scripted"));
    public void FireOpening() => Opening?.Invoke();
    public void FireClosed() => Closed?.Invoke();
    public void FireFailedToShow() => FailedToShow?.Invoke(new AdError("scripted"));
    public void FireReward() => EarnedReward?.Invoke(new Reward("coins", 1));
    public void FireDismissed() => Dismissed?.Invoke();
    public void FireFailedToPresent() => FailedToPresent?.Invoke(new AdError("scripted"));
    public void FirePresented() => Presented?.Invoke();
    public void FireImpression() => ImpressionRecorded?.Invoke();
    public void FirePaid(long value) => Paid?.Invoke(new AdValue("EUR", value));
}
