using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Config;
using Brunela.Game.UI;

namespace Brunela.Game.Spiders;

/// <summary>
/// The controller of spider squash, on the scene object "GameManager". It keeps the game's state
/// (points, lives, level, bombs, the creatures alive and the spawn rhythm), spawns the creatures
/// that cross the floor toward negative x, takes their reports by message ("SpiderMuerto",
/// "QuitaVida", "ApagaLuz"), runs the level-ups with their boss, the lives and continues, bombs,
/// stroke combos, the light-out, pause, the grass toggle and the game over with the best score.
/// The scene starts in the menu state: the game-over panel is the menu and <see cref="Restart"/>
/// starts a game. The score services (sign-in, leaderboard, store links) are in the second half.
/// </summary>
public sealed class manager : Behaviour
{
    public const string RecordKey = "Record";
    public const string PuntosKey = "Puntos";
    public const string HierbaKey = "Hierba";
    public const string MenuText = "Menu";

    /// <summary>Shown for a few seconds when a store page cannot be opened.</summary>
    public const string StoreFailedNoticeKey = StoreLinks.OpenFailedNoticeKey;

    // ---- Scene-set fields and state, in the order the mode is described in -----------------

    public SceneObject Spd1 = null!;
    public SceneObject Spd2 = null!;
    public SceneObject Spd3 = null!;
    public SceneObject SpdGordo = null!;
    public SceneObject SpdGordoJefe = null!;
    public SceneObject SpdBlanco = null!;
    public SceneObject Hombre = null!;
    public SceneObject Coche = null!;
    public SceneObject GrupoGris = null!;
    public SceneObject MonedaComb = null!;
    public bool sp1 { get; private set; }
    public bool sp2 { get; private set; }
    public bool sp3 { get; private set; }
    public bool spg { get; private set; }
    public bool spb { get; private set; }
    public bool sph { get; private set; }
    public bool spjefe { get; private set; }
    public UiText Puntos = null!;
    public UiText sVidas = null!;
    public UiText sNivel = null!;
    public UiText LevelUpTxt = null!;
    public int PuntosLevelUp { get; private set; } = 100;
    public SceneObject PanelNivelUp = null!;
    public SceneObject Impacto = null!;
    public SceneObject PanelGameover = null!;
    public SceneObject ExploEfect = null!;
    public SceneObject Luz = null!;
    public SceneObject BombaCombo = null!;
    public int NumMax { get; private set; } = 5;
    public int NumSpider { get; private set; }
    public float Conta { get; private set; }
    public float Intervalo { get; private set; } = 3f;
    public int puntos { get; private set; }
    public int Vidas { get; private set; } = 3;
    public bool Final { get; private set; }
    public int nivel { get; private set; } = 1;
    public int ContaEscapes { get; private set; }
    public SceneObject Hierba = null!;
    public UiToggle HierbaBtn = null!;
    public SoundClip? LevelUpSnd;
    public SoundClip? FinalSnd;
    public SoundClip? SinLuzSnd;
    public SoundClip? QuitaVidaSnd;
    public SoundClip? SaleBixo;
    public SoundClip? RecordSnd;
    public int ContaMuertes { get; private set; }
    public SoundClip? sndCombo;
    public int pts_ant { get; private set; }
    public int pts_vidas { get; private set; }
    public int Bombas { get; private set; } = 1;
    public SceneObject pFondo = null!;
    public UiText RecordTxt = null!;
    public UiText PointsTxt = null!;
    public UiText sBombas = null!;
    public bool Pausa { get; private set; }
    public bool aLuz { get; private set; } = true;
    public float tcoche { get; private set; }
    public bool Logueado { get; private set; }
    public SceneObject PanelMasVidas = null!;
    public SoundClip? sndBomba;
    public int RegaloVidas { get; private set; } = 3;
    public string strleaderboard = "";
    public bool ordensalir { get; private set; }

    /// <summary>Optional: where a short notice tells the player a store page could not be opened.</summary>
    public UiText? txtAviso;

