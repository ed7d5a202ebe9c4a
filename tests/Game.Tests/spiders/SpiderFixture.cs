using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Spiders;
using Brunela.Game.UI;

namespace Brunela.Game.Tests.Spiders;

/// <summary>One creature the manager spawned, as the test creatures saw it.</summary>
internal sealed record Spawned(string Kind, float SinceLoad, float Clock)
{
    /// <summary>Where it stood on its first frame (the manager places it right after spawning).</summary>
    public Vector3 At { get; set; }
    /// <summary>
    /// False until the creature's first frame; until then At is still the zero vector and says
    /// nothing about where it was placed.
    /// </summary>
    public bool Seen { get; set; }
}

/// <summary>Everything the test creatures of one world saw.</summary>
internal sealed class SpawnLog
{
    public readonly List<Spawned> All = new();
    /// <summary>
    /// Each entry is the owner's name, the method and any argument, separated by spaces. The name
    /// is logged as it stands, without the "(Clone)" removal that Kind gets, so tests match the
    /// start or end of the text.
    /// </summary>
    public readonly List<string> Messages = new();
}

/// <summary>
/// Stands in for the creatures: it notes its spawn, the messages the manager sends it and, after
/// <see cref="Life"/> seconds of game time, reports <see cref="Report"/> (<see cref="Reports"/> times) to
/// "GameManager" and removes itself. Walkers (no reports) just go.
/// </summary>
internal sealed class TestCreature : Behaviour
{
    public float Life = 1f;
    public int Report;
    public int Reports = 1;
    /// <summary>
    /// Stays -1 until the manager sends Velocidad.
    /// </summary>
    public int Level = -1;
    private Spawned? _entry;
    private float _age;

    protected override void OnCreate()
    {
        // Cutting "(Clone)" makes Kind equal the template's name. Both times are read at creation,
        // a step earlier than the position.
        _entry = new Spawned(Owner.Name.Replace("(Clone)", ""), Time.SinceSceneLoad, Time.ClockTime);
        Shared<SpawnLog>().All.Add(_entry);
    }

    protected override void BeforeFirstFrame()
    {
        _entry!.At = Placement.Position;
        _entry.Seen = true;
    }

    protected override void EveryFrame()
    {
        // Age counts game time in frame steps, so a life of 0.5 at 0.05 a frame lasts about ten
        // frames.
        _age += Time.FrameTime;
        if (_age < Life) return;
        Go();
    }

    private void Go()
    {
        if (Owner.IsRemoved) return;
        var gm = World.Find(SceneNames.SpiderManager)!;
        for (int i = 0; i < Reports; i++)
            if (Owner.Tag == SceneNames.SpiderTag) Send(gm, nameof(manager.SpiderMuerto), Report);
        World.Remove(Owner);
    }

    public void Velocidad(int level)
    {
        Level = level;
        Shared<SpawnLog>().Messages.Add($"{Owner.Name} Velocidad {level}");
    }

    public void MuestraCartel() => Shared<SpawnLog>().Messages.Add($"{Owner.Name} MuestraCartel");

    /// <summary>
    /// Ends the creature at once, whatever its age. Report is set first because Go reads it: a
    /// single spider then sends 2 points, a group four times 2. On a creature already removed, only
    /// the log entry is added.
    /// </summary>
    public void Matala()
    {
        Shared<SpawnLog>().Messages.Add($"{Owner.Name} Matala");
        Report = 2;
        Go();
    }
}

/// <summary>Stands in for the advertising object's component.</summary>
internal sealed class FakeMenu : Behaviour
{
    /// <summary>
    /// Calls in the order they came, so a test can check sequence as well as number.
    /// </summary>
    public readonly List<string> Got = new();
    public void PreparaCompleto() => Got.Add("PreparaCompleto");
    public void MuestraCompleto() => Got.Add("MuestraCompleto");
    public void MuestraVideo() => Got.Add("MuestraVideo");
}

