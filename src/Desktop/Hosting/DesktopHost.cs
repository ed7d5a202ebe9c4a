using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// The desktop window and its frame loop. Each frame: input (the keys the desktop handles itself:
/// F11 or Alt+Enter fullscreen, M mute, H help, Esc closes the help; then its drivers: the live window's focus,
/// pointer and keys into the world, or the scripts and the recorded session that stand in for
/// them), the step (<see cref="World.Step"/> with the real frame time, which the world cuts to
/// <see cref="MaxRealFrameTime"/>), the drawing (the 3D view at the resolution
/// <see cref="RenderScaleGovernor"/> picks, stretched over the window, and the UI at the window's
/// own), the present, and the wait for the next frame. Closing the window saves the store, frees
/// the GPU resources on this thread, closes the audio device and then the window.
/// </summary>
internal sealed class DesktopHost
{
    /// <summary>Longest real time a desktop frame counts (the first frame, the one after a stall): the world's maximum frame time.</summary>
    public const float MaxRealFrameTime = 0.1f;

    private readonly World _world;
    private readonly RaylibAudio _audio;
    private readonly CameraShake _shake;
    private readonly ILog _log;
    private readonly HostSettings _settings;
    private readonly InputMapper _input = new();
    private readonly FrameDriver[] _drivers;
    private readonly bool _replaying;
    private readonly HostFrame _frame = new();
    private readonly AppSettings _prefs;
    private int _appliedPrefs = -1;
    private bool _fullscreen;

    private TextureCache? _textures;
    private TextPainter? _text;
    private Renderer3D? _renderer;
    private UiRenderer? _ui;
    private SocialScreens? _social;
    private RenderScaleGovernor _scale = new(1000.0 / 60, 1f);
    private RenderTexture2D _view; // the 3D view below full size; id 0 while none is made
    private int _closeRequested;

    // Ads: the simulated layer (null without ads) and its house ads over everything.
    private readonly SimulatedAdsLayer? _ads;
    private HouseAdOverlay? _adOverlay;
    private readonly HouseAdControls? _adControls;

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
        _drivers = [.. settings.Drivers];
        _replaying = Array.Exists(_drivers, d => d.PlaysRecording);
        world.Time.MaxFrameTime = MaxRealFrameTime;
        _prefs = world.Shared<AppSettings>();
        _input.Bindings = _prefs.Bindings;
        _targetFps = settings.TargetFps;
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

            bool software = QualityRules.IsSoftwareRenderer(GlRenderer);
            _textures = new TextureCache(_log, nearestMip: software && Quality == GraphicsQuality.Low);
            var fonts = FontKit.Load(_log);
            _text = new TextPainter(fonts);
            _renderer = new Renderer3D(_log, _textures, _text, software);
            _ui = new UiRenderer(_textures, _text) { Notice = _settings.Notice };
            if (_ads != null) _adOverlay = new HouseAdOverlay(_ads, _text, _world);
            _social = new SocialScreens(_world, _text, _log);
            // Text fields take only what the font draws; a replay keeps the recorded window's set.
            if (!_replaying) _world.Ui.Glyphs = fonts.Glyphs;
            _world.Ui.Measure = new FontMeasure(fonts);
            _log.Info($"Window: {Raylib.GetRenderWidth()}×{Raylib.GetRenderHeight()}, font {fonts.Source} ({fonts.Glyphs.Count} characters)");

