using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>
/// One source of what the window's frames take in: the live window, a script that stands in for a
/// part of it, or a recorded session in its place. The host's loop calls every driver at each point
/// of the frame, in the list's order, and a driver overrides the points it takes part in: a new
/// script is a driver, not a branch of the loop. Drivers are made once per run and allocate
/// nothing per frame.
/// </summary>
internal abstract class FrameDriver
{
    /// <summary>Once, as the window opens: what the driver may use of its host.</summary>
    public virtual void Attach(HostContext host) { }

    /// <summary>The run plays a recorded session: the world is left as the session ends (nothing saved on closing) and keeps the recorded text fields' characters.</summary>
    public virtual bool PlaysRecording => false;

    /// <summary>Loads the scene in the host's place (a replay starts its recorded one): whether it loaded, or null to leave it to the host.</summary>
    public virtual bool? LoadScene(string scene) => null;

    /// <summary>Adds this frame's key presses (<see cref="HostFrame.TryAddKey"/>); they reach the desktop's own keys too.</summary>
    public virtual void PressKeys(HostFrame frame) { }

    /// <summary>Stands in for what the window tells: a lost focus, the pointer.</summary>
    public virtual void Sense(HostFrame frame) { }

    /// <summary>Gives the world this frame's input.</summary>
    public virtual void Feed(HostFrame frame) { }

    /// <summary>Just before the world steps: requests to the game (a scripted ad).</summary>
    public virtual void BeforeStep(HostFrame frame) { }

    /// <summary>Steps the world in the host's place; true when it did (a replay).</summary>
    public virtual bool Step(HostFrame frame) => false;
}

/// <summary>What a frame driver may use of its host: its world, its input, its log, the social service's screens over the game, and the ads layer with its full-screen ads' controls (null without ads).</summary>
internal sealed record HostContext(World World, InputMapper Input, ILog Log, SocialScreens SocialScreens, SimulatedAdsLayer? Ads, HouseAdControls? AdControls);
