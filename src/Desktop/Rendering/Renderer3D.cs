using System.Numerics;
using Brunela.Engine;
using Raylib_cs;
using Camera = Brunela.Engine.Camera;
using EngineColor = Brunela.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Brunela.Desktop;

/// <summary>
/// Draws the 3D part of a frame as seen by the world's active camera: every visible shape with
/// the lit shader, line renderers as camera-facing ribbons, and world texts as labels at their
/// projected points. Opaque shapes are grouped by mesh, texture, tiling and lighting and drawn as
/// instances, a few draws for hundreds of shapes; transparent ones follow one by one, far to
/// near, with depth writes off. Holds no per-frame allocations: its lists are kept and reused.
/// </summary>
internal sealed unsafe class Renderer3D : IDisposable
{
    /// <summary>Batches kept between frames; past this many distinct looks the table starts afresh.</summary>
    private const int MaxBatches = 512;

    /// <summary>Shapes smaller than this on the screen (pixels across) are drawn with the lighter meshes.</summary>
    public const float FarDetailPixels = 48f;

    private struct Pending
    {
        public Shape Shape;
        public Matrix4x4 World;
        public float Distance;
    }

    private readonly record struct BatchKey(PrimitiveKind Kind, bool Far, uint Texture, Vector2 Tiling, bool Unlit);

    private sealed class Batch
    {
        public Texture2D Texture;
        public Matrix4x4[] Instances = new Matrix4x4[32];
        public int Count;
    }

    // Made once: sorting a span with a struct comparer boxes it and makes a delegate on every call.
    private static readonly Comparison<Pending> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly MeshKit _meshes;
    private readonly TextureCache _textures;
    private readonly TextPainter _text;
    private readonly LitShader _single;
    private readonly LitShader _batched;
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly Vector4[] _posKind = new Vector4[ShaderSource.MaxLights];
    private readonly Vector4[] _dirRange = new Vector4[ShaderSource.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[ShaderSource.MaxLights];
    private readonly Vector4[] _cone = new Vector4[ShaderSource.MaxLights];
    private Pending[] _transparent = new Pending[64];
    private int _transparentCount;
    private float _pixelsPerUnit; // on-screen size of one unit at distance one
    private Vector3 _eye;
    private bool _disposed;

    public Renderer3D(ILog log, TextureCache textures, TextPainter text)
    {
        _textures = textures;
        _text = text;
        _meshes = new MeshKit();
        _single = new LitShader(log, instanced: false);
        _batched = new LitShader(log, instanced: true);
    }

    /// <summary>Shapes drawn in the last frame, and the draw calls they took.</summary>
    public int DrawnShapes { get; private set; }
    public int DrawCalls { get; private set; }

    public int LightCount { get; private set; }

    public void Draw(World world, Vector3 shake)
    {
        int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
        var cam = world.Render.ActiveCamera;
        DrawnShapes = 0;
        DrawCalls = 0;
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

        SetFrameUniforms(world, eye, cam.Background);
        _eye = eye;
        Collect(world, eye);
        DrawBatches();
        DrawLines(world, eye);
        DrawTransparent();

        Raylib.EndMode3D();
        DrawWorldTexts(world, cam, width, height);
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

    private void SetFrameUniforms(World world, Vector3 eye, EngineColor background)
    {
        var lights = world.Render.Lights;
        int n = 0;
        for (int i = 0; i < lights.Count && n < ShaderSource.MaxLights; i++)
        {
            var l = lights[i];
            if (!l.Enabled || !l.Owner.ActiveInHierarchy) continue;
            float intensity = float.IsFinite(l.Intensity) ? MathF.Max(0f, l.Intensity) : 0f;
            if (intensity <= 0f) continue;
            var p = l.Placement;
            int kind = l.Kind switch { LightKind.Point => ShaderSource.KindPoint, LightKind.Spot => ShaderSource.KindSpot, _ => ShaderSource.KindDirectional };
            _posKind[n] = new Vector4(p.Position, kind);
            _dirRange[n] = new Vector4(p.Forward, MathF.Max(0.01f, float.IsFinite(l.Range) ? l.Range : 10f));
            _lightColor[n] = new Vector4(l.Color.R * intensity, l.Color.G * intensity, l.Color.B * intensity, 1f);
            float half = Math.Clamp(float.IsFinite(l.SpotAngle) ? l.SpotAngle : 45f, 1f, 179f) * 0.5f * Angles.Deg2Rad;
            _cone[n] = new Vector4(MathF.Cos(half), MathF.Cos(half * 0.75f), 0f, 0f);
            n++;
        }
        LightCount = n;
        // A little of the sky in the shadows; a scene without lights still shows its shapes.
        float baseAmbient = n > 0 ? 0.22f : 0.75f;
        var ambient = new Vector3(baseAmbient + 0.15f * background.R, baseAmbient + 0.15f * background.G, baseAmbient + 0.15f * background.B);
        _single.SetLights(n, _posKind, _dirRange, _lightColor, _cone, ambient, eye);
        _batched.SetLights(n, _posKind, _dirRange, _lightColor, _cone, ambient, eye);
    }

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
            if (m.IsTransparent)
            {
                if (m.Color.A <= 0.002f) continue;
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[_transparentCount++] = new Pending { Shape = s, World = matrix, Distance = Vector3.DistanceSquared(matrix.Translation, eye) };
                continue;
            }
            var tex = _textures.Get(m.MainTexture);
            var key = new BatchKey(s.Kind, IsFar(matrix, eye), tex.Id, Finite(m.Tiling), m.Unlit);
            if (!_batches.TryGetValue(key, out var batch))
            {
                batch = new Batch();
                _batches.Add(key, batch);
            }
            batch.Texture = tex;
            if (batch.Count == batch.Instances.Length) Array.Resize(ref batch.Instances, batch.Count * 2);
            batch.Instances[batch.Count++] = Instance(matrix, m);
        }
    }

