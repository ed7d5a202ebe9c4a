using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Content;
using Brunela.Game.UI;

namespace Brunela.Game.Spiders;

/// <summary>
/// Spider squash's screens: the HUD (points, lives, level, bombs; pause, bomb, grass and home,
/// each with a key), the hit flashes and notices (<see cref="SpiderFeedback"/>), and the animated panels over the backdrop "pFondo": the
/// game-over panel that is also the menu, the level-up panel and the more-lives panel.
/// </summary>
public sealed class SpiderHud
{
    private const float PanelIn = 0.4f;
    private const float PanelOut = 0.3f;

    private static readonly Color Back = new(0.03f, 0.04f, 0.08f, 0.55f);
    private static readonly Color Gold = new(1f, 0.85f, 0.4f);

    private readonly World _w;
    private manager? _m;
    private SpiderControls? _controls;

    public SpiderHud(World w)
    {
        _w = w;
        var hud = UiKit.Canvas(w, "SpiderHUD");
        var panels = UiKit.Canvas(w, "SpiderPanels", 1);

        // The hit flash covers the view; it is under the counters so they stay readable.
        Impacto = UiKit.Add(w, hud, "Impacto", new UiImage { Color = new Color(0.85f, 0.05f, 0.05f, 0.38f), Stretch = true }, anchor: UiKit.Centre).Owner;
        Impacto.SetActive(false);
        hud.Add(new SoftFlash { Flash = Impacto.Get<UiImage>()!, Alpha = 0.38f, SoftAlpha = 0.15f }); // softer with reduced motion
        // A squash's flash: brief, faint, and under the counters too.
        HitFlash = UiKit.Add(w, hud, "HitFlash", new UiImage { Color = new Color(1f, 0.97f, 0.85f, 0f), Stretch = true, Visible = false }, anchor: UiKit.Centre);

        // Counters across the top: points, level, lives, bombs.
        Puntos = Counter(hud, "Points", "spiders.hud.points", "0", new Vector2(20f, -16f), 220f);
        sNivel = Counter(hud, "Level", "spiders.hud.level", "1", new Vector2(256f, -16f), 130f);
        sVidas = Counter(hud, "Lives", "spiders.hud.lives", "3", new Vector2(402f, -16f), 130f);
        sBombas = Counter(hud, "Bombs", "spiders.hud.bombs", "1", new Vector2(548f, -16f), 130f);
        // A bomb reward that landed is told beside the counter it went to, clear of the creatures' labels.
        BombNotice = Localized.Bind(w, UiKit.Add(w, hud, "BombNotice", new UiText { FontSize = 34f, Color = new Color(1f, 0.6f, 0.25f), Align = TextAlign.Left },
            anchor: UiKit.TopLeft, at: new(692f, -34f), size: new(220f, 44f)), "spiders.bombnotice");
        BombNotice.Owner.SetActive(false);
        // Why a life went when five got away: under the counters, over the floor.
        EscapeNotice = UiKit.Add(w, hud, "EscapeNotice", new UiImage { Color = new Color(0.3f, 0.02f, 0.02f, 0.72f), CornerRadius = 18f },
            anchor: UiKit.Top, at: new(0f, -112f), size: new(520f, 70f)).Owner;
        Localized.Bind(w, UiKit.Add(w, EscapeNotice, "Text", new UiText { FontSize = 40f, Color = new Color(1f, 0.85f, 0.8f) },
            anchor: UiKit.Centre, size: new(500f, 60f)), "spiders.escapes");
        EscapeNotice.SetActive(false);

        // Controls on the right.
        Pausa = Localized.Label(w, UiKit.Button(w, hud, "btnPausa", UiKit.Flat(UiKit.Calm, Key.P, "help.pause"), "", 26f, () => _m?.BtonPausa(),
            anchor: UiKit.TopRight, at: new(-20f, -16f), size: new(150f, 64f)), "spiders.pause");
        Home = Localized.Label(w, UiKit.Button(w, hud, "btnHome", UiKit.Flat(new Color(0.42f, 0.45f, 0.55f), Key.Escape, "help.spiders.end"), "", 26f, () => _m?.BotonHome(),
            anchor: UiKit.TopRight, at: new(-186f, -16f), size: new(130f, 64f)), "spiders.end");
        Bomba = Localized.Label(w, UiKit.Button(w, hud, "btnBomba", UiKit.Flat(UiKit.Stop, Key.Space, "help.bomb"), "", 34f, () => _m?.LanzaBomba(),
            anchor: UiKit.BottomRight, at: new(-24f, 24f), size: new(190f, 100f)), "spiders.bomb");
        HierbaBtn = Localized.Label(w, UiKit.Add(w, hud, "HierbaBtn", new UiToggle { Shortcut = Key.T, ShortcutHelp = "help.grass" },
            anchor: UiKit.BottomLeft, at: new(24f, 24f), size: new(150f, 44f)), "spiders.grass");
        HierbaBtn.SetIsOnWithoutNotify(true);
        HierbaBtn.OnValueChanged.Add(_ => _m?.OcultaHierba());
        var hint = Localized.Bind(w, UiKit.Add(w, hud, "Help", new UiText
        {
            FontSize = 19f,
            Color = new Color(1f, 1f, 1f, 0.85f),
            Align = TextAlign.Left
        }, anchor: UiKit.BottomLeft, at: new(196f, 32f), size: new(860f, 28f)), "spiders.hint");
        // Between the grass toggle and the bomb's button, at any window and UI size.
        hint.Owner.Add(new FitWidthBetween { Element = hint, Left = 196f, Right = 230f, MaxWidth = 860f });
        // How to play, for the key help (H) while a game is on: what the pointer does, the bomb's
        // key (its button hides under the pause the help brings), the boss, and the two ways to lose a life.
        HowToPlay = w.CreateObject("HowToPlay", hud);
        foreach (string note in HowToPlayNotes)
            LocalizedNote.Add(w, HowToPlay, "spiders.note." + note + ".how", "spiders.note." + note + ".what");
        HowToPlay.SetActive(false);
        // The pause panel red light has too, on a canvas over everything.
        var pauseCanvas = UiKit.Canvas(w, "PauseCanvas", 2);
        SettingsPanel? settings = null;
        Paused = PausePanel.Build(w, pauseCanvas,
        [
            new("btnResume", "pause.resume", UiKit.Go, Key.P, "help.resume.esc", () => _m?.BtonPausa(), Key.Escape),
            new("btnSettings", "pause.settings", UiKit.Calm, Key.S, "help.settings", () => settings?.Open()),
            new("btnPauseMenu", "pause.menu", UiKit.Calm, Key.B, "help.menu", () => _controls?.VolverMenu()),
            new("btnPauseQuit", "pause.quit", new Color(0.36f, 0.42f, 0.52f), Key.Q, "help.quit", () =>
            {
                w.Shared<AppRequests>().QuitRequested = true;
                w.Log.Info("Quit requested from the pause panel");
            }),
        ], out settings);
        Settings = settings;

        // Panels over the dimmed backdrop, which takes the presses so nothing behind it can be clicked.
        Backdrop = UiKit.Add(w, panels, "pFondo", new UiImage { Color = new Color(0.02f, 0.02f, 0.06f, 0.6f), Stretch = true, RaycastTarget = true },
            anchor: UiKit.Centre).Owner;

        // The start and the end of a game share this panel, each with its own icon and title; the
        // lines under the title are stacked by UpdatePanelLook, so an empty one leaves no gap.
        var creatures = w.Shared<CreatureContent>();
        _startIcon = creatures.StartIcon;
        _endIcon = creatures.EndIcon;
        PanelGameover = Panel(panels, "PanelGameover", new Vector2(700f, 560f), active: true, out var card);
        PanelIcon = UiKit.Add(w, card, "Icon", new UiImage { Sprite = _startIcon }, anchor: UiKit.Top, at: new(-250f, -24f), size: new(84f, 84f));
        PanelTitle = UiKit.Add(w, card, "Title", new UiText { Text = w.Text(StartTitleKey), FontSize = 54f, Color = UiKit.Accent }, anchor: UiKit.Top, at: new(30f, -34f), size: new(560f, 64f));
        Tagline = UiKit.Add(w, card, "Tagline", new UiText { Text = w.Text(StartLineKey), FontSize = 28f, Color = UiKit.Ink }, anchor: UiKit.Top, at: new(0f, -120f), size: new(640f, 40f));
        PointsTxt = UiKit.Add(w, card, "PointsTxt", new UiText { Text = "Menu", FontSize = 40f, Color = UiKit.Ink }, anchor: UiKit.Top, at: new(0f, -120f), size: new(640f, 50f));
        RecordTxt = UiKit.Add(w, card, "RecordTxt", new UiText { Text = "", FontSize = 34f, Color = new Color(0.9f, 0.55f, 0.05f) },
            anchor: UiKit.Top, at: new(0f, -172f), size: new(640f, 44f));
        Best = UiKit.Add(w, card, "Best", new UiText { Text = "", FontSize = 22f, Color = new Color(0.35f, 0.35f, 0.4f), Shadow = false },
            anchor: UiKit.Top, at: new(0f, -214f), size: new(640f, 30f));
        _panelLines = [Tagline, PointsTxt, RecordTxt, Best];
        Localized.Label(w, UiKit.Button(w, card, "btnRestart", UiKit.Flat(UiKit.Go, Key.Enter, "help.play"), "", 36f, () => _controls?.Reinicia(),
            anchor: UiKit.Centre, at: new(-150f, -10f), size: new(280f, 78f)), "spiders.play");
        Localized.Label(w, UiKit.Button(w, card, "btnMenu", UiKit.Flat(UiKit.Calm, Key.B, "help.appmenu"), "", 32f, () => _controls?.VolverMenu(),
            anchor: UiKit.Centre, at: new(150f, -10f), size: new(280f, 78f)), "spiders.menu");
        Localized.Label(w, UiKit.Button(w, card, "btnMarcadores", UiKit.Flat(new Color(0.55f, 0.3f, 0.8f), Key.L, "help.leaderboard"), "", 24f, () => _m?.Marcadores(),
            anchor: UiKit.Bottom, at: new(-160f, 104f), size: new(300f, 60f)), "spiders.leaderboard");
        Localized.Label(w, UiKit.Button(w, card, "btnLogros", UiKit.Flat(new Color(0.3f, 0.55f, 0.6f), Key.A, "help.achievements"), "", 24f, () => _m?.Logros(),
            anchor: UiKit.Bottom, at: new(160f, 104f), size: new(300f, 60f)), "spiders.achievements");
        Localized.Label(w, UiKit.Button(w, card, "MasJuegos", UiKit.Flat(UiKit.Accent, Key.G, "help.moregames"), "", 24f, () => _m?.MasJuegos(),
            anchor: UiKit.Bottom, at: new(-160f, 28f), size: new(300f, 60f)), "spiders.moregames");
        Localized.Label(w, UiKit.Button(w, card, "BtnRate", UiKit.Flat(new Color(0.95f, 0.65f, 0.1f), Key.R, "help.rate"), "", 24f, () => _m?.BtnRate(),
            anchor: UiKit.Bottom, at: new(160f, 28f), size: new(300f, 60f)), "spiders.rate");

        PanelNivelUp = Panel(panels, "PanelNivelUp", new Vector2(560f, 400f), active: false, out card);
        Localized.Bind(w, UiKit.Add(w, card, "Title", new UiText { ShrinkToFit = true, FontSize = 56f, Color = UiKit.Go }, anchor: UiKit.Top, at: new(0f, -30f), size: new(520f, 64f)), "spiders.levelup.title");
        Localized.Bind(w, UiKit.Add(w, card, "LevelLabel", new UiText { ShrinkToFit = true, FontSize = 24f, Color = UiKit.Ink }, anchor: UiKit.Top, at: new(0f, -104f), size: new(520f, 30f)), "spiders.levelup.now");
        LevelUpTxt = UiKit.Add(w, card, "LevelUpTxt", new UiText { Text = "2", FontSize = 84f, Color = UiKit.Ink }, anchor: UiKit.Centre, at: new(0f, 10f), size: new(300f, 96f));
        Localized.Label(w, UiKit.Button(w, card, "btnContinua", UiKit.Flat(UiKit.Go, Key.Enter, "help.keepplaying"), "", 30f, () => _m?.Contiunua(),
            anchor: UiKit.Bottom, at: new(-130f, 30f), size: new(240f, 72f)), "spiders.levelup.continue");
        Localized.Label(w, UiKit.Button(w, card, "btnNoContinua", UiKit.Flat(UiKit.Stop, Key.S, "help.stophere"), "", 30f, () => _m?.NoContinua(),
            anchor: UiKit.Bottom, at: new(130f, 30f), size: new(240f, 72f)), "spiders.levelup.stop");

        PanelMasVidas = Panel(panels, "PanelMasVidas", new Vector2(600f, 400f), active: false, out card);
        Localized.Bind(w, UiKit.Add(w, card, "Title", new UiText { ShrinkToFit = true, FontSize = 52f, Color = UiKit.Stop }, anchor: UiKit.Top, at: new(0f, -30f), size: new(560f, 64f)), "spiders.lives.title");
        // What the video gives, said as it is: the game goes on; no lives come back (SpiderControls
        // says which offer this is).
        Offer = UiKit.Add(w, card, "Offer", new UiText { Text = w.Text(SpiderControls.OfferAgainKey), FontSize = 26f, Color = UiKit.Ink },
            anchor: UiKit.Centre, at: new(0f, 22f), size: new(560f, 120f));
        Localized.Label(w, UiKit.Button(w, card, "btnVideo", UiKit.Flat(UiKit.Go, Key.Enter, "help.video"), "", 28f, () => _controls?.AceptaVidas(),
            anchor: UiKit.Bottom, at: new(-140f, 30f), size: new(260f, 72f)), "spiders.lives.yes");
        Localized.Label(w, UiKit.Button(w, card, "btnNoVidas", UiKit.Flat(new Color(0.42f, 0.45f, 0.55f), Key.N, "help.nolives"), "", 28f, () => _m?.Noquieromasvidas(),
            anchor: UiKit.Bottom, at: new(140f, 30f), size: new(260f, 72f)), "spiders.lives.no");

        // A store page that could not be opened is told over everything.
        var notice = UiKit.Add(w, panels, "NoticeBack", new UiImage { Color = new Color(0f, 0f, 0f, 0.7f), CornerRadius = 14f },
            anchor: UiKit.Bottom, at: new(0f, 40f), size: new(620f, 50f)).Owner;
        Aviso = UiKit.Add(w, notice, "txtAviso", new UiText { Text = "", FontSize = 26f, Color = new Color(1f, 0.9f, 0.5f) }, anchor: UiKit.Centre, size: new(600f, 40f));
        notice.Add(new ShowWhenText { Text = Aviso });
    }

