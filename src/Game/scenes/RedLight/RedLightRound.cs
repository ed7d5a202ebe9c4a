using Brunela.Engine;
using Brunela.Game.RedLight;
using Brunela.Game.UI;

namespace Brunela.Game.Scenes.RedLight;

/// <summary>
/// The red-light scene's controls: starting a level (restart the doll and respawn the runner, hide
/// the panels and the backdrop), going back to the menu, and the doll's eyes as it faces the field.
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

    /// <summary>Starts a level. Several controls may ask in one frame (two panels on screen): one start only.</summary>
    public void Empieza()
    {
        int frame = Time.FrameCount;
        if (frame == _lastStartFrame) return;
        _lastStartFrame = frame;
        foreach (var p in Panels)
            if (p.Owner.ActiveSelf) p.Muestra(false);
        Backdrop.SetActive(false);
        Doll.ReiniciaDolly();
        Runner.ReiniciaJugador();
        Feedback?.LevelStarted();
        Look?.Apply(Doll.Nivel);
        Camera?.Snap();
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
        int s = Doll.sentido;
        if (s == dolly.FacingField && _lastSentido != dolly.FacingField) Doll.AnimaOjos();
        _lastSentido = s;
    }
}
