using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Config;

namespace Brunela.Game.Scenes;

/// <summary>The advertising object "publicidadadmob" with its <see cref="Menu"/>: in every scene, kept once across loads.</summary>
public static class AdsObject
{
    /// <summary>
    /// Adds the object to the scene being built, and has the world follow the house ads' links. A
    /// second one (a later scene's) removes itself at once.
    /// </summary>
    public static SceneObject Create(World world, SceneObject? parent = null)
    {
        var o = world.CreateObject(SceneNames.Ads, parent);
        o.Add(new Menu());
        HouseAds.FollowLinks(world);
        return o;
    }

    /// <summary>The running advertising component, or null when the scene has none.</summary>
    public static Menu? Find(World world) => world.Find(SceneNames.Ads)?.Get<Menu>();
}
