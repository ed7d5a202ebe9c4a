/*
 * Runs the promotion button against an HTTPS server in the same process and checks what it shows,
 * which store page a press opens and what is logged. A test first replaces entries in `_answers`,
 * keyed by request path, then calls `Loaded` or `Rig`, which builds the client and the scene and
 * starts the three downloads. The answers must be in place before that call, since the requests
 * leave during it. `Settle` then waits for the sockets in real time and steps frames so the button
 * picks up the results. The client's timeout follows `_time` instead, which moves only when a test
 * advances it.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Config;
using Microsoft.AspNetCore.Http;
using Xunit;

namespace Brunela.Game.Tests.Ads;

/// <summary>Tests that measure the whole process's allocations run with nothing else beside them.</summary>
[CollectionDefinition(nameof(RunsAlone), DisableParallelization = true)]
public sealed class RunsAlone;

/// <summary>
/// The button against a real promotion server: Kestrel on a loopback port with a certificate made
/// here, reached through the desktop web client (HTTPS only, time and size limits, PNG checks).
/// </summary>
[Collection(nameof(RunsAlone))]
public sealed class otherappdinamicbuttonServerTests : IAsyncLifetime
{
    /// <summary>
    /// Both constants end in a line break on purpose: the title must keep it, the link must lose
    /// it.
    /// </summary>
    private const string GoodTitle = "Quill Box\nWord puzzles\n";
    private const string GoodLink = "com.example.quill\n";

    /// <summary>
    /// Drives the client's 10 s timeout, so a slow machine cannot make a download time out by
    /// accident.
    /// </summary>
    private readonly ManualTimeProvider _time = new();
    private readonly HeadlessLog _log = new();
    /// <summary>
    /// Read afresh on each request, so a test can swap one entry and keep the good answers for the
    /// other two paths. Keys match by exact case.
    /// </summary>
    private readonly Dictionary<string, RequestDelegate> _answers = new(StringComparer.Ordinal);
    /// <summary>
    /// Completed by the stalling answer once its request has reached the server. Continuations run
    /// asynchronously so the waiting test does not resume inside the request handler.
    /// </summary>
    private readonly TaskCompletionSource _stalled = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private LocalHttpsServer _server = null!;
    /// <summary>
    /// Null until `Rig` runs, and holds only the latest client: a second `Rig` call in one test
    /// would leave the first one undisposed.
    /// </summary>
    private HttpWebClient? _client;

    public otherappdinamicbuttonServerTests()
    {
        _answers[PromoServer.IconPath] = c => Bytes(c, PromoImages.Icon(128), "image/png");
        _answers[PromoServer.TitlePath] = c => Text(c, GoodTitle);
        _answers[PromoServer.LinkPath] = c => Text(c, GoodLink);
    }

    /// <summary>
    /// The handler looks the path up in `_answers` when a request comes in, so entries set after
    /// the server has started still count. A path without an entry gets a 404.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await LocalHttpsServer.StartAsync(c =>
            _answers.TryGetValue(c.Request.Path.Value ?? "", out var answer) ? answer(c) : Status(c, 404, "not here"));

    public async Task DisposeAsync()
    {
        _client?.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The slash is trimmed because the promotion paths begin with their own, and the server
    /// matches paths exactly.
    /// </summary>
    private string Address => _server.BaseUri.AbsoluteUri.TrimEnd('/');

    /// <summary>A rig whose web client trusts the server's certificate (or <paramref name="trust"/>), on the manual clock.</summary>
    private (PromoRig Rig, WatchedWebClient Web) Rig(X509Certificate2Collection? trust = null)
    {
        // A null `trust` falls back to the running server's certificate; a given collection
        // replaces it rather than adding to it.
        _client = new HttpWebClient(_log, new WebLimits { Timeout = TimeSpan.FromSeconds(10) }, trust ?? [_server.Certificate], _time);
        var web = new WatchedWebClient(_client);
        var services = Services.InMemory();
        services.Log = _log;
        services.Web = web;
        var rig = new PromoRig(services, Address);
        rig.Host.Run(0.1f); // past the 0.05 s delay: the three downloads are under way
        // Guards the waits that follow: "all done" is also true of an empty list, so without three
        // started requests `Settle` would return at once.
        Assert.Equal(3, web.Started.Count);
        return (rig, web);
    }

    /// <summary>Waits for the real downloads, then lets the routines see them.</summary>
    private static async Task Settle(PromoRig rig, WatchedWebClient web)
    {
        // Polls in real time because the answers travel over real sockets; stepping frames alone
        // would not wait for them.
        await Poll.Until(() => web.Started.All(r => r.IsDone), waitedFor: "the three downloads to end");
        rig.Host.Steps(2);
    }

    private async Task<PromoRig> Loaded(X509Certificate2Collection? trust = null)
    {
        var (rig, web) = Rig(trust);
        await Settle(rig, web);
        return rig;
    }

    [Fact]
    public async Task All_three_parts_fill_the_button_and_the_press_opens_the_downloaded_app()
    {
        var rig = await Loaded();

        Assert.True(rig.Icon.Visible);
        Assert.Equal(SpriteFit.Native, rig.Icon.Fit);
        Assert.Equal(new ScreenRect(0, 0, 128, 128), rig.Icon.Sprite!.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), rig.Icon.Sprite.Pivot);
        // Pixel 5 of the first row has red 5, green 5 >> 3 = 0 and blue 200. In an image flipped
        // top to bottom, this place would hold pixel 127 × 128 + 5 = 16261, with red 133 and green
        // 240.
        Assert.Equal(new Color32(5, 0, 200, 255), rig.Icon.Sprite.Texture[5, 0]);
        Assert.Equal(GoodTitle, rig.Title.Text); // as downloaded, line breaks included
        Assert.Equal(PromoRig.Store("com.example.quill"), rig.Press());
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public async Task A_404_for_the_icon_leaves_it_disabled_with_the_error_line_while_title_and_link_load()
    {
        // The line break in the body checks that the log folds it to a space, giving "no icon
        // here" on a single line.
        _answers[PromoServer.IconPath] = c => Status(c, 404, "no icon\nhere");
        var rig = await Loaded();

        Assert.False(rig.Icon.Visible);
        Assert.Null(rig.Icon.Sprite);
        Assert.Single(_log.Lines, l => l.Level != LogLevel.Info); // one line for the one failure
        Assert.True(_log.Contains(LogLevel.Warning, PromoServer.IconPath + " failed: HTTP 404 (the server said \"no icon here\")"));
        Assert.Equal(GoodTitle, rig.Title.Text);
        Assert.Equal(PromoRig.Store("com.example.quill"), rig.Press());
    }

    /// <summary>
    /// The link is appended to the store prefix, so anything beyond a bare identifier could change
    /// the address opened. Only the trailing line break, \n or \r\n, is forgiven; a leading space,
    /// an extra parameter, a second line or an empty body falls back to the default link.
    /// </summary>
    [Theory]
    [InlineData("com.example.quill\n", "com.example.quill")]
    [InlineData("com.example.quill\r\n", "com.example.quill")]
    [InlineData("  com.example.quill", otherappdinamicbutton.DefaultLink)] // leading spaces: refused
    [InlineData("com.example.quill&referrer=x", otherappdinamicbutton.DefaultLink)]
    [InlineData("com.example.quill\nmarket://details?id=other.app", otherappdinamicbutton.DefaultLink)]
    [InlineData("", otherappdinamicbutton.DefaultLink)]
    public async Task The_link_is_taken_only_as_a_package_identifier_with_its_trailing_line_break_trimmed(string body, string opened)
    {
        _answers[PromoServer.LinkPath] = c => Text(c, body);
        var rig = await Loaded();

        Assert.Equal(PromoRig.Store(opened), rig.Press());
        // Comparing two booleans checks both directions: a refused link must be logged, and an
        // accepted one must not be.
        Assert.Equal(opened == otherappdinamicbutton.DefaultLink, _log.Contains(LogLevel.Warning, "Promotion link refused"));
    }

    [Fact]
    public async Task A_press_before_the_link_arrives_opens_the_default()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _answers[PromoServer.LinkPath] = async c =>
        {
            // Tied to the request's abort, so the handler also ends if the client goes away before
            // the gate opens.
            await gate.Task.WaitAsync(c.RequestAborted);
            await Text(c, GoodLink);
        };
        var (rig, web) = Rig();
        // `Settle` cannot be used yet: it waits for all three downloads, and the link's is held at
        // the gate.
        await Poll.Until(() => web.AllDoneBut(PromoServer.LinkPath), waitedFor: "the icon and the title");
        rig.Host.Steps(2);
        Assert.Equal(GoodTitle, rig.Title.Text);
        Assert.Equal(PromoRig.Store(otherappdinamicbutton.DefaultLink), rig.Press());

        gate.SetResult();
        await Settle(rig, web);
        Assert.Equal(PromoRig.Store("com.example.quill"), rig.Press());
    }

    public enum Hostile { Stall, HugeBody, NotPng, DeclaresHuge, TooBigIcon, RedirectToHttp }

    /// <summary>
    /// `part` names the download that gets the bad answer, and `error` is the text its warning must
    /// contain.
    /// </summary>
    [Theory]
    [InlineData(Hostile.Stall, "title", "timed out after 10 s")]
    [InlineData(Hostile.HugeBody, "icon", WebRequest.TooLarge)]
    [InlineData(Hostile.NotPng, "icon", PngHeader.NotPng)]
    [InlineData(Hostile.DeclaresHuge, "icon", PngHeader.TooLarge)]
    [InlineData(Hostile.TooBigIcon, "icon", PngHeader.TooLarge)]
    [InlineData(Hostile.RedirectToHttp, "link", "HTTP 302")]
    public async Task A_hostile_answer_leaves_only_its_part_blank(Hostile kind, string part, string error)
    {
        string path = part switch { "icon" => PromoServer.IconPath, "title" => PromoServer.TitlePath, _ => PromoServer.LinkPath };
        _answers[path] = kind switch
        {
            Hostile.Stall => async c =>
            {
                _stalled.TrySetResult();
                // Never answers by itself; the wait ends only when the request is aborted.
                await Task.Delay(Timeout.Infinite, c.RequestAborted);
            }
            ,
            Hostile.HugeBody => HundredMegabytes,
            Hostile.NotPng => c => Bytes(c, Encoding.UTF8.GetBytes("<html>an error page</html>"), "image/png"),
            Hostile.DeclaresHuge => c => Bytes(c, PromoImages.Declaring(20000), "image/png"),
            Hostile.TooBigIcon => c => Bytes(c, PromoImages.Icon(otherappdinamicbutton.MaxIconSide + 1), "image/png"),
            _ => c =>
            {
                c.Response.StatusCode = 302;
                // Same port but plain http. The expected "HTTP 302" shows that the redirect is
                // reported as a failure instead of being followed.
                c.Response.Headers.Location = $"http://127.0.0.1:{_server.BaseUri.Port}{PromoServer.LinkPath}";
                return Task.CompletedTask;
            }
            ,
        };
        // Taken before the rig exists so that the downloads fall inside the measurement. The
        // counter covers the whole process, server included, which is why this class runs without
        // parallel tests.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var (rig, web) = Rig();
        if (kind == Hostile.Stall)
        {
            // The stalled request must have reached the server, and the other two must have ended,
            // before the clock moves; an advance of 10 s would otherwise time those out as well.
            await _stalled.Task.WaitAsync(TimeSpan.FromSeconds(30));
            // Only the title's clock is left.
            await Poll.Until(() => web.AllDoneBut(PromoServer.TitlePath), waitedFor: "every download but the stalled title");
            rig.Host.Steps(30);
            Assert.Equal(" ", rig.Title.Text); // still waiting: nothing blocks the frames
            _time.Advance(TimeSpan.FromSeconds(10));
        }
        await Settle(rig, web);

        Assert.True(_log.Contains(LogLevel.Warning, error), string.Join("\n", _log.Lines));
        // Each of these three lines compares two conditions, so it checks the damaged part and the
        // intact ones alike. For "title", the icon must be visible, the title still a single
        // space, and the press must open the downloaded link.
        Assert.Equal(part == "icon", !rig.Icon.Visible);
        Assert.Equal(part == "title", rig.Title.Text == " ");
        Assert.Equal(part == "link", rig.Press() == PromoRig.Store(otherappdinamicbutton.DefaultLink));
        // The client stops reading at its 1 MB cap: reading the 100 MB body whole would allocate over 100 MB.
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        Assert.True(allocated < 40L << 20, $"{allocated >> 20} MB allocated");
    }

    [Fact]
    public async Task A_certificate_the_client_does_not_trust_leaves_every_part_blank()
    {
        // Trusted: a different local root (the server's own certificate is not among them).
        await using var other = await LocalHttpsServer.StartAsync(c => Task.CompletedTask);
        // Only the other server's certificate is trusted, so all three connections to the
        // promotion server fail.
        var rig = await Loaded([other.Certificate]);

        Assert.False(rig.Icon.Visible);
        Assert.Equal(" ", rig.Title.Text);
        Assert.Equal(PromoRig.Store(otherappdinamicbutton.DefaultLink), rig.Press());
        // One line per failed download, each naming its address.
        var failures = _log.Lines.Where(l => l.Level != LogLevel.Info).ToList();
        Assert.Equal(3, failures.Count);
        Assert.All(failures, l => Assert.Matches("^GET https://.* failed: network error: ", l.Message));
    }

    private async Task HundredMegabytes(HttpContext c)
    {
        // No length given, so the client learns the size only by reading.
        c.Response.ContentType = "image/png";
        // One buffer is reused for every write: 100 MB makes 1600 chunks of 64 KB, yet the sender
        // adds little to the allocation count the test measures.
        var chunk = new byte[64 * 1024];
        try
        {
            for (long sent = 0; sent < 100L << 20 && !c.RequestAborted.IsCancellationRequested; sent += chunk.Length)
                await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The client hung up.
        }
    }

    private static Task Text(HttpContext c, string text) => Bytes(c, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

    /// <summary>
    /// The length sent is that of the encoded bytes, not of the characters, which differ once text
    /// leaves ASCII.
    /// </summary>
    private static async Task Bytes(HttpContext c, byte[] body, string type)
    {
        c.Response.ContentType = type;
        c.Response.ContentLength = body.Length;
        await c.Response.Body.WriteAsync(body);
    }

    private static Task Status(HttpContext c, int status, string body)
    {
        // Set before the body is written, because the status can no longer change once the
        // response has started.
        c.Response.StatusCode = status;
        return Text(c, body);
    }
}
