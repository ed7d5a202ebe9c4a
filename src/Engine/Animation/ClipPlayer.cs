namespace Brunela.Engine.Animation;

/// <summary>
/// Plays named clips on the parts of its object. Each clip has a state (speed, time, enabled).
/// Enabled states advance by frame time × speed after the every-frame step and their poses are
/// applied at once. Playing a clip stops the others.
/// </summary>
public sealed class ClipPlayer : Component
{
    [OwnCopy] private List<ClipState> _states = new();
    private bool _allBound;

    /// <summary>Whether the player advances its states by itself each frame.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The clip played when the object starts, and the one named by <see cref="DefaultClipName"/>.</summary>
    public Clip? DefaultClip { get; set; }

    public string DefaultClipName => DefaultClip?.Name ?? "";

    public IReadOnlyList<ClipState> States => _states;

    public ClipPlayer Add(Clip clip)
    {
        var existing = State(clip.Name);
        if (existing != null) _states.Remove(existing);
        _states.Add(new ClipState(clip));
        _allBound = false;
        DefaultClip ??= clip;
        return this;
    }

    public ClipState? State(string name)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Clip.Name == name) return _states[i];
        return null;
    }

    public ClipState? this[string name] => State(name);

    public bool IsPlaying(string name) => State(name)?.Enabled == true;

    public bool IsPlayingAny
    {
        get
        {
            foreach (var s in _states) if (s.Enabled) return true;
            return false;
        }
    }

    /// <summary>Plays a clip and stops all the others. A clip already playing keeps its time.</summary>
    public bool Play(string name)
    {
        var target = State(name);
        if (target == null)
        {
            if (IsAttached) World.Log.Warning($"Clip \"{name}\" not found on \"{Owner.Name}\"");
            return false;
        }
        foreach (var s in _states)
        {
            if (s == target) continue;
            s.Enabled = false;
            s.Time = 0f;
        }
        if (!target.Enabled) target.Time = 0f;
        target.Enabled = true;
        return true;
    }

    /// <summary>A queued play that starts now: the others stop and the clip starts from its beginning.</summary>
    public bool PlayQueuedNow(string name)
    {
        var target = State(name);
        if (target == null) return Play(name);
        Play(name);
        target.Time = 0f;
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states)
        {
            s.Enabled = false;
            s.Time = 0f;
        }
    }

    public void Stop(string name)
    {
        var s = State(name);
        if (s == null) return;
        s.Enabled = false;
        s.Time = 0f;
    }

    /// <summary>Sets the speed of every clip state.</summary>
    public void SetSpeedAll(float speed)
    {
        foreach (var s in _states) s.Speed = speed;
    }

    /// <summary>Applies the pose of every enabled state at its current time.</summary>
    public void Sample()
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Enabled) Apply(_states[i]);
    }

    internal void Advance(float dt)
    {
        if (!Enabled || !Owner.ActiveInHierarchy) return;
        if (!_allBound) BindAll();
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            float before = s.Time;
            s.Time += dt * s.Speed;
            FireEvents(s, before, s.Time);
            if (s.Length <= 0f) { Apply(s); continue; }
            switch (s.Clip.Wrap)
            {
                case ClipWrap.Loop:
                    if (s.Time >= s.Length || s.Time < 0f) s.Time = ((s.Time % s.Length) + s.Length) % s.Length;
                    Apply(s);
                    break;
                case ClipWrap.Once:
                    if (s.Time >= s.Length)
                    {
                        s.Time = s.Length;
                        Apply(s);
                        s.Enabled = false;
                        s.Time = 0f;
                    }
                    else Apply(s);
                    break;
                default:
                    Apply(s);
                    break;
            }
        }
    }

    private void FireEvents(ClipState s, float from, float to)
    {
        var events = s.Clip.Events;
        if (events.Length == 0 || to <= from) return;
        float len = s.Length;
        foreach (var e in events)
        {
            bool crossed = e.Time > from && e.Time <= to;
            if (!crossed && s.Clip.Wrap == ClipWrap.Loop && len > 0f && to >= len)
                crossed = e.Time + len > from && e.Time + len <= to;
            if (crossed) SendEvent(e);
        }
    }

    private void SendEvent(ClipEvent e)
    {
        World.Guard((player: this, e), static s =>
        {
            var messages = s.player.World.Messages;
            if (s.e.Argument is { } argument) messages.Send(s.player.Owner, s.e.Operation, argument, Receiver.Optional);
            else messages.Send(s.player.Owner, s.e.Operation, Receiver.Optional);
        }, static s => $"Clip event \"{s.e.Operation}\" on \"{s.player.Owner.Name}\"");
    }

    private void Apply(ClipState s)
    {
        if (!s.Bound) Bind(s);
        var curves = s.Clip.Curves;
        float t = s.Length > 0f ? Math.Clamp(s.Time, 0f, s.Length) : 0f;
        for (int i = 0; i < curves.Length; i++)
        {
            var target = s.Targets[i];
            if (target == null) continue;
            var v = curves[i].Evaluate(t);
            switch (curves[i].Property)
            {
                case CurveProperty.Position: target.LocalPosition = v; break;
                case CurveProperty.Rotation: target.LocalRotation = Angles.FromEuler(v); break;
                case CurveProperty.Scale: target.LocalScale = v; break;
            }
        }
    }

    // Every state finds its parts on the player's first frame, not on its first play, so a clip
    // first played deep into a level costs that frame nothing.
    private void BindAll()
    {
        for (int i = 0; i < _states.Count; i++)
            if (!_states[i].Bound) Bind(_states[i]);
        _allBound = true;
    }

    private void Bind(ClipState s)
    {
        var curves = s.Clip.Curves;
        s.Targets = new Placement?[curves.Length];
        for (int i = 0; i < curves.Length; i++)
        {
            var path = curves[i].Path;
            s.Targets[i] = path.Length == 0 ? Owner.Placement : Owner.FindChild(path)?.Placement;
        }
        s.Bound = true;
    }

    protected internal override void OnCloned(Component original)
    {
        var src = ((ClipPlayer)original)._states;
        _states = new List<ClipState>(src.Count);
        _allBound = false;
        foreach (var s in src)
            _states.Add(new ClipState(s.Clip) { Speed = s.Speed, Time = s.Time, Enabled = s.Enabled, Weight = s.Weight });
    }

    /// <summary>The states the original's again, in place; each keeps the parts it found (the copy's parts, which a kept copy still has).</summary>
    protected internal override void OnReused(Component original)
    {
        var src = ((ClipPlayer)original)._states;
        bool same = src.Count == _states.Count;
        for (int i = 0; same && i < src.Count; i++) same = src[i].Clip == _states[i].Clip;
        if (!same)
        {
            OnCloned(original);
            return;
        }
        for (int i = 0; i < src.Count; i++)
        {
            var s = _states[i];
            var o = src[i];
            s.Speed = o.Speed;
            s.Time = o.Time;
            s.Enabled = o.Enabled;
            s.Weight = o.Weight;
        }
    }
}
