using Brunela.Desktop;
using Xunit;

namespace Brunela.Desktop.Tests;

public class RenderScaleTests
{
    private const double Budget = 1000.0 / 60;

    /// <summary>A frame's cost: a part that does not depend on the pixels, plus one that follows their count, with a little noise.</summary>
    private static double Cost(double fixedMs, double fullPixelsMs, float scale, Random rng) =>
        (fixedMs + fullPixelsMs * scale * scale) * (0.95 + 0.1 * rng.NextDouble());

    private static RenderScaleGovernor Run(RenderScaleGovernor g, double fixedMs, double pixelsMs, int frames, Random rng)
    {
        for (int i = 0; i < frames; i++) g.Observe(Cost(fixedMs, pixelsMs, g.Scale, rng));
        return g;
    }

    [Theory]
    // fixed ms, pixel ms at full size, the scale it settles at (lowest, highest), most changes
    [InlineData(1.0, 4.0, 1f, 1f, 0)] // a fast machine: full size throughout
    [InlineData(1.0, 13.0, 1f, 1f, 0)] // 14 ms: under 90 % of the budget, kept
    [InlineData(1.0, 15.0, 0.85f, 0.85f, 1)] // just over: one step down, and no swinging back
    [InlineData(1.0, 22.0, 0.7f, 0.7f, 1)] // one rasterising core: straight to the step that fits
    [InlineData(3.0, 60.0, 0.5f, 0.5f, 2)] // far too slow: the lowest step, where it stays
    public void Settles_where_the_frames_fit_without_swinging(double fixedMs, double pixelsMs, float low, float high, int maxChanges)
    {
        var g = Run(new RenderScaleGovernor(Budget), fixedMs, pixelsMs, 6000, new Random(7));
        Assert.InRange(g.Scale, low, high);
        Assert.InRange(g.Changes, 0, maxChanges);
        if (g.Scale < 1f) Assert.True(Cost(fixedMs, pixelsMs, g.Scale, new Random(1)) <= RenderScaleGovernor.OverBudget * Budget * 1.05 || g.Scale == RenderScaleGovernor.Steps[^1]);
    }

    [Fact]
    public void Goes_back_up_when_the_machine_has_room_again()
    {
        var rng = new Random(3);
        var g = Run(new RenderScaleGovernor(Budget), 1, 22, 600, rng);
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
    [InlineData(0.1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void A_fixed_scale_stays_whatever_the_frames_cost(float asked, float kept)
    {
        var g = Run(new RenderScaleGovernor(Budget, asked), 5, 60, 600, new Random(1));
        Assert.True(g.Fixed);
        Assert.Equal(kept, g.Scale);
        Assert.Equal(0, g.Changes);
    }
}
