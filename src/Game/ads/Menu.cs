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
    /// <summary>The marker that leads the test-device list.</summary>
    public const string SimulatorDevice = "SIMULATOR";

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
        ads.Initialize(status => World.MainThread.Post(() => LogAdapterStatus(status)));
        var configuration = new RequestConfigurationBuilder()
            .SetChildDirectedTag(ChildDirectedTag.False)
            .SetTestDevices([SimulatorDevice, AdSettings.TEST_DEVICE_ID])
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

    private void LogAdapterStatus(InitializationStatus status)
    {
        foreach (var (name, state) in status.Adapters)
            Log.Info(state == AdapterState.Ready ? "Adapter: " + name + " is initialized." : "Adapter: " + name + " not ready.");
    }

    private void HandleInitCompleteAction(InitializationStatus status) => Ads?.RunOnMainThread(RequestBannerAd);

    private void RequestBannerAd()
    {
        var ads = Ads;
        if (ads == null) return;
        bannerView?.Destroy();
        var banner = ads.CreateBanner(AdSettings.BANNER_AD_UNIT_ID, AdSize.Smart, AdPosition.Bottom);
        bannerView = banner;
        banner.Loaded += () => OnMain(banner, HandleAdLoaded);
        banner.FailedToLoad += _ => OnMain(banner, HandleAdFailedToLoad);
        banner.Opening += () => OnMain(banner, OnAdOpeningEvent.Invoke);
        banner.Closed += () => OnMain(banner, OnAdClosedEvent.Invoke);
        banner.Load(CreateAdRequest());
    }

    private void RequestInterstitial()
    {
        var ads = Ads;
        if (ads == null) return;
        interstitialAd?.Destroy();
        var ad = ads.CreateInterstitial(AdSettings.INTERSTITIAL_AD_UNIT_ID);
        interstitialAd = ad;
        ad.Loaded += () => OnMain(ad, HandleInterstitialLoaded);
        ad.FailedToLoad += _ => OnMain(ad, HandleInterstitialFailedToLoad);
        ad.Opening += () => OnMain(ad, HandleInterstitialOpened);
        ad.Closed += () => OnMain(ad, HandleInterstitialClosed);
        ad.Load(CreateAdRequest());
    }

    private void RequestRewardBasedVideo()
    {
        var ads = Ads;
        if (ads == null) return;
        // The rewarded ad it replaces has closed (or never loaded): it is released, not left behind.
        rewardedAd?.Destroy();
        var ad = ads.CreateRewarded(AdSettings.REWARDED_AD_UNIT_ID);
        rewardedAd = ad;
        ad.Loaded += () => OnMain(ad, HandleRewardBasedVideoLoaded);
        ad.FailedToLoad += _ => OnMain(ad, OnAdFailedToLoadEvent.Invoke);
        ad.Opening += () => OnMain(ad, OnAdOpeningEvent.Invoke);
        ad.FailedToShow += _ => OnMain(ad, OnAdFailedToShowEvent.Invoke);
        ad.Closed += () => OnMain(ad, HandleRewardBasedVideoClosed);
        ad.EarnedReward += _ => OnMain(ad, HandleRewardBasedVideoRewarded);
        ad.Load(CreateAdRequest());
    }

    private void ShowInterstitialAd()
    {
        var ad = interstitialAd;
        if (ad != null && ad.IsLoaded) ad.Show();
    }

    /// <summary>Hands an event of <paramref name="source"/> to the main thread; there it runs only if that ad is still a current one.</summary>
    private void OnMain(object source, Action handler) =>
        World.MainThread.Post(() =>
        {
            if (Owner.IsDestroyed) return;
            if (source != bannerView && source != interstitialAd && source != rewardedAd) return;
            handler();
        });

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
