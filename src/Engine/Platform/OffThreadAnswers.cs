namespace Brunela.Engine.Platform;

/// <summary>
/// Delivers a platform double's answers on another thread, as real ads and social SDKs do, so
/// tests meet the same threading as the game will. <see cref="Post"/> queues an answer; in
/// automatic mode answers run on the thread pool, one at a time and in posting order; while
/// <see cref="Held"/> they wait until the test releases them. <see cref="WaitIdle"/> waits until
/// every released answer has run. An answer that throws is kept and rethrown by
/// <see cref="WaitIdle"/>, so the test fails instead of the pool thread taking the process down.
/// </summary>
public sealed class OffThreadAnswers
{
    private readonly object _gate = new();
    private readonly Queue<Action> _held = new();
    private readonly Queue<Action> _released = new();
    private readonly List<Exception> _failures = new();
    // Set while no released answer waits or runs; a test waits on it instead of sleeping.
    private readonly ManualResetEventSlim _idle = new(initialState: true);
    private bool _draining;
    private bool _holding;

    public OffThreadAnswers(bool held = false) => _holding = held;

    /// <summary>Whether answers wait for <see cref="Release"/>. Switching it off releases what is waiting.</summary>
    public bool Held
    {
        get { lock (_gate) return _holding; }
        set
        {
            lock (_gate)
            {
                _holding = value;
                if (!value) ReleaseLocked(int.MaxValue);
            }
        }
    }

    /// <summary>Answers posted and not yet released.</summary>
    public int HeldCount
    {
        get { lock (_gate) return _held.Count; }
    }

    /// <summary>Queues an answer: it runs on the pool now, or when released while held.</summary>
    public void Post(Action answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        lock (_gate)
        {
            if (_holding) _held.Enqueue(answer);
            else Enqueue(answer);
        }
    }

    /// <summary>Releases the oldest held answer; false when none is held.</summary>
    public bool Release()
    {
        lock (_gate) return ReleaseLocked(1) == 1;
    }

    /// <summary>Releases every held answer, in posting order; returns how many.</summary>
    public int ReleaseAll()
    {
        lock (_gate) return ReleaseLocked(int.MaxValue);
    }

    /// <summary>
    /// Waits until every released answer has run, or <paramref name="timeout"/> has passed.
    /// Rethrows (once) what an answer threw.
    /// </summary>
    /// <returns>False on a timeout.</returns>
    public bool WaitIdle(TimeSpan timeout)
    {
        if (!_idle.Wait(timeout)) return false;
        lock (_gate)
        {
            if (_failures.Count == 0) return true;
            var failures = _failures.ToArray();
            _failures.Clear();
            throw new AggregateException("An off-thread answer failed", failures);
        }
    }

    private int ReleaseLocked(int most)
    {
        int n = 0;
        while (n < most && _held.Count > 0)
        {
            Enqueue(_held.Dequeue());
            n++;
        }
        return n;
    }

    private void Enqueue(Action answer)
    {
        _released.Enqueue(answer);
        if (_draining) return;
        _draining = true;
        _idle.Reset();
        ThreadPool.UnsafeQueueUserWorkItem(static self => self.Drain(), this, preferLocal: false);
    }

    // One drain at a time keeps the answers in posting order.
    private void Drain()
    {
        while (true)
        {
            Action answer;
            lock (_gate)
            {
                if (_released.Count == 0)
                {
                    _draining = false;
                    _idle.Set();
                    return;
                }
                answer = _released.Dequeue();
            }
            try { answer(); }
            catch (Exception e)
            {
                lock (_gate) _failures.Add(e);
            }
        }
    }
}
