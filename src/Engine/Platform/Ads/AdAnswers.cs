using System.Globalization;

namespace Brunela.Engine.Platform.Ads;

/// <summary>
/// Hands the ads layer's events to the main thread as "ads" platform answers, so sessions record
/// and replay them like any other answer. A listener is registered on the main thread and gets a
/// key; an event, raised on any thread, posts that key with a text (an error's message, a paid
/// value) and the listener runs with the text at the next handover. One per world (<see cref="Of"/>).
/// </summary>
public sealed class AdAnswers
{
    public const string Kind = "ads";

    /// <summary>
    /// The player followed a house ad's call to action: the payload is the creative's number, and
    /// the game takes the player to what it promotes. Posted by the layer after the ad has closed.
    /// </summary>
    public const string LinkKind = "ad-link";

    private readonly Lock _sync = new();
    private readonly Dictionary<string, Action<string>> _listeners = new(StringComparer.Ordinal);
    private World? _world;
    private int _next;

    /// <summary>The world's instance; the first call registers its handler with the world's answers.</summary>
    public static AdAnswers Of(World world)
    {
        var answers = world.Shared<AdAnswers>();
        if (answers._world == null)
        {
            answers._world = world;
            world.Answers.Handle(Kind, answers.Deliver);
        }
        return answers;
    }

    /// <summary>Registers a listener (main thread); returns the key its answers carry. Keys follow the order of registration.</summary>
    public string Listen(Action<string> listener)
    {
        lock (_sync)
        {
            string key = (_next++).ToString(CultureInfo.InvariantCulture);
            _listeners[key] = listener;
            return key;
        }
    }

    /// <summary>Drops a listener: answers that still carry its key are ignored.</summary>
    public void Forget(string key)
    {
        lock (_sync) _listeners.Remove(key);
    }

    /// <summary>Posts an answer for a listener; any thread.</summary>
    public void Post(string key, string text = "") => _world?.Answers.Post(Kind, text.Length == 0 ? key : key + " " + text);

    private void Deliver(string payload)
    {
        int space = payload.IndexOf(' ');
        string key = space < 0 ? payload : payload[..space];
        string text = space < 0 ? "" : payload[(space + 1)..];
        Action<string>? listener;
        lock (_sync) _listeners.TryGetValue(key, out listener);
        listener?.Invoke(text);
    }
}
