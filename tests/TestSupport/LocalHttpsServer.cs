/*
 * Gives tests a real HTTPS endpoint on the local machine and a way to measure what a client reads
 * from it. StartAsync and StartRawAsync both go through StartCoreAsync, which makes a certificate,
 * starts Kestrel on a free port and reads the port back. A test then takes a client handler from
 * TrustingHandler, which accepts that one certificate, and may wrap it in CountingHandler to count
 * the body bytes. The server owns its certificate, and DisposeAsync ends both.
 */
using System.IO.Pipelines;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brunela.TestSupport;

/// <summary>
/// A real HTTPS server (Kestrel) on a loopback port, with a self-signed certificate made for it.
/// Nothing trusts that certificate but <see cref="TrustingHandler"/>. Either an ordinary request
/// handler answers, or a raw one writes the response bytes itself after the TLS handshake, for
/// answers no well-behaved server gives.
/// </summary>
public sealed class LocalHttpsServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LocalHttpsServer(WebApplication app, X509Certificate2 certificate, Uri baseUri)
    {
        _app = app;
        Certificate = certificate;
        BaseUri = baseUri;
    }

    public X509Certificate2 Certificate { get; }

    /// <summary>https://127.0.0.1:port/</summary>
    public Uri BaseUri { get; }

    public string Url(string path) => new Uri(BaseUri, path).AbsoluteUri;

    /// <summary>
    /// With another certificateHost the certificate names a host that BaseUri does not, which lets
    /// a test see how a client takes a name mismatch. TrustingHandler still accepts it, as it
    /// compares only the hash.
    /// </summary>
    public static Task<LocalHttpsServer> StartAsync(RequestDelegate respond, string certificateHost = "127.0.0.1") =>
        StartCoreAsync(respond, null, certificateHost);

    /// <summary>
    /// <paramref name="respond"/> gets the decrypted connection once the request's headers have been
    /// read, and writes whatever it likes; the connection closes when it returns.
    /// </summary>
    public static Task<LocalHttpsServer> StartRawAsync(Func<PipeWriter, CancellationToken, Task> respond) =>
        StartCoreAsync(null, respond, "127.0.0.1");

    /// <summary>
    /// The two public methods each pass one of respond and raw and leave the other null, which
    /// decides how connections are answered.
    /// </summary>
    private static async Task<LocalHttpsServer> StartCoreAsync(RequestDelegate? respond, Func<PipeWriter, CancellationToken, Task>? raw,
        string certificateHost)
    {
        X509Certificate2 certificate = SelfSigned(certificateHost);
        // The content root is set to the folder of the test binaries, so it does not depend on the
        // directory the tests are started from.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0, listen =>
        {
            // The order matters: connection middleware runs in the order it is added, so with
            // HTTPS first the raw handler below gets decrypted bytes.
            listen.UseHttps(certificate);
            // The next delegate is ignored, so Kestrel's own HTTP handling does not run for a raw
            // connection, and the response is whatever the handler writes.
            if (raw != null) listen.Use(_ => connection => RawConnection(connection, raw));
        }));
        WebApplication app = builder.Build();
        if (respond != null) app.Run(respond);
        await app.StartAsync();

        // The chosen port is known only after StartAsync, when Kestrel puts the bound address into
        // this feature.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        return new LocalHttpsServer(app, certificate, new Uri($"https://127.0.0.1:{port}/"));
    }

    /// <summary>A handler that trusts this server's certificate, and only it.</summary>
    public SocketsHttpHandler TrustingHandler()
    {
        // The hash is taken once and captured, so the handler does not need the certificate object
        // later. Comparing hashes replaces the usual checks of chain and name, which a self-signed
        // certificate would not pass.
        byte[] expected = Certificate.GetCertHash(HashAlgorithmName.SHA256);
        return new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, presented, _, _) =>
                    presented != null && presented.GetCertHash(HashAlgorithmName.SHA256).AsSpan().SequenceEqual(expected),
            },
        };
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        // Disposed last, because the server needs it for handshakes until it has stopped.
        Certificate.Dispose();
    }

    private static async Task RawConnection(ConnectionContext connection, Func<PipeWriter, CancellationToken, Task> respond)
    {
        // Read the request up to the blank line that ends its headers (a GET has no body).
        PipeReader input = connection.Transport.Input;
        while (true)
        {
            ReadResult read = await input.ReadAsync(connection.ConnectionClosed);
            // Decodes the buffer from its start in each round, so a blank line that is split
            // between two reads is still found.
            var text = Encoding.ASCII.GetString(read.Buffer);
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0)
            {
                // ASCII decoding gives one character per byte, so the index in the text is also
                // the offset in the buffer. For "GET / HTTP/1.1\r\nA: b\r\n\r\n" end is 20, and 24
                // is the first byte after the headers.
                input.AdvanceTo(read.Buffer.GetPosition(end + 4));
                break;
            }
            // The client closed before its headers were complete, so there is nobody to answer.
            if (read.IsCompleted) return;
            // Consumes nothing but marks all of it as examined. The bytes stay for the next round,
            // and ReadAsync waits for new ones; without the second argument it would return the
            // same bytes at once, in a busy loop.
            input.AdvanceTo(read.Buffer.Start, read.Buffer.End);
        }
        await respond(connection.Transport.Output, connection.ConnectionClosed);
    }

    private static X509Certificate2 SelfSigned(string host)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={host}", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Clients look for an IP address among the certificate's address entries and for a host
        // name among its DNS entries, so the kind of entry has to follow the host.
        if (IPAddress.TryParse(host, out IPAddress? ip)) names.AddIpAddress(ip);
        else names.AddDnsName(host);
        request.CertificateExtensions.Add(names.Build());
        // This identifier is the standard one for TLS server authentication, which clients may
        // require of a server's certificate.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        // The day before and the day after leave room for clock differences; the certificate only
        // has to outlive a test.
        DateTimeOffset now = DateTimeOffset.UtcNow;
        using X509Certificate2 made = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(1));
        // Through PKCS#12 so the private key is usable by the TLS layer on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }
}

