/*
 * Checks the motion of the on-screen cursor that keys or a stick push around: its speed, its
 * limits and the dead zone of the stick. Each case places a PointerCursor with Activate and then
 * calls Step once per simulated frame of 1/60 s, passing the direction and the window size. The
 * speed of a push builds up inside the cursor from step to step, so the order of the calls
 * matters.
 */
using System.Numerics;
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests;

public class PointerCursorTests
{
    private const float Dt = 1f / 60f;

    private static PointerCursor At(Vector2 p, int w = 1280, int h = 720)
    {
        var c = new PointerCursor();
        c.Activate(p, w, h);
        return c;
    }

    [Fact]
    public void A_tap_moves_a_few_pixels_and_a_held_push_speeds_up_to_cross_the_screen_in_about_a_second()
    {
        var c = At(new Vector2(10f, 360f));
        c.Step(Vector2.UnitX, false, Dt, 1280, 720);
        float tap = c.Position.X - 10f;
        Assert.InRange(tap, 2f, 6f); // fine enough to put on a small spider

        var d = At(new Vector2(0f, 360f));
        int frames = 0;
        // The right edge is 1279, one less than the width. The limit of 600 frames, ten seconds,
        // ends the loop if the cursor stalls. The range below then asks for 48 to 96 frames.
        while (d.Position.X < 1279f && frames < 600)
        {
            d.Step(Vector2.UnitX, false, Dt, 1280, 720);
            frames++;
        }
        Assert.InRange(frames / 60f, 0.8f, 1.6f);

        // Let go, and the next push starts slow again.
        d.Step(Vector2.Zero, false, Dt, 1280, 720);
        float x = d.Position.X;
        d.Step(-Vector2.UnitX, false, Dt, 1280, 720);
        Assert.InRange(x - d.Position.X, 2f, 6f);
    }

    [Fact]
    public void It_feels_the_same_in_any_window_and_never_leaves_it()
    {
        var small = At(new Vector2(100f, 100f), 800, 600);
        var large = At(new Vector2(100f, 100f), 1920, 1200);
        for (int i = 0; i < 20; i++)
        {
            small.Step(Vector2.UnitY, false, Dt, 800, 600);
            large.Step(Vector2.UnitY, false, Dt, 1920, 1200);
        }
        // Travel is compared as a share of the window height, to three decimals: 60 pixels of 600
        // count the same as 120 of 1200.
        Assert.Equal((small.Position.Y - 100f) / 600f, (large.Position.Y - 100f) / 1200f, 3);

        // Five seconds of diagonal push is more than enough to reach both edges, and the position
        // is held at the bottom left pixel, 0 and 599.
        for (int i = 0; i < 300; i++) small.Step(new Vector2(-1f, 1f), false, Dt, 800, 600);
        Assert.Equal(new Vector2(0f, 599f), small.Position);
    }

    /// <summary>
    /// The rows fit a dead zone of 0.2 with the rest stretched: 0.6 gives (0.6 - 0.2) / 0.8 = 0.5,
    /// and anything past 1 is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)] // within the dead zone: resting
    [InlineData(0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.3f, 1f)] // a pad that reads past 1 in the corners
    public void A_stick_rests_in_its_dead_zone_and_the_rest_of_its_travel_is_stretched_to_a_full_push(float pushed, float expected)
    {
        var v = PointerCursor.FromStick(new Vector2(0f, -pushed));
        Assert.Equal(expected, v.Length(), 3);
        if (expected > 0f) Assert.True(v.Y < 0f);
        // A reading that is not a number counts as rest, even though the other axis is fully
        // pushed; otherwise it would spread into the cursor's position.
        Assert.Equal(Vector2.Zero, PointerCursor.FromStick(new Vector2(float.NaN, 1f)));
    }
}
