using System.Globalization;
using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Config;

namespace Brunela.Game.Spiders;

/// <summary>
/// The scene's wiring around the manager: the restart control (a new game, and the menu panel
/// goes), accepting a continue (the rewarded video, the panel goes, time runs again), the way back
/// to the app menu, and which HUD controls show: pause only while a game is playing, bomb and
/// home only while playing and not paused, the key help's how-to-play lines while a game is on.
/// </summary>
public sealed class SpiderControls : Behaviour
{
    public manager Manager = null!;
    public SpiderHud Hud = null!;

    private int _lastRestartFrame = -1;
    private int _shownBest = -1;

    /// <summary>The restart control: one new game per frame, however many controls ask.</summary>
    public void Reinicia()
    {
        int frame = Time.FrameCount;
        if (frame == _lastRestartFrame) return;
        _lastRestartFrame = frame;
        Manager.Restart();
        Hud.PanelGameover.Muestra(false);
    }

    /// <summary>The more-lives offer while another one is left after it.</summary>
    public const string OfferAgain = "Watch a short video to play on?\nNo lives come back: lose one more\nand you get this offer once more.";

    /// <summary>The last more-lives offer.</summary>
    public const string OfferLast = "Watch a short video to play on?\nNo lives come back: lose one more\nand the game is over.";

    /// <summary>The more-lives panel's accept: the rewarded video, and the game goes on with the lives it has.</summary>
    public void AceptaVidas()
    {
        var ads = World.Find(SceneNames.Ads);
        if (ads != null) Send(ads, nameof(Menu.MuestraVideo), Receiver.Optional);
        Hud.PanelMasVidas.Muestra(false);
        Time.Thaw(FreezeReason.MoreLives);
    }

    public void VolverMenu() => World.LoadScene(GameScenes.Menu);

    protected override void EveryFrame()
    {
        var m = Manager;
        // The host asks for a pause (the window lost the focus, the help went up): the pause
        // control pauses a running game, as its own key P does; a paused game stays paused.
        if (Input.PauseRequested && !m.Pausa && Hud.Pausa.Owner.ActiveInHierarchy && Hud.Pausa.Visible && Hud.Pausa.Interactable)
            Hud.Pausa.Click();
        bool playing = !m.Final && !Hud.PanelNivelUp.Owner.ActiveSelf && !Hud.PanelMasVidas.Owner.ActiveSelf;
        // Paused, the pause panel takes the controls (its Resume is P, like the HUD's pause).
        Show(Hud.Pausa.Owner, playing && !m.Pausa);
        Show(Hud.Home.Owner, playing && !m.Pausa);
        Show(Hud.Bomba.Owner, playing && !m.Pausa);
        ShowPausePanel(m.Pausa);
        // The offer says what going on gives: a last offer (no continue left after it) ends the game at the next lost life.
        if (Hud.PanelMasVidas.Owner.ActiveSelf) Hud.Offer.Text = m.RegaloVidas > 1 ? OfferAgain : OfferLast;
        Show(Hud.HowToPlay, !m.Final);

        // The best score under the menu's title, redone only when it changes.
        int best = World.Store.GetInt(manager.RecordKey, 0);
        if (best != _shownBest)
        {
            _shownBest = best;
            Hud.Best.Text = best > 0 ? "Best: " + best.ToString(CultureInfo.InvariantCulture) : "";
        }
        Hud.UpdatePanelLook(m.puntos);
    }

    private void ShowPausePanel(bool on)
    {
        var panel = Hud.Paused;
        bool up = panel.ActiveSelf || Hud.Settings.Owner.ActiveSelf;
        if (on == up) return;
        if (on)
        {
            panel.SetActive(true);
            World.Ui.Focus(null);
            World.Ui.Modal = panel;
        }
        else
        {
            Hud.Settings.Close();
            panel.SetActive(false);
            if (World.Ui.Modal == panel) World.Ui.Modal = null;
        }
    }

    private static void Show(SceneObject o, bool on)
    {
        if (o.ActiveSelf != on) o.SetActive(on);
    }
}
