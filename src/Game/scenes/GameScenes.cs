using Brunela.Engine;

namespace Brunela.Game.Scenes;

/// <summary>Every scene of the game, by name.</summary>
public static class GameScenes
{
    public const string Menu = "menu";
    public const string RedLight = "redlight";

    public static void Register(SceneRegistry registry)
    {
        registry.Register(Menu, MenuScene.Build);
        registry.Register(RedLight, Scenes.RedLight.RedLightScene.Build);
    }
}
