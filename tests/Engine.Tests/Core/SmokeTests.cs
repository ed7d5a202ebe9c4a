/*
 * Runs the engine's basic paths end to end: the order of lifecycle hooks, timers and routines, a
 * half turn about the vertical, and spawning from a template. The first test drives a loaded scene
 * through a headless host and compares a log of calls stamped with the scaled clock. The others
 * need no frames and work directly on an in-memory world.
 */
using System.Numerics;
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Core;

public class SmokeTests
{
    private sealed class Ticker : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void OnCreate() => Calls.Add("create");
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void BeforeFirstFrame()
        {
            Calls.Add("start");
            RunLater(nameof(Once), 0.5f);
            RunRepeating(nameof(Tick), 1f, 1f);
            // The routine body runs up to its first yield inside this call, which is why "r0"
            // directly follows "start".
            StartRoutine(Body());
        }
        protected internal override void EveryFrame() { }
        public void Once() => Calls.Add($"once@{Time.ClockTime:F2}");
        public void Tick() => Calls.Add($"tick@{Time.ClockTime:F2}");
        private IEnumerator<Wait> Body()
        {
            Calls.Add("r0");
            yield return Wait.Seconds(0.25f);
            Calls.Add($"r1@{Time.ClockTime:F2}");
        }
    }

    [Fact]
    public void Lifecycle_timers_and_routines_run_in_order()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        Ticker? t = null;
        host.Load("s", w => t = w.CreateObject("a").Add<Ticker>());
        host.Run(2.05f);
        // The start hook runs with the clock already at 0.05, the end of the first frame, so
        // delays count from there: 0.25 gives 0.30, 0.5 gives 0.55, and the repeating call lands
        // on 1.05 and 2.05. Running for 2.05 s just includes the second tick.
        Assert.Equal(new[] { "create", "enable", "start", "r0", "r1@0.30", "once@0.55", "tick@1.05", "tick@2.05" }, t!.Calls);
    }

    [Fact]
    public void Half_turn_about_vertical_axis()
    {
        var q = Angles.AboutY(180f);
        Assert.Equal(0f, q.X, 5); Assert.Equal(1f, q.Y, 5); Assert.Equal(0f, q.W, 5);
        var w = TestWorld.InMemory();
        var o = w.CreateObject("d");
        o.Placement.LocalRotation = q;
        Assert.Equal(180f, o.Placement.LocalEulerAngles.Y, 3);
        o.Placement.TurnAboutUp(170f);
        Assert.Equal(350f, o.Placement.LocalEulerAngles.Y, 2);
        // Y is the sine of half the accumulated yaw: positive at 350 degrees, negative at 370,
        // though the latter reads back as 10.
        Assert.True(o.Placement.LocalRotation.Y > 0);
        o.Placement.TurnAboutUp(20f);
        Assert.True(o.Placement.LocalRotation.Y < 0);
        Assert.Equal(10f, o.Placement.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Spawned_copy_is_named_clone_and_refs_remap()
    {
        var w = TestWorld.InMemory();
        var tpl = w.CreateTemplate("Spider");
        var part = w.CreateTemplatePart("leg", tpl);
        var t = tpl.Add<Ticker>();
        var copy = w.Spawn(tpl, new Vector3(1, 2, 3));
        Assert.Equal("Spider(Clone)", copy.Name);
        Assert.Equal(new Vector3(1, 2, 3), copy.Placement.Position);
        Assert.Equal("leg", copy.Children[0].Name);
        Assert.NotSame(t, copy.Get<Ticker>());
        // A template is not found by name; only the spawned copy is, under its own "(Clone)" name.
        Assert.Null(w.Find("Spider"));
        Assert.Same(copy, w.Find("Spider(Clone)"));
        _ = part;
    }
}
