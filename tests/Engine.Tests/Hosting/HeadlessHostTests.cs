/*
 * Steps a headless world at 0.01 s a frame and checks how far each stepping method takes it: until
 * a condition holds, until a limit in game seconds runs out, or up to a time on the clock. Frame
 * counts and clock times are read from the world itself, so a frame too many or too few fails the
 * test. One test swaps a service instead and checks that the host's accessor refuses it.
 */
using Xunit;

namespace Brunela.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    [Theory]
    [InlineData(0, 0.5f, true, 0)]    // holds already: no frame is stepped
    [InlineData(10, 0.5f, true, 10)]  // stops on the frame it first holds
    [InlineData(26, 0.25f, true, 26)] // a quarter second at 0.01 s a frame allows 26 frames, the last checked after it
    [InlineData(27, 0.25f, false, 26)]
    [InlineData(int.MaxValue, 1f, false, 101)]
    public void StepUntil_checks_before_each_frame_and_gives_up_after_its_seconds_of_frames(int holdsAtFrame, float seconds, bool held, int framesStepped)
    {
        var host = new HeadlessHost(frameTime: 0.01f);
        int start = host.World.Time.FrameCount;

        Assert.Equal(held, host.StepUntil(() => host.World.Time.FrameCount - start >= holdsAtFrame, seconds));
        Assert.Equal(framesStepped, host.World.Time.FrameCount - start);
    }

    [Fact]
    public void StepUntilOrFail_returns_the_time_it_held_or_names_what_it_waited_for()
    {
        var host = new HeadlessHost(frameTime: 0.01f);

        float at = host.StepUntilOrFail(() => host.World.Time.ClockTime >= 0.1f, 1f, "a tenth of a second");
        Assert.Equal(host.World.Time.ClockTime, at);
        // The first frame at or past 0.1 s can end one 0.01 s frame late, at about 0.11; the last
        // thousandth leaves room for rounding.
        Assert.InRange(at, 0.1f, 0.111f);

        var named = Assert.Throws<TimeoutException>(() => host.StepUntilOrFail(() => false, 0.05f, "the door to open"));
        Assert.Contains("the door to open", named.Message);
        // With no name given, the message must carry the condition's own source text, so this
        // lambda and the string expected below change together.
        var quoted = Assert.Throws<TimeoutException>(() => host.StepUntilOrFail(() => host.World.Time.FrameCount < 0, 0.05f));
        Assert.Contains("host.World.Time.FrameCount < 0", quoted.Message);
    }

    [Fact]
    public void RunTo_stops_on_the_first_frame_at_or_past_the_time()
    {
        var host = new HeadlessHost(frameTime: 0.01f);
        host.RunTo(0.5f);
        Assert.InRange(host.World.Time.ClockTimeExact, 0.5 - 1e-6, 0.51);
        host.RunTo(0.2f); // already past: nothing to do
        Assert.InRange(host.World.Time.ClockTimeExact, 0.5 - 1e-6, 0.51);
    }

    [Fact]
    public void An_accessor_over_a_service_that_is_not_its_double_says_so()
    {
        var services = Services.InMemory();
        services.Log = new TeeLog(new HeadlessLog());
        var host = new HeadlessHost(services: services);

        var e = Assert.Throws<InvalidOperationException>(() => host.Log);
        Assert.Contains(nameof(TeeLog), e.Message);
        Assert.Contains(nameof(HeadlessLog), e.Message);
        Assert.NotNull(host.Store); // the others still read
    }
}