    /// <summary>Whether the shape covers fewer than <see cref="FarDetailPixels"/> across on the screen.</summary>
    private bool IsFar(in Matrix4x4 m, Vector3 eye)
    {
        float axis = MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared()));
        float size = MathF.Sqrt(axis) * _pixelsPerUnit;
        return size < FarDetailPixels * Vector3.Distance(m.Translation, eye);
    }

    /// <summary>The placement in raylib's layout, with the shape's colour and emission in the spare bottom row.</summary>
    private static Matrix4x4 Instance(in Matrix4x4 world, Brunela.Engine.Material m)
    {
        var t = Matrix4x4.Transpose(world);
        var c = Colors.ToRl(m.Color);
        t.M41 = c.R * 256f + c.G;
        t.M42 = c.B * 256f + c.A;
        t.M43 = Emission(m);
        t.M44 = 0f;
        return t;
    }

    private void DrawBatches()
    {
        foreach (var pair in _batches)
        {
            var batch = pair.Value;
            if (batch.Count == 0) continue;
            var key = pair.Key;
            _batched.SetTexture(batch.Texture, RlColor.White);
            _batched.SetSurface(new Vector4(key.Tiling.X, key.Tiling.Y, 0f, key.Unlit ? 1f : 0f));
            fixed (Matrix4x4* instances = batch.Instances)
                Raylib.DrawMeshInstanced(_meshes.Get(key.Kind, key.Far), _batched.Material, instances, batch.Count);
            DrawnShapes += batch.Count;
            DrawCalls++;
        }
    }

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
            _single.SetTexture(_textures.Get(m.MainTexture), Colors.ToRl(m.Color));
            _single.SetSurface(new Vector4(tiling.X, tiling.Y, Emission(m), m.Unlit ? 1f : 0f));
            Raylib.DrawMesh(_meshes.Get(p.Shape.Kind, IsFar(p.World, _eye)), _single.Material, Matrix4x4.Transpose(p.World));
            p.Shape = null!; // let removed shapes go
            DrawnShapes++;
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        _transparentCount = 0;
    }

    private static Vector2 Finite(Vector2 tiling) =>
        new(float.IsFinite(tiling.X) ? tiling.X : 1f, float.IsFinite(tiling.Y) ? tiling.Y : 1f);

    private static float Emission(Brunela.Engine.Material m) => float.IsFinite(m.Emission) ? MathF.Max(0f, m.Emission) : 0f;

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
        _meshes.Dispose();
        _single.Dispose();
        _batched.Dispose();
    }
}
