using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Brunela.Engine;

namespace Brunela.Benchmarks;

/// <summary>One frame of the busy steady-state world.</summary>
[MemoryDiagnoser]
[Config(typeof(ShortInProcess))]
public class FrameBenchmark
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup() => _world = BenchWorld.Build();

    [Benchmark]
    public void Step() => _world.Step(BenchWorld.FrameTime);

    /// <summary>
    /// A short run inside this process: the generated-project toolchain looks for a project named
    /// after the assembly (Brunela.Benchmarks), which this one is not.
    /// </summary>
    internal sealed class ShortInProcess : ManualConfig
    {
        public ShortInProcess() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }
}