            _world.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
            _world.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
            var context = new HostContext(_world, _input, _log, _social, _ads, _adControls);
            foreach (var driver in _drivers) driver.Attach(context);
            try
            {
                bool? loaded = null;
                foreach (var driver in _drivers) loaded ??= driver.LoadScene(scene);
                if (loaded == false) return 1;
                if (loaded == null)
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

    /// <summary>The frame loop: input, step, draw, present, wait, until the window closes or a frame ends the run.</summary>
    private int Loop(IFrameObserver? observer)
    {
        var frame = _frame;
        long last = Stopwatch.GetTimestamp();
        while (!Raylib.WindowShouldClose() && Volatile.Read(ref _closeRequested) == 0)
        {
            long start = Stopwatch.GetTimestamp();
            frame.Begin(_settings.FixedFrameTime ?? (float)((start - last) / (double)Stopwatch.Frequency));
            last = start;

            TakeInput(frame);
            long t1 = Stopwatch.GetTimestamp();
            Step(frame);
            long t2 = Stopwatch.GetTimestamp();
            // A watched run is drawn in place of the game.
            var shown = _social!.Watch?.World ?? _world;
            DrawView(shown, frame.Width, frame.Height);
            _renderer!.DrawLabels(shown, shown.ScreenWidth, shown.ScreenHeight);
            long t3 = Stopwatch.GetTimestamp();
            bool lastFrame = DrawUi(shown, frame);
            long t4 = Stopwatch.GetTimestamp();
            Present();
            long t5 = Stopwatch.GetTimestamp();
            FollowFrameCost(start, t5);
            WaitForNextFrame(start);
            long t6 = Stopwatch.GetTimestamp();

            if (observer != null && !observer.AfterFrame(Frame, new FrameTimings(Ms(t1 - start), Ms(t2 - t1), Ms(t3 - t2), Ms(t4 - t3), Ms(t5 - t4), Ms(t6 - t5)))) break;
            if (lastFrame || _world.Shared<AppRequests>().QuitRequested) break;
        }
        return frame.ExitCode;
    }

    /// <summary>
    /// The frame's input. Keys: raylib's press queue and what is held, the drivers' (scripted keys,
    /// a scripted pad) and the pads, all through the player's bindings, so scripted and pad presses
    /// reach the desktop's own keys too. Then the drivers: what scripts stand in for, the world's
    /// input, requests to the game.
    /// </summary>
    private void TakeInput(HostFrame frame)
    {
        foreach (var driver in _drivers) driver.PressKeys(frame);
        _input.Collect(frame.Keys, _world.Ui.FocusedField != null);
        CaptureBinding();

        // The game's screens are laid out above the banner; a full-screen ad takes the input and suspends the game.
        // No house ad promotes the screen on view.
        if (_ads != null) _ads.ScreenCreative = Brunela.Game.Ads.HouseAds.CreativeOf(_world.SceneName);
        bool adUp = _adOverlay?.FullScreenUp == true;
        HandleHostKeys(adUp);
        ApplyPrefs();
        int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
        frame.Layout(width, height, Math.Max(1, height - (_adOverlay?.BannerHeight(height) ?? 0)), adUp);
        foreach (var driver in _drivers) driver.Sense(frame);
        foreach (var driver in _drivers) driver.Feed(frame);
        foreach (var driver in _drivers) driver.BeforeStep(frame);
        AdvanceAds(frame.Dt);
    }

    /// <summary>The world's step: a driver's own (a replay), or the frame's time, none behind a full-screen ad.</summary>
    private void Step(HostFrame frame)
    {
        if (!DriverStepped(frame))
        {
            // Behind a full-screen ad the game stands still: no time passes for it, and its time is frozen for the ad.
            // A watched run plays instead: the game holds still under it too.
            if (frame.AdUp) _world.Time.Freeze(FreezeReason.AdCover);
            else _world.Time.Thaw(FreezeReason.AdCover);
            var watch = _social!.Watch;
            watch?.Advance();
            _world.Step(frame.AdUp || watch != null ? 0f : frame.Dt);
        }
        _shake.Advance(_world.Time.UnscaledFrameTime);
    }

    private bool DriverStepped(HostFrame frame)
    {
        foreach (var driver in _drivers)
            if (driver.Step(frame)) return true;
        return false;
    }

    /// <summary>The UI over the 3D view, then the overlays; the last frame of the run is written out if asked. Returns whether this is the last frame.</summary>
    private bool DrawUi(World shown, HostFrame frame)
    {
        _ui!.PadConnected = _input.PadConnected;
        var cursor = _input.Cursor;
        _ui.Cursor = cursor.Active && _social!.Watch == null
            ? (new System.Numerics.Vector2(cursor.Position.X, frame.GameHeight - cursor.Position.Y), cursor.Held) : null;
        _ui.Draw(shown);
        _social!.Draw(frame.GameHeight);
        _adOverlay?.Draw(frame.Width, frame.Height);
        Frame++;
        bool lastFrame = (_settings.FrameLimit is int limit && Frame >= limit) || frame.Ended;
        if (lastFrame && _settings.ScreenshotPath != null && !Screenshot.Capture(_settings.ScreenshotPath, _log)) frame.ExitCode = 1;
        return lastFrame;
    }

    private void Present()
    {
        Raylib.EndDrawing();
        _textures!.EndFrame();
        _text!.EndFrame();
    }

    /// <summary>The 3D view's resolution follows the frame's cost, on the machines where it does (see <see cref="RenderScaleGovernor"/>).</summary>
    private void FollowFrameCost(long start, long presented)
    {
        float scaleBefore = _scale.Scale;
        if (_scale.Observe(Ms(presented - start)))
            _log.Info($"Graphics: 3D view now at {Percent(_scale.Scale)} of the window (frames {(_scale.Scale < scaleBefore ? "over" : "well under")} budget)");
    }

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
        if (_targetFps <= 0) return;
        double left = 1.0 / _targetFps - (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        if (left > 0) Raylib.WaitTime(left);
    }

    /// <summary>
    /// While the settings wait for a new key or pad button, the keys go to it, not to the game (nor
    /// to the desktop's own keys): the first key or button pressed is handed over as a platform
    /// answer, recorded like any other, so a replay rebinds where the session did.
    /// </summary>
    private void CaptureBinding()
    {
        if (_prefs.Bindings.Capturing == null) return;
        _input.SwallowAll();
        if (_replaying) return;
        for (int i = 1; i < InputState.KeyCount; i++)
            if (_input.KeyboardPressed((Key)i))
            {
                _world.Answers.Post(InputBindings.AnswerKind, "key " + (Key)i);
                return;
            }
        for (int b = 1; b < HandInput.PadButtonCount; b++)
            if (_input.PadPressed((PadButton)b))
            {
                _world.Answers.Post(InputBindings.AnswerKind, "pad " + (PadButton)b);
                return;
            }
    }

    /// <summary>The window's own keys. The help does not open or close under a full-screen ad, which takes Esc.</summary>
    private void HandleHostKeys(bool adUp)
    {
        if (_input.Pressed(Key.F11))
        {
            _prefs.SetFullscreen(!_fullscreen);
            _input.Swallow(Key.F11);
        }
        // Alt+Enter too, as on most desktop programs; the Enter does not reach the game.
        if (_prefs.Bindings.Capturing == null && _input.KeyboardPressed(Key.Enter) &&
            (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)))
        {
            _prefs.SetFullscreen(!_fullscreen);
            _input.Swallow(Key.Enter);
        }
        bool typing = _world.Ui.FocusedField != null;
        if (!typing && !adUp && _input.Pressed(Key.H))
        {
            _ui!.HelpVisible = !_ui.HelpVisible;
            if (_ui.HelpVisible) _frame.PauseAsked = true; // the help pauses the game under it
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

    /// <summary>Applies the player's settings when they changed: sound, volume, fullscreen, motion, frame rate.</summary>
    private void ApplyPrefs()
    {
        if (_prefs.Version == _appliedPrefs) return;
        _appliedPrefs = _prefs.Version;
        _audio.SetVolume(_prefs.SoundOn, _prefs.Volume / 100f);
        _shake.Still = _prefs.ReducedMotion;
        ApplyFrameRate();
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
    private int _targetFps, _appliedFrameCap = -1;

    /// <summary>
    /// The player's frame rate: vsync (the display's pace, and at most the host's own frame rate) or
    /// a cap without vsync. raylib turns vsync on and off on an open window.
    /// </summary>
    private void ApplyFrameRate()
    {
        if (!_settings.UseStoredFrameRate || _prefs.FrameCap == _appliedFrameCap) return;
        _appliedFrameCap = _prefs.FrameCap;
        if (_prefs.FrameCap == 0)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            _targetFps = _settings.TargetFps;
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _targetFps = _prefs.FrameCap;
        }
        _log.Info(_prefs.FrameCap == 0 ? "Graphics: frames follow the display (vsync)" : $"Graphics: frames held to {_prefs.FrameCap} a second, without vsync");
    }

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
        if (!_replaying) Closing("saving the store", SaveOnExit);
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
