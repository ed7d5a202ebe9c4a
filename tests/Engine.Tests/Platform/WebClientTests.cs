using System.Net;
using System.Text;
using Xunit;

namespace Brunela.Engine.Tests.Platform;

public sealed class WebClientTests
{
    private static readonly WebLimits Limits = new() { MaxBodyBytes = 4096, MaxImageSide = 64 };

    private readonly MemoryLog _log = new();
    private readonly ManualTimeProvider _time = new();

    private static byte[] Png(int w, int h) => PngWriter.Encode(w, h, new Color32[w * h]);

    private HttpWebClient Client(HttpMessageHandler handler) => new(_log, Limits, handler, _time);

    private async Task<WebRequest> Run(HttpMessageHandler handler, string url, bool image = false)
    {
        using var client = Client(handler);
        var (request, done) = client.Start(url, image);
        await done;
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
            byte[] body = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("olá 🎮")];
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) });
        });

        WebRequest request = await Run(handler, "https://example.com/news");

        Assert.True(request.Succeeded);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("olá 🎮", request.Text);
        Assert.StartsWith("Brunela/", userAgent);
    }

    public static TheoryData<string, HttpStatusCode, byte[], bool, string> Failures => new()
    {
        { "not found", HttpStatusCode.NotFound, "missing"u8.ToArray(), false, "HTTP 404" },
        { "server error", HttpStatusCode.InternalServerError, [], true, "HTTP 500" },
        { "redirect left over", HttpStatusCode.Found, [], false, "HTTP 302" },
        { "body over the cap", HttpStatusCode.OK, new byte[4097], false, WebRequest.TooLarge },
        { "image that is text", HttpStatusCode.OK, "<html></html> and enough bytes to pass"u8.ToArray(), true, PngHeader.NotPng },
        { "image too large", HttpStatusCode.OK, Png(65, 1), true, PngHeader.TooLarge },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failed_responses_carry_status_and_error_and_no_body(string why, HttpStatusCode status, byte[] body, bool image, string error)
    {
        WebRequest request = await Run(StubHandler.Body(body, status), "https://example.com/x", image);

        Assert.Equal(error, request.Error);
        Assert.Equal((int)status, request.StatusCode);
        Assert.Null(request.Text);
        Assert.Null(request.Bytes);
        Assert.True(_log.Contains(LogLevel.Warning, error), why);
    }

    [Theory]
    [InlineData(4096, null)]
    [InlineData(4097, WebRequest.TooLarge)]
    [InlineData(100_000, WebRequest.TooLarge)]
    public async Task A_body_of_unknown_length_is_cut_off_past_the_cap(int size, string? error)
    {
        var handler = new StubHandler((_, _) => Task.FromResult(
            new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new UnseekableStream(new byte[size])) }));

        WebRequest request = await Run(handler, "https://example.com/big");

        Assert.Equal(error, request.Error);
        Assert.Equal(error == null ? size : -1, request.Text?.Length ?? -1);
    }

    [Fact]
    public async Task An_image_comes_with_its_bytes_and_size()
    {
        byte[] png = Png(64, 3);

        WebRequest request = await Run(StubHandler.Body(png), "https://example.com/icon.png", image: true);

        Assert.True(request.Succeeded);
        Assert.Equal(png, request.Bytes);
        Assert.Equal((64, 3), (request.ImageWidth, request.ImageHeight));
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
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var handler = new StubHandler(async (_, token) =>
        {
            entered.SetResult();
            await Task.Delay(Timeout.Infinite, token);
            throw new InvalidOperationException("unreachable");
        });
        using var client = Client(handler);
        var (request, done) = client.Start("https://example.com/slow", image: false);
        await entered.Task;

        _time.Advance(TimeSpan.FromSeconds(9));
        Assert.False(request.IsDone);
        _time.Advance(TimeSpan.FromSeconds(1));
        await done;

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
        await entered.Task;

        client.Dispose();
        await done;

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
        Assert.False(request.Fail("late failure"));

        Assert.True(request.Succeeded);
        Assert.Equal("first", request.Text);
    }

    [Fact]
    public void Fake_client_answers_canned_responses_and_records_requests()
    {
        var web = new FakeWebClient(Limits);
        web.AddText("https://example.com/news", "hello");
        web.AddBytes("https://example.com/icon.png", Png(2, 3));
        web.AddBytes("https://example.com/huge.png", Png(100, 1));
        web.AddText("https://example.com/gone", "", statusCode: 410);
        web.AddError("https://example.com/down", "network error: no route");

        WebRequest news = web.GetText("https://example.com/news");
        WebRequest icon = web.GetImage("https://example.com/icon.png");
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
    public void Fake_client_can_hold_requests_until_the_test_completes_them()
    {
        var web = new FakeWebClient { CompleteImmediately = false };
        web.AddText("https://example.com/a", "a");
        web.AddNeverCompletes("https://example.com/stuck");

        WebRequest a = web.GetText("https://example.com/a");
        WebRequest stuck = web.GetText("https://example.com/stuck");
        Assert.False(a.IsDone);
        Assert.Equal(2, web.PendingCount);

        web.CompleteAll();

        Assert.Equal("a", a.Text);
        Assert.False(stuck.IsDone);
        Assert.Equal(1, web.PendingCount);
        web.CompleteImmediately = true;
        Assert.False(web.GetText("https://example.com/stuck").IsDone);
    }
}