    /// <summary>The key help's notes for spider squash, in order: each is the text of spiders.note.NAME.how and .what.</summary>
    public static readonly IReadOnlyList<string> HowToPlayNotes =
        ["click", "drag", "hold", "boss", "strokes", "bomb", "cursor", "squash", "walkers", "escapes"];

    public const string StartTitleKey = "spiders.title.start", EndTitleKey = "spiders.title.end";
    public const string StartLineKey = "spiders.tagline";

    /// <summary>The card's band between its title and its buttons, from the card's top, where its lines stack.</summary>
    public const float LinesTop = 108f, LinesBottom = 246f, LineGap = 4f;

    private readonly Sprite _startIcon, _endIcon;
    private readonly UiText[] _panelLines;
    private int _lookKey = int.MinValue;
    private int _stoppedAt = int.MinValue;

    public UiText Puntos { get; }
    public UiText sVidas { get; }
    public UiText sNivel { get; }
    public UiText sBombas { get; }
    public UiText LevelUpTxt { get; }
    public UiText PointsTxt { get; }
    public UiText RecordTxt { get; }
    public UiText Best { get; }
    public UiText Tagline { get; }
    public UiText PanelTitle { get; }
    public UiImage PanelIcon { get; }
    public UiText Aviso { get; }
    /// <summary>The more-lives panel's offer.</summary>
    public UiText Offer { get; }
    public UiToggle HierbaBtn { get; }
    public UiButton Pausa { get; }
    public UiButton Home { get; }
    public UiButton Bomba { get; }
    /// <summary>The pause panel, shown while the game is paused.</summary>
    public SceneObject Paused { get; }
    public SceneObject HowToPlay { get; }
    public SettingsPanel Settings { get; }
    public SceneObject Impacto { get; }
    public UiImage HitFlash { get; }
    public SceneObject EscapeNotice { get; }
    public UiText BombNotice { get; }
    public SceneObject Backdrop { get; }
    public CPanel PanelGameover { get; }
    public CPanel PanelNivelUp { get; }
    public CPanel PanelMasVidas { get; }

