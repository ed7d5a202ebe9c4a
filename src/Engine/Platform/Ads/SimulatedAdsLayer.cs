using System.Text.RegularExpressions;

namespace Brunela.Engine.Platform.Ads;

/// <summary>
/// An ads layer of our own that behaves like a network one where the game depends on it, and
/// shows house ads that the desktop draws. Loads answer after a latency, succeed or fail by a
/// seeded fill rate, and every event and completion handler runs on a thread-pool thread, one at a
/// time in the order they came due, never on the main thread. A full-screen ad raises its opening
/// (or presented) event and then covers the screen, which pauses the app; closing it raises the
/// closed (or dismissed) event and then uncovers the screen, which resumes the app. A destroyed ad
/// raises nothing more. App-open ads never expire here: their age is their manager's business.
/// <para>
/// As a network does, the layer caps how often full-screen ads the player did not ask for show
/// (<see cref="SimulatedAdsOptions.Cap"/>): an interstitial shown too soon stays loaded and shows
/// nothing, an app-open ad fails to present. It never shows a house creative that promotes the
/// screen the player is on (<see cref="ScreenCreative"/>), and a click on a full-screen ad's call
/// to action (<see cref="ClickThrough"/>) closes it and reports its link for the game to follow.
/// The cap counts the layer's own time and the creatives come from its seeded draws, so a run with
/// fixed frame times decides the same way every time; what it decides reaches the game as platform
/// answers, which sessions record.
/// </para>
/// <para>
/// The layer keeps its own time: the host calls <see cref="Advance"/> every frame with real time,
/// also while the game is suspended behind a full-screen ad, and a test calls it with simulated
/// time. Answers that come due are handed to the thread pool in <see cref="Advance"/>, so a host
/// that waits for <see cref="WaitIdle"/> before stepping its world sees them in the same frame
/// every run.
/// </para>
/// </summary>
public sealed partial class SimulatedAdsLayer : IAdsLayer
{
    /// <summary>How many house creatives there are to pick from.</summary>
    public const int CreativeCount = 2;

    private readonly record struct Due(double At, long Seq, Action Work);

    /// <summary>A load kept for tests and the log: what was asked for and with which keywords.</summary>
    public readonly record struct LoadRecord(string Format, string AdUnitId, IReadOnlyList<string> Keywords);

    private readonly Lock _sync = new();
    private readonly SimulatedAdsOptions _options;
    private readonly ILog? _log;
    private readonly RandomSource _random;
    private readonly List<Due> _pending = new();
    private readonly List<Due> _dueNow = new();
    private readonly List<LoadRecord> _loads = new();
    private readonly List<Banner> _banners = new();
    // Runs answers on thread-pool threads one at a time, in the order they were handed over, as a
    // network layer's callback thread does.
    private readonly OffThreadAnswers _delivery = new();
    private long _seq;
    private double _now;
    private World? _world;
    private RequestConfiguration? _configuration;
    private FullScreenAdView? _fullScreen;
    private Ad? _fullScreenAd;
    private int _liveAds;
    private double _cappedShownAt = double.NegativeInfinity;
    private bool _capLifted;
    private int _screenCreative = -1;

    public SimulatedAdsLayer(SimulatedAdsOptions? options = null, ILog? log = null)
    {
        _options = options ?? new SimulatedAdsOptions();
        _log = log;
        _random = new RandomSource(_options.Seed);
    }

    public SimulatedAdsOptions Options => _options;

    /// <summary>Seconds of the layer's own time so far.</summary>
    public double Now { get { lock (_sync) return _now; } }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAdView? FullScreen { get { lock (_sync) return _fullScreen; } }

    /// <summary>The banner the player sees (the newest one that has loaded, is shown and not destroyed), or null.</summary>
    public IBannerView? VisibleBanner
    {
        get
        {
            lock (_sync) return NewestVisibleBanner();
        }
    }

