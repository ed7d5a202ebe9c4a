using Brunela.Engine;
using Brunela.Game.Config;

namespace Brunela.Game.Ads;

/// <summary>
/// The game's advertising, on the persistent object "publicidadadmob": it starts the ads layer,
/// owns the banner, the interstitial and the rewarded ad, keeps the flags that decide when a
/// full-screen ad may show, and on every resume of the app asks for an app-open ad unless a
/// full-screen ad of its own was just on screen. The games ask it for interstitials
/// (<see cref="PreparaCompleto"/>, <see cref="MuestraCompleto"/>); scene controls call the rest.
/// <para>
/// The ads layer raises its events on threads of its own. Every one of them is handed to the main
/// thread before it reads or writes this component's state, and one that belongs to an ad that
/// has since been replaced or destroyed is dropped there, so a late answer of an old ad never
/// changes the state kept for the current one.
/// </para>
/// </summary>
public sealed class Menu : Behaviour
{
    private IBannerView? bannerView;
    private IInterstitialAd? interstitialAd;
    private IRewardedAd? rewardedAd;

    public SceneEvent OnAdLoadedEvent = new();
    public SceneEvent OnAdFailedToLoadEvent = new();
    public SceneEvent OnAdOpeningEvent = new();
    public SceneEvent OnAdFailedToShowEvent = new();
    public SceneEvent OnUserEarnedRewardEvent = new();
    public SceneEvent OnAdClosedEvent = new();

    private bool Cargado;
    private bool Consentido;
    private bool ViendoCompleto;

    /// <summary>The three flags, for tests and diagnostics.</summary>
    internal (bool Cargado, bool Consentido, bool ViendoCompleto) Flags => (Cargado, Consentido, ViendoCompleto);

    internal IBannerView? Banner => bannerView;
    internal IInterstitialAd? Interstitial => interstitialAd;
    internal IRewardedAd? Rewarded => rewardedAd;

    private IAdsLayer? Ads => World.Services.Ads;

    private AppOpenAdManager AppOpen => AppOpenAdManager.Instance(World);

    // ---- Lifecycle ---------------------------------------------------------------------------

    protected override void OnCreate()
    {
        Consentido = false;
        World.KeepAlive(Owner);
        var menus = new List<Menu>();
        if (World.FindAll(menus) > 1) World.Remove(Owner);
    }

    /// <summary>The start sequence: start the layer, configure requests, load a banner, an app-open and a rewarded ad, grant consent.</summary>
    protected override void BeforeFirstFrame()
    {
        var ads = Ads;
        if (ads == null)
        {
            Log.Info("Advertising is off: no ads layer");
            return;
        }
        ads.Attach(World);
        string statusKey = Answers.Listen(LogAdapterStatus);
        ads.Initialize(status => Answers.Post(statusKey, DescribeStatus(status)));
        var configuration = new RequestConfigurationBuilder()
            .SetChildDirectedTag(ChildDirectedTag.False)
            .SetTestDevices([RequestConfiguration.SimulatorDevice, AdSettings.TEST_DEVICE_ID])
            .Build();
        ads.SetRequestConfiguration(configuration);
        ads.Initialize(HandleInitCompleteAction);
        AppOpen.LoadAd();
        RequestTrackingPermission();
        RequestRewardBasedVideo();
    }

    protected override void OnAppPaused() => OnApplicationPause(true);

    protected override void OnAppResumed() => OnApplicationPause(false);

    private void OnApplicationPause(bool paused)
    {
        if (!paused && !ViendoCompleto) AppOpen.ShowAdIfAvailable();
        ViendoCompleto = false;
    }

    // ---- Operations for the games and scene controls -----------------------------------------

    public void PreparaCompleto()
    {
        if (!Consentido) return;
        Log.Info("Prepara Completo Interstitial");
        if (!Cargado) RequestInterstitial();
    }

    public void MuestraCompleto()
    {
        if (!Consentido) return;
        ViendoCompleto = true;
        Log.Info("Muestra Completo Interstitial");
        ShowInterstitialAd();
    }

    public void MuestraVideo()
    {
        if (!Consentido) return;
        ViendoCompleto = true;
        rewardedAd?.Show();
        Log.Info("Completo video");
    }

    public void MuestraBanner()
    {
        if (!Consentido) return;
        Log.Info("Muestra Banner");
        if (bannerView == null) RequestBannerAd();
        bannerView?.Show();
    }

    public void OcultaTodos()
    {
        if (!Consentido) return;
        Log.Info("Oculta banner");
        bannerView?.Hide();
    }

    public void ShowRewardBasedVideo() => rewardedAd?.Show();

    public void DestroyInterstitialAd() => interstitialAd?.Destroy();

    // ---- Inside ------------------------------------------------------------------------------

    private void RequestTrackingPermission()
    {
        // No dialog: consent is granted here unconditionally.
        Consentido = true;
        RunLater(nameof(PreparaCompleto), 0.2f);
    }

    private static AdRequest CreateAdRequest() => new AdRequestBuilder().AddKeyword(AdSettings.AD_KEYWORD).Build();

    /// <summary>The adapters' states as an answer's text: a line per adapter, "1 " (ready) or "0 " and its name.</summary>
    private static string DescribeStatus(InitializationStatus status)
    {
        var text = new System.Text.StringBuilder();
        foreach (var (name, state) in status.Adapters)
            text.Append(text.Length > 0 ? "\n" : "").Append(state == AdapterState.Ready ? "1 " : "0 ").Append(name.Replace('\n', ' '));
        return text.ToString();
    }

