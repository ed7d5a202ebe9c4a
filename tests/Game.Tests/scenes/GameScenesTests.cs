/*
 * Checks that a persistent root object exists exactly once whichever registered scene loads first,
 * and that it stays the same instance while the scenes are then loaded in turn.
 */
using Brunela.Engine;
using Brunela.Game.Scenes;
using Xunit;

namespace Brunela.Game.Tests.Scenes;

public class GameScenesTests
{
    /// <summary>
    /// Names come from the game's own registration, so a scene added there becomes a starting case
    /// without editing the test.
    /// </summary>
    public static TheoryData<string> SceneNames()
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var data = new TheoryData<string>();
        foreach (var name in scenes.Names) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Persistent_objects_exist_once_whatever_scene_starts_and_whatever_loads_after(string first)
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var host = new HeadlessHost(scenes: scenes);
        host.Load(first);
        host.Steps(2);

        var root = Assert.Single(host.World.Objects, o => o.Name == GameScenes.PersistentRoot);
        // KeptAlive is checked before the loop, which then relies on it.
        Assert.True(root.KeptAlive);

        // Every scene in turn, the first one again included: the same root, never a second.
        foreach (var next in scenes.Names.Append(first))
        {
            host.World.LoadScene(next);
            host.Steps(2);
            Assert.Same(root, Assert.Single(host.World.Objects, o => o.Name == GameScenes.PersistentRoot));
        }
    }
}
