/*
 * Runs scenes under a random player driven by a seed and compares state hashes to show that a run
 * can be repeated. One test plays the red-light scene three times and compares the hashes at the
 * end; the other records a menu run as text, parses it back and replays it against fresh scenes.
 * Both take their scenes from the same helper, so recording and replay know the same set.
 */
using System.Text;
using Brunela.Engine;
using Brunela.Game.Scenes;
using Xunit;

namespace Brunela.Game.Tests.Scenes;

/// <summary>The game's scenes under the random player: deterministic, and replayable frame for frame.</summary>
public class SoakTests
{
    private static SceneRegistry GameRegistry()
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        return scenes;
    }

    [Fact]
    public void The_same_seed_ends_in_the_same_state_and_another_seed_does_not()
    {
        var scenes = GameRegistry();
        var a = Soak.Run(GameScenes.RedLight, scenes, new SoakOptions { Seed = 11, Seconds = 60 });
        var b = Soak.Run(GameScenes.RedLight, scenes, new SoakOptions { Seed = 11, Seconds = 60 });
        var c = Soak.Run(GameScenes.RedLight, scenes, new SoakOptions { Seed = 12, Seconds = 60 });
        Assert.Equal(a.EndHash, b.EndHash);
        Assert.NotEqual(a.EndHash, c.EndHash);
        // 60 seconds at 60 frames a second make 3600 frames, and one entry in Minutes.
        Assert.Equal(3600, a.Frames);
        Assert.Equal(0, a.Exceptions);
        Assert.Single(a.Minutes);
        Assert.InRange(a.MinObjects, 1, a.MaxObjects);
    }

    [Fact]
    public void A_recorded_soak_replays_frame_for_frame()
    {
        // The line ending is pinned because StringWriter otherwise takes the platform's own, and
        // the recorded bytes would differ between systems.
        var text = new StringWriter { NewLine = "\n" };
        var report = Soak.Run(GameScenes.Menu, GameRegistry(), new SoakOptions { Seed = 3, Seconds = 90, Recorder = new SessionRecorder(text) });
        var file = SessionFile.Parse(Encoding.ASCII.GetBytes(text.ToString()));
        // The random player typed, clicked and pressed keys: all of it is in the file.
        Assert.Contains(file.Events, e => e.Kind == SessionEventKind.Typed);
        Assert.Contains(file.Events, e => e.Kind == SessionEventKind.Pointer && e.Held);
        Assert.Contains(file.Events, e => e.Kind == SessionEventKind.Key);

        var result = SessionReplayer.Run(file, GameRegistry());
        Assert.True(result.Matched, $"frame {result.FirstDifferentFrame} differs");
        // The replay is also held to the live run's report, not only to what the file says.
        Assert.Equal(report.EndHash, result.EndHash);
    }
}