    private void LogAdapterStatus(string text)
    {
        if (text.Length == 0) return;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length < 2) continue;
            string name = line[2..];
            Log.Info(line[0] == '1' ? "Adapter: " + name + " is initialized." : "Adapter: " + name + " not ready.");
        }
    }

    private void HandleInitCompleteAction(InitializationStatus status) => Ads?.RunOnMainThread(RequestBannerAd);

    private void RequestBannerAd()
    {
        var ads = Ads;
        if (ads == null) return;
        Release(bannerView);
        var banner = ads.CreateBanner(AdSettings.BANNER_AD_UNIT_ID, AdSize.Smart, AdPosition.Bottom);
        bannerView = banner;
        banner.Loaded += Relay(banner, HandleAdLoaded);
        banner.FailedToLoad += RelayError(banner, HandleAdFailedToLoad);
        banner.Opening += Relay(banner, OnAdOpeningEvent.Invoke);
        banner.Closed += Relay(banner, OnAdClosedEvent.Invoke);
        banner.Load(CreateAdRequest());
    }

    private void RequestInterstitial()
    {
        var ads = Ads;
        if (ads == null) return;
        Release(interstitialAd);
        var ad = ads.CreateInterstitial(AdSettings.INTERSTITIAL_AD_UNIT_ID);
        interstitialAd = ad;
        ad.Loaded += Relay(ad, HandleInterstitialLoaded);
        ad.FailedToLoad += RelayError(ad, HandleInterstitialFailedToLoad);
        ad.Opening += Relay(ad, HandleInterstitialOpened);
        ad.Closed += Relay(ad, HandleInterstitialClosed);
        ad.Load(CreateAdRequest());
    }

    private void RequestRewardBasedVideo()
    {
        var ads = Ads;
        if (ads == null) return;
        // The rewarded ad it replaces has closed (or never loaded): it is released, not left behind.
        Release(rewardedAd);
        var ad = ads.CreateRewarded(AdSettings.REWARDED_AD_UNIT_ID);
        rewardedAd = ad;
        ad.Loaded += Relay(ad, HandleRewardBasedVideoLoaded);
        ad.FailedToLoad += RelayError(ad, OnAdFailedToLoadEvent.Invoke);
        ad.Opening += Relay(ad, OnAdOpeningEvent.Invoke);
        ad.FailedToShow += RelayError(ad, OnAdFailedToShowEvent.Invoke);
        ad.Closed += Relay(ad, HandleRewardBasedVideoClosed);
        ad.EarnedReward += RelayReward(ad, HandleRewardBasedVideoRewarded);
        ad.Load(CreateAdRequest());
    }

    private void ShowInterstitialAd()
    {
        var ad = interstitialAd;
        if (ad != null && ad.IsLoaded) ad.Show();
    }

    private AdAnswers Answers => AdAnswers.Of(World);

    /// <summary>
    /// An event listener for an ad: raised on the layer's thread, it is handed to the main thread
    /// as a platform answer, and there <paramref name="handler"/> runs only if that ad is still a
    /// current one (a replaced ad's keys are forgotten, so its late answers are dropped).
    /// </summary>
    private Action Relay(object source, Action handler)
    {
        string key = Listen(source, handler);
        return () => Answers.Post(key);
    }

    private Action<AdError> RelayError(object source, Action handler)
    {
        string key = Listen(source, handler);
        return error => Answers.Post(key, error.Message);
    }

    private Action<Reward> RelayReward(object source, Action handler)
    {
        string key = Listen(source, handler);
        return reward => Answers.Post(key, reward.Type);
    }

    private readonly Dictionary<object, List<string>> _keys = new();

    private string Listen(object source, Action handler)
    {
        string key = Answers.Listen(_ =>
        {
            if (Owner.IsDestroyed) return;
            if (source != bannerView && source != interstitialAd && source != rewardedAd) return;
            handler();
        });
        if (!_keys.TryGetValue(source, out var list)) _keys[source] = list = new List<string>();
        list.Add(key);
        return key;
    }

    /// <summary>Destroys an ad that is being replaced and forgets its listeners.</summary>
    private void Release(object? ad)
    {
        if (ad == null) return;
        switch (ad)
        {
            case IBannerView b: b.Destroy(); break;
            case IInterstitialAd i: i.Destroy(); break;
            case IRewardedAd r: r.Destroy(); break;
        }
        if (_keys.Remove(ad, out var keys))
            foreach (var key in keys) Answers.Forget(key);
    }

    private void HandleAdLoaded() => Log.Info("HandleAdLoaded event received.");

    private void HandleAdFailedToLoad() => Log.Info("HandleFailedToReceiveAd event received with message: ");

    private void HandleInterstitialLoaded()
    {
        Log.Info("HandleInterstitialLoaded event received.");
        Cargado = true;
        ViendoCompleto = true;
    }

    private void HandleInterstitialFailedToLoad()
    {
        Cargado = false;
        Log.Info("HandleInterstitialFailedToLoad event received with message: ");
    }

    private void HandleInterstitialOpened()
    {
        Cargado = false;
        ViendoCompleto = true;
        Log.Info("HandleInterstitialOpened event received");
    }

    private void HandleInterstitialClosed()
    {
        PreparaCompleto();
        Cargado = false;
        ViendoCompleto = true;
        Log.Info("HandleInterstitialClosed event received");
    }

    private void HandleRewardBasedVideoLoaded() => Log.Info("HandleRewardBasedVideoLoaded event received.");

    private void HandleRewardBasedVideoClosed()
    {
        Log.Info("HandleRewardBasedVideoClosed event received");
        RequestRewardBasedVideo();
        ViendoCompleto = true;
    }

    private void HandleRewardBasedVideoRewarded()
    {
        Log.Info("Recompensa recibida");
        ViendoCompleto = true;
    }
}