/// <summary>Wraps a handler's responses so the test knows how many body bytes the client read.</summary>
public sealed class CountingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    /// <summary>
    /// Updated and read through Interlocked, because the client may read the body on another thread
    /// than the test that looks at the count.
    /// </summary>
    private long _bodyBytesRead;

    public long BodyBytesRead => Interlocked.Read(ref _bodyBytesRead);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        HttpResponseMessage response = await base.SendAsync(request, token);
        HttpContent original = response.Content;
        // Counts when the client reads, not when bytes arrive from the network. With HttpClient's
        // default completion option the client buffers the whole body, so a test of partial
        // reading has to ask for the headers only.
        var counted = new StreamContent(new CountingStream(await original.ReadAsStreamAsync(token), this));
        // New StreamContent has none of the original headers, so length and type would be lost
        // without this copy. Adding without validation also lets malformed values through
        // unchanged.
        foreach (var (name, values) in original.Headers) counted.Headers.TryAddWithoutValidation(name, values);
        response.Content = counted;
        return response;
    }

    /// <summary>
    /// Forward-only and read-only, as a network body is. The reads that are overridden here end in
    /// Counted, so bytes are counted on both the synchronous and the asynchronous way.
    /// </summary>
    private sealed class CountingStream(Stream inner, CountingHandler owner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Counted(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default) =>
            Counted(await inner.ReadAsync(buffer, token));

        /// <summary>
        /// Goes through the other overload, so the bytes are counted there once and not a second
        /// time here.
        /// </summary>
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
            ReadAsync(buffer.AsMemory(offset, count), token).AsTask();

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        /// <summary>
        /// Returns n unchanged so it can wrap a read; the 0 at the end of the stream adds nothing.
        /// </summary>
        private int Counted(int n)
        {
            Interlocked.Add(ref owner._bodyBytesRead, n);
            return n;
        }
    }
}
