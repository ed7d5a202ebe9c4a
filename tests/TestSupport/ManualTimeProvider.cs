/*
 * Holds a hand-set time and a list of timers, both guarded by one lock that the timers reach
 * through their owner. Creating or changing a timer stores its due moment against the current
 * time. Advance moves the time, collects the timers now due and runs their callbacks on the
 * caller's thread before returning.
 */
namespace Brunela.TestSupport;

/// <summary>A clock for tests, stepped by hand: its timers fire only inside <see cref="Advance"/>.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly Lock _sync = new();
    private readonly List<Timer> _timers = new();
    private DateTimeOffset _now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_sync) return _now;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        List<Timer> due;
        lock (_sync)
        {
            _now += by;
            // A null Due never compares as reached, so unarmed timers are skipped. A timer set for
            // 5 s fires on reaching exactly 5 s.
            due = _timers.FindAll(t => t.Due <= _now);
            // Disarmed before firing, so a callback that calls Change keeps its new due moment.
            foreach (Timer t in due) t.Due = null;
        }
        foreach (Timer t in due) t.Fire();
    }

    private sealed class Timer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._sync)
            {
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : owner._now + dueTime;
                if (!owner._timers.Contains(this)) owner._timers.Add(this);
            }
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (owner._sync) owner._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
