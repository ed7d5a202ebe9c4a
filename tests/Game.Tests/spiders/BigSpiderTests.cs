using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Spiders;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

public class BigSpiderTests
{
    /// <summary>Within the pointer ray's 50 units of the scene's camera.</summary>
    private const float InReach = -20f;

    /// <summary>
    /// Leaves the pointer down after the frame that reads the press; a test that needs it up must
    /// release it.
    /// </summary>
    private static void Hold(CreatureFixture f, Vector2 at)
    {
        f.Host.PointerDown(at);
        f.Host.Step();
    }

    /// <summary>A full-screen control that takes every press.</summary>
    private static void CoverWithButton(World w)
    {
        var canvas = w.CreateObject("Canvas");
        canvas.Add(new Canvas());
        w.CreateObject("Cover", canvas).Add(new UiButton { Stretch = true });
    }

    [Fact]
    public void A_fat_spider_dies_under_a_resting_finger_and_a_sliding_one_not_under_a_finger_beside_it()
    {
        // Resting: the finger is down before the spider walks under it.
        var f = new CreatureFixture();
        var fat = f.Spawn(f.T.SpdGordo, InReach + 3f);
        var ahead = f.World.Spawn(f.T.SpdGordo);
        ahead.Placement.Position = new Vector3(InReach, 0f, 0f);
        f.Host.Step();
        var spot = f.ScreenOf(ahead);
        f.World.Remove(ahead);
        Hold(f, spot);
        f.Host.StepUntilOrFail(() => fat.Get<spidergordo>()!.Muerta, 2f);

        // Sliding: held on the bare floor, then moved onto it.
        var g = new CreatureFixture();
        var other = g.Spawn(g.T.SpdGordo, InReach, 0f);
        Hold(g, g.ScreenOf(other) + new Vector2(0f, -200f));
        g.Host.Steps(3);
        Assert.False(other.Get<spidergordo>()!.Muerta);
        g.Host.PointerMove(g.ScreenOf(other));
        g.Host.Step();
        Assert.True(other.Get<spidergordo>()!.Muerta);
        Assert.Equal(["SpiderMuerto 2"], g.Got);
    }

    /// <summary>
    /// The fat spider and the boss test the pointer themselves the same way: a press on one within
    /// 50 units of the camera reaches it (the fat spider dies, the boss loses a hit point), one
    /// through a control, in a frozen game or farther away does not.
    /// </summary>
    [Theory]
    [InlineData("fat", "none")]
    [InlineData("fat", "ui")]
    [InlineData("fat", "frozen")]
    [InlineData("fat", "far")]
    [InlineData("boss", "none")]
    [InlineData("boss", "ui")]
    [InlineData("boss", "frozen")]
    [InlineData("boss", "far")]
    public void A_press_reaches_a_big_spider_within_50_units_not_through_a_control_nor_in_a_frozen_game(string kind, string why)
    {
        var f = new CreatureFixture();
        if (why == "ui") CoverWithButton(f.World);
        bool boss = kind == "boss";
        var s = f.Spawn(boss ? f.T.SpdGordoJefe : f.T.SpdGordo, why == "far" ? 10f : InReach);
        if (why == "frozen") f.World.Time.Freeze(FreezeReason.SpiderPause);
        Hold(f, f.ScreenOf(s));
        f.Host.Steps(5);
        bool reached = boss ? s.Get<spidergordojefe>()!.Vida < 200 : s.Get<spidergordo>()!.Muerta;
        Assert.Equal(why == "none", reached);
        Assert.Equal(why == "none" && !boss ? ["SpiderMuerto 2"] : [], f.Got);
    }

    [Fact]
    public void A_fat_spider_dies_turned_round_rearing_splashes_the_view_and_walks_back_until_it_goes()
    {
        var f = new CreatureFixture();
        var s = f.Spawn(f.T.SpdGordo, InReach);
        var fat = s.Get<spidergordo>()!;
        var forward = s.Placement.Forward;
        fat.RecibeMuerte();
        fat.Matala();

        Assert.Equal(["SpiderMuerto 2"], f.Got);
        Assert.Equal(-forward.X, s.Placement.Forward.X, 3);
        Assert.True(fat.anim!.IsPlaying("Attack"));
        Assert.False(s.Get<Collider>()!.Enabled);
        var view = f.World.Objects.Single(o => o.Name == "ManchaPantalla(Clone)");
        Assert.Equal(spidergordo.ViewSplashAt, view.Placement.Position);
        var stain = f.World.Objects.Single(o => o.Name == "ManchaGorda(Clone)");
        Assert.Equal(forward.X, stain.Placement.Forward.X, 3); // turned back round: the spider's first heading
        Assert.Equal(1, f.Vibrations);

        float x = s.Placement.Position.X, died = f.Now;
        f.Host.Steps(30);
        Assert.True(s.Placement.Position.X > x + 1.5f); // 4 units a second, back the way it came
        f.Host.StepUntilOrFail(() => s.IsDestroyed, 3f);
        Assert.InRange(f.Now - died, 1.99f, 2.05f);
        f.Host.StepUntilOrFail(() => stain.IsDestroyed, 9f);
        Assert.InRange(f.Now - died, 9.99f, 10.05f);
    }

