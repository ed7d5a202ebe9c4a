using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using WebRequest = Brunela.Engine.Platform.WebRequest;

namespace Brunela.Desktop.Platform;

/// <summary>
/// The desktop web client: one shared HttpClient, HTTPS only, a timeout over the whole request and
/// a cap on the body, read in chunks so an oversized response is cut off early. Images are decoded
/// in full (<see cref="PngReader"/>) before they are handed over. Failures end up in
/// <see cref="WebRequest.Error"/> and a log line; nothing is thrown to the caller. Server
/// certificates are checked by the system's trust store; for local testing a few extra roots can
/// be trusted, for servers on this machine (loopback) only.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    internal const int ChunkSize = 16 * 1024;

    private readonly ILog _log;
    private readonly WebLimits _limits;
    private readonly HttpClient _client;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _shutdown = new();
    private volatile bool _disposed;

    /// <param name="localRoots">
    /// Certificates trusted as roots, besides the system's, for loopback hosts only (a development
    /// server on this machine); the host name must still match.
    /// </param>
    /// <param name="time">The clock of the time limit; the system's if null.</param>
    public HttpWebClient(ILog log, WebLimits? limits = null, X509Certificate2Collection? localRoots = null, TimeProvider? time = null)
        : this(log, limits ?? new WebLimits(), CreateHandler(limits ?? new WebLimits(), localRoots), time ?? TimeProvider.System) { }

    /// <summary>For tests: a handler in place of the network and a clock they can step.</summary>
    internal HttpWebClient(ILog log, WebLimits limits, HttpMessageHandler handler, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(limits);
        if (limits.Timeout <= TimeSpan.Zero || limits.MaxBodyBytes <= 0 || limits.MaxImageSide <= 0)
            throw new ArgumentOutOfRangeException(nameof(limits), "web limits must be positive");
        _log = log;
        _limits = limits;
        _time = time;
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        // The game's one version (every assembly is built with it), without the commit.
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Brunela", BuildVersion.Of(typeof(HttpWebClient).Assembly).Number));
    }

    public WebRequest GetText(string url) => Start(url, image: false).Request;

    public WebRequest GetImage(string url) => Start(url, image: true).Request;

    public WebRequest GetImage(string url, int maxSide) => Start(url, image: true, maxSide).Request;

    /// <summary>Starts a request; the task ends when it has completed (tests await it).</summary>
    internal (WebRequest Request, Task Done) Start(string url, bool image, int maxSide = int.MaxValue)
    {
        var request = new WebRequest(url ?? "");
        if (!WebResponses.TryParseHttps(url, out Uri uri))
        {
            Failed(request, WebRequest.OnlyHttps);
            return (request, Task.CompletedTask);
        }
        if (_disposed)
        {
            Failed(request, "web client closed");
            return (request, Task.CompletedTask);
        }
        // Off the caller's thread from the first instruction: nothing here may stall a frame.
        return (request, Task.Run(() => FetchAsync(request, uri, image, maxSide)));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _shutdown.Cancel();
        _client.Dispose();
    }

    private async Task FetchAsync(WebRequest request, Uri uri, bool image, int maxSide)
    {
        using var timeout = new CancellationTokenSource(_limits.Timeout, _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _shutdown.Token);
        CancellationToken token = linked.Token;
        int status = 0;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using HttpResponseMessage response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                byte[] start = await ReadStartAsync(response.Content, WebRequest.ErrorBodyBytes, token).ConfigureAwait(false);
                if (request.Fail($"HTTP {status}", status, start)) _log.Warning(request.FailureLine());
                return;
            }
            if (response.Content.Headers.ContentLength > _limits.MaxBodyBytes)
            {
                Failed(request, WebRequest.TooLarge, status);
                return;
            }

            byte[]? body;
            await using (Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
                body = await ReadCappedAsync(stream, _limits.MaxBodyBytes, token).ConfigureAwait(false);
            if (body == null)
            {
                Failed(request, WebRequest.TooLarge, status);
                return;
            }

            WebResponses.Finish(request, image, status, body, _limits, maxSide);
            if (request.Error != null) _log.Warning(request.FailureLine());
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !_shutdown.IsCancellationRequested)
        {
            Failed(request, $"timed out after {_limits.Timeout.TotalSeconds:0.#} s", status);
        }
        catch (OperationCanceledException)
        {
            Failed(request, "cancelled", status);
        }
        catch (HttpRequestException e)
        {
            Failed(request, $"network error: {Describe(e)}", status);
        }
        catch (Exception e)
        {
            // Whatever else goes wrong on this thread must still complete the request.
            Failed(request, $"{e.GetType().Name}: {Describe(e)}", status);
        }
    }

    /// <summary>
    /// The message of an exception and of each inner cause: a TLS failure's outer message says only
    /// that the connection failed, the certificate problem is in the authentication exception inside.
    /// </summary>
    internal static string Describe(Exception e)
    {
        const string SeeInner = ", see inner exception.";
        string text = "";
        for (Exception? cause = e; cause != null; cause = cause.InnerException)
        {
            string message = cause.Message.Trim();
            if (cause.InnerException != null && message.EndsWith(SeeInner, StringComparison.OrdinalIgnoreCase))
                message = message[..^SeeInner.Length];
            // A socket error's message usually repeats inside the request exception's.
            if (message.Length == 0 || text.Contains(message, StringComparison.Ordinal)) continue;
            text = text.Length == 0 ? message : $"{text}: {message}";
        }
        return text;
    }

    /// <summary>Reads the whole stream, or returns null as soon as it passes <paramref name="cap"/> bytes.</summary>
    internal static async Task<byte[]?> ReadCappedAsync(Stream stream, int cap, CancellationToken token)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[ChunkSize];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > cap) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    /// <summary>Up to <paramref name="count"/> bytes from the start of a body; what cannot be read is left out.</summary>
    private static async Task<byte[]> ReadStartAsync(HttpContent content, int count, CancellationToken token)
    {
        var buffer = new byte[count];
        int n = 0;
        try
        {
            await using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
            int read;
            while (n < count && (read = await stream.ReadAsync(buffer.AsMemory(n), token).ConfigureAwait(false)) > 0) n += read;
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            // The status says what went wrong; the body is only a detail.
        }
        return buffer[..n];
    }

    private void Failed(WebRequest request, string error, int status = 0)
    {
        if (request.Fail(error, status)) _log.Warning(request.FailureLine());
    }

    internal static SocketsHttpHandler CreateHandler(WebLimits limits, X509Certificate2Collection? localRoots)
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects stay on HTTPS: the handler never follows one down to plain HTTP.
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = limits.Timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        if (localRoots is { Count: > 0 })
        {
            var roots = new X509Certificate2Collection(localRoots);
            handler.SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (sender, certificate, _, errors) =>
                    errors == SslPolicyErrors.None || TrustedLocally(sender, certificate, errors, roots),
            };
        }
        return handler;
    }

    /// <summary>
    /// A certificate the system does not trust is accepted only from a loopback host, with a
    /// matching name, when it chains to one of <paramref name="roots"/>.
    /// </summary>
    internal static bool TrustedLocally(object sender, X509Certificate? certificate, SslPolicyErrors errors, X509Certificate2Collection roots)
    {
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate == null) return false;
        if (sender is not SslStream { TargetHostName: { } host } || !IsLoopback(host)) return false;
        using var presented = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(roots);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(presented);
    }

    internal static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) ||
        (IPAddress.TryParse(host.Trim('[', ']'), out IPAddress? ip) && IPAddress.IsLoopback(ip));
}
