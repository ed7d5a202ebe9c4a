namespace Brunela.Game.Scenes;

/// <summary>
/// Requests from the game to the app around it, one instance per world
/// (<c>world.Shared&lt;AppControl&gt;()</c>). The desktop host reads it after each frame.
/// </summary>
public sealed class AppControl
{
    /// <summary>The player asked to leave: the host closes the window.</summary>
    public bool QuitRequested;
}
