using System.Globalization;
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Config;
using Brunela.Game.UI;

namespace Brunela.Game.RedLight;

/// <summary>
/// The giant doll that runs the red-light round: it turns toward the field and away on a
/// shrinking interval, sets the traffic light red when it fully faces the field and green when it
/// has turned away, counts the level's 1:30 down, shoots the player's runner when it is caught
/// running under red (or when the time runs out) and shows the end panels.
/// </summary>
public sealed class dolly : Behaviour
{
    /// <summary>Turning toward the field.</summary>
    public const int TurningToward = 1;
    /// <summary>Facing the field, light red.</summary>
    public const int FacingField = 10;
    /// <summary>Turning away from the field.</summary>
    public const int TurningAway = -1;
    /// <summary>At rest looking away, light green.</summary>
    public const int AtRest = -10;

    /// <summary>Shown for a few seconds when a store page cannot be opened.</summary>
    public const string StoreFailedNoticeKey = StoreLinks.OpenFailedNoticeKey;

    private const float ShotInterval = 0.15f;
    private const int ShotsToKill = 4;

    public Quaternion rotini { get; private set; }
    public int sentido;
    public bool ListaParaDisparar { get; private set; }
    public float Velgiro = 50f;
    public float VelGiroIni { get; private set; }
    public SoundClip? sndDisparo;
    public SoundClip? sndClick;
    public SoundClip? sndGanador;
    public SoundClip? sndJugaremos;
    public int ndisp { get; private set; }
    public SceneObject PanelFinal = null!;
    public SceneObject PanelFondo = null!;
    public SceneObject PanelNivel = null!;
    public UiText Tiempo = null!;
    public int Secs { get; private set; }
    public int Mins { get; private set; }
    public float Repeticion { get; private set; }
    public UiText txtNivel = null!;
    public UiText txtNivelUp = null!;
    public UiText txtPuntosPrin = null!;
    public UiText txtPuntosTop = null!;
    public int Nivel = 1;
    public bool Final { get; private set; }
    public float pitc { get; private set; } = 1.5f;
    public SoundSource audio { get; private set; } = null!;
    public int Puntos { get; private set; }
    public Material Semaforo = null!;
    public Light LuzSemaforo = null!;
    public StateAnimator ojos_anim = null!;
    public Camera cMain = null!;
    public Camera Teleobjetivo = null!;
    public SceneObject PuntoMira = null!;
    public StateAnimator animaPuntoMira = null!;
    public StateAnimator animaFOV = null!;

    /// <summary>Optional: where a short notice tells the player a store page could not be opened.</summary>
    public UiText? txtAviso;

    private jugadorFlags _runner = null!;
    private SoundSource? _fx;
    private bool _held;
    private StoreNotice? _notice;

    // Countdown texts by seconds left (0 to 1:30), all built before the first frame so no tick allocates.
    private readonly string?[] _clockTexts = new string?[91];

    /// <summary>The effects source: the first sound source on the doll's object.</summary>
    private SoundSource Fx => _fx ??= Owner.Get<SoundSource>()!;

    protected override void OnCreate() => _runner = World.Shared<jugadorFlags>();

    protected override void BeforeFirstFrame()
    {
        rotini = Placement.LocalRotation;
        VelGiroIni = Velgiro;
        _ = Fx; // taken before the chant source is added, so it stays the scene's own source
        audio = Owner.Add(new SoundSource());
        Puntos = 0;
        txtPuntosPrin.Text = " ";
        txtPuntosTop.Text = "0";
        for (int left = 0; left < _clockTexts.Length; left++) _clockTexts[left] ??= FormatClock(left / 60, left % 60);
    }

    /// <summary>
    /// Holds the doll while the level is about to start: its timers and any burst called off, back
    /// at rest with the light green (as a level starts) and the clock at 01:30, standing still (no
    /// turn, no shot) until <see cref="ReiniciaDolly"/> starts the level. The direction it was
    /// turning in is kept for it.
    /// </summary>
    public void Espera()
    {
        _held = true;
        ndisp = 0;
        CancelAllTimers();
        if (_notice is { Shown: true }) _notice.Hide();
        Placement.LocalRotation = rotini;
        Secs = 30;
        Mins = 1;
        ShowClock();
        PonVerde();
    }

