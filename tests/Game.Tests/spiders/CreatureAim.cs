using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.Tests.Spiders;

/// <summary>Where a scripted player would press to reach a creature.</summary>
internal static class CreatureAim
{
    /// <summary>
    /// The creature's screen point, when it is on screen above the bottom strip and the ray from
    /// there hits it first within <paramref name="reach"/>.
    /// </summary>
    public static bool Aim(World w, Camera camera, SceneObject o, float reach, out Vector2 at)
    {
        at = default;
        var col = o.Get<Collider>();
        if (col == null || !col.Enabled) return false;
        var centre = o.Placement.TransformPoint(col.Center);
        if (!camera.WorldToScreen(centre, w.ScreenWidth, w.ScreenHeight, out at)) return false;
        if (at.Y >= w.ScreenHeight * 0.85f || at.Y < 0f || at.X < 0f || at.X > w.ScreenWidth) return false;
        return w.Physics.RaycastFromCamera(camera, at, reach, out var hit) && hit.Object == o;
    }
}
