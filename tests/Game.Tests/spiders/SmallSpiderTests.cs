/*
 * Follows single spiders through life and death in a creature fixture, which spawns a copy of a
 * template and lists in Got the messages its manager receives. A spider ends in one of two ways:
 * it escapes, by age or by passing x −30, and reports -1, or Matala squashes it and it reports its
 * points. Whichever comes first shuts out the other, so the tests compare the whole message list
 * and would notice a second report. Movement tests spawn far out in x so that the edge cannot end
 * the run early.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Spiders;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

public class SmallSpiderTests
{
    [Fact]
    public void A_spider_that_lives_ten_seconds_escapes_with_minus_one_and_goes()
    {
        var f = new CreatureFixture();
        var s = f.Spawn(f.T.Spd1, 2000f); // far enough that x −30 is never reached in 10 s
        float born = f.Now;
        f.Host.StepUntilOrFail(() => s.IsDestroyed, 11f);
        Assert.Equal(["SpiderMuerto -1"], f.Got);
        // The age is measured at the moment the manager was told, not when the object was
        // destroyed, with 0.05 seconds allowed for frame steps.
        Assert.InRange(f.Manager.At[0] - born, 10f, 10.05f);
        Assert.Equal(1, f.Vibrations);
    }

    // Both lifetimes count game time: twenty seconds frozen add nothing to them.
    [Theory]
    [InlineData("small spider")]
    [InlineData("walker")]
    public void Ten_seconds_of_life_are_game_time_that_a_frozen_game_does_not_count(string kind)
    {
        var f = new CreatureFixture();
        var o = f.Spawn(kind == "walker" ? f.T.Hombre : f.T.Spd1, 2000f);
        float born = f.Now;
        // The freeze stops game time while the host goes on running frames. A lifetime kept on a
        // real clock would end within these 20 seconds, twice the creature's life.
        f.World.Time.Freeze(FreezeReason.SpiderPause);
        f.Host.Run(20f);
        Assert.False(o.IsRemoved, $"the {kind} went while the game was frozen");

        f.World.Time.Thaw(FreezeReason.SpiderPause);
        f.Host.StepUntilOrFail(() => o.IsRemoved, 11f);
        Assert.InRange(f.Now - born, 10f, 10.05f);
    }

    [Fact]
    public void A_spider_below_x_minus_30_escapes_once_and_is_never_squashed_afterwards()
    {
        var f = new CreatureFixture();
        // One unit from the edge: even at 6.4 units a second it is passed in about 0.16 seconds,
        // so age plays no part in this escape.
        var s = f.Spawn(f.T.Spd2, -29f);
        var spider = s.Get<animaspider>()!;
        f.Host.StepUntilOrFail(() => spider.Muerta, 1f);
        // A squash after the escape must change nothing: the list below still holds only the -1.
        spider.Matala();
        f.Host.Steps(5);
        Assert.Equal(["SpiderMuerto -1"], f.Got);
        Assert.True(s.IsDestroyed);
    }

    [Fact]
    public void Half_the_spiders_drift_sideways_and_bounce_between_z_minus_3_and_3_the_others_go_straight()
    {
        var f = new CreatureFixture();
        int drifting = 0, straight = 0;
        // The choice is random, so 40 spawns give about 20 of each kind, and the range of 12 to 28
        // at the end leaves 8 either way.
        for (int i = 0; i < 40; i++)
        {
            var s = f.Spawn(f.T.Spd1, 5000f, 0f);
            var spider = s.Get<animaspider>()!;
            if (spider.direc == 0f)
            {
                straight++;
                f.Host.Steps(30);
                Assert.Equal(0f, s.Placement.Position.Z, 4);
            }
            else
            {
                drifting++;
                Assert.Equal(3f, MathF.Abs(spider.direc));
                float low = 0f, high = 0f;
                // The run has to be long enough for both sides: 3 units out to one limit and 6
                // back to the other, 9 in all. Otherwise low or high would stay near 0.
                for (int k = 0; k < 300; k++)
                {
                    f.Host.Step();
                    low = MathF.Min(low, s.Placement.Position.Z);
                    high = MathF.Max(high, s.Placement.Position.Z);
                }
                // It turns back as soon as it is past ±3, so it overshoots by at most one frame's drift.
                Assert.InRange(low, -3.06f, -2.9f);
                Assert.InRange(high, 2.9f, 3.06f);
            }
            f.World.Remove(s);
        }
        Assert.InRange(drifting, 12, 28);
        Assert.InRange(straight, 12, 28);
    }

    /// <summary>
    /// The rows for levels 1 and 4 fit 4 × level plus 6.4 to 11.2: level 1 gives 10.4 to 15.2, and
    /// level 4 gives 22.4 to 27.2. Level 0 keeps the start-up range, whose top is 8 × 1.5 = 12.
    /// </summary>
    [Theory]
    [InlineData(0, 6.4f, 12f)] // no level: the start-up's speed, 8 × [0.8, 1.5]
    [InlineData(1, 10.4f, 15.2f)]
    [InlineData(4, 22.4f, 27.2f)]
    public void The_level_sets_the_forward_speed_after_the_start_up(int level, float min, float max)
    {
        var f = new CreatureFixture(seed: (ulong)(20 + level));
        for (int i = 0; i < 30; i++)
        {
            var s = f.Spawn(f.T.Spd3, 3000f, 0f, level);
            var spider = s.Get<animaspider>()!;
            float x = s.Placement.Position.X;
            f.Host.Step();
            // Spiders advance towards smaller x, so old minus new is positive. Near x 3000 a float
            // moves in steps of about 0.00024, and dividing by the frame time enlarges that error,
            // which the 0.01 slack absorbs.
            float perSecond = (x - s.Placement.Position.X) / f.Host.FrameTime;
            Assert.InRange(perSecond, min - 0.01f, max + 0.01f);
            // The animation follows the speed drawn for this spider, so its playback rate has to
            // change with it.
            Assert.Equal(2f * spider.speed, spider.anim!.States[0].Speed, 4);
            f.World.Remove(s);
        }
    }

    [Fact]
    public void Squashed_it_stains_the_floor_flattens_sinks_reports_two_and_goes_two_seconds_later()
    {
        var f = new CreatureFixture();
        var s = f.Spawn(f.T.Spd1, 10f, 1f);
        var spider = s.Get<animaspider>()!;
        var scale = s.Placement.LocalScale;
        float y = s.Placement.Position.Y;
        spider.Matala();
        // The second call must be ignored: one message, one stain and one splash are expected
        // below.
        spider.Matala();
        var at = s.Placement.Position;

        Assert.Equal(["SpiderMuerto 2"], f.Got);
        var stain = f.World.Objects.Single(o => o.Name == "Mancha(Clone)");
        Assert.Equal(at.Y + 0.05f, stain.Placement.Position.Y, 4);
        Assert.Equal(scale * 0.7f, stain.Placement.LocalScale);
        Assert.Equal(1, f.Count("Salpica(Clone)"));
        // Width and depth shrink to 0.91 of the spider's own scale, but the height becomes a flat
        // 0.3 whatever it was before.
        Assert.Equal(new Vector3(0.91f * scale.X, 0.3f, 0.91f * scale.Z), s.Placement.LocalScale);
        Assert.False(s.Get<SphereCollider>()!.Enabled);
        Assert.True(s.Get<Body>()!.IsKinematic);
        Assert.All(spider.anim!.States, st => Assert.Equal(2.4f, st.Speed, 4));

        float died = f.Now;
        f.Host.Steps(30);
        Assert.Equal(at.X, s.Placement.Position.X, 4); // it stays where it died...
        Assert.True(s.Placement.Position.Y < y - 0.25f); // ...and sinks
        f.Host.StepUntilOrFail(() => s.IsDestroyed, 3f);
        Assert.InRange(f.Now - died, 1.99f, 2.05f);
        Assert.Equal(["SpiderMuerto 2"], f.Got); // no escape after death
    }

    [Theory]
    [InlineData(SceneNames.WhiteSpider, new[] { "ApagaLuz", "SpiderMuerto 4" })]
    [InlineData("SpiderBlancaX", new[] { "SpiderMuerto 2" })]
    [InlineData("Spd1", new[] { "SpiderMuerto 2" })]
    public void Only_copies_of_the_template_named_SpiderBlanca_put_the_light_out_and_score_four(string templateName, string[] expected)
    {
        var f = new CreatureFixture();
        var template = f.T.SpdBlanco;
        // The template is renamed before the spawn because the copy is told apart by the name it
        // takes from it. All rows use the same template, so the name alone decides, and
        // SpiderBlancaX shows that it must match in full and not just at the start.
        template.Name = templateName;
        var s = f.Spawn(template, 10f);
        s.Get<animaspider>()!.Matala();
        Assert.Equal(expected, f.Got);
    }

    [Fact]
    public void Its_sign_is_hidden_at_spawn_shown_on_request_and_hidden_at_death()
    {
        var f = new CreatureFixture();
        var s = f.Spawn(f.T.Spd1, 10f);
        var sign = s.FindChild("Cartel")!;
        Assert.False(sign.ActiveSelf);
        // The message is sent by method name, as other objects would do it, and has taken effect
        // by the time Send returns.
        f.World.Messages.Send(s, nameof(animaspider.MuestraCartel));
        Assert.True(sign.ActiveSelf);
        s.Get<animaspider>()!.Matala();
        Assert.False(sign.ActiveSelf);
    }
}
