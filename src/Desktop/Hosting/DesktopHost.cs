using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>How the host runs its window.</summary>
public sealed record HostSettings
{
    public int Width { get; init; } = DesktopOptions.DefaultWidth;
    public int Height { get; init; } = DesktopOptions.DefaultHeight;
    public bool VSync { get; init; } = true;
    /// <summary>Auto picks high (4× multisampled edges) on graphics hardware and low (none) on a software rasteriser.</summary>
    public GraphicsQuality Quality { get; init; } = GraphicsQuality.Auto;
    /// <summary>Frames per second the loop waits for; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>
    /// The 3D view's resolution as a part of the window's (0.5 to 1), kept whatever the frames cost;
    /// null follows the frames on a software rasteriser at low quality (see <see cref="RenderScaleGovernor"/>)
    /// and draws at full size otherwise.
    /// </summary>
    public float? RenderScale { get; init; }
    /// <summary>Step every frame by this much instead of the real time (screenshots, benchmarks: the same run every time).</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>Stop after this many frames.</summary>
    public int? FrameLimit { get; init; }
    /// <summary>Write the last frame (see <see cref="FrameLimit"/>) here as a PNG.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Keys pressed by script, in time order, each a tap inside one frame (the desktop's own keys included).</summary>
    public IReadOnlyList<ScriptedKey> Presses { get; init; } = [];
    /// <summary>A time in which the host acts as though the window had lost focus, or null.</summary>
    public FocusLoss? FocusLoss { get; init; }
    /// <summary>A full-screen ad the host asks for by script, or null.</summary>
    public ShowAd? ShowAd { get; init; }
    /// <summary>Records the session from the scene load on; finished when the window closes.</summary>
    public SessionRecorder? Recorder { get; init; }
    /// <summary>Shows a recorded session instead of taking input: its frames, input and answers; stops at its end or at a frame that differs.</summary>
    public SessionPlayer? Player { get; init; }
    /// <summary>Open the window where the settings last left it (not for screenshots and benchmarks, or with a size given).</summary>
    public bool UseStoredWindow { get; init; }
    /// <summary>Pointer steps played in place of the mouse, in time order.</summary>
    public IReadOnlyList<PointerStep> Pointer { get; init; } = [];
}

/// <summary>Where the time of one frame went, in milliseconds.</summary>
/// <param name="WaitMs">The wait for the next frame at the frame rate aimed at (0 when running as fast as it can).</param>
public readonly record struct FrameTimings(double InputMs, double StepMs, double SceneMs, double UiMs, double PresentMs, double WaitMs = 0)
{
    /// <summary>The frame's whole work: input, world step, drawing, presenting.</summary>
    public double TotalMs => InputMs + StepMs + SceneMs + UiMs + PresentMs;

    /// <summary>From this frame's start to the next one's: the work and the wait.</summary>
    public double IntervalMs => TotalMs + WaitMs;

    /// <summary>Part by part: for sums and means of frames.</summary>
    public static FrameTimings operator +(FrameTimings a, FrameTimings b) =>
        new(a.InputMs + b.InputMs, a.StepMs + b.StepMs, a.SceneMs + b.SceneMs, a.UiMs + b.UiMs, a.PresentMs + b.PresentMs, a.WaitMs + b.WaitMs);

    public static FrameTimings operator /(FrameTimings a, double n) =>
        new(a.InputMs / n, a.StepMs / n, a.SceneMs / n, a.UiMs / n, a.PresentMs / n, a.WaitMs / n);
}

/// <summary>Watches the frames of a run (the benchmark); returning false ends the run.</summary>
public interface IFrameObserver
{
    /// <param name="frame">1 for the first frame.</param>
    bool AfterFrame(int frame, in FrameTimings timings);
}

