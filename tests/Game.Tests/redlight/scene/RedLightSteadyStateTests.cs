using Brunela.Engine;
using Brunela.Game.RedLight;
using Brunela.Game.Scenes;
using Xunit;

namespace Brunela.Game.Tests.RedLight;

/// <summary>The red-light round in play allocates nothing in frames that spawn nothing.</summary>
public class RedLightSteadyStateTests
{
    // Counts lines instead of keeping them: a list of kept lines would grow, and that is the double's, not the game's.
    private sealed class CountingLog : ILog
    {
        public int Lines;
        public void Write(LogLevel level, string message) => Lines++;
    }

    // The same for the sounds played.
    private sealed class CountingAudio : IAudioOut
    {
        public int Plays;
        public void PlayOneShot(SoundClip clip, float pitch, float volume, SceneObject source) => Plays++;
    }

    private const int Frames = 60 * 45;

    /// <summary>One measured stretch: bytes each frame allocated (0 for a frame that spawned), red lights and falls.</summary>
    private static (long[] Bytes, int Reds, int Falls) Play()
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var services = Services.InMemory();
        services.Log = new CountingLog();
        services.Audio = new CountingAudio();
        var host = new HeadlessHost(seed: 5, scenes: scenes, services: services);
        host.Load(GameScenes.RedLight);
        host.Steps(2);
        var world = host.World;
        var round = world.Find("Round")!.Get<RedLightRound>()!;
        var runners = new List<AiRunner>();
        world.FindAll(runners);

        // Two levels first pay the one-off costs: first clips, first sounds, each class's first fall
        // and the timers' pool grown to a squad's catch (one timer a frame for each of its runners).
        for (int level = 0; level < 2; level++)
        {
            round.Empieza();
            host.Run(80f);
        }
        round.Empieza();
        host.Steps(60 + 180); // measured from about a second after GO (the level's own start writes its texts)

        int reds = 0, falls = 0;
        bool wasRed = false;
        var fallen = new HashSet<AiRunner>();
        var bytes = new long[Frames];
        for (int frame = 0; frame < Frames; frame++)
        {
            int objects = world.Objects.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (world.Objects.Count == objects) bytes[frame] = spent;

            bool red = round.Doll.sentido == dolly.FacingField;
            if (red && !wasRed) reds++;
            wasRed = red;
            foreach (var r in runners)
                if (r.Muerto && fallen.Add(r)) falls++;
        }
        return (bytes, reds, falls);
    }

    [Fact]
    public void Frames_through_red_lights_and_falls_allocate_nothing_but_spawns()
    {
        var (least, reds, falls) = Play();
        Assert.True(reds >= 3, $"{reds} red lights");
        Assert.True(falls >= 2, $"{falls} runners fell");

        // The same seed plays the same frames in a new world, so the game's own allocations come
        // back at the same frame every time; under load the runtime can allocate on this thread
        // now and then at no frame in particular. A frame that allocated is played again in up to
        // two more worlds, and the least of each frame counts.
        for (int again = 0; again < 2 && least.Any(b => b != 0); again++)
        {
            var (bytes, _, _) = Play();
            for (int f = 0; f < Frames; f++) least[f] = Math.Min(least[f], bytes[f]);
        }
        var allocating = Enumerable.Range(0, Frames).Where(f => least[f] != 0).Select(f => $"frame {f}: {least[f]} B").ToList();
        Assert.True(allocating.Count == 0, string.Join("; ", allocating));
    }
}
