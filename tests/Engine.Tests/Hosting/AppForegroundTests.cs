using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Hosting;

/// <summary>The window's focus and a full-screen ad's cover make one pause and one resume between them.</summary>
public class AppForegroundTests
{
    private sealed class AppProbe : Behaviour
    {
        protected internal override void OnAppPaused() => Shared<Trace>().Add("paused");
        protected internal override void OnAppResumed() => Shared<Trace>().Add("resumed");
    }

    [Theory]
    // "window-": the window loses the focus, "window+": it gets it back; "ad+": an ad covers the app, "ad-": it closes.
    [InlineData("window- window+", "paused resumed")]
    [InlineData("ad+ ad-", "paused resumed")]
    // Focus lost and regained while an ad is up: the game stays paused until the ad closes.
    [InlineData("ad+ window- window+ ad-", "paused resumed")]
    // The ad closes while the window is away: the resume waits for the window.
    [InlineData("window- ad+ ad- window+", "paused resumed")]
    [InlineData("window- window- window+ window+", "paused resumed")]
    [InlineData("ad- window+", "")]
    public void One_pause_and_one_resume_for_overlapping_reasons(string steps, string expected)
    {
        var world = TestWorld.InMemory(rethrowErrors: true);
        world.CreateObject("probe").Add<AppProbe>();
        var foreground = AppForeground.Of(world);
        foreach (var step in steps.Split(' '))
        {
            if (step.StartsWith("window", StringComparison.Ordinal)) foreground.SetWindowAway(step.EndsWith('-'));
            else foreground.SetAdCovering(step.EndsWith('+'));
        }
        Assert.Equal(expected, world.Shared<Trace>().ToString());
        Assert.False(foreground.InBackground);
        Assert.Same(foreground, AppForeground.Of(world));
    }
}
