/*
 * Runs one state's effect at a time: CrossFade picks the state and resets both clocks, then
 * Advance moves them and calls the effect with normalised time and weight. The previous state's
 * effect is no longer called once a fade begins, so a fade only ramps the new state's weight.
 */
namespace Brunela.Engine.Animation;

/// <summary>A state machine of authored effects; cross-fades to a named state.</summary>
public sealed class StateAnimator : Component
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private AnimatorState? _current;
    private float _time;
    private float _fadeDuration;
    private float _fadeElapsed;

    public bool Enabled { get; set; } = true;
    public float Speed { get; set; } = 1f;
    public string CurrentState => _current?.Name ?? "";
    /// <summary>
    /// The division is safe because AnimatorState keeps Length at 0.001 or more.
    /// </summary>
    public float NormalizedTime => _current == null ? 0f : _time / _current.Length;

    /// <summary>Weight of the current state: below 1 while a cross-fade into it runs.</summary>
    public float Weight => _fadeDuration <= 0f ? 1f : MathF.Min(1f, _fadeElapsed / _fadeDuration);

    public StateAnimator AddState(AnimatorState state)
    {
        _states[state.Name] = state;
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Cross-fades to <paramref name="state"/> over <paramref name="normalizedDuration"/> of that state's length.</summary>
    public void CrossFade(string state, float normalizedDuration)
    {
        if (!_states.TryGetValue(state, out var s))
        {
            if (IsAttached) World.Log.Warning($"Animator on \"{Owner.Name}\" has no state \"{state}\"");
            return;
        }
        _current = s;
        _time = 0f;
        _fadeElapsed = 0f;
        // A fraction of the target's length: 0.25 into a 2-second state fades for 0.5 seconds, and
        // 0 gives full weight at once.
        _fadeDuration = MathF.Max(0f, normalizedDuration) * s.Length;
        s.Effect?.Invoke(0f, Weight);
    }

    public void Play(string state) => CrossFade(state, 0f);

    internal void Advance(float dt)
    {
        if (!Enabled || _current == null || !Owner.ActiveInHierarchy) return;
        float step = dt * Speed;
        _time += step;
        // Speed scales the fade as well as the state's time.
        _fadeElapsed += step;
        // A non-looping state holds at 1 and its effect keeps being called; a looping one grows
        // on, so 3 seconds into a 2-second state gives 1.5.
        if (!_current.Loop && _time > _current.Length) _time = _current.Length;
        World.Guard(this, static a => a._current!.Effect?.Invoke(a._time / a._current.Length, a.Weight),
            static a => $"Animator state \"{a._current?.Name}\" on \"{a.Owner.Name}\"");
    }
}