    /// <summary>The doll is held before a level (<see cref="Espera"/>).</summary>
    public bool Held => _held;

    /// <summary>Starts a level: countdown 01:30, green light, first turn command in 5 s.</summary>
    public void ReiniciaDolly()
    {
        _held = false;
        Fx.PlayOneShot(sndClick);
        Placement.LocalRotation = rotini;
        ndisp = 0;
        CancelAllTimers();
        if (_notice is { Shown: true }) _notice.Hide();

        Repeticion = 10f;
        Velgiro = VelGiroIni;
        if (Nivel >= 2) Repeticion = Math.Max(10 - Nivel / 2, 2);

        RunLater(nameof(Gira), 5f);
        RunRepeating(nameof(TiempoCrono), 2f, 1f);

        Secs = 30;
        Mins = 1;
        ShowClock();
        Final = false;
        pitc = Fx.Pitch;
        ShowPoints();
        audio.Pitch = ChantPitch();
        PonVerde();
        DesactivaTeleobjetivo();
    }

    /// <summary>Ends the round and shows the final panel.</summary>
    public void Inicio()
    {
        Final = true;
        MuestraFinal();
    }

    /// <summary>Turn command: flips between turning toward the field and away, and schedules the next.</summary>
    public void Gira()
    {
        if (Final || _runner.Muerto) return;

        if (sentido <= 0)
        {
            sentido = TurningToward;
            audio.Pitch = ChantPitch();
        }
        else
        {
            sentido = TurningAway;
            audio.PlayOneShot(sndJugaremos);
        }

        // A command that finds a burst under way schedules no successor: the cycle ends here.
        if (ndisp == 0) RunLater(nameof(Gira), Repeticion);

        Repeticion = MathF.Max(Repeticion - 0.2f, 2f);
        Velgiro += 10f;
    }

    public void GiraAdelante() => sentido = TurningToward;

    public void GiraAtras() => sentido = TurningAway;

    protected override void EveryFrame()
    {
        if (_held) return;
        if (ListaParaDisparar && _runner.Corriendo && !Final && !_runner.Muerto && sentido == FacingField)
        {
            Fx.PlayOneShot(sndDisparo);
            ListaParaDisparar = false; // one burst per red phase
            RunRepeating(nameof(Disparando), ShotInterval, ShotInterval);
            ndisp = 1;
            ActivaTeleobjetivo();
            RunLater(nameof(DesactivaTeleobjetivo), 4f);
        }

        var p = Placement;
        if (sentido == TurningToward)
        {
            var q = p.LocalRotation * Angles.AboutY(Time.FrameTime * sentido * Velgiro);
            if (q.Y < 0f)
            {
                // The y component changes sign as the yaw passes 360: the doll faces the field.
                sentido = FacingField;
                q.Y = 0f;
                p.LocalRotation = Quaternion.Normalize(q);
                PonRojo();
            }
            else p.LocalRotation = q;
        }

        if (sentido == TurningAway)
        {
            p.LocalRotation *= Angles.AboutY(-Velgiro * Time.FrameTime);
            if (p.LocalEulerAngles.Y < 180f)
            {
                PonVerde();
                ListaParaDisparar = false;
                sentido = AtRest;
                p.LocalRotation = rotini;
            }
        }
    }

    public void PonRojo()
    {
        Semaforo.Color = Color.Red;
        LuzSemaforo.Color = Color.Red;
        ListaParaDisparar = true;
    }

    public void PonVerde()
    {
        Semaforo.Color = Color.Green;
        LuzSemaforo.Color = Color.Green;
        ListaParaDisparar = false;
    }

