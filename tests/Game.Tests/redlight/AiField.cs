/*
 * Builds a small headless scene in which tests drive computer runners frame by frame. The AiField
 * constructor loads a host whose world may hold a lamp; Add then creates a runner with its clips,
 * sound, body and textures and returns them as an AiRig. Tests change LampColor or the runner's
 * flags, advance time with Step, Steps or Run, and read the outcome from the rig or from the
 * sounds the host recorded. Each field has its own host, and so its own world, clock and sound
 * record.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.RedLight;

namespace Brunela.Game.Tests.RedLight;

/// <summary>One computer runner as the fixture built it, with the parts the tests look at.</summary>
public sealed record AiRig(SceneObject Obj, AiRunner Ai, ClipPlayer Clips, SoundSource Sound, Material Mat, Texture Normal, Texture Blood)
{
    public float X => Obj.Placement.Position.X;

    /// <summary>The one clip playing, or null.</summary>
    public string? Playing => Clips.States.SingleOrDefault(s => s.Enabled)?.Name;

    public IEnumerable<float> Speeds => Clips.States.Select(s => s.Speed);
}

/// <summary>A headless field: a "Spot Light" lamp (green at start) and runners facing +x.</summary>
public sealed class AiField
{
    public const string Shot = "disparo", Cry = "muere", Ready = "listo";

    /// <summary>
    /// Add&lt;T&gt; needs its type at compile time while theories pass plain strings, so each name
    /// maps to a call with the type fixed. An unknown name makes Add throw KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, Func<SceneObject, AiRunner>> Factories = new()
    {
        ["jugadorIA"] = o => o.Add<jugadorIA>(),
        ["jugadorIA01"] = o => o.Add<jugadorIA01>(),
        ["jugadorIA64"] = o => o.Add<jugadorIA64>(),
        ["jugadorIA65"] = o => o.Add<jugadorIA65>(),
        ["jugadorIA128"] = o => o.Add<jugadorIA128>(),
    };

    public static IEnumerable<string> MemberNames => Factories.Keys;

    private static readonly SoundClip ShotClip = new(Shot, new float[8], 8000);
    private static readonly SoundClip CryClip = new(Cry, new float[8], 8000);
    private static readonly SoundClip ReadyClip = new(Ready, new float[8], 8000);

    private int _count;

    /// <summary>
    /// The seed and fixed frame time make a run repeatable. Without a lamp, Lamp stays null and
    /// LampColor throws, so such a test must not call WaitUntilReady.
    /// </summary>
    public AiField(ulong seed = 1, float frameTime = 1f / 60f, bool withLamp = true)
    {
        Host = new HeadlessHost(seed, frameTime);
        Host.Load("field", w =>
        {
            if (!withLamp) return;
            Lamp = w.CreateObject(SceneNames.TrafficLight).Add(new Light { Kind = LightKind.Spot, Color = Color.Green });
        });
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Light Lamp { get; private set; } = null!;

    public Color LampColor
    {
        get => Lamp.Color;
        set => Lamp.Color = value;
    }

    /// <summary>A runner of class <paramref name="member"/> at (x, 0, z), tagged "persona", with every part the scene must give it.</summary>
    public AiRig Add(string member, float x, float z = 0f)
    {
        // The running number keeps names unique within a field, which Sounds relies on: it tells
        // runners apart by object name.
        var o = World.CreateObject($"{member}#{_count++}");
        o.Tag = SceneNames.PersonTag;
        o.Placement.Position = new Vector3(x, 0f, z);
        o.Placement.LookAlong(Vector3.UnitX);
        var clips = o.Add<ClipPlayer>();
        clips.Add(new Clip("idle_00", 1f, ClipWrap.Loop));
        clips.Add(new Clip("run_00", 1f, ClipWrap.Loop));
        clips.Add(new Clip("jump_11", 1f, ClipWrap.ClampForever));
        clips.Add(new Clip("down_20_p", 1f, ClipWrap.ClampForever));
        // jugadorIA01 goes without down_22 because its death plays down_20_p whatever is drawn.
        if (member != "jugadorIA01") clips.Add(new Clip("down_22", 1f, ClipWrap.ClampForever));
        var sound = o.Add<SoundSource>();
        o.Add<Body>();
        o.Add(new SphereCollider { Radius = 0.5f });
        var normal = new Texture("normal", 1, 1);
        var blood = new Texture("sangre", 1, 1);
        var mat = new Material($"body{_count}", Color.White, normal);
        // The component has to exist before its fields can be filled; both happen before the
        // runner's first frame is stepped.
        var ai = Factories[member](o);
        ai.anim = clips;
        ai.mat = mat;
        ai.normal = normal;
        ai.sangre = blood;
        ai.sndDisparo = ShotClip;
        ai.sndMuere = CryClip;
        ai.sndListo = ReadyClip;
        return new AiRig(o, ai, clips, sound, mat, normal, blood);
    }

    public void Step() => Host.Step();
    public void Steps(int n) => Host.Steps(n);
    public void Run(float seconds) => Host.Run(seconds);
    public float Now => World.Time.ClockTime;

    public IEnumerable<PlayedSound> Sounds(AiRig rig, string clip) =>
        Host.Audio.Played.Where(p => p.Clip == clip && p.Source == rig.Obj.Name);

    public int Count(AiRig rig, string clip) => Sounds(rig, clip).Count();

    /// <summary>Lets the first re-arm's ready delay pass (at most 6 s) under red, so the runner stays idle.</summary>
    public void WaitUntilReady()
    {
        // 7 s outlasts the longest delay with a margin. The lamp is left red, so a test that wants
        // a green start must set the colour afterwards.
        LampColor = Color.Red;
        Run(7f);
    }
}
