using BenchmarkDotNet.Attributes;
using Brunela.Desktop.Stress;
using Brunela.Engine;

namespace Brunela.Benchmarks;

/// <summary>
/// The engine's share of a stress-scene frame: one world step of 500 turning shapes and 40 UI texts,
/// headless. The drawing side is measured in a window by the desktop app's --bench-stress.
/// </summary>
[MemoryDiagnoser]
public class StressSceneBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool ChangingTexts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var scenes = new SceneRegistry();
        StressScene.Register(scenes);
        _host = new HeadlessHost(scenes: scenes);
        _host.Load(StressScene.Name);
        _host.World.Shared<StressSettings>().ChangingTexts = ChangingTexts;
        _host.Steps(10);
    }

    [Benchmark]
    public void Step() => _host.Step();
}
