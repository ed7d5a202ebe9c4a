using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.RedLight;

namespace Brunela.Desktop;

/// <summary>
/// The real services of a windowed run, made in one place for the window and the benchmarks: the
/// data folder and its lock, the log (the graphics library's lines routed into it), the store, the
/// web client, the URL opener, the local social service (and the score server's in front of it),
/// the ads layer, audio and vibration, and the world over them. Disposed in the reverse order of opening, so the store's and the scores'
/// last writes reach the disk before the log closes.
/// </summary>
internal sealed class DesktopServices : IDisposable
{
    private const int MaxCertificateBytes = 64 * 1024;

    private readonly Stack<IDisposable> _open = new();
    private RunTape? _tape;

    private DesktopServices(string dataDir) => DataDir = dataDir;

    public string DataDir { get; }
    public ConsoleFileLog Log { get; private set; } = null!;
    public JsonFileStore Store { get; private set; } = null!;
    public LocalSocialService Social { get; private set; } = null!;
    public RaylibAudio Audio { get; private set; } = null!;
    public CameraShake Shake { get; } = new();
    public SimulatedAdsLayer? Ads { get; private set; }
    public World World { get; private set; } = null!;
    /// <summary>The quality asked for: the command line's, else the stored setting, else auto.</summary>
    public GraphicsQuality Quality { get; private set; }
    /// <summary>The session recording: asked for by <c>--record</c>, or in memory with a score server (which replays a score's run); its owner disposes it after the run.</summary>
    public SessionRecorder? Recorder { get; private set; }
    /// <summary>The data folder that cannot be written and why, told over the game for its first seconds in <see cref="NoticeKey"/>'s text (nothing is kept). Null when all is well.</summary>
    public string? Notice { get; private set; }

    /// <summary>The text <see cref="Notice"/> is shown in, its {0} the folder and the problem.</summary>
    public const string NoticeKey = "store.unwritable";
    /// <summary>The last resort's steps for this run, when a last resort is installed.</summary>
    public LastResort.Attachment? OnTheWayOut { get; private set; }

    /// <summary>A host over these services' world, audio, vibration, log and ads.</summary>
    public DesktopHost Host(HostSettings settings) => new(World, Audio, Shake, Log, settings, Ads);

    /// <summary>
    /// Opens everything for a run in <paramref name="scene"/>; null with the exit code and a message
    /// on <paramref name="stderr"/> when it cannot start: a certificate that cannot be read, the data
    /// folder in use or its lock not a file, no display, a recording that cannot be written.
    /// </summary>
    public static DesktopServices? Open(DesktopOptions o, string scene, SceneRegistry scenes, TextWriter stderr, out int failure)
    {
        X509Certificate2Collection? localRoots = null;
        if (o.TrustCert != null)
        {
            if (!TryLoadCertificate(o.TrustCert, out X509Certificate2? certificate, out string why))
            {
                stderr.WriteLine($"Brunela: --trust-cert \"{o.TrustCert}\": {why}");
                failure = App.ExitUsage;
                return null;
            }
            localRoots = [certificate!];
        }

        var opened = new DesktopServices(Path.GetFullPath(o.DataDir ?? DataFolder.Default()));
        failure = App.ExitFailure; // until everything is open: a throw on the way closes what was
        try
        {
            failure = opened.OpenAll(o, scene, scenes, localRoots, stderr);
        }
        finally
        {
            // What was opened before a refusal (or a throw) is closed again, newest first.
            if (failure != App.ExitOk) opened.Dispose();
        }
        return failure == App.ExitOk ? opened : null;
    }

    private int OpenAll(DesktopOptions o, string scene, SceneRegistry scenes, X509Certificate2Collection? localRoots, TextWriter stderr)
    {
        int refused = Claim(o, stderr, out string? lockProblem);
        if (refused != App.ExitOk) return refused;
        OpenLog(scene, lockProblem);
        OpenWorld(o, scenes, localRoots);
        return App.ExitOk;
    }

