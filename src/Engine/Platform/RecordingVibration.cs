namespace Brunela.Engine.Platform;

/// <summary>A vibration for tests: counts the calls.</summary>
public sealed class RecordingVibration : IVibration
{
    private int _count;

    public int Count => Volatile.Read(ref _count);

    public void Vibrate() => Interlocked.Increment(ref _count);
}
