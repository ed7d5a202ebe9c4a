using Brunela.Engine;
using Brunela.Game.UI;

namespace Brunela.Game.RedLight;

/// <summary>
/// The red-light scene's controls: starting a level, going back to the menu, and the doll's eyes as
/// it faces the field. A start hides the panels and the backdrop, respawns the runner (which puts
/// the computer runners back, not ready), calls off any ready signal of theirs still pending from
/// before and holds the doll while the "3, 2, 1" cue runs; the level itself (its clock and the
/// doll's cycle) starts at GO, when the runner is ready and re-arms the computer runners, so nobody
/// runs and no time is lost before it.
/// </summary>
public sealed class RedLightRound : Behaviour
{
    public dolly Doll = null!;
    public jugador Runner = null!;
    public SceneObject Backdrop = null!;
    public CPanel[] Panels = Array.Empty<CPanel>();
    public RoundFeedback? Feedback;
    public FollowCamera? Camera;
    public LevelLook? Look;

    private int _lastStartFrame = -1;
    private int _lastSentido;
    private bool _waitingForGo;
    private readonly List<AiRunner> _computerRunners = new();

    /// <summary>Starts a level. Several controls may ask in one frame (two panels on screen): one start only.</summary>
    public void Empieza()
    {
        int frame = Time.FrameCount;
        if (frame == _lastStartFrame) return;
        _lastStartFrame = frame;
        foreach (var p in Panels)
            if (p.Owner.ActiveSelf) p.Muestra(false);
        Backdrop.SetActive(false);
        Doll.Espera();
        Runner.ReiniciaJugador();
        World.FindAll(_computerRunners);
        foreach (var ai in _computerRunners) ai.AnulaListo();
        _waitingForGo = true;
        Feedback?.LevelStarted();
        Look?.Apply(Doll.Nivel);
        Camera?.Snap();
    }

    /// <summary>GO: the level starts (the doll's restart: clock, turns, green light).</summary>
    public void Arranca()
    {
        _waitingForGo = false;
        Doll.ReiniciaDolly();
        Feedback?.Go();
    }

    public void VolverMenu() => World.LoadScene(GameScenes.Menu);

    /// <summary>Leaves the app (the host saves the store as it closes).</summary>
    public void Salir()
    {
        World.Shared<AppRequests>().QuitRequested = true;
        Log.Info("Quit requested from the pause panel");
    }

    protected override void EveryFrame()
    {
        if (_waitingForGo && !Runner.Naciendo) Arranca();
        int s = Doll.sentido;
        if (s == dolly.FacingField && _lastSentido != dolly.FacingField) Doll.AnimaOjos();
        _lastSentido = s;
    }
}