/// <summary>What a spider test scene may vary.</summary>
internal sealed record SpiderSetup
{
    public float FrameTime { get; init; } = 1f / 60f;
    /// <summary>Seconds a test spider lives before it reports.</summary>
    public float SpiderLife { get; init; } = 1000f;
    /// <summary>
    /// Points per report. With the default 0 the manager still hears of each death, but with no
    /// points.
    /// </summary>
    public int SpiderReport { get; init; }
    /// <summary>
    /// When false, no advertising object is created and the fixture's Ads stays null.
    /// </summary>
    public bool WithAds { get; init; } = true;
    public Services? Services { get; init; }
    /// <summary>
    /// Seeds the host, so a test's random draws repeat from run to run.
    /// </summary>
    public ulong Seed { get; init; } = 11;
}

/// <summary>
/// A small spider-squash scene: "GameManager" wired by the scene's own builder to test creatures as
/// templates, the panels (no clips, so they show and hide at once), plain texts, the scene's light
/// and grass with a toggle, and a fake advertising object.
/// </summary>
internal sealed class SpiderFixture
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    /// <summary>
    /// This and the scene properties below are filled in by Build while the constructor loads the
    /// scene, hence the null-forgiving defaults.
    /// </summary>
    public manager M { get; private set; } = null!;
    public FakeMenu? Ads { get; private set; }
    public Light Light { get; private set; } = null!;
    public SceneObject Grass { get; private set; } = null!;
    public UiToggle GrassToggle { get; private set; } = null!;
    public SceneObject PanelNivelUp { get; private set; } = null!;
    public SceneObject PanelGameover { get; private set; } = null!;
    public SceneObject PanelMasVidas { get; private set; } = null!;
    public SceneObject Backdrop { get; private set; } = null!;
    public SceneObject Impacto { get; private set; } = null!;
    public UiText Points { get; private set; } = null!;
    public UiText Lives { get; private set; } = null!;
    public UiText Level { get; private set; } = null!;
    public UiText LevelUp { get; private set; } = null!;
    public UiText RecordTxt { get; private set; } = null!;
    public UiText PointsTxt { get; private set; } = null!;
    public UiText BombsTxt { get; private set; } = null!;
    public UiText Notice { get; private set; } = null!;

    public SpiderFixture(SpiderSetup? setup = null)
    {
        setup ??= new SpiderSetup();
        Host = new HeadlessHost(seed: setup.Seed, frameTime: setup.FrameTime, services: setup.Services);
        Host.Load("spiders", w => Build(w, setup));
        Host.Step(); // before-first-frame hooks
    }

    /// <summary>
    /// The same instance the creatures write to; it belongs to the world, so fixtures do not mix
    /// their logs.
    /// </summary>
    public SpawnLog Spawns => World.Shared<SpawnLog>();
    public float Now => World.Time.ClockTime;
    public int Played(string clip) => Host.Audio.Count(clip);

    /// <summary>Spawns by the spawner that have had their first frame (the walker rows stand at x = 20).</summary>
    public IEnumerable<Spawned> SpawnerSpawns => Spawns.All.Where(s => s.Seen && !(s.Kind == "Hombre" && s.At.X == 20f));

    public int Alive(string tag)
    {
        var list = new List<SceneObject>();
        return World.FindAllWithTag(tag, list);
    }

    /// <summary>Reports points as many times as it takes, one creature's report at a time.</summary>
    public void Report(int pts, int times = 1)
    {
        // Calls the manager directly, so no creature is spawned, removed or logged.
        for (int i = 0; i < times; i++) M.SpiderMuerto(pts);
    }

    /// <summary>
    /// Eight zero samples are enough, since tests count clips by name.
    /// </summary>
    private static SoundClip Clip(string name) => new(name, new float[8], 8000);

    private void Build(World w, SpiderSetup setup)
    {
        var canvas = w.CreateObject("Canvas");
        canvas.Add(new Canvas());
        UiText Text(string name) => w.CreateObject(name, canvas).Add(new UiText());

        Points = Text("Puntos");
        Lives = Text("sVidas");
        Level = Text("sNivel");
        LevelUp = Text("LevelUpTxt");
        RecordTxt = Text("RecordTxt");
        PointsTxt = Text("PointsTxt");
        BombsTxt = Text("sBombas");
        Notice = Text("txtAviso");

        SceneObject Panel(string name, bool active)
        {
            var p = w.CreateObject(name, canvas);
            w.CreateObject("Caja", p);
            p.Add(new CPanel());
            p.SetActive(active);
            return p;
        }
        PanelNivelUp = Panel("PanelNivelUp", true);
        PanelGameover = Panel("PanelGameover", false);
        PanelMasVidas = Panel("PanelMasVidas", false);
        Backdrop = w.CreateObject("pFondo", canvas);
        Backdrop.SetActive(false);
        Impacto = w.CreateObject("Impacto", canvas);
        Impacto.SetActive(false);

        var toggleObj = w.CreateObject("HierbaBtn", canvas);
        GrassToggle = toggleObj.Add(new UiToggle());
        GrassToggle.SetIsOnWithoutNotify(true);

        // The light and the grass are the scene's own; the creatures are test stand-ins.
        var luz = SpiderScene.BuildLights(w);
        Light = luz.Get<Light>()!;
        Grass = SpiderScene.BuildGrass(w);

        SceneObject Creature(string name, string tag, float life, int report = 0, int reports = 1)
        {
            var t = w.CreateTemplate(name);
            t.Tag = tag;
            t.Add(new TestCreature { Life = life, Report = report, Reports = reports });
            return t;
        }
        SceneObject Plain(string name, Vector3 at)
        {
            var t = w.CreateTemplate(name);
            t.Placement.Position = at;
            return t;
        }

        float life = setup.SpiderLife;
        int rep = setup.SpiderReport;
        var boss = Creature("SpdGordoJefe", SceneNames.SpiderTag, 1000f);
        boss.Placement.Position = new Vector3(18f, 0f, 0f);
        var car = Creature("Coche", "Untagged", 0.5f);
        car.Placement.Position = new Vector3(20f, 0f, -8f);
        var group = Creature("GrupoGris", SceneNames.SpiderTag, life, rep, 4);
        group.Placement.Position = new Vector3(16f, 0f, 1f);
        var walker = Creature("Hombre", SceneNames.PersonTag, 2f);
        walker.Placement.Position = new Vector3(0f, 0.3f, 0f);
        var spd1 = Creature("Spd1", SceneNames.SpiderTag, life, rep);
        var spd2 = Creature("Spd2", SceneNames.SpiderTag, life, rep);
        var spd3 = Creature("Spd3", SceneNames.SpiderTag, life, rep);
        var fat = Creature("SpdGordo", SceneNames.SpiderTag, life, rep);
        var white = Creature(SceneNames.WhiteSpider, SceneNames.SpiderTag, life, rep);
        var templates = new SpiderScene.Templates(spd1, spd2, spd3, fat, boss, white, walker, car, group,
            Plain("MonedaComb", Vector3.Zero), Plain("BombaCombo", Vector3.Zero), Plain("ExploEfect", new Vector3(-20f, 5f, 0f)));

        var gm = w.CreateObject(SceneNames.SpiderManager);
        gm.Add(new SoundSource());
        gm.Placement.Rotation = Angles.AboutY(30f);
        M = SpiderScene.AddManager(gm, templates,
            new SpiderScene.ManagerScreens(Points, Lives, Level, LevelUp, BombsTxt, PointsTxt, RecordTxt, Notice,
                PanelNivelUp, PanelGameover, PanelMasVidas, Backdrop, Impacto, GrassToggle),
            new SpiderScene.ManagerSounds(Clip("levelup"), Clip("final"), Clip("click"), Clip("quitavida"), Clip("salebixo"), Clip("record"), Clip("combo"), Clip("bomba")),
            luz, Grass);
        GrassToggle.OnValueChanged.Add(_ => M.OcultaHierba());

        if (setup.WithAds)
        {
            var ads = w.CreateObject(SceneNames.Ads);
            Ads = ads.Add(new FakeMenu());
        }
    }
}
