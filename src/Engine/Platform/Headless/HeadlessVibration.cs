namespace Brunela.Engine.Platform.Headless;

/// <summary>The vibration of a headless or replayed run: counts the calls.</summary>
public sealed class HeadlessVibration : IVibration
{
    private int _count;

    public int Count => Volatile.Read(ref _count);

    public void Vibrate() => Interlocked.Increment(ref _count);
}
