using System.Text.Json;

namespace Brunela.Engine;

/// <summary>
/// Puts a web client behind the platform answers: the game gets a request of its own, numbered in
/// the order it asked; when the real request completes (on whatever thread), the main thread
/// notices it at the next handover, and the outcome, as a "web" answer, completes the game's
/// request there. So a response reaches the game at a frame boundary, is recorded with its frame,
/// and a replay completes the same request at the same frame without touching the network.
/// </summary>
public sealed class HandoverWebClient : IWebClient, IAnswerLayer
{
    public const string Kind = "web";

    private readonly IWebClient _inner;
    private readonly Dictionary<long, WebRequest> _waiting = new();
    private readonly List<(long Id, WebRequest Inner)> _live = new();
    private PlatformAnswers? _answers;
    private long _nextId;

    public HandoverWebClient(IWebClient inner) => _inner = inner;

    /// <summary>The client that does the requests.</summary>
    public IWebClient Inner => _inner;

    /// <summary>Game requests not yet answered.</summary>
    public int Waiting => _waiting.Count;

    public void Attach(PlatformAnswers answers)
    {
        _answers = answers;
        answers.AddPoll(Poll);
        answers.Handle(Kind, Answer);
    }

    public WebRequest GetText(string url) => Get(url, image: false);

    public WebRequest GetImage(string url) => Get(url, image: true);

    private WebRequest Get(string url, bool image)
    {
        if (_answers == null) return image ? _inner.GetImage(url) : _inner.GetText(url);
        long id = _nextId++;
        var request = new WebRequest(url ?? "");
        _waiting[id] = request;
        // A replay gets its answers from the recording: nothing goes out.
        if (!_answers.Replaying) _live.Add((id, image ? _inner.GetImage(url!) : _inner.GetText(url!)));
        return request;
    }

    private void Poll()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var (id, inner) = _live[i];
            if (!inner.IsDone) continue;
            _live.RemoveAt(i);
            _answers!.Post(Kind, Encode(id, inner));
        }
    }

    private void Answer(string payload)
    {
        if (!TryDecode(payload, out long id, out int status, out string? error, out string? text, out byte[]? bytes, out int w, out int h))
        {
            _answers?.Log.Warning("A web answer that could not be read was dropped");
            return;
        }
        if (!_waiting.Remove(id, out var request)) return; // not asked for in this run: a replay gone another way
        request.Complete(status, error, text, bytes, w, h);
    }

    internal static string Encode(long id, WebRequest r)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("id", id);
            json.WriteNumber("status", r.StatusCode);
            if (r.Error != null) json.WriteString("error", r.Error);
            if (r.Text != null) json.WriteString("text", r.Text);
            if (r.Bytes != null) json.WriteBase64String("bytes", r.Bytes);
            if (r.ImageWidth != 0 || r.ImageHeight != 0)
            {
                json.WriteNumber("w", r.ImageWidth);
                json.WriteNumber("h", r.ImageHeight);
            }
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static bool TryDecode(string payload, out long id, out int status, out string? error, out string? text, out byte[]? bytes, out int w, out int h)
    {
        id = 0; status = 0; error = null; text = null; bytes = null; w = 0; h = 0;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("id", out var idEl) || !idEl.TryGetInt64(out id)) return false;
            if (root.TryGetProperty("status", out var s) && !s.TryGetInt32(out status)) return false;
            if (root.TryGetProperty("error", out var e)) error = e.GetString();
            if (root.TryGetProperty("text", out var t)) text = t.GetString();
            if (root.TryGetProperty("bytes", out var b)) bytes = b.GetBytesFromBase64();
            if (root.TryGetProperty("w", out var we) && !we.TryGetInt32(out w)) return false;
            if (root.TryGetProperty("h", out var he) && !he.TryGetInt32(out h)) return false;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }
}
