/*
 * Drives the red-light scene through key presses on a headless host, then checks the panels, texts
 * and state that the player would meet. Each test builds its own Round, which loads the scene and
 * finds the doll and the runner, so no state passes between tests. Enter starts a level from its
 * panel, Up sets the runner going and Down halts it. Outcomes are read only after enough game time
 * has been stepped for the delayed panels to appear.
 */
using Brunela.Engine;
using Brunela.Game.RedLight;
using Brunela.Game.Scenes;
using Brunela.Game.Scenes.RedLight;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.Scenes;

/// <summary>Plays the authored red-light scene headless, through its own controls.</summary>
public class RedLightSceneTests
{
    private sealed class Round
    {
        /// <summary>
        /// The order matters: scenes are registered before the host gets the registry, and the
        /// scene is loaded and stepped before its objects are looked up by name.
        /// </summary>
        public Round(ulong seed = 3)
        {
            var scenes = new SceneRegistry();
            GameScenes.Register(scenes);
            Host = new HeadlessHost(seed: seed, scenes: scenes);
            Host.Load(GameScenes.RedLight);
            Host.Steps(2);
            Doll = World.Find("Dolly")!.Get<dolly>()!;
            Runner = World.Find("jugador")!.Get<jugador>()!;
        }

        public HeadlessHost Host { get; }
        public World World => Host.World;
        public dolly Doll { get; }
        public jugador Runner { get; }
        /// <summary>
        /// Hidden panels are inactive, so the lookup has to include them; ActiveSelf reads the
        /// panel's own switch, not that of its parents.
        /// </summary>
        public bool Shown(string panel) => World.FindIncludingInactive(panel)!.ActiveSelf;

        /// <summary>Presses a key for one frame (the host releases it the frame after).</summary>
        public void Press(Key key) => Host.PressKey(key);

        /// <summary>Runs while the doll looks away and stands still while it turns toward the field.</summary>
        public void PlayCarefully(float seconds)
        {
            // The limit is in game time, and the loop ends sooner once the runner wins or dies.
            float end = World.Time.ClockTime + seconds;
            while (World.Time.ClockTime < end && !Runner.Ganador && !Runner.Muerto)
            {
                // Turning already counts as watched, so a running runner gets Down before the doll
                // faces the field. On the next pass Corriendo is false and the loop merely steps
                // until the doll looks away. Up is held back while Naciendo is set.
                bool watched = Doll.sentido == dolly.TurningToward || Doll.sentido == dolly.FacingField;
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
        // Buttons on panels still hidden at the start must be checked too.
        r.World.FindAll(buttons, includeInactive: true);
        Assert.True(buttons.Count >= 8);
        foreach (var b in buttons)
        {
            Assert.NotNull(b.Get<PointerListener>());
            Assert.NotNull(b.Get<ButtonSound>());
            // Checks both ways: these two buttons must have the pulse and no other button may.
            Assert.Equal(b.Owner.Name is "btnStart" or "btnNext", b.Get<botonvibra>() != null);
        }

        var start = r.World.Find("btnStart")!;
        var sizes = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            r.Host.Step();
            sizes.Add(start.Placement.LocalScale.X);
        }
        // Thirty frames must give thirty different widths, so a pulse that pauses or repeats a
        // value fails.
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
        r.Host.Run(1f);

        Assert.False(r.Shown("StartPanel"));
        Assert.False(r.Shown("PanelFondo"));
        Assert.Equal("01:30", r.World.Find("Tiempo")!.Get<UiText>()!.Text);
        // A squared distance of zero means exactly green, with no tolerance.
        Assert.Equal(0f, r.World.Find("Spot Light")!.Get<Light>()!.Color.SquaredDistance(Color.Green));
        Assert.Equal("Player", r.Host.Store.GetString("Nombre"));
    }

    [Fact]
    public void A_careful_level_is_won_and_the_level_complete_panel_follows()
    {
        var r = new Round();
        r.Press(Key.Enter);
        r.PlayCarefully(80f);

        Assert.True(r.Runner.Ganador, "the runner should cross the line");
        Assert.False(r.Runner.Muerto);
        Assert.True(r.Runner.Placement.Position.X > RedLightField.FinishX);
        Assert.Equal(2, r.Doll.Nivel);
        Assert.InRange(r.Doll.Puntos, 30, 89);
        // Counted from the win, because PlayCarefully returns as soon as Ganador is set.
        r.Host.Run(4.6f);
        Assert.True(r.Shown("PanelNivel"));
        Assert.Equal("2", r.World.Find("txtNivelUp")!.Get<UiText>()!.Text);

        // The next level starts from its panel and is faster from the first command.
        r.Press(Key.Enter);
        r.Host.Run(1f);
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
        // No Down is sent, so the runner keeps going when the doll turns.
        r.Host.Run(8f);

        Assert.True(r.Runner.Muerto);
        Assert.True(r.Host.Audio.Count("gunshot") >= 4);
        Assert.Same(r.Runner.sangre, r.Runner.mat.MainTexture);
        Assert.Equal(1, r.Doll.Nivel);
        r.Host.Run(5.5f);
        Assert.True(r.Shown("PanelFinal"));
        Assert.True(r.Shown("PanelFondo"));
        Assert.Equal(0, r.World.Shared<CPanelShared>().uiAnimation);
    }

    [Fact]
    public void Computer_runners_run_under_green_and_some_are_caught_under_red()
    {
        var r = new Round(seed: 11);
        r.Press(Key.Enter);
        r.Host.Run(30f);
        var runners = new List<AiRunner>();
        r.World.FindAll(runners);
        Assert.Equal(5, runners.Count);
        // Five distinct types among five runners means that no class appears twice.
        Assert.Equal(5, runners.Select(x => x.GetType()).Distinct().Count());
        // Every one of them got off the start line, and at least one was caught.
        Assert.All(runners, x => Assert.True(x.Placement.Position.X > RedLightField.StartX + 3f, x.GetType().Name));
        Assert.Contains(runners, x => x.Muerto);
    }
}
