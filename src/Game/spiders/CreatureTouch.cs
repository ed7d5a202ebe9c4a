using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.Spiders;

/// <summary>
/// What the creatures that test the pointer themselves share: whether a touch may reach the game
/// at all, and the ray from the main camera through the pointer.
/// </summary>
internal static class CreatureTouch
{
    /// <summary>
    /// A touch reaches the creatures only when no UI control took its press and the game is not
    /// frozen (paused, or a level-up or more-lives screen over the floor).
    /// </summary>
    public static bool Allowed(World world) => !world.Input.PointerOverUi && world.Time.TimeScale > 0f;

    /// <summary>The ray from the drawing camera through the pointer, up to <paramref name="distance"/>.</summary>
    public static bool Ray(World world, float distance, out RayHit hit) => Ray(world, world.Input.PointerPosition, distance, out hit);

    /// <summary>The ray from the drawing camera through a screen point (pixels, origin bottom-left).</summary>
    public static bool Ray(World world, Vector2 screen, float distance, out RayHit hit)
    {
        hit = default;
        var camera = world.Render.ActiveCamera;
        return camera != null && world.Physics.RaycastFromCamera(camera, screen, distance, out hit);
    }
}
