/*
 * Checks which links DesktopUrlOpener hands to the desktop's opener program, in what form, and
 * what it reports when it refuses or fails. Most tests replace the process start with a delegate
 * that records the program and its arguments in _started and answers _startResult, so no browser
 * opens. Refusals are expected to leave _started empty and log a warning, while failed starts log
 * an error. The headless opener is checked for its recording and its configurable answer.
 */
using Xunit;

namespace Brunela.Engine.Tests.Platform;

public sealed class UrlOpenerTests
{
    private const string Opener = "/test/bin/opener";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the log and the list start
    /// empty and one link can't show up in another's results.
    /// </summary>
    private readonly HeadlessLog _log = new();
    private readonly List<(string Program, string[] Args)> _started = new();
    private bool _startResult = true;

    /// <summary>
    /// Allows https and market only, so http counts as refused here. The delegate reads
    /// _startResult when a link is opened, not when the opener is made.
    /// </summary>
    private DesktopUrlOpener Create() => new(_log, ["https", "market"], Opener, (program, args) =>
    {
        // Copies the arguments, so the record holds what was passed at the moment of the call.
        _started.Add((program, args.ToArray()));
        return _startResult;
    });

    /// <summary>
    /// Scheme and host come out in lower case and an empty path becomes a slash, while path, query
    /// and fragment stay as written. A market link becomes the store's https page with the same id.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("https://example.com", "https://example.com/")]
    [InlineData("HTTPS://Example.COM/a?b=c&d=%20#top", "https://example.com/a?b=c&d=%20#top")]
    [InlineData("market://details?id=com.example.game", "https://play.google.com/store/apps/details?id=com.example.game")]
    [InlineData("market://details?id=a_1.B2.c_", "https://play.google.com/store/apps/details?id=a_1.B2.c_")]
    [InlineData("MARKET://details?id=com.example.game", "https://play.google.com/store/apps/details?id=com.example.game")]
    public void Allowed_links_start_the_opener_with_the_link_as_its_only_argument(string url, string expected)
    {
        Assert.True(Create().Open(url));

        // Fails unless there was exactly one start, so a link opened twice is caught as well.
        var (program, args) = Assert.Single(_started);
        Assert.Equal(Opener, program);
        Assert.Equal([expected], args);
    }

    /// <summary>
    /// Besides foreign schemes, these cover text the program could read as an option (a leading
    /// dash), blanks and control characters, non-ASCII characters, and user names in the address. A
    /// store id needs at least two parts separated by dots, each starting with a letter, and
    /// nothing may follow it: com, 1com.example and com..example all fail.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("example.com/page")]
    [InlineData("http://example.com/")]
    [InlineData("ftp://example.com/")]
    [InlineData("data:text/html,hi")]
    [InlineData("-x")]
    [InlineData("--help")]
    [InlineData("-https://example.com")]
    [InlineData("https://a b")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/\n")]
    [InlineData("https://example.com/\r\nx")]
    [InlineData("https://example.com/\t")]
    [InlineData("https://example.com/\u0000")]
    [InlineData("https://example.com/\u202E")]
    [InlineData("https://exämple.com/")]
    [InlineData("https://user:pw@example.com/")]
    [InlineData("market://details?id=bad id")]
    [InlineData("market://details?id=")]
    [InlineData("market://details?id=com")]
    [InlineData("market://details?id=1com.example")]
    [InlineData("market://details?id=com..example")]
    [InlineData("market://details?id=com.example.")]
    [InlineData("market://details?id=com.example&referrer=x")]
    [InlineData("market://details?id=com.example\n")]
    [InlineData("market://search?q=game")]
    [InlineData("market:details?id=com.example")]
    public void Refused_links_start_nothing_and_are_logged(string url)
    {
        Assert.False(Create().Open(url));

        Assert.Empty(_started);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("URL refused: ", StringComparison.Ordinal));
    }

    /// <summary>One step from an allowed scheme or store path: what a prefix, substring or trimming check lets through.</summary>
    [Theory]
    [InlineData("https-x://example.com/")]
    [InlineData("httpsx://example.com/")]
    [InlineData("https+x://example.com/")]
    [InlineData("https.x://example.com/")]
    [InlineData("xhttps://example.com/")]
    [InlineData("marketplace://details?id=com.example.game")]
    [InlineData("market-x://details?id=com.example.game")]
    [InlineData("xmarket://details?id=com.example.game")]
    [InlineData("market:/details?id=com.example.game")]
    [InlineData("market:///details?id=com.example.game")]
    [InlineData("market://detailsx?id=com.example.game")]
    [InlineData("market://details?idx=com.example.game")]
    [InlineData("market://details/?id=com.example.game")]
    [InlineData("  market://details?id=com.example.game")]
    [InlineData("\thttps://example.com/")]
    [InlineData("https://example.com/ ")]
    public void Near_miss_schemes_and_store_paths_are_refused(string url)
    {
        Assert.False(Create().Open(url));

        Assert.Empty(_started);
        Assert.True(_log.Contains(LogLevel.Warning, "URL refused: "), url);
    }

