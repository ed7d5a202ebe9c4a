using Brunela.Desktop;
using Xunit;

namespace Brunela.Desktop.Tests;

public class RenderScaleTests
{
    private const double Budget = 1000.0 / 60;

    /// <summary>A frame's cost: a part that does not depend on the pixels, plus one that follows their count, with a little noise.</summary>
    private static double Cost(double fixedMs, double fullPixelsMs, float scale, Random rng) =>
        (fixedMs + fullPixelsMs * scale * scale) * (0.95 + 0.1 * rng.NextDouble());

    /// <summary>Runs the governor over frames of that cost; returns the share of frames that went over the budget.</summary>
    private static double Run(RenderScaleGovernor g, double fixedMs, double pixelsMs, int frames, Random rng, double warmUpFactor = 1, int warmUpFrames = 0)
    {
        int over = 0;
        for (int i = 0; i < frames; i++)
        {
            double ms = Cost(fixedMs, pixelsMs, g.Scale, rng) * (i < warmUpFrames ? warmUpFactor : 1);
            if (ms > Budget) over++;
            g.Observe(ms);
        }
        return over / (double)frames;
    }

    [Theory]
    // fixed ms, pixel ms at full size, the scale it ends at (lowest, highest), most changes in 100 s
    [InlineData(1.0, 4.0, 1f, 1f, 0)] // a fast machine: full size throughout
    [InlineData(1.0, 13.0, 1f, 1f, 0)] // 14 ms: under 90 % of the budget, kept
    [InlineData(1.0, 15.0, 0.85f, 0.85f, 12)] // just over: one step down; now and then a try above, backing off
    [InlineData(1.0, 22.0, 0.7f, 0.7f, 12)] // one rasterising core: down a step at a time to the one that fits
    [InlineData(3.0, 60.0, 0.7f, 0.7f, 2)] // far too slow: the floor, where it stays (not lower: too coarse)
    [InlineData(7.0, 7.5, 1f, 1f, 0)] // much of the cost is not in the pixels, and 14.5 ms fits at full size
    public void Settles_where_the_frames_fit_without_swinging(double fixedMs, double pixelsMs, float low, float high, int maxChanges)
    {
        var g = new RenderScaleGovernor(Budget);
        double over = Run(g, fixedMs, pixelsMs, 6000, new Random(7));
        Assert.InRange(g.Scale, low, high);
        Assert.InRange(g.Changes, 0, maxChanges);
        // Frames over budget: the ones before the first decision, half a second on each step passed
        // on the way down, and the tries that did not fit.
        if (Cost(fixedMs, pixelsMs, RenderScaleGovernor.Steps[^1], new Random(1)) < Budget * 0.9) Assert.True(over < 0.04, $"{over:P1} of the frames over budget");
    }

    [Fact]
    public void Under_load_the_view_steps_down_one_step_at_a_time_and_never_below_the_floor()
    {
        // A machine far too slow: every window is over budget, whatever the scale.
        var g = new RenderScaleGovernor(Budget);
        var seen = new List<float> { g.Scale };
        for (int i = 0; i < 60 * 60; i++)
            if (g.Observe(Cost(6.0, 80.0, g.Scale, new Random(i)))) seen.Add(g.Scale);
        Assert.Equal([1f, 0.85f, 0.7f], seen);
        Assert.Equal(0.7f, g.Lowest);
    }

    [Fact]
    public void A_slow_start_that_drops_the_scale_is_undone_by_a_try_at_the_step_above()
    {
        // Two rasterising cores: 14.5 ms at full size, but the first two seconds (warming up) cost 60 % more.
        var g = new RenderScaleGovernor(Budget);
        double over = Run(g, 7.0, 7.5, 3600, new Random(5), warmUpFactor: 1.6, warmUpFrames: 120);
        Assert.True(g.Lowest < 1f, "the slow start should have lowered the view");
        Assert.Equal(1f, g.Scale);
        Assert.True(over < 0.05, $"{over:P1} of the frames over budget");
    }

    [Fact]
    public void Tries_that_do_not_fit_come_ever_more_rarely()
    {
        // 17 ms at full size, 13.1 ms at 85 %: every try at full size goes over and comes back.
        var g = new RenderScaleGovernor(Budget);
        Run(g, 3.0, 14.0, 60 * 600, new Random(9)); // ten minutes
        Assert.Equal(0.85f, g.Scale);
        // Tries after 5, 10, 20, 40 s and then once a minute: about a dozen, each a step up and one back.
        Assert.InRange(g.Changes, 3, 2 * 14 + 1);
    }

    [Fact]
    public void Goes_back_up_when_the_machine_has_room_again()
    {
        var rng = new Random(3);
        var g = new RenderScaleGovernor(Budget);
        Run(g, 1, 22, 600, rng);
        Assert.True(g.Scale < 1f);
        Run(g, 0.5, 5, 3000, rng); // the other work on the machine is gone
        Assert.Equal(1f, g.Scale);
        Assert.True(g.Lowest < 1f);
    }

    [Fact]
    public void Single_slow_frames_and_stalls_move_nothing()
    {
        var g = new RenderScaleGovernor(Budget);
        for (int i = 0; i < 3000; i++)
        {
            // One frame in ten three times the budget, and now and then a stall (a dragged window).
            double ms = i % 10 == 0 ? 3 * Budget : i % 97 == 0 ? 2000 : 5;
            g.Observe(ms);
        }
        Assert.Equal(1f, g.Scale);
        Assert.Equal(0, g.Changes);
        foreach (double bad in new[] { double.NaN, double.PositiveInfinity, -1 }) Assert.False(g.Observe(bad));
    }

    [Theory]
    [InlineData(0.75f, 0.75f)]
    [InlineData(0.1f, 0.5f)] // fixed by hand it may go below the frames' floor
    [InlineData(0.6f, 0.6f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void A_fixed_scale_stays_whatever_the_frames_cost(float asked, float kept)
    {
        var g = new RenderScaleGovernor(Budget, asked);
        Run(g, 5, 60, 600, new Random(1));
        Assert.True(g.Fixed);
        Assert.Equal(kept, g.Scale);
        Assert.Equal(0, g.Changes);
    }
}
