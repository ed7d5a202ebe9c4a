namespace Brunela.Engine.Core;

/// <summary>
/// Waiting routines: sequences of steps written as iterators of <see cref="Wait"/>. The first step
/// runs when the routine starts; later steps run after the named timers, at most once per frame,
/// when what it waits for has come. A routine ends when its object is deactivated or removed.
/// </summary>
public sealed class Routines
{
    private readonly World _world;
    private readonly List<Routine> _running = new();

    internal Routines(World world) => _world = world;

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in _running) if (!r.IsDone) n++;
            return n;
        }
    }

    internal Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var r = new Routine { Owner = owner, Body = body, LastFrame = _world.Time.FrameCount };
        if (!owner.Owner.ActiveInHierarchy)
        {
            _world.Log.Warning($"Routine not started: \"{owner.Owner.Name}\" is inactive");
            r.IsDone = true;
            return r;
        }
        _running.Add(r);
        StepOnce(r);
        return r;
    }

    internal void Stop(Routine r) => r.IsDone = true;

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.IsDone = true;
    }

    /// <summary>Ends the routines of every behaviour on <paramref name="obj"/> and its children.</summary>
    internal void EndUnder(SceneObject obj)
    {
        foreach (var r in _running)
        {
            if (r.IsDone) continue;
            for (var o = r.Owner.Owner; o != null; o = o.Parent)
                if (o == obj) { r.IsDone = true; break; }
        }
    }

    internal void ResumeDue()
    {
        int frame = _world.Time.FrameCount;
        double now = _world.Time.ClockTimeExact;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone || r.LastFrame >= frame) continue;
            if (!r.Owner.Owner.ActiveInHierarchy) { r.IsDone = true; continue; }
            bool ready = r.Waiting.Kind switch
            {
                1 => now >= r.ResumeAt,
                2 => r.Waiting.Request == null || r.Waiting.Request.IsDone,
                _ => true,
            };
            if (ready) StepOnce(r);
        }
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
            if (!_running[i].IsDone) _running[w++] = _running[i];
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    private void StepOnce(Routine r)
    {
        r.LastFrame = _world.Time.FrameCount;
        // A step that ends the body or throws (logged or rethrown) ends the routine.
        r.More = false;
        try { _world.Guard(r, static r => r.More = r.Body.MoveNext(), static r => World.Site(r.Owner, "a routine")); }
        finally { if (!r.More) r.IsDone = true; }
        if (r.IsDone) return;
        r.Waiting = r.Body.Current;
        if (r.Waiting.Kind == 1) r.ResumeAt = _world.Time.ClockTimeExact + r.Waiting.Duration;
    }
}
