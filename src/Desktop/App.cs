using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Brunela.Desktop.Stress;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Content;
using Brunela.Game.RedLight;
using Brunela.Game.Scenes;

namespace Brunela.Desktop;

/// <summary>
/// The desktop app: reads the command line, checks for a display, sets up the real services
/// (store and log in the data folder, URL opener, web client, camera-shake vibration, audio) and
/// runs the window. Exit codes: 0 done, 1 no display, a lock file that is not a regular file or a
/// failure at run time, 2 bad command line, 3 another copy of the game is using the data folder.
/// </summary>
public static class App
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2, ExitFolderInUse = 3;

    /// <summary>The scenes the app knows: the game's, and the stress scene.</summary>
    public static SceneRegistry Scenes()
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        StressScene.Register(scenes);
        return scenes;
    }

    /// <summary>The process's entry: an exception no code catches ends in the last resort, not in the runtime's dump.</summary>
    public static int Run(string[] args)
    {
        using var lastResort = LastResort.Install(Console.Error);
        return Run(args, Console.Out, Console.Error);
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine($"Brunela: {parsed.Error}");
            stderr.WriteLine("Run with --help to see the options.");
            return ExitUsage;
        }
        var o = parsed.Options!;
        if (o.Help)
        {
            stdout.WriteLine(AppVersion.Banner);
            stdout.WriteLine();
            stdout.Write(CommandLine.HelpText);
            return ExitOk;
        }
        if (o.Version)
        {
            stdout.WriteLine(AppVersion.Banner);
            return ExitOk;
        }
        if (o.WriteIcon != null)
        {
            if (!GameIcon.TryWrite(o.WriteIcon, o.IconSize ?? GameIcon.FileSize, out string iconProblem))
            {
                stderr.WriteLine($"Brunela: could not write the icon to \"{o.WriteIcon}\": {iconProblem}");
                return ExitFailure;
            }
            stdout.WriteLine($"Icon written to {Path.GetFullPath(o.WriteIcon)}");
            return ExitOk;
        }

        var scenes = Scenes();
        if (o.ReplayPath != null) return RunReplay(o, o.ReplayPath, scenes, stdout, stderr);
        if (o.SoakSeconds is double soakSeconds) return RunSoak(o, soakSeconds, scenes, stdout, stderr);
        string scene = o.BenchStress ? StressScene.Name : o.BenchRedLight ? GameScenes.RedLight : o.BenchScene ?? o.Scene ?? GameScenes.Menu;
        if (!scenes.Contains(scene)) return NoScene(scene, scenes, stderr);

        X509Certificate2Collection? localRoots = null;
        if (o.TrustCert != null)
        {
            if (!TryLoadCertificate(o.TrustCert, out X509Certificate2? certificate, out string why))
            {
                stderr.WriteLine($"Brunela: --trust-cert \"{o.TrustCert}\": {why}");
                return ExitUsage;
            }
            localRoots = [certificate!];
        }

        // One copy per data folder: two would save over each other's store.
        string dataDir = Path.GetFullPath(o.DataDir ?? DataFolder.Default());
        var locked = DataFolderLock.TryAcquire(dataDir, out var folderLock, out string lockProblem);
        using var heldLock = folderLock;
        if (locked == DataFolderLock.Outcome.InUse)
        {
            stderr.WriteLine($"Brunela: another copy of the game is using the data folder {dataDir}. " +
                             "Close it first, or give this one another folder with --data-dir.");
            return ExitFolderInUse;
        }
        if (locked == DataFolderLock.Outcome.NotAFile)
        {
            string lockPath = Path.Combine(dataDir, DataFolder.LockFileName);
            string refused = $"the lock file {lockPath} {lockProblem}: it is left as it is and the game does not start. Remove it and start again.";
            stderr.WriteLine($"Brunela: {refused}");
            using (var lockLog = new ConsoleFileLog(DataFolder.LogFile(dataDir), TextWriter.Null, TextWriter.Null, null)) lockLog.Error($"Not starting: {refused}");
            return ExitFailure;
        }

        if (!DisplayCheck.TryFind(out string problem))
        {
            stderr.WriteLine($"Brunela: {problem}");
            return ExitFailure;
        }
        // With a score server every session is recorded, in memory at least: the server verifies a score by replaying its run.
        RunTape? tape = null;
        SessionRecorder? recorder;
        if (o.ScoreServer != null && !o.Bench && o.BenchScene == null)
        {
            if (!TryOpenRecording(o.RecordPath, stderr, out var file)) return ExitUsage;
            tape = new RunTape(file);
            recorder = new SessionRecorder(tape, ownsWriter: true);
        }
        else if (!TryRecorder(o.RecordPath, stderr, out recorder)) return ExitUsage;

        using var log = new ConsoleFileLog(DataFolder.LogFile(dataDir));
        using var onTheWayOut = LastResort.Installed?.Attach(log, DataFolder.LogFile(dataDir));
        // The native library's own lines go to our log from here on (before the audio device opens).
        using var raylibLog = RaylibLog.Route(log);
        log.Info($"{AppVersion.Banner} starting: scene \"{scene}\", data folder {dataDir}");
        if (locked == DataFolderLock.Outcome.Unavailable)
            log.Warning($"Could not lock the data folder {dataDir} ({lockProblem}); a second copy of the game would not be stopped.");

        // Disposed before the log: waits for the last save to reach the disk.
        using var store = new JsonFileStore(DataFolder.StoreFile(dataDir), log);
        if (localRoots != null)
            log.Info($"Trusting the certificate \"{localRoots[0].Subject}\" ({localRoots[0].Thumbprint}) for servers on this machine only");
        using var http = new HttpWebClient(log, localRoots: localRoots);
        // Web responses and link results reach the game through the platform answers, so a session can be recorded.
        var web = new HandoverWebClient(http);
        var quality = PickQuality(o, store, log);
        var shake = new CameraShake();
        var audio = new RaylibAudio(log);
        var services = new Services
        {
            Log = log,
            Store = store,
            Urls = new HandoverUrlOpener(new DesktopUrlOpener(log, ["https", "market", "itms", "itms-apps"])),
            Web = web,
            Vibration = shake,
            Audio = audio,
            Clock = new HandoverWallClock(new SystemWallClock()),
        };
        // Benchmarks and screenshots run the same every time: a fixed seed, and no ads unless asked for.
        bool anyBench = o.Bench || o.BenchScene != null;
        ulong seed = o.Seed ?? (anyBench || o.ScreenshotPath != null ? 1UL : (ulong)Random.Shared.NextInt64(1, long.MaxValue));
        var ads = AdsLayerFor(o.Ads ?? (anyBench ? AdsMode.Off : AdsMode.On), seed, log);
        services.Ads = ads;
        // Disposed before the log, like the store: waits for the last score to reach the disk.
        using var social = new LocalSocialService(dataDir, () => store.GetString(jugador.NameKey), services.Clock, log);
        using var scoreClient = o.ScoreServer != null ? new ScoreClient(o.ScoreServer, localRoots) : null;
        // Disposed before the local scores: waits for a run being queued to reach the disk.
        using var online = scoreClient == null ? null
            : new OnlineSocialService(social, scoreClient, new RunQueue(Path.Combine(dataDir, RunQueue.FolderName), log), store, log, tape,
                AppVersion.Number, () => store.GetString(jugador.NameKey));
        if (online != null) log.Info($"Score server: {scoreClient!.Address}");
        services.Social = new HandoverSocialService(online != null ? online : social);
        var world = new World(new WorldOptions
        {
            Seed = seed,
            Services = services,
            Scenes = scenes,
            ScreenWidth = o.Width,
            ScreenHeight = o.Height,
        });

        world.Shared<AppSettings>().Load(store, log);
        if (o.PromoServer != null)
        {
            world.Shared<PromoServerSetting>().Address = o.PromoServer;
            log.Info($"Promotion server: {o.PromoServer}");
        }

        if (o.Bench) return RunBench(world, audio, shake, log, o, quality, scene, stdout, ads);
        if (o.BenchScene != null) return RunSceneBench(world, audio, shake, log, o, quality, stdout, ads);

        if (o.RecordPath != null) log.Info($"Recording the session into {Path.GetFullPath(o.RecordPath)}");

        var settings = new HostSettings
        {
            Width = o.Width,
            Height = o.Height,
            Quality = quality,
            RenderScale = o.RenderScale,
            ScreenshotPath = o.ScreenshotPath,
            FrameLimit = o.ScreenshotPath != null ? o.Frames ?? DesktopOptions.DefaultScreenshotFrames : null,
            FixedFrameTime = o.ScreenshotPath != null ? 1f / 60f : null,
            Presses = o.Presses,
            Recorder = recorder,
            UseStoredWindow = o.ScreenshotPath == null && !o.SizeGiven,
            Pointer = o.Pointer,
            FocusLoss = o.FocusLoss,
            ShowAd = o.ShowAd,
        };
        // The menu's textures and the sounds are generated on worker threads while the window opens.
        if (scene is GameScenes.Menu or GameScenes.RedLight) world.Shared<GameContent>().WarmInBackground(MenuScene.Warm);
        var host = new DesktopHost(world, audio, shake, log, settings, ads);
        // What the last resort saves, in this order, if an exception no code catches ends the game.
        onTheWayOut?.Add("saving the store", () =>
        {
            host.SaveOnExit();
            if (!store.Flush(TimeSpan.FromSeconds(5))) throw new TimeoutException("the store's last write did not finish within 5 s");
        });
        onTheWayOut?.Add("saving the scores", () =>
        {
            if (!social.Flush(TimeSpan.FromSeconds(5))) throw new TimeoutException("the scores' last write did not finish within 5 s");
        });
        if (recorder != null) onTheWayOut?.Add("finishing the session recording", recorder.Dispose);
        int code;
        using (recorder)
            code = host.Run(scene);
        if (recorder != null) log.Info($"Session recorded: {recorder.Frames} frames, end state hash {StateHash.Format(recorder.LastHash)}");
        log.Info($"Brunela closed after {host.Frame} frames");
        return code;
    }

    /// <summary>Soaks every scene (or the one asked for) headless; exit 1 if game code threw or a soft lock was found.</summary>
    internal static int RunSoak(DesktopOptions o, double seconds, SceneRegistry scenes, TextWriter stdout, TextWriter stderr)
    {
        var names = SortedNames(scenes);
        if (o.Scene != null)
        {
            if (!scenes.Contains(o.Scene)) return NoScene(o.Scene, scenes, stderr);
            names = [o.Scene];
        }
        if (!TryRecorder(o.RecordPath, stderr, out var recorder)) return ExitUsage;
        int exceptions = 0, softLocks = 0;
        using (recorder)
        {
            foreach (var name in names)
            {
                var report = Soak.Run(name, scenes, new SoakOptions
                {
                    Seed = o.Seed ?? 1,
                    Seconds = seconds,
                    Width = o.Width,
                    Height = o.Height,
                    Recorder = recorder,
                });
                stdout.Write(report.Format());
                stdout.Flush();
                exceptions += report.Exceptions;
                softLocks += report.SoftLocks.Count;
            }
        }
        stdout.WriteLine($"soak: {Count(exceptions, "exception")}, {Count(softLocks, "soft lock")}");
        return exceptions == 0 && softLocks == 0 ? ExitOk : ExitFailure;

        static string Count(int n, string what) => n == 0 ? $"no {what}s" : n == 1 ? $"1 {what}" : $"{n} {what}s";
    }

    /// <summary>The scene names in ordinal order.</summary>
    private static List<string> SortedNames(SceneRegistry scenes)
    {
        var names = new List<string>(scenes.Names);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Says that <paramref name="scene"/> is not one of the scenes, and lists them; the usage exit code.</summary>
    private static int NoScene(string scene, SceneRegistry scenes, TextWriter stderr)
    {
        stderr.WriteLine($"Brunela: there is no scene \"{scene}\". Scenes: {string.Join(", ", SortedNames(scenes))}");
        return ExitUsage;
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

    /// <summary>Opens the session file to record into, if one was asked for; false (and a message) if it cannot be written.</summary>
    private static bool TryRecorder(string? path, TextWriter stderr, out SessionRecorder? recorder)
    {
        recorder = null;
        if (path == null) return true;
        try
        {
            recorder = SessionRecorder.ToFile(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"Brunela: cannot record into \"{path}\": {e.Message}");
            return false;
        }
    }

    private static int RunSceneBench(World world, RaylibAudio audio, CameraShake shake, ILog log, DesktopOptions o, GraphicsQuality quality, TextWriter stdout,
        SimulatedAdsLayer? ads)
    {
        var bench = new SceneBench((int)MathF.Round(o.BenchAt * 60f), o.Frames ?? DesktopOptions.DefaultBenchFrames);
        var settings = new HostSettings
        {
            Width = o.Width,
            Height = o.Height,
            VSync = false,
            TargetFps = 0,
            Quality = quality,
            RenderScale = o.RenderScale,
            FixedFrameTime = 1f / 60f,
            FrameLimit = bench.TotalFrames,
            Presses = o.Presses,
            Pointer = o.Pointer,
        };
        var host = new DesktopHost(world, audio, shake, log, settings, ads);
        int code = host.Run(o.BenchScene!, bench);
        string report = bench.Report(o.BenchScene!, world.ScreenWidth, world.ScreenHeight, host.DrawnShapes, host.DrawCalls, host.LightCount, host.Msaa)
            + SceneBench.Played(world.Seed, ads != null, o.Presses.Count, o.Pointer.Count, StateHash.Of(world));
        stdout.Write(report);
        log.Info(report.TrimEnd());
        return bench.Result == null && code == ExitOk ? ExitFailure : code;
    }

    private const int MaxCertificateBytes = 64 * 1024;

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

    /// <summary>The simulated ads layer as <c>--ads</c> asks: house ads (frequency-capped or not), every load failing, or none.</summary>
    public static SimulatedAdsLayer? AdsLayerFor(AdsMode mode, ulong seed, ILog log) => mode switch
    {
        AdsMode.Off => null,
        AdsMode.Fail => new SimulatedAdsLayer(SimulatedAdsOptions.Failing(seed), log),
        AdsMode.Uncapped => new SimulatedAdsLayer(new SimulatedAdsOptions { Seed = seed, Cap = FrequencyCap.None }, log),
        _ => new SimulatedAdsLayer(new SimulatedAdsOptions { Seed = seed }, log),
    };

    /// <summary>Replays a session file headless: 0 when every frame matches, 1 at the first that differs or in which game code threw, 2 for a file that cannot be used.</summary>
    internal static int RunReplay(DesktopOptions o, string path, SceneRegistry scenes, TextWriter stdout, TextWriter stderr)
    {
        ReplayResult result;
        try
        {
            var file = SessionFile.Load(path);
            if (!o.Show) result = SessionReplayer.Run(file, scenes);
            else if (ShowReplay(file, scenes, o, stderr) is { } shown) result = shown;
            else return ExitFailure;
        }
        catch (SessionFileException e)
        {
            stderr.WriteLine($"Brunela: the session file \"{path}\" is refused: {e.Message}");
            return ExitUsage;
        }
        catch (Exception e)
        {
            // Game code that throws while its scene is built: the recorded session began otherwise.
            stderr.WriteLine($"Brunela: the replay failed: {e}");
            return ExitFailure;
        }
        if (result.Passed && result.FramesReplayed < result.FramesRecorded)
        {
            stdout.WriteLine($"replay: closed after {result.FramesReplayed} of {result.FramesRecorded} frames, all matching");
            return ExitOk;
        }
        if (result.Passed)
        {
            stdout.WriteLine($"replay: {result.FramesReplayed} frames match, end state hash {StateHash.Format(result.EndHash)}");
            return ExitOk;
        }
        if (!result.Matched)
            stdout.WriteLine($"replay: frame {result.FirstDifferentFrame} differs (recorded hash {StateHash.Format(result.ExpectedHash)}, " +
                             $"replayed {StateHash.Format(result.ActualHash)}); {result.FramesRecorded} frames recorded");
        // Logged and carried on by the world, but a replay whose game code failed proves nothing.
        if (result.ThrewAtFrame is int threw)
            stdout.WriteLine($"replay: game code threw at frame {threw}: {result.Failure}; {result.FramesRecorded} frames recorded");
        return ExitFailure;
    }

    /// <summary>Replays in a window, drawn and heard as the game, with in-memory doubles for everything else; null without a window.</summary>
    private static ReplayResult? ShowReplay(SessionFile file, SceneRegistry scenes, DesktopOptions o, TextWriter stderr)
    {
        if (!DisplayCheck.TryFind(out string problem))
        {
            stderr.WriteLine($"Brunela: {problem}");
            return null;
        }
        using var log = new ConsoleFileLog(null);
        using var raylibLog = RaylibLog.Route(log);
        log.Info($"{AppVersion.Banner} replaying a session in \"{file.Scene}\", {file.Frames.Count} frames");
        var services = SessionReplayer.ReplayServices(file);
        var audio = new RaylibAudio(log);
        var shake = new CameraShake();
        services.Log = log;
        services.Audio = audio;
        services.Vibration = shake;
        var player = new SessionPlayer(file, SessionPlayer.CreateWorld(file, scenes, services));
        var settings = new HostSettings { Width = file.Width, Height = file.Height, Quality = o.Quality ?? GraphicsQuality.Auto, RenderScale = o.RenderScale, Player = player, ScreenshotPath = o.ScreenshotPath };
        var host = new DesktopHost(player.World, audio, shake, log, settings);
        if (host.Run(file.Scene) != ExitOk && player.FirstDifferentFrame == null && player.ThrewAtFrame == null) return null;
        return player.Result();
    }

    /// <summary>The 3D view's resolution in a benchmark's report: fixed, or how far the frames took it.</summary>
    internal static string ScaleNote(DesktopHost host) => host.DynamicRenderScale
        ? FormattableString.Invariant($"3D view at {host.RenderScale * 100:0} % at the end (dynamic: lowest {host.LowestRenderScale * 100:0} %, {host.RenderScaleChanges} changes)")
        : FormattableString.Invariant($"3D view at {host.RenderScale * 100:0} % (fixed)");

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

    private static int RunBench(World world, RaylibAudio audio, CameraShake shake, ILog log, DesktopOptions o, GraphicsQuality quality, string scene, TextWriter stdout,
        SimulatedAdsLayer? ads)
    {
        if (ads != null && o.BenchStress)
        {
            // The stress scene has no advertising object: a banner straight from the layer, on screen for the run.
            ads.Attach(world);
            ads.CreateBanner("bench-app-pub-0000000000000000/0000000000", AdSize.Smart, AdPosition.Bottom).Load(new AdRequestBuilder().Build());
        }
        int frames = o.Frames ?? DesktopOptions.DefaultBenchFrames;
        var stress = o.BenchStress ? new StressBench(world, frames) : null;
        var redLight = o.BenchRedLight ? new RedLightBench(world, frames, paced: o.Paced) : null;
        var settings = new HostSettings
        {
            Width = o.Width,
            Height = o.Height,
            // Paced: the game's own frame rate and vsync request; otherwise as fast as the machine draws.
            VSync = o.Paced,
            TargetFps = o.Paced ? 60 : 0,
            Quality = quality,
            RenderScale = o.RenderScale,
            FixedFrameTime = 1f / 60f,
            FrameLimit = stress?.TotalFrames ?? redLight!.TotalFrames,
        };
        var host = new DesktopHost(world, audio, shake, log, settings, ads);
        int code = host.Run(scene, (IFrameObserver?)stress ?? redLight);
        var (w, h) = (world.ScreenWidth, world.ScreenHeight);
        string report = stress != null
            ? stress.Report(w, h, host.DrawnShapes, host.DrawCalls, host.LightCount, host.LightsPerShape, host.Quality, host.GlRenderer, ScaleNote(host))
            : redLight!.Report(w, h, host.DrawnShapes, host.DrawCalls, host.LightCount, host.LightsPerShape, host.Quality, host.GlRenderer, ScaleNote(host));
        stdout.Write(report);
        log.Info(report.TrimEnd());
        bool measured = stress != null ? stress.Changing != null : redLight!.Result != null;
        return !measured && code == ExitOk ? ExitFailure : code;
    }
}
