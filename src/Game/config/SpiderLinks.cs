namespace Brunela.Game.Config;

/// <summary>Store pages that spider squash's game-over buttons open.</summary>
public static class SpiderLinks
{
    /// <summary>The store page listing the maker's apps.</summary>
    public const string MORE_GAMES_LINK = "itms://itunes.apple.com/developer/corvanplay/id1584731902";

    /// <summary>This game's own store page, by its numeric store id, where players rate it.</summary>
    public const string RATE_LINK = "itms-apps://itunes.apple.com/app/id1584732215";
}
