using Brunela.Engine;

namespace Brunela.Game.Scenes;

/// <summary>Every scene of the game, by name.</summary>
public static class GameScenes
{
    public const string Menu = "menu";

    public static void Register(SceneRegistry registry)
    {
        registry.Register(Menu, _ => { });
    }
}
