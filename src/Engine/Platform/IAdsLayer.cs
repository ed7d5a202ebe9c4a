namespace Brunela.Engine.Platform;

/// <summary>
/// The ads layer the game's advertising talks to: starting it (with each mediation adapter's
/// state), the request configuration, a main-thread executor, and banner, interstitial, rewarded
/// and app-open ads. Completion handlers and ad events come on a thread of the layer's choosing,
/// never assumed to be the main thread: listeners hand them over to the main thread themselves.
/// The desktop's simulated layer hands its own answers (a full-screen ad covering the app) to the
/// main thread through <see cref="World.Answers"/>, so sessions record them.
/// </summary>
public interface IAdsLayer
{
    /// <summary>Joins the layer to the running world: its executor posts to the world's main-thread queue, and full-screen ads pause and resume the app.</summary>
    void Attach(World world);

    /// <summary>Starts the layer; <paramref name="onComplete"/> is called once, when starting has ended.</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    /// <summary>Applies to every request made after it.</summary>
    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Runs <paramref name="action"/> on the main thread during the world's next frame.</summary>
    void RunOnMainThread(Action action);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    IRewardedAd CreateRewarded(string adUnitId);

    /// <summary>Loads an app-open ad; <paramref name="onComplete"/> is called once, with the ad and no error or with an error and no ad.</summary>
    void LoadAppOpen(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> onComplete);
}