    /// <summary>Each report the game counted, with where its creature stood: the scene pops its points up there.</summary>
    public SceneEvent<SpiderReport> Counted { get; } = new();

    /// <summary>The end of every stroke, with the reports it gathered (a combo from two on), before they are cleared.</summary>
    public SceneEvent<int> StrokeCashed { get; } = new();

    /// <summary>The fifth escape, just before the life it costs is taken: the scene says why the life went.</summary>
    public SceneEvent EscapesCostLife { get; } = new();

    private dibujalineasShared _line = null!;
    private ReportSender _sender = null!;
    private SoundSource _audio = null!;
    private Light? _light;
    private SceneObject? _ads;
    private StoreNotice? _notice;
    private readonly List<SceneObject> _spiders = new();
    private readonly List<animacoche> _cars = new();

    private static readonly Vector3 ComboAt = new(-14f, 0f, 0f);
    private static readonly Vector3 ComboTurn = new(15f, 90f, 0f);

    protected override void OnCreate()
    {
        _line = World.Shared<dibujalineasShared>();
        _sender = World.Shared<ReportSender>();
        _audio = Owner.Get<SoundSource>() ?? Owner.Add(new SoundSource());
    }

    private Light? LuzLight => _light ??= Luz?.Get<Light>();

    // ---- Start-up and a new game -------------------------------------------------------------

    protected override void BeforeFirstFrame()
    {
        PanelNivelUp.SetActive(false);
        PanelGameover.SetActive(true);
        pFondo.SetActive(true);
        PointsTxt.Text = MenuText;
        RecordTxt.Text = "";
        pts_ant = 0;
        pts_vidas = 0;
        spb = sph = sp1 = sp2 = sp3 = spg = false;
        Final = true;
        Autentifica();
    }

    /// <summary>The restart control: a click, then a new game.</summary>
    public void Restart()
    {
        _audio.PlayOneShot(SinLuzSnd);
        Inicia();
    }

    /// <summary>Starts a new game on a floor cleared of the creatures an ended game left behind.</summary>
    public void Inicia()
    {
        LimpiaSuelo();
        RegaloVidas = 3;
        Conta = Time.ClockTime;
        NumMax = 6;
        // Creatures left by an earlier game were never reported (their reports came while the game
        // was over), so the count starts afresh; otherwise the next game could spawn nothing.
        NumSpider = 0;
        pFondo.SetActive(false);
        PointsTxt.Text = "";
        RecordTxt.Text = "";
        Final = false;
        puntos = 0;
        nivel = 1;
        ContaEscapes = 0;
        Puntos.Text = "0";
        sNivel.Text = "1";
        Intervalo = 3f;
        Vidas = 3;
        sVidas.Text = "3";
        pts_ant = 0;
        pts_vidas = 0;
        spjefe = spb = sph = sp1 = sp2 = sp3 = spg = false;
        FabricaHorda();
        PanelNivelUp.SetActive(false);
        PuntosLevelUp = 100;
        Show(sBombas, Bombas);
        ToAds(nameof(Menu.PreparaCompleto));
    }

    // ---- Every frame: exit request, then the spawner -----------------------------------------

    protected override void EveryFrame()
    {
        if (ordensalir) SalidaPedida();
        Spawner();
    }

    private void Spawner()
    {
        if (Final) return;
        Intervalo -= 0.006f * Time.FrameTime;
        if (Intervalo < 0.15f)
        {
            Intervalo = 0.5f;
            NumMax = NumMax + 1 <= 10 ? NumMax + 1 : 8;
        }

        float clock = Time.ClockTime;
        float sinceLoad = Time.SinceSceneLoad;
        if (!(clock - Conta > Intervalo) || !(sinceLoad > 1f) || NumSpider >= NumMax || Final) return;

        SceneObject copy;
        if ((int)MathF.Floor(sinceLoad) % 10 == 0)
        {
            copy = World.Spawn(Hombre);
        }
        else if (Random.Range(0, 100) > 94)
        {
            World.Spawn(GrupoGris);
            NumSpider += 4;
            return;
        }
        else if (clock - tcoche > 10f && Random.Range(0, 25) == 8)
        {
            World.Spawn(Coche);
            tcoche = clock;
            return;
        }
        else
        {
            copy = SpawnSpider();
        }

        Send(copy, nameof(animaspider.Velocidad), nivel, Receiver.Optional);
        copy.Placement.Position = new Vector3(Random.Range(12f, 17f), 0f, Random.Range(-4f, 4f));
        _audio.Pitch = Random.Range(0.8f, 1.3f);
        _audio.PlayOneShot(SaleBixo);
        Conta = clock;
    }

