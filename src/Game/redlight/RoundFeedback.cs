using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.RedLight;

/// <summary>
/// What the red-light HUD tells the player beyond the round's own texts: the "3, 2, 1" cue while
/// the runner gets ready and the doll is held (a press then shows "Not yet!"), "GO!" as the level
/// starts, the STOP/GO badge and the lamp's sign by shape as well as colour, the celebration at the finish (confetti and a cheer), and the
/// best score of the round, kept in the store under <see cref="BestKey"/> and written only when beaten
/// and then reported to the scores board.
/// </summary>
public sealed class RoundFeedback : Behaviour
{
    public const string BestKey = "redlight.best";
    public const string NewBestText = "New best!";
    public const float GoShown = 0.8f;
    public const float NotYetShown = 0.7f;

    private static readonly string[] Counts = ["3", "2", "1"];

    public dolly Doll = null!;
    public jugador Runner = null!;
    public Light Lamp = null!;
    public UiText Cue = null!;
    public UiText NotYet = null!;
    public SceneObject Badge = null!;
    public UiImage BadgeShape = null!;
    public UiText BadgeText = null!;
    public Sprite StopSprite = null!, GoSprite = null!;
    public WorldText? LampSign;
    public SceneObject Confetti = null!;
    public SoundSource Sound = null!;
    public SoundClip Cheer = null!;
    public UiText[] BestTexts = [];
    public UiText NewBest = null!;

    private float _startedAt = float.NegativeInfinity;
    private float _goAt = float.NegativeInfinity;
    private float _notYetUntil = float.NegativeInfinity;
    private bool _wasWinner;
    private int _light = -1;

    /// <summary>The best points total kept in the store (0 without one).</summary>
    public int Best { get; private set; }

    /// <summary>The last win beat the best score.</summary>
    public bool BeatBest { get; private set; }

    protected override void BeforeFirstFrame()
    {
        var store = World.Store;
        int stored = store.HasKey(BestKey) ? store.GetInt(BestKey, int.MinValue) : 0;
        if (stored < 0)
        {
            Log.Warning($"Red light: \"{BestKey}\" in the store is not a score; counting from 0");
            stored = 0;
        }
        Best = stored;
        ShowBest();
        // Signed in for the scores board: a new best is reported to it.
        World.Services.Social?.Authenticate(static _ => { });
        Cue.Text = "";
        NotYet.Text = "";
        Badge.SetActive(false);
        NewBest.Owner.SetActive(false);
    }

    /// <summary>A level is about to start: the cue counts down from now.</summary>
    public void LevelStarted()
    {
        _startedAt = Time.ClockTime;
        _goAt = float.NegativeInfinity;
        _notYetUntil = float.NegativeInfinity;
        _wasWinner = false;
        BeatBest = false;
        NewBest.Owner.SetActive(false);
        Badge.SetActive(false); // the count has the screen until GO
    }

    /// <summary>GO: the level has started.</summary>
    public void Go()
    {
        _goAt = Time.ClockTime;
        Badge.SetActive(true);
        Cue.Text = "GO!"; // in this frame, whichever behaviour steps first
    }

    /// <summary>A run or stop press came while the runner was not ready yet.</summary>
    public void PressedTooSoon()
    {
        if (Runner.Naciendo && float.IsFinite(_startedAt)) _notYetUntil = Time.ClockTime + NotYetShown;
    }

    protected override void EveryFrame()
    {
        float now = Time.ClockTime;
        float since = now - _startedAt;

        // 3, 2, 1 while the doll is held and the runner gets ready; GO as the level starts.
        string cue = "";
        if (Doll.Held && since >= 0f) cue = Counts[Math.Clamp((int)since, 0, 2)];
        else if (now - _goAt < GoShown) cue = "GO!";
        Cue.Text = cue; // the text changes (and is redrawn) only when it differs
        string notYet = now < _notYetUntil && Runner.Naciendo ? "Not yet!" : "";
        NotYet.Text = notYet;

        // The light by shape too: an octagon that says STOP, a disc that says GO.
        int light = Lamp.Color.SquaredDistance(Color.Green) < 1e-10f ? 1 : 0;
        if (light != _light)
        {
            _light = light;
            BadgeShape.Sprite = light == 1 ? GoSprite : StopSprite;
            BadgeText.Text = light == 1 ? "GO" : "STOP";
            if (LampSign != null)
            {
                LampSign.Text = light == 1 ? "GO" : "STOP";
                LampSign.Background = light == 1 ? new Color(0.05f, 0.45f, 0.2f, 0.9f) : new Color(0.6f, 0.05f, 0.07f, 0.9f);
            }
        }

        // The finish: confetti, a cheer, and the best score if it was beaten.
        if (Runner.Ganador && !_wasWinner) Celebrate();
        _wasWinner = Runner.Ganador;
    }

    private void Celebrate()
    {
        var at = Runner.Placement.Position;
        var burst = World.Spawn(Confetti, at + new Vector3(1.5f, 0f, 0f), Quaternion.Identity);
        World.Remove(burst, 3f);
        Sound.PlayOneShot(Cheer);
        if (Doll.Puntos > Best)
        {
            Best = Doll.Puntos;
            BeatBest = true;
            World.Store.SetInt(BestKey, Best);
            World.Store.Save();
            var log = Log;
            World.Services.Social?.ReportScore(Best, ScoreProtocol.RedLightBoard,
                ok => log.Info(ok ? "Red light: best score reported" : "Red light: the best score could not be reported"));
            NewBest.Owner.SetActive(true);
            ShowBest();
        }
    }

    private void ShowBest()
    {
        string text = $"Best: {Best}";
        foreach (var t in BestTexts) t.Text = text;
    }
}
