using BenchmarkDotNet.Attributes;

namespace Brunela.Benchmarks;

/// <summary>One frame of a busy spider-squash level (the floor at its cap of creatures).</summary>
[MemoryDiagnoser]
[Config(typeof(FrameBenchmark.ShortInProcess))]
public class SpiderBenchmark
{
    private SpiderRun _run = null!;

    [GlobalSetup]
    public void Setup()
    {
        _run = new SpiderRun();
        for (int i = 0; i < 60 * 60; i++)
        {
            _run.Tend();
            _run.FillToCap();
            _run.Step();
        }
    }

    [Benchmark]
    public void Step()
    {
        _run.Tend();
        _run.FillToCap();
        _run.Step();
    }
}