    /// <summary>One spider by successive draws; the first of its kind in a game shows its sign.</summary>
    private SceneObject SpawnSpider()
    {
        SceneObject copy;
        bool first;
        if (Random.Range(0, 10) > 6) { copy = World.Spawn(Spd1); first = !sp1; sp1 = true; }
        else if (Random.Range(0, 10) > 5) { copy = World.Spawn(Spd2); first = !sp2; sp2 = true; }
        else if (Random.Range(0, 10) > 4) { copy = World.Spawn(Spd3); first = !sp3; sp3 = true; }
        else if (Random.Range(0, 10) > 6) { copy = World.Spawn(SpdBlanco); first = !spb; spb = true; }
        else { copy = World.Spawn(SpdGordo); first = !spg; spg = true; }
        // The spider's own component shows its sign, if it has one; a copy without that component is an error.
        if (first) Send(copy, nameof(animaspider.MuestraCartel));
        NumSpider++;
        return copy;
    }

    // ---- Reports, points and levels ----------------------------------------------------------

    /// <summary>A creature's report: points for a kill, negative for an escape.</summary>
    public void SpiderMuerto(int pts)
    {
        if (Final) return;
        var from = _sender.Current;
        var at = from?.Position ?? Vector3.Zero;
        NumSpider = Math.Max(0, NumSpider - 1);
        RecibePuntos(pts);
        bool stroke = _line.Dibujando;
        if (stroke) ContaMuertes++;
        Counted.Invoke(new SpiderReport(pts, at, from != null, stroke));
    }

    /// <summary>Adds points; escapes count toward a lost life, kills toward the boss and the level.</summary>
    public void RecibePuntos(int pts)
    {
        puntos = Math.Max(0, puntos + pts);
        Show(Puntos, puntos);

        if (pts < 0)
        {
            ContaEscapes++;
            if (ContaEscapes >= 5)
            {
                ContaEscapes = 0;
                EscapesCostLife.Invoke();
                QuitaVida(1);
            }
            return;
        }

        int progress = puntos - pts_ant;
        if (progress > PuntosLevelUp - 20 && !spjefe)
        {
            Matatodasaranias();
            World.Spawn(SpdGordoJefe);
            spjefe = true;
            Conta = Time.ClockTime + 20f;
            NumSpider++;
        }
        else if (progress > PuntosLevelUp)
        {
            spjefe = false;
            pts_ant = puntos;
            FabricaHorda();
            nivel++;
            if (nivel >= 3) PuntosLevelUp = 200;
            Show(sNivel, nivel);
            LevelUpTxt.Text = sNivel.Text;
            _audio.Pitch = 1f;
            _audio.PlayOneShot(LevelUpSnd);
            puntos += 30;
            Show(Puntos, puntos);
            Show(sVidas, Vidas);
            if (puntos - pts_vidas > 500)
            {
                pts_vidas = puntos;
                ContaEscapes = 0;
            }
            Matatodasaranias();
            MuestraPanel(PanelNivelUp);
            RunLater(nameof(PubliRetardada), 0.5f);
        }
    }

