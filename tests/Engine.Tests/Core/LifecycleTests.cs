using System.Numerics;
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Core;

public class LifecycleTests
{
    private static string TraceOf(HeadlessHost host) => Kit.TraceOf(host.World).ToString();

    [Fact]
    public void Setup_runs_create_enable_then_before_first_frame_and_every_frame_and_waits_for_activation()
    {
        var host = Kit.Host();
        SceneObject? sleeper = null;
        host.Load("s", w =>
        {
            w.CreateObject("a").Add(new Probe { Label = "a" });
            sleeper = w.CreateObject("b");
            sleeper.SetActive(false);
            sleeper.Add(new Probe { Label = "b" });
        });
        host.Steps(2);
        // Create and enable run during setup, start only with the first step. Object b was
        // switched off before it got its Probe, so it leaves no entry at all, not even create.
        Assert.Equal("a:create@0 a:enable@0 a:start@1 a:frame@1 a:frame@2", TraceOf(host));

        Kit.TraceOf(host.World).Lines.Clear();
        sleeper!.SetActive(true);
        host.Step();
        // Activation after frame 2 brings the held-back create and enable at once. Start still
        // waits for frame 3, in which a, created first, steps before b.
        Assert.Equal("b:create@2 b:enable@2 b:start@3 a:frame@3 b:frame@3", TraceOf(host));
    }

    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("behaviour")]
    public void Switching_off_and_on_calls_disable_and_enable_once_each_and_pauses_every_frame(string what)
    {
        var host = Kit.Host();
        Probe? probe = null;
        SceneObject? parent = null;
        host.Load("s", w =>
        {
            parent = w.CreateObject("parent");
            probe = w.CreateObject("o", parent).Add(new Probe());
        });
        host.Step();
        void Switch(bool on)
        {
            if (what == "object") probe!.Owner.SetActive(on);
            else if (what == "parent") parent!.SetActive(on);
            else probe!.Enabled = on;
        }

        Kit.TraceOf(host.World).Lines.Clear();
        Switch(false);
        // The repeated call changes nothing and must not bring a second disable; the same goes for
        // enable below.
        Switch(false);
        host.Steps(2);
        Switch(true);
        Switch(true);
        host.Step();
        // Frames 2 and 3 leave no entry, and coming back brings enable but no second start.
        Assert.Equal("p:disable@1 p:enable@3 p:frame@4", TraceOf(host));
    }

    [Fact]
    public void A_child_switched_off_itself_stays_asleep_when_its_parent_comes_back()
    {
        var host = Kit.Host();
        SceneObject? parent = null, child = null;
        host.Load("s", w =>
        {
            parent = w.CreateObject("parent");
            child = w.CreateObject("child", parent);
            child.Add(new Probe());
        });
        host.Step();
        child!.SetActive(false);
        parent!.SetActive(false);
        parent.SetActive(true);
        host.Step();
        Assert.False(child.ActiveInHierarchy);
        // The single disable comes from the child's own switch. When the parent goes off and on,
        // the child is already asleep, so neither change reaches its hooks.
        Assert.Equal("p:create@0 p:enable@0 p:start@1 p:frame@1 p:disable@1", TraceOf(host));
    }

    private sealed class Spawner : Behaviour
    {
        public SceneObject Template = null!;
        public SceneObject? Copy;
        /// <summary>
        /// Spawns in the first frame only: once Copy is set, ??= skips the call.
        /// </summary>
        protected internal override void EveryFrame() => Copy ??= World.Spawn(Template, new Vector3(1, 2, 3));
    }

    [Fact]
    public void An_object_spawned_during_a_frame_gets_its_first_step_in_the_next_frame()
    {
        var host = Kit.Host();
        Spawner? spawner = null;
        host.Load("s", w =>
        {
            var template = w.CreateTemplate("Bug");
            template.Add(new Probe { Label = "bug" });
            spawner = w.CreateObject("spawner").Add(new Spawner { Template = template });
        });
        host.Steps(2);
        // The Probe on the template records nothing. These entries belong to the copy, created and
        // enabled at once in frame 1 but started in frame 2.
        Assert.Equal("bug:create@1 bug:enable@1 bug:start@2 bug:frame@2", TraceOf(host));
        Assert.Equal(new Vector3(1, 2, 3), spawner!.Copy!.Position);
    }

    [Fact]
    public void Delayed_removal_keeps_the_object_until_its_time_then_removes_it_with_its_children_and_timers()
    {
        var host = Kit.Host();
        SceneObject? doomed = null;
        host.Load("s", w =>
        {
            doomed = w.CreateObject("doomed");
            w.CreateObject("kid", doomed).Add(new Probe { Label = "kid" });
            doomed.Add(new Probe { Label = "doomed" });
        });
        var timer = doomed!.Add(new TimedProbe());
        // First due after 1 s, later than the removal at 0.5 s, so a tick in the trace could only
        // come from a timer that outlived its object.
        timer.RunRepeating(nameof(TimedProbe.Tick), 1f, 1f);
        host.World.Remove(doomed, 0.5f);
        Kit.TraceOf(host.World).Lines.Clear();

        host.Step(); // clock 0.25
        Assert.Same(doomed, host.World.Find("doomed"));
        host.Step(); // clock 0.5: the object still takes part in this frame, then goes
        Assert.Null(host.World.Find("doomed"));
        Assert.Null(host.World.FindIncludingInactive("kid"));
        Assert.True(doomed.IsDestroyed);
        Assert.Equal(0, host.World.Timers.PendingCount);
        // Goes well past the moment the tick was due, so its absence below means something.
        host.Run(2f);
        Assert.DoesNotContain(Kit.TraceOf(host.World).Lines, l => l.StartsWith("tick"));
        Assert.Contains("doomed:frame@2", Kit.TraceOf(host.World).Lines);
        Assert.Contains("doomed:removed@2", Kit.TraceOf(host.World).Lines);
        Assert.Contains("kid:removed@2", Kit.TraceOf(host.World).Lines);
    }

    private sealed class TimedProbe : Behaviour
    {
        public void Tick() => Shared<Trace>().Add("tick");
    }

    /// <summary>
    /// Asks for the scene once. Its object is kept alive through the load, so without clearing Next
    /// it would load the scene again in each following frame.
    /// </summary>
    private sealed class SceneSwitcher : Behaviour
    {
        public string? Next;
        protected internal override void EveryFrame()
        {
            if (Next == null) return;
            World.LoadScene(Next);
            Next = null;
        }
    }

    [Fact]
    public void Loading_a_scene_removes_all_but_kept_alive_objects_and_restarts_the_scene_clock()
    {
        var scenes = new SceneRegistry();
        scenes.Register("one", w =>
        {
            w.CreateObject("a").Add(new Probe { Label = "a" });
            var keeper = w.CreateObject("keeper");
            var kid = w.CreateObject("kid", keeper);
            w.KeepAlive(kid); // keeps the whole root
            keeper.Add<SceneSwitcher>();
        });
        scenes.Register("two", w => w.CreateObject("b"));
        var host = new HeadlessHost(frameTime: 0.25f, scenes: scenes);
        host.Load("one");
        host.Steps(4);
        Assert.Equal(1f, host.World.Time.SinceSceneLoad);

        host.World.Find("keeper")!.Get<SceneSwitcher>()!.Next = "two";
        host.Step(); // the load waits for the end of the frame
        Assert.Equal("two", host.World.SceneName);
        Assert.Null(host.World.FindIncludingInactive("a"));
        Assert.NotNull(host.World.Find("b"));
        Assert.NotNull(host.World.Find("keeper")?.FindChild("kid"));
        Assert.Equal(0f, host.World.Time.SinceSceneLoad);
        // Five steps of 0.25 s: the world clock runs on across the load, while the scene clock is
        // back at 0.
        Assert.Equal(1.25f, host.World.Time.ClockTime);
        Assert.Contains("a:removed@5", Kit.TraceOf(host.World).Lines);

        host.Load("two");
        // Loading the current scene again replaces its b instead of adding a second one, and the
        // kept objects stay ahead of it in the order.
        Assert.Equal(new[] { "keeper", "kid", "b" }, host.World.Objects.Select(o => o.Name));

        host.Load("missing");
        Assert.True(host.Log.Contains(LogLevel.Error, "missing"));
        // An unknown name is logged as an error and leaves the current scene and its three objects
        // in place.
        Assert.Equal("two", host.World.SceneName);
        Assert.Equal(3, host.World.Objects.Count);
    }
}
