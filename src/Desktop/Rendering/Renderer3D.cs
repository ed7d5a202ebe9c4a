using System.Numerics;
using Brunela.Engine;
using Raylib_cs;
using Camera = Brunela.Engine.Rendering.Camera;
using EngineColor = Brunela.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Brunela.Desktop;

/// <summary>
/// Draws the 3D part of a frame as seen by the world's active camera: every visible shape with
/// the lit shader, line renderers as camera-facing ribbons, and world texts as labels at their
/// projected points.
/// <para>
/// Opaque shapes are grouped by mesh, texture, tiling, lighting and the set of lights that reach
/// them, and drawn as instances from one buffer (<see cref="InstanceBuffer"/>, filled once a
/// frame): each batch's shader variant loops over only its own lights (a
/// shape beyond a lamp's range or outside a spot's cone does not pay for it). Batches are drawn
/// front to back so the depth test rejects hidden fragments early, with planes (the ground) last,
/// the one whose plane is nearest the eye first (<see cref="PlaneDepth"/>);
/// large planes are cut into tiles, each with its own lights, and use the cheaper matte shader.
/// On a software rasteriser (<see cref="HandOverPlanesFirst"/>) the planes go first instead and are
/// handed to the driver at once, so its threads fill the ground and the sky while this thread
/// submits the shapes: the two overlap, where in one hand-over at the end they would take turns.
/// Transparent shapes follow one by one, far to near, with depth writes off. Holds no per-frame
/// allocations: its lists are kept and reused.
/// </para>
/// </summary>
internal sealed unsafe class Renderer3D : IDisposable
{
    /// <summary>Batches kept between frames; past this many distinct looks the table starts afresh.</summary>
    private const int MaxBatches = 1024;

    /// <summary>Round shapes narrower than this on the screen (pixels across their round section) are drawn with the lighter meshes...</summary>
    public const float FarDetailPixels = 64f;

    /// <summary>...narrower than this with the tiny ones...</summary>
    public const float TinyDetailPixels = 48f;

    /// <summary>...a sphere with the tiny ones only below this (its texture spreads over its few rings: on four, a pattern warps where it can be seen)...</summary>
    public const float SphereTinyDetailPixels = 24f;

    /// <summary>...and narrower than this with the minute ones.</summary>
    public const float MinuteDetailPixels = 8f;

    /// <summary>Planes larger than this (units across) are drawn in tiles of about this size.</summary>
    public const float TileSize = 9f;

    private const int MaxTilesPerAxis = 16;

    private struct Pending
    {
        public Shape Shape;
        public Matrix4x4 World;
        public float Distance;
    }

    private readonly record struct BatchKey(PrimitiveKind Kind, MeshDetail Detail, uint Texture, Vector2 Tiling, bool Unlit, int Lights);

    private sealed class Batch
    {
        public BatchKey Key;
        public Texture2D Texture;
        public Matrix4x4[] Instances = new Matrix4x4[32];
        public int Count;
        public int First; // index of the first instance in this frame's instance buffer
        public float Nearest; // squared distance of the nearest instance to the eye
    }

    // Made once: sorting a span with a struct comparer boxes it and makes a delegate on every call.
    private static readonly Comparison<Pending> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<Batch> PlanesLast = static (a, b) => DrawOrder(a, b, planesFirst: false);
    private static readonly Comparison<Batch> PlanesFirst = static (a, b) => DrawOrder(a, b, planesFirst: true);

    private static int DrawOrder(Batch a, Batch b, bool planesFirst)
    {
        bool pa = a.Key.Kind == PrimitiveKind.Plane, pb = b.Key.Kind == PrimitiveKind.Plane;
        if (pa != pb) return pa == planesFirst ? -1 : 1;
        return a.Nearest.CompareTo(b.Nearest);
    }

