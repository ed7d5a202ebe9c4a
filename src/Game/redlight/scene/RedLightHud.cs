/*
 * Builds the red-light scene's screens in one pass: a HUD canvas, a panel canvas above it and a
 * pause canvas on top. The widgets that other code must write to or switch on and off are handed
 * out as properties. The button handlers reach the round, the doll, the runner and the feedback
 * through private fields that stay null until Wire fills them, so the screens can be built before
 * those objects exist. Construct first, then create the behaviours, then call Wire; until then a
 * press on a game control does nothing.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Content;
using Brunela.Game.UI;

namespace Brunela.Game.RedLight;

/// <summary>
/// The red-light screens: the HUD (countdown, level, points, run and stop, the name sign, the
/// crosshair) and the animated panels (start, level complete, final) over a dimmed backdrop.
/// </summary>
public sealed class RedLightHud
{
    /// <summary>
    /// Lengths in seconds of the panels' show and hide clips. The keyframes in Panel are derived
    /// from them, so changing a length here stretches the motion without touching the curves.
    /// </summary>
    private const float PanelIn = 0.45f;
    private const float PanelOut = 0.35f;

    private readonly World _w;
    private readonly SceneObject _hud;
    /// <summary>
    /// Null until Wire runs, which is why the handlers use null-conditional calls.
    /// </summary>
    private RedLightRound? _round;
    private dolly? _doll;
    private jugador? _runner;

    /// <summary>
    /// The build order matters in two places: a card receives whatever is added between its Panel
    /// call and the next, and the pause menu needs the backdrop to exist.
    /// </summary>
    public RedLightHud(World w, GameContent c)
    {
        _w = w;
        _hud = UiKit.Canvas(w, "HUD");
        var panels = UiKit.Canvas(w, "Panels", 1);

        // Countdown at the top, level on the left, points on the right: one style of box for all.
        UiKit.Add(w, _hud, "TimeBack", new UiImage { Color = HudBox, CornerRadius = 18f },
            anchor: UiKit.Top, at: new(0f, -16f), size: new(220f, 76f));
        // The opening text equals what the doll's clock shows for 1 minute 30, so the display does
        // not jump when a level is first prepared.
        Tiempo = UiKit.Add(w, _hud, "Tiempo", new UiText { Text = "01:30", FontSize = 54f },
            anchor: UiKit.Top, at: new(0f, -20f), size: new(220f, 70f));
        UiKit.Add(w, _hud, "LevelBack", new UiImage { Color = HudBox, CornerRadius = 18f },
            anchor: UiKit.TopLeft, at: new(20f, -16f), size: new(190f, 76f));
        Localized.Bind(w, UiKit.Add(w, _hud, "LevelLabel", new UiText { FontSize = 20f, Color = new Color(1f, 0.85f, 0.4f), Align = TextAlign.Left },
            anchor: UiKit.TopLeft, at: new(36f, -20f), size: new(160f, 26f)), "redlight.hud.level");
        // Starts at "1" to agree with the doll's initial level; the doll writes this text only on
        // a win or after the last shot, not at the start of a level.
        Nivel = UiKit.Add(w, _hud, "txtNivel", new UiText { Text = "1", FontSize = 40f, Align = TextAlign.Left },
            anchor: UiKit.TopLeft, at: new(36f, -44f), size: new(160f, 44f));
        var pointsBack = UiKit.Add(w, _hud, "PointsBack", new UiImage { Color = HudBox, CornerRadius = 18f },
            anchor: UiKit.TopRight, at: new(-20f, -16f), size: new(260f, 76f));
        // A single space stands for "no points yet"; the doll sets the same text before its first
        // frame and replaces it once a level starts.
        PuntosPrin = UiKit.Add(w, _hud, "txtPuntosPrin", new UiText { Text = " ", FontSize = 30f, Align = TextAlign.Right },
            anchor: UiKit.TopRight, at: new(-36f, -36f), size: new(240f, 40f));
        pointsBack.Owner.Add(new ShowWhenText { Text = PuntosPrin }); // no empty box before the first level

        // The light by shape as well as colour, under the countdown.
        Badge = _w.CreateObject("LightBadge", _hud);
        // The sprite and word given here are just a first state: RoundFeedback begins with no
        // known light, so its first frame sets both from the lamp.
        BadgeShape = UiKit.Add(w, Badge, "Shape", new UiImage { Sprite = c.StopBadge }, anchor: UiKit.Top, at: new(0f, -100f), size: new(92f, 92f));
        BadgeText = UiKit.Add(w, Badge, "Word", new UiText { Text = w.Text("redlight.light.stop"), FontSize = 24f }, anchor: UiKit.Top, at: new(0f, -100f), size: new(92f, 92f));

        // The get-ready cue in the middle of the field.
        Cue = UiKit.Add(w, _hud, "Cue", new UiText { Text = "", FontSize = 150f, Color = new Color(1f, 0.92f, 0.35f) },
            anchor: UiKit.Centre, at: new(0f, 40f), size: new(600f, 170f));
        NotYet = UiKit.Add(w, _hud, "NotYet", new UiText { Text = "", FontSize = 34f, Color = new Color(1f, 0.55f, 0.5f) },
            anchor: UiKit.Centre, at: new(0f, -70f), size: new(600f, 44f));

        // The key hints on a strip of their own along the bottom; run and stop stand above it.
        UiKit.Add(w, _hud, "HelpStrip", new UiImage { Color = new Color(0f, 0f, 0f, 0.4f) },
            anchor: UiKit.Bottom, at: new(0f, 0f), size: new(4000f, 40f));
        // The feedback call and the runner call never both take effect on one press. While the
        // runner is getting ready, PressedTooSoon may show its notice and btnPara returns at once;
        // afterwards PressedTooSoon does nothing and btnPara decides. The run button follows the
        // same pattern.
        var stop = Localized.Label(w, UiKit.Button(w, _hud, "btnPara", UiKit.Flat(UiKit.Stop, Key.Down, "help.runner.stop"), "", 38f, () => { _feedback?.PressedTooSoon(); _runner?.btnPara(); },
            anchor: UiKit.BottomRight, at: new(-250f, 56f), size: new(200f, 104f)), "redlight.stop");
        var run = Localized.Label(w, UiKit.Button(w, _hud, "btnCorre", UiKit.Flat(UiKit.Go, Key.Up, "help.runner.run"), "", 38f, () => { _feedback?.PressedTooSoon(); _runner?.btnCorre(); },
            anchor: UiKit.BottomRight, at: new(-30f, 56f), size: new(200f, 104f)), "redlight.run");
        RunAndStop = [stop.Owner, run.Owner];
        Localized.Bind(w, UiKit.Add(w, _hud, "Help", new UiText { FontSize = 19f, Color = new Color(1f, 1f, 1f, 0.85f), Align = TextAlign.Left, Shadow = false },
            anchor: UiKit.BottomLeft, at: new(24f, 6f), size: new(700f, 28f)), "redlight.hint");

        // Crosshair over the telephoto view.
        PuntoMira = UiKit.Add(w, _hud, "PuntoMira", new UiImage { Sprite = c.CrosshairSprite }, anchor: UiKit.Centre, size: new(320f, 320f)).Owner;
        PuntoMiraAnim = PuntoMira.Add<StateAnimator>();
        // The state name must stay equal to the one the doll cross-fades to when it switches to
        // the telephoto camera.
        PuntoMiraAnim.AddState(new AnimatorState("teleobjetivo", 0.5f, (t, weight) =>
        {
            // Time is capped at 1 so the sight stays at its end size instead of shrinking on, and
            // the weight lets a cross-fade ease it in.
            float k = MathF.Min(1f, t) * weight;
            // Smoothstep from scale 2.4 down to 1: k = 0 gives 2.4, k = 0.5 gives 2.4 - 1.4 * 0.5
            // = 1.7, and k = 1 gives 1.
            PuntoMira.Placement.LocalScale = new Vector3(2.4f - 1.4f * (k * k * (3f - 2f * k)));
        }));
        // Hidden until the doll opens fire on a running player; the doll hides it again after the
        // burst's close-up or when a level starts.
        PuntoMira.SetActive(false);

        // Panels over a dimmed backdrop; the start panel is up when the scene opens. The dimmed
        // field takes the presses, so nothing behind it can be clicked.
        Backdrop = UiKit.Dim(w, panels, "PanelFondo", anchor: UiKit.Centre, size: Vector2.Zero).Owner;

        // The card variable declared here is reused by the later panels, so moving a widget line
        // past the next Panel call would put it on another panel.
        StartPanel = Panel(panels, "StartPanel", new Vector2(640f, 420f), active: true, out var card);
        Localized.Bind(w, UiKit.Add(w, card, "Title", new UiText { FontSize = 56f, Color = UiKit.Accent },
            anchor: UiKit.Top, at: new(0f, -28f), size: new(600f, 64f)), "redlight.start.title");
        Localized.Bind(w, UiKit.Add(w, card, "Rules", new UiText { FontSize = 24f, Color = UiKit.Ink },
            anchor: UiKit.Top, at: new(0f, -104f), size: new(600f, 70f)), "redlight.start.rules");
        Localized.Bind(w, UiKit.Add(w, card, "NameLabel", new UiText { FontSize = 22f, Color = UiKit.Ink, Align = TextAlign.Left },
            anchor: UiKit.Centre, at: new(-150f, -18f), size: new(180f, 30f)), "redlight.start.name");
        // The runner saves this text as the player's name at the start of a level and, when a
        // saved name exists, loads it back before its first frame. "Player" is what remains when
        // nothing was stored.
        NameField = UiKit.Add(w, card, "iNombre", new UiInputField { Placeholder = "Player", Text = "Player", FontSize = 26f, CharacterLimit = 16 },
            anchor: UiKit.Centre, at: new(60f, -18f), size: new(300f, 48f));
        // Enter is also the start button's key, so one key press may ask for a start twice.
        // RedLightRound.Empieza ignores a second request in the same frame.
        NameField.OnSubmit.Add(_ => _round?.Empieza());
        var bestStart = UiKit.Add(w, card, "Best", new UiText { Text = w.Text("redlight.best", 0), FontSize = 22f, Color = UiKit.Calm },
            anchor: UiKit.Bottom, at: new(0f, 120f), size: new(400f, 28f));
        Localized.Label(w, UiKit.Button(w, card, "btnStart", UiKit.Flat(UiKit.Go, Key.Enter, "help.start"), "", 34f, () => _round?.Empieza(),
            anchor: UiKit.Bottom, at: new(0f, 34f), size: new(280f, 76f)), "redlight.start.go")
            .Owner.Add(new botonvibra()); // the way forward pulses

        // Built inactive; the doll shows its winner panel four seconds after the finish.
        PanelNivel = Panel(panels, "PanelNivel", new Vector2(600f, 400f), active: false, out card);
        Localized.Bind(w, UiKit.Add(w, card, "Title", new UiText { FontSize = 48f, Color = UiKit.Go },
            anchor: UiKit.Top, at: new(0f, -30f), size: new(560f, 60f)), "redlight.level.title");
        Localized.Bind(w, UiKit.Add(w, card, "LevelLabel", new UiText { FontSize = 24f, Color = UiKit.Ink },
            anchor: UiKit.Centre, at: new(-130f, 40f), size: new(220f, 30f)), "redlight.level.next");
        // Shows the level about to be played, since the doll raises its level before writing here:
        // winning level 1 puts "2" on the panel.
        NivelUp = UiKit.Add(w, card, "txtNivelUp", new UiText { Text = "1", FontSize = 60f, Color = UiKit.Ink },
            anchor: UiKit.Centre, at: new(-130f, -10f), size: new(220f, 66f));
        Localized.Bind(w, UiKit.Add(w, card, "PointsLabel", new UiText { FontSize = 24f, Color = UiKit.Ink },
            anchor: UiKit.Centre, at: new(130f, 40f), size: new(220f, 30f)), "redlight.level.points");
        // Holds the running total, not the points of one level. Finishing with 00:42 left and then
        // with 00:30 left shows 42 and then 72. The doll writes the bare number here, while the
        // HUD text gets a worded version.
        PuntosTop = UiKit.Add(w, card, "txtPuntosTop", new UiText { Text = "0", FontSize = 60f, Color = UiKit.Ink },
            anchor: UiKit.Centre, at: new(130f, -10f), size: new(220f, 66f));
        // The same call as a first start suffices, because the doll's level was already raised
        // when the runner finished.
        Localized.Label(w, UiKit.Button(w, card, "btnNext", UiKit.Flat(UiKit.Go, Key.Enter, "help.nextlevel"), "", 32f, () => _round?.Empieza(),
            anchor: UiKit.Bottom, at: new(0f, 30f), size: new(300f, 76f)), "redlight.level.go")
            .Owner.Add(new botonvibra());
        // RoundFeedback hides this line when a level starts and shows it after a win whose total
        // is strictly above the stored best, so equalling the best leaves it hidden.
        NewBest = Localized.Bind(w, UiKit.Add(w, card, "NewBest", new UiText { FontSize = 28f, Color = UiKit.Accent },
            anchor: UiKit.Top, at: new(0f, -94f), size: new(400f, 34f)), "redlight.newbest");
        var bestLevel = UiKit.Add(w, card, "Best", new UiText { Text = w.Text("redlight.best", 0), FontSize = 22f, Color = UiKit.Calm },
            anchor: UiKit.Bottom, at: new(0f, 116f), size: new(400f, 26f));

        // The doll shows its final panel five seconds after the last shot of a burst. By then it
        // has put the level back to 1 and the points to 0, so playing again begins a fresh round.
        PanelFinal = Panel(panels, "PanelFinal", new Vector2(640f, 410f), active: false, out card);
        Localized.Bind(w, UiKit.Add(w, card, "Title", new UiText { FontSize = 54f, Color = UiKit.Stop },
            anchor: UiKit.Top, at: new(0f, -26f), size: new(600f, 64f)), "redlight.final.title");
        // Why: shot for moving, or out of time (EndReason fills it in when the runner falls).
        FinalReason = UiKit.Add(w, card, "Reason", new UiText { Text = "", FontSize = 30f, Color = UiKit.Ink, ShrinkToFit = true },
            anchor: UiKit.Top, at: new(0f, -94f), size: new(600f, 38f));
        Localized.Bind(w, UiKit.Add(w, card, "Message", new UiText { FontSize = 22f, Color = new Color(0.3f, 0.3f, 0.36f), Shadow = false },
            anchor: UiKit.Top, at: new(0f, -136f), size: new(600f, 30f)), "redlight.final.message");
        var bestFinal = UiKit.Add(w, card, "Best", new UiText { Text = w.Text("redlight.best", 0), FontSize = 22f, Color = UiKit.Calm },
            anchor: UiKit.Top, at: new(0f, -170f), size: new(400f, 28f));
        // One line per panel, gathered so that a new best can be written to the three of them in a
        // single loop.
        BestTexts = [bestStart, bestLevel, bestFinal];
        Localized.Label(w, UiKit.Button(w, card, "btnAgain", UiKit.Flat(UiKit.Go, Key.Enter, "help.again"), "", 30f, () => _round?.Empieza(),
            anchor: UiKit.Top, at: new(-140f, -218f), size: new(260f, 72f)), "redlight.final.again");
        Localized.Label(w, UiKit.Button(w, card, "btnMenu", UiKit.Flat(UiKit.Calm, Key.B, "help.menu"), "", 30f, () => _round?.VolverMenu(),
            anchor: UiKit.Top, at: new(140f, -218f), size: new(260f, 72f)), "redlight.final.menu");
        Localized.Label(w, UiKit.Button(w, card, "MasJuegos", UiKit.Flat(UiKit.Accent, Key.G, "help.moregames"), "", 26f, () => _doll?.MasJuegos(),
            anchor: UiKit.Top, at: new(-140f, -312f), size: new(260f, 64f)), "redlight.final.moregames");
        Localized.Label(w, UiKit.Button(w, card, "BtnRate", UiKit.Flat(new Color(0.95f, 0.65f, 0.1f), Key.R, "help.rate"), "", 26f, () => _doll?.BtnRate(),
            anchor: UiKit.Top, at: new(140f, -312f), size: new(260f, 64f)), "redlight.final.rate");

        // Notices (a store page that could not be opened) go over everything, panels included.
        var notice = UiKit.Add(w, panels, "NoticeBack", new UiImage { Color = new Color(0f, 0f, 0f, 0.7f), CornerRadius = 14f },
            anchor: UiKit.Top, at: new(0f, -108f), size: new(620f, 50f)).Owner;
        Aviso = UiKit.Add(w, notice, "txtNotice", new UiText { Text = "", FontSize = 26f, Color = new Color(1f, 0.9f, 0.5f) },
            anchor: UiKit.Centre, size: new(600f, 40f));
        notice.Add(new ShowWhenText { Text = Aviso });

        // Must come after the backdrop is created, because the pause menu is given a reference to
        // it.
        BuildPause(w);
    }

    /// <summary>The pause panel and the settings card it opens, on a canvas over everything.</summary>
    private void BuildPause(World w)
    {
        var canvas = UiKit.Canvas(w, "PauseCanvas", 2);
        // The type is written with its namespace because the bare name would mean this class's own
        // property. The handlers read Pause and Settings when pressed, not when built, so they may
        // refer to properties assigned just below. Restart and menu close the pause before they
        // act; quitting leaves it open.
        PausePanel = UI.PausePanel.Build(w, canvas,
        [
            new("btnResume", "pause.resume", UiKit.Go, Key.Escape, "help.resume.p", () => Pause.Close()),
            new("btnRestart", "pause.restart", UiKit.Accent, Key.R, "help.restart", () => { Pause.Close(); _round?.Empieza(); }),
            new("btnSettings", "pause.settings", UiKit.Calm, Key.S, "help.settings", () => Settings.Open()),
            new("btnPauseMenu", "pause.menu", UiKit.Calm, Key.B, "help.menu", () => { Pause.Close(); _round?.VolverMenu(); }),
            new("btnPauseQuit", "pause.quit", new Color(0.36f, 0.42f, 0.52f), Key.Q, "help.quit", () => _round?.Salir()),
        ], out var settings);
        Settings = settings;
        // Settings has to be assigned first, as its owner is read here straight away.
        Pause = canvas.Add(new PauseMenu { Panel = PausePanel, Over = Settings.Owner, NotOver = Backdrop });
    }

    /// <summary>
    /// Static, so it is ready before the constructor uses it even though it is declared further
    /// down.
    /// </summary>
    private static readonly Color HudBox = new(0f, 0f, 0f, 0.5f);
    private RoundFeedback? _feedback;

    /// <summary>
    /// Set once during construction and never replaced; callers change the widgets' content, not
    /// the references.
    /// </summary>
    public UiText Tiempo { get; }
    public UiText Cue { get; }
    public UiText NotYet { get; }
    public SceneObject Badge { get; }
    public UiImage BadgeShape { get; }
    public UiText BadgeText { get; }
    public UiText NewBest { get; }
    public UiText[] BestTexts { get; }
    public UiText Nivel { get; }
    public UiText NivelUp { get; }
    public UiText PuntosPrin { get; }
    public UiText PuntosTop { get; }
    public UiText Aviso { get; }
    public UiText FinalReason { get; }
    public SceneObject[] RunAndStop { get; }
    public UiInputField NameField { get; }
    public SceneObject PuntoMira { get; }
    public StateAnimator PuntoMiraAnim { get; }
    public SceneObject Backdrop { get; }
    public CPanel StartPanel { get; }
    public CPanel PanelNivel { get; }
    public CPanel PanelFinal { get; }
    /// <summary>
    /// These three have a private setter because BuildPause fills them, and a get-only property can
    /// be assigned only in the constructor itself.
    /// </summary>
    public SceneObject PausePanel { get; private set; } = null!;
    public PauseMenu Pause { get; private set; } = null!;
    public SettingsPanel Settings { get; private set; } = null!;

    /// <summary>Points the controls at the round, the doll and the runner once they exist.</summary>
    public void Wire(RedLightRound round, dolly doll, jugador runner, RoundFeedback feedback)
    {
        // The handlers look these fields up at each press, so calling Wire again would redirect
        // the existing buttons without rebuilding them.
        _feedback = feedback;
        _round = round;
        _doll = doll;
        _runner = runner;
    }

    /// <summary>The name sign that floats above a runner.</summary>
    public (SceneObject Root, UiText Name) Sign(SceneObject runner)
    {
        // Raised by half its height plus a margin, so it floats clear above the head.
        var root = _w.CreateObject("Cartel", _hud);
        root.Add(new UiFollowWorld { Target = runner });
        // The box is 40 high, so 26 is its half height of 20 plus a margin of 6. The name below
        // uses the same offset to stay centred on it.
        var back = UiKit.Add(_w, root, "Back", new UiImage { Color = new Color(0f, 0f, 0f, 0.6f), CornerRadius = 12f }, anchor: UiKit.Centre, at: new(0f, 26f), size: new(170f, 40f));
        var name = UiKit.Add(_w, root, "NombreJugador", new UiText { Text = "Player", FontSize = 24f }, anchor: UiKit.Centre, at: new(0f, 26f), size: new(170f, 36f));
        root.Add(new FitToText { Text = name, Back = back });
        // The root is for showing and hiding the whole sign, the text for writing the runner's
        // name; "Player" stands until someone does.
        return (root, name);
    }

    /// <summary>An animated panel: a box that slides up into the middle of the screen and away again.</summary>
    private CPanel Panel(SceneObject canvas, string name, Vector2 size, bool active, out SceneObject box)
    {
        var panel = _w.CreateObject(name, canvas);
        // The offset sits on the parent while the clips move the box inside it, so a clip that
        // ends at zero still rests 40 above the middle.
        panel.Placement.LocalPosition = new Vector3(0f, 40f, 0f); // clear of the run and stop buttons
        box = UiKit.Card(_w, panel, size);
        var clips = panel.Add<ClipPlayer>();
        // The box rises from 760 below, overshoots to 24 above its rest at 0.3375 s (three
        // quarters of 0.45) and settles at 0.45 s, growing from 85% to full size on the way.
        // Clamping holds that last pose while the panel is up.
        clips.Add(new Clip("show", PanelIn, ClipWrap.ClampForever,
            new Curve("Box", CurveProperty.Position,
                new Keyframe(0f, new Vector3(0f, -760f, 0f)), new Keyframe(PanelIn * 0.75f, new Vector3(0f, 24f, 0f)), new Keyframe(PanelIn, Vector3.Zero)),
            new Curve("Box", CurveProperty.Scale,
                new Keyframe(0f, new Vector3(0.85f, 0.85f, 1f)), new Keyframe(PanelIn, Vector3.One))));
        // Leaves upward, and the clamp keeps the box out there rather than letting it spring back.
        // The next show starts again from below.
        clips.Add(new Clip("hide", PanelOut, ClipWrap.ClampForever,
            new Curve("Box", CurveProperty.Position, new Keyframe(0f, Vector3.Zero), new Keyframe(PanelOut, new Vector3(0f, 800f, 0f)))));
        // These names must match the two clips added above.
        panel.Add(new CPanel { show = "show", hide = "hide" });
        // Done last, once the components are in place. The active state also matters later: a
        // level start asks only those panels that are active to hide.
        panel.SetActive(active);
        return panel.Get<CPanel>()!;
    }
}