    /// <summary>Loses a life; when the lives run out a continue is offered, twice per game.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "The message carries 1; each call loses exactly one life.")]
    public void QuitaVida(int ignored)
    {
        if (Final) return;
        Vidas--;
        if (Intervalo < 0.7f) Intervalo += 0.15f;
        if (Vidas <= 2 && NumMax >= 9) NumMax = 8;
        Show(sVidas, Vidas);
        Impacto.SetActive(true);
        _audio.PlayOneShot(QuitaVidaSnd);
        RunLater(nameof(ApagaImpacto), HitFlashSeconds); // a timer: a life lost makes no garbage
        if (Vidas > 0) return;

        ToAds(nameof(Menu.PreparaCompleto));
        RegaloVidas--;
        if (RegaloVidas < 1)
        {
            Noquieromasvidas();
        }
        else
        {
            MuestraPanel(PanelMasVidas);
            Time.Freeze(FreezeReason.MoreLives);
        }
    }

    private const float HitFlashSeconds = 0.3f;

    /// <summary>The hit flash of a lost life ends.</summary>
    public void ApagaImpacto() => Impacto.SetActive(false);

    /// <summary>Game over: the best score, the last score and the score report.</summary>
    public void Noquieromasvidas()
    {
        Matatodasaranias();
        Time.Thaw(FreezeReason.MoreLives);
        Panel(PanelMasVidas)?.Muestra(false);
        MuestraPanel(PanelGameover);
        pFondo.SetActive(true);
        HierbaBtn.SetIsOnWithoutNotify(Hierba.ActiveSelf);
        if (Logueado) ReportaPuntos(puntos);
        Final = true;

        var store = World.Store;
        if (puntos > store.GetInt(RecordKey, 0))
        {
            store.SetInt(RecordKey, puntos);
            RecordTxt.Text = World.Text("spiders.newrecord");
            _audio.PlayOneShot(RecordSnd);
        }
        else _audio.PlayOneShot(FinalSnd);
        store.SetInt(PuntosKey, puntos);
        // Saved at once: a crash later in the session must not lose the best score.
        store.Save();

        PointsTxt.Text = World.Text("spiders.points", puntos.ToString(CultureInfo.InvariantCulture));
        ToAds(nameof(Menu.MuestraCompleto));
    }

    /// <summary>Level-up panel: go on playing.</summary>
    public void Contiunua()
    {
        // The freeze scheduled by the level-up would otherwise stop the game that just resumed.
        CancelTimers(nameof(PubliRetardada));
        Time.Thaw(FreezeReason.LevelUp);
        Panel(PanelNivelUp)?.Muestra(false);
    }

    /// <summary>Level-up panel: stop here. No best-score check, no report, no advertising.</summary>
    public void NoContinua()
    {
        CancelTimers(nameof(PubliRetardada));
        Time.Thaw(FreezeReason.LevelUp);
        Panel(PanelNivelUp)?.Muestra(false);
        Matatodasaranias();
        pFondo.SetActive(true);
        MuestraPanel(PanelGameover);
        Final = true;
        Vidas = 0;
    }

    /// <summary>Freezes the game under the level-up panel.</summary>
    public void PubliRetardada() => Time.Freeze(FreezeReason.LevelUp);

    /// <summary>A row of three walkers at the far end of the floor.</summary>
    public void FabricaHorda()
    {
        SpawnWalker(6f);
        SpawnWalker(2.22f);
        SpawnWalker(-5f);
    }

    private void SpawnWalker(float z)
    {
        var copy = World.Spawn(Hombre);
        var p = copy.Placement.Position;
        copy.Placement.Position = new Vector3(20f, p.Y, z);
    }

    /// <summary>Removes every spider at once.</summary>
    public void Matatodasaranias()
    {
        NumSpider = 0;
        RemoveTagged(SceneNames.SpiderTag);
    }

    /// <summary>
    /// Removes every creature still on the floor: spiders, walkers and the car. A game ended from
    /// the home control leaves its creatures to finish crossing, their reports ignored while no
    /// game runs; in the next game they would count (points, escapes, lives) although the new
    /// game never counted them in.
    /// </summary>
    private void LimpiaSuelo()
    {
        Matatodasaranias();
        RemoveTagged(SceneNames.ZombieTag);
        RemoveTagged(SceneNames.PersonTag);
        World.FindAll(_cars);
        for (int i = 0; i < _cars.Count; i++) World.Remove(_cars[i].Owner);
        _cars.Clear();
    }

