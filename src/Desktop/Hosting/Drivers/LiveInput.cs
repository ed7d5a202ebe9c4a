using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// The window's own input into the world: focus changes (lost or minimised → "paused", back →
/// "resumed", and a pause request on a loss, handed to the game as platform answers), the size the
/// game's screens get, and the pointer and keys, unless a full-screen ad or a screen of the local
/// social service has them. A script's lost focus or pointer (<see cref="HostFrame"/>) counts as
/// the window's.
/// </summary>
internal sealed class LiveInput : FrameDriver
{
    private World _world = null!;
    private InputMapper _input = null!;
    private ILog _log = null!;
    private SocialScreens _socialScreens = null!;
    private HouseAdControls? _adControls;
    private bool _background;

    public override void Attach(HostContext host) =>
        (_world, _input, _log, _socialScreens, _adControls) = (host.World, host.Input, host.Log, host.SocialScreens, host.AdControls);

    public override void Feed(HostFrame frame)
    {
        bool background = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized() || frame.FocusLost;
        if (background != _background)
        {
            _background = background;
            ReportFocus(frame, background);
        }

        _world.ScreenWidth = frame.Width;
        _world.ScreenHeight = frame.GameHeight;
        var (pointerAt, pointerHeld) = frame.Pointer ?? (Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        // A full-screen ad has every key and click; a pause asked for meanwhile waits until it closes.
        if (_adControls?.Take(_input, _world.Input, frame.Width, frame.Height, frame.GameHeight, pointerAt, pointerHeld) == true) return;
        bool socialUp = _socialScreens.HandleInput(_input, pointerHeld, pointerAt);
        if (!socialUp) _input.Sample(_world.Input, frame.GameHeight, frame.Pointer);
        if (frame.PauseAsked)
        {
            // Handed over (and recorded) like a platform answer, so a replay pauses where the session did.
            if (!socialUp) _world.Answers.Post(PlatformAnswers.App, PlatformAnswers.PauseAsked);
            frame.PauseAsked = false;
        }
    }

    /// <summary>
    /// The one place the window's focus reaches the world: the app's pause and resume hooks, and on a
    /// loss of focus a pause request to the game (its pause panel). A suspension the host makes itself
    /// (a full-screen ad) does not come through here and asks for no pause.
    /// </summary>
    private void ReportFocus(HostFrame frame, bool background)
    {
        _log.Info(background ? "App paused: the window lost focus or was minimised" : "App resumed");
        // Handed over (and recorded) like any platform answer; the game sees it in this frame, where it
        // meets a full-screen ad's cover in one place (AppForeground).
        _world.Answers.Post(PlatformAnswers.App, background ? PlatformAnswers.Paused : PlatformAnswers.Resumed);
        if (background) frame.PauseAsked = true;
    }
}
