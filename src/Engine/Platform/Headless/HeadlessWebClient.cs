namespace Brunela.Engine.Platform.Headless;

/// <summary>
/// The web client of a headless or replayed run, answering from canned responses. Requests complete at once, or when
/// its host calls <see cref="CompleteAll"/> if <see cref="CompleteImmediately"/> is off. Unknown URLs
/// answer HTTP 404. Responses go through the same checks as the real client (HTTPS only, body cap,
/// whole PNG decode for images).
/// </summary>
public sealed class HeadlessWebClient : IWebClient
{
    private sealed record Canned(int Status, byte[] Body, string? Error, bool Never);

    private readonly Lock _sync = new();
    private readonly Dictionary<string, Canned> _responses = new(StringComparer.Ordinal);
    private readonly List<string> _requested = new();
    private readonly List<(WebRequest Request, bool Image, int MaxSide, Canned Response)> _pending = new();
    private readonly WebLimits _limits;

    public HeadlessWebClient(WebLimits? limits = null) => _limits = limits ?? new WebLimits();

    public bool CompleteImmediately { get; set; } = true;

    /// <summary>Every URL asked for, in order.</summary>
    public IReadOnlyList<string> Requested
    {
        get { lock (_sync) return _requested.ToArray(); }
    }

    /// <summary>Requests started and not yet completed (including ones that never complete).</summary>
    public int PendingCount
    {
        get { lock (_sync) return _pending.Count; }
    }

    public void AddText(string url, string text, int statusCode = 200) =>
        AddBytes(url, System.Text.Encoding.UTF8.GetBytes(text), statusCode);

    public void AddBytes(string url, byte[] body, int statusCode = 200) => Add(url, new Canned(statusCode, body, null, false));

    /// <summary>The request fails with this error and no status, as a network failure would.</summary>
    public void AddError(string url, string error) => Add(url, new Canned(0, [], error, false));

    /// <summary>The request stays pending for good, as a server that never answers.</summary>
    public void AddNeverCompletes(string url) => Add(url, new Canned(0, [], null, true));

    public WebRequest GetText(string url) => Get(url, image: false);

    public WebRequest GetImage(string url) => Get(url, image: true);

    public WebRequest GetImage(string url, int maxSide) => Get(url, image: true, maxSide);

    /// <summary>Completes every pending request except those that never complete.</summary>
    public void CompleteAll()
    {
        List<(WebRequest, bool, int, Canned)> ready;
        lock (_sync)
        {
            ready = _pending.FindAll(p => !p.Response.Never);
            _pending.RemoveAll(p => !p.Response.Never);
        }
        foreach (var (request, image, maxSide, response) in ready) Finish(request, image, maxSide, response);
    }

    private void Add(string url, Canned response)
    {
        lock (_sync) _responses[url] = response;
    }

    private WebRequest Get(string url, bool image, int maxSide = int.MaxValue)
    {
        var request = new WebRequest(url ?? "");
        Canned response;
        lock (_sync)
        {
            _requested.Add(request.Url);
            if (!WebResponses.TryParseHttps(url, out _))
            {
                request.Fail(WebRequest.OnlyHttps);
                return request;
            }
            response = _responses.GetValueOrDefault(request.Url) ?? new Canned(404, [], null, false);
            if (response.Never || !CompleteImmediately)
            {
                _pending.Add((request, image, maxSide, response));
                return request;
            }
        }
        Finish(request, image, maxSide, response);
        return request;
    }

    private void Finish(WebRequest request, bool image, int maxSide, Canned response)
    {
        if (response.Error != null) request.Fail(response.Error);
        else WebResponses.Finish(request, image, response.Status, response.Body, _limits, maxSide);
    }
}
