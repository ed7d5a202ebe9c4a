namespace Brunela.Engine.Core;

/// <summary>
/// Named timers: a behaviour's own operation run by name once after a delay, or repeatedly from a
/// first delay at an interval. Due times are absolute on the world's game clock, so a time scale of
/// 0 freezes them. Several timers of one name may be pending at once. Timers fire after the
/// every-frame step, in order of due time, then of scheduling. A frame that spans several repeats
/// of a timer fires it once for each repeat that has come due. A timer scheduled while timers are
/// firing waits for the next frame's pass, so one that re-arms itself with no delay runs once a
/// frame instead of spinning. Timers keep firing while their object is inactive; removing the
/// object cancels them.
/// </summary>
public sealed class Timers
{
    private sealed class Entry
    {
        public Behaviour Target = null!;
        public string Name = "";
        public Action<Behaviour> Run = null!;
        public double Due;
        public float Interval;
        public bool Repeat;
        public long Seq;
        public bool Live;
        /// <summary>Scheduled while timers were firing: waits for the next frame's pass.</summary>
        public bool Fresh;
    }

    private readonly World _world;
    // Room for the timers of a busy scene from the start, so the first busy moment of a level
    // does not grow them in its frame.
    private readonly List<Entry> _pending = new(256);
    private readonly Stack<Entry> _free = new(256);
    private long _seq;
    private bool _firing;

    internal Timers(World world) => _world = world;

    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var e in _pending) if (e.Live) n++;
            return n;
        }
    }

    internal void Schedule(Behaviour target, string operation, float delay, float interval, bool repeat)
    {
        var run = Operations.Find(target.GetType(), operation);
        if (run == null)
        {
            _world.Log.Error($"Timer \"{operation}\" has no operation of that name on {target.GetType().Name} of \"{target.Owner.Name}\"");
            return;
        }
        if (!float.IsFinite(delay) || delay < 0f) delay = 0f;
        if (!float.IsFinite(interval)) interval = 0f;
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Target = target;
        e.Name = operation;
        e.Run = run;
        e.Due = _world.Time.ClockTimeExact + delay;
        e.Interval = interval;
        e.Repeat = repeat;
        e.Seq = _seq++;
        e.Live = true;
        e.Fresh = _firing; // a timer re-armed with no delay from its own operation must not spin within the frame
        _pending.Add(e);
    }

    internal void Cancel(Behaviour target, string operation)
    {
        foreach (var e in _pending)
            if (e.Live && e.Target == target && e.Name == operation) e.Live = false;
    }

    internal void CancelAll(Behaviour target)
    {
        foreach (var e in _pending)
            if (e.Live && e.Target == target) e.Live = false;
    }

    internal void CancelAllOf(SceneObject obj)
    {
        foreach (var e in _pending)
            if (e.Live && e.Target.Owner == obj) e.Live = false;
    }

    internal bool IsPending(Behaviour target, string operation)
    {
        foreach (var e in _pending)
            if (e.Live && e.Target == target && e.Name == operation) return true;
        return false;
    }

    /// <summary>Fires every timer that is due at the current clock time.</summary>
    internal void FireDue()
    {
        double now = _world.Time.ClockTimeExact;
        _firing = true;
        try
        {
            FireUntil(now);
        }
        finally
        {
            _firing = false;
            Compact();
        }
    }

    private void FireUntil(double now)
    {
        while (true)
        {
            Entry? next = null;
            for (int i = 0; i < _pending.Count; i++)
            {
                var e = _pending[i];
                if (!e.Live || e.Fresh || e.Due > now) continue;
                if (next == null || e.Due < next.Due || (e.Due == next.Due && e.Seq < next.Seq)) next = e;
            }
            if (next == null) break;
            if (next.Repeat)
            {
                // A zero interval repeats once per frame rather than spinning within one.
                next.Due = next.Interval > 0f ? next.Due + next.Interval : now + 1e-9;
                next.Seq = _seq++;
            }
            else next.Live = false;
            if (next.Target.Owner.IsDestroyed) { next.Live = false; continue; }
            _world.Guard(next, static e => e.Run(e.Target), static e => World.Site(e.Target, $"timer \"{e.Name}\""));
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _pending.Count; r++)
        {
            var e = _pending[r];
            e.Fresh = false;
            if (e.Live) _pending[w++] = e;
            else
            {
                e.Target = null!;
                e.Run = null!;
                _free.Push(e);
            }
        }
        if (w < _pending.Count) _pending.RemoveRange(w, _pending.Count - w);
    }
}
