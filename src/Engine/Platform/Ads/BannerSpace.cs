namespace Brunela.Engine.Platform.Ads;

/// <summary>
/// Whether a screen that shows the banner is up (one world's): the window keeps the banner's strip
/// free below the game's screens from that screen's first frame, before the banner has loaded, so
/// the screen does not move up when it arrives.
/// </summary>
public sealed class BannerSpace
{
    public bool Wanted { get; set; }
}
