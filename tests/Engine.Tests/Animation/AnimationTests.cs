/*
 * Tests clip playback through ClipPlayer and state blending through StateAnimator, driven by a
 * headless host whose plain Step moves the clock 0.25 s. Most tests build a small object tree with
 * Make, start a clip, step the host and compare clip times and placements. Slide clips move x
 * linearly up to the clip length, so x equals the clip time wherever the clip has been sampled.
 * Clip events are checked through a trace shared by the world, which Listener writes and the tests
 * read back. Quarter-second steps are exact in binary, which lets many checks compare floats
 * without a tolerance.
 */
using System.Numerics;
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Animation;

public class AnimationTests
{
    /// <summary>x goes linearly from 0 to the clip length over the clip.</summary>
    private static Clip Slide(string name, float length, ClipWrap wrap, string path = "", params ClipEvent[] events) =>
        new(name, length, wrap, new Curve(path, CurveProperty.Position, new Keyframe(0, Vector3.Zero), new Keyframe(length, new Vector3(length, 0, 0))) { Smooth = false })
        {
            Events = events,
        };

    /// <summary>
    /// Receives clip events: a ClipEvent names the method to call, so renaming Step or End here
    /// breaks the events that carry those strings. Each call records the clock time, which shows
    /// both that the event came and in which frame.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public void Step() => Shared<Trace>().Add($"step@{Time.ClockTime}");
        public void End() => Shared<Trace>().Add($"end@{Time.ClockTime}");
    }

    /// <summary>
    /// Builds dancer &gt; arm &gt; hand with the player and the Listener on dancer. Curve paths are
    /// relative to that object: "" is dancer itself, "arm" its child and "arm/hand" the grandchild.
    /// The first clip passed becomes the default clip.
    /// </summary>
    private static (HeadlessHost Host, ClipPlayer Player) Make(params Clip[] clips)
    {
        var host = Kit.Host();
        var o = host.World.CreateObject("dancer");
        var arm = host.World.CreateObject("arm", o);
        host.World.CreateObject("hand", arm);
        o.Add<Listener>();
        var player = o.Add<ClipPlayer>();
        foreach (var c in clips) player.Add(c);
        return (host, player);
    }

    [Fact]
    public void Play_stops_the_others_keeps_a_running_clip_going_and_speed_scales_time()
    {
        var (host, player) = Make(Slide("walk", 1f, ClipWrap.Loop), Slide("wave", 1f, ClipWrap.Loop, "arm"));
        Assert.Equal("walk", player.DefaultClipName);
        player.Play("walk");
        host.Step();
        // Playing a clip that already runs must not restart it: its time stays at the 0.25 s
        // reached by the one step.
        player.Play("walk");
        Assert.Equal(0.25f, player["walk"]!.Time);

        player.Play("wave");
        Assert.False(player.IsPlaying("walk"));
        Assert.Equal(0f, player["walk"]!.Time);
        player.SetSpeedAll(2f);
        Assert.All(player.States, s => Assert.Equal(2f, s.Speed));
        // One step of 0.25 s at speed 2 moves wave on by 0.5 s.
        host.Step();
        Assert.Equal(0.5f, player["wave"]!.Time);
        Assert.Equal(0.5f, player.Owner.FindChild("arm")!.Placement.LocalPosition.X);
        Assert.Equal(0.25f, player.Owner.Placement.LocalPosition.X); // walk no longer drives it

        // Unlike Play, this rewinds a clip that is already running, from 0.5 back to 0.
        player.PlayQueuedNow("wave");
        Assert.Equal(0f, player["wave"]!.Time);
        Assert.False(player.Play("missing"));
        Assert.True(host.Log.Contains(LogLevel.Warning, "missing"));
        player.Stop();
        Assert.False(player.IsPlayingAny);
    }

    [Theory]
    [InlineData(ClipWrap.Loop, true, 0.25f, 0.25f)]
    [InlineData(ClipWrap.Once, false, 0f, 1f)]          // stops and rewinds, leaving the last pose
    [InlineData(ClipWrap.ClampForever, true, 1.25f, 1f)] // keeps going, holding the last pose
    public void Wrap_modes_decide_what_happens_at_the_end(ClipWrap wrap, bool playing, float time, float x)
    {
        var (host, player) = Make(Slide("c", 1f, wrap));
        player.Play("c");
        // Loop wraps 1.25 to 0.25; Once has stopped at the end with its time back at 0 but x still
        // 1; ClampForever lets the time run on to 1.25 while x stays 1.
        host.Steps(5); // 1.25 s
        Assert.Equal(playing, player.IsPlaying("c"));
        Assert.Equal(time, player["c"]!.Time, 5);
        Assert.Equal(x, player.Owner.Placement.LocalPosition.X, 5);
    }

    [Fact]
    public void Sample_applies_the_pose_at_the_current_time_without_advancing()
    {
        var spin = new Clip("spin", 2f, ClipWrap.Loop,
            new Curve("arm/hand", CurveProperty.Rotation, new Keyframe(0, Vector3.Zero), new Keyframe(2, new Vector3(0, 180, 0))) { Smooth = false },
            new Curve("arm", CurveProperty.Scale, new Keyframe(0, Vector3.One), new Keyframe(2, new Vector3(3, 3, 3))) { Smooth = false });
        var (_, player) = Make(spin);
        player.Play("spin");
        // Half of the 2 s clip is 1 s: the rotation is then halfway to 180 degrees, and the scale
        // is 1 + (3 - 1) × 0.5 = 2. The host is never stepped, so the pose can only come from
        // Sample.
        player["spin"]!.NormalizedTime = 0.5f;
        player.Sample();
        Assert.Equal(1f, player["spin"]!.Time);
        Assert.Equal(90f, player.Owner.FindChild("arm/hand")!.Placement.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), player.Owner.FindChild("arm")!.Placement.LocalScale);
    }

    [Fact]
    public void Clip_events_are_sent_each_time_the_clip_passes_them_even_across_a_wrap()
    {
        var (host, player) = Make(Slide("run", 1f, ClipWrap.Loop, "", new ClipEvent(0.5f, "Step"), new ClipEvent(0.6f, "Nobody")));
        player.Play("run");
        // Raises the frame time limit so that the 0.75 s steps below count in full.
        host.World.Time.MaxFrameTime = 1f;
        host.Steps(8);            // passes 0.5 at 0.5 and 1.5
        host.Step(0.75f);         // 0.0 → 0.75 (clock 2.75): passes 0.5
        host.Step(0.75f);         // 0.75 → 1.5, wrapping: passes 0.5 again
        // Events carry the clock at the end of the frame that passed them: the third is due at 2.5
        // but is recorded at 2.75. A time landed on exactly counts as passed, and is not sent
        // again by the next frame.
        Assert.Equal("step@0.5 step@1.5 step@2.75 step@3.5", Kit.TraceOf(host.World).ToString());
        Assert.Equal(0, Kit.Errors(host)); // an event nobody listens to is fine

        // The event sits exactly on the end of a Once clip: it must still go out before the clip
        // stops, and only once, although the host runs two more steps.
        var (host2, once) = Make(Slide("hit", 0.5f, ClipWrap.Once, "", new ClipEvent(0.5f, "End")));
        once.Play("hit");
        host2.Steps(4);
        Assert.Equal("end@0.5", Kit.TraceOf(host2.World).ToString());
    }

    [Fact]
    public void A_disabled_player_or_an_inactive_object_does_not_advance()
    {
        var (host, player) = Make(Slide("c", 1f, ClipWrap.Loop));
        player.Play("c");
        player.Enabled = false;
        host.Step();
        // Enabled again before the object is made inactive, so each of the two steps tests one
        // reason alone.
        player.Enabled = true;
        player.Owner.SetActive(false);
        host.Step();
        Assert.Equal(0f, player["c"]!.Time);
    }

    [Fact]
    public void A_cross_fade_ramps_the_new_state_in_over_its_share_of_the_length_and_stops_the_old_one()
    {
        var host = Kit.Host();
        var calls = new List<string>();
        var animator = host.World.CreateObject("door").Add<StateAnimator>();
        // The callbacks get the normalized time and the blend weight, so the list records every
        // sample in order.
        animator.AddState(new AnimatorState("idle", 1f, (t, w) => calls.Add($"idle {t} {w}"), loop: true));
        animator.AddState(new AnimatorState("open", 2f, (t, w) => calls.Add($"open {t} {w}")));
        animator.Play("idle");
        host.Step();
        animator.CrossFade("open", 0.5f); // one second
        for (int i = 0; i < 4; i++) host.Step();
        // Seven samples from five steps: each state is also sampled at time 0 when it starts. Each
        // step adds 0.25 / 2 = 0.125 to open's time and 0.25 / 1 to its weight. The old state gets
        // no further samples once the fade begins.
        Assert.Equal(new[] { "idle 0 1", "idle 0.25 1", "open 0 0", "open 0.125 0.25", "open 0.25 0.5", "open 0.375 0.75", "open 0.5 1" }, calls);
        Assert.Equal("open", animator.CurrentState);

        calls.Clear();
        // Three more seconds take open to 4 s, well past its 2 s length.
        host.Steps(12);
        Assert.Equal("open 1 1", calls[^1]); // not looping: holds at the end
        animator.CrossFade("nowhere", 0.1f);
        Assert.Equal("open", animator.CurrentState);
        Assert.True(host.Log.Contains(LogLevel.Warning, "nowhere"));
    }

    [Fact]
    public void A_spawned_copy_animates_its_own_parts_with_its_own_clip_states()
    {
        var host = Kit.Host();
        var template = host.World.CreateTemplate("Waver");
        var arm = host.World.CreateTemplatePart("arm", template);
        var player = template.Add<ClipPlayer>().Add(Slide("wave", 1f, ClipWrap.Loop, "arm"));
        // Started on the template, before any copy exists: the copies come out already playing,
        // while the template itself stays at time 0.
        player.Play("wave");

        var one = host.World.Spawn(template);
        host.Step();
        // Spawned one step later, so the copies must differ by 0.25 s; a clip time shared between
        // them would make them equal.
        var two = host.World.Spawn(template);
        host.Step();
        Assert.Equal(0.5f, one.FindChild("arm")!.Placement.LocalPosition.X);
        Assert.Equal(0.25f, two.FindChild("arm")!.Placement.LocalPosition.X);
        Assert.Equal(0f, arm.Placement.LocalPosition.X);
        Assert.Equal(0f, player["wave"]!.Time);
    }
}
