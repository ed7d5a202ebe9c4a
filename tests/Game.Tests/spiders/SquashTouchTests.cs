/*
 * Checks which creatures a touch reaches: a tap, a dragged stroke, a finger held too long, and
 * touches that a control or a frozen game should swallow. Creatures are put on the fixture's floor
 * with their own behaviour switched off, and their world places are turned into screen points for
 * the pointer. The outcome is read from the fixture's list of received messages, which grows
 * through a test, and from each creature's Muerta flag.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Spiders;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

public class SquashTouchTests
{
    /// <summary>A small spider standing still at (x, 0, z), so a scripted stroke knows where it is.</summary>
    private static SceneObject StillSpider(CreatureFixture f, float x, float z)
    {
        var s = f.Spawn(f.T.Spd1, x, z);
        // Disabling the component stops its per-frame work, yet the tests below still expect a
        // touch to kill the spider, so squashing must not depend on it being enabled.
        s.Get<animaspider>()!.Enabled = false;
        return s;
    }

    private static SceneObject StillWalker(CreatureFixture f, float x, float z)
    {
        var w = f.Spawn(f.T.Hombre, x, z);
        w.Get<animacorrupto>()!.Enabled = false;
        return w;
    }

    /// <summary>Presses at <paramref name="from"/> and drags to <paramref name="to"/> over <paramref name="frames"/> frames, then lets go.</summary>
    private static void Stroke(CreatureFixture f, Vector2 from, Vector2 to, int frames)
    {
        f.Host.PointerDown(from);
        f.Host.Step();
        // Starting at 1 makes the last move land exactly on the end point: with 6 frames the
        // pointer stands at 1/6, 2/6 and so on to 6/6. Press and release take a frame each, so
        // such a stroke lasts 8 steps.
        for (int i = 1; i <= frames; i++)
        {
            f.Host.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            f.Host.Step();
        }
        f.Host.PointerUp();
        f.Host.Step();
    }

    [Fact]
    public void A_press_squashes_a_small_spider_and_touches_a_walker()
    {
        var f = new CreatureFixture();
        var spider = StillSpider(f, 0f, -2f);
        var walker = StillWalker(f, 0f, 3f);
        f.Host.Tap(f.ScreenOf(spider));
        Assert.Equal(["SpiderMuerto 2"], f.Got);
        f.Host.Tap(f.ScreenOf(walker));
        Assert.Equal(["SpiderMuerto 2", "QuitaVida 1"], f.Got);
    }

    [Fact]
    public void A_stroke_squashes_every_small_spider_it_sweeps_over_but_passes_over_walkers()
    {
        var f = new CreatureFixture();
        var spiders = new[] { StillSpider(f, -5f, -3f), StillSpider(f, -5f, 0f), StillSpider(f, -5f, 3f) };
        var walker = StillWalker(f, -5f, 6f);
        var left = f.ScreenOf(spiders[0]) - new Vector2(120f, 0f);
        var right = f.ScreenOf(walker) + new Vector2(120f, 0f);
        Stroke(f, left, right, 6); // a fast stroke: a few frames, far apart on the screen
        Assert.All(spiders, s => Assert.True(s.Get<animaspider>()!.Muerta));
        // Comparing the whole list also proves that no spider reported twice and that the walker
        // sent no QuitaVida.
        Assert.Equal(Enumerable.Repeat("SpiderMuerto 2", 3), f.Got);
        Assert.False(walker.Get<animacorrupto>()!.Muerta);
    }

    [Fact]
    public void A_finger_held_past_the_end_of_its_stroke_squashes_nothing_more()
    {
        var f = new CreatureFixture();
        var spider = StillSpider(f, -5f, 0f);
        var on = f.ScreenOf(spider);
        // Pressed 200 pixels beside the spider, so the press itself cannot squash it; the finger
        // reaches it only after the stroke has ended.
        f.Host.PointerDown(on - new Vector2(200f, 0f));
        f.Host.Steps(50); // past the stroke's 0.7 s
        Assert.False(f.Line.Dibujando);
        f.Host.PointerMove(on);
        f.Host.Steps(3);
        Assert.False(spider.Get<animaspider>()!.Muerta);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Touches_through_a_control_or_in_a_frozen_game_reach_no_creature(bool frozen)
    {
        var f = new CreatureFixture();
        var spider = StillSpider(f, 0f, 0f);
        var walker = StillWalker(f, 0f, 4f);
        // Both cases make the same gestures: one with game time stopped, the other under a button
        // stretched over the canvas that takes the pointer first.
        if (frozen) f.World.Time.Freeze(FreezeReason.SpiderPause);
        else
        {
            var canvas = f.World.CreateObject("Canvas");
            canvas.Add(new Canvas());
            f.World.CreateObject("Cover", canvas).Add(new UiButton { Stretch = true });
        }
        f.Host.Tap(f.ScreenOf(spider));
        f.Host.Tap(f.ScreenOf(walker));
        Stroke(f, f.ScreenOf(spider) - new Vector2(100f, 0f), f.ScreenOf(spider) + new Vector2(100f, 0f), 4);
        Assert.Empty(f.Got);
    }
}