    [Fact]
    public void A_fat_spider_past_x_minus_30_reports_minus_one_and_goes_a_tenth_later()
    {
        var f = new CreatureFixture();
        var s = f.Spawn(f.T.SpdGordo, -29.9f);
        f.Host.StepUntilOrFail(() => f.Got.Count > 0, 1f);
        float escaped = f.Now;
        f.Host.StepUntilOrFail(() => s.IsDestroyed, 1f);
        Assert.InRange(f.Now - escaped, 0.09f, 0.13f);
        Assert.Equal(["SpiderMuerto -1"], f.Got);
    }

    [Fact]
    public void The_boss_loses_a_hit_point_per_fresh_press_below_the_top_tenth_and_logs_every_press_that_hits_anything()
    {
        var f = new CreatureFixture();
        var s = f.Spawn(f.T.SpdGordoJefe, -14f);
        var boss = s.Get<spidergordojefe>()!;
        var on = f.ScreenOf(s);

        f.Host.Tap(on);
        Hold(f, on); // a held press counts once
        f.Host.Steps(20);
        f.Host.PointerUp();
        f.Host.Step();
        // From 200, the tap takes one and the hold one more; its 20 further frames take none.
        Assert.Equal(198, boss.Vida);
        Assert.Equal(2, f.Host.Audio.Count("click"));

        f.Host.Tap(new Vector2(on.X, 40f)); // the floor, near the bottom: logged, no hit
        f.Host.Tap(new Vector2(on.X, f.World.ScreenHeight * 0.95f)); // the top tenth: nothing
        Assert.Equal(198, boss.Vida);
        var logged = f.Host.Log.Lines.Select(l => l.Message).Where(m => int.TryParse(m, out _)).ToList();
        // The number logged is the hit points before the press: 200, 199, then 198 for the press
        // on the floor. The press in the top tenth adds no line.
        Assert.Equal(["200", "199", "198"], logged);
    }

    // The line is the screen height × 9 / 10 in whole pixels: 652 on a 725-pixel screen, where the exact nine tenths would be 652.5.
    [Theory]
    [InlineData(651.9f, true)]
    [InlineData(652.3f, false)]
    public void A_press_on_the_boss_counts_only_below_nine_tenths_of_the_screen_height_in_whole_pixels(float y, bool counted)
    {
        var f = new CreatureFixture();
        f.World.ScreenHeight = 725;
        // A wall just in front of the camera, so every press hits something.
        var cam = f.Camera.Owner.Placement;
        var wall = f.World.CreateObject("Wall");
        wall.Placement.Position = cam.Position + cam.Forward * 10f;
        wall.Placement.Rotation = cam.Rotation;
        wall.Add(new BoxCollider { Size = new Vector3(200f, 200f, 1f) });
        f.Spawn(f.T.SpdGordoJefe, -14f);

        f.Host.Tap(new Vector2(640f, y));

        Assert.Equal(counted ? 1 : 0, f.Host.Log.Lines.Count(l => l.Message == "200"));
    }

    [Fact]
    public void The_boss_attacks_once_at_ten_hit_points_and_dies_at_none_its_points_four_seconds_later()
    {
        var f = new CreatureFixture();
        var s = f.Spawn(f.T.SpdGordoJefe, -14f);
        var boss = s.Get<spidergordojefe>()!;
        // Starting at 12, the first tap gives 11 with no attack and the second gives 10, which
        // sets it off.
        boss.Vida = 12;
        var attack = boss.anim!.State("Attack")!;
        f.Host.Tap(f.ScreenOf(s));
        Assert.False(attack.Enabled);
        f.Host.Tap(f.ScreenOf(s));
        Assert.Equal(10, boss.Vida);
        Assert.True(attack.Enabled);
        boss.anim.Play("walk"); // so a later hit that played it again would show
        // Nine taps go from 10 to 1. The aim is worked out anew for each, as the boss keeps
        // walking.
        for (int i = 0; i < 9; i++) f.Host.Tap(f.ScreenOf(s));
        Assert.Equal(1, boss.Vida);
        Assert.False(attack.Enabled);
        f.Host.Tap(f.ScreenOf(s));
        Assert.True(boss.Muerta);
        Assert.True(boss.anim.IsPlaying("Death"));
        // The death itself reports nothing yet; the points come later.
        Assert.Empty(f.Got);
    }

