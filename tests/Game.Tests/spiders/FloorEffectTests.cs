/*
 * Checks the short-lived things of the spider scene: the stain and splash a spider leaves, the
 * falling combo rewards, and the grey group. Each test spawns copies from the real templates,
 * steps the host until something changes or disappears, and compares the elapsed clock time or the
 * manager's noted reports with what is expected. Copies must not affect each other or their
 * template.
 */
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Spiders;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

public class FloorEffectTests
{
    /// <summary>
    /// Reaches the stain through the small spider that owns it, and throws if its name is not the
    /// expected one, so a changed template fails here and not in a later assertion.
    /// </summary>
    private static SceneObject Template(CreatureFixture f, string name) =>
        f.T.Spd1.Get<animaspider>() is { } s && s.Mancha.Name == name ? s.Mancha : throw new InvalidOperationException(name);

    [Fact]
    public void A_stain_stays_whole_for_a_second_and_a_tenth_then_fades_on_its_own_and_goes()
    {
        var f = new CreatureFixture();
        var template = Template(f, "Mancha");
        float t = f.Now;
        var stain = f.World.Spawn(template);
        var fade = stain.Get<manchasuelo>()!;
        var other = f.World.Spawn(template);
        f.Host.StepUntilOrFail(() => fade.Current.A < 1f, 2f);
        // The allowance of two and a half frames, about 0.04 s at 1/60, covers the fade being seen
        // only at frame ends.
        Assert.InRange(f.Now - t, 1.1f, 1.1f + 2.5f * f.Host.FrameTime);
        Assert.Equal(fade.Current, other.Get<manchasuelo>()!.Current); // same age, same colour
        f.Host.Steps(60);
        var later = f.World.Spawn(template);
        f.Host.Steps(2);
        Assert.Equal(1f, later.Get<manchasuelo>()!.Current.A); // its own material: the older fade leaves it whole
        Assert.True(fade.Current.A < 0.8f);

        f.Host.StepUntilOrFail(() => stain.IsDestroyed, 9f);
        Assert.InRange(f.Now - t, 7.8f, 8.6f);
        // The fade must colour only the copy's material. If it wrote to the template's, later
        // stains would start out faded.
        Assert.Equal(Color.White, template.FindChild("blob")!.Get<Shape>()!.Material!.Color);
    }

    [Fact]
    public void A_splash_removes_itself_after_its_lifetime()
    {
        var f = new CreatureFixture();
        var splash = f.World.Spawn(f.T.Spd1.Get<animaspider>()!.Salpica);
        // The lifetime is read from the copy, so the test follows the configured value.
        float t = f.Now, life = splash.Get<autodestruye>()!.vida;
        f.Host.StepUntilOrFail(() => splash.IsDestroyed, life + 1f);
        Assert.InRange(f.Now - t, life, life + 2.5f * f.Host.FrameTime);
    }

    [Fact]
    public void The_rare_combo_reward_grants_one_bomb_when_it_lands_the_common_one_none()
    {
        var f = new CreatureFixture();
        var bomb = f.World.Spawn(f.T.BombaCombo);
        var coin = f.World.Spawn(f.T.MonedaComb);
        f.Host.Steps(2);
        Assert.Empty(f.Got); // still falling
        f.Host.StepUntilOrFail(() => f.Got.Count > 0, 2f);
        Assert.True(bomb.Get<ComboReward>()!.Landed);
        // Waiting until both are gone gives the coin time to land and a second grant time to show,
        // so the single report below covers their whole lives.
        f.Host.StepUntilOrFail(() => bomb.IsDestroyed && coin.IsDestroyed, 3f);
        Assert.Equal(["RecibeBombas 1"], f.Got);
    }

    [Fact]
    public void The_grey_group_is_four_counted_spiders_and_its_root_goes_with_the_last()
    {
        var f = new CreatureFixture();
        var group = f.World.Spawn(f.T.GrupoGris);
        Assert.Equal(SpiderTemplates.GroupAt, group.Placement.Position);
        f.Host.Step();
        var spiders = f.Tagged(SceneNames.SpiderTag);
        Assert.Equal(4, spiders.Count);
        Assert.All(spiders, s => Assert.Same(group, s.Parent));
        // Each spider is killed directly and reports 2 points for itself; the group adds no report
        // of its own.
        foreach (var s in spiders) s.Get<animaspider>()!.Matala();
        Assert.Equal(Enumerable.Repeat("SpiderMuerto 2", 4), f.Got);
        f.Host.StepUntilOrFail(() => group.IsDestroyed, 3f);
    }
}
