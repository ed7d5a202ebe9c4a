/*
 * Checks what the player is shown when the spider game counts something: points over the floor, a
 * combo text, notices, a screen flash and a swelling stain. Each test runs the registered spiders
 * scene on a headless host, starts play with Enter, then causes an event by squashing a creature,
 * reporting to the manager or letting something reach its goal. Frames are stepped after the
 * event, because the feedback is read once a frame has passed. Lifetimes and strengths come from
 * the constants of SpiderFeedback, so the expectations follow when those are tuned.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Scenes;
using Brunela.Game.Spiders;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

public class SpiderFeedbackTests
{
    /// <summary>
    /// The motion setting goes into the world's shared settings before the scene loads, so it is in
    /// place when the scene is built. One step passes before Enter is pressed, and half a second
    /// after it, so every test begins with play under way.
    /// </summary>
    private static HeadlessHost Playing(bool reducedMotion = false)
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var host = new HeadlessHost(seed: 4, scenes: scenes);
        host.World.Shared<AppSettings>().SetReducedMotion(reducedMotion);
        host.Load(GameScenes.Spiders);
        host.Step();
        host.PressKey(Key.Enter);
        host.Run(0.5f);
        return host;
    }

    private static manager Manager(HeadlessHost h) => h.World.Find(SceneNames.SpiderManager)!.Require<manager>();

    /// <summary>
    /// Only active children count as showing. They come in child order, which the combo test relies
    /// on: squashes at 0 and 1, the combo at 2.
    /// </summary>
    private static List<WorldText> Popups(HeadlessHost h) =>
        h.World.Find("Popups")!.Children.Where(o => o.ActiveSelf).Select(o => o.Require<WorldText>()).ToList();

    /// <summary>A small spider standing at (x, 0, z), past its first frame.</summary>
    private static animaspider SpiderAt(HeadlessHost h, float x, float z)
    {
        var s = h.World.Spawn(Manager(h).Spd1);
        // Set before the step, so the first frame already runs from here. That frame may move the
        // spider, so tests compare with its current position rather than with x and z.
        s.Placement.Position = new Vector3(x, 0f, z);
        h.Step();
        return s.Require<animaspider>();
    }

    [Fact]
    public void Each_counted_report_pops_its_points_where_its_creature_stood_and_a_stroke_its_combo_over_the_middle()
    {
        var h = Playing();
        var m = Manager(h);
        var a = SpiderAt(h, -10f, -2f);
        var b = SpiderAt(h, -10f, 2f);
        h.PointerDown(new Vector2(640f, 100f)); // a stroke over bare ground: the squashes below come during it
        h.Step();
        // Read before the squashes, as the popups must appear where the creatures stood at that
        // moment.
        var at = new[] { a.Owner.Position, b.Owner.Position };
        a.Matala();
        b.Matala();
        m.SpiderMuerto(2); // a report from nowhere on the floor counts but pops nothing
        h.PointerUp();
        h.Step();

        var shown = Popups(h);
        // Three reports in the stroke: a bonus of three, shown over the two it could place.
        Assert.Equal(["+2", "+2", "Combo \u00D73 +3"], shown.Select(p => p.Text));
        for (int i = 0; i < 2; i++)
            Assert.Equal(new Vector2(at[i].X, at[i].Z), new Vector2(shown[i].Owner.Position.X, shown[i].Owner.Position.Z));
        // With the spiders near z -2 and z 2 the middle lies near z 0; the third report has no
        // place and must not shift it.
        var middle = (at[0] + at[1]) / 2f;
        Assert.Equal(new Vector2(middle.X, middle.Z), new Vector2(shown[2].Owner.Position.X, shown[2].Owner.Position.Z));
        Assert.True(shown[2].Owner.Position.Y > shown[0].Owner.Position.Y, "the combo stands over its squashes");
        Assert.Equal(2 + 2 + 2 + 3, m.puntos);

        h.Run(SpiderFeedback.ComboLife);
        Assert.Empty(Popups(h));

        // An escape pops in red; after the game ends nothing is counted and nothing pops.
        var c = SpiderAt(h, -29.9f, 0f);
        // It starts just short of the edge, so its own walk takes it over within the second
        // allowed.
        h.StepUntilOrFail(() => c.Muerta, 1f);
        Assert.Equal(["\u22121"], Popups(h).Select(p => p.Text));
        Assert.True(Popups(h)[0].Color.R > Popups(h)[0].Color.G * 2f);
        // The red popup has to run out first, or the empty list at the end would fail because of
        // it.
        h.Run(SpiderFeedback.PopupLife);
        h.PressKey(Key.Escape);
        h.Step();
        SpiderAt(h, -10f, 0f).Matala();
        h.Step();
        Assert.Empty(Popups(h));
    }

    [Fact]
    public void The_fifth_escape_says_why_the_life_went_for_a_while()
    {
        var h = Playing();
        var m = Manager(h);
        var notice = h.World.FindIncludingInactive("EscapeNotice")!;
        for (int i = 0; i < 4; i++) m.SpiderMuerto(-1);
        h.Step();
        Assert.False(notice.ActiveSelf);
        m.SpiderMuerto(-1);
        h.Step();
        Assert.Equal(2, m.Vidas);
        Assert.True(notice.ActiveSelf);
        Assert.Equal(SpiderFeedback.EscapesText, notice.GetInChildren<UiText>()!.Text);
        h.StepUntilOrFail(() => !notice.ActiveSelf, SpiderFeedback.NoticeLife + 0.1f);
        // Set-up uses little more than half a second of the clock, so a reading past 2 s shows
        // that the notice stayed up for well over a second.
        Assert.True(h.World.Time.ClockTime > 2f);
    }

    [Fact]
    public void A_bomb_reward_that_lands_is_told_beside_the_bomb_counter_and_nowhere_on_the_floor()
    {
        var h = Playing();
        var m = Manager(h);
        var reward = h.World.Spawn(m.BombaCombo, new Vector3(-14f, 0f, 0f), Quaternion.Identity);
        Assert.Null(reward.GetInChildren<WorldText>());
        var notice = h.World.FindIncludingInactive("BombNotice")!;
        // Taken before the reward lands, so the wait below ends on the reward's own bomb.
        int bombs = m.Bombas;
        h.StepUntilOrFail(() => m.Bombas > bombs, 2f);
        h.Step();
        Assert.True(notice.ActiveSelf);
        Assert.Equal("+1 BOMB", notice.Require<UiText>().Text);
        h.StepUntilOrFail(() => !notice.ActiveSelf, SpiderFeedback.BombNoticeLife + 0.1f);
    }

    /// <summary>A squash flashes the view and punches its stain out and back; with reduced motion the flash is softer and the stain lies still.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_squash_flashes_and_punches_its_stain_unless_motion_is_reduced(bool reduced)
    {
        var h = Playing(reduced);
        var flash = h.World.FindIncludingInactive("HitFlash")!.Require<UiImage>();
        Assert.False(flash.Visible);
        SpiderAt(h, -10f, 0f).Matala();
        var stains = h.World.Objects.Where(o => o.Name == "Mancha(Clone)" && !o.IsRemoved).ToList();
        var stain = Assert.Single(stains);
        // Matala leaves the stain at once, without a step, so this is its size before any punch
        // and the base of the ratio measured below.
        var size = stain.Placement.LocalScale;

        h.Step();
        float most = reduced ? SpiderFeedback.SoftFlashAlpha : SpiderFeedback.FlashAlpha;
        Assert.True(flash.Visible);
        Assert.InRange(flash.Color.A, most * 0.5f, most);
        float widest = 0f;
        for (int i = 0; i < 20; i++)
        {
            // Sampled before each step and kept as a maximum, so the peak is caught whichever
            // frame it falls on. A stain that lies still gives exactly 1.
            widest = MathF.Max(widest, stain.Placement.LocalScale.X / size.X);
            h.Step();
        }
        Assert.False(flash.Visible);
        Assert.Equal(size, stain.Placement.LocalScale);
        if (reduced) Assert.Equal(1f, widest);
        else Assert.True(widest > 1.2f, $"the stain swelled to {widest} of its size");
    }
}
