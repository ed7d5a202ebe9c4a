using Brunela.Engine;

namespace Brunela.Engine.Tests;

/// <summary>What happened in one world, in order. Held through <see cref="World.Shared{T}"/>, so each world has its own.</summary>
public sealed class Trace
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);

    public override string ToString() => string.Join(" ", Lines);
}

/// <summary>Writes each hook it receives to the world's trace as "label:hook@frame".</summary>
public class Probe : Behaviour
{
    public string Label { get; set; } = "p";

    protected void Rec(string what) => Shared<Trace>().Add($"{Label}:{what}@{Time.FrameCount}");

    protected internal override void OnCreate() => Rec("create");
    protected internal override void OnEnable() => Rec("enable");
    protected internal override void OnDisable() => Rec("disable");
    protected internal override void BeforeFirstFrame() => Rec("start");
    protected internal override void EveryFrame() => Rec("frame");
    protected internal override void OnRemoved() => Rec("removed");
}

internal static class Kit
{
    public static Trace TraceOf(World world) => world.Shared<Trace>();

    /// <summary>A headless host whose frames last a binary-exact time, so clock sums are exact.</summary>
    public static HeadlessHost Host(float frameTime = 0.25f, ulong seed = 1) => new(seed, frameTime);

    public static int Errors(HeadlessHost host) => host.Log.Lines.Count(l => l.Level == LogLevel.Error);
}
