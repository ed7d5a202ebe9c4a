using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Content;
using Brunela.Game.Spiders;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

/// <summary>Stands in for the manager on "GameManager": it notes every report it receives, in order.</summary>
internal sealed class ManagerDouble : Behaviour
{
    public readonly List<string> Got = new();
    public readonly List<float> At = new();

    private void Note(string what)
    {
        Got.Add(what);
        At.Add(Time.ClockTime);
    }

    public void SpiderMuerto(int pts) => Note("SpiderMuerto " + pts);
    public void QuitaVida(int n) => Note("QuitaVida " + n);
    public void ApagaLuz() => Note("ApagaLuz");
    public void RecibeBombas(int n) => Note("RecibeBombas " + n);
}

/// <summary>
/// The spider scene's creatures on a bare floor: the real templates, the scene's camera, a floor
/// the pointer's ray finds, the finger that squashes and a stand-in "GameManager". Creatures are
/// spawned by hand where a test wants them.
/// </summary>
internal sealed class CreatureFixture
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public ManagerDouble Manager { get; private set; } = null!;
    public SpiderScene.Templates T { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public dibujalineas Line { get; private set; } = null!;

    public CreatureFixture(ulong seed = 5, float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(seed: seed, frameTime: frameTime);
        Host.Load("creatures", Build);
        Host.Step();
    }

    public float Now => World.Time.ClockTime;
    public List<string> Got => Manager.Got;
    public int Vibrations => Host.Vibration.Count;

    private void Build(World w)
    {
        var cam = w.CreateObject("Main Camera");
        cam.Placement.Position = SpiderScene.CameraAt;
        cam.Placement.LookAt(SpiderScene.CameraTarget);
        Camera = cam.Add(new Camera { FieldOfView = SpiderScene.CameraFov });
        var floor = w.CreateObject("Suelo");
        floor.Placement.Position = new Vector3(0f, -0.5f, 0f);
        floor.Add(new BoxCollider { Size = new Vector3(400f, 1f, 400f) });
        // The swipe line comes before the finger, as in the scene, so a press's stroke is already on.
        var line = w.CreateObject("Trazo");
        line.Add(new LineRenderer());
        Line = line.Add(new dibujalineas());
        T = SpiderTemplates.Build(w, w.Shared<GameContent>());
        Manager = w.CreateObject(SceneNames.SpiderManager).Add(new ManagerDouble());
    }

    /// <summary>A copy of <paramref name="template"/> at (x, 0, z), sent its level as the manager does, with its first frame run.</summary>
    public SceneObject Spawn(SceneObject template, float x, float z = 0f, int? level = null, bool step = true)
    {
        var copy = World.Spawn(template);
        if (level is { } l) copy.Get<Behaviour>()?.World.Messages.Send(copy, nameof(animaspider.Velocidad), l, Receiver.Optional);
        copy.Placement.Position = new Vector3(x, 0f, z);
        if (step) Host.Step();
        return copy;
    }

    /// <summary>Where <paramref name="o"/>'s collider centre is on the screen.</summary>
    public Vector2 ScreenOf(SceneObject o)
    {
        var col = o.Get<Collider>()!;
        var centre = o.Placement.TransformPoint(col.Center);
        Assert.True(Camera.WorldToScreen(centre, World.ScreenWidth, World.ScreenHeight, out var s));
        return s;
    }

    public List<SceneObject> Tagged(string tag)
    {
        var list = new List<SceneObject>();
        World.FindAllWithTag(tag, list);
        return list;
    }

    public int Count(string name) => World.Objects.Count(o => o.Name == name && !o.IsRemoved);
}
