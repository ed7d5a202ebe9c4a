using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>Class-wide state of the animated panels, one instance per world.</summary>
public sealed class CPanelShared
{
    /// <summary>Panels whose clip routine is playing.</summary>
    public int uiAnimation;
}

/// <summary>
/// A screen panel shown or hidden with one call. It activates itself and plays its show clip, or
/// plays its hide clip and deactivates itself at the clip's end. The clips are stepped here on
/// unscaled time, so a panel animates while the game is frozen (time scale 0).
/// </summary>
public sealed class CPanel : Behaviour
{
    private CPanelShared? _shared;

    /// <summary>Not read by the panel; cleared each time it is enabled.</summary>
    public bool freez;

    private bool _isPlaying;

    /// <summary>Clip that hides the panel; empty for none.</summary>
    public string hide = "";

    /// <summary>Clip that shows the panel; empty for none.</summary>
    public string show = "";

    private string currentClip = "";
    private ClipPlayer? anim;

    // The last routine started for the hide clip, and that clip's name: the routine ends when it
    // switches the panel off, or when the panel is switched off by anyone else.
    private Routine? _hideRoutine;
    private string _hideClip = "";

    private CPanelShared Shared => _shared ??= World.Shared<CPanelShared>();

    // A panel that has never been active has not been created yet; look the player up then.
    private ClipPlayer? Anim => anim ??= Get<ClipPlayer>();

    /// <summary>Number of panels in this world whose clip routine is playing.</summary>
    public int uiAnimation
    {
        get => Shared.uiAnimation;
        set => Shared.uiAnimation = value;
    }

    /// <summary>This panel's clip routine is playing; each change moves <see cref="uiAnimation"/> by one.</summary>
    public bool isPlaying
    {
        get => _isPlaying;
        private set
        {
            if (_isPlaying == value) return;
            _isPlaying = value;
            uiAnimation += value ? 1 : -1;
        }
    }

    /// <summary>
    /// The panel is on its way out: active, with a routine of its hide clip still to finish, at
    /// whose end the panel switches itself off. This holds up to that last step, also in the frame
    /// after the clip has reached its end and before the routine has run again; a show asked
    /// meanwhile is ignored by the panel, so a caller that needs it up switches it off first.
    /// </summary>
    public bool Hiding => Owner.ActiveSelf && _hideRoutine is { IsDone: false } && _hideClip == hide;

    protected override void OnCreate()
    {
        anim = Get<ClipPlayer>();
        _shared = World.Shared<CPanelShared>();
    }

    protected override void OnEnable() => freez = false;

    /// <summary>Shows (true) or hides (false) the panel with its clip.</summary>
    public void Muestra(bool vis) => SetVisible(vis, false);

    public void SetVisible(bool visible, bool immediate)
    {
        if (Owner.ActiveSelf == visible) return;
        currentClip = "";
        if (visible)
        {
            Owner.SetActive(true);
            var first = Owner.Child(0);
            if (first != null)
            {
                var p = first.Placement.LocalPosition;
                first.Placement.LocalPosition = p with { Y = 0f };
            }
            else Log.Warning($"Panel \"{Owner.Name}\" has no child to reset");
            if (string.IsNullOrEmpty(show)) return;
            currentClip = show;
        }
        else
        {
            if (string.IsNullOrEmpty(hide))
            {
                Owner.SetActive(false);
                return;
            }
            currentClip = hide;
        }

        if (immediate)
        {
            var state = StateOf(currentClip);
            if (state != null) state.Time = state.Length;
            return;
        }
        Start(currentClip);
    }

    /// <summary>Starts the clip routine for <paramref name="clip"/>.</summary>
    public void Play(string clip) => Start(clip);

    /// <summary>Starts the clip routine for <paramref name="clip"/> unless this panel is already playing.</summary>
    public void PlayClip(string clip)
    {
        if (isPlaying) return;
        Start(clip);
    }

    private void Start(string clip)
    {
        var routine = StartRoutine(PlayClipRoutine(clip));
        if (clip == hide && !string.IsNullOrEmpty(clip))
        {
            _hideRoutine = routine;
            _hideClip = clip;
        }
    }

    /// <summary>
    /// Plays <paramref name="clip"/> from its start, one step of unscaled frame time (capped at the
    /// engine's maximum) per frame, sampling the pose by hand so the player does not advance it on
    /// game time. At the end of the hide clip the panel deactivates itself.
    /// </summary>
    public IEnumerator<Wait> PlayClipRoutine(string clip)
    {
        isPlaying = true;
        var player = Anim;
        var state = StateOf(clip);
        if (player != null && state != null)
        {
            player.Play(clip);
            state.Time = 0f;
            while (state.Time < state.Length)
            {
                state.Enabled = true;
                state.Time += Time.UnscaledFrameTime;
                player.Sample();
                state.Enabled = false;
                yield return Wait.NextFrame;
            }
        }
        isPlaying = false;
        if (clip == hide) Owner.SetActive(false);
    }

    // A clip missing from the player counts as a clip of no length: the panel still ends up
    // shown or hidden instead of stalling half-way.
    private ClipState? StateOf(string clip)
    {
        var state = Anim?.State(clip);
        if (state == null) Log.Warning($"Panel \"{Owner.Name}\" has no clip \"{clip}\"");
        return state;
    }
}