    /// <summary>Height in pixels of the visible banner on a screen <paramref name="screenHeight"/> tall; 0 when none shows.</summary>
    public int BannerHeight(int screenHeight)
    {
        lock (_sync) return NewestVisibleBanner()?.Size.HeightOn(screenHeight) ?? 0;
    }

    /// <summary>The creative of the visible banner (which game mode it promotes), never the one of the screen on view.</summary>
    public int BannerCreative
    {
        get
        {
            lock (_sync) return Avoiding(NewestVisibleBanner()?.Creative ?? 0);
        }
    }

    /// <summary>
    /// The house creative that promotes the screen the player is on, or -1 for none: no banner
    /// and no full-screen ad shows it. The host sets it as the screen changes.
    /// </summary>
    public int ScreenCreative
    {
        get { lock (_sync) return _screenCreative; }
        set { lock (_sync) _screenCreative = value; }
    }

    /// <summary>Seconds into the session from which the cap lets the next interstitial or app-open ad show.</summary>
    public double NextCappedAt
    {
        get { lock (_sync) return _options.Cap.NextAt(_cappedShownAt); }
    }

    /// <summary>Every load asked of the layer so far, in order.</summary>
    public IReadOnlyList<LoadRecord> Loads { get { lock (_sync) return _loads.ToArray(); } }

    /// <summary>Ads created and not destroyed yet.</summary>
    public int LiveAds { get { lock (_sync) return _liveAds; } }

    /// <summary>The configuration set last, or null.</summary>
    public RequestConfiguration? Configuration { get { lock (_sync) return _configuration; } }

    // ---- The layer's facilities ---------------------------------------------------------------

