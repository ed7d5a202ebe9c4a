/*
 * Checks the hand-driven clock that a headless world reads: it moves by Set and Advance, takes a
 * local time but answers in UTC, and stops at the largest DateTime. The second test moves it
 * through host.Clock and reads it through host.World.Clock, so the two must stay one clock.
 */
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Platform;

public class WallClockTests
{
    [Fact]
    public void The_manual_clock_is_set_and_moved_by_hand_and_always_answers_in_utc()
    {
        var clock = new HeadlessWallClock(new DateTime(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc));
        clock.Advance(TimeSpan.FromHours(4) + TimeSpan.FromSeconds(1));
        Assert.Equal(new DateTime(2026, 3, 1, 12, 0, 1, DateTimeKind.Utc), clock.UtcNow);
        Assert.Equal(DateTimeKind.Utc, clock.UtcNow.Kind);

        var local = new DateTime(2026, 7, 1, 9, 30, 0, DateTimeKind.Local);
        clock.Set(local);
        Assert.Equal(local.ToUniversalTime(), clock.UtcNow);

        clock.Advance(TimeSpan.FromDays(-1)); // a user setting the system clock back
        Assert.Equal(local.ToUniversalTime().AddDays(-1), clock.UtcNow);

        clock.Advance(TimeSpan.MaxValue); // saturates instead of overflowing
        Assert.Equal(DateTime.MaxValue.Ticks, clock.UtcNow.Ticks);
    }

    [Fact]
    public void A_headless_world_reads_a_manual_clock_and_works_without_ads_or_social_service()
    {
        var host = new HeadlessHost();
        Assert.Equal(HeadlessWallClock.DefaultStart, host.World.Clock.UtcNow);
        host.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(HeadlessWallClock.DefaultStart.AddMinutes(5), host.World.Clock.UtcNow);
        Assert.Null(host.Services.Ads);
        Assert.Null(host.Services.Social);
        // Two frames run with no ads or social service; the check is that nothing in them throws.
        host.Steps(2);
    }
}
