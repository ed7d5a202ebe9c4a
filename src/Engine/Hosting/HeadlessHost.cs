using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brunela.Engine.Hosting;

/// <summary>
/// Runs a world without a window: a manual clock stepped one fixed frame at a time, a scripted
/// pointer, a fixed seed and the headless services for every platform service. The same seed and script give
/// the same run.
/// </summary>
public sealed class HeadlessHost
{
    private Vector2 _pointer;
    private bool _held;

    public HeadlessHost(ulong seed = 1, float frameTime = 1f / 60f, SceneRegistry? scenes = null, Services? services = null,
        int width = 1280, int height = 720, bool rethrowErrors = true)
    {
        FrameTime = frameTime;
        Services = services ?? Services.InMemory();
        World = new World(new WorldOptions
        {
            Seed = seed,
            Services = Services,
            Scenes = scenes,
            RethrowErrors = rethrowErrors,
            ScreenWidth = width,
            ScreenHeight = height,
        });
    }

    public World World { get; }
    public Services Services { get; }
    public float FrameTime { get; set; }

    public HeadlessLog Log => Double<HeadlessLog>(Services.Log, "log");
    public HeadlessAudio Audio => Double<HeadlessAudio>(Services.Audio, "audio");
    public HeadlessStore Store => Double<HeadlessStore>(Services.Store, "store");
    public HeadlessVibration Vibration => Double<HeadlessVibration>(Services.Vibration, "vibration");
    public HeadlessUrlOpener Urls => Double<HeadlessUrlOpener>(Services.Urls is HandoverUrlOpener h ? h.Inner : Services.Urls, "URL opener");
    public HeadlessWebClient Web => Double<HeadlessWebClient>(Services.Web is HandoverWebClient h ? h.Inner : Services.Web, "web client");
    public HeadlessWallClock Clock => Double<HeadlessWallClock>(Services.Clock is HandoverWallClock h ? h.Inner : Services.Clock, "wall clock");

    /// <summary>The headless service behind a service, or a clear failure when the host was given another kind.</summary>
    private static T Double<T>(object service, string what) where T : class =>
        service as T ?? throw new InvalidOperationException(
            $"this host's {what} is a {service.GetType().Name}, not the {typeof(T).Name} this accessor reads; read the service you passed in directly");

    /// <summary>Builds a scene from a function and loads it.</summary>
    public HeadlessHost Load(string name, Action<World> builder)
    {
        World.LoadScene(name, builder);
        return this;
    }

    public HeadlessHost Load(string registeredScene)
    {
        World.LoadScene(registeredScene);
        return this;
    }

    /// <summary>One frame of <see cref="FrameTime"/> (or the given real time).</summary>
    public void Step(float? frameTime = null)
    {
        World.Input.SetPointer(_pointer, _held);
        World.Step(frameTime ?? FrameTime);
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / FrameTime);
        Steps(frames);
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, checking before each; false when
    /// <paramref name="seconds"/> of real (unscaled) frame time pass first, so a frozen clock still ends the wait.
    /// </summary>
    public bool StepUntil(Func<bool> condition, float seconds)
    {
        int frames = (int)(seconds / FrameTime) + 1;
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// <see cref="StepUntil(Func{bool}, float)"/> that fails, naming <paramref name="waitedFor"/> (by default the
    /// condition's source text), when the condition never held; returns the game time at which it held.
    /// </summary>
    public float StepUntilOrFail(Func<bool> condition, float seconds, [CallerArgumentExpression(nameof(condition))] string waitedFor = "")
    {
        if (!StepUntil(condition, seconds))
            throw new TimeoutException($"waited {seconds} s of frames for {waitedFor}; it never happened (game time {World.Time.ClockTime:0.###} s)");
        return World.Time.ClockTime;
    }

    /// <summary>Steps until game time reaches <paramref name="clockTime"/>; fails if it does not within that much real time and a second.</summary>
    public void RunTo(float clockTime)
    {
        float left = MathF.Max(0f, clockTime - World.Time.ClockTime);
        StepUntilOrFail(() => World.Time.ClockTimeExact + 1e-6 >= clockTime, left + 1f, $"game time {clockTime} s");
    }

    public void PointerDown(Vector2 screen) { _pointer = screen; _held = true; }
    public void PointerMove(Vector2 screen) => _pointer = screen;
    public void PointerUp() => _held = false;

    /// <summary>Presses, holds for a frame and releases at a screen point (pixels, origin bottom-left).</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>Clicks the centre of a UI object.</summary>
    public void Click(SceneObject uiObject)
    {
        if (!World.Ui.TryGetRect(uiObject, out var r, out _)) throw new InvalidOperationException($"\"{uiObject.Name}\" is not on a canvas");
        Tap(r.Center);
    }

    public void PressKey(Key key)
    {
        World.Input.SetKey(key, true);
        Step();
        World.Input.SetKey(key, false);
        Step();
    }

    public void Type(string text)
    {
        World.Input.Type(text);
        Step();
    }
}