    /// <summary>Points the controls at the manager and the scene's wiring once they exist.</summary>
    public void Wire(manager m, SpiderControls controls)
    {
        _m = m;
        _controls = controls;
    }

    /// <summary>
    /// The start or the end look of the menu and game-over panel, redone only when what it shows
    /// changes. At the start (the points line reads "Menu") the panel shows spider squash's icon,
    /// its title and what to do in place of that line; at the end its squashed icon and
    /// "GAME OVER" over the points, the record and the best score; a game ended before its end
    /// (home, or stopping at a level-up) leaves the points line empty, and the panel says where it
    /// stopped instead. The lines shown are stacked in the middle of the band under the title.
    /// </summary>
    public void UpdatePanelLook(int points)
    {
        if (!PanelGameover.Owner.ActiveSelf) return;
        bool start = PointsTxt.TextSpan.SequenceEqual(manager.MenuText);
        bool stopped = !start && PointsTxt.TextSpan.IsEmpty;
        int key = HashCode.Combine(start, stopped, stopped ? points : 0, PointsTxt.TextVersion, RecordTxt.TextVersion, Best.TextVersion);
        if (key == _lookKey) return;
        _lookKey = key;

        PanelIcon.Sprite = start ? _startIcon : _endIcon;
        PanelTitle.Text = _w.Text(start ? StartTitleKey : EndTitleKey);
        PanelTitle.Color = start ? UiKit.Accent : UiKit.Stop;
        PointsTxt.Visible = !start;
        if (start) Tagline.Text = _w.Text(StartLineKey);
        else if (stopped && points != _stoppedAt)
        {
            _stoppedAt = points;
            Tagline.Text = _w.Text("spiders.stoppedat", points);
        }
        Tagline.Visible = start || stopped;

        float total = 0f;
        int shown = 0;
        foreach (var line in _panelLines)
        {
            if (!Shows(line)) continue;
            total += line.Size.Y;
            shown++;
        }
        total += LineGap * Math.Max(0, shown - 1);
        float y = LinesTop + MathF.Max(0f, (LinesBottom - LinesTop - total) * 0.5f);
        foreach (var line in _panelLines)
        {
            if (!Shows(line)) continue;
            line.Owner.Placement.LocalPosition = new Vector3(0f, -y, 0f);
            y += line.Size.Y + LineGap;
        }
    }

