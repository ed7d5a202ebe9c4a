using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.Spiders;

/// <summary>What a squashed spider leaves: its floor stain, and for the big ones the goo on the view.</summary>
internal static class Remains
{
    /// <summary>Where the splash on the view appears, and how it is turned, in front of the camera.</summary>
    public static readonly Vector3 ViewSplashAt = new(-29.2f, 13.8f, -1.5f);
    public static readonly Vector3 ViewSplashEuler = new(316f, 270f, 301f);

    /// <summary>
    /// A copy of <paramref name="stain"/> where the creature stands, as it is turned, then turned a
    /// further <paramref name="degrees"/> about its vertical, raised 0.05 and scaled to 0.7 of the creature.
    /// </summary>
    public static SceneObject Stain(World world, SceneObject stain, Placement creature, float degrees)
    {
        var copy = world.Spawn(stain, creature.Position, creature.Rotation);
        var p = copy.Placement;
        p.TurnAboutUp(degrees);
        p.Position += new Vector3(0f, 0.05f, 0f);
        p.LocalScale = creature.LocalScale * 0.7f;
        return copy;
    }

    public static void ViewSplash(World world, SceneObject splash) =>
        world.Spawn(splash, ViewSplashAt, Angles.FromEuler(ViewSplashEuler));
}
