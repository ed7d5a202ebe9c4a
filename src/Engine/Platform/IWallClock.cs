namespace Brunela.Engine.Platform;

/// <summary>
/// The date and time of day, in UTC, for what counts real hours or dates (an ad that expires after
/// some hours, the date of a score). Game time is <see cref="GameTime"/>; this is the calendar.
/// </summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
}