    private readonly MeshKit _meshes;
    private readonly TextureCache _textures;
    private readonly TextPainter _text;
    private readonly LitShaders _shaders;
    private readonly InstanceBuffer _instances = new();
    private readonly bool _libraryInstancing;
    private Matrix4x4[] _libraryLayout = new Matrix4x4[32];
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private Batch[] _order = new Batch[64];
    private int _orderCount;
    private readonly FrameLights _lights = new();
    private readonly LightVolume[] _volumes = new LightVolume[ShaderSource.MaxLights];
    private Pending[] _transparent = new Pending[64];
    private int _transparentCount;
    private float _pixelsPerUnit; // on-screen size of one unit at distance one
    private ViewVolume _view;
    private Vector3 _eye;
    private long _lightSum;
    private bool _disposed;
    private delegate* unmanaged<void> _flush;

    /// <param name="softwareRasteriser">Whether the driver draws on the processor: then the planes go first by default (see <see cref="PlanesVariable"/>).</param>
    public Renderer3D(ILog log, TextureCache textures, TextPainter text, bool softwareRasteriser = false)
    {
        _textures = textures;
        _text = text;
        _meshes = new MeshKit();
        _shaders = new LitShaders(log);
        string? setting = Environment.GetEnvironmentVariable(InstancingVariable);
        switch (ParseInstancing(setting))
        {
            case true:
                _libraryInstancing = true;
                log.Info($"Renderer: batches drawn by raylib's own instancing ({InstancingVariable}=library)");
                break;
            case null:
                log.Warning($"{InstancingVariable}=\"{setting}\" is not buffer or library; using buffer");
                break;
        }
        string? planes = Environment.GetEnvironmentVariable(PlanesVariable);
        bool? first = ParsePlanes(planes);
        if (planes is not (null or "" or "auto") && first == null)
            log.Warning($"{PlanesVariable}=\"{planes}\" is not auto, first or last; using auto");
        if (first ?? softwareRasteriser)
        {
            _flush = GlInfo.Flush();
            if (_flush == null) log.Warning("Renderer: the driver's glFlush was not found; planes drawn last");
        }
    }

    /// <summary>
    /// Picks when the planes are drawn: <c>auto</c> (the default: first on a software rasteriser,
    /// last on graphics hardware), <c>first</c> or <c>last</c>. Both orders draw the same pixels
    /// (a window test compares them).
    /// </summary>
    public const string PlanesVariable = "BRUNELA_PLANES";

    /// <summary>True for first, false for last, null for auto or a value that is none of these.</summary>
    internal static bool? ParsePlanes(string? value) => value switch
    {
        "first" => true,
        "last" => false,
        _ => null,
    };

    /// <summary>
    /// Picks how batches are drawn: <c>buffer</c> (the default: one instance buffer kept for the
    /// renderer's life) or <c>library</c> (raylib's own instanced draw, which makes a buffer per
    /// call): the two draw the same pixels, so one checks the other, and the library's is there
    /// should a driver mishandle ours.
    /// </summary>
    public const string InstancingVariable = "BRUNELA_INSTANCING";

    /// <summary>True for the library's instancing, false for ours, null for a value that is neither.</summary>
    internal static bool? ParseInstancing(string? value) => value switch
    {
        null or "" or "buffer" => false,
        "library" => true,
        _ => null,
    };

    /// <summary>
    /// Whether the planes are drawn first and handed to the driver before the shapes are submitted
    /// (see the class notes): for a software rasteriser, whose threads start on what they are handed
    /// while this one goes on. Costs the ground's pixels under the shapes, which graphics hardware
    /// would rather skip. Off where the driver's flush cannot be found.
    /// </summary>
    public bool HandOverPlanesFirst => _flush != null;

    /// <summary>Shapes drawn in the last frame (a tile of a plane counts as one), and the draw calls they took.</summary>
    public int DrawnShapes { get; private set; }
    public int DrawCalls { get; private set; }

    public int LightCount { get; private set; }

    /// <summary>Lights the shader looped over per drawn shape in the last frame, on average.</summary>
    public float LightsPerShape => DrawnShapes == 0 ? 0f : _lightSum / (float)DrawnShapes;

    /// <summary>Shader variants compiled so far.</summary>
    public int ShaderVariants => _shaders.Compiled;

