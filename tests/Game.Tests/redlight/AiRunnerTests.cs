/*
 * Checks how the computer runner classes start, run, get caught, die, win and are re-armed, with
 * the differences between classes held in one table. Most theories take a class name, look up its
 * Expect row and drive a fresh AiField under a chosen lamp colour. Random outcomes are pinned by
 * searching for a seed whose first draws have the wanted values and reseeding the world just
 * before the frame that uses them. That makes the order of draws inside a frame part of what is
 * tested: an added or moved draw in a runner breaks these tests.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.RedLight;
using Xunit;

namespace Brunela.Game.Tests.RedLight;

public class AiRunnerTests
{
    /// <summary>What each runner class is expected to do differently.</summary>
    public sealed record Expect(
        string Member,
        int StopAbove,
        bool ShotEveryFrame,
        float? DeathSpeed,
        bool AlwaysDown20,
        int LongestReadyDelay,
        bool RearmSetsNotReady,
        bool RearmMovesHome,
        bool ReadySound);

    /// <summary>
    /// StopAbove is the highest draw that keeps a runner going: with 972, a draw of 972 runs on and
    /// 973 stops. A null DeathSpeed means that death leaves the clip speeds as they were.
    /// LongestReadyDelay is in whole seconds and counts from a shortest delay of 2.
    /// </summary>
    private static readonly Expect[] Table =
    [
        new("jugadorIA", 972, false, 0.4f, false, 6, true, false, false),
        new("jugadorIA01", 950, true, null, true, 6, true, true, true),
        new("jugadorIA64", 970, false, 0.5f, false, 3, false, false, false),
        new("jugadorIA65", 970, false, 0.5f, false, 3, false, false, false),
        new("jugadorIA128", 950, false, 0.3f, false, 3, false, false, false),
    ];

    /// <summary>
    /// Single throws when a name is missing or listed twice, so a broken table fails loudly.
    /// </summary>
    private static Expect Of(string member) => Table.Single(e => e.Member == member);

    public static TheoryData<string> Members => new(Table.Select(e => e.Member));

    /// <summary>
    /// Pairs each class with both sides of its stop threshold: false for the threshold itself, true
    /// for one above it.
    /// </summary>
    public static TheoryData<string, bool> StopBoundaries
    {
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (var e in Table)
            {
                data.Add(e.Member, false);
                data.Add(e.Member, true);
            }
            return data;
        }
    }

    /// <summary>
    /// Both lists are sorted because dictionary order and table order need not agree. A class added
    /// to the fixture without a row here fails this test.
    /// </summary>
    [Fact]
    public void The_table_covers_every_runner_class() =>
        Assert.Equal(AiField.MemberNames.Order(), Table.Select(e => e.Member).Order());

    [Theory]
    [MemberData(nameof(Members))]
    public void Running_runner_is_caught_on_the_first_watched_frame_and_dies_after_its_delay(string member)
    {
        var e = Of(member);
        var f = new AiField(seed: 11);
        var r = f.Add(member, -40f);

        // Idle under red: never caught and never starts.
        f.WaitUntilReady();
        Assert.Equal(-40f, r.X);
        Assert.Equal(0, f.Count(r, AiField.Shot));
        Assert.False(r.Ai.Corriendo);

        // Under green it starts on its own, runs at vel × 8 and does not stop by itself.
        f.LampColor = Color.Green;
        // The start is drawn at random each frame, so the test waits for it and fails if 10 s pass
        // without one.
        f.Host.StepUntilOrFail(() => r.Ai.Corriendo, 10f);
        Assert.Equal("run_00", r.Playing);
        Assert.InRange(r.Ai.vel, 1f, 2f);
        Assert.All(r.Speeds, s => Assert.Equal(r.Ai.vel, s));
        float before = r.X;
        f.Step();
        // One frame at 60 frames per second moves the runner vel × 8 / 60: a vel of 1.5 gives 0.2
        // units. The comparison is to three decimals.
        Assert.Equal(r.Ai.vel * 8f / 60f, r.X - before, 3);
        f.Steps(30);
        Assert.True(r.Ai.Corriendo);

        f.LampColor = Color.Red;
        f.Step();
        float caughtAt = f.Now;
        Assert.Equal(1, f.Count(r, AiField.Shot));
        // 1.5 s outlasts the longest catch delay of 0.8 s, so the death is over when the sounds
        // are read.
        f.Run(1.5f);

        // One cry is expected even from the class that is caught again on each frame, since a
        // death that comes due while the runner is already dead does nothing.
        var cry = Assert.Single(f.Sounds(r, AiField.Cry));
        float delay = cry.Time - caughtAt;
        if (e.ShotEveryFrame)
        {
            // A delay ends on the first frame at or after its due time, so it may run up to one
            // frame long; 1e-4 absorbs float rounding.
            Assert.InRange(delay, 0.2f - 1e-4f, 0.2f + 1f / 60f + 1e-4f);
            var shots = f.Sounds(r, AiField.Shot).ToList();
            Assert.True(shots.Count > 1, "the gunshot repeats every frame until the death");
            Assert.All(shots, s => Assert.True(s.Time <= cry.Time + 1e-4f));
        }
        else
        {
            Assert.InRange(delay, 0.1f - 1e-4f, 0.8f + 1f / 60f + 1e-4f);
            Assert.Equal(1, f.Count(r, AiField.Shot));
        }
        Assert.True(r.Ai.Muerto);
        Assert.False(r.Ai.Corriendo);
        Assert.Same(r.Blood, r.Mat.MainTexture);

        // Further catches, forced: every delay within the class's range, and the range is used.
        var delays = new List<float>();
        // The lamp is still red from above, so setting the flag is enough to be caught on the next
        // frame. Re-arming comes first because it clears both the dead and the running flag.
        for (int i = 0; i < 30; i++)
        {
            r.Ai.ReiniciaJugador();
            r.Ai.Corriendo = true;
            f.Step();
            float shotAt = f.Now;
            f.Host.StepUntilOrFail(() => r.Ai.Muerto, 1f);
            // Cries from earlier rounds stay in the record, so Last picks the one that belongs to
            // this round.
            delays.Add(f.Sounds(r, AiField.Cry).Last().Time - shotAt);
            f.Run(0.5f); // let the deaths still scheduled by repeated catches pass
        }
        float lo = e.ShotEveryFrame ? 0.2f : 0.1f, hi = e.ShotEveryFrame ? 0.2f : 0.8f;
        Assert.All(delays, d => Assert.InRange(d, lo - 1e-4f, hi + 1f / 60f + 1e-4f));
        if (!e.ShotEveryFrame) Assert.True(delays.Min() < 0.25f && delays.Max() > 0.65f, "delays spread over [0.1, 0.8]");
    }
    [Theory]
    [MemberData(nameof(StopBoundaries))]
    public void Red_light_stop_needs_a_draw_above_the_class_threshold(string member, bool drawAbove)
    {
        var e = Of(member);
        // The watched frame's draws, in order: the catch delay (classes caught once), then the stop.
        int wanted = drawAbove ? e.StopAbove + 1 : e.StopAbove;
        // For jugadorIA the wanted draw is 973 to stop and 972 to run on. The class that shoots
        // each frame has a fixed delay and draws none, so its stop draw comes first.
        ulong seed = SeedWhoseStopDrawIs(wanted, drawsCatchDelay: !e.ShotEveryFrame);

        var f = new AiField();
        var r = f.Add(member, 0f);
        // The first frame passes under green before the reseed, so that whatever it draws can't
        // shift the sequence the seed was chosen for.
        f.Step();
        f.LampColor = Color.Red;
        r.Ai.Corriendo = true;
        f.World.Random.Reseed(seed);
        f.Step();

        Assert.Equal(1, f.Count(r, AiField.Shot));
        Assert.Equal(!drawAbove, r.Ai.Corriendo);
        if (drawAbove) Assert.Equal("idle_00", r.Playing);
    }

    /// <summary>
    /// Draws lie in [1, 1000), so 961 to 999 start the runner: 39 values of 999, or about one frame
    /// in 26.
    /// </summary>
    [Theory]
    [InlineData(960, false)]
    [InlineData(961, true)]
    public void Green_start_needs_a_draw_above_960(int draw, bool starts)
    {
        var f = new AiField();
        var r = f.Add("jugadorIA", -30f);
        // A runner that is not ready doesn't start, whatever it draws, so the delay must be over
        // before the draw can matter.
        f.WaitUntilReady();
        f.LampColor = Color.Green;
        // The start draw has to be the first one the runner makes in the frame, because the seed
        // fixes only the first value.
        f.World.Random.Reseed(SeedWhere(m => m.Range(1, 1000) == draw));
        f.Step();

        Assert.Equal(starts, r.Ai.Corriendo);
        Assert.Equal(starts ? "run_00" : "idle_00", r.Playing);
    }

    private static ulong SeedWhoseStopDrawIs(int value, bool drawsCatchDelay) => SeedWhere(mirror =>
    {
        // The value is thrown away, but the draw must be made: it moves the sequence on, so that
        // the next draw matches the runner's stop draw.
        if (drawsCatchDelay) mirror.Range(0.1f, 0.8f);
        return mirror.Range(1, 1000) == value;
    });

    /// <summary>The first seed whose random sequence passes <paramref name="test"/> on a fresh source.</summary>
    private static ulong SeedWhere(Func<RandomSource, bool> test)
    {
        // Each seed gets a fresh source, so the test sees the same sequence that Reseed gives the
        // world. One given value in 999 should turn up after about a thousand seeds.
        for (ulong s = 1; s < 1_000_000; s++)
            if (test(new RandomSource(s))) return s;
        throw new InvalidOperationException("no such seed");
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Death_sets_the_class_clip_speed_and_clip_and_rearming_undoes_only_the_flags_and_look(string member)
    {
        var e = Of(member);
        var f = new AiField(seed: 5);
        var r = f.Add(member, 0f);
        f.Step();

        // Death draws the pitch, then (classes that choose) the clip in [1, 10): try every clip draw.
        for (int v = 1; v <= 9; v++)
        {
            r.Ai.ReiniciaJugador();
            Assert.Same(r.Normal, r.Mat.MainTexture);
            // 1.7 differs from each death speed in the table, so a class that sets no speed shows
            // up as keeping 1.7.
            r.Clips.SetSpeedAll(1.7f);
            // The pitch comparison is there to make the draw in its proper place before the clip
            // draw; it holds for any pitch in the range.
            ulong seed = SeedWhere(m => m.Range(0.8f, 1.2f) >= 0f && m.Range(1, 10) == v);
            f.World.Random.Reseed(seed);
            float pitch = new RandomSource(seed).Range(0.8f, 1.2f);
            r.Ai.Muere();

            Assert.True(r.Ai.Muerto);
            Assert.Same(r.Blood, r.Mat.MainTexture);
            Assert.All(r.Speeds, s => Assert.Equal(e.DeathSpeed ?? 1.7f, s));
            // Draws 1 to 5 give down_22 and 6 to 9 give down_20_p, unless the class uses down_20_p
            // throughout.
            Assert.Equal(e.AlwaysDown20 || v > 5 ? "down_20_p" : "down_22", r.Playing);
            Assert.InRange(pitch, 0.8f, 1.2f);
            Assert.Equal(pitch, r.Sound.Pitch);
            Assert.Equal(pitch, f.Sounds(r, AiField.Cry).Last().Pitch);
        }

        // A second death while dead does nothing.
        int cries = f.Count(r, AiField.Cry);
        r.Ai.Muere();
        Assert.Equal(cries, f.Count(r, AiField.Cry));

        // Putting back and re-arming clear the flags and the blood, not the clip speeds or the pitch.
        float keptPitch = r.Sound.Pitch;
        // Putting back restores the look but leaves the runner dead; re-arming is what clears the
        // dead flag and returns it to the idle clip.
        r.Ai.Reposiciona();
        Assert.Same(r.Normal, r.Mat.MainTexture);
        Assert.True(r.Ai.Muerto);
        r.Ai.ReiniciaJugador();
        Assert.False(r.Ai.Muerto);
        Assert.Equal("idle_00", r.Playing);
        Assert.All(r.Speeds, s => Assert.Equal(e.DeathSpeed ?? 1.7f, s));
        Assert.Equal(keptPitch, r.Sound.Pitch);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Rearmed_runner_becomes_ready_after_a_whole_number_of_seconds(string member)
    {
        var e = Of(member);
        var f = new AiField(seed: 3);
        // Nothing but a run moves the runner off exactly -1000, so a changed x marks the first
        // frame on which it was ready.
        var r = f.Add(member, -1000f);
        f.WaitUntilReady();
        // The first arming may already have played the ready sound, so the final check subtracts
        // this count.
        int readySounds = f.Count(r, AiField.Ready);
        f.LampColor = Color.Green;

        // Forced to run, it moves from the first frame after it is ready.
        var delays = new HashSet<int>();
        const int rounds = 40;
        for (int i = 0; i < rounds; i++)
        {
            // Putting back takes readiness away in all the classes, even those whose re-arming
            // alone leaves a ready runner ready. Without it they would move at once and no delay
            // would be measured.
            r.Ai.Reposiciona();
            r.Ai.ReiniciaJugador();
            r.Ai.Corriendo = true;
            float armedAt = f.Now;
            f.Host.StepUntilOrFail(() => r.X != -1000f, 10f);
            // The move comes a frame or so after the whole second, so rounding down recovers the
            // delay: 3.02 s counts as 3.
            delays.Add((int)MathF.Floor(f.Now - armedAt));
        }

        // Range takes a start and a count: a longest delay of 6 gives 2, 3, 4, 5, 6, and 3 gives
        // 2, 3. Forty rounds must produce each value at least once.
        Assert.Equal(Enumerable.Range(2, e.LongestReadyDelay - 1), delays.Order());
        Assert.Equal(e.ReadySound ? rounds : 0, f.Count(r, AiField.Ready) - readySounds);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Rearming_a_ready_runner_sets_not_ready_and_moves_home_only_for_some_classes(string member)
    {
        var e = Of(member);
        var f = new AiField();
        var r = f.Add(member, -10f);
        f.WaitUntilReady();
        // Moving the runner to 5, away from its home at -10, separates the outcomes: jugadorIA
        // stays at 5, jugadorIA01 returns to -10, and the others run on past 5.
        r.Obj.Placement.Position = new Vector3(5f, 0f, 0f);
        f.LampColor = Color.Green;

        r.Ai.ReiniciaJugador();
        // The flag is set after re-arming, which would otherwise clear it.
        r.Ai.Corriendo = true;
        f.Step();

        float expectedStart = e.RearmMovesHome ? -10f : 5f;
        if (e.RearmSetsNotReady) Assert.Equal(expectedStart, r.X);
        else Assert.True(r.X > expectedStart, $"a ready runner moves on (x = {r.X})");
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Putting_back_a_running_runner_keeps_its_flag_so_red_still_catches_it_at_the_start(string member)
    {
        var f = new AiField(seed: 2);
        var r = f.Add(member, -10f);
        f.WaitUntilReady();
        f.LampColor = Color.Green;
        r.Ai.Corriendo = true;
        f.Run(0.3f);
        // With vel at least 1, 0.3 s covers about 2.4 units, which takes the runner from -10 to
        // about -7.6 or further.
        Assert.True(r.X > -9f);

        r.Ai.Reposiciona();
        Assert.Equal(-10f, r.X);
        Assert.Equal("idle_00", r.Playing);
        Assert.True(r.Ai.Corriendo);
        // The flag is still set, but putting back made the runner not ready, so it stays where it
        // is. Being caught needs only the flag.
        f.Step();
        Assert.Equal(-10f, r.X);

        f.LampColor = Color.Red;
        f.Step();
        Assert.True(f.Count(r, AiField.Shot) >= 1);
        f.Run(1f);
        Assert.True(r.Ai.Muerto);
        Assert.Equal(-10f, r.X);
        Assert.Same(r.Blood, r.Mat.MainTexture);

        r.Ai.ReiniciaJugador();
        Assert.False(r.Ai.Muerto);
        Assert.False(r.Ai.Corriendo);
        Assert.Same(r.Normal, r.Mat.MainTexture);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Class_wide_flags_are_shared_by_one_class_in_one_world_only(string member)
    {
        var f = new AiField();
        var a = f.Add(member, 0f);
        var b = f.Add(member, 0f, z: 5f);
        // Runners stand 5 units apart in z with a collider radius of 0.5, so no contact between
        // them can change a flag.
        var others = AiField.MemberNames.Where(m => m != member).Select((m, i) => f.Add(m, 0f, z: 10f + 5f * i)).ToList();
        var elsewhere = new AiField();
        var c = elsewhere.Add(member, 0f);
        f.Step();
        elsewhere.Step();

        a.Ai.Corriendo = true;
        Assert.True(b.Ai.Corriendo);
        Assert.All(others, o => Assert.False(o.Ai.Corriendo));
        Assert.False(c.Ai.Corriendo);

        a.Ai.Muere();
        Assert.True(b.Ai.Muerto);
        Assert.False(b.Ai.Corriendo);
        Assert.Same(a.Blood, a.Mat.MainTexture);
        // The dead flag is shared, but the blood goes only on the material of the runner whose
        // Muere was called.
        Assert.Same(b.Normal, b.Mat.MainTexture);
        Assert.All(others, o => Assert.False(o.Ai.Muerto));
        Assert.False(c.Ai.Muerto);
    }

    /// <summary>
    /// The near misses of 0.99 show that the match is exact, and that alpha counts as well as the
    /// three colours.
    /// </summary>
    public static TheoryData<float, float, float, float, bool> Colours => new()
    {
        { 0f, 1f, 0f, 1f, false },
        { 0f, 0.99f, 0f, 1f, true },
        { 0f, 1f, 0f, 0.99f, true },
        { 1f, 1f, 0f, 1f, true },
        { 1f, 0f, 0f, 1f, true },
        { 1f, 1f, 1f, 1f, true },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Every_colour_but_pure_green_is_watched(float red, float green, float blue, float alpha, bool watched)
    {
        var f = new AiField();
        var r = f.Add("jugadorIA", -30f);
        f.Step();
        f.LampColor = new Color(red, green, blue, alpha);
        r.Ai.Corriendo = true;
        // Only one frame is stepped under the new colour, so a watched runner has fired exactly
        // one shot.
        f.Step();

        Assert.Equal(watched ? 1 : 0, f.Count(r, AiField.Shot));
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Winner_stops_past_the_line_jumps_and_is_never_caught(string member)
    {
        var f = new AiField(seed: 4);
        var r = f.Add(member, 16f);
        f.WaitUntilReady();
        f.LampColor = Color.Green;
        r.Ai.Corriendo = true;
        // At 8 units a second or more, 0.5 s would carry the runner at least 4 units from 16,
        // enough to cross the line.
        f.Run(0.5f);

        Assert.True(r.X > RedLightField.FinishX);
        Assert.False(r.Ai.Corriendo);
        Assert.Equal("jump_11", r.Playing);
        float stoppedAt = r.X;

        f.LampColor = Color.Red;
        f.Run(2f);
        f.LampColor = Color.Green;
        f.Run(2f);

        Assert.Equal(0, f.Count(r, AiField.Shot));
        Assert.False(r.Ai.Muerto);
        Assert.Equal(stoppedAt, r.X);
        Assert.Equal("jump_11", r.Playing);

        // Even with its class flag set again (another runner of its class starting), a winner stays put.
        r.Ai.Corriendo = true;
        f.Run(1f);
        Assert.Equal(stoppedAt, r.X);
    }

    [Fact]
    public void Runner_caught_just_before_the_line_jumps_and_then_still_dies()
    {
        var f = new AiField(seed: 4);
        var r = f.Add("jugadorIA", 17.99f);
        f.WaitUntilReady();
        // The lamp is still red from WaitUntilReady, so the next frame both catches the runner and
        // moves it over the line. The slowest step, 8 / 60 or about 0.13, is enough from 17.99.
        r.Ai.Corriendo = true;
        f.Step();

        Assert.Equal(1, f.Count(r, AiField.Shot));
        Assert.True(r.X > RedLightField.FinishX);
        Assert.Equal("jump_11", r.Playing);

        // The death was scheduled when the shot fired, and winning doesn't cancel it.
        f.Run(1f);
        Assert.True(r.Ai.Muerto);
        Assert.Contains(r.Playing, new[] { "down_20_p", "down_22" });
    }

    [Fact]
    public void Barrier_contact_stops_the_runner_on_every_physics_step_and_other_tags_only_log()
    {
        // One physics step per frame.
        var f = new AiField(frameTime: 0.02f);
        var r = f.Add("jugadorIA", 0f);
        var barrier = f.World.CreateObject("valla");
        barrier.Tag = SceneNames.BarrierTag;
        barrier.Add(new BoxCollider { Size = new Vector3(1f, 2f, 2f) });
        var wall = f.World.CreateObject("pared");
        wall.Tag = "muro";
        wall.Add(new BoxCollider { Size = new Vector3(1f, 2f, 2f) });
        // Counts log lines whose whole message is the tag, which is what a contact writes.
        int Logged(string tag) => f.Host.Log.Lines.Count(l => l.Message == tag);

        f.Step();
        Assert.Equal(1, Logged(SceneNames.BarrierTag));
        Assert.Equal(1, Logged("muro"));

        for (int i = 2; i <= 4; i++)
        {
            // The last contact cleared the flag and the clip, so both are set again to show that a
            // lasting contact acts on each step, not just on the first.
            r.Ai.Corriendo = true;
            r.Clips.Play("run_00");
            f.Step();
            Assert.False(r.Ai.Corriendo);
            Assert.Equal("idle_00", r.Playing);
            Assert.Equal(i, Logged(SceneNames.BarrierTag));
        }

        f.World.Remove(barrier);
        r.Ai.Corriendo = true;
        f.Step();
        Assert.True(r.Ai.Corriendo);
        // The wall was touched on all five steps: the first, three in the loop and this one. With
        // the barrier gone, that contact leaves the running flag alone.
        Assert.Equal(5, Logged("muro"));
    }

    [Fact]
    public void Runner_missing_its_scene_parts_logs_once_and_keeps_working()
    {
        var f = new AiField(withLamp: false);
        var o = f.World.CreateObject("bare");
        o.Tag = SceneNames.PersonTag;
        o.Placement.Position = new Vector3(3f, 0f, 0f);
        var ai = o.Add<jugadorIA>();

        // A put-back before the first frame keeps the runner where the scene placed it.
        ai.Reposiciona();
        Assert.Equal(new Vector3(3f, 0f, 0f), o.Placement.Position);

        // Without a lamp nothing is green: it never starts, and running gets it caught.
        f.Run(7f);
        Assert.Equal(new Vector3(3f, 0f, 0f), o.Placement.Position);
        ai.Corriendo = true;
        f.Run(1f);
        Assert.True(ai.Muerto);
        ai.ReiniciaJugador();
        Assert.False(ai.Muerto);

        Assert.True(f.Host.Log.Contains(LogLevel.Warning, "no clip player"));
        Assert.True(f.Host.Log.Contains(LogLevel.Warning, "no light"));
        Assert.True(f.Host.Log.Contains(LogLevel.Warning, "no material"));
        Assert.True(f.Host.Log.Contains(LogLevel.Warning, "no sound source"));
        // One warning for each of the four missing parts, though eight seconds of frames, a death
        // and a re-arm have passed.
        Assert.Equal(4, f.Host.Log.Lines.Count(l => l.Level == LogLevel.Warning));
    }
}
