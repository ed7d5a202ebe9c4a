/*
 * Tests the HTTPS download client against stub handlers, against a local HTTPS server, and beside
 * the headless client that gives canned answers. A test starts a request, awaits the task that
 * Start returns with it, then reads the outcome from the WebRequest and from _log; Run wraps these
 * steps for tests that need one finished request. xUnit builds a new object for each case, so _log
 * and _time start fresh, while Limits is shared. The theory data repeats its 4096 and 64 as
 * literals at or just past the edge, so the two must change together.
 */
using System.Globalization;
using System.IO.Pipelines;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Xunit;
using WebRequest = Brunela.Engine.Platform.WebRequest;

namespace Brunela.Engine.Tests.Platform;

public sealed class WebClientTests
{
    /// <summary>
    /// Kept small so that one byte or one pixel over the edge is cheap to build: 4097 bytes and a
    /// 65 by 1 image are refused, 4096 bytes and a 64-wide image pass.
    /// </summary>
    private static readonly WebLimits Limits = new() { MaxBodyBytes = 4096, MaxImageSide = 64 };

    private readonly HeadlessLog _log = new();
    private readonly ManualTimeProvider _time = new();

    private static byte[] Png(int w, int h) => PngWriter.Encode(w, h, new Color32[w * h]);

    /// <summary>
    /// The casts wrap past 255, so pixel 40 has red 280 - 256 = 24. Blue is 255 - i, which differs
    /// for each of up to 256 pixels, so a shifted or swapped pixel fails the comparison.
    /// </summary>
    private static Color32[] Pattern(int w, int h) =>
        Enumerable.Range(0, w * h).Select(i => new Color32((byte)(i * 7), (byte)(i * 13), (byte)(255 - i), (byte)(i * 3))).ToArray();

    /// <summary>A sound image with one byte flipped inside its pixel data; its header still reads well.</summary>
    private static byte[] Damaged()
    {
        byte[] png = PngWriter.Encode(16, 16, Pattern(16, 16));
        // Offset 45 by the PNG layout: 8 signature bytes, 25 for the IHDR chunk (4 length, 4 type,
        // 13 data, 4 checksum), 8 for the length and type of IDAT, then 4 bytes into its data. The
        // stored checksum is left as it was, so it no longer matches.
        png[8 + 25 + 8 + 4] ^= 0x5A;
        return png;
    }

    private HttpWebClient Client(HttpMessageHandler handler) => new(_log, Limits, handler, _time);

    private async Task<WebRequest> Run(HttpMessageHandler handler, string url, bool image = false)
    {
        // The client lives until the request has ended, because disposing it earlier would cancel
        // the request.
        using var client = Client(handler);
        var (request, done) = client.Start(url, image);
        await done.Within("the request to end");
        Assert.True(request.IsDone);
        return request;
    }

    [Theory]
    [InlineData("http://example.com/news.txt")]
    [InlineData("ftp://example.com/a")]
    [InlineData("file:///etc/passwd")]
    [InlineData("example.com/a")]
    [InlineData("")]
    public void Http_client_refuses_anything_but_https_at_once(string url)
    {
        // The real handler: a refused URL must never reach it (the machine has no network anyway).
        using var client = new HttpWebClient(_log);

        foreach (WebRequest request in new[] { client.GetText(url), client.GetImage(url) })
        {
            Assert.True(request.IsDone);
            Assert.Equal(WebRequest.OnlyHttps, request.Error);
            Assert.Equal(0, request.StatusCode);
            Assert.False(request.Succeeded);
        }
        Assert.True(_log.Contains(LogLevel.Warning, WebRequest.OnlyHttps));
    }