    private void RemoveTagged(string tag)
    {
        World.FindAllWithTag(tag, _spiders);
        for (int i = 0; i < _spiders.Count; i++) World.Remove(_spiders[i]);
        _spiders.Clear();
    }

    // ---- Bombs, combos, light-out, pause, grass, home ----------------------------------------

    /// <summary>Throws a bomb: every spider on the floor dies and reports itself.</summary>
    public void LanzaBomba()
    {
        if (World.FindAllWithTag(SceneNames.SpiderTag, _spiders) == 0) return;
        if (Bombas <= 0)
        {
            _audio.PlayOneShot(QuitaVidaSnd);
            _spiders.Clear();
            return;
        }
        Bombas--;
        Show(sBombas, Bombas);
        World.Remove(World.Spawn(ExploEfect), 1f);
        _audio.PlayOneShot(sndBomba);
        for (int i = 0; i < _spiders.Count; i++)
        {
            var spider = _spiders[i];
            // A report during the blast can bring the boss, which clears the floor: skip the removed.
            if (spider.IsRemoved) continue;
            World.Remove(World.Spawn(ExploEfect, spider.Placement.Position, spider.Placement.Rotation), 1f);
            Send(spider, nameof(animaspider.Matala), Receiver.Optional);
        }
        _spiders.Clear();
    }

    public void RecibeBombas(int bom)
    {
        Bombas += bom;
        Show(sBombas, Bombas);
    }

    /// <summary>End of a stroke: two reports or more during it give their count in points and a reward.</summary>
    public void FinLinea()
    {
        if (ContaMuertes >= 2)
        {
            puntos += ContaMuertes;
            Show(Puntos, puntos);
            _audio.PlayOneShot(sndCombo);
            var reward = Random.Range(0, 20) < 3 ? BombaCombo : MonedaComb;
            var copy = World.Spawn(reward, ComboAt, Placement.Rotation);
            copy.Placement.TurnLocal(ComboTurn);
        }
        StrokeCashed.Invoke(ContaMuertes);
        ContaMuertes = 0;
    }

    /// <summary>The white spider died: the light goes out for 5 s.</summary>
    public void ApagaLuz()
    {
        _audio.PlayOneShot(SinLuzSnd);
        if (LuzLight != null) LuzLight.Enabled = false;
        StartRoutine(LightBack());
    }

    private IEnumerator<Wait> LightBack()
    {
        yield return Wait.Seconds(5f);
        if (LuzLight != null) LuzLight.Enabled = true;
    }

    /// <summary>Pause on or off, in any state.</summary>
    public void BtonPausa()
    {
        Pausa = !Pausa;
        ToAds(nameof(Menu.PreparaCompleto));
        var light = LuzLight;
        if (Pausa)
        {
            aLuz = light?.Enabled ?? true;
            if (light != null) light.Enabled = false;
            Time.Freeze(FreezeReason.SpiderPause);
        }
        else
        {
            if (light != null) light.Enabled = aLuz;
            Time.Thaw(FreezeReason.SpiderPause);
        }
    }

    /// <summary>The grass toggle: shows or hides the grass and remembers the choice.</summary>
    public void OcultaHierba()
    {
        bool on = HierbaBtn.IsOn;
        Hierba.SetActive(on);
        World.Store.SetInt(HierbaKey, on ? 1 : 0);
        World.Store.Save();
    }

    /// <summary>The home control: the game ends on the next frame.</summary>
    public void BotonHome() => ordensalir = true;

    private void SalidaPedida()
    {
        ordensalir = false;
        if (Vidas == 0 && PanelGameover.ActiveSelf && Final) Log.Info("Sale.... por esc");
        pFondo.SetActive(true);
        MuestraPanel(PanelGameover);
        Final = true;
        Vidas = 0;
    }

    // ---- Score services ----------------------------------------------------------------------

