/*
 * Checks when, where and in what shares creatures are spawned, and how the interval and the cap on
 * their number change. LongGame plays 3000 seconds once and notes each wrap of the interval, and
 * xUnit hands that same recording to every SpawnerTests instance. Tests that use it should only
 * read it, since stepping it would change what the others see. Those concerned with the menu or
 * the first seconds build a fixture of their own.
 */
using Brunela.Engine;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

/// <summary>
/// One long game without losses (the test spiders report 0 points after half a second, walkers
/// touch nobody), recorded once and read by several tests.
/// </summary>
public sealed class LongGame
{
    /// <summary>
    /// With frames of 0.05 seconds this makes about 60,000 steps, which is why the game is played
    /// once and shared.
    /// </summary>
    public const float Seconds = 3000f;
    public const float Frame = 0.05f;

    internal SpiderFixture F { get; }
    public float Start { get; }
    /// <summary>Clock times (after <see cref="Start"/>) at which the interval wrapped, with the new cap.</summary>
    public List<(float T, int NumMax)> Wraps { get; } = new();
    public int FirstNumMax { get; }

    public LongGame()
    {
        F = new SpiderFixture(new SpiderSetup { FrameTime = Frame, SpiderLife = 0.5f, Seed = 5 });
        F.M.Restart();
        // Start and FirstNumMax are read straight after Restart and before any step, so wrap times
        // count from the start of play and the first cap is the one in force before any wrap.
        Start = F.Now;
        FirstNumMax = F.M.NumMax;
        float last = F.M.Intervalo;
        int frames = (int)(Seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            F.Host.Step();
            // The interval only falls between wraps, so a rise from one frame to the next marks a
            // restart. The cap read here is already the new one.
            if (F.M.Intervalo > last) Wraps.Add((F.Now - Start, F.M.NumMax));
            last = F.M.Intervalo;
        }
    }
}

public class SpawnerTests : IClassFixture<LongGame>
{
    private readonly LongGame _game;

    public SpawnerTests(LongGame game) => _game = game;

    [Fact]
    public void First_spawn_comes_three_seconds_after_the_game_starts_and_not_in_the_first_second()
    {
        var f = new SpiderFixture();
        // This short stay in the menu separates the time since the scene loaded from the time
        // since the game started, which are checked separately below.
        f.Host.Run(0.2f);
        f.M.Restart();
        float t0 = f.Now;
        f.Host.StepUntilOrFail(() => f.SpawnerSpawns.Any(), 5f);
        var first = f.SpawnerSpawns.First();
        // The interval has fallen by 0.006 a second meanwhile, so the first spawn comes a frame early.
        Assert.InRange(first.Clock - t0, 3f - 0.006f * 3f - 1f / 60f, 3f + 1f / 60f);
        Assert.True(first.SinceLoad > 1f);
        Assert.Equal(1, f.Played("salebixo"));
    }

    [Fact]
    public void Nothing_spawns_in_the_menu()
    {
        var f = new SpiderFixture();
        f.Host.Run(20f);
        Assert.Empty(f.Spawns.All);
    }

    [Fact]
    public void Every_spawn_in_a_second_that_is_a_multiple_of_ten_is_a_walker()
    {
        var spawns = _game.F.SpawnerSpawns.ToList();
        // The whole second counts: 20.0 to 20.99 floors to 20 and is a walker's, while 21.0 is
        // not. The time runs from the scene's load, not from Restart.
        var inTens = spawns.Where(s => (int)MathF.Floor(s.SinceLoad) % 10 == 0).ToList();
        // Assert.All passes on an empty list, so the count is checked first to give the next check
        // something to work on.
        Assert.True(inTens.Count > 100, $"only {inTens.Count} spawns in such seconds");
        Assert.All(inTens, s => Assert.Equal("Hombre", s.Kind));
        Assert.Contains(spawns, s => s.Kind != "Hombre");
    }

    [Fact]
    public void Cars_never_come_in_the_first_ten_seconds_and_at_most_once_per_ten_seconds()
    {
        var cars = _game.F.Spawns.All.Where(s => s.Kind == "Coche").Select(s => s.Clock).ToList();
        Assert.True(cars.Count >= 5, $"only {cars.Count} cars");
        Assert.True(cars[0] > 10f);
        for (int i = 1; i < cars.Count; i++) Assert.True(cars[i] - cars[i - 1] > 10f, $"cars at {cars[i - 1]} and {cars[i]}");
    }

