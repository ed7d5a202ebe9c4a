/*
 * Turns each call to the score server into one request and one ScoreAnswer. The public methods
 * only describe their request, the cap on its answer and the reader for a good body; SendAsync
 * does the rest, passing a success body to the reader and other statuses to Refusal. Readers
 * report a bad body by throwing, and SendAsync turns that into BadAnswer. Calls share the
 * HttpClient, address and time limit, set once in the constructor, so they need no order among
 * themselves. A caller's own cancellation still comes out as an exception.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;

namespace Brunela.Desktop.Platform;

/// <summary>
/// The game's side of the score server's protocol (<see cref="ScoreProtocol"/>): HTTPS only, a
/// time limit on every request, answers read up to a cap and checked before use (names cleaned as
/// the local board cleans them, recordings inflated within the cap). Nothing is thrown for what
/// the network or the server does: it comes back as a refusal. Server certificates are checked by
/// the system's trust store; the extra roots given are trusted for servers on this machine only.
/// </summary>
public sealed class ScoreClient : IDisposable
{
    /// <summary>
    /// Error code for a request that timed out or whose connection failed, whether before or during
    /// the answer.
    /// </summary>
    public const string Offline = "offline";
    /// <summary>
    /// Error code for a body over its cap, or a success body its reader rejects.
    /// </summary>
    public const string BadAnswer = "bad-answer";

    private const int MaxJsonAnswer = 256 * 1024;

    private readonly HttpClient _http;
    /// <summary>
    /// Covers one request from sending to the last byte of the body; SendAsync enforces it.
    /// </summary>
    private readonly TimeSpan _timeout;

    public ScoreClient(string address, X509Certificate2Collection? localRoots = null, TimeSpan? timeout = null)
        : this(address, HttpWebClient.CreateHandler(new WebLimits { Timeout = timeout ?? TimeSpan.FromSeconds(20) }, localRoots), timeout) { }

    /// <summary>
    /// Takes ownership of the handler, which is disposed with this client. A relative, malformed or
    /// non-https address throws here, before any request.
    /// </summary>
    internal ScoreClient(string address, HttpMessageHandler handler, TimeSpan? timeout)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("the score server's address must be https", nameof(address));
        Address = address.TrimEnd('/');
        _timeout = timeout ?? TimeSpan.FromSeconds(20);
        // HttpClient's own timeout would stop counting once the headers arrive, because SendAsync
        // reads bodies separately. It is switched off in favour of SendAsync's token, which covers
        // the body too.
        _http = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Brunela", "1.0"));
    }

    /// <summary>The server's address, without a trailing slash.</summary>
    public string Address { get; }

    public Task<ScoreAnswer<SignedIn>> SignInAsync(string secret, string name, CancellationToken cancel = default)
    {
        string json = JsonSerializer.Serialize(new Dictionary<string, string> { ["secret"] = secret, ["name"] = name });
        return SendAsync(() => new HttpRequestMessage(HttpMethod.Post, ScoreProtocol.SignInPath)
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        }, MaxJsonAnswer, ReadSignIn, cancel);
    }

    /// <summary>Sends a run: its board, score and game version, and the session recording (gzip).</summary>
    public Task<ScoreAnswer<RunTaken>> SubmitAsync(long player, string token, string board, long score, string version, byte[] gzip, CancellationToken cancel = default)
    {
        // Escaping keeps a board such as "a&b" one query value ("a%26b"), and the invariant
        // culture keeps the score's digits and sign independent of the player's locale.
        string path = string.Create(CultureInfo.InvariantCulture,
            $"{ScoreProtocol.RunsPath(player)}?board={Uri.EscapeDataString(board)}&score={score}&version={Uri.EscapeDataString(version)}");
        return SendAsync(() =>
        {
            // The array is wrapped, not copied, so the caller must leave it unchanged until the
            // task ends.
            var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(gzip) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/gzip");
            // Set on this request and not on the shared client, so the token goes with no other
            // call.
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            // The server can refuse a run on its headers before the body goes out.
            request.Headers.ExpectContinue = true;
            return request;
        }, MaxJsonAnswer, ReadRun, cancel);
    }

    public Task<ScoreAnswer<BoardPage>> TopAsync(string board, int count, CancellationToken cancel = default) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Get, string.Create(CultureInfo.InvariantCulture, $"{ScoreProtocol.TopPath(board)}?count={count}")),
            MaxJsonAnswer, ReadBoard, cancel);

    public Task<ScoreAnswer<BoardPage>> AroundAsync(string board, long player, int count, CancellationToken cancel = default) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Get, string.Create(CultureInfo.InvariantCulture, $"{ScoreProtocol.AroundPath(board, player)}?count={count}")),
            MaxJsonAnswer, ReadBoard, cancel);

    /// <summary>A run's session file, inflated and read as a session (a recording that is not one is a bad answer).</summary>
    public Task<ScoreAnswer<SessionFile>> RecordingAsync(long run, CancellationToken cancel = default) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Get, ScoreProtocol.RecordingPath(run)), ScoreProtocol.MaxCompressedBytes, body =>
        {
            // SendAsync has capped only the compressed body; the inflated size needs this limit of
            // its own, as a small gzip can expand greatly.
            byte[]? session = RecordingGzip.Inflate(body, ScoreProtocol.MaxRecordingBytes, out string why);
            if (session == null) throw new FormatException(why);
            try
            {
                return SessionFile.Parse(session);
            }
            catch (SessionFileException e)
            {
                // Rethrown as FormatException, one of the types SendAsync turns into BadAnswer.
                throw new FormatException("the recording is not a session file: " + e.Message);
            }
        }, cancel);

    private async Task<ScoreAnswer<T>> SendAsync<T>(Func<HttpRequestMessage> make, int cap, Func<byte[], T> read, CancellationToken cancel)
    {
        // Fires on the caller's cancellation or on the time limit, whichever comes first.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(_timeout);
        try
        {
            using var request = make();
            // Joined as text, so a path within the server's address is kept; resolving a rooted
            // path against it would drop that part.
            request.RequestUri = new Uri(Address + request.RequestUri!.OriginalString, UriKind.Absolute);
            // Returns once the headers are in, so that ReadCapped can stop an oversized body
            // instead of having it buffered whole.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            // Read before the status is looked at, so refusals obey the cap too: an oversized
            // error page gives BadAnswer, not its HTTP code.
            byte[]? body = await ReadCapped(response, cap, limit.Token).ConfigureAwait(false);
            if (body == null) return new(default, BadAnswer, $"the server's answer is larger than {cap} bytes", true);
            if (response.IsSuccessStatusCode)
            {
                try
                {
                    // Missing properties, wrong JSON kinds and malformed numbers or dates throw
                    // the types caught below, so readers need few checks of their own.
                    return ScoreAnswer<T>.Of(read(body));
                }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
                {
                    return new(default, BadAnswer, "the server's answer could not be read: " + e.Message, true);
                }
            }
            return Refusal<T>(response, body);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Reached only if the caller did not cancel; otherwise the filter lets the exception
            // through.
            return new(default, Offline, $"the score server did not answer within {_timeout.TotalSeconds:0} s", true);
        }
        catch (HttpRequestException e)
        {
            return new(default, Offline, "the score server cannot be reached: " + e.Message, true);
        }
        catch (IOException e)
        {
            return new(default, Offline, "the connection to the score server broke: " + e.Message, true);
        }
    }

    /// <summary>
    /// Starts from values based on the status and lets the body's "error" and "reason" replace them
    /// one by one. A 503 with an HTML body gives "http-503" with retry set; a 404 gives "http-404"
    /// without it.
    /// </summary>
    private static ScoreAnswer<T> Refusal<T>(HttpResponseMessage response, byte[] body)
    {
        int status = (int)response.StatusCode;
        // Set only when Retry-After is given in seconds; the header's date form leaves this null.
        TimeSpan? after = response.Headers.RetryAfter?.Delta;
        bool retry = status >= 500 || status == (int)HttpStatusCode.TooManyRequests || status == (int)HttpStatusCode.RequestTimeout;
        string error = "http-" + status.ToString(CultureInfo.InvariantCulture), reason = $"the server answered {status}";
        try
        {
            using var json = JsonDocument.Parse(body);
            // TryGetProperty throws on anything but an object, and SendAsync does not catch that
            // around this call.
            if (json.RootElement.ValueKind == JsonValueKind.Object)
            {
                if (json.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String) error = Printable(e.GetString()!, 40);
                if (json.RootElement.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String) reason = Printable(r.GetString()!, 300);
            }
        }
        catch (JsonException)
        {
        }
        return new(default, error, reason, retry, after);
    }

    /// <summary>A server's text as the game logs and shows it: control characters out, bounded.</summary>
    internal static string Printable(string text, int max)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max));
        foreach (char c in text)
        {
            if (sb.Length >= max) break;
            // One space per control character, so a line break cannot split a log line: "a\nb"
            // with max 2 gives "a ".
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }

    private static async Task<byte[]?> ReadCapped(HttpResponseMessage response, int cap, CancellationToken cancel)
    {
        // An absent length compares as false, so such an answer goes on to be counted in the loop
        // below.
        if (response.Content.Headers.ContentLength > cap) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer never exceeds the cap; a body of exactly cap
            // bytes passes.
            if (buffer.Length + n > cap) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static SignedIn ReadSignIn(byte[] body)
    {
        using var json = JsonDocument.Parse(body);
        var root = json.RootElement;
        // A JSON null arrives here as null and is refused; a missing "token" already throws in
        // GetProperty.
        string token = root.GetProperty("token").GetString() ?? throw new FormatException("no token");
        return new SignedIn(root.GetProperty("player").GetInt64(), PlayerNames.Clean(root.GetProperty("name").GetString()), token,
            root.GetProperty("expires").GetDateTimeOffset());
    }

    private static RunTaken ReadRun(byte[] body)
    {
        using var json = JsonDocument.Parse(body);
        var root = json.RootElement;
        return new RunTaken(root.GetProperty("run").GetInt64(), root.GetProperty("best").GetInt64(), root.GetProperty("rank").GetInt64());
    }

    private static BoardPage ReadBoard(byte[] body)
    {
        using var json = JsonDocument.Parse(body);
        var root = json.RootElement;
        var rows = new List<BoardRow>();
        foreach (var e in root.GetProperty("entries").EnumerateArray())
        {
            // Rows beyond this are dropped without failing the answer. The bound has room for
            // MaxCount rows on either side of a middle one.
            if (rows.Count >= ScoreProtocol.MaxCount * 2 + 1) break;
            rows.Add(new BoardRow(e.GetProperty("rank").GetInt64(), e.GetProperty("player").GetInt64(), PlayerNames.Clean(e.GetProperty("name").GetString()),
                e.GetProperty("score").GetInt64(), e.GetProperty("run").GetInt64(), e.GetProperty("date").GetDateTimeOffset()));
        }
        // Optional: absent or null gives no rank, while the other fields read here must be
        // present.
        long? rank = root.TryGetProperty("rank", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetInt64() : null;
        return new BoardPage(Printable(root.GetProperty("board").GetString() ?? "", 64), root.GetProperty("total").GetInt64(), rank, rows);
    }

    /// <summary>
    /// Also disposes the handler, so call it once no request is running.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
