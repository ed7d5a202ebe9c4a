/*
 * Builds a small red-light round on a headless host so that tests can drive the runner and the
 * doll frame by frame. The constructor takes a setup or its defaults, loads a scene through Build
 * and steps one frame; Build creates the objects and stores in properties the references that
 * tests inspect later. A test then calls StartLevel, which restarts the doll and the runner, and
 * advances time through Host. Nothing runs between those calls, so a test decides exactly which
 * frame it looks at.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Content;
using Brunela.Game.RedLight;
using Brunela.Game.UI;

namespace Brunela.Game.Tests.RedLight;

/// <summary>What a red-light test scene may vary.</summary>
internal sealed record RedLightSetup
{
    /// <summary>
    /// Seconds of game time per step. The 0.011 margins in the runner tests are one such frame plus
    /// a little for rounding, so a longer frame needs wider margins there.
    /// </summary>
    public float FrameTime { get; init; } = 0.01f;
    /// <summary>Far from the finish so the runner can run for a while without winning.</summary>
    public Vector3 RunnerStart { get; init; } = new(-100f, 0f, 0f);
    /// <summary>Beyond the finish; its height differs from the runner's on purpose.</summary>
    public Vector3 Marker { get; init; } = new(40f, 3f, 0f);
    /// <summary>
    /// A factor on the pace, not a speed in units: 1 gives about 8 units a second and 1.5 about 12.
    /// The runner's clips are played at this same number.
    /// </summary>
    public float Vel { get; init; } = 1f;
    public string NameText { get; init; } = "Ana";
    /// <summary>
    /// Pass services that hold another fixture's store to play a second launch on the same saved
    /// data; null leaves the choice to the host.
    /// </summary>
    public Services? Services { get; init; }
}

/// <summary>
/// A small red-light round: the scene's traffic light, cameras and doll, wired by the scene's own
/// builder to plain texts and panels; the player's runner with its clips, built here so tests can
/// vary it, and two placeholder computer runners. Every scene reference the components use is set.
/// </summary>
internal sealed class RedLightFixture
{
    /// <summary>
    /// Seconds a panel takes to slide. It sets both the clip's length and its last keyframe, so the
    /// two cannot drift apart.
    /// </summary>
    public const float PanelClipLength = 0.5f;
    public static readonly string[] RunnerClips = { "idle_10", "idle_00", "run_00", "jump_11", "down_20_p", "down_22" };

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public dolly Doll { get; private set; } = null!;
    public jugador Runner { get; private set; } = null!;
    public ClipPlayer RunnerAnim { get; private set; } = null!;
    public SceneObject Cartel { get; private set; } = null!;
    public SceneObject BloodTemplate { get; private set; } = null!;
    public Material BodyMat { get; private set; } = null!;
    public Texture Normal { get; private set; } = null!;
    public Texture Blood { get; private set; } = null!;
    public Light Lamp { get; private set; } = null!;
    public Material LightMat { get; private set; } = null!;
    public Camera Main { get; private set; } = null!;
    public Camera Tele { get; private set; } = null!;
    public SceneObject Crosshair { get; private set; } = null!;
    public StateAnimator CrosshairAnim { get; private set; } = null!;
    public StateAnimator FovAnim { get; private set; } = null!;
    public UiText Clock { get; private set; } = null!;
    public UiText Level { get; private set; } = null!;
    public UiText LevelUp { get; private set; } = null!;
    public UiText PointsLine { get; private set; } = null!;
    public UiText PointsTop { get; private set; } = null!;
    public UiText NameSign { get; private set; } = null!;
    public UiText Notice { get; private set; } = null!;
    public UiInputField NameField { get; private set; } = null!;
    public SceneObject PanelFinal { get; private set; } = null!;
    public SceneObject PanelNivel { get; private set; } = null!;
    public SceneObject Backdrop { get; private set; } = null!;

    /// <summary>
    /// The seed is fixed, so choices drawn from the host's random source repeat from run to run.
    /// The setup is captured by the load callback and is not needed after that.
    /// </summary>
    public RedLightFixture(RedLightSetup? setup = null)
    {
        setup ??= new RedLightSetup();
        Host = new HeadlessHost(seed: 7, frameTime: setup.FrameTime, services: setup.Services);
        Host.Load("redlight", w => Build(w, setup));
        Host.Step(); // before-first-frame hooks
    }

    public float Now => World.Time.ClockTime;

    /// <summary>
    /// Counts by clip name, so it depends on Build handing the doll a sound called "disparo".
    /// </summary>
    public int Shots => Host.Audio.Count("disparo");

    /// <summary>What a level's start control does: restarts the doll and respawns the runner. Returns the time.</summary>
    public float StartLevel()
    {
        // No frame is stepped between the two restarts and the reading of the clock, so the
        // returned time is the exact zero that spawn delays are measured from.
        Doll.ReiniciaDolly();
        Runner.ReiniciaJugador();
        return Now;
    }

    /// <summary>
    /// Sixteen zero samples: nothing audible. Tests look only at the clip's name in the host's
    /// audio record.
    /// </summary>
    private static SoundClip Sound(string name) => new(name, new float[16], 8000);

    private static StateAnimator Animator(SceneObject o, params string[] states)
    {
        var a = o.Add<StateAnimator>();
        foreach (var s in states) a.AddState(new AnimatorState(s, 1f, null));
        return a;
    }

    /// <summary>
    /// Both keys have x = 0 while the Box is created at x = 5, so a Box still at 5 has not been
    /// placed by a clip yet. ClampForever holds the last key once the slide is over.
    /// </summary>
    private static Clip Slide(string name, float fromY, float toY) =>
        new(name, PanelClipLength, ClipWrap.ClampForever,
            new Curve("Box", CurveProperty.Position, new Keyframe(0f, new Vector3(0, fromY, 0)), new Keyframe(PanelClipLength, new Vector3(0, toY, 0))));

    /// <summary>An inactive panel with a child "Box" that its clips slide in and out.</summary>
    public static SceneObject Panel(World w, string name, SceneObject? parent, string show = "in", string hide = "out")
    {
        var panel = w.CreateObject(name, parent);
        w.CreateObject("Box", panel).Placement.LocalPosition = new Vector3(5f, -720f, 0f);
        var player = panel.Add<ClipPlayer>();
        // The box enters from -720 up to 0 and leaves onward to 720, so the end of "out" is not
        // the start of "in". These two clip names are fixed; the show and hide arguments only
        // choose which names the CPanel asks for.
        player.Add(Slide("in", -720f, 0f)).Add(Slide("out", 0f, 720f));
        var cpanel = panel.Add<CPanel>();
        cpanel.show = show;
        cpanel.hide = hide;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The order follows the references: texts, panels, lamp and cameras come before the doll that
    /// receives them, and the marker, textures and sign before the runner. Moving a consumer up
    /// would hand it the null these properties start with.
    /// </summary>
    private void Build(World w, RedLightSetup setup)
    {
        var canvas = w.CreateObject("Canvas");
        canvas.Add<Canvas>();
        UiText Text(string name, string text = "")
        {
            var t = w.CreateObject(name, canvas).Add<UiText>();
            t.Text = text;
            return t;
        }
        Clock = Text("Tiempo");
        Level = Text("Nivel", "1");
        LevelUp = Text("NivelUp", "1");
        PointsLine = Text("PuntosPrin");
        PointsTop = Text("PuntosTop");
        // Differs from the setup's default "Ana", so a test can tell the scene's own text from the
        // name in the input field.
        NameSign = Text("NombreJugador", "Player");
        Notice = Text("Aviso");
        NameField = w.CreateObject("iNombre", canvas).Add<UiInputField>();
        NameField.Text = setup.NameText;
        PanelFinal = Panel(w, "PanelFinal", canvas);
        PanelNivel = Panel(w, "PanelNivel", canvas);
        Backdrop = w.CreateObject("PanelFondo", canvas);
        Backdrop.SetActive(false);

        // The lamp, the cameras and the doll's figure are the scene's own.
        Lamp = RedLightScene.BuildTrafficLight(w, out var lampMat);
        LightMat = lampMat;
        Main = RedLightScene.BuildMainCamera(w);
        Tele = RedLightScene.BuildTelephoto(w, out var fov);
        FovAnim = fov;
        Crosshair = w.CreateObject("PuntoMira", canvas);
        CrosshairAnim = Animator(Crosshair, "teleobjetivo");
        Crosshair.SetActive(false);
        var (dollObj, eyes) = RedLightScene.BuildDoll(w);
        Doll = RedLightScene.AddDoll(dollObj, new RedLightScene.DollSounds(Sound("disparo"), Sound("click"), Sound("ganador"), Sound("jugaremos")),
            new RedLightScene.DollScreens(PanelFinal, Backdrop, PanelNivel, Clock, Level, LevelUp, PointsLine, PointsTop, Crosshair, CrosshairAnim, Notice),
            Lamp, LightMat, eyes, Main, Tele, FovAnim);

        // Tests compare these two by reference, not by pixels. The body starts on Normal, and
        // Blood is what the runner swaps in when it dies.
        Normal = new Texture("normal", 2, 2);
        Blood = new Texture("sangre", 2, 2);
        BodyMat = new Material("body", Color.White, Normal);
        BloodTemplate = w.CreateTemplate("ExpSangre");
        var marker = w.CreateObject("Destino");
        marker.Placement.LocalPosition = setup.Marker;

        var runnerObj = w.CreateObject(SceneNames.Runner);
        runnerObj.Placement.LocalPosition = setup.RunnerStart;
        runnerObj.Add<SoundSource>();
        // Kinematic, so the runner's own code moves it and not forces such as gravity.
        runnerObj.Add(new Body { IsKinematic = true });
        runnerObj.Add(new SphereCollider { Radius = 0.4f });
        RunnerAnim = runnerObj.Add<ClipPlayer>();
        // Each clip only holds the scale at one, so playing it cannot shift the runner, and a
        // measured distance comes from the movement code alone. Looping keeps a clip playing for
        // as long as a test runs.
        foreach (var name in RunnerClips)
            RunnerAnim.Add(new Clip(name, 1f, ClipWrap.Loop, new Curve("", CurveProperty.Scale, new Keyframe(0f, Vector3.One))));
        Cartel = w.CreateObject("Cartel", runnerObj);
        // The initializer fills these references before Add receives the component, so they are in
        // place for whatever runs on adding or on the first frame.
        Runner = runnerObj.Add(new jugador
        {
            NombreJugador = NameSign,
            anim = RunnerAnim,
            vel = setup.Vel,
            sndMuere = Sound("muere"),
            sndListo = Sound("listo"),
            sndClick = Sound("click"),
            sndNoGo = Sound("nogo"),
            mat = BodyMat,
            sangre = Blood,
            normal = Normal,
            Persona = runnerObj,
            Cartel = Cartel,
            ExpSangre = BloodTemplate,
            iNombre = NameField,
            Destino = marker,
        });

        // Computer runners: placeholders here, but the respawn and ready loops walk them.
        var ai1 = w.CreateObject("IA1");
        ai1.Tag = SceneNames.PersonTag;
        ai1.Add<jugadorIA>();
        var ai2 = w.CreateObject("IA2");
        ai2.Tag = SceneNames.PersonTag;
        ai2.Add<jugadorIA01>();
        ai2.Add<jugadorIA128>();
    }

    /// <summary>A solid object with the given tag placed at <paramref name="position"/>.</summary>
    public SceneObject AddObstacle(string tag, Vector3 position)
    {
        var o = World.CreateObject("Obstacle");
        o.Tag = tag;
        o.Placement.LocalPosition = position;
        // Half of 0.5 plus the runner's 0.4 radius makes contact at 0.65 between centres: an
        // obstacle placed 3 units ahead is touched after about 2.35 units.
        o.Add(new BoxCollider { Size = new Vector3(0.5f, 4f, 4f) });
        return o;
    }
}
