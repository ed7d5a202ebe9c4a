using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Scenes;
using Brunela.Game.Spiders;

namespace Brunela.Benchmarks;

/// <summary>
/// The authored spider scene on a headless world during a game that nobody plays: the spawner
/// spawns as it does, <see cref="FillToCap"/> keeps the floor at the cap of spiders, which cross,
/// escape and cost lives; walkers and the car come now and then. Continues are accepted and a finished game is restarted, so it goes on for ever.
/// Its services discard what they are given, so only the game's own allocations are counted.
/// </summary>
public sealed class SpiderRun
{
    public const float FrameTime = 1f / 60f;

    private sealed class NullLog : ILog { public int Lines; public void Write(LogLevel level, string message) => Lines++; }
    private sealed class NullAudio : IAudioOut { public int Played; public void PlayOneShot(SoundClip clip, float pitch, float volume, SceneObject source) => Played++; }

    private readonly List<SceneObject> _tagged = new();
    private long _lastId;
    private SceneObject[]? _kinds;

    /// <param name="cap">Spiders the floor is kept at (<see cref="Cap"/> is the game's own most).</param>
    public SpiderRun(ulong seed = 5, int cap = Cap) : this(Loaded(NewWorld(seed, Quiet())), cap)
    {
    }

    /// <summary>A game started on a world that has the spider scene loaded (a window's, say).</summary>
    public SpiderRun(World world, int cap)
    {
        FloorCap = cap;
        World = world;
        var gm = World.Find(SceneNames.SpiderManager)!;
        Manager = gm.Get<manager>()!;
        Controls = gm.Get<SpiderControls>()!;
        Controls.Reinicia();
        _lastId = NewestId();
    }

    /// <summary>Services that discard what they are given.</summary>
    public static Services Quiet() => new()
    {
        Log = new NullLog(),
        Store = new HeadlessStore(),
        Urls = new HeadlessUrlOpener(),
        Web = new HeadlessWebClient(),
        Vibration = new HeadlessVibration(),
        Audio = new NullAudio(),
        Clock = new HeadlessWallClock(),
    };

    /// <summary>A world that knows the game's scenes.</summary>
    public static World NewWorld(ulong seed, Services services)
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        return new World(new WorldOptions { Seed = seed, Services = services, Scenes = scenes });
    }

    private static World Loaded(World world)
    {
        world.LoadScene(GameScenes.Spiders);
        world.Step(FrameTime);
        return world;
    }

    public World World { get; }
    public manager Manager { get; }
    public SpiderControls Controls { get; }

    /// <summary>Whether the last <see cref="Step"/> made new objects (a spawn).</summary>
    public bool Spawned { get; private set; }

    /// <summary>Spiders alive now.</summary>
    public int SpidersAlive => World.FindAllWithTag(SceneNames.SpiderTag, _tagged);

    /// <summary>What the player's controls would do between frames: go on after an offer, start again after the end.</summary>
    public void Tend()
    {
        if (Controls.Hud.PanelMasVidas.Owner.ActiveSelf) Controls.AceptaVidas();
        else if (Manager.Final) Controls.Reinicia();
    }

    /// <summary>The most spiders the manager ever lets onto the floor.</summary>
    public const int Cap = 10;

    /// <summary>The spawns of <see cref="FillToCap"/>, the bytes their <see cref="World.Spawn"/> calls allocated, and how many allocated at all.</summary>
    public long TopUpBytes;
    public int TopUpSpawns, TopUpAllocating;

    /// <summary>Spiders <see cref="FillToCap"/> keeps the floor at.</summary>
    public int FloorCap { get; }

    /// <summary>
    /// Tops the floor up to <see cref="FloorCap"/> spiders, each spawned as the manager spawns one (the
    /// level's speed, a place at the entry); returns how many it spawned.
    /// </summary>
    public int FillToCap()
    {
        int added = 0;
        var m = Manager;
        var kinds = _kinds ??= [m.Spd1, m.Spd2, m.Spd3, m.SpdBlanco, m.SpdGordo];
        while (!m.Final && World.Time.TimeScale > 0f && SpidersAlive < FloorCap)
        {
            var kind = kinds[World.Random.Range(0, kinds.Length)];
            long before = GC.GetAllocatedBytesForCurrentThread();
            var copy = World.Spawn(kind);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            TopUpSpawns++;
            TopUpBytes += bytes;
            if (bytes > 0) TopUpAllocating++;
            World.Messages.Send(copy, nameof(animaspider.Velocidad), m.nivel, Receiver.Optional);
            copy.Placement.Position = new System.Numerics.Vector3(World.Random.Range(12f, 17f), 0f, World.Random.Range(-4f, 4f));
            added++;
        }
        _lastId = Math.Max(_lastId, NewestId());
        return added;
    }

    public void Step()
    {
        World.Step(FrameTime);
        long newest = NewestId();
        Spawned = newest > _lastId;
        _lastId = Math.Max(_lastId, newest);
    }

    private long NewestId()
    {
        var objects = World.Objects;
        return objects.Count > 0 ? objects[^1].Id : 0;
    }
}
