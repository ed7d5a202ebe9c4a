/*
 * Plays the registered red-light scene from start to end on a headless host, mostly through the
 * keys a player would press. Round loads the scene, steps two frames and keeps the doll and the
 * player's runner; its helpers press keys, wait for a condition or play a careful level by
 * watching the doll. The timings share one schedule: Enter starts a three-second countdown, GO
 * releases the runners, the first clock tick comes two seconds later and the first red light eight
 * seconds after GO. Each test makes a new Round, so state carries over only where services are
 * passed on.
 */
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.RedLight;
using Brunela.Game.Scenes;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.RedLight;

/// <summary>Plays the authored red-light scene headless, through its own controls.</summary>
public class RedLightSceneTests
{
    private sealed class Round
    {
        /// <summary>
        /// The seed settles the random choices, so a test that needs certain computer runners to
        /// move or be caught names its own. Services are passed to begin with data that is already
        /// stored.
        /// </summary>
        public Round(ulong seed = 3, Services? services = null)
        {
            var scenes = new SceneRegistry();
            GameScenes.Register(scenes);
            Host = new HeadlessHost(seed: seed, scenes: scenes, services: services);
            Host.Load(GameScenes.RedLight);
            // Lets the loaded objects go through their first frames before the doll and runner are
            // looked up and keys are pressed.
            Host.Steps(2);
            Doll = World.Find(SceneNames.Doll)!.Get<dolly>()!;
            Runner = World.Find(SceneNames.Runner)!.Get<jugador>()!;
        }

        public HeadlessHost Host { get; }
        public World World => Host.World;
        public dolly Doll { get; }
        public jugador Runner { get; }
        /// <summary>
        /// Searches inactive objects too, because a hidden panel is exactly what many callers ask
        /// about.
        /// </summary>
        public bool Shown(string panel) => World.FindIncludingInactive(panel)!.ActiveSelf;

        /// <summary>Presses a key for one frame (the host releases it the frame after).</summary>
        public void Press(Key key) => Host.PressKey(key);

        /// <summary>Steps until <paramref name="done"/>, failing with what it waited for after <paramref name="seconds"/>.</summary>
        public void StepUntil(Func<bool> done, float seconds, string what)
        {
            // Measured in game time. The condition is tested before the first step, so one that
            // already holds costs no frame.
            float end = World.Time.ClockTime + seconds;
            while (!done())
            {
                Assert.True(World.Time.ClockTime < end, $"no {what} within {seconds} s");
                Host.Step();
            }
        }

        /// <summary>Runs while the doll looks away and stands still while it turns toward the field.</summary>
        public void PlayCarefully(float seconds)
        {
            float end = World.Time.ClockTime + seconds;
            // A second limit, counted in frames, for when game time stops and the first can never
            // be reached. For 80 s at 0.01 s a frame it allows 2 * 8000 + 2 = 16002 frames, twice
            // what an unfrozen run needs.
            int lastFrame = World.Time.FrameCount + 2 * (int)(seconds / Host.FrameTime) + 2;
            while (World.Time.ClockTime < end && !Runner.Ganador && !Runner.Muerto)
            {
                Assert.True(World.Time.FrameCount < lastFrame, $"game time stood still short of {end} s");
                // The turn toward the field already counts as watched, so the runner stands before
                // the doll faces it.
                bool watched = Doll.sentido == dolly.TurningToward || Doll.sentido == dolly.FacingField;
                // A key is pressed only when the runner's state has to change; otherwise the frame
                // is simply stepped. During the spawn no run key is sent, since it would be
                // refused.
                if (watched && Runner.Corriendo) Press(Key.Down);
                else if (!watched && !Runner.Corriendo && !Runner.Naciendo) Press(Key.Up);
                else Host.Step();
            }
        }
    }

