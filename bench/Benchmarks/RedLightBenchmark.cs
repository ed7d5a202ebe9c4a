/*
 * Setup plays 600 frames of a level and each measured call steps one more, the shared _frame count
 * making the level restart every 3600 frames.
 */
using BenchmarkDotNet.Attributes;

namespace Brunela.Benchmarks;

/// <summary>One frame of the red-light scene during a level.</summary>
[MemoryDiagnoser]
[Config(typeof(FrameBenchmark.ShortInProcess))]
public class RedLightBenchmark
{
    private RedLightRun _run = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _run = new RedLightRun();
        for (int i = 0; i < 600; i++) _run.StepInLevel(ref _frame);
    }

    [Benchmark]
    public void Step() => _run.StepInLevel(ref _frame);
}