    /// <summary>Countdown tick, every second; at 00:00 the final burst starts wherever the runner stands.</summary>
    public void TiempoCrono()
    {
        if (Final) return;

        Secs--;
        if (Secs < 0)
        {
            Secs = 59;
            Mins--;
        }

        if (Mins == 0 && Secs == 0)
        {
            CancelTimers(nameof(TiempoCrono));
            Fx.PlayOneShot(sndDisparo);
            ListaParaDisparar = false;
            RunRepeating(nameof(Disparando), ShotInterval, ShotInterval);
            ndisp = 1;
            Velgiro = 300f;
            sentido = TurningToward;
        }

        ShowClock();
    }

    /// <summary>One shot of a burst; the fourth kills the player's runner.</summary>
    public void Disparando()
    {
        if (ndisp < 1) return;

        Fx.PlayOneShot(sndDisparo);
        ndisp++;
        if (ndisp < ShotsToKill) return;

        var runner = World.Find(SceneNames.Runner)?.Get<jugador>();
        if (runner != null) runner.Muere();
        else Log.Error($"Doll fired its last shot but there is no runner named \"{SceneNames.Runner}\"");

        ndisp = 0;
        CancelTimers(nameof(Disparando));
        RunLater(nameof(MuestraFinal), 5f);
        Nivel = 1;
        Puntos = 0;
        txtNivel.Text = "1";
        txtNivelUp.Text = "1";
    }

    public void ActivaTeleobjetivo()
    {
        cMain.Enabled = false;
        Teleobjetivo.Enabled = true;
        PuntoMira.SetActive(true);
        animaPuntoMira.CrossFade("teleobjetivo", 0.2f);
        animaFOV.CrossFade("fovcamara", 0.2f);
    }

    public void DesactivaTeleobjetivo()
    {
        cMain.Enabled = true;
        Teleobjetivo.Enabled = false;
        PuntoMira.SetActive(false);
    }

    public void AnimaOjos()
    {
        ojos_anim.CrossFade("ojoizq_anim", 0.2f);
        ojos_anim.CrossFade("ojoder_anim", 0.25f);
    }

    /// <summary>Level won: level +1 and the seconds left on the countdown added to the points.</summary>
    public void Ganador()
    {
        Fx.PlayOneShot(sndGanador);
        Nivel++;
        Final = true;
        string level = Nivel.ToString(CultureInfo.InvariantCulture);
        txtNivel.Text = level;
        txtNivelUp.Text = level;
        RunLater(nameof(MuestraFinalGanador), 4f);
        Puntos += Mins * 60 + Secs;
        ShowPoints();
    }

    public void MuestraFinalGanador() => ShowEndPanel(PanelNivel);

    public void MuestraFinal() => ShowEndPanel(PanelFinal);

    /// <summary>Opens the store page listing the maker's apps.</summary>
    public void MasJuegos()
    {
        Fx.PlayOneShot(sndClick);
        OpenStorePage(StoreLinks.DeveloperPage);
    }

    /// <summary>Opens this game's store page for rating.</summary>
    public void BtnRate()
    {
        Fx.PlayOneShot(sndClick);
        OpenStorePage(StoreLinks.RatePage);
    }

    private void ShowEndPanel(SceneObject panel)
    {
        var cpanel = panel.Get<CPanel>();
        if (cpanel != null) cpanel.Muestra(true);
        else Log.Error($"End panel \"{panel.Name}\" has no animated panel");
        PanelFondo.SetActive(true);

        var ads = World.Find(SceneNames.Ads);
        if (ads != null) Send(ads, nameof(Menu.MuestraCompleto), Receiver.Required);
    }

    private void OpenStorePage(string url) => (_notice = StoreNotice.On(Owner, txtAviso)).Open(url);

    private float ChantPitch() => Velgiro / 1000f + 1f;

    private void ShowClock()
    {
        int left = Mins * 60 + Secs;
        if ((uint)left < (uint)_clockTexts.Length)
            Tiempo.Text = _clockTexts[left] ??= FormatClock(Mins, Secs);
        else
            Tiempo.Text = FormatClock(Mins, Secs);
    }

    private static string FormatClock(int mins, int secs) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", mins, secs);

    private void ShowPoints()
    {
        string points = Puntos.ToString(CultureInfo.InvariantCulture);
        txtPuntosPrin.Text = World.Text("redlight.points", points);
        txtPuntosTop.Text = points;
    }
}