    public void Draw(World world, Vector3 shake)
    {
        int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
        Draw(world, shake, width, height);
    }

    /// <summary>Draws into the current target of the given size (the window or a smaller texture).</summary>
    public void Draw(World world, Vector3 shake, int width, int height)
    {
        var cam = world.Render.ActiveCamera;
        DrawnShapes = 0;
        DrawCalls = 0;
        _lightSum = 0;
        if (cam == null)
        {
            Raylib.ClearBackground(RlColor.Black);
            return;
        }
        Raylib.ClearBackground(Colors.ToRl(cam.Background with { A = 1f }));

        var placement = cam.Placement;
        var eye = placement.Position + shake;
        var view = new Camera3D(eye, eye + placement.Forward, placement.Up, cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(view);
        Rlgl.SetMatrixProjection(Perspective(cam, width / (float)height));
        _pixelsPerUnit = height / (2f * MathF.Tan(Math.Clamp(float.IsFinite(cam.FieldOfView) ? cam.FieldOfView : 60f, 1f, 179f) * Angles.Deg2Rad * 0.5f));

        SetFrameLights(world, eye, cam.Background);
        _eye = eye;
        _view.Set(eye, placement.Forward, placement.Up, cam, width / (float)height);
        Collect(world, eye);
        DrawBatches();
        DrawLines(world, eye);
        DrawTransparent();

        Raylib.EndMode3D();
    }

    /// <summary>The labels of world texts at their projected points, drawn over the 3D view at the window's size.</summary>
    public void DrawLabels(World world, int width, int height)
    {
        var cam = world.Render.ActiveCamera;
        if (cam != null) DrawWorldTexts(world, cam, width, height);
    }

    /// <summary>A GL perspective matrix in raylib's layout, with the camera's own near and far planes.</summary>
    private static Matrix4x4 Perspective(Camera cam, float aspect)
    {
        float fov = Math.Clamp(float.IsFinite(cam.FieldOfView) ? cam.FieldOfView : 60f, 1f, 179f) * Angles.Deg2Rad;
        float near = MathF.Max(0.01f, float.IsFinite(cam.Near) ? cam.Near : 0.1f);
        float far = MathF.Max(near * 2f, float.IsFinite(cam.Far) ? cam.Far : 500f);
        float f = 1f / MathF.Tan(fov * 0.5f);
        // Rows of the matrix acting on column vectors: raylib keeps them in this order.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2f * far * near / (near - far),
            0, 0, -1, 0);
    }

    private void SetFrameLights(World world, Vector3 eye, EngineColor background)
    {
        var lights = world.Render.Lights;
        var f = _lights;
        int n = 0;
        for (int i = 0; i < lights.Count && n < ShaderSource.MaxLights; i++)
        {
            var l = lights[i];
            if (!l.Enabled || !l.Owner.ActiveInHierarchy) continue;
            float intensity = float.IsFinite(l.Intensity) ? MathF.Max(0f, l.Intensity) : 0f;
            if (intensity <= 0f) continue;
            var p = l.Placement;
            var forward = p.Forward;
            float range = MathF.Max(0.01f, float.IsFinite(l.Range) ? l.Range : 10f);
            float half = Math.Clamp(float.IsFinite(l.SpotAngle) ? l.SpotAngle : 45f, 1f, 179f) * 0.5f * Angles.Deg2Rad;
            f.Color[n] = new Vector4(l.Color.R * intensity, l.Color.G * intensity, l.Color.B * intensity, 1f);
            if (l.Kind == LightKind.Directional)
            {
                f.PosKind[n] = new Vector4(-forward, 0f);
                f.DirRange[n] = new Vector4(forward, 0f);
                f.Cone[n] = new Vector4(-2f, -1f, 0f, 0f);
            }
            else
            {
                f.PosKind[n] = new Vector4(p.Position, 1f);
                f.DirRange[n] = new Vector4(forward, 1f / range);
                f.Cone[n] = l.Kind == LightKind.Spot ? new Vector4(MathF.Cos(half), MathF.Cos(half * 0.75f), 0f, 0f) : new Vector4(-2f, -1f, 0f, 0f);
            }
            _volumes[n] = new LightVolume(l.Kind, p.Position, forward, range, half);
            n++;
        }
        f.Count = n;
        LightCount = n;
        // A little of the sky in the shadows; a scene without lights still shows its shapes.
        float baseAmbient = n > 0 ? 0.22f : 0.75f;
        f.Ambient = new Vector3(baseAmbient + 0.15f * background.R, baseAmbient + 0.15f * background.G, baseAmbient + 0.15f * background.B);
        f.Eye = eye;
        f.Stamp++;
    }