    [Fact]
    public void An_opener_that_fails_or_throws_gives_false_and_a_log_line()
    {
        // The start is attempted and answers false, which is a failure and not a refusal: the log
        // line is an error and names the link.
        _startResult = false;
        Assert.False(Create().Open("https://example.com/"));
        Assert.True(_log.Contains(LogLevel.Error, "https://example.com/"));

        // Without this, the lines of the first half would still be there when the second half
        // searches the log.
        _log.Clear();
        // The exception must stop inside Open, which answers false and puts the exception's
        // message in the log.
        var throwing = new DesktopUrlOpener(_log, ["https"], Opener, (_, _) => throw new InvalidOperationException("no desktop"));
        Assert.False(throwing.Open("https://example.com/"));
        Assert.True(_log.Contains(LogLevel.Error, "no desktop"));
    }

    [Fact]
    public void A_missing_opener_program_gives_false_and_a_log_line()
    {
        // The random part makes sure that no such file exists.
        string missing = Path.Combine(Path.GetTempPath(), "brunela-no-such-opener-" + Guid.NewGuid().ToString("N"));
        // No delegate is passed, so this goes through the opener's own way of starting a program.
        var opener = new DesktopUrlOpener(_log, ["https"], missing);

        Assert.False(opener.Open("https://example.com/"));
        Assert.True(_log.Contains(LogLevel.Error, missing));
    }

    /// <summary>
    /// Links are recorded as given, the market one untranslated, and a request answered with false
    /// is recorded too.
    /// </summary>
    [Fact]
    public void Headless_opener_records_every_request_and_answers_as_configured()
    {
        var opener = new HeadlessUrlOpener();
        Assert.True(opener.Open("https://a.example/"));
        opener.Result = false;
        Assert.False(opener.Open("market://details?id=a.b"));
        Assert.Equal(["https://a.example/", "market://details?id=a.b"], opener.Opened);
    }

    /// <summary>
    /// A null expectation means refused. Accepted links keep their path and move to the https host.
    /// The id must be digits only and not too long: 10 digits pass, 13 do not. The host has to
    /// match as a whole, so a longer name that merely begins with it fails, as do a query, a path
    /// with two dots and a missing double slash.
    /// </summary>
    [Theory]
    [InlineData("itms-apps://itunes.apple.com/app/id1584732215", "https://apps.apple.com/app/id1584732215")]
    [InlineData("itms://itunes.apple.com/developer/corvanplay/id1584731902", "https://apps.apple.com/developer/corvanplay/id1584731902")]
    [InlineData("ITMS-APPS://itunes.apple.com/app/brunela/id7", "https://apps.apple.com/app/brunela/id7")]
    [InlineData("itms-apps://itunes.apple.com/app/id", null)]
    [InlineData("itms-apps://itunes.apple.com/app/id12x", null)]
    [InlineData("itms-apps://itunes.apple.com/app/id1234567890123", null)]
    [InlineData("itms-apps://evil.example/app/id1", null)]
    [InlineData("itms-apps://itunes.apple.com.evil.example/app/id1", null)]
    [InlineData("itms-apps://itunes.apple.com/search/id1", null)]
    [InlineData("itms-apps://itunes.apple.com/app/../id1", null)]
    [InlineData("itms-apps://itunes.apple.com/app/id1?x=1", null)]
    [InlineData("itms-apps:itunes.apple.com/app/id1", null)]
    [InlineData("itmsx://itunes.apple.com/app/id1", null)]
    public void The_other_stores_app_links_open_its_web_page_and_nothing_else(string url, string? expected)
    {
        // Create allows neither itms scheme, so this test builds its own opener. Its delegate
        // always answers true, so false from Open means the link was refused and not that the
        // start failed.
        var opener = new DesktopUrlOpener(_log, ["https", "market", "itms", "itms-apps"], Opener, (program, args) =>
        {
            _started.Add((program, args.ToArray()));
            return true;
        });
        Assert.Equal(expected != null, opener.Open(url));
        if (expected == null) Assert.Empty(_started);
        else Assert.Equal([expected], Assert.Single(_started).Args);
    }
}
