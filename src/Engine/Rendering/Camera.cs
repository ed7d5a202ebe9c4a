using System.Numerics;

namespace Brunela.Engine.Rendering;

public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;
    public bool Enabled { get; set; } = true;
    public Color Background { get; set; } = new(0.45f, 0.65f, 0.9f, 1f);

    /// <summary>Higher draws later; the backend draws the enabled camera with the highest depth.</summary>
    public int Depth { get; set; }

    /// <summary>A ray from the camera through a screen point in pixels (origin bottom-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, int width, int height)
    {
        var p = Placement;
        var origin = p.Position;
        var forward = p.Forward;
        var up = p.Up;
        var right = Vector3.Cross(forward, up);
        float aspect = height > 0 ? width / (float)height : 1f;
        float tan = MathF.Tan(FieldOfView * Angles.Deg2Rad * 0.5f);
        float nx = width > 0 ? screen.X / width * 2f - 1f : 0f;
        float ny = height > 0 ? screen.Y / height * 2f - 1f : 0f;
        var dir = Vector3.Normalize(forward + right * (nx * tan * aspect) + up * (ny * tan));
        return (origin, dir);
    }

    /// <summary>Screen point in pixels (origin bottom-left) of a world point, and whether it is in front.</summary>
    public bool WorldToScreen(Vector3 world, int width, int height, out Vector2 screen)
    {
        var p = Placement;
        var rel = world - p.Position;
        var forward = p.Forward;
        var up = p.Up;
        var right = Vector3.Cross(forward, up);
        float z = Vector3.Dot(rel, forward);
        screen = default;
        if (z <= 1e-4f) return false;
        float aspect = height > 0 ? width / (float)height : 1f;
        float tan = MathF.Tan(FieldOfView * Angles.Deg2Rad * 0.5f);
        float nx = Vector3.Dot(rel, right) / (z * tan * aspect);
        float ny = Vector3.Dot(rel, up) / (z * tan);
        screen = new Vector2((nx + 1f) * 0.5f * width, (ny + 1f) * 0.5f * height);
        return true;
    }
}
