using System.Collections.Concurrent;

namespace Brunela.Engine.Core;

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
