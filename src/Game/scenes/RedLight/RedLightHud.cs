/*
 * Builds the red-light scene's screen controls in one pass of the constructor and exposes the ones
 * that change as read-only properties. Two canvases hold them: the HUD, and one sorted above it
 * for the dimmed backdrop, the three panels and the notice. After construction this class writes
 * nothing to the texts or panels; code holding the properties does that. Wire must follow once the
 * round, the doll and the runner exist, because the button handlers look them up at the moment of
 * the press. Sign can be called per runner to add a floating name to the HUD canvas.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Content;
using Brunela.Game.RedLight;
using Brunela.Game.UI;

namespace Brunela.Game.Scenes.RedLight;

/// <summary>
/// The red-light screens: the HUD (countdown, level, points, run and stop, the name sign, the
/// crosshair) and the animated panels (start, level complete, final) over a dimmed backdrop.
/// </summary>
public sealed class RedLightHud
{
    /// <summary>
    /// Each length serves both as its clip's duration and as the time of the last keyframe, so
    /// changing it here keeps the movement ending exactly with the clip.
    /// </summary>
    private const float PanelIn = 0.45f;
    private const float PanelOut = 0.35f;

    private readonly World _w;
    private readonly SceneObject _hud;
    /// <summary>
    /// These three stay null until Wire runs. The handlers below read the fields through this
    /// object, not copies taken at build time, so a press before Wire does nothing and a later Wire
    /// redirects every button.
    /// </summary>
    private RedLightRound? _round;
    private dolly? _doll;
    private jugador? _runner;

    public RedLightHud(World w, GameContent c)
    {
        _w = w;
        _hud = UiKit.Canvas(w, "HUD");
        // Sort order 1 against the HUD's default 0 puts the panels and their backdrop over the
        // HUD.
        var panels = UiKit.Canvas(w, "Paneles", 1);

        // Countdown at the top, level on the left, points on the right.
        UiKit.Box(w, "FondoTiempo", _hud, new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(220f, 76f), new Color(0f, 0f, 0f, 0.55f));
        // The backing box and the text are siblings that must be moved together: measured down
        // from the top edge, the box covers 16 to 92 and the text 20 to 90.
        Tiempo = UiKit.Text(w, "Tiempo", _hud, "01:30", 54f, new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(220f, 70f));
        UiKit.Box(w, "FondoNivel", _hud, new Vector2(0f, 1f), new Vector2(20f, -16f), new Vector2(190f, 76f), new Color(0f, 0f, 0f, 0.45f));
        UiKit.Text(w, "EtiquetaNivel", _hud, "LEVEL", 20f, new Vector2(0f, 1f), new Vector2(36f, -20f), new Vector2(160f, 26f), new Color(1f, 0.85f, 0.4f), TextAlign.Left);
        Nivel = UiKit.Text(w, "txtNivel", _hud, "1", 40f, new Vector2(0f, 1f), new Vector2(36f, -44f), new Vector2(160f, 44f), align: TextAlign.Left);
        UiKit.Box(w, "FondoPuntos", _hud, new Vector2(1f, 1f), new Vector2(-20f, -16f), new Vector2(260f, 76f), new Color(0f, 0f, 0f, 0.45f));
        // Right aligned and inset 16 from the backing box's right edge (36 against 20), so a
        // longer score grows to the left.
        PuntosPrin = UiKit.Text(w, "txtPuntosPrin", _hud, " ", 30f, new Vector2(1f, 1f), new Vector2(-36f, -36f), new Vector2(240f, 40f), align: TextAlign.Right);

        // Run and stop, bottom right; a reminder of the keys bottom left.
        UiKit.Button(w, "btnPara", _hud, "STOP", new Vector2(1f, 0f), new Vector2(-250f, 30f), new Vector2(200f, 110f), UiKit.Stop,
            Key.Down, "stop the runner", () => _runner?.btnPara(), 38f);
        // Offsets run from the bottom right corner: RUN covers 30 to 230 from the right edge and
        // STOP starts at 250, which leaves a gap of 20. Widening RUN means shifting STOP by the
        // same amount.
        UiKit.Button(w, "btnCorre", _hud, "RUN", new Vector2(1f, 0f), new Vector2(-30f, 30f), new Vector2(200f, 110f), UiKit.Go,
            Key.Up, "run", () => _runner?.btnCorre(), 38f);
        UiKit.Text(w, "Ayuda", _hud, "Up: run    Down: stop    H: help", 20f, new Vector2(0f, 0f), new Vector2(24f, 24f), new Vector2(520f, 30f),
            new Color(1f, 1f, 1f, 0.85f), TextAlign.Left);

        // Crosshair over the telephoto view.
        var mira = UiKit.Box(w, "PuntoMira", _hud, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 320f), Color.White, 0f, c.CrosshairSprite);
        // The object, rather than its image, is kept because the animation scales it and it is
        // shown or hidden as a whole.
        PuntoMira = mira.Owner;
        PuntoMiraAnim = PuntoMira.Add<StateAnimator>();
        PuntoMiraAnim.AddState(new AnimatorState("teleobjetivo", 0.5f, (t, weight) =>
        {
            // Capping the time at 1 holds the final size afterwards, and a lower weight holds the
            // zoom back.
            float k = MathF.Min(1f, t) * weight;
            // Smoothstep eases the crosshair from large down to its real size: k = 0 gives scale
            // 2.4, k = 0.5 gives 1.7 and k = 1 gives 1.
            PuntoMira.Placement.LocalScale = new Vector3(2.4f - 1.4f * (k * k * (3f - 2f * k)));
        }));
        // Hidden until other code activates it through PuntoMira.
        PuntoMira.SetActive(false);

        // Panels over a dimmed backdrop; the start panel is up when the scene opens.
        var fondo = UiKit.Box(w, "PanelFondo", panels, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.02f, 0.06f, 0.55f), 0f);
        // Stretching replaces the zero size passed above, so the backdrop covers the canvas
        // whatever its dimensions.
        fondo.Stretch = true;
        fondo.RaycastTarget = true; // the dimmed field does not take presses
        // Left active to match the start panel, which is also up at first; RedLightRound.Empieza
        // switches it off when a level starts.
        Backdrop = fondo.Owner;

        // The variable caja is reassigned by each Panel call below, so a panel's contents must be
        // created before the next panel is, or they land in the wrong box.
        PanelInicio = Panel(panels, "PanelInicio", new Vector2(640f, 420f), active: true, out var caja);
        UiKit.Text(w, "Titulo", caja, "RED LIGHT", 56f, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(600f, 64f), UiKit.Accent);
        UiKit.Text(w, "Reglas", caja, "Run on green. Freeze when the doll turns.\nCross the line before the clock runs out.", 24f,
            new Vector2(0.5f, 1f), new Vector2(0f, -104f), new Vector2(600f, 70f), UiKit.Ink);
        UiKit.Text(w, "EtiquetaNombre", caja, "Your name", 22f, new Vector2(0.5f, 0.5f), new Vector2(-150f, -18f), new Vector2(180f, 30f), UiKit.Ink, TextAlign.Left);
        var fieldObj = w.CreateObject("iNombre", caja);
        fieldObj.Placement.LocalPosition = new Vector3(60f, -18f, 0f);
        NameField = fieldObj.Add(new UiInputField { Anchor = new Vector2(0.5f, 0.5f), Size = new Vector2(300f, 48f), Placeholder = "Player", Text = "Player", FontSize = 26f, CharacterLimit = 16 });
        // Submitting the name starts the level just as the START button does. Both may fire on the
        // same Enter press; Empieza ignores a second call within one frame. The submitted text is
        // not passed along, so it has to be read from NameField.
        NameField.OnSubmit.Add(_ => _round?.Empieza());
        UiKit.Button(w, "btnEmpezar", caja, "START", new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(280f, 76f), UiKit.Go,
            Key.Enter, "start the level", () => _round?.Empieza(), 34f);

        PanelNivel = Panel(panels, "PanelNivel", new Vector2(600f, 400f), active: false, out caja);
        UiKit.Text(w, "Titulo", caja, "LEVEL COMPLETE", 48f, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(560f, 60f), UiKit.Go);
        UiKit.Text(w, "EtiquetaNivel", caja, "Next level", 24f, new Vector2(0.5f, 0.5f), new Vector2(-130f, 40f), new Vector2(220f, 30f), UiKit.Ink);
        NivelUp = UiKit.Text(w, "txtNivelUp", caja, "1", 60f, new Vector2(0.5f, 0.5f), new Vector2(-130f, -10f), new Vector2(220f, 66f), UiKit.Ink);
        UiKit.Text(w, "EtiquetaPuntos", caja, "Points", 24f, new Vector2(0.5f, 0.5f), new Vector2(130f, 40f), new Vector2(220f, 30f), UiKit.Ink);
        PuntosTop = UiKit.Text(w, "txtPuntosTop", caja, "0", 60f, new Vector2(0.5f, 0.5f), new Vector2(130f, -10f), new Vector2(220f, 66f), UiKit.Ink);
        // Enter is also the shortcut of START and PLAY AGAIN, and all three lead to the same
        // Empieza, so two panels on screen together still give one start.
        UiKit.Button(w, "btnSiguiente", caja, "NEXT LEVEL", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(300f, 76f), UiKit.Go,
            Key.Enter, "next level", () => _round?.Empieza(), 32f);

        PanelFinal = Panel(panels, "PanelFinal", new Vector2(640f, 440f), active: false, out caja);
        UiKit.Text(w, "Titulo", caja, "ELIMINATED", 54f, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(600f, 64f), UiKit.Stop);
        UiKit.Text(w, "Texto", caja, "Back to level 1 with 0 points.", 24f, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(600f, 34f), UiKit.Ink);
        UiKit.Button(w, "btnOtraVez", caja, "PLAY AGAIN", new Vector2(0.5f, 0.5f), new Vector2(-140f, -10f), new Vector2(260f, 72f), UiKit.Go,
            Key.Enter, "play again", () => _round?.Empieza(), 30f);
        UiKit.Button(w, "btnMenu", caja, "MENU", new Vector2(0.5f, 0.5f), new Vector2(140f, -10f), new Vector2(260f, 72f), UiKit.Calm,
            Key.B, "back to the menu", () => _round?.VolverMenu(), 30f);
        // The store buttons go to the doll, not to the round, so they depend on a different
        // argument of Wire.
        UiKit.Button(w, "MasJuegos", caja, "MORE GAMES", new Vector2(0.5f, 0f), new Vector2(-140f, 34f), new Vector2(260f, 64f), UiKit.Accent,
            Key.G, "more games (store page)", () => _doll?.MasJuegos(), 26f);
        UiKit.Button(w, "BtnRate", caja, "RATE", new Vector2(0.5f, 0f), new Vector2(140f, 34f), new Vector2(260f, 64f), new Color(0.95f, 0.65f, 0.1f),
            Key.R, "rate this game", () => _doll?.BtnRate(), 26f);

        // Notices (a store page that could not be opened) go over everything, panels included.
        var aviso = UiKit.Box(w, "FondoAviso", panels, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(620f, 50f), new Color(0f, 0f, 0f, 0.7f), 14f);
        Aviso = UiKit.Text(w, "txtAviso", aviso.Owner, "", 26f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 40f), new Color(1f, 0.9f, 0.5f));
        // The component sits on the dark box and is given the label inside it, so the text and its
        // background are handled as one notice.
        aviso.Owner.Add(new ShowWhenText { Text = Aviso });
    }

    public UiText Tiempo { get; }
    public UiText Nivel { get; }
    public UiText NivelUp { get; }
    public UiText PuntosPrin { get; }
    public UiText PuntosTop { get; }
    public UiText Aviso { get; }
    public UiInputField NameField { get; }
    public SceneObject PuntoMira { get; }
    public StateAnimator PuntoMiraAnim { get; }
    public SceneObject Backdrop { get; }
    public CPanel PanelInicio { get; }
    public CPanel PanelNivel { get; }
    public CPanel PanelFinal { get; }

    /// <summary>Points the controls at the round, the doll and the runner once they exist.</summary>
    public void Wire(RedLightRound round, dolly doll, jugador runner)
    {
        _round = round;
        _doll = doll;
        _runner = runner;
    }

    /// <summary>The name sign that floats above a runner.</summary>
    public (SceneObject Root, UiText Name) Sign(SceneObject runner)
    {
        // Parented to the HUD canvas, so the sign is drawn below the panels. The background and
        // the name are centred on this root, which means only the root has to follow the runner.
        var root = _w.CreateObject("Cartel", _hud);
        root.Add(new UiFollowWorld { Target = runner });
        UiKit.Box(_w, "Fondo", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170f, 40f), new Color(0f, 0f, 0f, 0.6f), 12f);
        var name = UiKit.Text(_w, "NombreJugador", root, "Player", 24f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170f, 36f));
        return (root, name);
    }

    /// <summary>An animated panel: a box that slides up into the middle of the screen and away again.</summary>
    private CPanel Panel(SceneObject canvas, string name, Vector2 size, bool active, out SceneObject box)
    {
        // The box is a child named "Caja" because the curves below address it by that name; the
        // two must be renamed together.
        var panel = _w.CreateObject(name, canvas);
        var image = UiKit.Box(_w, "Caja", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, size, UiKit.Paper, 26f);
        box = image.Owner;
        var clips = panel.Add<ClipPlayer>();
        // The box starts 760 below the centre at 0.85 scale, overshoots to 24 above it at 0.3375
        // (0.75 of 0.45), then settles at zero and full size at 0.45. ClampForever keeps it there.
        clips.Add(new Clip("mostrar", PanelIn, ClipWrap.ClampForever,
            new Curve("Caja", CurveProperty.Position,
                new Keyframe(0f, new Vector3(0f, -760f, 0f)), new Keyframe(PanelIn * 0.75f, new Vector3(0f, 24f, 0f)), new Keyframe(PanelIn, Vector3.Zero)),
            new Curve("Caja", CurveProperty.Scale,
                new Keyframe(0f, new Vector3(0.85f, 0.85f, 1f)), new Keyframe(PanelIn, Vector3.One))));
        // Leaves upward to 800 above the centre, continuing the direction it came in, and is held
        // off there at the end.
        clips.Add(new Clip("ocultar", PanelOut, ClipWrap.ClampForever,
            new Curve("Caja", CurveProperty.Position, new Keyframe(0f, Vector3.Zero), new Keyframe(PanelOut, new Vector3(0f, 800f, 0f)))));
        // These strings must equal the clip names added above.
        panel.Add(new CPanel { show = "mostrar", hide = "ocultar" });
        // Set last, once the clips and the CPanel are in place.
        panel.SetActive(active);
        return panel.Get<CPanel>()!;
    }
}
