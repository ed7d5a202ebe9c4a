/*
 * Tests the doll's level cycle on a RedLightFixture: when it turns, when the lamp changes, who
 * gets shot, and what a win, a death, a time-up or a restart does to the score and panels. Most
 * tests start a level, keep its start time as t0 and step the host to moments measured from it,
 * pressing the runner's buttons on the way. TurnStates records the turns, and CommandTimes and
 * AssertCommandTimes compare them with a schedule. Times are checked with a tolerance of a few
 * frames, because events land on frame boundaries.
 */
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.RedLight;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.RedLight;

public class DollTests
{
    private const float Frame = 0.011f; // one frame of 0.01 s, plus rounding of the clock
    /// <summary>
    /// Seconds from the first shot of a burst to the runner's death.
    /// </summary>
    private const float KillDelay = 0.45f;

    /// <summary>Stands in for the advertising object's component.</summary>
    private sealed class FakeAds : Behaviour
    {
        public int Shown;
        /// <summary>
        /// The doll can't refer to this private type, so it can reach the method only by name;
        /// renaming it would break the call.
        /// </summary>
        public void MuestraCompleto() => Shown++;
    }

    /// <summary>Steps to <paramref name="until"/> and lists each change of the doll's turning state, with its time after <paramref name="t0"/>.</summary>
    private static List<(float T, int Sentido, Color Lamp)> TurnStates(RedLightFixture s, float t0, float until)
    {
        var changes = new List<(float, int, Color)>();
        // Starting from the current state keeps the state at the call out of the list, so that
        // only changes are recorded.
        int last = s.Doll.sentido;
        // The condition doubles as an observer: it runs after each step, notes a change of state
        // with the lamp colour at that moment, and ends the wait once the time is reached.
        s.Host.StepUntilOrFail(() =>
        {
            if (s.Doll.sentido != last)
            {
                last = s.Doll.sentido;
                changes.Add((s.Now - t0, last, s.Lamp.Color));
            }
            return s.Now >= t0 + until;
        }, until + 1f, $"{until} s of the level");
        return changes;
    }

    // A turn command always sets 1 or -1; the every-frame step only ever sets 10 or -10.
    private static float[] CommandTimes(List<(float T, int Sentido, Color Lamp)> changes) =>
        changes.Where(c => c.Sentido is dolly.TurningToward or dolly.TurningAway).Select(c => c.T).ToArray();

    // Each command is scheduled from the frame the previous one fired in, so compare the first
    // time and then the gaps, each up to one frame late.
    private static void AssertCommandTimes(float[] expected, float[] actual)
    {
        // The lengths are compared first, so a missing or extra command is reported as such and
        // not as an index error.
        Assert.Equal(expected.Length, actual.Length);
        Assert.InRange(actual[0], expected[0] - 0.001f, expected[0] + Frame);
        // Comparing gaps keeps small delays from adding up: between 15 and 24.8 the gap must be
        // 9.8 s, even if the command at 15 came a frame late.
        for (int i = 1; i < expected.Length; i++)
            Assert.InRange(actual[i] - actual[i - 1], expected[i] - expected[i - 1] - 0.001f, expected[i] - expected[i - 1] + Frame);
    }