    [Fact]
    public void Start_and_next_level_pulse_and_every_button_carries_the_press_feedback_and_the_click_hook()
    {
        var r = new Round();
        var buttons = new List<UiButton>();
        r.World.FindAll(buttons, includeInactive: true);
        // Guards the loop below, which would pass without checking anything if no buttons were
        // found.
        Assert.True(buttons.Count >= 8);
        foreach (var b in buttons)
        {
            Assert.NotNull(b.Get<PointerListener>());
            Assert.NotNull(b.Get<ButtonSound>());
            // Holds in both directions: the two named buttons must pulse and the others must not.
            Assert.Equal(b.Owner.Name is "btnStart" or "btnNext", b.Get<botonvibra>() != null);
        }

        var start = r.World.Find("btnStart")!;
        var sizes = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            r.Host.Step();
            sizes.Add(start.Placement.LocalScale.X);
        }
        // The set drops repeated values, so 30 entries from 30 frames mean that the size changed
        // on every frame.
        Assert.Equal(30, sizes.Count);
        Assert.InRange(sizes.Max(), 1f, 1.11f);
    }

    [Fact]
    public void Start_control_starts_the_level_and_hides_the_panels()
    {
        var r = new Round();
        Assert.True(r.Shown("StartPanel"));
        Assert.True(r.Shown("PanelFondo"));

        r.Press(Key.Enter);
        // Long enough for the panels to leave, yet still inside the three-second countdown, so the
        // clock shows its full time.
        r.Host.Run(1f);

        Assert.False(r.Shown("StartPanel"));
        Assert.False(r.Shown("PanelFondo"));
        Assert.Equal("01:30", r.World.Find("Tiempo")!.Get<UiText>()!.Text);
        // A squared distance of zero means the lamp is exactly green.
        Assert.Equal(0f, r.World.Find(SceneNames.TrafficLight)!.Get<Light>()!.Color.SquaredDistance(Color.Green));
        Assert.Equal("Player", r.Host.Store.GetString("Nombre"));
    }

    /// <summary>
    /// Each case leaves different timers pending from before the start, and none of them may move a
    /// runner or the clock during the new countdown.
    /// </summary>
    [Theory]
    [InlineData("at once", 3)] // the computer runners' first ready signals still pending
    [InlineData("at once", 11)]
    [InlineData("after a death", 3)] // the old countdown and its time-up still scheduled
    [InlineData("restarted mid-level", 11)] // computer runners on their way, some of them running
    public void The_round_its_clock_and_every_runner_start_at_go(string when, ulong seed)
    {
        var r = new Round(seed);
        var tiempo = r.World.Find("Tiempo")!.Get<UiText>()!;
        var runners = new List<AiRunner>();
        r.World.FindAll(runners);
        if (when == "after a death")
        {
            r.Press(Key.Enter);
            // The countdown takes 3 s, so at 3.2 s the run key is accepted; holding the run into
            // red then brings the shot.
            r.Host.Run(3.2f);
            r.Press(Key.Up);
            r.StepUntil(() => r.Shown("PanelFinal"), 20f, "the final panel after the shot");
            r.Host.Run(1f);
        }
        else if (when == "restarted mid-level")
        {
            r.Press(Key.Enter);
            // Waits until one runner is more than 10 units out, so that the restart has real
            // progress to undo.
            r.StepUntil(() => runners.Any(x => x.Corriendo && x.Placement.Position.X > RedLightField.StartX + 10f), 30f, "computer runners on their way");
            // The restart key belongs to the pause panel, so the panel has to be open first.
            r.Press(Key.P);
        }

        r.Press(when == "restarted mid-level" ? Key.R : Key.Enter);
        // Taken right after the press: the runners must already be back on their marks, within 2
        // units of the line, before the countdown begins to run.
        var starts = runners.Select(x => x.Placement.Position).ToArray();
        Assert.All(starts, p => Assert.InRange(p.X, RedLightField.StartX - 2f, RedLightField.StartX + 2f));
        Assert.Equal(RedLightField.StartX, r.Runner.Placement.Position.X, 3);

        // Through "3, 2, 1" nobody moves and the clock stands at the level's full time.
        for (int frame = 0; frame < 4 * 60 && r.Doll.Held; frame++)
        {
            Assert.Equal("01:30", tiempo.Text);
            Assert.Equal(starts, runners.Select(x => x.Placement.Position).ToArray());
            r.Host.Step();
        }
        Assert.False(r.Doll.Held, "the level started");
        Assert.Equal("GO!", r.World.Find("Cue")!.Get<UiText>()!.Text);
        Assert.Equal("01:30", tiempo.Text);
        Assert.Equal(starts, runners.Select(x => x.Placement.Position).ToArray());
        Assert.False(r.Runner.Naciendo);
        Assert.False(r.Runner.Muerto);

        // From GO the level runs as ever: the first tick 2 s later, the runners off when ready.
        r.Host.Run(2.05f);
        Assert.Equal("01:29", tiempo.Text);
        // Some 12 s after GO in all, time for at least one computer runner to get ready and move
        // more than 3 units.
        r.Host.Run(10f);
        Assert.Contains(runners, x => x.Placement.Position.X > RedLightField.StartX + 3f);
    }

    [Fact]
    public void A_careful_level_is_won_and_the_level_complete_panel_follows()
    {
        var r = new Round();
        r.Press(Key.Enter);
        // Less than the 90 s on the clock, so a level that is not won fails here and is not
        // mistaken for one that ran out of time.
        r.PlayCarefully(80f);

        Assert.True(r.Runner.Ganador, "the runner should cross the line");
        Assert.False(r.Runner.Muerto);
        Assert.True(r.Runner.Placement.Position.X > RedLightField.FinishX);
        Assert.Equal(2, r.Doll.Nivel);
        Assert.InRange(r.Doll.Puntos, 30, 89);
        // The panel follows the win after a delay, so it is looked for only now.
        r.Host.Run(4.6f);
        Assert.True(r.Shown("PanelNivel"));
        Assert.Equal("2", r.World.Find("txtNivelUp")!.Get<UiText>()!.Text);

        // The next level starts from its panel and is faster from the first command.
        r.Press(Key.Enter);
        // Past the new level's countdown, when its panel has gone and the doll's new pace is in
        // force.
        r.Host.Run(3.2f);
        Assert.False(r.Shown("PanelNivel"));
        Assert.Equal(9f, r.Doll.Repeticion);
    }

    [Fact]
    public void Running_through_red_gets_the_runner_shot_and_the_final_panel()
    {
        var r = new Round();
        r.Press(Key.Enter);
        r.Host.Run(3.2f);
        r.Press(Key.Up);
        // Red comes 11 s after Enter and this ends at about 12.2 s, which leaves a good second for
        // the shots and the fall.
        r.Host.Run(9f); // the light goes red 8 s after GO

        Assert.True(r.Runner.Muerto);
        Assert.True(r.Host.Audio.Count("gunshot") >= 4);
        Assert.Same(r.Runner.sangre, r.Runner.mat.MainTexture);
        // Being shot leaves the level where it was.
        Assert.Equal(1, r.Doll.Nivel);
        r.Host.Run(5.5f);
        Assert.True(r.Shown("PanelFinal"));
        Assert.True(r.Shown("PanelFondo"));
        // The panels share this value across the world; it must read 0 once the final panel has
        // come in.
        Assert.Equal(0, r.World.Shared<CPanelShared>().uiAnimation);
    }

    [Theory]
    [InlineData(true, EndReason.ShotText)] // runs into the red light
    [InlineData(false, EndReason.OutOfTimeText)] // stands at the start until the clock runs out
    public void The_final_panel_says_why_the_runner_is_out(bool run, string reason)
    {
        var r = new Round();
        var text = r.World.FindIncludingInactive("Reason")!.Get<UiText>()!;
        r.Press(Key.Enter);
        r.Host.Run(3.2f);
        if (run) r.Press(Key.Up);
        // The limit has to outlast the slower case, in which the whole 90 s clock runs down before
        // the runner falls.
        r.Host.StepUntilOrFail(() => r.Runner.Muerto, 100f, "the runner's fall");
        r.Host.Run(5.5f);
        Assert.True(r.Shown("PanelFinal"));
        Assert.Equal(reason, text.Text);

        // Another level clears it.
        r.Press(Key.Enter);
        // The text is checked one frame after the press, once the new level has had a step to
        // clear it.
        r.Host.Step();
        Assert.Equal("", text.Text);
    }

    [Fact]
    public void Run_and_stop_leave_the_screen_while_the_doll_shoots_and_come_back_after()
    {
        var r = new Round();
        // The references are taken while the buttons are on screen, so the later checks need no
        // search for hidden objects.
        var buttons = new[] { r.World.Find("btnPara")!, r.World.Find("btnCorre")! };
        var tele = r.World.Find("Teleobjetivo")!.Get<Camera>()!;
        r.Press(Key.Enter);
        r.Host.Run(3.2f);
        r.Press(Key.Up);
        r.Host.StepUntilOrFail(() => tele.Enabled, 20f, "the telephoto view");
        // One more frame after the camera switches, so the buttons have had a chance to follow it;
        // the same is done on the way back.
        r.Host.Step();
        // Looks at the parents as well, so hiding the buttons through a container counts too.
        Assert.All(buttons, b => Assert.False(b.ActiveInHierarchy));
        r.Host.StepUntilOrFail(() => !tele.Enabled, 5f, "the main view back");
        r.Host.Step();
        Assert.All(buttons, b => Assert.True(b.ActiveInHierarchy));
    }

    [Fact]
    public void Computer_runners_run_under_green_and_some_are_caught_under_red()
    {
        var r = new Round(seed: 11);
        r.Press(Key.Enter);
        // Covers the countdown, the first green and the first red, which begins about 11 s in.
        r.Host.Run(30f);
        var runners = new List<AiRunner>();
        r.World.FindAll(runners);
        // Five kinds of runner with one full squad each; the next check makes sure that the total
        // does not come from fewer kinds.
        Assert.Equal(5 * RedLightScene.SquadSize, runners.Count);
        Assert.Equal(5, runners.Select(x => x.GetType()).Distinct().Count());
        // Every squad got off the start line, and at least one was caught.
        foreach (var squad in runners.GroupBy(x => x.GetType()))
            Assert.Contains(squad, x => x.Placement.Position.X > RedLightField.StartX + 3f);
        Assert.Contains(runners, x => x.Muerto);
        // A squad moves as one: its runners share the member's running flag.
        foreach (var squad in runners.GroupBy(x => x.GetType()))
            Assert.Single(squad.Select(x => x.Corriendo).Distinct());
    }

    [Fact]
    public void Pause_freezes_the_round_until_resumed_and_restores_the_time_scale()
    {
        var r = new Round();
        r.Press(Key.Enter);
        r.Host.Run(1f);
        r.World.Time.Freeze(FreezeReason.AdCover); // a freeze the pause must leave in place
        var runners = new List<AiRunner>();
        r.World.FindAll(runners);

        r.Press(Key.P);
        Assert.True(r.World.Paused);
        Assert.True(r.Shown("PausePanel"));
        Assert.True(r.Host.Audio.Paused);
        // The pause comes about 1 s into the countdown. Positions and the number of sounds are
        // noted after it opens, so the panel's own sound is not held against it.
        var before = runners.Select(x => x.Placement.Position).ToArray();
        int sounds = r.Host.Audio.Played.Count;

        // Twenty seconds under the panel: the runner never gets ready, no timer fires (countdown,
        // doll's turn), nobody moves, and the HUD's run key is not taken.
        for (int i = 0; i < 20; i++)
        {
            r.Press(Key.Up);
            r.Host.Run(1f);
        }
        Assert.True(r.Runner.Naciendo);
        Assert.False(r.Runner.Corriendo);
        Assert.Equal("01:30", r.World.Find("Tiempo")!.Get<UiText>()!.Text);
        Assert.Equal(dolly.AtRest, r.Doll.sentido);
        Assert.Equal(before, runners.Select(x => x.Placement.Position).ToArray());
        Assert.Equal(sounds, r.Host.Audio.Played.Count);

        r.Press(Key.Escape); // the Resume button's key
        Assert.False(r.World.Paused);
        Assert.False(r.Shown("PausePanel"));
        Assert.False(r.Host.Audio.Paused);
        // The scale is still 0 because the other freeze holds: resuming lifts only the pause's own
        // reason.
        Assert.Equal((0f, true), (r.World.Time.TimeScale, r.World.Time.FrozenBy(FreezeReason.AdCover)));
        r.World.Time.Thaw(FreezeReason.AdCover);
        // About 1 s was played before the pause, so this reaches 5.5 s of level time, just past
        // the first tick at 5 s.
        r.Host.Run(4.5f); // GO 3 s after the start, the first tick 2 s later
        Assert.False(r.Runner.Naciendo);
        Assert.NotEqual("01:30", r.World.Find("Tiempo")!.Get<UiText>()!.Text);
    }

    [Fact]
    public void A_host_pause_request_opens_the_panel_and_its_controls_restart_or_leave()
    {
        var r = new Round();
        r.Press(Key.Enter);
        // Far enough for the clock to have ticked, so the full time seen after the restart proves
        // a reset.
        r.Host.Run(12f);
        Assert.NotEqual("01:30", r.World.Find("Tiempo")!.Get<UiText>()!.Text);

        r.World.AskPause(); // the window lost the focus
        // The request is carried out during a frame, not at the moment it is made.
        r.Host.Step();
        Assert.True(r.World.Paused);
        Assert.True(r.Shown("PausePanel"));

        r.Press(Key.R); // restart the level: the panel goes, the level starts over
        Assert.False(r.World.Paused);
        Assert.False(r.Shown("PausePanel"));
        Assert.Equal("01:30", r.World.Find("Tiempo")!.Get<UiText>()!.Text);
        Assert.True(r.Runner.Naciendo);

        r.Press(Key.P);
        r.Press(Key.S); // settings over the pause: Esc closes them, not the pause
        Assert.True(r.Shown(SettingsPanel.PanelName));
        r.Press(Key.Escape);
        Assert.False(r.Shown(SettingsPanel.PanelName));
        // Escape also resumes from the pause, so the world still being paused shows that the
        // settings took the key first.
        Assert.True(r.World.Paused);

        r.Press(Key.B); // menu: the next scene is not frozen
        r.Host.Step();
        Assert.Equal(GameScenes.Menu, r.World.SceneName);
        Assert.False(r.World.Paused);
        // The pause's freeze must not follow the player out of the scene; otherwise the menu would
        // stand still.
        Assert.Equal(1f, r.World.Time.TimeScale);
    }

    [Fact]
    public void Esc_typed_into_the_name_field_does_not_pause()
    {
        var r = new Round();
        r.World.Find("iNombre")!.Get<UiInputField>()!.Focus();
        // A real keystroke yields both a character and a key press, so both are sent: the letter
        // must reach the field while the pause shortcut stays quiet.
        r.World.Input.Type("p");
        r.Press(Key.P);
        r.Press(Key.Escape); // leaves the field
        r.Host.Step();
        Assert.False(r.World.Paused);
        // Only the last letter is compared, and without regard to case, so the field may change
        // the capitals.
        Assert.EndsWith("p", r.World.Find("iNombre")!.Get<UiInputField>()!.Text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_win_celebrates_and_keeps_the_best_score_only_when_beaten()
    {
        var r = new Round();
        r.Press(Key.Enter);
        r.PlayCarefully(80f);
        Assert.True(r.Runner.Ganador);
        // One frame for the round's feedback to notice the win, play the cheer and store the
        // score.
        r.Host.Step();
        var feedback = r.World.Find("Round")!.Get<RoundFeedback>()!;
        Assert.Equal(1, r.Host.Audio.Count("cheer"));
        Assert.Contains(r.World.Objects, o => o.Name == "Confetti(Clone)");
        Assert.True(feedback.BeatBest);
        Assert.Equal(r.Doll.Puntos, r.Host.Store.GetInt(RoundFeedback.BestKey));
        r.Host.Run(4.6f);
        Assert.True(r.World.Find("NewBest") != null, "the level-complete panel says New best");
        Assert.Equal($"Best: {r.Doll.Puntos}", r.World.FindIncludingInactive("PanelNivel")!.FindChild("Box")!.FindChild("Best")!.Get<UiText>()!.Text);

        // A stored best above what this round makes is left alone, and no "New best" shows.
        var again = new Round();
        // The first Round here only supplies a store to write to. The second is built on the same
        // services, so it finds 5000 already saved while its scene loads.
        again.Host.Store.SetInt(RoundFeedback.BestKey, 5000);
        again = new Round(services: again.Host.Services);
        again.Press(Key.Enter);
        again.PlayCarefully(80f);
        again.Host.Run(4.6f);
        var fb = again.World.Find("Round")!.Get<RoundFeedback>()!;
        Assert.True(again.Runner.Ganador);
        Assert.False(fb.BeatBest);
        Assert.Equal(5000, again.Host.Store.GetInt(RoundFeedback.BestKey));
        Assert.Null(again.World.Find("NewBest"));
        // The start panel is hidden by now, so it is searched for among inactive objects; its line
        // shows the best score that was stored.
        Assert.Equal("Best: 5000", again.World.FindIncludingInactive("StartPanel")!.FindChild("Box")!.FindChild("Best")!.Get<UiText>()!.Text);
    }

    [Fact]
    public void The_get_ready_cue_counts_down_and_an_early_press_shows_not_yet_without_a_click()
    {
        var r = new Round();
        var cue = r.World.Find("Cue")!.Get<UiText>()!;
        var notYet = r.World.Find("NotYet")!.Get<UiText>()!;
        Assert.Equal("", cue.Text);
        Assert.False(r.World.Find("PointsBack")!.Get<UiImage>()!.Visible);

        r.Press(Key.Enter);
        Assert.Equal("3", cue.Text);
        // Counted after Enter, whose own click would otherwise blur the check that the early run
        // press makes none.
        int clicks = r.Host.Audio.Count("click");
        r.Press(Key.Up);
        Assert.Equal("Not yet!", notYet.Text);
        Assert.Equal(clicks, r.Host.Audio.Count("click"));
        Assert.False(r.Runner.Corriendo);
        // The times add up to 1.2, 2.2, 3.2 and 4.2 s after the start, each a little past a whole
        // second, where the cue changes.
        r.Host.Run(1.2f);
        Assert.Equal("2", cue.Text);
        Assert.Equal("", notYet.Text);
        r.Host.Run(1f);
        Assert.Equal("1", cue.Text);
        r.Host.Run(1f);
        Assert.Equal("GO!", cue.Text);
        r.Host.Run(1f);
        Assert.Equal("", cue.Text);
        // This is a separate text from the cue: it still reads GO after the cue has gone blank.
        Assert.Equal("GO", r.World.Find("Word")!.Get<UiText>()!.Text);
    }
}