    /// <summary>The lights (bit i for light i) that can reach a sphere.</summary>
    private int LightsReaching(Vector3 centre, float radius)
    {
        int mask = 0;
        for (int i = 0; i < _lights.Count; i++)
            if (_volumes[i].Reaches(centre, radius)) mask |= 1 << i;
        return mask;
    }

    /// <summary>Radius of the sphere around a unit primitive of each kind.</summary>
    internal static float Extent(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Cube => 0.8661f,
        PrimitiveKind.Sphere => 0.5f,
        PrimitiveKind.Capsule => 1f,
        _ => 0.7072f, // cylinder, cone, plane
    };

    /// <summary>Sorts this frame's shapes into the opaque batches and the transparent list.</summary>
    private void Collect(World world, Vector3 eye)
    {
        if (_batches.Count > MaxBatches) _batches.Clear();
        foreach (var b in _batches.Values) b.Count = 0;
        _transparentCount = 0;

        var shapes = world.Render.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var m = s.Material;
            if (m == null || !s.Visible || !s.Owner.ActiveInHierarchy) continue;
            var matrix = s.Placement.WorldMatrix;
            // Nothing of a shape wholly outside the view reaches the screen: the driver need not see it.
            if (!_view.Touches(matrix.Translation, BoundAxis(matrix) * Extent(s.Kind))) continue;
            if (m.IsTransparent)
            {
                if (m.Color.A <= 0.002f) continue;
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[_transparentCount++] = new Pending { Shape = s, World = matrix, Distance = Vector3.DistanceSquared(matrix.Translation, eye) };
                continue;
            }
            var tex = _textures.Get(m.MainTexture);
            var tiling = Finite(m.Tiling);
            if (s.Kind == PrimitiveKind.Plane && AddTiles(matrix, m, tex, tiling, eye)) continue;
            int lights = m.Unlit ? 0 : LightsReaching(matrix.Translation, MaxAxis(matrix) * Extent(s.Kind));
            Add(new BatchKey(s.Kind, DetailOf(s.Kind, matrix, eye), tex.Id, tiling, m.Unlit, lights), tex, Instance(matrix, m), s.Kind == PrimitiveKind.Plane ? PlaneDepth(matrix, eye) : Vector3.DistanceSquared(matrix.Translation, eye));
        }
    }

    private void Add(in BatchKey key, Texture2D tex, in Matrix4x4 instance, float distanceSq)
    {
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch { Key = key };
            _batches.Add(key, batch);
        }
        if (batch.Count == 0) batch.Nearest = float.MaxValue;
        batch.Texture = tex;
        if (batch.Count == batch.Instances.Length) Array.Resize(ref batch.Instances, batch.Count * 2);
        batch.Instances[batch.Count++] = instance;
        if (distanceSq < batch.Nearest) batch.Nearest = distanceSq;
    }

    /// <summary>
    /// A large plane as a grid of tiles, each lit only by the lights that reach it. A tile's texture
    /// lines up with its neighbours' when the tiling divides by the number of tiles, so the grid
    /// follows the divisors of the tiling; a plane whose tiling does not allow it is drawn whole.
    /// </summary>
    private bool AddTiles(in Matrix4x4 world, Brunela.Engine.Rendering.Material m, Texture2D tex, Vector2 tiling, Vector3 eye)
    {
        float sizeX = new Vector3(world.M11, world.M12, world.M13).Length();
        float sizeZ = new Vector3(world.M31, world.M32, world.M33).Length();
        int nx = Tiles(sizeX, tiling.X), nz = Tiles(sizeZ, tiling.Y);
        if (nx * nz <= 1 || !float.IsFinite(sizeX) || !float.IsFinite(sizeZ)) return false;
        var tileTiling = new Vector2(tiling.X / nx, tiling.Y / nz);
        float radius = 0.5f * MathF.Sqrt(sizeX * sizeX / (nx * nx) + sizeZ * sizeZ / (nz * nz));
        var scale = Matrix4x4.CreateScale(1f / nx, 1f, 1f / nz);
        for (int ix = 0; ix < nx; ix++)
        {
            for (int iz = 0; iz < nz; iz++)
            {
                var local = scale * Matrix4x4.CreateTranslation((ix + 0.5f) / nx - 0.5f, 0f, (iz + 0.5f) / nz - 0.5f);
                var tile = local * world;
                if (!_view.Touches(tile.Translation, radius)) continue;
                int lights = m.Unlit ? 0 : LightsReaching(tile.Translation, radius);
                Add(new BatchKey(PrimitiveKind.Plane, MeshDetail.Full, tex.Id, tileTiling, m.Unlit, lights), tex, Instance(tile, m), PlaneDepth(world, eye));
            }
        }
        return true;
    }

    /// <summary>
    /// The order key of a plane among the planes: the squared distance from the eye to the plane it
    /// lies in. Of two planes one on the other (a track on a meadow), the one nearer the eye goes
    /// first, so the depth test spares the pixels of the one under it.
    /// </summary>
    internal static float PlaneDepth(in Matrix4x4 world, Vector3 eye)
    {
        var normal = new Vector3(world.M21, world.M22, world.M23);
        float length = normal.Length();
        float d = length > 1e-12f ? Vector3.Dot(eye - world.Translation, normal) / length : Vector3.Distance(eye, world.Translation);
        return float.IsFinite(d) ? d * d : float.MaxValue;
    }

    /// <summary>How many tiles along an axis of this size: a divisor of a whole-number tiling, near <see cref="TileSize"/> each.</summary>
    internal static int Tiles(float size, float tiling)
    {
        if (!(size > TileSize * 1.5f) || !(tiling >= 1f) || tiling > 4096f || MathF.Abs(tiling - MathF.Round(tiling)) > 1e-4f) return 1;
        int t = (int)MathF.Round(tiling);
        int wanted = Math.Min(MaxTilesPerAxis, (int)MathF.Ceiling(size / TileSize));
        int best = 1;
        for (int n = 1; n <= Math.Min(t, MaxTilesPerAxis); n++)
            if (t % n == 0 && Math.Abs(n - wanted) < Math.Abs(best - wanted)) best = n;
        return best;
    }

    /// <summary>The length of the placement's longest axis: the shape's scale at its largest.</summary>
    private static float MaxAxis(in Matrix4x4 m) =>
        MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>
    /// A bound on how far the placement stretches any direction: the root of the sum of its axes'
    /// squared lengths (the longest axis alone falls short under a skewing parent scale).
    /// </summary>
    private static float BoundAxis(in Matrix4x4 m) =>
        MathF.Sqrt(new Vector3(m.M11, m.M12, m.M13).LengthSquared() + new Vector3(m.M21, m.M22, m.M23).LengthSquared() + new Vector3(m.M31, m.M32, m.M33).LengthSquared());

    /// <summary>
    /// The mesh detail for a shape's projected size across its round section (<see
    /// cref="FarDetailPixels"/>, <see cref="TinyDetailPixels"/>, <see cref="MinuteDetailPixels"/>):
    /// a sphere's widest axis, the width of a capsule, cylinder or cone (its x and z axes; a long
    /// thin leg is as coarse as its width allows, whatever its length). A cube and a plane have one
    /// mesh, so they are all one detail.
    /// </summary>
    internal MeshDetail DetailOf(PrimitiveKind kind, in Matrix4x4 m, Vector3 eye)
    {
        if (kind is PrimitiveKind.Cube or PrimitiveKind.Plane) return MeshDetail.Full;
        float across = kind == PrimitiveKind.Sphere ? MaxAxis(m)
            : MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared()));
        return DetailFor(across * _pixelsPerUnit, Vector3.Distance(m.Translation, eye), kind == PrimitiveKind.Sphere);
    }

    /// <summary>The detail for something <paramref name="size"/> pixels across at distance one, seen from <paramref name="distance"/>.</summary>
    internal static MeshDetail DetailFor(float size, float distance, bool sphere = false) =>
        size < MinuteDetailPixels * distance ? MeshDetail.Minute
        : size < (sphere ? SphereTinyDetailPixels : TinyDetailPixels) * distance ? MeshDetail.Tiny
        : size < FarDetailPixels * distance ? MeshDetail.Light
        : MeshDetail.Full;

    /// <summary>
    /// The placement as the instance buffer takes it: System.Numerics' memory order is GL's column
    /// order for the transposed matrix, so the placement goes as it is, and its last column (always
    /// (0, 0, 0, 1) for a placement; the shader's bottom row) carries the shape's colour and emission.
    /// </summary>
    private static Matrix4x4 Instance(in Matrix4x4 world, Brunela.Engine.Rendering.Material m)
    {
        var t = world;
        var c = Colors.ToRl(m.Color);
        t.M14 = c.R * 256f + c.G;
        t.M24 = c.B * 256f + c.A;
        t.M34 = Emission(m);
        t.M44 = 0f;
        return t;
    }

    private void DrawBatches()
    {
        _orderCount = 0;
        foreach (var batch in _batches.Values)
        {
            if (batch.Count == 0) continue;
            if (_orderCount == _order.Length) Array.Resize(ref _order, _order.Length * 2);
            _order[_orderCount++] = batch;
        }
        var flush = _flush;
        _order.AsSpan(0, _orderCount).Sort(flush != null ? PlanesFirst : PlanesLast);

        // Every batch's instances in one buffer update, before the first draw reads any of them.
        var mvp = Matrix4x4.Identity;
        if (!_libraryInstancing)
        {
            _instances.Clear();
            for (int i = 0; i < _orderCount; i++)
                _order[i].First = _instances.Add(_order[i].Instances.AsSpan(0, _order[i].Count));
            _instances.Upload();
            // The shaders place vertices by mvp times the instance's placement: model-view and projection as raylib keeps them.
            mvp = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview() * Rlgl.GetMatrixTransform();
        }
        for (int i = 0; i < _orderCount; i++)
        {
            var batch = _order[i];
            var key = batch.Key;
            int lights = BitCount(key.Lights);
            var shader = _shaders.Get(instanced: true, matte: key.Kind == PrimitiveKind.Plane, lights);
            shader.SetLights(_lights, key.Lights);
            shader.SetSurface(new Vector4(key.Tiling.X, key.Tiling.Y, 0f, key.Unlit ? 1f : 0f));
            var mesh = _meshes.Get(key.Kind, key.Detail);
            if (_libraryInstancing) DrawByLibrary(mesh, shader, batch);
            else _instances.Draw(mesh, shader, batch.Texture.Id, mvp, batch.First, batch.Count);
            DrawnShapes += batch.Count;
            _lightSum += (long)lights * batch.Count;
            DrawCalls++;
            if (flush != null && key.Kind == PrimitiveKind.Plane && (i + 1 == _orderCount || _order[i + 1].Key.Kind != PrimitiveKind.Plane)) flush();
        }
        _instances.EndDraws();
        Array.Clear(_order, 0, _orderCount); // let dropped batches go
    }

    /// <summary>A batch through raylib's DrawMeshInstanced, which takes each matrix in its own layout.</summary>
    private void DrawByLibrary(in Mesh mesh, LitShader shader, Batch batch)
    {
        shader.SetTexture(batch.Texture, RlColor.White);
        if (_libraryLayout.Length < batch.Count) Array.Resize(ref _libraryLayout, batch.Instances.Length);
        for (int k = 0; k < batch.Count; k++) _libraryLayout[k] = Matrix4x4.Transpose(batch.Instances[k]);
        fixed (Matrix4x4* instances = _libraryLayout)
            Raylib.DrawMeshInstanced(mesh, shader.Material, instances, batch.Count);
    }

    private static int BitCount(int mask) => System.Numerics.BitOperations.PopCount((uint)mask);

    private void DrawTransparent()
    {
        if (_transparentCount == 0) return;
        _transparent.AsSpan(0, _transparentCount).Sort(FarFirst);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var p = ref _transparent[i];
            var m = p.Shape.Material!;
            var tiling = Finite(m.Tiling);
            var kind = p.Shape.Kind;
            int mask = m.Unlit ? 0 : LightsReaching(p.World.Translation, MaxAxis(p.World) * Extent(kind));
            int lights = BitCount(mask);
            var shader = _shaders.Get(instanced: false, matte: kind == PrimitiveKind.Plane, lights);
            shader.SetLights(_lights, mask);
            shader.SetTexture(_textures.Get(m.MainTexture), Colors.ToRl(m.Color));
            shader.SetSurface(new Vector4(tiling.X, tiling.Y, Emission(m), m.Unlit ? 1f : 0f));
            Raylib.DrawMesh(_meshes.Get(kind, DetailOf(kind, p.World, _eye)), shader.Material, Matrix4x4.Transpose(p.World));
            p.Shape = null!; // let removed shapes go
            DrawnShapes++;
            _lightSum += lights;
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        _transparentCount = 0;
    }

    private static Vector2 Finite(Vector2 tiling) =>
        new(float.IsFinite(tiling.X) ? tiling.X : 1f, float.IsFinite(tiling.Y) ? tiling.Y : 1f);

    private static float Emission(Brunela.Engine.Rendering.Material m) => float.IsFinite(m.Emission) ? MathF.Max(0f, m.Emission) : 0f;

    private static void DrawLines(World world, Vector3 eye)
    {
        var lines = world.Render.Lines;
        bool any = false;
        for (int i = 0; i < lines.Count; i++)
        {
            var lr = lines[i];
            if (!lr.Visible || lr.PointCount < 2 || !lr.Owner.ActiveInHierarchy) continue;
            var c = Colors.ToRl(lr.Color);
            if (c.A == 0) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                any = true;
            }
            float half = MathF.Max(0.001f, float.IsFinite(lr.Width) ? lr.Width : 0.1f) * 0.5f;
            // A tail colour and width blend into the line's own toward its last point (a fading end).
            var tail = lr.TailColor is { } tc ? Colors.ToRl(tc) : c;
            float tailHalf = float.IsFinite(lr.TailWidth) && lr.TailWidth >= 0f ? MathF.Max(0.001f, lr.TailWidth) * 0.5f : half;
            var pts = lr.Points;
            float last = MathF.Max(1, pts.Length - 1);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int k = 0; k + 1 < pts.Length; k++)
            {
                var a = pts[k];
                var b = pts[k + 1];
                // A quad along the segment, turned to face the eye.
                var side = Vector3.Cross(b - a, eye - (a + b) * 0.5f);
                float len = side.Length();
                if (len < 1e-6f || !float.IsFinite(len)) continue;
                side /= len;
                float ta = k / last, tb = (k + 1) / last;
                var sa = side * (tailHalf + (half - tailHalf) * ta);
                var sb = side * (tailHalf + (half - tailHalf) * tb);
                Tint(tail, c, ta);
                Rlgl.Vertex3f(a.X - sa.X, a.Y - sa.Y, a.Z - sa.Z);
                Rlgl.Vertex3f(a.X + sa.X, a.Y + sa.Y, a.Z + sa.Z);
                Tint(tail, c, tb);
                Rlgl.Vertex3f(b.X + sb.X, b.Y + sb.Y, b.Z + sb.Z);
                Rlgl.Vertex3f(b.X - sb.X, b.Y - sb.Y, b.Z - sb.Z);
            }
            Rlgl.End();
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Tint(RlColor from, RlColor to, float t) =>
        Rlgl.Color4ub((byte)(from.R + (to.R - from.R) * t), (byte)(from.G + (to.G - from.G) * t), (byte)(from.B + (to.B - from.B) * t),
            (byte)(from.A + (to.A - from.A) * t));

    private void DrawWorldTexts(World world, Camera cam, int width, int height)
    {
        var texts = world.Render.WorldTexts;
        if (texts.Count == 0) return;
        float k = MathF.Min(width / 1280f, height / 720f);
        for (int i = 0; i < texts.Count; i++)
        {
            var wt = texts[i];
            if (!wt.Visible || string.IsNullOrEmpty(wt.Text) || !wt.Owner.ActiveInHierarchy) continue;
            if (!cam.WorldToScreen(wt.Owner.Position, width, height, out var screen)) continue;
            var at = new Vector2(screen.X, height - screen.Y);
            if (at.X < -width || at.X > 2 * width || at.Y < -height || at.Y > 2 * height) continue;
            float size = MathF.Max(1f, (float.IsFinite(wt.Size) ? wt.Size : 24f) * k);
            var layout = _text.Layout(wt, 0, wt.Text);
            _text.DrawLabel(layout, at, size, Colors.ToRl(wt.Color), Colors.ToRl(wt.Background));
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _instances.Dispose();
        _meshes.Dispose();
        _shaders.Dispose();
    }
}

