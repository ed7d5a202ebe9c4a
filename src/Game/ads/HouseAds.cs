using System.Globalization;
using Brunela.Engine;
using Brunela.Game.Scenes;

namespace Brunela.Game.Ads;

/// <summary>
/// The house ads promote the game's own modes, one creative each (creative i promotes
/// <see cref="Promoted"/>[i]), and their call to action takes the player there: the ads layer
/// reports the click as an <see cref="AdAnswers.LinkKind"/> answer, which sessions record, and the
/// world loads the scene it names. The handler is registered with the advertising object, with or
/// without an ads layer, so a replay follows a recorded link as the session did.
/// </summary>
public static class HouseAds
{
    /// <summary>The scene each house creative promotes, by creative number.</summary>
    public static IReadOnlyList<string> Promoted { get; } = [GameScenes.RedLight, GameScenes.Spiders];

    /// <summary>The creative that promotes <paramref name="scene"/>, or -1 (the menu, any other screen).</summary>
    public static int CreativeOf(string scene)
    {
        for (int i = 0; i < Promoted.Count; i++)
            if (Promoted[i] == scene) return i;
        return -1;
    }

    /// <summary>Follows house-ad links in <paramref name="world"/> from now on.</summary>
    public static void FollowLinks(World world) => world.Answers.Handle(AdAnswers.LinkKind, payload => Follow(world, payload));

    private static void Follow(World world, string payload)
    {
        if (!int.TryParse(payload, NumberStyles.None, CultureInfo.InvariantCulture, out int creative) || creative >= Promoted.Count)
        {
            world.Log.Warning($"Ads: a house ad's link \"{payload}\" leads nowhere; staying here");
            return;
        }
        string scene = Promoted[creative];
        world.Log.Info($"Ads: the house ad leads to {scene}");
        if (world.SceneName != scene) world.LoadScene(scene);
    }
}
