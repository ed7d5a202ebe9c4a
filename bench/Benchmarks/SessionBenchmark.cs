using BenchmarkDotNet.Attributes;
using Brunela.Engine;

namespace Brunela.Benchmarks;

/// <summary>What recording a session costs a frame of the red-light scene: the same level stepped with and without a recorder.</summary>
[MemoryDiagnoser]
[Config(typeof(FrameBenchmark.ShortInProcess))]
public class SessionBenchmark
{
    private RedLightRun _plain = null!, _recorded = null!;
    private int _plainFrame, _recordedFrame;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new RedLightRun();
        _recorded = new RedLightRun();
        // The file's lines go nowhere: the cost measured is the hash and the formatting.
        new SessionRecorder(TextWriter.Null).Begin(_recorded.World, "redlight");
        for (int i = 0; i < 600; i++)
        {
            _plain.StepInLevel(ref _plainFrame);
            _recorded.StepInLevel(ref _recordedFrame);
        }
    }

    [Benchmark(Baseline = true)]
    public void Step() => _plain.StepInLevel(ref _plainFrame);

    [Benchmark]
    public void StepRecorded() => _recorded.StepInLevel(ref _recordedFrame);
}
