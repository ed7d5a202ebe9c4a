using System.Collections.Concurrent;

namespace Brunela.Engine.Platform;

/// <summary>
/// The one place where answers of the platform reach the game: web responses, focus changes (app
/// paused and resumed), and the events of later layers (ads, social). An answer is a kind (a short
/// tag such as "web") and a text payload the layer knows how to read back.
/// <para>
/// A layer posts its answers from any thread with <see cref="Post"/> and reads them back in its
/// handler (<see cref="Handle"/>), which runs on the main thread once a frame, before the
/// main-thread queue. A layer that only notices answers by looking (a web request that completed)
/// adds a poll (<see cref="AddPoll"/>) that runs just before, on the main thread. An answer the game
/// waits for inside a call goes through <see cref="Ask"/>.
/// </para>
/// <para>
/// Every answer passes the <see cref="Recorder"/> at the frame it is handed over. While
/// <see cref="Replaying"/>, live posts and polls are ignored and asks are answered from what the
/// replayer supplies, so the game sees exactly the recorded answers at their recorded frames.
/// </para>
/// </summary>
public sealed class PlatformAnswers
{
    /// <summary>The app went to the background ("paused") or came back ("resumed").</summary>
    public const string App = "app";
    public const string Paused = "paused", Resumed = "resumed";

    /// <summary>A full-screen ad covers the app ("covered") or has closed ("uncovered").</summary>
    public const string AdCover = "ad-cover";
    public const string Covered = "covered", Uncovered = "uncovered";
    /// <summary>The host asks the game to open its pause (focus lost, the help went up); the game sees it next frame.</summary>
    public const string PauseAsked = "pause";

    private readonly World _world;
    private readonly ConcurrentQueue<(string Kind, string Payload)> _queue = new();
    private readonly Dictionary<string, Action<string>> _handlers = new(StringComparer.Ordinal);
    private readonly List<Action> _polls = new();
    private readonly Queue<(string Kind, string Payload)> _supplied = new();

    internal PlatformAnswers(World world)
    {
        _world = world;
        Handle(App, payload =>
        {
            // The window's focus meets a full-screen ad's cover in one place, which pauses and resumes the world.
            if (payload == Paused) AppForeground.Of(world).SetWindowAway(true);
            else if (payload == Resumed) AppForeground.Of(world).SetWindowAway(false);
            else if (payload == PauseAsked) world.AskPause();
            else world.Log.Warning($"Unknown app answer \"{payload}\"");
        });
        Handle(AdCover, payload =>
        {
            if (payload == Covered) AppForeground.Of(world).SetAdCovering(true);
            else if (payload == Uncovered) AppForeground.Of(world).SetAdCovering(false);
            else world.Log.Warning($"Unknown ad-cover answer \"{payload}\"");
        });
    }

    public IAnswerRecorder? Recorder { get; set; }

    public ILog Log => _world.Log;

    /// <summary>Answers come from a recording only: live posts and polls are dropped.</summary>
    public bool Replaying { get; set; }

    /// <summary>Answers waiting for the next handover.</summary>
    public int Pending => _queue.Count;

    /// <summary>Reads back the answers of one kind (main thread). One handler per kind.</summary>
    public void Handle(string kind, Action<string> handler) => _handlers[kind] = handler;

    /// <summary>Runs on the main thread at each handover, before the queued answers are delivered.</summary>
    public void AddPoll(Action poll) => _polls.Add(poll);

    /// <summary>Hands an answer to the main thread; any thread. Ignored while replaying.</summary>
    public void Post(string kind, string payload)
    {
        if (Replaying) return;
        _queue.Enqueue((kind, payload));
    }

    /// <summary>Puts a recorded answer in the queue (the replayer, before the frame it was handed over in).</summary>
    public void Inject(string kind, string payload) => _queue.Enqueue((kind, payload));

    /// <summary>Supplies a recorded answer for the next <see cref="Ask"/> of its kind (the replayer).</summary>
    public void Supply(string kind, string payload) => _supplied.Enqueue((kind, payload));

    /// <summary>Recorded answers supplied and not asked for.</summary>
    public int Unasked => _supplied.Count;

    /// <summary>
    /// An answer the game waits for in a call, on the main thread: live, <paramref name="live"/>
    /// answers; while replaying, the next supplied answer of this kind (or <paramref name="fallback"/>
    /// when the recording has none: the replay has gone another way).
    /// </summary>
    public string Ask(string kind, Func<string> live, string fallback = "") => Ask(kind, Replaying ? fallback : live());

    /// <summary>Like <see cref="Ask(string, Func{string}, string)"/> with the live answer at hand (also the fallback).</summary>
    public string Ask(string kind, string live)
    {
        string payload = live;
        if (Replaying && _supplied.Count > 0 && _supplied.Peek().Kind == kind) payload = _supplied.Dequeue().Payload;
        Recorder?.Answered(kind, payload, asked: true);
        return payload;
    }

    /// <summary>Drops supplied answers nobody asked for (at the end of a replayed frame).</summary>
    public void ClearSupplied() => _supplied.Clear();

    internal void Attach(object? service)
    {
        if (service is IAnswerLayer layer) layer.Attach(this);
    }

    /// <summary>The handover: polls, then every answer queued before it began, each recorded and handled.</summary>
    internal void Deliver()
    {
        if (!Replaying)
            for (int i = 0; i < _polls.Count; i++) _world.Guard(_polls[i], static p => p(), static _ => "A platform poll");
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var answer); i++) Dispatch(answer.Kind, answer.Payload);
    }

    private void Dispatch(string kind, string payload)
    {
        Recorder?.Answered(kind, payload, asked: false);
        if (_handlers.TryGetValue(kind, out var handler))
            _world.Guard((handler, kind, payload), static s => s.handler(s.payload), static s => $"The \"{s.kind}\" answer");
        else
            _world.Log.Warning($"No handler for the platform answer \"{kind}\"");
    }
}
