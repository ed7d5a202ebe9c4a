namespace Brunela.Game.Config;

/// <summary>Store pages the game's buttons open.</summary>
public static class StoreLinks
{
    /// <summary>
    /// The maker's developer page listing its apps. An https link: the desktop opener accepts only
    /// https links and <c>market://details?id=</c> links, and the latter names a single app.
    /// </summary>
    public const string DeveloperPage = "https://play.google.com/store/apps/dev?id=6120457738312904186";

    /// <summary>This game's own store page, where players rate it.</summary>
    public const string RatePage = "market://details?id=com.corvanplay.brunela";

    /// <summary>The text shown for a few seconds when a store page cannot be opened.</summary>
    public const string OpenFailedNoticeKey = "store.failed";
}
