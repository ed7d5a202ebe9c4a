/*
 * Covers the world's clock: freezing, clamping and scaling of frame time, the reset of the scale
 * on a scene load, and work posted from other threads. Scaled time drives timers and routines,
 * while unscaled time is clamped but keeps running when the scale is 0. The tests step a host or a
 * bare world by hand and compare clock values, exactly where the frame time of 0.25 s allows it.
 */
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Core;

public class TimeTests
{
    private sealed class Waiter : Behaviour
    {
        public void Fire() => Shared<Trace>().Add($"timer@{Time.ClockTime}");

        protected internal override void BeforeFirstFrame()
        {
            RunLater(nameof(Fire), 0.25f); // due at 0.5: the first frame ends at 0.25
            StartRoutine(Body());
        }

        private IEnumerator<Wait> Body()
        {
            yield return Wait.Seconds(0.25f);
            Shared<Trace>().Add($"routine@{Time.ClockTime}");
        }
    }

    [Fact]
    public void Frozen_time_stops_frame_time_clock_timers_and_routines_but_not_unscaled_time()
    {
        var host = Kit.Host();
        host.Load("s", w => w.CreateObject("o").Add<Waiter>());
        host.Step();
        var time = host.World.Time;
        time.Freeze(FreezeReason.PlayerPause);
        host.Steps(10);
        Assert.Equal(0f, time.FrameTime);
        Assert.Equal(0.25f, time.ClockTime);
        Assert.Equal(0.25f, time.SinceSceneLoad);
        Assert.Equal(0.25f, time.UnscaledFrameTime);
        // The first step plus ten frozen ones is 11 frames of 0.25 s, while the scaled clock stays
        // at 0.25.
        Assert.Equal(2.75f, time.UnscaledClockTime);
        Assert.Empty(Kit.TraceOf(host.World).Lines);

        time.Thaw(FreezeReason.PlayerPause);
        host.Step();
        // One more frame brings the clock to 0.5, when both waits are due; the timer fires before
        // the routine resumes. The frozen frames must not count towards either wait.
        Assert.Equal("timer@0.5 routine@0.5", Kit.TraceOf(host.World).ToString());
    }

    [Theory]
    [InlineData(0.1f, 1f, 0.1f)]
    [InlineData(5f, 1f, 1f / 3f)]        // a long stall advances the game by the maximum only
    [InlineData(5f, 0.5f, 1f / 6f)]      // the clamp applies before the scale
    [InlineData(5f, 0f, 0f)]             // frozen: unscaled time is still cut to the maximum
    [InlineData(float.NaN, 1f, 0f)]
    [InlineData(-1f, 1f, 0f)]
    public void Frame_time_is_the_real_time_clamped_to_the_maximum_then_scaled(float real, float scale, float expected)
    {
        var w = TestWorld.InMemory();
        w.Time.SetSpeed(scale);
        w.Step(real);
        // Not a column of its own because it does not depend on the scale: 5 s gives the maximum
        // whether the scale is 1, 0.5 or 0, and NaN or a negative time gives 0.
        float unscaled = float.IsFinite(real) && real > 0 ? MathF.Min(real, w.Time.MaxFrameTime) : 0f;
        Assert.Equal(expected, w.Time.FrameTime, 6);
        Assert.Equal(expected, w.Time.ClockTime, 6);
        Assert.Equal(unscaled, w.Time.UnscaledFrameTime);
        Assert.Equal(unscaled, w.Time.UnscaledClockTime);
    }

    [Fact]
    public void A_scene_load_sets_the_time_scale_back_to_1_whether_asked_for_in_a_frame_or_outside()
    {
        var host = Kit.Host();
        // The scale goes back to 1 before the builder runs, so a scene may start frozen by
        // freezing time here.
        host.Load("paused", w => w.Time.Freeze(FreezeReason.LevelUp));
        Assert.Equal(0f, host.World.Time.TimeScale); // the builder's own setting stands
        host.Load("next", _ => { });
        Assert.Equal(1f, host.World.Time.TimeScale);

        host.World.Time.SetSpeed(0.5f);
        host.Load("frozen", w => w.CreateObject("menu").Add<LoadsNext>());
        // EveryFrame is still called while time is frozen, so the behaviour can ask for the load
        // that lifts the freeze.
        host.World.Time.Freeze(FreezeReason.SpiderPause);
        host.Steps(2);
        Assert.Equal("next", host.World.SceneName);
        Assert.Equal(1f, host.World.Time.TimeScale);
        host.Step();
        Assert.Equal(0.25f, host.World.Time.FrameTime);
    }

    private sealed class LoadsNext : Behaviour
    {
        protected internal override void EveryFrame() => World.LoadScene("next");
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_time_scale_is_ignored(float scale)
    {
        var w = TestWorld.InMemory();
        w.Time.SetSpeed(0.5f);
        // A rejected value leaves the previous scale in place; starting from 0.5 tells that apart
        // from a reset to 1.
        w.Time.SetSpeed(scale);
        Assert.Equal(0.5f, w.Time.TimeScale);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_stepping_thread_at_the_next_step()
    {
        var w = TestWorld.InMemory();
        int mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var poster = new Thread(() => w.MainThread.Post(() =>
        {
            ranOn.Add(Environment.CurrentManagedThreadId);
            // Posted before the throw, so it also shows that a failing action does not lose work
            // queued behind it.
            w.MainThread.Post(() => ranOn.Add(-1)); // posted during the drain: waits a frame
            throw new InvalidOperationException("boom");
        }));
        poster.Start();
        // Joining guarantees that the action is queued before the step, and the time limit keeps a
        // stuck thread from hanging the test run.
        Assert.True(poster.Join(TimeSpan.FromSeconds(30)), "the posting thread did not end");
        Assert.Empty(ranOn);

        w.Step(0.25f);
        Assert.Equal(new[] { mainThread }, ranOn);
        // The exception is logged as an error instead of leaving Step.
        Assert.True(((HeadlessLog)w.Log).Contains(LogLevel.Error, "boom"));
        w.Step(0.25f);
        Assert.Equal(new[] { mainThread, -1 }, ranOn);
    }
}