/// <summary>
/// The camera's view as a volume: the space between the near and far planes within the field of
/// view. A sphere that does not touch it has nothing on the screen.
/// </summary>
internal struct ViewVolume
{
    private Vector3 _eye, _forward, _right, _up;
    private float _near, _far, _cosH, _sinH, _cosV, _sinV;

    /// <summary>The volume of a camera at <paramref name="eye"/> looking along <paramref name="forward"/>, with the clamps the projection uses.</summary>
    public void Set(Vector3 eye, Vector3 forward, Vector3 up, Brunela.Engine.Rendering.Camera cam, float aspect)
    {
        _eye = eye;
        _forward = Vector3.Normalize(forward);
        _right = Vector3.Cross(_forward, up);
        if (_right.LengthSquared() < 1e-12f) _right = Vector3.Cross(_forward, MathF.Abs(_forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        _right = Vector3.Normalize(_right);
        _up = Vector3.Cross(_right, _forward);
        float fov = Math.Clamp(float.IsFinite(cam.FieldOfView) ? cam.FieldOfView : 60f, 1f, 179f) * Angles.Deg2Rad;
        _near = MathF.Max(0.01f, float.IsFinite(cam.Near) ? cam.Near : 0.1f);
        _far = MathF.Max(_near * 2f, float.IsFinite(cam.Far) ? cam.Far : 500f);
        float tanV = MathF.Tan(fov * 0.5f);
        float tanH = tanV * (float.IsFinite(aspect) && aspect > 0f ? aspect : 1f);
        // The side planes' outward normals lean from the sideways axis toward the eye by the half angle.
        float h = MathF.Atan(tanH), v = MathF.Atan(tanV);
        (_sinH, _cosH) = MathF.SinCos(h);
        (_sinV, _cosV) = MathF.SinCos(v);
    }

    /// <summary>Whether a sphere touches the volume (a little generously: rounding never culls what shows).</summary>
    public readonly bool Touches(Vector3 centre, float radius)
    {
        if (!float.IsFinite(radius) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z)) return true;
        var d = centre - _eye;
        float r = MathF.Abs(radius) * 1.01f + 1e-3f * (1f + d.Length());
        float z = Vector3.Dot(d, _forward);
        if (z < _near - r || z > _far + r) return false;
        float x = MathF.Abs(Vector3.Dot(d, _right));
        if (x * _cosH - z * _sinH > r) return false;
        float y = MathF.Abs(Vector3.Dot(d, _up));
        return y * _cosV - z * _sinV <= r;
    }
}