    public void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        lock (_sync) _world = world;
    }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var status = new InitializationStatus(_options.Adapters);
        lock (_sync) Schedule(_options.StartSeconds, () => onComplete(status));
    }

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        lock (_sync) _configuration = configuration;
    }

    public void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        World? world;
        lock (_sync) world = _world;
        if (world == null) throw new InvalidOperationException("The ads layer is not attached to a world");
        world.MainThread.Post(action);
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        lock (_sync)
        {
            var banner = new Banner(this, adUnitId, size, position, _random.Range(0, CreativeCount));
            _banners.Add(banner);
            _liveAds++;
            return banner;
        }
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        lock (_sync)
        {
            _liveAds++;
            return new Interstitial(this, adUnitId);
        }
    }

    public IRewardedAd CreateRewarded(string adUnitId)
    {
        lock (_sync)
        {
            _liveAds++;
            return new Rewarded(this, adUnitId);
        }
    }

    public void LoadAppOpen(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onComplete);
        lock (_sync)
        {
            var error = DrawOutcome("app-open", adUnitId, request);
            Schedule(_options.LoadSeconds, () =>
            {
                if (error != null)
                {
                    onComplete(null, error);
                    return;
                }
                AppOpen ad;
                lock (_sync)
                {
                    _liveAds++;
                    ad = new AppOpen(this, adUnitId);
                }
                onComplete(ad, null);
            });
        }
    }

    // ---- Driving the layer (host and tests) ---------------------------------------------------

    /// <summary>
    /// Moves the layer's clock on by <paramref name="seconds"/> of real time: the full-screen ad's
    /// timers run (the reward comes at the end of the video) and answers that come due go to the
    /// thread pool, in order. Allocates nothing when nothing is due.
    /// </summary>
    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        lock (_sync)
        {
            _now += seconds;
            var view = _fullScreen;
            if (view != null)
            {
                view.Elapsed += seconds;
                if (view.Kind == FullScreenAdKind.Rewarded && !view.RewardEarned && view.Elapsed + 1e-9 >= view.RewardAfter
                    && _fullScreenAd is Rewarded rewarded)
                {
                    view.RewardEarned = true;
                    var reward = _options.Reward;
                    Schedule(0, () => rewarded.RaiseReward(reward));
                }
            }
            if (_pending.Count == 0) return;
            // A little slack, so that steps of 0.1 s add up to a 0.8 s latency.
            double due = _now + 1e-9;
            int kept = 0;
            for (int i = 0; i < _pending.Count; i++)
            {
                if (_pending[i].At <= due) _dueNow.Add(_pending[i]);
                else _pending[kept++] = _pending[i];
            }
            if (_dueNow.Count == 0) return;
            _pending.RemoveRange(kept, _pending.Count - kept);
            _dueNow.Sort(static (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Seq.CompareTo(b.Seq));
            for (int i = 0; i < _dueNow.Count; i++) Deliver(_dueNow[i].Work);
            _dueNow.Clear();
        }
    }

    /// <summary>Waits until every answer handed to the thread pool has run. False if that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitIdle(TimeSpan timeout) => _delivery.WaitIdle(timeout);

    /// <summary>The player closes the full-screen ad (its close control or key). Does nothing before the control has appeared.</summary>
    public bool Close()
    {
        lock (_sync)
        {
            var view = _fullScreen;
            var ad = _fullScreenAd;
            if (view == null || ad == null || !view.CanClose) return false;
            _fullScreen = null;
            _fullScreenAd = null;
            Schedule(0, ad.RaiseClosed);
            return true;
        }
    }

    /// <summary>
    /// The player clicks the full-screen ad's call to action, which works at once as on a network's
    /// ad: the ad closes (its closed event, the app uncovered) and then its link is reported as an
    /// <see cref="AdAnswers.LinkKind"/> answer carrying the creative. An app-open ad's call to
    /// action is its way back to the game: it closes it as <see cref="Close"/> does. False when
    /// nothing took the click.
    /// </summary>
    public bool ClickThrough()
    {
        lock (_sync)
        {
            var view = _fullScreen;
            var ad = _fullScreenAd;
            if (view == null || ad == null) return false;
            if (view.Kind == FullScreenAdKind.AppOpen) return Close();
            _fullScreen = null;
            _fullScreenAd = null;
            string link = view.Creative.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Schedule(0, () =>
            {
                ad.RaiseClosed();
                World? world;
                lock (_sync) world = _world;
                world?.Answers.Post(AdAnswers.LinkKind, link);
            });
            return true;
        }
    }

    /// <summary>Runs <paramref name="show"/> (a call that shows a full-screen ad) with the frequency cap lifted: an ad asked for by hand.</summary>
    public void ShowUncapped(Action show)
    {
        ArgumentNullException.ThrowIfNull(show);
        lock (_sync) _capLifted = true;
        try { show(); }
        finally
        {
            lock (_sync) _capLifted = false;
        }
    }

    /// <summary>The player clicks the visible banner: its landing page opens over the game.</summary>
    public bool ClickBanner()
    {
        lock (_sync)
        {
            if (_fullScreen != null) return false;
            var banner = NewestVisibleBanner();
            if (banner == null) return false;
            _fullScreen = new FullScreenAdView(FullScreenAdKind.BannerPage, Avoiding(banner.Creative), 0.0, 0.0, IsTestLocked());
            _fullScreenAd = banner;
            Schedule(0, banner.RaiseOpening);
            return true;
        }
    }

    // ---- Inside ----------------------------------------------------------------------------------

    /// <summary>Hands an answer to the pool. A failing listener is logged, so it never reaches <see cref="WaitIdle"/>.</summary>
    private void Deliver(Action work) => _delivery.Post(() =>
    {
        try { work(); }
        catch (Exception e) { _log?.Error($"Ads: a listener failed: {e}"); }
    });

    /// <summary>The newest banner that has loaded, is shown and not destroyed, or null. Under the lock.</summary>
    private Banner? NewestVisibleBanner()
    {
        for (int i = _banners.Count - 1; i >= 0; i--)
            if (_banners[i].IsVisible) return _banners[i];
        return null;
    }

    private void Schedule(double delay, Action work) => _pending.Add(new Due(_now + delay, _seq++, work));

    /// <summary>The creative, or the next one when it promotes the screen on view. Under the lock.</summary>
    private int Avoiding(int creative) => creative == _screenCreative ? (creative + 1) % CreativeCount : creative;

    /// <summary>A creative drawn at random among those that do not promote the screen on view. Under the lock.</summary>
    private int DrawCreative()
    {
        int avoid = _screenCreative;
        if ((uint)avoid >= CreativeCount) return _random.Range(0, CreativeCount);
        int c = _random.Range(0, CreativeCount - 1);
        return c >= avoid ? c + 1 : c;
    }

    /// <summary>
    /// Whether the cap lets an interstitial or app-open ad show now; when it does, it counts as shown.
    /// A refusal is logged with when the next one may show. Under the lock.
    /// </summary>
    private bool TakeCappedShow(string what)
    {
        double next = _options.Cap.NextAt(_cappedShownAt);
        if (_capLifted || _now + 1e-9 >= next)
        {
            _cappedShownAt = _now;
            return true;
        }
        _log?.Info($"Ads: no {what} now: frequency cap (the next full-screen ad from {next:0} s into the session, now {_now:0} s)");
        return false;
    }

    private bool IsTestLocked()
    {
        var devices = _configuration?.TestDevices;
        if (devices == null) return false;
        for (int i = 0; i < devices.Count; i++)
            if (devices[i] == RequestConfiguration.SimulatorDevice) return true;
        return false;
    }

    [GeneratedRegex(@"^[a-z]+(-[a-z]+)*-pub-[0-9]{16}/[0-9]{10}$", RegexOptions.CultureInvariant)]
    private static partial Regex AdUnitForm();

    /// <summary>Records a load and draws its outcome now (so the seeded draws follow the order of the loads): null for a fill.</summary>
    private AdError? DrawOutcome(string format, string adUnitId, AdRequest request)
    {
        _loads.Add(new LoadRecord(format, adUnitId, request.Keywords));
        if (adUnitId == null || !AdUnitForm().IsMatch(adUnitId)) return new AdError("Invalid ad unit id");
        if (_random.Value <= _options.FillRate && _options.FillRate > 0) return null;
        var messages = _options.FailureMessages;
        return new AdError(messages.Count == 0 ? "No ad to show" : messages[_random.Range(0, messages.Count)]);
    }

    /// <summary>Puts a full-screen ad up. Called under the lock.</summary>
    private FullScreenAdView Present(Ad ad, FullScreenAdKind kind)
    {
        double closeAfter = _options.CloseAfterSeconds;
        double rewardAfter = kind == FullScreenAdKind.Rewarded ? _options.RewardSeconds : 0.0;
        var view = new FullScreenAdView(kind, DrawCreative(), closeAfter, rewardAfter, IsTestLocked());
        _fullScreen = view;
        _fullScreenAd = ad;
        return view;
    }

    /// <summary>Covers or uncovers the app's screen: handed over as a platform answer, the app pauses or resumes on the main thread.</summary>
    private void Cover(bool covering)
    {
        World? world;
        lock (_sync) world = _world;
        if (world == null) return;
        world.Answers.Post(PlatformAnswers.AdCover, covering ? PlatformAnswers.Covered : PlatformAnswers.Uncovered);
    }

    /// <summary>Takes a destroyed ad off the screen without its closed event.</summary>
    private void Forget(Ad ad)
    {
        _liveAds--;
        if (_fullScreenAd != ad) return;
        bool covered = ad is not Banner;
        _fullScreen = null;
        _fullScreenAd = null;
        if (covered) Schedule(0, () => Cover(false));
    }

    /// <summary>What every simulated ad shares: its layer, its unit, whether it is destroyed.</summary>
    private abstract class Ad(SimulatedAdsLayer layer, string adUnitId)
    {
        protected readonly SimulatedAdsLayer Layer = layer;
        public string AdUnitId { get; } = adUnitId;
        public bool Destroyed { get; private set; }

        public void Destroy()
        {
            lock (Layer._sync)
            {
                if (Destroyed) return;
                Destroyed = true;
                Layer.Forget(this);
            }
        }

        /// <summary>Raises the closed (or dismissed) event and, for a full-screen ad, uncovers the screen. Runs on the thread pool.</summary>
        public abstract void RaiseClosed();

        protected bool Live
        {
            get { lock (Layer._sync) return !Destroyed; }
        }
    }

    private abstract class Ad<TSelf>(SimulatedAdsLayer layer, string adUnitId) : Ad(layer, adUnitId) where TSelf : Ad<TSelf>
    {
        /// <summary>Raises an event unless the ad has been destroyed. Runs on the thread pool.</summary>
        public void Raise(Func<TSelf, Action?> pick)
        {
            if (Live) pick((TSelf)this)?.Invoke();
        }

        public void Raise<T>(Func<TSelf, Action<T>?> pick, T value)
        {
            if (Live) pick((TSelf)this)?.Invoke(value);
        }

        /// <summary>Puts the ad on screen; on the pool its opening event is raised, then the app is covered. Under the lock.</summary>
        protected void PresentThenCover(FullScreenAdKind kind, Func<TSelf, Action?> opening)
        {
            Layer.Present(this, kind);
            Layer.Schedule(0, () =>
            {
                Raise(opening);
                if (Live) Layer.Cover(true);
            });
        }

        /// <summary>Raises the closed event, then uncovers the app. Runs on the thread pool.</summary>
        protected void CloseThenUncover(Func<TSelf, Action?> closed)
        {
            Raise(closed);
            Layer.Cover(false);
        }
    }

    /// <summary>An ad that is loaded with a request: banner, interstitial, rewarded.</summary>
    private abstract class LoadedAd<TSelf>(SimulatedAdsLayer layer, string adUnitId, string format) : Ad<TSelf>(layer, adUnitId)
        where TSelf : LoadedAd<TSelf>
    {
        /// <summary>Loaded, and not shown yet (a banner stays loaded). Under the layer's lock.</summary>
        protected bool IsLoadedLocked;

        protected abstract Func<TSelf, Action?> LoadedEvent { get; }
        protected abstract Func<TSelf, Action<AdError>?> FailedEvent { get; }

        public void Load(AdRequest request)
        {
            ArgumentNullException.ThrowIfNull(request);
            lock (Layer._sync)
            {
                if (Destroyed) return;
                var error = Layer.DrawOutcome(format, AdUnitId, request);
                Layer.Schedule(Layer._options.LoadSeconds, () =>
                {
                    if (error != null) { Raise(FailedEvent, error); return; }
                    lock (Layer._sync) IsLoadedLocked = !Destroyed;
                    Raise(LoadedEvent);
                });
            }
        }
    }

    private sealed class Banner(SimulatedAdsLayer layer, string adUnitId, AdSize size, AdPosition position, int creative)
        : LoadedAd<Banner>(layer, adUnitId, "banner"), IBannerView
    {
        private bool _shown = true;

        public event Action? Loaded;
        public event Action<AdError>? FailedToLoad;
        public event Action? Opening;
        public event Action? Closed;

        public AdSize Size { get; } = size;
        public AdPosition Position { get; } = position;
        public int Creative { get; } = creative;

        protected override Func<Banner, Action?> LoadedEvent => static b => b.Loaded;
        protected override Func<Banner, Action<AdError>?> FailedEvent => static b => b.FailedToLoad;

        /// <summary>Under the layer's lock.</summary>
        public bool IsVisible => IsLoadedLocked && _shown && !Destroyed;

        public void Show()
        {
            lock (Layer._sync) _shown = true;
        }

        public void Hide()
        {
            lock (Layer._sync) _shown = false;
        }

        public void RaiseOpening() => Raise(b => b.Opening);

        /// <summary>The landing page closes; a banner never covered the app.</summary>
        public override void RaiseClosed() => Raise(b => b.Closed);
    }

    private sealed class Interstitial(SimulatedAdsLayer layer, string adUnitId) : LoadedAd<Interstitial>(layer, adUnitId, "interstitial"), IInterstitialAd
    {
        public event Action? Loaded;
        public event Action<AdError>? FailedToLoad;
        public event Action? Opening;
        public event Action? Closed;

        protected override Func<Interstitial, Action?> LoadedEvent => static a => a.Loaded;
        protected override Func<Interstitial, Action<AdError>?> FailedEvent => static a => a.FailedToLoad;

        public bool IsLoaded
        {
            get { lock (Layer._sync) return IsLoadedLocked && !Destroyed; }
        }

        public void Show()
        {
            lock (Layer._sync)
            {
                // Not loaded, already shown, or another ad up: nothing shows. Held back by the cap: it
                // stays loaded for a later show.
                if (Destroyed || !IsLoadedLocked || Layer._fullScreen != null || !Layer.TakeCappedShow("interstitial")) return;
                IsLoadedLocked = false;
                PresentThenCover(FullScreenAdKind.Interstitial, static a => a.Opening);
            }
        }

        public override void RaiseClosed() => CloseThenUncover(static a => a.Closed);
    }

    private sealed class Rewarded(SimulatedAdsLayer layer, string adUnitId) : LoadedAd<Rewarded>(layer, adUnitId, "rewarded"), IRewardedAd
    {
        public event Action? Loaded;
        public event Action<AdError>? FailedToLoad;
        public event Action? Opening;
        public event Action<AdError>? FailedToShow;
        public event Action? Closed;
        public event Action<Reward>? EarnedReward;

        protected override Func<Rewarded, Action?> LoadedEvent => static a => a.Loaded;
        protected override Func<Rewarded, Action<AdError>?> FailedEvent => static a => a.FailedToLoad;

        public void Show()
        {
            lock (Layer._sync)
            {
                if (Destroyed) return;
                AdError? refused = !IsLoadedLocked ? new AdError("The ad has not loaded yet")
                    : Layer._fullScreen != null ? new AdError("Another ad is on screen") : null;
                if (refused != null)
                {
                    Layer.Schedule(0, () => Raise(a => a.FailedToShow, refused));
                    return;
                }
                IsLoadedLocked = false;
                PresentThenCover(FullScreenAdKind.Rewarded, static a => a.Opening);
            }
        }

        public void RaiseReward(Reward reward) => Raise(a => a.EarnedReward, reward);

        public override void RaiseClosed() => CloseThenUncover(static a => a.Closed);
    }

    private sealed class AppOpen(SimulatedAdsLayer layer, string adUnitId) : Ad<AppOpen>(layer, adUnitId), IAppOpenAd
    {
        private bool _shown;

        public event Action? Dismissed;
        public event Action<AdError>? FailedToPresent;
        public event Action? Presented;
        public event Action? ImpressionRecorded;
        public event Action<AdValue>? Paid;

        public void Show()
        {
            lock (Layer._sync)
            {
                if (Destroyed) return;
                AdError? refused = _shown ? new AdError("The ad has already been shown")
                    : Layer._fullScreen != null ? new AdError("Another ad is on screen")
                    : !Layer.TakeCappedShow("app-open ad") ? new AdError("Frequency cap") : null;
                if (refused != null)
                {
                    Layer.Schedule(0, () => Raise(a => a.FailedToPresent, refused));
                    return;
                }
                _shown = true;
                var value = new AdValue("EUR", 1_000 + 250 * Layer._random.Range(0, 16));
                PresentThenCover(FullScreenAdKind.AppOpen, static a => a.Presented);
                Layer.Schedule(0, () =>
                {
                    Raise(a => a.ImpressionRecorded);
                    Raise(a => a.Paid, value);
                });
            }
        }

        public override void RaiseClosed() => CloseThenUncover(static a => a.Dismissed);
    }
}
