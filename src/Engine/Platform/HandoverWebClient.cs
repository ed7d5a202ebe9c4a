using System.Text.Json;

namespace Brunela.Engine.Platform;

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

    /// <summary>A game request waiting for its answer: what it asked for, and the live request doing it.</summary>
    private sealed record Waiting(WebRequest Request, bool Image, int MaxSide, WebRequest? Live);

    private readonly IWebClient _inner;
    private readonly Dictionary<long, Waiting> _waiting = new();
    private readonly List<(long Id, WebRequest Live)> _live = new();
    private PlatformAnswers? _answers;
    private long _nextId;

    public HandoverWebClient(IWebClient inner) => _inner = inner;

    /// <summary>The client that does the requests.</summary>
    public IWebClient Inner => _inner;

    /// <summary>Game requests not yet answered.</summary>
    public int WaitingCount => _waiting.Count;

    public void Attach(PlatformAnswers answers)
    {
        _answers = answers;
        answers.AddPoll(Poll);
        answers.Handle(Kind, Answer);
    }

    public WebRequest GetText(string url) => Get(url, image: false, int.MaxValue);

    public WebRequest GetImage(string url) => Get(url, image: true, int.MaxValue);

    public WebRequest GetImage(string url, int maxSide) => Get(url, image: true, maxSide);

    private WebRequest Get(string url, bool image, int maxSide)
    {
        if (_answers == null) return Start(url, image, maxSide);
        long id = _nextId++;
        var request = new WebRequest(url ?? "");
        WebRequest? live = null;
        // A replay gets its answers from the recording: nothing goes out.
        if (!_answers.Replaying)
        {
            live = Start(url!, image, maxSide);
            _live.Add((id, live));
        }
        _waiting[id] = new Waiting(request, image, maxSide, live);
        return request;
    }

    // The inner client's own call for the request: text, an image, or an image of at most maxSide.
    private WebRequest Start(string url, bool image, int maxSide) =>
        !image ? _inner.GetText(url) : maxSide == int.MaxValue ? _inner.GetImage(url) : _inner.GetImage(url, maxSide);

    private void Poll()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var (id, live) = _live[i];
            if (!live.IsDone) continue;
            _live.RemoveAt(i);
            _answers!.Post(Kind, Encode(id, live));
        }
    }

    private void Answer(string payload)
    {
        if (!TryDecode(payload, out var a))
        {
            _answers?.Log.Warning("A web answer that could not be read was dropped");
            return;
        }
        if (!_waiting.Remove(a.Id, out var waiting)) return; // not asked for in this run: a replay gone another way
        var request = waiting.Request;
        if (a.Error != null)
        {
            request.Complete(a.Status, a.Error, errorBody: a.ErrorBody);
            return;
        }
        if (!waiting.Image)
        {
            request.Complete(a.Status, null, text: a.Text);
            return;
        }
        // The live request decoded the image already; a replay decodes the recorded bytes the same way.
        var texture = waiting.Live?.Texture;
        string? error = null;
        if (texture == null && a.Bytes != null)
            texture = PngReader.DecodeTexture(request.Url, a.Bytes, waiting.MaxSide, out error);
        if (texture == null) request.Fail(error ?? "no image in the answer", a.Status);
        else request.Complete(a.Status, null, bytes: a.Bytes, imageWidth: texture.Width, imageHeight: texture.Height, texture: texture);
    }

    private readonly record struct Decoded(long Id, int Status, string? Error, string ErrorBody, string? Text, byte[]? Bytes);

    internal static string Encode(long id, WebRequest r)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("id", id);
            json.WriteNumber("status", r.StatusCode);
            if (r.Error != null) json.WriteString("error", r.Error);
            if (r.ErrorBody.Length > 0) json.WriteString("errorBody", r.ErrorBody);
            if (r.Text != null) json.WriteString("text", r.Text);
            if (r.Bytes != null) json.WriteBase64String("bytes", r.Bytes);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static bool TryDecode(string payload, out Decoded decoded)
    {
        decoded = default;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("id", out var idEl) || !idEl.TryGetInt64(out long id)) return false;
            int status = 0;
            if (root.TryGetProperty("status", out var s) && !s.TryGetInt32(out status)) return false;
            string? error = root.TryGetProperty("error", out var e) ? e.GetString() : null;
            string errorBody = root.TryGetProperty("errorBody", out var eb) ? eb.GetString() ?? "" : "";
            string? text = root.TryGetProperty("text", out var t) ? t.GetString() : null;
            byte[]? bytes = root.TryGetProperty("bytes", out var b) ? b.GetBytesFromBase64() : null;
            decoded = new Decoded(id, status, error, errorBody, text, bytes);
            return true;
        }
        // ArgumentException: a payload with a lone surrogate cannot be turned into JSON text at all.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            return false;
        }
    }
}
