/*
 * Checks the player's runner on its own: spawn delay, running and stopping, finish line,
 * obstacles, stored name and death. Many tests begin with ReadyScene, which starts a level and
 * waits until the runner accepts its buttons; they then call the button methods or Muere directly,
 * step the host and compare flags, position, clips and sounds. Each test builds its own fixture,
 * and the name tests hand a store from one fixture to the next to act out a second launch.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.RedLight;
using Xunit;

namespace Brunela.Game.Tests.RedLight;

public class RunnerTests
{
    /// <summary>
    /// Seconds from StartLevel until the runner obeys its buttons.
    /// </summary>
    private const float Ready = 3f;

    /// <summary>
    /// Returns a scene whose spawn wait is over. The assertion keeps a changed delay from showing
    /// up later as a button that seems dead.
    /// </summary>
    private static RedLightFixture ReadyScene(RedLightSetup? setup = null)
    {
        var s = new RedLightFixture(setup);
        float t0 = s.StartLevel();
        s.Host.RunTo(t0 + Ready + 0.011f);
        Assert.False(s.Runner.Naciendo);
        return s;
    }

    /// <summary>
    /// Filtered by source because the doll carries a clip named "click" too, and its plays must not
    /// be counted as the runner's.
    /// </summary>
    private static int RunnerClicks(RedLightFixture s) =>
        s.Host.Audio.Played.Count(p => p.Clip == "click" && p.Source == "jugador");

    [Fact]
    public void Buttons_do_nothing_while_the_runner_spawns()
    {
        var s = new RedLightFixture();
        float t0 = s.StartLevel();
        var start = s.Runner.Owner.Position;

        // One second into a three-second spawn, well clear of either end.
        s.Host.RunTo(t0 + 1f);
        s.Runner.btnCorre();
        s.Host.Run(0.5f);
        s.Runner.btnPara();

        Assert.Equal(0, RunnerClicks(s));
        Assert.False(s.Runner.Corriendo);
        Assert.Equal(start, s.Runner.Owner.Position);

        s.Host.RunTo(t0 + Ready + 0.011f);
        Assert.Equal(1, s.Host.Audio.Count("listo"));
        // The same press that was ignored above now clicks and runs, so it was the spawn state
        // that blocked it.
        s.Runner.btnCorre();
        Assert.Equal(1, RunnerClicks(s));
        Assert.True(s.Runner.Corriendo);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void Runner_covers_eight_times_vel_units_per_second_and_stop_freezes_it(float vel)
    {
        var s = ReadyScene(new RedLightSetup { Vel = vel });
        var start = s.Runner.Owner.Position;

        s.Runner.btnCorre();
        s.Host.Run(1f);
        var moved = s.Runner.Owner.Position - start;

        // The upper bound leaves room for one extra frame: at vel 1, a 0.01 s frame adds 0.08 to
        // 8, within the limit of 8.088.
        Assert.InRange(moved.X, 8f * vel - 0.001f, 8f * vel * 1.011f);
        Assert.Equal(0f, moved.Y); // aimed at the marker at its own height, not the marker's
        Assert.True(s.RunnerAnim.IsPlaying("run_00"));
        Assert.All(s.RunnerAnim.States, st => Assert.Equal(vel, st.Speed));

        s.Runner.btnPara();
        var stopped = s.Runner.Owner.Position;
        s.Host.Run(0.5f);
        Assert.Equal(stopped, s.Runner.Owner.Position);
        // Stopping slows the clips almost to a standstill instead of ending them, which is why
        // run_00 can simply carry on at the next press.
        Assert.All(s.RunnerAnim.States, st => Assert.Equal(0.0001f, st.Speed));

        s.Runner.btnCorre();
        Assert.All(s.RunnerAnim.States, st => Assert.Equal(vel, st.Speed));
        Assert.True(s.RunnerAnim.IsPlaying("run_00"));
    }

    // The runner is turned to face along z after it is aimed, so it heads for destino + (0, 0, 1)
    // and stops on that point without coming near destino itself: with the marker at x = 18 it
    // comes to rest exactly on the line.
    [Theory]
    [InlineData(RedLightField.FinishX, false)]
    [InlineData(RedLightField.FinishX + 0.5f, true)]
    public void Finish_needs_x_strictly_beyond_the_finish_line(float lineX, bool wins)
    {
        // The marker's z of -1 cancels the one unit of z the facing adds, so the end point is
        // (lineX, 0, 0) and the path runs straight along x.
        var s = ReadyScene(new RedLightSetup { RunnerStart = new Vector3(RedLightField.FinishX - 1f, 0f, 0f), Marker = new Vector3(lineX, 0f, -1f) });
        // Must come before the press, since the facing decides where the run ends.
        s.Runner.Owner.Placement.LocalRotation = Quaternion.Identity;
        // Switched off first, so finding it active afterwards proves that the win turned it on.
        s.Cartel.SetActive(false);

        s.Runner.btnCorre();
        // About 8 units' worth of time for a path of 1 or 1.5, so the runner has settled by the
        // checks.
        s.Host.Run(1f);

        Assert.Equal(wins, s.Runner.Ganador);
        Assert.Equal(wins ? 2 : 1, s.Doll.Nivel);
        Assert.Equal(wins, s.Cartel.ActiveSelf);
        Assert.Equal(wins, s.RunnerAnim.IsPlaying("jump_11"));
        Assert.Equal(!wins, s.Runner.Corriendo);
        if (!wins)
        {
            Assert.Equal(RedLightField.FinishX, s.Runner.Owner.Position.X); // standing on the line, still "running" at its end point
            return;
        }
        s.Runner.btnCorre(); // buttons are off once finished
        Assert.False(s.Runner.Corriendo);
    }

    [Fact]
    public void Runner_crossing_the_line_wins_the_level_for_the_doll()
    {
        var s = ReadyScene(new RedLightSetup { RunnerStart = Vector3.Zero });
        float t = s.Now;
        s.Runner.btnCorre();

        float won = s.Host.StepUntilOrFail(() => s.Runner.Ganador, 4f, "the runner to finish");

        // Starting from x = 0, the time is the line's x over the speed: 18 / 8 = 2.25 s, give or
        // take one frame.
        Assert.InRange(won - t, RedLightField.FinishX / jugador.UnitsPerSecond - 0.011f, RedLightField.FinishX / jugador.UnitsPerSecond + 0.011f);
        Assert.True(s.Runner.Owner.Position.X > RedLightField.FinishX);
        Assert.Equal(2, s.Doll.Nivel);
        Assert.True(s.Doll.Final);
        Assert.Equal(1, s.Host.Audio.Count("ganador"));
    }

    [Fact]
    public void Reaching_the_marker_first_stops_the_runner_and_a_later_run_heads_for_the_origin()
    {
        var s = ReadyScene(new RedLightSetup { RunnerStart = Vector3.Zero, Marker = new Vector3(10f, 0f, 0f) });
        s.Runner.btnCorre();
        // Enough for 16 units, so the marker at 10 is reached with time to spare; the finish at 18
        // lies beyond it.
        s.Host.Run(2f);

        Assert.False(s.Runner.Corriendo);
        Assert.False(s.Runner.Ganador);
        Assert.InRange(s.Runner.Owner.Position.X, 9.8f, 10f);
        Assert.True(s.RunnerAnim.IsPlaying("idle_00"));
        // Arriving clears the destination to zero, which is why the next run goes back to the
        // origin.
        Assert.Equal(Vector3.Zero, s.Runner.destino);

        // Not the first press since the respawn: the idle clip keeps playing, at the running speed.
        s.Runner.btnCorre();
        s.Host.Run(2f);
        Assert.True(s.RunnerAnim.IsPlaying("idle_00"));
        Assert.False(s.RunnerAnim.IsPlaying("run_00"));
        Assert.Equal(1f, s.RunnerAnim["idle_00"]!.Speed);
        var p = s.Runner.Owner.Position;
        Assert.Equal(1f, p.X, 3); // origin plus one unit along its facing (+x)
        // The end point lies one unit from destino, too far to count as arriving, so the running
        // flag stays on.
        Assert.True(s.Runner.Corriendo);
    }

    [Theory]
    [InlineData(SceneNames.BarrierTag, true)]
    [InlineData("arbol", false)]
    public void Touching_a_barrier_stops_the_runner_other_bodies_only_log(string tag, bool stops)
    {
        var s = ReadyScene();
        // Straight ahead on the runner's path along x.
        s.AddObstacle(tag, s.Runner.Owner.Position + new Vector3(3f, 0f, 0f));
        s.Runner.btnCorre();
        s.Host.Run(1f);

        // The touch is logged for both tags, so the case that keeps running did meet the obstacle
        // and did not just miss it.
        Assert.True(s.Host.Log.Contains(tag));
        Assert.Equal(!stops, s.Runner.Corriendo);
        Assert.Equal(stops, s.RunnerAnim.IsPlaying("idle_10"));
        float x = s.Runner.Owner.Position.X - s.Runner.origen.X;
        // Contact comes near 2.35 units; without a stop, one second covers the full 8.
        if (stops) Assert.InRange(x, 2f, 3f);
        else Assert.InRange(x, 7.9f, 8.1f);
    }

    [Theory]
    [InlineData("Ana")]
    [InlineData("")]
    public void Name_is_stored_on_respawn_and_shown_next_launch(string name)
    {
        var first = new RedLightFixture(new RedLightSetup { NameText = name });
        Assert.Equal("Player", first.NameSign.Text); // no stored name yet: the scene's text stays

        first.StartLevel();
        // The "missing" default tells an empty name that was stored from one that was never
        // written.
        Assert.Equal(name, first.Host.Store.GetString(jugador.NameKey, "missing"));
        // Setting the value is not enough; the store must also have been saved.
        Assert.True(first.Host.Store.SaveCount >= 1);
        Assert.Equal(name, first.NameSign.Text);

        // Only the store is carried over, as when the game is launched again on the same machine.
        var services = Services.InMemory();
        services.Store = first.Host.Store;
        // "typed" stands in the field beforehand, so the checks prove that the stored name
        // replaces it.
        var next = new RedLightFixture(new RedLightSetup { NameText = "typed", Services = services });
        Assert.Equal(name, next.NameSign.Text);
        Assert.Equal(name, next.NameField.Text);
    }

    [Fact]
    public void A_stored_name_beyond_what_the_field_takes_is_cut_at_load()
    {
        var services = Services.InMemory();
        // Three letters, 40,000 combining accents, a text-direction control and a tail of x: few
        // visible characters but a very long string.
        services.Store.SetString(jugador.NameKey, "Ana" + new string('\u0301', 40_000) + "\u202E" + new string('x', 100));
        var s = new RedLightFixture(new RedLightSetup { Services = services });

        string name = s.NameField.Text;
        Assert.Equal(name, s.NameSign.Text);
        Assert.StartsWith("An\u00E1", name, StringComparison.Ordinal);
        // The cut is measured in runes, two for each character the field allows, so piled-up
        // accents cannot get round the limit. The first accent has merged with its letter and
        // counts as one rune with it.
        Assert.Equal(s.NameField.CharacterLimit * 2, name.EnumerateRunes().Count());
        Assert.DoesNotContain('\u202E', name);

        s.StartLevel(); // the cut name is what is stored next
        Assert.Equal(name, services.Store.GetString(jugador.NameKey));
    }

    [Fact]
    public void Death_leaves_blood_until_the_respawn()
    {
        var s = ReadyScene();
        s.Runner.btnCorre();
        s.Host.Run(0.5f);

        // Called directly, so the doll's aim and timing play no part here.
        s.Runner.Muere();
        float died = s.Now;
        Assert.True(s.Runner.Muerto);
        Assert.False(s.Runner.Corriendo);
        Assert.False(s.Cartel.ActiveSelf);
        Assert.Same(s.Blood, s.BodyMat.MainTexture);
        Assert.Equal(1, s.Host.Audio.Count("muere"));
        // Either fall clip is accepted, so the test does not hang on which one the runner picks.
        Assert.True(s.RunnerAnim.IsPlaying("down_20_p") || s.RunnerAnim.IsPlaying("down_22"));
        Assert.All(s.RunnerAnim.States, st => Assert.Equal(0.3f, st.Speed));
        var burst = s.World.Find("ExpSangre(Clone)");
        Assert.NotNull(burst);
        Assert.Equal(s.Runner.Owner.Position, burst.Position);

        s.Runner.btnCorre(); // dead runners ignore the buttons
        Assert.False(s.Runner.Corriendo);
        // The burst is gone 4 s after the death, but the blood on the material outlasts it: only
        // the respawn below puts the normal texture back.
        s.Host.RunTo(died + 4f + 0.011f);
        Assert.True(burst.IsDestroyed);
        Assert.Same(s.Blood, s.BodyMat.MainTexture);

        s.Runner.ReiniciaJugador();
        Assert.Same(s.Normal, s.BodyMat.MainTexture);
        Assert.False(s.Runner.Muerto);
        Assert.True(s.Runner.Naciendo);
        Assert.True(s.Cartel.ActiveSelf);
        Assert.Equal(s.Runner.origen, s.Runner.Owner.Position);
    }
}
