/*
 * Checks how a walker (animacorrupto) moves, answers a touch or a save, and leaves the world. Each
 * test builds its own CreatureFixture, gets a copy of the wanted kind through Walker, then calls
 * HayToque or Salvado or just steps the host. Outcomes are read from the object's placement, its
 * clips and f.Got, the list of reports. Clip and drift differ between copies, so a test that needs
 * one filters for it before measuring.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Spiders;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

public class WalkerTests
{
    /// <summary>A walker copy of the given kind (the template's kind is drawn per copy: spawn until one comes).</summary>
    private static SceneObject Walker(CreatureFixture f, string tag, float x = 10f, float z = 0f, int? level = null,
        Func<animacorrupto, bool>? also = null)
    {
        // Each rejected copy is removed and a frame stepped before the next spawn, so fixture time
        // may have moved on when a match comes: read f.Now after this call. The cap of 200 turns a
        // filter that nothing meets into a failure instead of an endless loop.
        for (int i = 0; i < 200; i++)
        {
            var w = f.Spawn(f.T.Hombre, x, z, level);
            if (w.Tag == tag && (also == null || also(w.Get<animacorrupto>()!))) return w;
            f.World.Remove(w);
            f.Host.Step();
        }
        throw new InvalidOperationException("no such walker came");
    }

    [Theory]
    [InlineData(SceneNames.ZombieTag)]
    [InlineData(SceneNames.PersonTag)]
    public void Touching_a_walker_costs_one_life_leaves_a_stain_and_only_a_person_falls(string tag)
    {
        var f = new CreatureFixture();
        var w = Walker(f, tag);
        var walker = w.Get<animacorrupto>()!;
        walker.HayToque();
        walker.HayToque();
        walker.Salvado(); // the car after a touch: nothing more

        Assert.Equal(["QuitaVida 1"], f.Got);
        Assert.Equal(1, f.Count("ManchaSangre(Clone)"));
        Assert.False(w.Get<CapsuleCollider>()!.Enabled);
        Assert.True(w.Get<Body>()!.IsKinematic);
        var anim = walker.anim!;
        bool falls = anim.IsPlaying("down_21") || anim.IsPlaying("down_20_p");
        Assert.Equal(tag == SceneNames.PersonTag, falls);
        // A zombie must have no clip playing at all, so this also catches a walk clip that runs on
        // after the touch.
        Assert.Equal(tag == SceneNames.PersonTag, anim.IsPlayingAny);
        Assert.All(anim.States, s => Assert.Equal(0.6f, s.Speed, 4));
    }

    [Fact]
    public void A_touched_walker_sinks_tips_forward_and_goes_a_second_and_a_half_later()
    {
        var f = new CreatureFixture();
        var w = Walker(f, SceneNames.ZombieTag);
        w.Get<animacorrupto>()!.HayToque();
        float touched = f.Now;
        f.Host.Steps(30);
        Assert.True(w.Placement.Position.Y < -0.25f);
        // Below -0.5 the forward axis points more than 30 degrees under the horizontal, since asin
        // 0.5 is 30.
        Assert.True(w.Placement.Forward.Y < -0.5f);
        f.Host.StepUntilOrFail(() => w.IsDestroyed, 2f);
        Assert.InRange(f.Now - touched, 1.49f, 1.55f);
    }

    [Theory]
    [InlineData(-38f, 0.5f)] // crosses x −38.5
    [InlineData(5000f, 10.05f)] // lives 10 s
    public void A_walker_that_gets_away_is_removed_without_a_report(float x, float within)
    {
        var f = new CreatureFixture();
        var w = Walker(f, SceneNames.PersonTag, x);
        float born = f.Now;
        f.Host.StepUntilOrFail(() => w.IsDestroyed, within);
        Assert.Empty(f.Got);
        // A start at 5000 is far from the −38.5 line, so age has to be what removes it; the row at
        // −38 has only half a unit to go and gets no lower bound.
        if (x > 0f) Assert.InRange(f.Now - born, 9.98f, 10.05f);
    }

    [Fact]
    public void A_saved_walker_goes_at_once_and_costs_nothing()
    {
        var f = new CreatureFixture();
        var w = Walker(f, SceneNames.PersonTag);
        w.Get<animacorrupto>()!.Salvado();
        f.Host.Step();
        Assert.True(w.IsDestroyed);
        Assert.Empty(f.Got);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(2)]
    public void A_walk04_zombie_moves_at_half_speed_with_its_clips_at_the_full_rate(int? level)
    {
        var f = new CreatureFixture(seed: 8);
        var w = Walker(f, SceneNames.ZombieTag, 200f, 0f, level, z => z.anim!.IsPlaying("walk04") && z.direc == 0f);
        var z = w.Get<animacorrupto>()!;
        float x = w.Placement.Position.X;
        f.Host.Step();
        // Walkers head toward negative x, so old minus new is positive. At level 2, speed lies
        // between (1 + 0.8) × 0.5 = 0.9 and (1 + 1.4) × 0.5 = 1.2, which makes 7.2 to 9.6 units a
        // second.
        float perSecond = (x - w.Placement.Position.X) / f.Host.FrameTime;
        Assert.InRange(perSecond, 8f * z.speed - 0.02f, 8f * z.speed + 0.02f);
        // The clips run at 1.2 × twice the halved speed.
        Assert.Equal(1.2f * 2f * z.speed, z.anim!.State("walk04")!.Speed, 3);
        if (level is { } l) Assert.InRange(z.speed, (l * 0.5f + 0.8f) * 0.5f - 1e-4f, (l * 0.5f + 1.4f) * 0.5f + 1e-4f);
        else Assert.InRange(z.speed, 0.5f - 1e-4f, 0.65f + 1e-4f);
    }

    [Fact]
    public void Drifting_walkers_go_sideways_at_three_hundredths_then_one_hundredth_after_a_bounce()
    {
        var f = new CreatureFixture(seed: 3);
        // From z 2.999 with a positive direc, the bounce must come within the two seconds allowed
        // below.
        var w = Walker(f, SceneNames.PersonTag, 5000f, 2.999f, also: a => a.direc > 0f);
        var walker = w.Get<animacorrupto>()!;
        Assert.Equal(0.03f, walker.direc);
        f.Host.StepUntilOrFail(() => walker.direc < 0f, 2f);
        Assert.Equal(-0.01f, walker.direc);
    }

    [Fact]
    public void A_walker_in_a_frozen_game_keeps_its_heading()
    {
        var f = new CreatureFixture();
        var w = Walker(f, SceneNames.ZombieTag);
        f.Host.Steps(3);
        var heading = w.Placement.Rotation;
        f.World.Time.Freeze(FreezeReason.SpiderPause);
        f.Host.Steps(10);
        w.Get<animacorrupto>()!.HayToque(); // dead but not sinking: still no motion
        f.Host.Steps(10);
        var q = w.Placement.Rotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
        // A quaternion and its negative are the same rotation, hence the Abs; 0.9999 allows a turn
        // of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(heading, q)) > 0.9999f);
    }
}
