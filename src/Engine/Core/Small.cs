using System.Collections.Concurrent;

namespace Brunela.Engine;

/// <summary>A list of listeners set by the scene, raised with no arguments.</summary>
public sealed class SceneEvent
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;
    public void Add(Action listener) => _listeners.Add(listener);
    public void Remove(Action listener) => _listeners.Remove(listener);
    public void Clear() => _listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>A scene event that carries one value (a toggle's new state, a field's text).</summary>
public sealed class SceneEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int Count => _listeners.Count;
    public void Add(Action<T> listener) => _listeners.Add(listener);
    public void Remove(Action<T> listener) => _listeners.Remove(listener);

    public void Invoke(T value)
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i](value);
    }
}

/// <summary>Work posted from other threads, run on the main thread once per frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work);

    public int Count => _queue.Count;

    /// <summary>
    /// Runs what was queued before the drain began (later posts wait a frame), each through the
    /// world's guard: a failure is logged, or rethrown by a world that rethrows, and then the rest
    /// waits for the next frame.
    /// </summary>
    internal void Drain(World world)
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var work); i++)
            world.Guard(work, static w => w(), static w => $"Main-thread work {w.Method.DeclaringType?.Name}.{w.Method.Name}");
    }
}

/// <summary>Scene builders by name.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<World> builder) => _builders[name] = builder;
    public bool Contains(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;
    internal Action<World>? Get(string name) => _builders.TryGetValue(name, out var b) ? b : null;
}
