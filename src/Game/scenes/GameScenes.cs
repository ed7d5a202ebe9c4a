using Brunela.Engine;
using Brunela.Game.MainMenu;
using Brunela.Game.RedLight;
using Brunela.Game.Spiders;

namespace Brunela.Game.Scenes;

/// <summary>Every scene of the game, by name, and the objects that outlive them.</summary>
public static class GameScenes
{
    public const string Menu = "menu";
    public const string RedLight = "redlight";
    public const string Spiders = Brunela.Game.Spiders.SpiderScene.Name;

    /// <summary>The root the app-wide objects live under; it survives every scene load.</summary>
    public const string PersistentRoot = "Persistent";

    public static void Register(SceneRegistry registry)
    {
        registry.Register(Menu, WithPersistentObjects(MenuScene.Build));
        registry.Register(RedLight, WithPersistentObjects(RedLightScene.Build));
        registry.Register(Spiders, WithPersistentObjects(SpiderScene.Build));
    }

    /// <summary>
    /// Adds the objects that must exist whatever scene the app starts in, once per world: the first
    /// scene built adds them and keeps them alive, later scene loads find them already there.
    /// </summary>
    public static void AddPersistentObjects(World world)
    {
        var state = world.Shared<PersistentObjects>();
        if (state.Root is { IsDestroyed: false }) return;
        var root = world.CreateObject(PersistentRoot);
        world.KeepAlive(root);
        state.Root = root;
        AdsObject.Create(world, root);
    }

    private static Action<World> WithPersistentObjects(Action<World> build) => world =>
    {
        AddPersistentObjects(world);
        build(world);
    };
}
