namespace Brunela.Engine.Hosting;

/// <summary>
/// Requests from the game to the app around it, one instance per world
/// (<c>world.Shared&lt;AppRequests&gt;()</c>). The desktop host reads it after each frame.
/// </summary>
public sealed class AppRequests
{
    /// <summary>The player asked to leave: the host closes the window.</summary>
    public bool QuitRequested;
}
