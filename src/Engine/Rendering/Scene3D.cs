using System.Numerics;

namespace Brunela.Engine;

public enum PrimitiveKind { Cube, Sphere, Cylinder, Capsule, Plane, Cone }

/// <summary>What a surface looks like: a colour (with alpha) times its main texture.</summary>
public sealed class Material
{
    public Material(string name, Color color, Texture? mainTexture = null)
    {
        Name = name;
        Color = color;
        MainTexture = mainTexture;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture? MainTexture { get; set; }

    /// <summary>Light-independent glow added to the lit colour (lamps, screens).</summary>
    public float Emission { get; set; }

    /// <summary>Texture repeats across the surface.</summary>
    public Vector2 Tiling { get; set; } = Vector2.One;

    /// <summary>Ignores lights entirely (sky, UI-like signs).</summary>
    public bool Unlit { get; set; }

    public bool IsTransparent => Color.A < 0.999f;

    /// <summary>A new material with the same name, colour, texture and settings.</summary>
    public Material Copy() => new(Name, Color, MainTexture) { Emission = Emission, Tiling = Tiling, Unlit = Unlit };

    /// <summary>Takes the name, colour, texture and settings of <paramref name="other"/>: what <see cref="Copy"/> gives, in this one.</summary>
    public void Set(Material other)
    {
        Name = other.Name;
        Color = other.Color;
        MainTexture = other.MainTexture;
        Emission = other.Emission;
        Tiling = other.Tiling;
        Unlit = other.Unlit;
    }
}

/// <summary>
/// A primitive shape drawn with a material. Unit sizes: a cube of side 1, a sphere of diameter 1,
/// a cylinder and a cone of diameter 1 and height 1, a capsule of diameter 1 and height 2, a plane
/// of 1 × 1 facing +Y; all centred on the object.
/// A material is shared by every shape it is given to; <see cref="OwnMaterial"/> is for code that
/// changes one shape's look (a stain fading out) without changing the others'.
/// </summary>
public sealed class Shape : Component
{
    private Material? _material;
    private bool _ownsMaterial;
    // The material this shape made for itself last; a kept copy handed out again fills it again
    // (once) instead of making another.
    [OwnCopy] private Material? _spare;
    private bool _spareFree;

    public PrimitiveKind Kind { get; set; } = PrimitiveKind.Cube;

    /// <summary>The material drawn with, possibly shared with other shapes.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This shape's own material: the first use replaces a shared material with a copy of it, so
    /// changing it changes this shape only. A spawned copy shares its template's material until
    /// it asks for its own. A kept copy handed out again (<see cref="World.KeepCopies"/>) refills
    /// the one it made in its last use: give another shape a copy of it, not the material itself.
    /// </summary>
    public Material? OwnMaterial
    {
        get
        {
            if (_material != null && !_ownsMaterial)
            {
                if (_spareFree && _spare != null) _spare.Set(_material);
                else _spare = _material.Copy();
                _material = _spare;
                _spareFree = false;
                _ownsMaterial = true;
            }
            return _material;
        }
    }

    public bool Visible { get; set; } = true;
    public bool CastsShadow { get; set; } = true;

    protected internal override void OnCloned(Component original)
    {
        _ownsMaterial = false;
        _spare = null;
        _spareFree = false;
    }

    protected internal override void OnReused(Component original)
    {
        _ownsMaterial = false;
        _spareFree = true;
    }
}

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

public enum LightKind { Directional, Point, Spot }

/// <summary>A light. Directional lights shine along the object's forward; spots too, from its position.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot, in degrees.</summary>
    public float SpotAngle { get; set; } = 45f;
    public bool Enabled { get; set; } = true;
}

/// <summary>A polyline through world points.</summary>
public sealed class LineRenderer : Component
{
    [OwnCopy] private Vector3[] _points = new Vector3[8];
    private int _count;

    public bool Visible { get; set; } = true;
    public float Width { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;

    /// <summary>Colour at the first point, blending into <see cref="Color"/> at the last; null draws one colour.</summary>
    public Color? TailColor { get; set; }

    /// <summary>Width at the first point, narrowing or widening into <see cref="Width"/> at the last; negative keeps one width.</summary>
    public float TailWidth { get; set; } = -1f;

    public int PointCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            _count = value;
        }
    }

    public void SetPoint(int index, Vector3 point)
    {
        if ((uint)index < (uint)_count) _points[index] = point;
    }

    public Vector3 GetPoint(int index) => (uint)index < (uint)_count ? _points[index] : default;

    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _count);

    protected internal override void OnCloned(Component original) => _points = (Vector3[])_points.Clone();

    protected internal override void OnReused(Component original)
    {
        var src = ((LineRenderer)original)._points;
        if (_points.Length == src.Length) src.CopyTo(_points, 0);
        else _points = (Vector3[])src.Clone();
    }
}

/// <summary>Text drawn at a world point (a name sign above a runner), facing the viewer.</summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";
    /// <summary>Height in screen pixels at the reference resolution.</summary>
    public float Size { get; set; } = 24f;
    public Color Color { get; set; } = Color.White;
    public Color Background { get; set; } = new(0, 0, 0, 0.5f);
    public bool Visible { get; set; } = true;
}

/// <summary>The drawable components of a world, kept as they come and go.</summary>
public sealed class RenderLists
{
    public List<Shape> Shapes { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<LineRenderer> Lines { get; } = new();
    public List<WorldText> WorldTexts { get; } = new();

    internal void Add(Component c)
    {
        switch (c)
        {
            case Shape s: Shapes.Add(s); break;
            case Camera cam: Cameras.Add(cam); break;
            case Light l: Lights.Add(l); break;
            case LineRenderer lr: Lines.Add(lr); break;
            case WorldText wt: WorldTexts.Add(wt); break;
        }
    }

    internal void Remove(Component c)
    {
        switch (c)
        {
            case Shape s: Shapes.Remove(s); break;
            case Camera cam: Cameras.Remove(cam); break;
            case Light l: Lights.Remove(l); break;
            case LineRenderer lr: Lines.Remove(lr); break;
            case WorldText wt: WorldTexts.Remove(wt); break;
        }
    }

    /// <summary>The camera that draws: the enabled one, on an active object, with the highest depth.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
                if (c.Enabled && c.Owner.ActiveInHierarchy && (best == null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }
}
