namespace Brunela.Engine.Platform.Headless;

/// <summary>The wall clock of a headless or replayed run, set and moved by hand. Safe to read from any thread.</summary>
public sealed class HeadlessWallClock : IWallClock
{
    /// <summary>Where a new manual clock starts unless told otherwise.</summary>
    public static readonly DateTime DefaultStart = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    private long _ticks;

    public HeadlessWallClock() : this(DefaultStart) { }

    public HeadlessWallClock(DateTime start) => Set(start);

    public DateTime UtcNow => new(Interlocked.Read(ref _ticks), DateTimeKind.Utc);

    /// <summary>Sets the time; a local time is converted, one of unspecified kind is taken as UTC.</summary>
    public void Set(DateTime time)
    {
        var utc = time.Kind switch
        {
            DateTimeKind.Local => time.ToUniversalTime(),
            _ => time,
        };
        Interlocked.Exchange(ref _ticks, utc.Ticks);
    }

    /// <summary>Moves the time by <paramref name="by"/> (back, when negative, as a user changing the system clock does).</summary>
    public void Advance(TimeSpan by)
    {
        long now, next;
        do
        {
            now = Interlocked.Read(ref _ticks);
            // Saturates at the ends of the calendar instead of overflowing.
            next = by.Ticks >= 0
                ? (by.Ticks > DateTime.MaxValue.Ticks - now ? DateTime.MaxValue.Ticks : now + by.Ticks)
                : (by.Ticks < DateTime.MinValue.Ticks - now ? DateTime.MinValue.Ticks : now + by.Ticks);
        }
        while (Interlocked.CompareExchange(ref _ticks, next, now) != now);
    }
}