    /// <summary>Signs the local user in with the social service; the answer comes later.</summary>
    public void Autentifica()
    {
        Logueado = false;
        var social = World.Services.Social;
        if (social == null)
        {
            OnAuthenticated(false);
            return;
        }
        var world = World;
        social.Authenticate(ok => world.MainThread.Post(() => OnAuthenticated(ok)));
    }

    private void OnAuthenticated(bool ok)
    {
        if (!IsAttached || Owner.IsDestroyed) return; // the scene was left before the answer came
        if (!ok)
        {
            Log.Info("Authentication failed");
            return;
        }
        Log.Info("Authentication successful");
        var user = World.Services.Social?.LocalUser ?? default;
        Log.Info("Username: " + user.Name + "\nUser ID: " + user.Id + "\nIsUnderage: " + (user.IsUnderage ? "True" : "False"));
        Logueado = true;
    }

    /// <summary>Reports the points to the leaderboard <see cref="strleaderboard"/>.</summary>
    public void ReportaPuntos(int points)
    {
        var social = World.Services.Social;
        if (social == null) return;
        var world = World;
        social.ReportScore(points, strleaderboard, ok => world.MainThread.Post(() => OnReported(world, ok)));
    }

    private static void OnReported(World world, bool ok) =>
        world.Log.Info(ok ? "Reported score successfully" : "Failed to report score");

    /// <summary>Leaderboard button.</summary>
    public void Marcadores()
    {
        _audio.PlayOneShot(SinLuzSnd);
        if (Logueado) World.Services.Social?.ShowLeaderboard();
    }

    /// <summary>Achievements button.</summary>
    public void Logros()
    {
        _audio.PlayOneShot(SinLuzSnd);
        if (Logueado) World.Services.Social?.ShowAchievements();
    }

    /// <summary>More-games button: the store page of the maker's apps.</summary>
    public void MasJuegos()
    {
        _audio.PlayOneShot(SinLuzSnd);
        OpenLink(SpiderLinks.MORE_GAMES_LINK);
    }

    /// <summary>Rate button: this game's store page.</summary>
    public void BtnRate()
    {
        _audio.PlayOneShot(SinLuzSnd);
        OpenLink(SpiderLinks.RATE_LINK);
    }

    /// <summary>No achievement is ever reported.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "Reached by name with the level; there are no achievements to report.")]
    public void PonLogros(int level) { }

    private void OpenLink(string url) => (_notice = StoreNotice.On(Owner, txtAviso)).Open(url);

    /// <summary>Whether the store-link notice is up.</summary>
    public bool NoticeShown => _notice is { Shown: true };

    // ---- Helpers -----------------------------------------------------------------------------

    /// <summary>Sends a message to the advertising object's component; skipped when there is none.</summary>
    private void ToAds(string message)
    {
        if (_ads == null || _ads.IsDestroyed) _ads = World.Find(SceneNames.Ads);
        if (_ads != null) Send(_ads, message, Receiver.Optional);
    }

    /// <summary>
    /// Shows one of the mode's panels, also one that is still dropping out. An animated panel
    /// ignores a show while its hide clip plays and switches itself off when the clip ends, so a
    /// show asked for a moment after a hide (home just after play, a life lost just after a
    /// continue) would leave no panel up and nothing to press. Such a panel is switched off first,
    /// which ends its hide, and then shown afresh.
    /// </summary>
    private void MuestraPanel(SceneObject panel)
    {
        var p = Panel(panel);
        if (p == null) return;
        if (p.Hiding) panel.SetActive(false);
        p.Muestra(true);
    }

    private CPanel? Panel(SceneObject panel)
    {
        var p = panel.Get<CPanel>();
        if (p == null) Log.Error($"Panel \"{panel.Name}\" has no animated panel");
        return p;
    }

    /// <summary>A counter's number, written without making a string (counters change all game long).</summary>
    private static void Show(UiText counter, int value)
    {
        Span<char> digits = stackalloc char[12];
        value.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
        counter.SetText(digits[..length]);
    }
}
