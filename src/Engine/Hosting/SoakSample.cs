namespace Brunela.Engine.Hosting;

/// <summary>Objects and live managed heap at one minute of a soak.</summary>
public readonly record struct SoakSample(int Minute, int Objects, long HeapBytes);
