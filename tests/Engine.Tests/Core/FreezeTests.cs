using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Core;

/// <summary>Game time freezes for reasons: the scale is 0 while any one holds, and each is thawed on its own.</summary>
public class FreezeTests
{
    private static string[] TimeLines(HeadlessHost host) =>
        host.Log.Lines.Select(l => l.Message).Where(m => m.StartsWith(GameTime.LogPrefix, StringComparison.Ordinal)).ToArray();

    [Theory]
    // "+X" freezes for X, "-X" thaws X; after each step the scale it leaves.
    [InlineData("+LevelUp +SpiderPause -LevelUp -SpiderPause", "0 0 0 1")]
    [InlineData("+MoreLives -SpiderPause", "0 0")]                   // thawing a reason not held leaves the others
    [InlineData("-LevelUp", "1")]                                     // nor does it unfreeze anything when none holds
    [InlineData("+LevelUp +LevelUp -LevelUp", "0 0 1")]               // a reason is held once, however often it is given
    [InlineData("+AdCover +PlayerPause -AdCover +LevelUp -PlayerPause -LevelUp", "0 0 0 0 0 1")]
    public void The_scale_is_0_while_any_reason_holds_and_each_change_logs_one_line(string steps, string scales)
    {
        var host = Kit.Host();
        var time = host.World.Time;
        var seen = new List<string>();
        int changes = 0;
        foreach (var step in steps.Split(' '))
        {
            var reason = Enum.Parse<FreezeReason>(step[1..]);
            bool held = time.FrozenBy(reason);
            if (step[0] == '+') time.Freeze(reason);
            else time.Thaw(reason);
            if (held != time.FrozenBy(reason)) changes++;
            seen.Add(time.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(time.TimeScale == 0f, time.Frozen);
        }
        Assert.Equal(scales, string.Join(" ", seen));
        Assert.Equal(changes, TimeLines(host).Length);
    }

    [Fact]
    public void Each_line_says_what_changed_and_what_holds_time_now()
    {
        var host = Kit.Host();
        var time = host.World.Time;
        time.Freeze(FreezeReason.LevelUp);
        time.Freeze(FreezeReason.SpiderPause);
        time.Thaw(FreezeReason.LevelUp);
        time.Thaw(FreezeReason.SpiderPause);
        Assert.Equal(
        [
            "Time: level-up freezes; frozen by level-up",
            "Time: spider pause freezes; frozen by level-up, spider pause",
            "Time: level-up thaws; frozen by spider pause",
            "Time: spider pause thaws; running",
        ], TimeLines(host));
        Assert.Throws<ArgumentOutOfRangeException>(() => time.Freeze((FreezeReason)40));
    }

    [Fact]
    public void Frozen_time_stands_still_and_runs_on_from_where_it_stood()
    {
        var host = Kit.Host();
        host.Step();
        host.World.Time.Freeze(FreezeReason.MoreLives);
        host.Steps(4);
        Assert.Equal((0.25f, 0f, 1.25f), (host.World.Time.ClockTime, host.World.Time.FrameTime, host.World.Time.UnscaledClockTime));
        host.World.Time.Thaw(FreezeReason.MoreLives);
        host.Step();
        Assert.Equal(0.5f, host.World.Time.ClockTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_load_ends_every_freeze_of_the_scene_in_one_line_but_not_the_ads_cover(bool adUp)
    {
        var host = Kit.Host();
        var w = host.World;
        host.Load("game", _ => { });
        if (adUp) w.Time.Freeze(FreezeReason.AdCover);
        w.Pause();
        w.Time.Freeze(FreezeReason.LevelUp);
        w.Time.Freeze(FreezeReason.MoreLives);
        w.Time.Freeze(FreezeReason.SpiderPause);
        int before = TimeLines(host).Length;

        host.Load("next", _ => { });
        Assert.False(w.Paused);
        foreach (var r in new[] { FreezeReason.PlayerPause, FreezeReason.LevelUp, FreezeReason.MoreLives, FreezeReason.SpiderPause })
            Assert.False(w.Time.FrozenBy(r));
        Assert.Equal(adUp, w.Time.FrozenBy(FreezeReason.AdCover));
        Assert.Equal(adUp ? 0f : 1f, w.Time.TimeScale);
        // The player's pause ends with the pause itself (Resume), the rest with the load.
        Assert.Equal(
        [
            "Time: player pause thaws; frozen by " + (adUp ? "level-up, more lives, spider pause, ad cover" : "level-up, more lives, spider pause"),
            "Time: the scene load thaws level-up, more lives, spider pause; " + (adUp ? "frozen by ad cover" : "running"),
        ], TimeLines(host)[before..]);

        w.Time.Thaw(FreezeReason.AdCover);
        Assert.Equal(1f, w.Time.TimeScale);
        host.Load("quiet", _ => { });
        Assert.Equal(before + (adUp ? 3 : 2), TimeLines(host).Length); // nothing held: the load logs nothing
    }

    [Fact]
    public void The_player_pause_leaves_a_freeze_it_found_or_that_came_during_it()
    {
        var host = Kit.Host();
        var w = host.World;
        w.Time.Freeze(FreezeReason.AdCover);
        w.Pause();
        w.Resume();
        Assert.Equal(0f, w.Time.TimeScale); // the ad's freeze was there before the pause

        w.Time.Thaw(FreezeReason.AdCover);
        w.Pause();
        w.Time.Freeze(FreezeReason.AdCover);
        w.Resume();
        Assert.Equal(0f, w.Time.TimeScale); // and one that came while paused stays

        w.Pause();
        w.Time.Thaw(FreezeReason.AdCover);
        Assert.Equal(0f, w.Time.TimeScale); // the pause still holds time
        w.Resume();
        Assert.Equal(1f, w.Time.TimeScale);
    }

    private sealed class AppProbe : Behaviour
    {
        protected internal override void OnAppPaused() => Shared<Trace>().Add("paused@" + Time.TimeScale);
        protected internal override void OnAppResumed() => Shared<Trace>().Add("resumed@" + Time.TimeScale);
    }

    [Theory]
    // "window-"/"window+": the window goes away and comes back; "ad+"/"ad-": an ad's cover comes and goes.
    // The app's going away asks the game for its pause but neither freezes nor thaws its time.
    [InlineData("", "window- window+", "paused@1 resumed@1")]
    [InlineData("LevelUp", "window- window+", "paused@0 resumed@0")]
    [InlineData("MoreLives", "ad+ window- ad- window+", "paused@0 resumed@0")]
    [InlineData("SpiderPause", "window- ad+ window+ ad-", "paused@0 resumed@0")]
    public void The_app_going_away_and_coming_back_leaves_the_freezes_as_they_were(string frozen, string steps, string hooks)
    {
        var w = TestWorld.InMemory(rethrowErrors: true);
        w.CreateObject("probe").Add<AppProbe>();
        if (frozen != "") w.Time.Freeze(Enum.Parse<FreezeReason>(frozen));
        var foreground = AppForeground.Of(w);
        foreach (var step in steps.Split(' '))
        {
            if (step.StartsWith("window", StringComparison.Ordinal)) foreground.SetWindowAway(step.EndsWith('-'));
            else foreground.SetAdCovering(step.EndsWith('+'));
        }
        Assert.Equal(hooks, w.Shared<Trace>().ToString());
        Assert.Equal(frozen != "", w.Time.Frozen);
        if (frozen != "") Assert.True(w.Time.FrozenBy(Enum.Parse<FreezeReason>(frozen)));
    }

    private sealed class Thawer : Behaviour
    {
        protected internal override void EveryFrame()
        {
            if (Time.Frozen) Time.Thaw(FreezeReason.LevelUp);
        }
    }

    private sealed class ScaleReader : Behaviour
    {
        protected internal override void EveryFrame() => Shared<Trace>().Add(FormattableString.Invariant($"{Time.TimeScale}/{Time.FrameTime}"));
    }

    [Fact]
    public void Thawing_the_last_reason_inside_a_frame_runs_time_at_1_from_that_frame_on()
    {
        // The thaw comes in a behaviour's step: the frame's time was already counted frozen, but
        // whatever runs after it in that frame sees the scale at 1, and the next frame moves.
        var host = Kit.Host();
        host.Load("s", w =>
        {
            w.CreateObject("thaw").Add<Thawer>();
            w.CreateObject("read").Add<ScaleReader>();
        });
        host.World.Time.Freeze(FreezeReason.LevelUp);
        host.Step();
        host.Step();
        Assert.Equal("1/0 1/0.25", Kit.TraceOf(host.World).ToString());
        Assert.False(host.World.Time.Frozen);
    }
}
