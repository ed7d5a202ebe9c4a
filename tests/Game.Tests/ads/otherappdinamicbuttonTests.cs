/*
 * Drives the promotion button frame by frame against web doubles that answer from memory, so no
 * test waits on a network. Most tests build a `PromoRig`, prepare the double's answers, run the
 * host past the button's 0.05 s delay, and then check the title, the icon, the opened address and
 * the log. Answers have to be prepared before that delay ends, since the requests are made then.
 * The last test needs no scene and calls the address check directly.
 */
using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Config;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.Ads;

/// <summary>The button against the in-memory web double: start-up, timing of a press, the log line and the notice.</summary>
public class otherappdinamicbuttonTests
{
    /// <summary>
    /// Written without a trailing slash because the expected requests are this text with a path
    /// appended.
    /// </summary>
    private const string Server = "https://promo.test:8443";

    [Fact]
    public void It_starts_blank_and_asks_the_configured_server_for_icon_link_and_title_after_0_05_s()
    {
        var r = new PromoRig(server: Server);
        r.Host.Step();
        Assert.Equal(" ", r.Title.Text);
        Assert.False(r.Icon.Visible);
        Assert.Equal(otherappdinamicbutton.DefaultLink, r.Promo.Link);
        Assert.Empty(r.Host.Web.Requested);

        r.Host.Run(0.05f);
        // The comparison includes order: icon, then link, then title.
        Assert.Equal([Server + PromoServer.IconPath, Server + PromoServer.LinkPath, Server + PromoServer.TitlePath], r.Host.Web.Requested);
        // Nothing answered (the double says 404): every part stays blank, and the button adds no
        // line of its own to the one the web client writes per failure.
        r.Host.Steps(2);
        Assert.Equal(" ", r.Title.Text);
        Assert.False(r.Icon.Visible);
        Assert.Equal(PromoRig.Store(otherappdinamicbutton.DefaultLink), r.Press());
        Assert.DoesNotContain(r.Host.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_press_before_the_link_arrives_opens_the_default_and_a_press_after_opens_the_downloaded_one()
    {
        var r = new PromoRig(server: Server);
        // Keeps the requests open until `CompleteAll`, so the first press happens while the link
        // is still on its way.
        r.Host.Web.CompleteImmediately = false;
        r.Host.Web.AddText(Server + PromoServer.LinkPath, "com.example.quill\n");
        r.Host.Run(0.2f);
        Assert.Equal(PromoRig.Store(otherappdinamicbutton.DefaultLink), r.Press());

        r.Host.Web.CompleteAll();
        r.Host.Step();
        Assert.Equal(PromoRig.Store("com.example.quill"), r.Press());
    }

    [Fact]
    public void The_log_line_keeps_a_hostile_link_on_one_short_line()
    {
        var r = new PromoRig(server: Server);
        // Combines a line break, a Unicode line separator, an escape character and 5000 extra
        // letters, covering both ways a log line can go wrong: splitting and growing.
        r.Host.Web.AddText(Server + PromoServer.LinkPath, "com.example.quill\n[ERROR] forged\u2028and another\u001b[31m" + new string('x', 5000));
        r.Host.Run(0.2f);

        string link = r.Host.Log.Lines.Single(l => l.Message.Contains("Promotion link refused", StringComparison.Ordinal)).Message;
        // Each of the three special characters has become one space, while the printable rest of
        // the escape sequence, "[31m", stays.
        Assert.Contains("\"com.example.quill [ERROR] forged and another [31mxxx", link);
        Assert.DoesNotContain(link, c => char.IsControl(c) || c == '\u2028');
        // The 100 characters leave room for the message's own words around the quoted link, which
        // is cut to the logging limit.
        Assert.True(link.Length < 100 + WebRequest.MaxLoggedBody, $"{link.Length} characters");
        Assert.Equal(PromoRig.Store(otherappdinamicbutton.DefaultLink), r.Press());
    }

    [Fact]
    public void A_store_page_that_cannot_be_opened_shows_the_notice_for_a_few_seconds()
    {
        var r = new PromoRig(server: Server);
        r.Host.Step();
        // Makes the double report that opening failed. Only one frame has run, which is before the
        // downloads start, so the default link is the one that fails.
        r.Host.Urls.Result = false;
        r.Press();
        Assert.Equal(Strings.English(StoreLinks.OpenFailedNoticeKey), r.Notice.Text);
        Assert.True(r.Host.Log.Contains(LogLevel.Warning, "Could not open the store page market://details?id=com.verimonda.quillbox"));
        r.Host.Run(3.1f);
        Assert.Equal("", r.Notice.Text);
    }

    /// <summary>Answers every request at once with success and nothing in it: no text, no image, no error (a doctored session's answer).</summary>
    private sealed class EmptyAnswers : IWebClient
    {
        public WebRequest GetText(string url) => Empty(url);
        public WebRequest GetImage(string url) => Empty(url);
        public WebRequest GetImage(string url, int maxSide) => Empty(url);

        private static WebRequest Empty(string url)
        {
            var request = new WebRequest(url);
            // Completed before it is returned, so the button receives a request that is already
            // done, with status 200 and a null body.
            request.Complete(200, null);
            return request;
        }
    }

    [Fact]
    public void Answers_with_neither_text_nor_image_nor_error_leave_the_button_blank_without_throwing()
    {
        var services = Services.InMemory();
        services.Web = new EmptyAnswers();
        var r = new PromoRig(services, Server); // its world rethrows game code's exceptions
        r.Host.Run(0.2f);
        // Differs from the single space of a button still waiting: the empty answer was taken and
        // written to the title.
        Assert.Equal("", r.Title.Text); // no body is an empty one
        Assert.False(r.Icon.Visible);
        Assert.Equal(PromoRig.Store(otherappdinamicbutton.DefaultLink), r.Press());
        Assert.True(r.Host.Log.Contains(LogLevel.Warning, "Promotion link refused, not a package identifier: \"\""));
        Assert.True(r.Host.Log.Contains(LogLevel.Warning, "Promotion icon: the answer holds no image"));
    }

    /// <summary>
    /// Accepted addresses come back with the host in lower case and without the final slash, but
    /// keep their path. Plain http, user details, a query, a leading space and a missing scheme are
    /// each refused.
    /// </summary>
    [Theory]
    [InlineData("https://localhost:5443", "https://localhost:5443")]
    [InlineData("https://LocalHost:5443/", "https://localhost:5443")]
    [InlineData("https://promo.example.com/base/", "https://promo.example.com/base")]
    [InlineData("http://localhost:5443", null)]
    [InlineData("https://user:pw@promo.example.com", null)]
    [InlineData("https://promo.example.com/?x=1", null)]
    [InlineData(" https://promo.example.com", null)]
    [InlineData("promo.example.com", null)]
    public void A_server_address_must_be_plain_https(string address, string? normalized)
    {
        Assert.Equal(normalized != null, PromoServer.TryNormalize(address, out string result, out string reason));
        Assert.Equal(normalized ?? "", result);
        // A refusal must give a reason and an accepted address must leave it empty, so the two
        // outcomes cannot be confused.
        Assert.Equal(normalized == null, reason.Length > 0);
    }
}
