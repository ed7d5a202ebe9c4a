/*
 * Checks the named timers of a behaviour: firing order, repeats, cancelling, unknown names, and
 * what happens when the owner is inactive or removed. Make returns a loaded host and the Ops
 * behaviour whose methods the timers call by name. Those methods write letters to the world's
 * trace, so its text shows what fired and in which order. Timers set before the first step count
 * from clock 0, so their due times equal their delays.
 */
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Core;

public class TimerTests
{
    private sealed class Ops : Behaviour
    {
        private Trace T => Shared<Trace>();
        public void A() => T.Add("A");
        public void B() => T.Add("B");
        /// <summary>
        /// Private, yet timers still reach it by name.
        /// </summary>
        private void C() => T.Add("C");
        public void Again()
        {
            T.Add($"again@{Time.FrameCount}");
            RunLater(nameof(Again), 0f);
        }
    }

    private static (HeadlessHost Host, Ops Ops) Make()
    {
        var host = Kit.Host();
        Ops? ops = null;
        host.Load("t", w => ops = w.CreateObject("o").Add<Ops>());
        // The normal maximum would cut the one-second frame used below to a third of a second, and
        // the later timers would not fire.
        host.World.Time.MaxFrameTime = 10f;
        return (host, ops!);
    }

    /// <summary>
    /// All rows cover one second of game time and must give the same order, however it is cut into
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0f)]   // one long frame spans every due time
    [InlineData(4, 0.25f)]  // one due time per frame
    [InlineData(8, 0.125f)]
    public void Timers_fire_by_due_time_then_scheduling_order_and_once_per_spanned_repeat(int frames, float frameTime)
    {
        var (host, ops) = Make();
        ops.RunRepeating("B", 0.25f, 0.25f);
        ops.RunLater("A", 0.5f);
        ops.RunLater("C", 0.25f);
        ops.RunLater("A", 0.75f); // a second pending timer of the same name
        for (int i = 0; i < frames; i++) host.Step(frameTime);
        // 0.25: B, C   0.5: A, B (re-armed after A was scheduled)   0.75: A, B   1.0: B
        Assert.Equal("B C A B A B B", Kit.TraceOf(host.World).ToString());
        // The repeating timer stays pending after its four firings, while both one-shot A timers
        // are used up.
        Assert.True(ops.HasPendingTimer("B"));
        Assert.False(ops.HasPendingTimer("A"));
    }

    [Theory]
    [InlineData(false, "B")]
    [InlineData(true, "")]
    public void Cancelling_by_name_drops_every_pending_timer_of_that_name_only(bool cancelAll, string expected)
    {
        var (host, ops) = Make();
        ops.RunLater("A", 0.25f);
        ops.RunRepeating("A", 0.5f, 0.5f);
        ops.RunLater("A", 1f);
        ops.RunLater("B", 0.5f);
        // Reaches 0.25 and fires the first A. Still pending are the repeating A, the A due at 1
        // and B, so cancelling meets one-shot and repeating timers of the same name.
        host.Step();
        Assert.Equal("A", Kit.TraceOf(host.World).ToString());
        Kit.TraceOf(host.World).Lines.Clear();

        if (cancelAll) ops.CancelAllTimers();
        else ops.CancelTimers("A");
        Assert.False(ops.HasPendingTimer("A"));
        // Long enough to pass all the due times that were left, so a timer that survived the
        // cancelling would show in the trace.
        host.Run(3f);
        Assert.Equal(expected, Kit.TraceOf(host.World).ToString());
        Assert.Equal(0, host.World.Timers.PendingCount);
    }

    [Fact]
    public void A_timer_rearmed_with_no_delay_from_its_own_operation_fires_once_per_frame()
    {
        // If a timer with no delay could fire again in the frame that armed it, the step would
        // never finish. Both kinds wait for the next frame.
        var (host, ops) = Make();
        ops.RunLater("Again", 0f);
        ops.RunRepeating("A", 0f, 0f);
        host.Steps(3);
        Assert.Equal("again@1 A again@2 A again@3 A", Kit.TraceOf(host.World).ToString());
    }

    [Fact]
    public void A_timer_for_an_operation_that_does_not_exist_is_logged_and_ignored()
    {
        var (host, ops) = Make();
        ops.RunLater("Nope", 0.25f);
        ops.RunLater("B", 0.25f);
        host.Steps(2);
        Assert.True(host.Log.Contains(LogLevel.Error, "Nope"));
        Assert.Equal("B", Kit.TraceOf(host.World).ToString());
    }

    [Fact]
    public void Timers_keep_firing_while_inactive_and_stop_when_their_object_is_removed()
    {
        var (host, ops) = Make();
        ops.RunRepeating("A", 0.25f, 0.25f);
        // Inactivity does not hold timers back, whereas it ends routines.
        ops.Owner.SetActive(false);
        host.Steps(2);
        Assert.Equal("A A", Kit.TraceOf(host.World).ToString());
        host.World.Remove(ops.Owner);
        host.Steps(4);
        Assert.Equal("A A", Kit.TraceOf(host.World).ToString());
        // Removing the owner also takes its repeating timer out of the queue, so nothing is left
        // pending.
        Assert.Equal(0, host.World.Timers.PendingCount);
    }
}