    [Fact]
    public void A_bomb_kills_the_boss_at_once_and_its_twenty_points_arrive_four_seconds_later()
    {
        var f = new CreatureFixture();
        var s = f.Spawn(f.T.SpdGordoJefe, -10f);
        var boss = s.Get<spidergordojefe>()!;
        f.World.Messages.Send(s, nameof(spidergordojefe.Matala), Receiver.Optional);
        float died = f.Now;
        Assert.True(boss.Muerta);
        var x = s.Placement.Position.X;
        var stain = f.World.Objects.Single(o => o.Name == "ManchaJefe(Clone)");

        f.Host.StepUntilOrFail(() => stain.IsDestroyed, 4f);
        Assert.InRange(f.Now - died, 2.99f, 3.05f);
        Assert.Empty(f.Got);
        f.Host.StepUntilOrFail(() => f.Got.Count > 0, 2f);
        Assert.Equal(["SpiderMuerto 20"], f.Got);
        Assert.InRange(f.Manager.At[0] - died, 3.99f, 4.05f);
        Assert.Equal(x, s.Placement.Position.X, 4); // it stood still
        f.Host.Step();
        Assert.True(s.IsDestroyed);
    }

    [Fact]
    public void A_boss_past_x_minus_36_reports_minus_ten_then_a_life()
    {
        var f = new CreatureFixture();
        var s = f.Spawn(f.T.SpdGordoJefe, -35.99f);
        f.Host.StepUntilOrFail(() => s.IsDestroyed, 2f);
        Assert.Equal(["SpiderMuerto -10", "QuitaVida 1"], f.Got);
        Assert.Equal(1, f.Vibrations);
    }

    [Fact]
    public void The_boss_hit_bar_empties_with_its_hit_points_and_goes_when_it_dies()
    {
        var f = new CreatureFixture();
        var s = f.Spawn(f.T.SpdGordoJefe, -14f);
        var boss = s.Get<spidergordojefe>()!;
        var fill = s.FindChild("HitBar/fill")!;
        float full = fill.Placement.LocalScale.X;
        boss.Vida = 50;
        f.Host.Step();
        // The full width was read at 200 hit points, so 50 leaves a quarter of it.
        Assert.Equal(full * 0.25f, fill.Placement.LocalScale.X, 4);
        Assert.Equal("50", s.FindChild("HitBar/HitPoints")!.Get<WorldText>()!.Text);
        boss.RecibeMuerte();
        f.Host.Step();
        Assert.False(s.FindChild("HitBar")!.ActiveInHierarchy);
    }

    /// <summary>
    /// A world label's box reaches this far above and below its centre, as a part of its size (a
    /// line of text and its padding).
    /// </summary>
    private const float LabelHalfHeight = 0.8f;

    [Fact]
    public void The_boss_says_how_to_beat_it_as_it_arrives_and_its_labels_stand_clear_of_its_bar_all_along_its_path()
    {
        var f = new CreatureFixture();
        var s = f.Spawn(f.T.SpdGordoJefe, SpiderTemplates.BossAt.X);
        var boss = s.Get<spidergordojefe>()!;
        var sign = s.FindChild("Cartel")!;
        Assert.True(sign.ActiveSelf);
        Assert.Contains("Click it fast", sign.Get<WorldText>()!.Text, StringComparison.Ordinal);

        var bar = s.FindChild("HitBar")!;
        var label = s.FindChild("HitBar/HitPoints")!;
        float ScreenY(Vector3 at)
        {
            Assert.True(f.Camera.WorldToScreen(at, f.World.ScreenWidth, f.World.ScreenHeight, out var p));
            return p.Y;
        }
        // Where it enters (smallest on the screen) and where it escapes: each label's box clears what is under it.
        foreach (float x in new[] { SpiderTemplates.BossAt.X, -35.5f })
        {
            s.Placement.Position = new Vector3(x, 0f, 0f);
            float barTop = ScreenY(bar.Position + new Vector3(0f, SpiderTemplates.BossBarThickness * 0.5f, 0f));
            float labelSize = label.Get<WorldText>()!.Size, signSize = sign.Get<WorldText>()!.Size;
            float labelY = ScreenY(label.Position), signY = ScreenY(sign.Position);
            Assert.True(labelY - labelSize * LabelHalfHeight > barTop, $"the hits left cover the bar at x {x}");
            Assert.True(signY - signSize * LabelHalfHeight > labelY + labelSize * LabelHalfHeight, $"the sign covers the hits left at x {x}");
        }

        // Nine hits keep it up; the tenth shows the player has got it.
        s.Placement.Position = new Vector3(-14f, 0f, 0f);
        boss.Vida -= 9;
        f.Host.Step();
        Assert.True(sign.ActiveSelf);
        boss.Vida -= 1;
        f.Host.Step();
        Assert.False(sign.ActiveSelf);
    }
}
