using System.Numerics;
using Brunela.Engine;
using Raylib_cs;
using Camera = Brunela.Engine.Camera;
using EngineColor = Brunela.Engine.Color;
using RlMaterial = Raylib_cs.Material;
using RlColor = Raylib_cs.Color;

namespace Brunela.Desktop;

/// <summary>
/// Draws the 3D part of a frame as seen by the world's active camera: every visible shape with
/// the lit shader (opaque ones first, then transparent ones far to near with depth writes off),
/// line renderers as camera-facing ribbons, and world texts as labels at their projected points.
/// Holds no per-frame allocations: the lists it sorts are kept and reused.
/// </summary>
internal sealed unsafe class Renderer3D : IDisposable
{
    private struct Pending
    {
        public Shape Shape;
        public Matrix4x4 World;
        public float Distance;
    }

    // Made once: sorting a span with a struct comparer boxes it and makes a delegate on every call.
    private static readonly Comparison<Pending> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly ILog _log;
    private readonly MeshKit _meshes;
    private readonly TextureCache _textures;
    private readonly TextPainter _text;
    private readonly Shader _shader;
    private RlMaterial _material;
    private readonly int _locSurface, _locViewPos, _locAmbient, _locLightCount, _locPosKind, _locDirRange, _locColor, _locCone;
    private readonly Vector4[] _posKind = new Vector4[ShaderSource.MaxLights];
    private readonly Vector4[] _dirRange = new Vector4[ShaderSource.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[ShaderSource.MaxLights];
    private readonly Vector4[] _cone = new Vector4[ShaderSource.MaxLights];
    private Pending[] _transparent = new Pending[64];
    private int _transparentCount;
    private bool _disposed;

    public Renderer3D(ILog log, TextureCache textures, TextPainter text)
    {
        _log = log;
        _textures = textures;
        _text = text;
        _meshes = new MeshKit();
        _shader = Raylib.LoadShaderFromMemory(ShaderSource.Vertex, ShaderSource.Fragment);
        if (!Raylib.IsShaderValid(_shader)) _log.Error("Renderer: the lit shader did not compile; surfaces will look flat");
        _locSurface = Raylib.GetShaderLocation(_shader, "surface");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locLightCount = Raylib.GetShaderLocation(_shader, "lightCount");
        _locPosKind = Raylib.GetShaderLocation(_shader, "lightPosKind");
        _locDirRange = Raylib.GetShaderLocation(_shader, "lightDirRange");
        _locColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locCone = Raylib.GetShaderLocation(_shader, "lightCone");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Shapes drawn in the last frame (for the benchmark's report).</summary>
    public int DrawnShapes { get; private set; }

    public int LightCount { get; private set; }

    public void Draw(World world, Vector3 shake)
    {
        int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
        var cam = world.Render.ActiveCamera;
        DrawnShapes = 0;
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

        SetFrameUniforms(world, eye, cam.Background);
        DrawOpaque(world, eye);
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
            var pos = p.Position;
            var dir = p.Forward;
            _posKind[n] = new Vector4(pos, kind);
            _dirRange[n] = new Vector4(dir, MathF.Max(0.01f, l.Range));
            _lightColor[n] = new Vector4(l.Color.R * intensity, l.Color.G * intensity, l.Color.B * intensity, 1f);
            float half = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * Angles.Deg2Rad;
            _cone[n] = new Vector4(MathF.Cos(half), MathF.Cos(half * 0.75f), 0f, 0f);
            n++;
        }
        LightCount = n;
        Raylib.SetShaderValue(_shader, _locLightCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            Raylib.SetShaderValueV(_shader, _locPosKind, _posKind.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(_shader, _locDirRange, _dirRange.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(_shader, _locColor, _lightColor.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(_shader, _locCone, _cone.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
        }
        // A little of the sky in the shadows; a scene without lights still shows its shapes.
        float baseAmbient = n > 0 ? 0.22f : 0.75f;
        var ambient = new Vector3(baseAmbient + 0.15f * background.R, baseAmbient + 0.15f * background.G, baseAmbient + 0.15f * background.B);
        Raylib.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, eye, ShaderUniformDataType.Vec3);
    }

    private void DrawOpaque(World world, Vector3 eye)
    {
        var shapes = world.Render.Shapes;
        _transparentCount = 0;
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
                _transparent[_transparentCount++] = new Pending
                {
                    Shape = s,
                    World = matrix,
                    Distance = Vector3.DistanceSquared(matrix.Translation, eye),
                };
                continue;
            }
            DrawShape(s, m, matrix);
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
            DrawShape(p.Shape, p.Shape.Material!, p.World);
            p.Shape = null!; // let removed shapes go
        }
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        _transparentCount = 0;
    }

    private void DrawShape(Shape s, Brunela.Engine.Material m, in Matrix4x4 world)
    {
        var tex = _textures.Get(m.MainTexture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRl(m.Color);
        var tiling = m.Tiling;
        var surface = new Vector4(
            float.IsFinite(tiling.X) ? tiling.X : 1f,
            float.IsFinite(tiling.Y) ? tiling.Y : 1f,
            float.IsFinite(m.Emission) ? MathF.Max(0f, m.Emission) : 0f,
            m.Unlit ? 1f : 0f);
        Raylib.SetShaderValue(_shader, _locSurface, surface, ShaderUniformDataType.Vec4);
        Raylib.DrawMesh(_meshes.Get(s.Kind), _material, Matrix4x4.Transpose(world));
        DrawnShapes++;
    }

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
            var pts = lr.Points;
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int k = 0; k + 1 < pts.Length; k++)
            {
                var a = pts[k];
                var b = pts[k + 1];
                var along = b - a;
                var toEye = eye - (a + b) * 0.5f;
                var side = Vector3.Cross(along, toEye);
                float len = side.Length();
                if (len < 1e-6f) continue;
                side *= half / len;
                Rlgl.Vertex3f(a.X - side.X, a.Y - side.Y, a.Z - side.Z);
                Rlgl.Vertex3f(a.X + side.X, a.Y + side.Y, a.Z + side.Z);
                Rlgl.Vertex3f(b.X + side.X, b.Y + side.Y, b.Z + side.Z);
                Rlgl.Vertex3f(b.X - side.X, b.Y - side.Y, b.Z - side.Z);
            }
            Rlgl.End();
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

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
            float size = MathF.Max(1f, wt.Size * k);
            var at = new Vector2(screen.X, height - screen.Y);
            if (at.X < -width || at.X > 2 * width || at.Y < -height || at.Y > 2 * height) continue;
            var layout = _text.Layout(wt, 0, wt.Text);
            _text.DrawLabel(layout, at, size, Colors.ToRl(wt.Color), Colors.ToRl(wt.Background));
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        // Only the maps array is ours to free: the shader goes separately, the textures belong to the cache.
        Raylib.MemFree(_material.Maps);
        _material.Maps = null;
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
    }
}