    [Fact]
    public void Level_one_cycle_turns_on_a_shrinking_interval_with_red_and_green_at_the_turn_ends()
    {
        var s = new RedLightFixture();
        float t0 = s.StartLevel();
        Assert.Equal(Color.Green, s.Lamp.Color);

        var changes = TurnStates(s, t0, 54f);

        // After the first 5 s the gaps are 10, 9.8, 9.6, 9.4 and 9.2 s, each 0.2 s shorter than
        // the one before.
        AssertCommandTimes(new[] { 5f, 15f, 24.8f, 34.4f, 43.8f, 53f }, CommandTimes(changes));
        // Each command is followed by the end of its turn. The last -1 comes at 53 s and has no
        // -10 after it, because that turn is still going on at 54 s.
        Assert.Equal(new[] { 1, 10, -1, -10, 1, 10, -1, -10, 1, 10, -1 }, changes.Select(c => c.Sentido));
        // First turn toward at 60 deg/s: half a turn takes 3 s; the turn away at 70 deg/s takes 180/70 s.
        Assert.InRange(changes[1].T, 8f, 8f + 3 * Frame);
        Assert.InRange(changes[3].T - changes[2].T, 180f / 70f - Frame, 180f / 70f + 2 * Frame);
        foreach (var c in changes.Where(c => c.Sentido == dolly.FacingField)) Assert.Equal(Color.Red, c.Lamp);
        foreach (var c in changes.Where(c => c.Sentido == dolly.AtRest)) Assert.Equal(Color.Green, c.Lamp);
        Assert.Equal(s.Lamp.Color, s.LightMat.Color);

        var chants = s.Host.Audio.Played.Where(p => p.Clip == "jugaremos").ToArray();
        Assert.Equal(3, chants.Length);
        // The pitch rises by 0.02 with each chant; rounding to four digits hides float error.
        Assert.Equal(new[] { 1.05f, 1.07f, 1.09f }, chants.Select(c => MathF.Round(c.Pitch, 4)));
        Assert.Equal(0, s.Shots); // the runner stood still throughout
    }

    /// <summary>
    /// The expected intervals fit 10 - level / 2 in whole numbers, with a floor of 2: level 3 gives
    /// 10 - 1 = 9, level 15 gives 10 - 7 = 3, and level 40 stays at 2.
    /// </summary>
    [Theory]
    [InlineData(1, 10f)]
    [InlineData(3, 9f)]
    [InlineData(15, 3f)]
    [InlineData(16, 2f)]
    [InlineData(40, 2f)]
    public void Starting_interval_depends_on_the_level_and_shrinks_to_two_seconds(int level, float interval)
    {
        var s = new RedLightFixture();
        s.Doll.Nivel = level;
        float t0 = s.StartLevel();
        Assert.Equal(interval, s.Doll.Repeticion);

        float second = 5f + interval;
        // The shrinking interval has the same floor. Level 15 turns at 5, 8 and 10.8 s; level 16
        // at 5, 7 and 9 s.
        float third = second + MathF.Max(interval - 0.2f, 2f);
        // The extra half second lets a late third command in but ends before a fourth, which is at
        // least 2 s away.
        var commands = CommandTimes(TurnStates(s, t0, third + 0.5f));

        AssertCommandTimes(new[] { 5f, second, third }, commands);
    }

    [Fact]
    public void Runner_caught_running_under_red_gets_one_burst_of_four_shots_and_dies()
    {
        var s = new RedLightFixture();
        s.Doll.Nivel = 3;
        float t0 = s.StartLevel();
        // At 7 s the doll is still turning and the lamp is green; the turn begun at 5 s ends at 8
        // s, so the runner is already running when red comes.
        s.Host.RunTo(t0 + 7f);
        s.Runner.btnCorre();

        float burst = s.Host.StepUntilOrFail(() => s.Shots > 0, 2f, "a shot under red");
        Assert.InRange(burst - t0, 8f, 8f + 4 * Frame);
        Assert.False(s.Main.Enabled);
        Assert.True(s.Tele.Enabled);
        Assert.True(s.Crosshair.ActiveSelf);
        Assert.Equal("teleobjetivo", s.CrosshairAnim.CurrentState);
        Assert.Equal("fovcamara", s.FovAnim.CurrentState);

        float kill = s.Host.StepUntilOrFail(() => s.Runner.Muerto, 1f, "the runner's death after the burst");
        Assert.InRange(kill - burst, KillDelay - 0.001f, KillDelay + Frame);
        // Death sends the player back from level 3 to level 1 and clears the points.
        Assert.Equal(1, s.Doll.Nivel);
        Assert.Equal(0, s.Doll.Puntos);
        Assert.Equal("1", s.Level.Text);
        Assert.Equal("1", s.LevelUp.Text);

        // The runner stays in the red phase until its end, but the burst is never repeated.
        s.Host.RunTo(kill + 4.9f);
        // At level 3 the doll turns away at 14 s. The kill comes at about 8.45 s, so 4.9 s later
        // the doll is still facing the field, and four shots means no second burst.
        Assert.Equal(4, s.Shots);
        Assert.True(s.Main.Enabled);
        Assert.False(s.Tele.Enabled);
        Assert.False(s.Crosshair.ActiveSelf);
        Assert.False(s.PanelFinal.ActiveSelf);

        s.Host.RunTo(kill + 5f + Frame);
        Assert.True(s.PanelFinal.ActiveSelf);
        Assert.True(s.Backdrop.ActiveSelf);
        Assert.False(s.PanelNivel.ActiveSelf);
    }

