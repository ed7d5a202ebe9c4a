/*
 * Drives the spider game's manager through whole games: start, points and escapes, levels and
 * bosses, continues, bombs, combos, light, pause and game over. The tests send it reports or call
 * its button methods directly, then read its fields, the panels and texts, the sounds played, the
 * stored values and the advertising calls. Reports count only while a game is on, so Playing hands
 * out a fixture that has already been restarted. Frames go on while the time scale is 0, which is
 * how the freezes are checked.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Spiders;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

public class ManagerTests
{
    /// <summary>
    /// The scene opens on the menu, where reports are ignored, so a test that wants to score needs
    /// this restart first. It leaves one "click" played and one "PreparaCompleto" noted, which
    /// tests that count those must include.
    /// </summary>
    private static SpiderFixture Playing(SpiderSetup? setup = null)
    {
        var f = new SpiderFixture(setup);
        f.M.Restart();
        return f;
    }

    [Fact]
    public void The_scene_opens_on_the_menu_and_a_restart_sets_up_a_new_game()
    {
        var f = new SpiderFixture();
        Assert.True(f.M.Final);
        Assert.False(f.PanelNivelUp.ActiveSelf);
        Assert.True(f.PanelGameover.ActiveSelf);
        Assert.True(f.Backdrop.ActiveSelf);
        Assert.Equal("Menu", f.PointsTxt.Text);
        Assert.Equal("", f.RecordTxt.Text);
        f.M.SpiderMuerto(2); // reports in the menu are ignored
        Assert.Equal(0, f.M.puntos);

        f.M.Restart();
        Assert.Equal(1, f.Played("click"));
        Assert.False(f.M.Final);
        Assert.False(f.Backdrop.ActiveSelf);
        Assert.Equal(("0", "3", "1", "1", ""), (f.Points.Text, f.Lives.Text, f.Level.Text, f.BombsTxt.Text, f.PointsTxt.Text));
        Assert.Equal((6, 3f, 3, 100), (f.M.NumMax, f.M.Intervalo, f.M.RegaloVidas, f.M.PuntosLevelUp));
        Assert.Equal(new[] { "PreparaCompleto" }, f.Ads!.Got);

        // The walker row: three walkers at x = 20 keeping their height, told no level.
        f.Host.Step();
        var row = f.Spawns.All.Where(s => s.Kind == "Hombre").ToList();
        Assert.Equal(new[] { new Vector3(20f, 0.3f, 6f), new Vector3(20f, 0.3f, 2.22f), new Vector3(20f, 0.3f, -5f) }, row.Select(s => s.At));
        Assert.Empty(f.Spawns.Messages);
    }

    [Fact]
    public void Five_escapes_cost_a_life_and_points_never_drop_below_zero()
    {
        var f = Playing();
        // Four escapes from a score of 0 leave it at 0, and the fifth costs the life and sets the
        // escape count back to 0.
        f.Report(-1, 4);
        Assert.Equal((3, 4, 0), (f.M.Vidas, f.M.ContaEscapes, f.M.puntos));
        f.Report(-1);
        Assert.Equal((2, 0, 0), (f.M.Vidas, f.M.ContaEscapes, f.M.puntos));
        Assert.Equal("2", f.Lives.Text);
        Assert.True(f.Impacto.ActiveSelf);
        Assert.Equal(1, f.Played("quitavida"));
        f.Host.Run(0.35f);
        Assert.False(f.Impacto.ActiveSelf); // the hit flash lasts 0.3 s

        // Three reports of 2 make 6, and the escape takes one point off: 5. The floor at zero
        // matters only when there is nothing to take.
        f.Report(2, 3);
        f.Report(-1);
        Assert.Equal(5, f.M.puntos);
    }

    [Fact]
    public void A_new_game_starts_every_count_afresh_whatever_the_last_game_left()
    {
        var f = Playing();
        f.Report(2, 10);
        f.Report(-1, 4);
        // Three losses bring the lives from 3 to 0, which offers a continue and lowers RegaloVidas
        // from 3 to 2. Declining it ends the game but leaves both counts as they were, so only the
        // restart can clear them.
        for (int i = 0; i < 3; i++) f.M.QuitaVida(1); // a run-out: one continue used
        f.M.Noquieromasvidas();
        Assert.True(f.M.Final);
        Assert.Equal((4, 2), (f.M.ContaEscapes, f.M.RegaloVidas));

        f.M.Restart();
        Assert.Equal((0, 0, 3, 3), (f.M.puntos, f.M.ContaEscapes, f.M.Vidas, f.M.RegaloVidas));
        // Had the old count of 4 been carried over, the first of these escapes would already have
        // cost a life.
        f.Report(-1, 4);
        Assert.Equal(3, f.M.Vidas); // four escapes into the new game cost nothing yet
    }

    [Fact]
    public void Losing_a_life_raises_a_short_interval_and_caps_a_high_count()
    {
        var f = Playing(new SpiderSetup { FrameTime = 0.1f, SpiderLife = 0.3f });
        f.M.QuitaVida(1); // a slow interval and a low cap stay
        Assert.Equal((2, 3f, 6), (f.M.Vidas, f.M.Intervalo, f.M.NumMax));

        f.M.Restart();
        // The cap on spiders grows as the game runs, so the test plays on until it passes 8. With
        // frames of 0.1 s, the 700 s limit is about 7000 steps.
        f.Host.StepUntilOrFail(() => f.M.NumMax >= 9, 700f);
        float before = f.M.Intervalo;
        f.M.QuitaVida(1);
        // At this point the loss eases the game: the interval grows by 0.15 and the cap drops to
        // 8. The first loss above changed neither, with the interval at 3 and the cap at 6.
        Assert.Equal(before + 0.15f, f.M.Intervalo, 4);
        Assert.Equal(8, f.M.NumMax);
    }

    [Fact]
    public void Each_level_brings_its_boss_before_it_completes_and_starts_with_a_progress_of_30()
    {
        var f = Playing();
        var bossAt = new List<int>();
        for (int level = 1; level <= 4; level++)
        {
            Assert.Equal(level, f.M.nivel);
            // Small reports of 2 find the exact score at which the boss appears; the bound turns a
            // boss that never comes into a failure and not an endless loop.
            for (int reports = 0; !f.M.spjefe; reports++)
            {
                Assert.True(reports < 10_000, $"no boss on level {level}");
                f.Report(2);
            }
            bossAt.Add(f.M.puntos - f.M.pts_ant);
            Assert.Equal(1, f.M.NumSpider);
            Assert.Equal(f.Now + 20f, f.M.Conta, 3);
            Assert.Equal(level, f.Spawns.All.Count(s => s.Kind == "SpdGordoJefe"));

            // These 20 points take the progress from 82 to 102 on levels 1 and 2, and from 182 to
            // 202 on levels 3 and 4.
            f.Report(20); // the boss's own points complete the level
            Assert.Equal(level + 1, f.M.nivel);
            // Completing a level adds 30 points to the score and sets pts_ant to the score before
            // them, so the next level begins 30 points in. On level 1 the score goes from 102 to
            // 132, with pts_ant at 102.
            Assert.Equal(30, f.M.puntos - f.M.pts_ant);
            Assert.Equal(f.Level.Text, f.LevelUp.Text);
            Assert.Equal((level + 1).ToString(), f.LevelUp.Text);
            Assert.True(f.PanelNivelUp.ActiveSelf);
            Assert.Equal(0, f.Alive(SceneNames.SpiderTag));
            Assert.Equal(1f, f.World.Time.TimeScale);
            f.Host.Run(0.55f);
            Assert.Equal(0f, f.World.Time.TimeScale); // frozen 0.5 s after the level-up
            f.M.Contiunua();
            Assert.Equal(1f, f.World.Time.TimeScale);
            f.Host.Step();
            Assert.False(f.PanelNivelUp.ActiveSelf);
        }
        // In steps of 2, a progress of 80 does not yet bring the boss and 82 does. Level 1 takes
        // 41 reports from 0, level 2 only 26 because it starts at 30.
        Assert.Equal(new[] { 82, 82, 182, 182 }, bossAt);
        Assert.Equal(200, f.M.PuntosLevelUp);
        Assert.Equal(3 + 3 * 4, f.Spawns.All.Count(s => s.Kind == "Hombre")); // a walker row per game start and level-up
        Assert.Equal(4, f.Played("levelup"));
    }

    [Fact]
    public void A_report_past_both_thresholds_brings_the_boss_and_the_next_completes_the_level()
    {
        var f = Playing();
        // One report brings the boss or completes the level, not both: 150 is past both marks, yet
        // the level stays at 1. The next report makes 152, and the 30 points for the new level
        // make 182.
        f.Report(150);
        Assert.True(f.M.spjefe);
        Assert.Equal(1, f.M.nivel);
        f.Report(2);
        Assert.Equal((2, 182), (f.M.nivel, f.M.puntos));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_the_level_up_panel_at_once_cancels_the_freeze_it_scheduled(bool goOn)
    {
        var f = Playing();
        // 82 points bring the boss, and 20 more complete the level and open the panel.
        f.Report(82);
        f.Report(20);
        Assert.True(f.PanelNivelUp.ActiveSelf);
        f.Host.Run(0.2f);
        if (goOn) f.M.Contiunua();
        else f.M.NoContinua();
        // The freeze was due 0.5 s after the level-up and only 0.2 s have passed, so this second
        // runs well beyond it. If leaving the panel did not cancel it, the time scale would be 0
        // here.
        f.Host.Run(1f);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.False(f.PanelNivelUp.ActiveSelf);
        if (goOn) return;

        Assert.Equal((true, 0), (f.M.Final, f.M.Vidas));
        Assert.True(f.PanelGameover.ActiveSelf);
        Assert.True(f.Backdrop.ActiveSelf);
        // Giving up from the level-up panel ends the game without storing a record or showing an
        // advertisement, unlike running out of lives.
        Assert.False(f.Host.Store.HasKey("Record"));
        Assert.DoesNotContain("MuestraCompleto", f.Ads!.Got);
    }

    [Fact]
    public void Continues_are_offered_twice_with_the_lives_reading_0_then_minus_1_and_the_third_run_out_ends_the_game()
    {
        var f = Playing();
        var panel = f.PanelMasVidas.Get<CPanel>()!;
        // Closes the offer and thaws the game but gives no lives back, so the very next loss runs
        // out again.
        void Accept()
        {
            panel.Muestra(false);
            f.World.Time.Thaw(FreezeReason.MoreLives);
        }

        for (int i = 0; i < 3; i++) f.M.QuitaVida(1);
        Assert.Equal(("0", 2), (f.Lives.Text, f.M.RegaloVidas));
        Assert.True(f.PanelMasVidas.ActiveSelf);
        Assert.Equal(0f, f.World.Time.TimeScale);
        f.Host.Run(1f);
        Assert.True(f.Impacto.ActiveSelf); // the hit flash waits on game time, frozen with the game
        Assert.Equal(new[] { "PreparaCompleto", "PreparaCompleto" }, f.Ads!.Got);

        Accept();
        f.M.QuitaVida(1);
        Assert.Equal(("-1", 1), (f.Lives.Text, f.M.RegaloVidas));
        Assert.True(f.PanelMasVidas.ActiveSelf);
        Assert.False(f.M.Final);

        Accept();
        // The lives go from -1 to -2. Two continues have been used by now, so this loss ends the
        // game and does not open the panel.
        f.M.QuitaVida(1);
        Assert.True(f.M.Final);
        Assert.False(f.PanelMasVidas.ActiveSelf);
        Assert.True(f.PanelGameover.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal("MuestraCompleto", f.Ads.Got[^1]);

        f.M.QuitaVida(1); // after the game over nothing is lost
        Assert.Equal(-2, f.M.Vidas);
    }

    [Fact]
    public void The_best_score_is_written_only_when_strictly_beaten_and_saved_at_once()
    {
        var f = Playing();
        // Stored after the restart, so the score of 10 reached below is compared with the value
        // found in the store when the game ends. A tie leaves the record text empty and plays
        // "final", not "record".
        f.Host.Store.SetInt("Record", 10);
        f.Report(2, 5);
        f.M.Noquieromasvidas();
        Assert.Equal((10, 10), (f.Host.Store.GetInt("Record"), f.Host.Store.GetInt("Puntos")));
        Assert.Equal(("", "Points: 10"), (f.RecordTxt.Text, f.PointsTxt.Text));
        Assert.Equal((1, 0), (f.Played("final"), f.Played("record")));
        int saves = f.Host.Store.SaveCount;
        Assert.True(saves >= 1);

        f.M.Restart();
        Assert.Equal(("", ""), (f.RecordTxt.Text, f.PointsTxt.Text));
        f.Report(2, 5);
        f.Report(1);
        // 11 beats 10, so the record is rewritten. "Puntos" takes the last score in both games,
        // beaten record or not.
        f.M.Noquieromasvidas();
        Assert.Equal((11, 11), (f.Host.Store.GetInt("Record"), f.Host.Store.GetInt("Puntos")));
        Assert.Equal("New Record", f.RecordTxt.Text);
        Assert.Equal(1, f.Played("record"));
        Assert.True(f.Host.Store.SaveCount > saves);
        Assert.True(f.GrassToggle.IsOn);
    }

    [Fact]
    public void Home_ends_the_game_on_the_next_frame_without_writing_or_advertising()
    {
        var f = Playing();
        f.Report(2, 5);
        // Forgets the call made at the start, so that the list must stay empty from here on.
        f.Ads!.Got.Clear();
        f.M.BotonHome();
        // The button only leaves an order, which the manager carries out and clears in its next
        // frame; hence the step before the checks.
        Assert.False(f.M.Final);
        f.Host.Step();
        Assert.Equal((true, 0, false), (f.M.Final, f.M.Vidas, f.M.ordensalir));
        Assert.True(f.PanelGameover.ActiveSelf);
        Assert.True(f.Backdrop.ActiveSelf);
        Assert.False(f.Host.Store.HasKey("Record"));
        Assert.False(f.Host.Store.HasKey("Puntos"));
        Assert.Empty(f.Ads.Got);
        f.M.SpiderMuerto(2);
        Assert.Equal(10, f.M.puntos);
        Assert.False(f.Host.Log.Contains("Sale.... por esc"));

        // With the game already over, the same order takes the leaving path, which the log line
        // shows.
        f.M.BotonHome(); // again, on the game-over panel
        f.Host.Step();
        Assert.True(f.Host.Log.Contains("Sale.... por esc"));
    }

    [Fact]
    public void A_new_game_after_home_spawns_again_although_the_old_creatures_never_reported()
    {
        var f = Playing(new SpiderSetup { FrameTime = 0.1f });
        f.Host.StepUntilOrFail(() => f.M.NumSpider >= f.M.NumMax, 60f);
        f.M.BotonHome();
        f.Host.Step();
        f.M.Restart();
        // Walkers are left out because each restart places a row of them, which would satisfy the
        // wait below even if no spider ever came. Spiders come only while NumSpider is under the
        // cap, so a count left full would block them.
        int before = f.Spawns.All.Count(s => s.Kind != "Hombre");
        Assert.Equal(0, f.M.NumSpider);
        f.Host.StepUntilOrFail(() => f.Spawns.All.Count(s => s.Kind != "Hombre") > before, 8f);
    }

    [Fact]
    public void Bombs_kill_every_spider_refuse_when_out_and_carry_over_to_the_next_game()
    {
        var f = Playing(new SpiderSetup { FrameTime = 0.1f });
        f.M.LanzaBomba(); // nothing on the floor: nothing happens
        Assert.Equal((1, 0, 0), (f.M.Bombas, f.Played("bomba"), f.Played("quitavida")));

        f.Host.StepUntilOrFail(() => f.Alive(SceneNames.SpiderTag) >= 2, 60f);
        int spiders = f.Alive(SceneNames.SpiderTag);
        f.M.LanzaBomba();
        Assert.Equal((0, "0", 1), (f.M.Bombas, f.BombsTxt.Text, f.Played("bomba")));
        // The bomb sends Matala to each spider and adds no points itself; the score comes from the
        // spiders' own reports of 2.
        Assert.Equal(spiders, f.Spawns.Messages.Count(m => m.EndsWith("Matala", StringComparison.Ordinal)));
        Assert.Equal(2 * spiders, f.M.puntos); // each reports its own death
        var blasts = f.World.Objects.Where(o => o.Name == "ExploEfect(Clone)").ToList();
        // One blast belongs to the bomb, at the fixed spot checked below, and one to each spider.
        Assert.Equal(1 + spiders, blasts.Count);
        Assert.Contains(blasts, b => b.Position == new Vector3(-20f, 5f, 0f));
        f.Host.Run(1.1f);
        Assert.DoesNotContain(f.World.Objects, o => o.Name == "ExploEfect(Clone)");

        f.Host.StepUntilOrFail(() => f.Alive(SceneNames.SpiderTag) >= 1, 60f);
        // With no bombs left, the throw only plays the "quitavida" sound, and the spiders live on.
        f.M.LanzaBomba();
        Assert.Equal((0, 1), (f.M.Bombas, f.Played("quitavida")));
        Assert.True(f.Alive(SceneNames.SpiderTag) >= 1);

        f.M.Noquieromasvidas();
        f.M.Restart();
        // A restart keeps the bomb count, even at 0; the single bomb of the first game is not
        // handed out again.
        Assert.Equal((0, "0"), (f.M.Bombas, f.BombsTxt.Text));
        f.M.RecibeBombas(2);
        Assert.Equal((2, "2"), (f.M.Bombas, f.BombsTxt.Text));
    }

    [Fact]
    public void A_stroke_with_two_reports_or_more_pays_their_count_and_a_reward()
    {
        var f = Playing();
        var line = f.World.Shared<dibujalineasShared>();

        line.Dibujando = true;
        f.Report(2);
        line.Dibujando = false;
        f.M.FinLinea();
        // A single report in a stroke earns only its own 2 points, with no combo.
        Assert.Equal((2, 0), (f.M.puntos, f.Played("combo")));

        line.Dibujando = true;
        f.Report(-1); // escapes count too
        f.Report(2, 2);
        line.Dibujando = false;
        f.Report(2); // after the stroke: not counted
        // The three are the escape and the two kills. A count of 4 would mean that the previous
        // stroke's lone report had not been cleared by FinLinea.
        Assert.Equal(3, f.M.ContaMuertes);
        f.M.FinLinea();
        // The score runs 2, 1, 3, 5 and 7 through the reports, and the stroke's count of 3 makes
        // 10.
        Assert.Equal((10, "10", 1, 0), (f.M.puntos, f.Points.Text, f.Played("combo"), f.M.ContaMuertes));
        var reward = f.World.Objects.Single(o => o.Name is "MonedaComb(Clone)" or "BombaCombo(Clone)");
        Assert.Equal(new Vector3(-14f, 0f, 0f), reward.Position);
        var expected = f.M.Placement.Rotation * Angles.FromEuler(new Vector3(15f, 90f, 0f));
        // A quaternion and its negative are the same rotation, so the absolute dot is compared
        // with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, reward.Placement.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Combo_rewards_are_the_rare_one_about_15_percent_of_the_time()
    {
        var f = Playing();
        var line = f.World.Shared<dibujalineasShared>();
        for (int i = 0; i < 2000; i++)
        {
            line.Dibujando = true;
            // Reports worth 0 still count towards the stroke, so two are enough for a reward. No
            // frame is stepped in the loop, so no reward can land and remove itself before the
            // count.
            f.Report(0, 2);
            line.Dibujando = false;
            f.M.FinLinea();
        }
        double rare = f.World.Objects.Count(o => o.Name == "BombaCombo(Clone)") / 2000.0;
        // At 15 percent about 300 of 2000 are expected. The range allows 240 to 360, over three
        // standard deviations of about 16 each way.
        Assert.InRange(rare, 0.12, 0.18);
    }

    [Fact]
    public void Light_out_lasts_five_seconds_and_pause_keeps_and_restores_the_light()
    {
        var f = Playing();
        f.M.ApagaLuz();
        Assert.False(f.Light.Enabled);
        Assert.Equal(2, f.Played("click")); // the restart's click, then the light-out's
        f.Host.Run(2f);

        f.M.BtonPausa(); // pausing while it is out: the light stays out, and the wait stands still
        Assert.Equal((true, 0f, false, false), (f.M.Pausa, f.World.Time.TimeScale, f.M.aLuz, f.Light.Enabled));
        // Ten seconds would outlast the whole light-out if its wait ran on real time. Two seconds
        // were used before the pause, so the 3.1 s after it reach 5.1 and bring the light back.
        f.Host.Run(10f);
        Assert.False(f.Light.Enabled);
        f.M.BtonPausa();
        Assert.Equal((false, 1f, false), (f.M.Pausa, f.World.Time.TimeScale, f.Light.Enabled));
        f.Host.Run(3.1f);
        Assert.True(f.Light.Enabled);

        // Pausing with the light on switches it off and remembers that it was on, so the second
        // press lights it again.
        f.M.BtonPausa();
        Assert.False(f.Light.Enabled);
        f.M.BtonPausa();
        Assert.True(f.Light.Enabled);
        Assert.Equal(5, f.Ads!.Got.Count(g => g == "PreparaCompleto")); // the start and each press
    }

    [Fact]
    public void The_grass_toggle_shows_or_hides_the_grass_and_stores_the_choice()
    {
        var f = Playing();
        f.GrassToggle.IsOn = false;
        Assert.False(f.Grass.ActiveSelf);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, f.Host.Store.GetInt("Hierba", -1));
        Assert.True(f.Host.Store.SaveCount >= 1);
        f.GrassToggle.IsOn = true;
        Assert.True(f.Grass.ActiveSelf);
        Assert.Equal(1, f.Host.Store.GetInt("Hierba", -1));
    }

    [Fact]
    public void Without_an_advertising_object_the_game_goes_on_silently()
    {
        var f = Playing(new SpiderSetup { WithAds = false });
        // Pausing and ending a game both call on the advertising object when there is one, as the
        // restart does, so these steps cover its absence in each.
        f.M.BtonPausa();
        f.M.BtonPausa();
        f.M.Noquieromasvidas();
        Assert.True(f.M.Final);
        Assert.DoesNotContain(f.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
