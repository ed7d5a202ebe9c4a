using BenchmarkDotNet.Attributes;
using Brunela.Engine;

namespace Brunela.Benchmarks;

/// <summary>One frame of the busy steady-state world.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameBenchmark
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup() => _world = BenchWorld.Build();

    [Benchmark]
    public void Step() => _world.Step(BenchWorld.FrameTime);
}
