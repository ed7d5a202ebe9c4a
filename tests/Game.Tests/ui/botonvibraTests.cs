/*
 * Follows the scale of an object that carries botonvibra, frame by frame, and checks the shape of
 * its pulse. The scale grows until it passes Cantidad, then shrinks until it falls below 1, and so
 * on. Rig sets the start scale before adding the component, and Trace records one x value per step
 * for the tests to search for turning points and bounds.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.UI;

public class botonvibraTests
{
    private const float Frame = 1f / 60f;

    private static (HeadlessHost Host, SceneObject Button, botonvibra Pulse) Rig(float startScale, float cantidad = 1.1f)
    {
        var host = new HeadlessHost(frameTime: Frame);
        SceneObject button = null!;
        botonvibra pulse = null!;
        host.Load("pulse", w =>
        {
            button = w.CreateObject("btn");
            button.Placement.LocalScale = new Vector3(startScale);
            pulse = button.Add(new botonvibra { Cantidad = cantidad });
        });
        return (host, button, pulse);
    }

    /// <summary>The x scale after each of <paramref name="frames"/> frames.</summary>
    private static List<float> Trace(HeadlessHost host, SceneObject button, int frames)
    {
        var xs = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            xs.Add(button.Placement.LocalScale.X);
        }
        return xs;
    }

    [Fact]
    public void From_rest_it_grows_to_Cantidad_in_about_0_58_s_and_pulses_about_every_1_2_s_scaling_all_axes()
    {
        var (host, button, pulse) = Rig(1f);
        var xs = Trace(host, button, 600);

        // Index 0 holds the scale after the first frame, so the time taken is the index plus one,
        // in frames.
        int firstFlip = xs.FindIndex(x => x > 1.1f);
        Assert.InRange((firstFlip + 1) * Frame, 0.55f, 0.62f);
        var flips = new List<int>();
        // A turning point is a sample where the direction into it differs from the direction out
        // of it, so the first and last samples cannot be judged.
        for (int i = 1; i < xs.Count - 1; i++)
            if ((xs[i] > xs[i - 1]) != (xs[i + 1] > xs[i])) flips.Add(i);
        // A whole pulse is two flips; ten seconds hold about eight pulses.
        float period = (flips[^1] - flips[1]) * Frame / ((flips.Count - 2) / 2f);
        // The span starts at the second flip, leaving out the first growth from rest. It holds
        // Count - 2 half pulses: 17 flips would give 15 halves, or 7.5 pulses.
        Assert.InRange(period, 1.1f, 1.25f);
        // The direction turns only after a bound has been passed, so the extremes may lie one step
        // outside 1 and 1.1.
        Assert.InRange(xs.Min(), 0.99f, 1f);
        Assert.InRange(xs.Max(), 1.1f, 1.11f);
        Vector3 s = button.Placement.LocalScale;
        Assert.Equal(s.X, s.Y, 5);
        Assert.Equal(s.X, s.Z, 5);
        Assert.Equal(Vector3.One, pulse.StartScale);
    }

    [Theory]
    [InlineData(0.6f)] // grows past Cantidad first, then pulses between 1 and Cantidad
    [InlineData(1.6f)] // grows one step, flips, shrinks below 1, then pulses
    public void The_bounds_are_absolute_whatever_the_start_scale(float start)
    {
        var (host, button, _) = Rig(start);
        var xs = Trace(host, button, 600);

        Assert.True(xs[0] > start, "the first frame grows");
        if (start > 1.1f) Assert.True(xs[1] < xs[0], "the second frame shrinks");
        int settled = xs.FindIndex(x => x >= 1f && x <= 1.1f);
        // Two seconds of frames, more than one whole pulse, let the scale leave its odd start
        // behind before the bounds are measured.
        int later = settled + 120;
        Assert.InRange(xs.Skip(later).Min(), 0.99f, 1f);
        Assert.InRange(xs.Skip(later).Max(), 1.1f, 1.11f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.9f)]
    public void A_Cantidad_of_1_or_less_flips_direction_every_frame_near_1(float cantidad)
    {
        var (host, button, _) = Rig(1f, cantidad);
        var xs = Trace(host, button, 20);

        // Index 0 is the first growth, so each odd index must be lower than the one before it and
        // each even index must not be.
        for (int i = 1; i < xs.Count; i++)
            Assert.Equal(i % 2 == 1, xs[i] < xs[i - 1]); // up, down, up, down...
        Assert.InRange(xs.Max(), 1f, 1.01f);
    }

    [Fact]
    public void It_stands_still_while_the_time_scale_is_0()
    {
        var (host, button, _) = Rig(1f);
        host.Steps(10);
        Vector3 frozen = button.Placement.LocalScale;
        host.World.Time.Freeze(FreezeReason.PlayerPause);
        host.Steps(60);
        // Compares exactly, without a tolerance: with scaled time frozen, even a tiny drift over
        // 60 frames would fail.
        Assert.Equal(frozen, button.Placement.LocalScale);
    }
}