    [Fact]
    public async Task Text_is_decoded_as_utf8_without_a_byte_order_mark()
    {
        string? userAgent = null;
        var handler = new StubHandler((req, _) =>
        {
            userAgent = req.Headers.UserAgent.ToString();
            // EF BB BF is the UTF-8 byte order mark; left in, it would show up as an extra first
            // character. ByteArrayContent sets no Content-Type, so no charset tells the client how
            // to decode.
            byte[] body = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("olá 🎮")];
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) });
        });

        WebRequest request = await Run(handler, "https://example.com/news");

        Assert.True(request.Succeeded);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("olá 🎮", request.Text);
        // The one version every assembly is built with (the test's own too), not a number of its own.
        Assert.Equal("Brunela/" + BuildVersion.Of(typeof(WebClientTests).Assembly).Number, userAgent);
    }

    /// <summary>
    /// Each row gives a name, the status, the body, whether an image was asked for and the expected
    /// error. The image cut at 60 bytes keeps its 33 bytes of signature and IHDR, so its size can
    /// be read and only the pixel data runs out.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, byte[], bool, string> Failures => new()
    {
        { "not found", HttpStatusCode.NotFound, "missing"u8.ToArray(), false, "HTTP 404" },
        { "server error", HttpStatusCode.InternalServerError, [], true, "HTTP 500" },
        { "redirect left over", HttpStatusCode.Found, [], false, "HTTP 302" },
        { "body over the cap", HttpStatusCode.OK, new byte[4097], false, WebRequest.TooLarge },
        { "image that is text", HttpStatusCode.OK, "<html></html> and enough bytes to pass"u8.ToArray(), true, PngHeader.NotPng },
        { "image too large", HttpStatusCode.OK, Png(65, 1), true, PngHeader.TooLarge },
        { "image cut off after its header", HttpStatusCode.OK, PngWriter.Encode(16, 16, Pattern(16, 16))[..60], true, "corrupt PNG: truncated" },
        { "image with a damaged byte", HttpStatusCode.OK, Damaged(), true, "corrupt PNG: bad checksum in chunk IDAT" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failed_responses_carry_status_and_error_and_no_body(string why, HttpStatusCode status, byte[] body, bool image, string error)
    {
        WebRequest request = await Run(StubHandler.Body(body, status), "https://example.com/x", image);

        Assert.Equal(error, request.Error);
        // The status is kept even when the body is what failed: the 4097-byte row ends with 200
        // and TooLarge, so a 200 alone does not mean success.
        Assert.Equal((int)status, request.StatusCode);
        Assert.Null(request.Text);
        Assert.Null(request.Bytes);
        Assert.True(_log.Contains(LogLevel.Warning, error), why);
        Assert.Single(_log.Lines); // one line per failure
    }

    [Fact]
    public async Task A_failure_line_names_the_address_and_keeps_the_start_of_a_hostile_answer_on_it()
    {
        // Each control, separator or format character must become one space: the carriage return
        // and line feed give two, U+2028 one, and U+202E with the escape character two.
        string body = "gone\r\n[ERROR] forged line\u2028and another\u202e\u001b[31m" + new string('x', 5000);

        await Run(StubHandler.Body(Encoding.UTF8.GetBytes(body), HttpStatusCode.Gone), "https://example.com/t");

        string line = Assert.Single(_log.Lines).Message;
        const string Head = "GET https://example.com/t failed: HTTP 410 (the server said \"";
        Assert.StartsWith(Head + "gone  [ERROR] forged line and another  [31mxxx", line);
        Assert.EndsWith("x…\")", line);
        // Head ends with the opening quote, then come MaxLoggedBody characters of the answer; the
        // 3 are the ellipsis, the closing quote and the bracket.
        Assert.Equal(Head.Length + WebRequest.MaxLoggedBody + 3, line.Length);
        Assert.DoesNotContain(line, c => char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator);
    }

    [Theory]
    [InlineData(4096, null)]
    [InlineData(4097, WebRequest.TooLarge)]
    [InlineData(100_000, WebRequest.TooLarge)]
    public async Task A_body_of_unknown_length_is_cut_off_past_the_cap(int size, string? error)
    {
        // StreamContent can only work out a length from a seekable stream, so this response has no
        // Content-Length and the client must count the bytes as they arrive.
        var handler = new StubHandler((_, _) => Task.FromResult(
            new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new UnseekableStream(new byte[size])) }));

        WebRequest request = await Run(handler, "https://example.com/big");

        Assert.Equal(error, request.Error);
        Assert.Equal(error == null ? size : -1, request.Text?.Length ?? -1);
    }

    [Fact]
    public async Task An_image_comes_with_its_bytes_size_and_decoded_texture()
    {
        // 64 is the greatest side Limits allows, so this also shows that the limit is inclusive.
        byte[] png = PngWriter.Encode(64, 3, Pattern(64, 3));

        WebRequest request = await Run(StubHandler.Body(png), "https://example.com/icon.png", image: true);

        Assert.True(request.Succeeded);
        Assert.Equal(png, request.Bytes);
        Assert.Equal((64, 3), (request.ImageWidth, request.ImageHeight));
        Assert.Equal(Pattern(64, 3), request.Texture!.Pixels);
        Assert.Equal("https://example.com/icon.png", request.Texture.Name);
    }

    // ---- against a real local HTTPS server ----

    [Fact]
    public async Task Text_and_an_image_arrive_over_real_https()
    {
        byte[] png = PngWriter.Encode(5, 4, Pattern(5, 4));
        await using var server = await LocalHttpsServer.StartAsync(context => context.Request.Path == "/icon.png"
            ? context.Response.Body.WriteAsync(png).AsTask()
            : context.Response.WriteAsync("com.example.game\n"));
        using var client = new HttpWebClient(_log, Limits, server.TrustingHandler(), TimeProvider.System);

        var (text, textDone) = client.Start(server.Url("/link.txt"), image: false);
        var (icon, iconDone) = client.Start(server.Url("/icon.png"), image: true);
        await Task.WhenAll(textDone, iconDone).Within("both downloads to end");

        Assert.Equal("com.example.game\n", text.Text);
        Assert.Equal(Pattern(5, 4), icon.Texture!.Pixels);
    }

    /// <summary>
    /// The first case expects the reason to be the unknown issuer, the second the host name, which
    /// is not the one connected to.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "UntrustedRoot")]
    [InlineData("other.example", "RemoteCertificateNameMismatch")]
    public async Task A_certificate_the_client_refuses_is_logged_with_the_reason(string certificateFor, string reason)
    {
        await using var server = await LocalHttpsServer.StartAsync(context => context.Response.WriteAsync("hello"), certificateFor);
        // The production handler and the machine's trust store: a self-signed certificate is refused.
        using var client = new HttpWebClient(_log, Limits);

        var (request, done) = client.Start(server.Url("/news.txt"), image: false);
        await done.Within("the request to end");

        Assert.Null(request.Text);
        Assert.Contains(reason, request.Error);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("certificate", StringComparison.Ordinal)
            && l.Message.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// The client may overshoot the cap by one read: with up to 4096 bytes taken it may ask for
    /// ChunkSize more before it sees the excess. A declared length over the cap is refused from the
    /// header, so no body byte is read. Where Content-Length: 100 stands beside chunked framing,
    /// the framing decides how long the body is.
    /// </summary>
    public static TheoryData<string, bool, int> OversizedBodies => new()
    {
        // response headers, chunked framing, the most body bytes the client may read
        { "Transfer-Encoding: chunked", true, Limits.MaxBodyBytes + HttpWebClient.ChunkSize },
        { "Content-Length: 100\r\nTransfer-Encoding: chunked", true, Limits.MaxBodyBytes + HttpWebClient.ChunkSize },
        { "Connection: close", false, Limits.MaxBodyBytes + HttpWebClient.ChunkSize },
        { $"Content-Length: {Offered}", false, 0 },
    };

    /// <summary>What the flooding server offers: far more than the cap and than any socket buffers.</summary>
    private const int Offered = 64 << 20;

    [Theory]
    [MemberData(nameof(OversizedBodies))]
    public async Task A_flood_is_cut_off_by_the_bytes_read_whatever_the_headers_say(string headers, bool chunked, int mostRead)
    {
        // Continuations run elsewhere, so setting the result does not run the rest of the test
        // inside the server's connection code.
        var written = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = await LocalHttpsServer.StartRawAsync((output, closed) => Flood(output, headers, chunked, written, closed));
        var counting = new CountingHandler(server.TrustingHandler());
        var (request, done) = new HttpWebClient(_log, Limits, counting, TimeProvider.System).Start(server.Url("/big"), image: false);
        await done.Within("the request to end");

        Assert.Equal(WebRequest.TooLarge, request.Error);
        Assert.InRange(counting.BodyBytesRead, 0, mostRead);
        // The client let the connection go: the server could not write all it offered.
        Assert.InRange(await written.Task.WaitAsync(TimeSpan.FromSeconds(60)), 0, Offered / 2);
    }

    /// <summary>Writes the headers and then up to <see cref="Offered"/> body bytes while the client takes them.</summary>
    private static async Task Flood(PipeWriter output, string headers, bool chunked, TaskCompletionSource<long> written, CancellationToken closed)
    {
        // Counts what the connection accepted, not what the client read. Buffers on the way can
        // hold some of it, which is why the test allows up to half of Offered, 32 MiB, and not
        // just the cap.
        long body = 0;
        try
        {
            await output.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\n{headers}\r\n\r\n"), closed);
            byte[] piece = new byte[16 * 1024];
            byte[] size = Encoding.ASCII.GetBytes($"{piece.Length:x}\r\n"), end = "\r\n"u8.ToArray();
            while (body < Offered)
            {
                if (chunked) await output.WriteAsync(size, closed);
                FlushResult result = await output.WriteAsync(piece, closed);
                if (chunked) result = await output.WriteAsync(end, closed);
                // The reader has gone or the flush was cancelled, so this piece is not counted.
                // For chunked output the result checked is that of the closing line break.
                if (result.IsCompleted || result.IsCanceled) break;
                body += piece.Length;
            }
            if (chunked) await output.WriteAsync("0\r\n\r\n"u8.ToArray(), closed);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionResetException or InvalidOperationException)
        {
            // The client closed the connection.
        }
        finally
        {
            // Set on every way out, since the test waits for this count; the Try form tolerates a
            // result that is already set.
            written.TrySetResult(body);
        }
    }

    [Fact]
    public async Task A_network_exception_becomes_error_text()
    {
        var handler = new StubHandler((_, _) => throw new HttpRequestException("connection refused"));

        WebRequest request = await Run(handler, "https://example.com/");

        Assert.Equal(0, request.StatusCode);
        Assert.Contains("connection refused", request.Error);
        Assert.True(_log.Contains(LogLevel.Warning, "connection refused"));
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out()
    {
        // The clock may move only once the handler holds the request, otherwise the advance could
        // come before the timeout has begun.
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var handler = new StubHandler(async (_, token) =>
        {
            entered.SetResult();
            // Ends only when the token is cancelled, so the client's timeout must reach the
            // handler.
            await Task.Delay(Timeout.Infinite, token);
            throw new InvalidOperationException("unreachable");
        });
        using var client = Client(handler);
        var (request, done) = client.Start("https://example.com/slow", image: false);
        await entered.Task.Within("the server to take the request");

        // Nine seconds are not enough and the tenth is, so the time limit lies above 9 and at most
        // at 10 seconds.
        _time.Advance(TimeSpan.FromSeconds(9));
        Assert.False(request.IsDone);
        _time.Advance(TimeSpan.FromSeconds(1));
        await done.Within("the request to end");

        Assert.StartsWith("timed out", request.Error);
    }

    [Fact]
    public async Task Disposing_the_client_cancels_pending_requests_and_refuses_new_ones()
    {
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var handler = new StubHandler(async (_, token) =>
        {
            entered.SetResult();
            await Task.Delay(Timeout.Infinite, token);
            throw new InvalidOperationException("unreachable");
        });
        var client = Client(handler);
        var (pending, done) = client.Start("https://example.com/slow", image: false);
        await entered.Task.Within("the server to take the request");

        client.Dispose();
        await done.Within("the request to end");

        // The handler sees a cancelled token here as it does on a timeout, yet the error text
        // tells the two apart.
        Assert.Equal("cancelled", pending.Error);
        WebRequest late = client.GetText("https://example.com/");
        Assert.True(late.IsDone);
        Assert.NotNull(late.Error);
    }

    [Fact]
    public void A_request_completes_only_once()
    {
        var request = new WebRequest("https://example.com/");
        Assert.False(request.IsDone);

        Assert.True(request.Complete(200, null, text: "first"));
        // The result says whether this call ended the request; a later one returns false and
        // leaves the first outcome in place.
        Assert.False(request.Fail("late failure"));

        Assert.True(request.Succeeded);
        Assert.Equal("first", request.Text);
    }

    [Fact]
    public void Headless_client_answers_canned_responses_and_records_requests()
    {
        var web = new HeadlessWebClient(Limits);
        web.AddText("https://example.com/news", "hello");
        web.AddBytes("https://example.com/icon.png", Png(2, 3));
        web.AddBytes("https://example.com/huge.png", Png(100, 1));
        web.AddText("https://example.com/gone", "", statusCode: 410);
        web.AddError("https://example.com/down", "network error: no route");

        WebRequest news = web.GetText("https://example.com/news");
        WebRequest icon = web.GetImage("https://example.com/icon.png");
        // The canned answer has no kind of its own: the same address asked for as an image is
        // checked as a PNG and fails.
        WebRequest textAsImage = web.GetImage("https://example.com/news");
        WebRequest huge = web.GetImage("https://example.com/huge.png");
        WebRequest gone = web.GetText("https://example.com/gone");
        WebRequest down = web.GetText("https://example.com/down");
        WebRequest unknown = web.GetText("https://example.com/other");
        WebRequest plain = web.GetText("http://example.com/news");

        Assert.Equal("hello", news.Text);
        Assert.Equal((2, 3), (icon.ImageWidth, icon.ImageHeight));
        Assert.Equal(PngHeader.NotPng, textAsImage.Error);
        Assert.Equal(PngHeader.TooLarge, huge.Error);
        Assert.Equal(("HTTP 410", 410), (gone.Error, gone.StatusCode));
        Assert.Equal(("network error: no route", 0), (down.Error, down.StatusCode));
        Assert.Equal(404, unknown.StatusCode);
        Assert.Equal(WebRequest.OnlyHttps, plain.Error);
        Assert.Equal(8, web.Requested.Count);
        Assert.Equal("http://example.com/news", web.Requested[^1]);
    }

    [Fact]
    public void Headless_client_can_hold_requests_until_the_test_completes_them()
    {
        var web = new HeadlessWebClient { CompleteImmediately = false };
        web.AddText("https://example.com/a", "a");
        web.AddNeverCompletes("https://example.com/stuck");

        WebRequest a = web.GetText("https://example.com/a");
        WebRequest stuck = web.GetText("https://example.com/stuck");
        Assert.False(a.IsDone);
        Assert.Equal(2, web.PendingCount);

        // Ends what can be answered: the count drops from 2 to 1 because the stuck address stays
        // pending, and does so even with CompleteImmediately on.
        web.CompleteAll();

        Assert.Equal("a", a.Text);
        Assert.False(stuck.IsDone);
        Assert.Equal(1, web.PendingCount);
        web.CompleteImmediately = true;
        Assert.False(web.GetText("https://example.com/stuck").IsDone);
    }
}
