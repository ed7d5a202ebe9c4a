namespace Brunela.Desktop.Platform;

/// <summary>The machine's clock, in UTC.</summary>
public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}
