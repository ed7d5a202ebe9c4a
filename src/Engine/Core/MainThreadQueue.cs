using System.Collections.Concurrent;

namespace Brunela.Engine;

/// <summary>Work posted from other threads, run on the main thread once per frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work);

    public int Count => _queue.Count;

    internal void Drain(ILog log)
    {
        // Only what was queued before the drain began runs now; later posts wait a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception ex) { log.Error($"Main-thread work failed: {ex.Message}"); }
        }
    }
}