    /// <summary>
    /// The data folder's lock, the display and the recording: the exit code of the first that
    /// refuses, or 0 with why the folder could not be locked (null when it was).
    /// </summary>
    private int Claim(DesktopOptions o, TextWriter stderr, out string? unlocked)
    {
        unlocked = null;
        // One copy per data folder: two would save over each other's store.
        var locked = DataFolderLock.TryAcquire(DataDir, out var folderLock, out string lockProblem);
        if (folderLock != null) _open.Push(folderLock);
        if (locked == DataFolderLock.Outcome.InUse)
        {
            string inUse = $"another copy of the game is using the data folder {DataDir}. " +
                           "Close it first, or give this one another folder with --data-dir.";
            stderr.WriteLine($"Brunela: {inUse}");
            TellInAWindow("notice.running.title", "notice.running.message", [DataDir], App.ExitFolderInUse, o.ScreenshotPath);
            return App.ExitFolderInUse;
        }
        if (locked == DataFolderLock.Outcome.NotAFile)
        {
            string lockPath = Path.Combine(DataDir, DataFolder.LockFileName);
            string refused = $"the lock file {lockPath} {lockProblem}: it is left as it is and the game does not start. Remove it and start again.";
            stderr.WriteLine($"Brunela: {refused}");
            using (var lockLog = new ConsoleFileLog(DataFolder.LogFile(DataDir), TextWriter.Null, TextWriter.Null, null)) lockLog.Error($"Not starting: {refused}");
            TellInAWindow("notice.lock.title", "notice.lock.message", [lockPath, lockProblem], App.ExitFailure, o.ScreenshotPath);
            return App.ExitFailure;
        }

        if (!DisplayCheck.TryFind(out string problem))
        {
            stderr.WriteLine($"Brunela: {problem}");
            return App.ExitFailure;
        }
        if (o.ScoreServer != null && !o.Bench && o.BenchScene == null)
        {
            // With a score server every session is recorded, in memory at least: the server verifies a score by replaying its run.
            if (!TryOpenRecording(o.RecordPath, stderr, out var file)) return App.ExitUsage;
            _tape = new RunTape(file);
            Recorder = new SessionRecorder(_tape, ownsWriter: true);
        }
        else
        {
            if (!App.TryRecorder(o.RecordPath, stderr, out var recorder)) return App.ExitUsage;
            Recorder = recorder;
        }
        if (locked == DataFolderLock.Outcome.Unavailable) unlocked = lockProblem;
        return App.ExitOk;
    }

    /// <summary>
    /// Why the game does not start, in a small window as well as on stderr, for a player who started
    /// it from the desktop's menu: only where a display answers (a terminal's user has the line). Its
    /// texts are those of <paramref name="titleKey"/> and <paramref name="messageKey"/> (filled with
    /// <paramref name="values"/>) in the system locale's language: the settings are the other copy's.
    /// </summary>
    private static void TellInAWindow(string titleKey, string messageKey, string[] values, int exitCode, string? screenshotPath)
    {
        if (!DisplayCheck.TryFind(out _)) return;
        string language = AppSettings.LanguageOfLocale(AppSettings.SystemLocaleFrom(Environment.GetEnvironmentVariable, CultureInfo.CurrentCulture.Name));
        var strings = new Game.UI.Strings();
        var quiet = new NoticeWindow.QuietLog();
        string Text(string key) => strings.Get(language, key, quiet);
        NoticeWindow.Show(Text(titleKey), string.Format(CultureInfo.InvariantCulture, Text(messageKey), values), Text("notice.ok"), exitCode, screenshotPath);
    }

    private void OpenLog(string scene, string? lockProblem)
    {
        Log = Keep(new ConsoleFileLog(DataFolder.LogFile(DataDir)));
        if (LastResort.Installed?.Attach(Log, DataFolder.LogFile(DataDir)) is { } onTheWayOut) OnTheWayOut = Keep(onTheWayOut);
        // The native library's own lines go to our log from here on (before the audio device opens).
        Keep(RaylibLog.Route(Log));
        Log.Info($"{AppVersion.Banner} starting: scene \"{scene}\", data folder {DataDir}");
        if (lockProblem != null)
        {
            Log.Warning($"Could not lock the data folder {DataDir} ({lockProblem}); a second copy of the game would not be stopped.");
            // A folder that cannot be written keeps nothing: the player is told in the window too.
            Notice = $"{DataDir} ({lockProblem})";
            Log.Warning($"Shown in the window: {Game.UI.Strings.English(NoticeKey).Replace("{0}", Notice, StringComparison.Ordinal).Replace('\n', ' ')}");
        }
    }

