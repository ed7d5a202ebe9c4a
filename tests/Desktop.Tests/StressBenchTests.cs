/*
 * Covers the stress benchmark's scene, its phase timing and its percentile rule without opening a
 * window. The scene test loads StressScene in a headless host, counts its contents and checks that
 * steady frames allocate nothing. The timing test feeds StressBench made-up frame times. Both
 * parts meet in the world's shared StressSettings: the benchmark switches ChangingTexts, and the
 * scene's counters obey it.
 */
using Brunela.Desktop;
using Brunela.Desktop.Stress;
using Brunela.Engine;
using Xunit;

namespace Brunela.Desktop.Tests;

public class StressBenchTests
{
    [Fact]
    public void The_stress_scene_has_what_the_benchmark_promises_and_runs_headless_without_allocating()
    {
        var scenes = new SceneRegistry();
        StressScene.Register(scenes);
        var host = new HeadlessHost(scenes: scenes);
        host.Load(StressScene.Name);
        var w = host.World;

        Assert.Equal(StressScene.ShapeCount + 1, w.Render.Shapes.Count); // and the ground
        var lights = w.Render.Lights;
        Assert.Equal(StressScene.LightCount, lights.Count);
        Assert.Equal(1, lights.Count(l => l.Kind == LightKind.Directional));
        Assert.Equal(2, lights.Count(l => l.Kind == LightKind.Point));
        Assert.Equal(1, lights.Count(l => l.Kind == LightKind.Spot));
        var texts = new List<UiText>();
        Assert.Equal(StressScene.TextCount, w.FindAll(texts));
        Assert.Contains(w.Render.Shapes, s => s.Material!.IsTransparent);
        Assert.Contains(w.Render.Shapes, s => s.Material!.MainTexture != null);

        var counter = w.Find("Frame value")!.Get<UiText>()!;
        host.Steps(3);
        Assert.Equal(w.Time.FrameCount.ToString(), counter.Text);

        // The counters change every frame without making strings; static texts do nothing at all.
        foreach (bool changing in new[] { true, false })
        {
            w.Shared<StressSettings>().ChangingTexts = changing;
            // Lets the scene settle after the switch, so that one-off work is neither measured as
            // allocation nor counted in the version noted next.
            host.Steps(30);
            int version = counter.TextVersion, steps = 0;
            // The delegate adds up its own steps, so the version check below holds however often
            // Least runs it: two rounds would mean 240 changes.
            Assert.Equal(0, SteadyAllocation.Least(() =>
            {
                host.Steps(120);
                steps += 120;
            }));
            Assert.Equal(changing ? version + steps : version, counter.TextVersion);
        }
    }

    [Fact]
    public void The_benchmark_measures_a_static_phase_then_a_changing_one_and_stops()
    {
        var world = TestWorld.InMemory();
        var bench = new StressBench(world, frames: 10, warmUp: 5);
        var settings = world.Shared<StressSettings>();
        int frame = 0;
        bool more = true;
        var seen = new List<bool>();
        while (more && frame < 100)
        {
            frame++;
            // Noted before AfterFrame, so each entry is what that frame saw; a switch made after
            // frame 15 first shows in frame 16.
            seen.Add(settings.ChangingTexts);
            // Frames 1 to 5 are warm-up and get -4 to 0 ms, which would pull the mean below 5.5 if
            // they were counted.
            double ms = frame <= 15 ? frame - 5 : 100 + frame; // static phase: 1..10 ms
            more = bench.AfterFrame(frame, new FrameTimings(0, ms, 0, 0, 0));
        }
        Assert.Equal(bench.TotalFrames, frame);
        // 5 warm-up frames and two phases of 10. The changing phase has no warm-up of its own.
        Assert.Equal(25, frame);
        Assert.All(seen.Skip(5).Take(10), on => Assert.False(on));  // frames 6..15 see static texts
        Assert.All(seen.Skip(15), on => Assert.True(on));           // frames 16..25 see them change
        var s = bench.Static!.Value;
        // For 1 to 10 ms the median by nearest rank is the 5th value, the 99th percentile the
        // 10th, and the mean 55 / 10.
        Assert.Equal((10, 5.0, 10.0, 10.0, 5.5), (s.Frames, s.MedianMs, s.P99Ms, s.MaxMs, s.MeanMs));
        // Frames 16 to 25 take 116 to 125 ms, a mean of 120.5.
        Assert.Equal(116 + 9 / 2.0, bench.Changing!.Value.MeanMs, 6);
        Assert.Contains("p99", bench.Report(1280, 720, 501, 40, 4, 2.5f, GraphicsQuality.Low, "llvmpipe"));
    }

    /// <summary>
    /// The rank is p times the count, rounded up and counted from 1: 0.99 × 10 = 9.9 takes the 10th
    /// value, and 0.5 × 4 = 2 takes the 2nd, with no averaging to 2.5. The input must already be
    /// sorted.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 3 }, 0.99, 3)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.99, 10)]
    public void Percentiles_take_the_nearest_rank(double[] sorted, double p, double expected) =>
        Assert.Equal(expected, StressBench.Percentile(sorted, p));
}