    [Fact]
    public void Runner_that_stops_before_the_turn_completes_is_not_shot()
    {
        var s = new RedLightFixture();
        float t0 = s.StartLevel();
        s.Host.RunTo(t0 + 7f);
        s.Runner.btnCorre();
        s.Host.RunTo(t0 + 7.95f);
        // Confirms that the turn isn't over yet, so the stop really comes before red.
        Assert.Equal(dolly.TurningToward, s.Doll.sentido);
        s.Runner.btnPara();

        s.Host.RunTo(t0 + 12f);
        Assert.Equal(dolly.FacingField, s.Doll.sentido);
        Assert.Equal(0, s.Shots);
        Assert.False(s.Runner.Muerto);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Time_up_kills_the_runner_whether_it_runs_or_stands(bool running)
    {
        var s = new RedLightFixture();
        float t0 = s.StartLevel();
        Assert.Equal("01:30", s.Clock.Text);
        s.Host.RunTo(t0 + 2f + Frame);
        // The clock shows 01:29 at 2 s, not at 1 s. With one tick a second from there, it reaches
        // 00:00 at 91 s.
        Assert.Equal("01:29", s.Clock.Text);

        // The doll is back at rest (green) from 89 s until the time-up at 91 s.
        s.Host.RunTo(t0 + 90.5f);
        Assert.Equal(Color.Green, s.Lamp.Color);
        if (running) s.Runner.btnCorre();
        Assert.Equal(running, s.Runner.Corriendo);

        float kill = s.Host.StepUntilOrFail(() => s.Runner.Muerto, 2.5f, "the runner's death at time-up");
        Assert.Equal("00:00", s.Clock.Text);
        // The death follows the time-up by the usual burst delay, at about 91.45 s.
        Assert.InRange(kill - t0, 91f + KillDelay - 0.001f, 91f + KillDelay + 2 * Frame);
        Assert.Equal(4, s.Shots);
        Assert.Equal(300f, s.Doll.Velgiro);
    }

    [Theory]
    [InlineData("01:05", 65)]
    [InlineData("00:47", 47)]
    public void Win_scores_the_seconds_left_and_shows_the_level_panel_four_seconds_later(string display, int points)
    {
        // Two displays are tried because the score counts minutes too: 01:05 is 60 + 5 = 65
        // points.
        var s = new RedLightFixture();
        float t0 = s.StartLevel();
        Assert.Equal("Points: 0", s.PointsLine.Text);
        s.Host.StepUntilOrFail(() => s.Clock.Text == display, 60f, $"the clock to show {display}");

        // Ganador is called directly, so the runner needn't cross the line; it stands still and
        // survives any red phase on the way.
        s.Doll.Ganador();
        float won = s.Now;

        Assert.Equal(points, s.Doll.Puntos);
        Assert.Equal("Points: " + points, s.PointsLine.Text);
        Assert.Equal(points.ToString(), s.PointsTop.Text);
        Assert.Equal(2, s.Doll.Nivel);
        Assert.Equal("2", s.Level.Text);
        Assert.Equal("2", s.LevelUp.Text);

        s.Host.RunTo(won + 3.9f);
        Assert.False(s.PanelNivel.ActiveSelf);
        s.Host.RunTo(won + 4f + Frame);
        Assert.True(s.PanelNivel.ActiveSelf);
        Assert.True(s.Backdrop.ActiveSelf);
        Assert.Equal(display, s.Clock.Text); // the countdown froze at the win

        // The next level keeps the points and starts at the new level's interval.
        s.StartLevel();
        Assert.Equal("Points: " + points, s.PointsLine.Text);
        Assert.Equal(9f, s.Doll.Repeticion);
    }

    [Fact]
    public void Win_during_a_burst_still_ends_in_death_and_shows_both_panels()
    {
        var s = new RedLightFixture();
        float t0 = s.StartLevel();
        s.Host.RunTo(t0 + 7f);
        s.Runner.btnCorre();
        s.Host.StepUntilOrFail(() => s.Shots > 0, 2f, "a shot under red");
        // One more frame puts the win inside the burst, after its first shot and before the death.
        s.Host.Step();

        s.Doll.Ganador();
        float won = s.Now;
        float kill = s.Host.StepUntilOrFail(() => s.Runner.Muerto, 1f, "the runner's death after the win");

        // The win raised the level and added points, but the death that follows resets both.
        Assert.Equal(1, s.Doll.Nivel);
        Assert.Equal(0, s.Doll.Puntos);
        s.Host.RunTo(won + 4f + Frame);
        Assert.True(s.PanelNivel.ActiveSelf);
        // The two panels run on separate delays: 4 s from the win and 5 s from the death, so the
        // level panel is first.
        Assert.False(s.PanelFinal.ActiveSelf);
        s.Host.RunTo(kill + 5f + Frame);
        Assert.True(s.PanelFinal.ActiveSelf);
    }

    [Fact]
    public void Restart_during_a_burst_prevents_the_kill()
    {
        var s = new RedLightFixture();
        float t0 = s.StartLevel();
        s.Host.RunTo(t0 + 7f);
        s.Runner.btnCorre();
        s.Host.StepUntilOrFail(() => s.Shots > 0, 2f, "a shot under red");

        s.StartLevel();
        // 2 s is well past the 0.45 s in which the death would have come, and the shot count
        // staying at 1 shows that the burst stopped too.
        s.Host.Run(2f);

        Assert.Equal(1, s.Shots);
        Assert.False(s.Runner.Muerto);
        Assert.Equal(0, s.Doll.ndisp);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void End_screen_asks_the_advertising_object_for_an_interstitial_when_there_is_one(bool withAds)
    {
        var s = new RedLightFixture();
        var ads = withAds ? s.World.CreateObject(SceneNames.Ads).Add<FakeAds>() : null;

        s.Doll.Inicio();

        Assert.True(s.Doll.Final);
        Assert.True(s.PanelFinal.ActiveSelf);
        Assert.True(s.Backdrop.ActiveSelf);
        // Without the advertising object ads is null and the count reads 0; the test then shows
        // that Inicio finishes without logging an error.
        Assert.Equal(withAds ? 1 : 0, ads?.Shown ?? 0);
        Assert.DoesNotContain(s.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(false, StoreLinks.DeveloperPage)]
    [InlineData(true, StoreLinks.RatePage)]
    public void Store_buttons_open_their_page_or_tell_the_player_it_failed(bool rate, string url)
    {
        var s = new RedLightFixture();
        Action press = rate ? s.Doll.BtnRate : s.Doll.MasJuegos;

        press();
        Assert.Equal(url, s.Host.Urls.Opened.Single());
        Assert.Equal(1, s.Host.Audio.Count("click"));
        Assert.Equal("", s.Notice.Text);

        // From here the opener reports failure, so the same button must show a notice and log the
        // address.
        s.Host.Urls.Result = false;
        press();
        Assert.Equal(Strings.English(dolly.StoreFailedNoticeKey), s.Notice.Text);
        Assert.True(s.Host.Log.Contains(LogLevel.Warning, url));
        // The notice lasts 3 s: it is still there at 2.9 s and gone by 3.1 s.
        s.Host.Run(2.9f);
        Assert.Equal(Strings.English(dolly.StoreFailedNoticeKey), s.Notice.Text);
        s.Host.Run(0.2f);
        Assert.Equal("", s.Notice.Text);
    }

    [Fact]
    public void Store_links_are_ones_the_desktop_opener_accepts()
    {
        string[] schemes = { "https", "market" };
        // Arguments are evaluated from left to right, so why is filled by TryResolve before it is
        // passed as the failure message.
        Assert.True(DesktopUrlOpener.TryResolve(StoreLinks.DeveloperPage, schemes, out _, out string why), why);
        Assert.True(DesktopUrlOpener.TryResolve(StoreLinks.RatePage, schemes, out _, out why), why);
        Assert.Equal("market://details?id=com.corvanplay.brunela", StoreLinks.RatePage);
    }
}
