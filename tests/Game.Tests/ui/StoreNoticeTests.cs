/*
 * Makes opening a link fail and follows the notice that StoreNotice then writes into a text. A
 * failure shows it, a timer clears it, and a new failure starts the time afresh.
 */
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.UI;

public class StoreNoticeTests
{
    [Fact]
    public void A_second_failure_keeps_the_notice_up_for_the_full_time_and_hide_cancels_it()
    {
        var host = new HeadlessHost();
        SceneObject owner = null!;
        UiText text = null!;
        host.Load("notice", w =>
        {
            owner = w.CreateObject("button");
            text = w.CreateObject("txtAviso").Add(new UiText());
        });
        host.Step();
        host.Urls.Result = false;

        var notice = StoreNotice.On(owner, text);
        Assert.Same(notice, StoreNotice.On(owner, text));
        Assert.False(notice.Open("https://example.com/a"));
        host.Run(2f);
        notice.Open("https://example.com/a");
        host.Run(2f);
        Assert.True(notice.Shown);
        Assert.Equal(Strings.English(StoreLinks.OpenFailedNoticeKey), text.Text);
        // This is 3.1 s after the second failure. The check before it came 4 s after the first,
        // when a timer that had not been restarted would already have cleared the text.
        host.Run(1.1f);
        Assert.False(notice.Shown);
        Assert.Equal("", text.Text);

        // Hidden early, a pending hide must not fire into a later notice.
        notice.Open("https://example.com/a");
        host.Run(1f);
        notice.Hide();
        Assert.Equal("", text.Text);
        notice.Show();
        // The cancelled hide was due at most 2.1 s after this Show, so 2.5 s is long enough to
        // catch it if it still fired.
        host.Run(2.5f);
        Assert.Equal(Strings.English(StoreLinks.OpenFailedNoticeKey), text.Text);
    }
}
