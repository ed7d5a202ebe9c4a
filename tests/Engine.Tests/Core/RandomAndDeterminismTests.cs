/*
 * Checks the ranges and seeding of RandomSource, then that a whole simulated run repeats for a
 * given seed. Run builds a scene of Wanderers on a headless host, steps it for 600 frames and
 * returns a text trace. The Wanderers draw from the world's random source to move, turn, split,
 * vanish and send numbers to one Counter, so a change in the number or order of draws alters the
 * trace. The last test compares such traces.
 */
using System.Numerics;
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Core;

public class RandomAndDeterminismTests
{
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    [InlineData(0, 10)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Int_range_covers_min_to_max_minus_one_and_never_yields_max(int min, int max)
    {
        // The seed is fixed, so the result does not vary between runs. The widest row has 10
        // possible values, and 20,000 draws are ample to hit both ends.
        var r = new RandomSource(42);
        int lo = int.MaxValue, hi = int.MinValue;
        for (int i = 0; i < 20_000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
        }
        Assert.Equal(min, lo);
        Assert.Equal(max - 1, hi);
    }

    /// <summary>
    /// An upper bound equal to or below the lower one is not an error: (5, 2) gives 5.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void An_empty_int_range_gives_its_min(int min, int max) => Assert.Equal(min, new RandomSource(1).Range(min, max));

    [Fact]
    public void Real_range_stays_within_both_ends_inclusive()
    {
        var r = new RandomSource(7);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 50_000; i++)
        {
            float v = r.Range(-2f, 3f);
            Assert.InRange(v, -2f, 3f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        // The last 0.01 at either end is 1/500 of the width of 5, so about 100 of the 50,000 draws
        // are expected to land there.
        Assert.True(lo < -1.99f && hi > 2.99f);
        Assert.Equal(4f, r.Range(4f, 4f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        static uint[] Draw(ulong seed)
        {
            var r = new RandomSource(seed);
            return Enumerable.Range(0, 64).Select(_ => r.NextUInt()).ToArray();
        }
        Assert.Equal(Draw(9), Draw(9));
        Assert.NotEqual(Draw(9), Draw(10));
        // One draw is used up before reseeding, which shows that Reseed discards the old position
        // and starts the sequence of the new seed.
        var reseeded = new RandomSource(3);
        reseeded.NextUInt();
        reseeded.Reseed(9);
        Assert.Equal(Draw(9)[0], reseeded.NextUInt());
    }

    /// <summary>Wanders at random, spawns copies of itself now and then and reports to a counter by message.</summary>
    private sealed class Wanderer : Behaviour
    {
        public SceneObject Template = null!;
        public SceneObject Counter = null!;

        /// <summary>
        /// The random delay spreads the first splits out, so the wanderers do not all split in the
        /// same frame.
        /// </summary>
        protected internal override void BeforeFirstFrame() => RunLater(nameof(Split), Random.Range(0.1f, 1f));

        protected internal override void EveryFrame()
        {
            Placement.MoveLocal(new Vector3(Random.Range(-1f, 1f), 0, Random.Range(-1f, 1f)) * Time.FrameTime);
            // Integer arguments pick the int overload, whose upper bound is excluded: whole
            // degrees from -30 to 30.
            Placement.TurnAboutUp(Random.Range(-30, 31));
            // Happens in about one frame out of 100 and passes 1, 2 or 3 to Counter.Count, which
            // is found by its name.
            if (Random.Range(0, 100) == 0) Send(Counter, "Count", Random.Range(1, 4));
        }

        private void Split()
        {
            // The cap stops the population from growing without limit, since a wanderer goes on
            // splitting until the 30% branch below removes it.
            if (World.Objects.Count < 40) World.Spawn(Template, Placement.Position);
            if (Random.Value < 0.3f) World.Remove(Owner, Random.Range(0f, 0.5f));
            else RunLater(nameof(Split), Random.Range(0.2f, 1.5f));
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Total;
        public void Count(int n) => Total += n;
    }

    /// <summary>
    /// Covers 10 seconds of game time and samples after frames 59, 119 and so on up to 599, ten
    /// lines in all. The R format writes floats so that they round-trip, which makes even a
    /// last-bit difference visible.
    /// </summary>
    private static string Run(ulong seed)
    {
        var host = new HeadlessHost(seed, 1f / 60f);
        Counter? counter = null;
        host.Load("d", w =>
        {
            counter = w.CreateObject("counter").Add<Counter>();
            var template = w.CreateTemplate("W");
            var wanderer = template.Add<Wanderer>();
            // Both references are set before the first Spawn, because the copies take their field
            // values from the template.
            wanderer.Template = template;
            wanderer.Counter = counter.Owner;
            for (int i = 0; i < 5; i++) w.Spawn(template, new Vector3(i, 0, 0));
        });
        var trace = new System.Text.StringBuilder();
        for (int frame = 0; frame < 600; frame++)
        {
            host.Step();
            if (frame % 60 != 59) continue;
            trace.Append($"{frame}:{host.World.Objects.Count}:{counter!.Total}");
            foreach (var o in host.World.Objects) trace.Append($" {o.Position.X:R},{o.Position.Z:R},{o.Placement.LocalEulerAngles.Y:R}");
            trace.Append('\n');
        }
        return trace.ToString();
    }

    [Fact]
    public void The_same_seed_and_script_give_the_same_run()
    {
        string first = Run(11);
        Assert.Equal(first, Run(11));
        Assert.NotEqual(first, Run(12));
        // The run is not trivial: objects came and went and messages arrived.
        var samples = first.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[0].Split(':')).ToArray();
        // The first word of a line is frame:objects:total, so p[1] is the object count and index 2
        // the counter's total.
        Assert.True(samples.Select(p => p[1]).Distinct().Count() > 2, first);
        Assert.NotEqual("0", samples[^1][2]);
    }
}