    /// <summary>The store, the web, the social service, the ads layer, audio and vibration, and the world over them with the player's settings.</summary>
    private void OpenWorld(DesktopOptions o, SceneRegistry scenes, X509Certificate2Collection? localRoots)
    {

        // Disposed before the log: waits for the last save to reach the disk.
        Store = Keep(new JsonFileStore(DataFolder.StoreFile(DataDir), Log));
        if (localRoots != null)
            Log.Info($"Trusting the certificate \"{localRoots[0].Subject}\" ({localRoots[0].Thumbprint}) for servers on this machine only");
        var http = Keep(new HttpWebClient(Log, localRoots: localRoots));
        Quality = PickQuality(o, Store, Log);
        Audio = new RaylibAudio(Log);
        var services = new Services
        {
            Log = Log,
            Store = Store,
            Urls = new HandoverUrlOpener(new DesktopUrlOpener(Log, ["https", "market", "itms", "itms-apps"])),
            // Web responses and link results reach the game through the platform answers, so a session can be recorded.
            Web = new HandoverWebClient(http),
            Vibration = Shake,
            Audio = Audio,
            Clock = new HandoverWallClock(new SystemWallClock()),
        };
        // Benchmarks and screenshots run the same every time: a fixed seed, and no ads unless asked for.
        bool anyBench = o.Bench || o.BenchScene != null;
        ulong seed = o.Seed ?? (anyBench || o.ScreenshotPath != null ? 1UL : (ulong)Random.Shared.NextInt64(1, long.MaxValue));
        Ads = AdsLayerFor(o.Ads ?? (anyBench ? AdsMode.Off : AdsMode.On), seed, Log);
        services.Ads = Ads;
        // Disposed before the log, like the store: waits for the last score to reach the disk.
        var store = Store;
        Social = Keep(new LocalSocialService(DataDir, () => store.GetString(jugador.NameKey), services.Clock, Log));
        var scoreClient = o.ScoreServer != null ? Keep(new ScoreClient(o.ScoreServer, localRoots)) : null;
        // Disposed before the local scores: waits for a run being queued to reach the disk.
        var online = scoreClient == null ? null
            : Keep(new OnlineSocialService(Social, scoreClient, new RunQueue(Path.Combine(DataDir, RunQueue.FolderName), Log), Store, Log, _tape,
                AppVersion.Number, () => store.GetString(jugador.NameKey)));
        if (online != null) Log.Info($"Score server: {scoreClient!.Address}");
        services.Social = new HandoverSocialService(online != null ? online : Social);
        World = new World(new WorldOptions
        {
            Seed = seed,
            Services = services,
            Scenes = scenes,
            ScreenWidth = o.Width,
            ScreenHeight = o.Height,
        });

        var prefs = World.Shared<AppSettings>();
        prefs.SystemLocale = AppSettings.SystemLocaleFrom(Environment.GetEnvironmentVariable, System.Globalization.CultureInfo.CurrentUICulture.Name);
        prefs.Load(Store, Log);
        if (o.PromoServer != null)
        {
            World.Shared<PromoServerSetting>().Address = o.PromoServer;
            Log.Info($"Promotion server: {o.PromoServer}");
        }
    }

    private T Keep<T>(T disposable) where T : IDisposable
    {
        _open.Push(disposable);
        return disposable;
    }

    public void Dispose()
    {
        while (_open.TryPop(out var item)) item.Dispose();
    }

    /// <summary>Opens the file a session is recorded into, if one was asked for; false (and a message) if it cannot be written.</summary>
    private static bool TryOpenRecording(string? path, TextWriter stderr, out TextWriter? file)
    {
        file = null;
        if (path == null) return true;
        try
        {
            file = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)) { NewLine = "\n", AutoFlush = false };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"Brunela: cannot record into \"{path}\": {e.Message}");
            return false;
        }
    }

    /// <summary>The simulated ads layer as <c>--ads</c> asks: house ads (frequency-capped or not), every load failing, or none.</summary>
    public static SimulatedAdsLayer? AdsLayerFor(AdsMode mode, ulong seed, ILog log) => mode switch
    {
        AdsMode.Off => null,
        AdsMode.Fail => new SimulatedAdsLayer(SimulatedAdsOptions.Failing(seed), log),
        AdsMode.Uncapped => new SimulatedAdsLayer(new SimulatedAdsOptions { Seed = seed, Cap = FrequencyCap.None }, log),
        _ => new SimulatedAdsLayer(new SimulatedAdsOptions { Seed = seed }, log),
    };

    /// <summary>The command line's quality, else the stored setting, else auto. A stored value that is none of them is logged and ignored.</summary>
    internal static GraphicsQuality PickQuality(DesktopOptions o, IKeyValueStore store, ILog log)
    {
        if (o.Quality is { } asked) return asked;
        if (!store.HasKey(QualityRules.StoreKey)) return GraphicsQuality.Auto;
        string stored = store.GetString(QualityRules.StoreKey, "");
        if (QualityRules.TryParse(stored, out var quality)) return quality;
        log.Warning($"Settings: {QualityRules.StoreKey} \"{stored}\" is not auto, low or high; using auto");
        return GraphicsQuality.Auto;
    }

    /// <summary>Reads a certificate file, PEM or DER; a certificate only, no private key needed.</summary>
    internal static bool TryLoadCertificate(string path, out X509Certificate2? certificate, out string why)
    {
        certificate = null;
        why = "";
        // Read as the store reads its file: a pipe or a device is refused unopened, and no more than
        // a certificate's worth is read.
        switch (SmallFile.TryRead(path, MaxCertificateBytes, out byte[] bytes, out string problem))
        {
            case SmallFile.Outcome.Missing:
                why = Directory.Exists(path) ? "it is a folder, not a file" : "there is no such file";
                return false;
            case SmallFile.Outcome.Unsuitable:
                why = $"it {problem}";
                return false;
            case SmallFile.Outcome.Refused:
                why = problem;
                return false;
        }
        try
        {
            certificate = X509CertificateLoader.LoadCertificate(bytes);
            return true;
        }
        catch (CryptographicException)
        {
            why = "not a certificate (PEM or DER)";
            return false;
        }
    }
}
