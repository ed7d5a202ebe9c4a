using Brunela.ScoreServer.Bench;

namespace Brunela.ScoreServer.Tests.Fixtures;

/// <summary>Real recorded sessions, made once per test run: a red-light level won, and a short spider-squash game.</summary>
public static class Samples
{
    private static readonly Lazy<SampleRun> _redLight = new(() => SampleRuns.RedLight(seed: 3, seconds: 80f));
    private static readonly Lazy<SampleRun> _spiders = new(() => SampleRuns.Spiders(seed: 21, seconds: 20f));

    public static SampleRun RedLight => _redLight.Value;
    public static SampleRun Spiders => _spiders.Value;
}
