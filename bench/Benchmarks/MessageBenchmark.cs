using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Brunela.Engine;

namespace Brunela.Benchmarks;

/// <summary>
/// A message by name against a direct call of the same operation: through a resolved name, and by
/// its string, to an object with one behaviour and to one with four (one of them the receiver).
/// The baseline is a game's direct call: a component's own method, which the JIT does not inline
/// into the measuring loop, calling the other's operation; a send has the same shape (the send,
/// then the operation). The call written straight into the loop is reported beside it.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameBenchmark.ShortInProcess))]
public class MessageBenchmark
{
    private World _world = null!;
    private SceneObject _one = null!, _four = null!;
    private Target _direct = null!;
    private MessageName _hit = null!;
    private Messages _messages = null!;
    private Action<Behaviour> _op = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 1, Services = Services.InMemory() });
        _one = _world.CreateObject("one");
        _direct = _one.Add<Target>();
        _four = _world.CreateObject("four");
        _four.Add<Other>();
        _four.Add<Other>();
        _four.Add<Target>();
        _four.Add<Other>();
        _messages = _world.Messages;
        _hit = _messages.Resolve(nameof(Target.Hit));
        _op = Operations.Find(typeof(Target), nameof(Target.Hit))!;
        _messages.Send(_one, _hit);
        _messages.Send(_four, _hit);
    }

    /// <summary>A component's call of another's operation: neither call inlined, the reference not devirtualised.</summary>
    [Benchmark(Baseline = true)]
    public void Direct() => CallHit(_direct);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CallHit(Target target) => target.Hit();

    /// <summary>The earlier baseline: the call written in the measuring method itself, so the JIT folds it into the loop.</summary>
    [Benchmark]
    public void DirectInlined() => _direct.Hit();

    /// <summary>The compiled delegate of the operation, called by itself.</summary>
    [Benchmark]
    public void DelegateOnly() => _op(_direct);

    [Benchmark]
    public void ResolvedOne() => _messages.Send(_one, _hit);

    [Benchmark]
    public void ByStringOne() => _messages.Send(_one, nameof(Target.Hit));

    [Benchmark]
    public void ResolvedFour() => _messages.Send(_four, _hit);

    [Benchmark]
    public void ByStringFour() => _messages.Send(_four, nameof(Target.Hit));

    public sealed class Target : Behaviour
    {
        public int Hits;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Hit() => Hits++;
    }

    public sealed class Other : Behaviour
    {
        public void Miss() { }
    }
}