/// <summary>
/// The desktop window and its frame loop. Each frame: the keys the desktop handles itself (F11
/// fullscreen, M mute, H help, Esc closes the help), focus changes (lost focus or minimised →
/// "paused", back → "resumed", handed to the game as platform answers), input into the world,
/// the window's render size, <see cref="World.Step"/> with the real frame time (the world cuts a long
/// one to <see cref="MaxRealFrameTime"/>), then the
/// 3D view (at the resolution <see cref="RenderScaleGovernor"/> picks, stretched over the window)
/// and the UI at the window's own, then the wait for the next frame. Closing the window saves the store, frees the GPU resources on this thread,
/// closes the audio device and then the window.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>Longest real time a desktop frame counts (the first frame, the one after a stall): the world's maximum frame time.</summary>
    public const float MaxRealFrameTime = 0.1f;

    private readonly World _world;
    private readonly RaylibAudio _audio;
    private readonly CameraShake _shake;
    private readonly ILog _log;
    private readonly HostSettings _settings;
    private readonly InputMapper _input = new();
    private readonly Key[] _extraKeys = new Key[32];
    private readonly AppSettings _prefs;
    private int _appliedPrefs = -1;
    private bool _fullscreen;

    private TextureCache? _textures;
    private TextPainter? _text;
    private Renderer3D? _renderer;
    private UiRenderer? _ui;
    private LeaderboardOverlay? _social;
    // With a score server: the leaderboard's server views, the row chosen, and a run being watched.
    private ServerBoards? _boards;
    private int _selected = -1;
    private RunWatch? _watch;
    private SocialScreen _screenBefore;
    private RenderScaleGovernor _scale = new(1000.0 / 60, 1f);
    private RenderTexture2D _view; // the 3D view below full size; id 0 while none is made
    private bool _socialPress;
    private int _closeRequested;

    // Ads: the simulated layer (null without ads) and its house ads over everything.
    private readonly SimulatedAdsLayer? _ads;
    private HouseAdOverlay? _adOverlay;
    private readonly HouseAdControls? _adControls;
    private bool _adShown;

    /// <param name="audio">Closed by the host when its window closes.</param>
    /// <param name="ads">The ads layer whose house ads the window shows, or null.</param>
    public DesktopHost(World world, RaylibAudio audio, CameraShake shake, ILog log, HostSettings settings, SimulatedAdsLayer? ads = null)
    {
        _ads = ads;
        if (ads != null) _adControls = new HouseAdControls(ads);
        _world = world;
        _audio = audio;
        _shake = shake;
        _log = log;
        _settings = settings;
        world.Time.MaxFrameTime = MaxRealFrameTime;
        _prefs = world.Shared<AppSettings>();
    }

    /// <summary>Frames drawn so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Shapes and lights of the last frame (for the benchmark's report).</summary>
    public int DrawnShapes => _renderer?.DrawnShapes ?? 0;
    public int DrawCalls => _renderer?.DrawCalls ?? 0;
    public int LightCount => _renderer?.LightCount ?? 0;
    public float LightsPerShape => _renderer?.LightsPerShape ?? 0f;

    /// <summary>The OpenGL renderer's name, and the quality the run uses (auto resolved), once the window is open.</summary>
    public string GlRenderer { get; private set; } = "";
    public GraphicsQuality Quality { get; private set; }
    public bool Msaa => Quality == GraphicsQuality.High;

    /// <summary>The 3D view's resolution as a part of the window's: now, the lowest so far, whether it follows the frames, and how often it changed.</summary>
    public float RenderScale => _scale.Scale;
    public float LowestRenderScale => _scale.Lowest;
    public bool DynamicRenderScale => !_scale.Fixed;
    public int RenderScaleChanges => _scale.Changes;

    /// <summary>
    /// Opens the window, loads <paramref name="scene"/> and runs until the window closes. Returns the
    /// exit code. A step of the closing that failed (finishing the recording, say) is thrown once the
    /// others have run, like any failure of the host: the last resort reports it.
    /// </summary>
    public int Run(string scene, IFrameObserver? observer = null)
    {
        _windowThread = Environment.CurrentManagedThreadId;
        int code = RunWindow(scene, observer);
        if (_closingFailure != null) ExceptionDispatchInfo.Throw(_closingFailure);
        return code;
    }

    private int _windowThread;
    private Exception? _closingFailure;

    private int RunWindow(string scene, IFrameObserver? observer)
    {
        var stored = _settings.UseStoredWindow ? _prefs.Window : null;
        if (!OpenWindow(stored)) return 1;
        // Ctrl+C or a termination request closes the window like its close button: the store is saved.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestClose);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestClose);
        try
        {
            GameIcon.ApplyToWindow();
            Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game
            Raylib.SetWindowMinSize(320, 240);
            Raylib.SetTargetFPS(0); // the loop waits itself, so it knows a frame's work apart from the wait
            if (stored is { } at) _prefs.RememberWindow(PlaceWindow(at));

            _textures = new TextureCache(_log);
            var fonts = FontKit.Load(_log);
            _text = new TextPainter(fonts);
            _renderer = new Renderer3D(_log, _textures, _text);
            _ui = new UiRenderer(_textures, _text);
            if (_ads != null) _adOverlay = new HouseAdOverlay(_ads, _text);
            _social = new LeaderboardOverlay(_text);
            if (Online is { } online) _boards = new ServerBoards(online, _log);
            // Text fields take only what the font draws; a replay keeps the recorded window's set.
            if (_settings.Player == null) _world.Ui.Glyphs = fonts.Glyphs;
            _log.Info($"Window: {Raylib.GetRenderWidth()}×{Raylib.GetRenderHeight()}, font {fonts.Source} ({fonts.Glyphs.Count} characters)");

            _world.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
            _world.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
            try
            {
                if (_settings.Player is { } player)
                {
                    if (!player.Load()) return 1;
                }
                else
                {
                    _settings.Recorder?.Begin(_world, scene);
                    _world.LoadScene(scene);
                }
            }
            catch (Exception e)
            {
                _log.Error($"Scene \"{scene}\" could not be built: {e}");
                return 1;
            }
            return Loop(observer);
        }
        finally
        {
            Shutdown();
        }
    }

    /// <summary>
    /// Opens the window at the asked quality. Auto opens it without multisampling and reads the
    /// GL renderer: on a software rasteriser it stays so; on graphics hardware the window is opened
    /// again with 4× multisampling (nothing is on the GPU yet, so nothing is lost).
    /// </summary>
    /// <param name="stored">The window the player left last time: its size is used, as far as the screen shows it.</param>
    private bool OpenWindow(WindowPlacement? stored)
    {
        int width = stored?.Width ?? _settings.Width, height = stored?.Height ?? _settings.Height;
        // The window's buffers are made at the size it opens with, and the monitors are known only
        // once it is open: a stored size is first cut down to the screen, then fitted to its monitor
        // when placed.
        if (stored != null && DisplayCheck.ScreenSize() is (int screenWidth, int screenHeight))
            (width, height) = (Math.Min(width, screenWidth), Math.Min(height, screenHeight));
        bool msaa = _settings.Quality == GraphicsQuality.High;
        if (!Open(msaa, width, height)) return false;
        GlRenderer = GlInfo.Renderer();
        Quality = QualityRules.Resolve(_settings.Quality, GlRenderer);
        if (Quality == GraphicsQuality.High && !msaa)
        {
            Raylib.CloseWindow();
            if (!Open(msaa: true, width, height)) return false;
        }
        string why = _settings.Quality != GraphicsQuality.Auto ? "as set"
            : QualityRules.IsSoftwareRenderer(GlRenderer) ? "auto: a software rasteriser" : "auto: graphics hardware";
        double budget = 1000.0 / (_settings.TargetFps > 0 ? _settings.TargetFps : 60);
        // A screenshot run draws the same pixels every time, so its view does not follow the machine's load.
        bool dynamic = _settings.RenderScale == null && _settings.ScreenshotPath == null && Quality == GraphicsQuality.Low && QualityRules.IsSoftwareRenderer(GlRenderer);
        _scale = new RenderScaleGovernor(budget, dynamic ? null : _settings.RenderScale ?? 1f);
        string view = dynamic ? $"3D view from {Percent(RenderScaleGovernor.Steps[^1])} to 100 % of the window, as the frames allow"
            : $"3D view at {Percent(_scale.Scale)} of the window";
        _log.Info($"Graphics: {(GlRenderer.Length > 0 ? GlRenderer : "renderer unknown")}; quality {QualityRules.Name(Quality)} ({why}), {(Quality == GraphicsQuality.High ? "4× MSAA" : "no MSAA")}; {view}");
        return true;
    }

    private bool Open(bool msaa, int width, int height)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (_settings.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // No OpenGL context to be had: the library would go on without a window and crash, so the
        // process ends inside its call, saying what the machine lacks. Nothing of the game has run yet.
        using (RaylibLog.WatchWindowOpening((code, why) =>
        {
            _log.Error($"Window: {DisplayCheck.NoOpenGl(code, why, msaa)}");
            Environment.Exit(App.ExitFailure);
        }))
            Raylib.InitWindow(width, height, "Brunela");
        if (Raylib.IsWindowReady()) return true;
        _log.Error("Window: could not open a window (no OpenGL 3.3?)");
        _audio.Dispose();
        return false;
    }

    private int Loop(IFrameObserver? observer)
    {
        int exitCode = 0;
        bool background = false;
        long last = Stopwatch.GetTimestamp();
        double elapsed = 0;
        int nextPress = 0;
        var presses = _settings.Presses;
        var player = _settings.Player;
        var pointer = new PointerScript(_settings.Pointer);
        while (!Raylib.WindowShouldClose() && Volatile.Read(ref _closeRequested) == 0)
        {
            long start = Stopwatch.GetTimestamp();
            float dt = _settings.FixedFrameTime ?? (float)((start - last) / (double)Stopwatch.Frequency);
            last = start;

            // Keys of this frame: raylib's press queue, then scripted keys, then pad buttons, all
            // through one path, so scripted and pad presses reach the desktop's own keys too.
            elapsed += dt;
            int extra = 0;
            while (nextPress < presses.Count && presses[nextPress].At <= elapsed && extra < _extraKeys.Length)
                _extraKeys[extra++] = presses[nextPress++].Key;
            extra = GamepadMap.AddPressed(_extraKeys, extra);
            _input.Collect(_extraKeys.AsSpan(0, extra));

            // The game's screens are laid out above the banner; a full-screen ad takes the input and suspends the game.
            // No house ad promotes the screen on view.
            if (_ads != null) _ads.ScreenCreative = Brunela.Game.Ads.HouseAds.CreativeOf(_world.SceneName);
            bool adUp = _adOverlay?.FullScreenUp == true;
            HandleHostKeys(adUp);
            ApplyPrefs();
            int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
            int gameHeight = Math.Max(1, height - (_adOverlay?.BannerHeight(height) ?? 0));
            long t1;
            if (player != null)
            {
                // A replay: the recorded input, answers, window size and frame time, not this window's.
                t1 = Stopwatch.GetTimestamp();
                if (!player.Next()) exitCode = 1;
            }
            else
            {
                bool nowBackground = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized() || InFocusLoss(elapsed);
                if (nowBackground != background)
                {
                    background = nowBackground;
                    ReportFocus(background);
                }

                _world.ScreenWidth = width;
                _world.ScreenHeight = gameHeight;
                var scripted = pointer.Advance((float)elapsed);
                var (at, held) = pointer.Started ? scripted : (Raylib.GetMousePosition(), (bool)Raylib.IsMouseButtonDown(MouseButton.Left));
                // A full-screen ad has every key and click; a pause asked for meanwhile waits until it closes.
                if (_adControls?.Take(_input, _world.Input, width, height, gameHeight, at, held) != true)
                {
                    bool socialUp = HandleSocialScreen(pointer.Started ? scripted.Held : Raylib.IsMouseButtonDown(MouseButton.Left),
                        pointer.Started ? scripted.Position : Raylib.GetMousePosition());
                    if (!socialUp) _input.Sample(_world.Input, gameHeight, pointer.Started ? scripted : null);
                    if (_pauseAsked)
                    {
                        // Handed over (and recorded) like a platform answer, so a replay pauses where the session did.
                        if (!socialUp) _world.Answers.Post(PlatformAnswers.App, PlatformAnswers.PauseAsked);
                        _pauseAsked = false;
                    }
                }
                if (_settings.ShowAd is { } show && !_adShown && elapsed >= show.At) _adShown = ShowScriptedAd(show.Kind);
                AdvanceAds(dt);
                t1 = Stopwatch.GetTimestamp();
                // Behind a full-screen ad the game stands still: no time passes for it, and its time is frozen for the ad.
                // A watched run plays instead: the game holds still under it too.
                if (adUp) _world.Time.Freeze(FreezeReason.AdCover);
                else _world.Time.Thaw(FreezeReason.AdCover);
                _watch?.Advance();
                _world.Step(adUp || _watch != null ? 0f : dt);
            }
            _shake.Advance(_world.Time.UnscaledFrameTime);
            long t2 = Stopwatch.GetTimestamp();

            var shown = _watch?.World ?? _world;
            DrawView(shown, width, height);
            _renderer!.DrawLabels(shown, shown.ScreenWidth, shown.ScreenHeight);
            long t3 = Stopwatch.GetTimestamp();
            _ui!.Draw(shown);
            if (_watch != null) _social!.DrawWatch(_watch, gameHeight);
            else if (LocalSocial is { Screen: not SocialScreen.None } social) _social!.Draw(social, _boards, _selected);
            _adOverlay?.Draw(width, height);
            Frame++;
            bool lastFrame = (_settings.FrameLimit is int limit && Frame >= limit) || player is { Done: true };
            if (lastFrame && _settings.ScreenshotPath != null && !Screenshot.Capture(_settings.ScreenshotPath, _log)) exitCode = 1;
            long t4 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            _textures!.EndFrame();
            _text!.EndFrame();
            long t5 = Stopwatch.GetTimestamp();
            float scaleBefore = _scale.Scale;
            if (_scale.Observe(Ms(t5 - start)))
                _log.Info($"Graphics: 3D view now at {Percent(_scale.Scale)} of the window (frames {(_scale.Scale < scaleBefore ? "over" : "well under")} budget)");
            WaitForNextFrame(start);
            long t6 = Stopwatch.GetTimestamp();

            if (observer != null && !observer.AfterFrame(Frame, new FrameTimings(Ms(t1 - start), Ms(t2 - t1), Ms(t3 - t2), Ms(t4 - t3), Ms(t5 - t4), Ms(t6 - t5)))) break;
            if (lastFrame || _world.Shared<AppRequests>().QuitRequested) break;
        }
        return exitCode;
    }

    private bool InFocusLoss(double elapsed) =>
        _settings.FocusLoss is { } loss && elapsed >= loss.At && elapsed < loss.At + loss.Seconds;

    /// <summary>
    /// Moves the ads layer's clock on by the frame's real time (also while the game is suspended).
    /// With fixed frame times (screenshots) the host waits for the answers that came due, so they
    /// reach the game in the same frame every run.
    /// </summary>
    private void AdvanceAds(float dt)
    {
        if (_ads == null) return;
        _ads.Advance(dt);
        if (_settings.FixedFrameTime != null && !_ads.WaitIdle(TimeSpan.FromSeconds(2))) _log.Warning("Ads: answers are late");
    }

    /// <summary>Asks the advertising object for a full-screen ad as the game's screens do.</summary>
    private bool ShowScriptedAd(ShowAdKind kind)
    {
        var menu = Brunela.Game.Scenes.AdsObject.Find(_world);
        if (menu == null || _ads == null) return false;
        // Asked for by hand, to be seen: the frequency cap does not hold it back.
        _ads.ShowUncapped(() =>
        {
            if (kind == ShowAdKind.Rewarded) menu.MuestraVideo();
            else menu.MuestraCompleto();
        });
        return true;
    }

    /// <summary>The desktop's own social service, under the handover that records its answers.</summary>
    private LocalSocialService? LocalSocial => Unwrapped(_world.Services.Social) as LocalSocialService;

    /// <summary>The score server's service in front of it, when the game was given one.</summary>
    private OnlineSocialService? Online =>
        (_world.Services.Social is HandoverSocialService handover ? handover.Inner : _world.Services.Social) as OnlineSocialService;

    /// <summary>The service under the handover and the score server's: the one of this machine, whose screens the host draws.</summary>
    private static ISocialService? Unwrapped(ISocialService? social)
    {
        if (social is HandoverSocialService handover) social = handover.Inner;
        return social is OnlineSocialService online ? online.Local : social;
    }

    private void RequestClose(PosixSignalContext context)
    {
        context.Cancel = true; // the loop ends at the end of the frame
        Volatile.Write(ref _closeRequested, 1);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static string Percent(float scale) => $"{MathF.Round(scale * 100):0} %";

    /// <summary>
    /// Starts the frame's drawing with the 3D view: straight into the window at full size, or into a
    /// texture of the scaled size that is then stretched over the window (the UI is drawn after, sharp).
    /// </summary>
    private void DrawView(World world, int width, int height)
    {
        float scale = _scale.Scale;
        if (scale >= 1f)
        {
            if (_view.Id != 0) FreeView();
            Raylib.BeginDrawing();
            _renderer!.Draw(world, _shake.Offset, width, height);
            return;
        }
        int w = Math.Max(1, (int)MathF.Round(width * scale)), h = Math.Max(1, (int)MathF.Round(height * scale));
        if (_view.Id == 0 || _view.Texture.Width != w || _view.Texture.Height != h)
        {
            FreeView();
            _view = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_view.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_view);
        _renderer!.Draw(world, _shake.Offset, w, h);
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        // A render texture's rows run bottom to top: a negative source height turns it the right way up.
        Raylib.DrawTexturePro(_view.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private void FreeView()
    {
        if (_view.Id != 0) Raylib.UnloadRenderTexture(_view);
        _view = default;
    }

    /// <summary>Waits out the rest of the frame at the frame rate aimed at (none when it is 0).</summary>
    private void WaitForNextFrame(long start)
    {
        if (_settings.TargetFps <= 0) return;
        double left = 1.0 / _settings.TargetFps - (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        if (left > 0) Raylib.WaitTime(left);
    }

    private bool _pauseAsked;

    /// <summary>
    /// The one place the window's focus reaches the world: the app's pause and resume hooks, and on a
    /// loss of focus a pause request to the game (its pause panel). A suspension the host makes itself
    /// (a full-screen ad) does not come through here and asks for no pause.
    /// </summary>
    private void ReportFocus(bool background)
    {
        _log.Info(background ? "App paused: the window lost focus or was minimised" : "App resumed");
        // Handed over (and recorded) like any platform answer; the game sees it in this frame, where it
        // meets a full-screen ad's cover in one place (AppForeground).
        _world.Answers.Post(PlatformAnswers.App, background ? PlatformAnswers.Paused : PlatformAnswers.Resumed);
        if (background) _pauseAsked = true;
    }

    /// <summary>
    /// While a screen of the local social service is up the game gets no input: Esc, Enter or a
    /// click (press and release) closes the screen, typed or scripted. With a score server the
    /// leaderboard also takes Left and Right (the view), Up and Down (the row), W (watch the row's
    /// run) and clicks on a view's tab or a row's Watch button; while a run is watched, Esc, Enter
    /// or a click goes back to the board. Returns whether a screen is up.
    /// </summary>
    private bool HandleSocialScreen(bool pointerHeld, System.Numerics.Vector2 pointerAt)
    {
        var screen = LocalSocial?.Screen ?? SocialScreen.None;
        bool opened = screen == SocialScreen.Leaderboard && _screenBefore != SocialScreen.Leaderboard;
        _screenBefore = screen;
        if (LocalSocial is not { Screen: not SocialScreen.None } social)
        {
            _socialPress = false;
            _watch = null;
            return false;
        }
        if (opened && _boards != null)
        {
            _boards.View = BoardView.Global;
            _boards.Open(social.ShownBoard);
            _selected = -1;
        }
        bool close = false;
        foreach (var k in (ReadOnlySpan<Key>)[Key.Escape, Key.Enter])
        {
            if (!_input.Pressed(k)) continue;
            _input.Swallow(k);
            close = true;
        }
        bool click = false;
        if (pointerHeld) _socialPress = true;
        else if (_socialPress)
        {
            _socialPress = false;
            click = true;
        }
        if (_watch != null)
        {
            // The way back from a watched run: to the board it was picked from.
            if (close || click) _watch = null;
            return true;
        }
        if (_boards != null && screen == SocialScreen.Leaderboard && BoardKeys(click, pointerAt)) return true;
        if (close || click) social.Close();
        return true;
    }

    /// <summary>The server views' keys and clicks; true when one was used (the screen stays up).</summary>
    private bool BoardKeys(bool click, System.Numerics.Vector2 at)
    {
        var overlay = _social!;
        int views = LeaderboardOverlay.ViewNames.Length;
        if (Take(Key.Left) || Take(Key.Right))
        {
            int step = _lastTaken == Key.Left ? -1 : 1;
            _boards!.View = (BoardView)(((int)_boards.View + step + views) % views);
            _selected = -1;
            return true;
        }
        var rows = overlay.Rows;
        // Until a row is chosen, the player's own (else the first) once the rows are here.
        if (_selected < 0 && rows.Count > 0)
        {
            _selected = 0;
            for (int i = 0; i < rows.Count; i++)
                if (rows[i].Own) { _selected = i; break; }
        }
        if (Take(Key.Up)) { _selected = Math.Max(0, _selected - 1); return true; }
        if (Take(Key.Down)) { _selected = Math.Min(Math.Max(0, rows.Count - 1), _selected + 1); return true; }
        if (Take(Key.W))
        {
            if (_selected >= 0 && _selected < rows.Count) Watch(rows[_selected]);
            return true;
        }
        if (!click) return false;
        for (int t = 0; t < views; t++)
            if (Raylib.CheckCollisionPointRec(at, overlay.TabBoxes[t]))
            {
                _boards!.View = (BoardView)t;
                _selected = -1;
                return true;
            }
        foreach (var (box, row) in overlay.WatchBoxes)
            if (Raylib.CheckCollisionPointRec(at, box) && row < rows.Count)
            {
                _selected = row;
                Watch(rows[row]);
                return true;
            }
        return false;
    }

    private Key _lastTaken;

    private bool Take(Key k)
    {
        if (!_input.Pressed(k)) return false;
        _input.Swallow(k);
        _lastTaken = k;
        return true;
    }

    private void Watch(BoardLine line)
    {
        if (line.Run <= 0 || _boards == null || _boards.View == BoardView.ThisMachine) return;
        _watch = new RunWatch(_boards.Online.Client, line, _world.Scenes, _log);
    }

    /// <summary>The window's own keys. The help does not open or close under a full-screen ad, which takes Esc.</summary>
    private void HandleHostKeys(bool adUp)
    {
        if (_input.Pressed(Key.F11))
        {
            _prefs.SetFullscreen(!_fullscreen);
            _input.Swallow(Key.F11);
        }
        bool typing = _world.Ui.FocusedField != null;
        if (!typing && !adUp && _input.Pressed(Key.H))
        {
            _ui!.HelpVisible = !_ui.HelpVisible;
            if (_ui.HelpVisible) _pauseAsked = true; // the help pauses the game under it
            _input.Swallow(Key.H);
        }
        if (!typing && _input.Pressed(Key.M))
        {
            _prefs.SetSoundOn(!_prefs.SoundOn);
            _input.Swallow(Key.M);
        }
        if (!adUp && _ui!.HelpVisible && _input.Pressed(Key.Escape))
        {
            _ui.HelpVisible = false;
            _input.Swallow(Key.Escape);
        }
    }

    /// <summary>Applies the player's settings when they changed: sound, volume, fullscreen.</summary>
    private void ApplyPrefs()
    {
        if (_prefs.Version == _appliedPrefs) return;
        _appliedPrefs = _prefs.Version;
        _audio.SetVolume(_prefs.SoundOn, _prefs.Volume / 100f);
        _ui!.Muted = !_prefs.SoundOn || _prefs.Volume == 0;
        if (_prefs.Fullscreen != _fullscreen)
        {
            if (!_fullscreen) _windowed = CurrentWindow();
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = _prefs.Fullscreen;
            if (!_fullscreen && _windowed is { } w) PlaceWindow(w);
        }
    }

    private WindowPlacement? _windowed;

    private static WindowPlacement CurrentWindow()
    {
        var pos = Raylib.GetWindowPosition();
        return new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Sizes and places the window as <paramref name="w"/> fitted to the monitors (a stored spot may be on a monitor unplugged since, or larger than any); returns where it went.</summary>
    private static WindowPlacement PlaceWindow(WindowPlacement w)
    {
        w = FitToMonitors(w);
        Raylib.SetWindowSize(w.Width, w.Height);
        Raylib.SetWindowPosition(w.X, w.Y);
        return w;
    }

    private static WindowPlacement FitToMonitors(WindowPlacement w)
    {
        Span<WindowPlacement> monitors = stackalloc WindowPlacement[8];
        int count = Math.Clamp(Raylib.GetMonitorCount(), 0, monitors.Length);
        for (int m = 0; m < count; m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            monitors[m] = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
        return AppSettings.FitToMonitors(w, monitors[..count]);
    }

    /// <summary>
    /// Closes in order, each step on its own, so one that fails stops none after it: the save first,
    /// then the recording, the GPU resources, the audio device and the window. Each failure is
    /// logged; the first is kept for <see cref="Run"/>.
    /// </summary>
    private void Shutdown()
    {
        // A replay leaves the settings and the store as the session ended: its end state is compared.
        if (_settings.Player == null) Closing("saving the store", SaveOnExit);
        Closing("finishing the session recording", () => _settings.Recorder?.Finish());
        Closing("freeing the GPU resources", () =>
        {
            FreeView();
            _renderer?.Dispose();
            _text?.Dispose();
            _textures?.Dispose();
        });
        Closing("closing the audio device", _audio.Dispose);
        Closing("closing the window", Raylib.CloseWindow);
    }

    private void Closing(string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            _log.Error($"Closing: {what} failed: {e.GetType().Name}: {e.Message}");
            _closingFailure ??= e;
        }
    }

    /// <summary>
    /// Saves the settings and the store, as the window closes or from the last resort; the window's
    /// place only on the window's thread (the window library is not to be called from another).
    /// </summary>
    public void SaveOnExit()
    {
        if (Environment.CurrentManagedThreadId == _windowThread && Raylib.IsWindowReady() && _settings.UseStoredWindow)
            _prefs.RememberWindow(FitToMonitors(_fullscreen ? _windowed ?? CurrentWindow() : CurrentWindow()));
        _prefs.Save(_world.Store);
        _world.Store.Save();
    }
}