    [Fact]
    public void Spawned_creatures_are_placed_on_the_entry_strip_and_told_the_level()
    {
        var f = _game.F;
        var placed = f.SpawnerSpawns.Where(s => s.Kind is not ("GrupoGris" or "Coche")).ToList();
        Assert.All(placed, s =>
        {
            Assert.InRange(s.At.X, 12f, 17f);
            Assert.InRange(s.At.Z, -4f, 4f);
            Assert.Equal(0f, s.At.Y);
        });
        // Groups and cars stand where their templates do.
        Assert.All(f.Spawns.All.Where(s => s.Kind == "GrupoGris" && s.Seen), s => Assert.Equal(new System.Numerics.Vector3(16f, 0f, 1f), s.At));
        // Every placed spawn (all but the walker row of the start) is told the level and announced.
        int told = f.Spawns.All.Count(s => s.Kind is not ("GrupoGris" or "Coche")) - 3;
        // The level stays 1 throughout because the test spiders report 0 points, so each placed
        // creature gets exactly this message.
        Assert.Equal(told, f.Spawns.Messages.Count(m => m.EndsWith("Velocidad 1", StringComparison.Ordinal)));
        var pitches = f.Host.Audio.Played.Where(p => p.Clip == "salebixo").Select(p => p.Pitch).ToList();
        Assert.Equal(told, pitches.Count);
        Assert.All(pitches, p => Assert.InRange(p, 0.8f, 1.3f));
    }

    [Fact]
    public void Spider_kinds_come_in_their_shares()
    {
        // The five shares add up to 1. The last two split 0.21 as 0.7 and 0.3: 0.147 for SpdGordo
        // and 0.063 for SpiderBlanca. With over 4000 spiders, random spread stays small beside the
        // allowed 0.02.
        var spiders = _game.F.SpawnerSpawns.Where(s => s.Kind is "Spd1" or "Spd2" or "Spd3" or "SpdGordo" or "SpiderBlanca").ToList();
        Assert.True(spiders.Count > 4000, $"only {spiders.Count} spiders");
        foreach (var (kind, share) in new[] { ("Spd1", 0.30), ("Spd2", 0.28), ("Spd3", 0.21), ("SpdGordo", 0.147), ("SpiderBlanca", 0.063) })
        {
            double got = spiders.Count(s => s.Kind == kind) / (double)spiders.Count;
            Assert.InRange(got, share - 0.02, share + 0.02);
        }
        // The share is taken of all the spawner's spawns, walkers included. Seconds kept for
        // walkers yield no groups, so it lies below the plain chance of the draw.
        double groups = _game.F.Spawns.All.Count(s => s.Kind == "GrupoGris") / (double)_game.F.SpawnerSpawns.Count();
        Assert.InRange(groups, 0.03, 0.07); // a draw above 94 of [0, 100), where no walker is due
    }

    [Fact]
    public void The_first_spider_of_each_kind_in_a_game_shows_its_sign_once()
    {
        var signs = _game.F.Spawns.Messages.Where(m => m.EndsWith("MuestraCartel", StringComparison.Ordinal)).ToList();
        // Five messages, all different, mean one sign for each of the five spider kinds. A
        // repeated sign would raise the first count, or lower the second if it replaced another.
        Assert.Equal(5, signs.Count);
        Assert.Equal(5, signs.Distinct().Count());
        Assert.DoesNotContain(signs, m => m.StartsWith("Hombre", StringComparison.Ordinal));
    }

    [Fact]
    public void The_interval_falls_for_475_seconds_then_restarts_and_the_cap_steps_6_7_8_9_10_8()
    {
        Assert.Equal(6, _game.FirstNumMax);
        var wraps = _game.Wraps;
        // Falling 0.006 a second from 3, the interval loses 2.85 in 475 seconds and wraps near
        // 0.15.
        Assert.InRange(wraps[0].T, 474.9f, 475.1f);
        // Later rounds are shorter because the interval does not go back to 3: about 58.3 seconds
        // at 0.006 is a fall of 0.35, so it restarts near 0.5.
        for (int i = 1; i < 6; i++) Assert.InRange(wraps[i].T - wraps[i - 1].T, 58.2f, 58.5f);
        // After 10 the cap returns to 8, not to 6, and then repeats 8, 9, 10. Eight wraps take
        // about 475 + 7 × 58.3 = 883 seconds, well inside the recording.
        Assert.Equal(new[] { 7, 8, 9, 10, 8, 9, 10, 8 }, wraps.Take(8).Select(w => w.NumMax));
    }
}