    /// <summary>Whether a line of the panel takes room: shown and not empty.</summary>
    public static bool Shows(UiText line) => line.Visible && !line.TextSpan.IsWhiteSpace();

    /// <summary>A small dark box with a label and a value, anchored at the top left.</summary>
    private UiText Counter(SceneObject hud, string name, string labelKey, string value, Vector2 at, float width)
    {
        UiKit.Add(_w, hud, name + "Back", new UiImage { Color = Back, CornerRadius = 16f }, anchor: UiKit.TopLeft, at: at, size: new(width, 76f));
        Localized.Bind(_w, UiKit.Add(_w, hud, name + "Label", new UiText { FontSize = 18f, Color = Gold, Align = TextAlign.Left },
            anchor: UiKit.TopLeft, at: at + new Vector2(14f, -4f), size: new(width - 20f, 24f)), labelKey);
        return UiKit.Add(_w, hud, name + "Value", new UiText { Text = value, FontSize = 38f, Align = TextAlign.Left },
            anchor: UiKit.TopLeft, at: at + new Vector2(14f, -28f), size: new(width - 20f, 44f));
    }

    /// <summary>An animated panel: a card that drops into the middle of the screen and away again.</summary>
    private CPanel Panel(SceneObject canvas, string name, Vector2 size, bool active, out SceneObject card)
    {
        var panel = _w.CreateObject(name, canvas);
        card = UiKit.Card(_w, panel, size);
        var clips = panel.Add<ClipPlayer>();
        clips.Add(new Clip("show", PanelIn, ClipWrap.ClampForever,
            new Curve("Box", CurveProperty.Position,
                new Keyframe(0f, new Vector3(0f, 760f, 0f)), new Keyframe(PanelIn * 0.75f, new Vector3(0f, -20f, 0f)), new Keyframe(PanelIn, Vector3.Zero)),
            new Curve("Box", CurveProperty.Scale, new Keyframe(0f, new Vector3(0.9f, 0.9f, 1f)), new Keyframe(PanelIn, Vector3.One))));
        clips.Add(new Clip("hide", PanelOut, ClipWrap.ClampForever,
            new Curve("Box", CurveProperty.Position, new Keyframe(0f, Vector3.Zero), new Keyframe(PanelOut, new Vector3(0f, -800f, 0f)))));
        var cpanel = panel.Add(new CPanel { show = "show", hide = "hide" });
        panel.SetActive(active);
        return cpanel;
    }
}
