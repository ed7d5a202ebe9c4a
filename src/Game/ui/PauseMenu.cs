using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// The player's pause: Esc or P, or the host's pause request (the window lost the focus, the help
/// went up), freezes the world (<see cref="World.Pause"/>) under <see cref="Panel"/>, which then takes
/// every control; Resume (its button, Esc or P) lets the game go on. While a text field has the focus
/// Esc and P belong to it. A key that opened or closed the pause in a frame does nothing more.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string PausedLine = "Game paused";
    public const string ResumedLine = "Game resumed";

    /// <summary>The pause panel: shown while paused, the only UI that takes input then.</summary>
    public SceneObject Panel = null!;

    /// <summary>A panel opened from the pause panel (settings): while it is up, its own keys rule.</summary>
    public SceneObject? Over;

    /// <summary>While this is up (the round's start and end cards over their backdrop) nothing is being played, so no pause opens over it.</summary>
    public SceneObject? NotOver;

    private int _changedFrame = -1;
    private bool _typingLastFrame;

    public PauseMenu() => RunsWhilePaused = true;

    /// <summary>This pause menu froze the world.</summary>
    public bool IsOpen { get; private set; }

    protected override void EveryFrame()
    {
        bool typing = World.Ui.FocusedField != null || _typingLastFrame;
        _typingLastFrame = World.Ui.FocusedField != null;
        if (_changedFrame == Time.FrameCount) return;
        bool key = !typing && (Input.KeyPressed(Key.Escape) || Input.KeyPressed(Key.P));
        if (!IsOpen)
        {
            if (!World.Paused && (key || Input.PauseRequested) && NotOver is not { ActiveInHierarchy: true }) Open();
        }
        else if (Input.KeyPressed(Key.P) && !typing && Over is not { ActiveInHierarchy: true })
        {
            Close();
        }
    }

    /// <summary>Pauses the game under the panel.</summary>
    public void Open()
    {
        if (IsOpen || World.Paused) return;
        IsOpen = true;
        _changedFrame = Time.FrameCount;
        World.Ui.Focus(null);
        World.Pause();
        Panel.SetActive(true);
        World.Ui.Modal = Panel;
        Log.Info(PausedLine);
    }

    /// <summary>Hides the panel and lets the game go on, with the time scale it had.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        _changedFrame = Time.FrameCount;
        Over?.SetActive(false);
        Panel.SetActive(false);
        if (World.Ui.Modal == Panel) World.Ui.Modal = null;
        World.Resume();
        Log.Info(ResumedLine);
    }
}
