namespace Brunela.Engine.Hosting;

/// <summary>One recorded frame: its real time, the hash of the world after it, and its events (a range of <see cref="SessionFile.Events"/>).</summary>
public readonly record struct SessionFrame(float Time, ulong Hash, int FirstEvent, int EventCount);
