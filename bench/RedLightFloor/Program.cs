// The bare baseline of the red-light round: the game's world (headless, same seed, same scripted
// level under red as the game's --bench-redlight) drawn naively with Raylib-cs alone: 4× MSAA,
// every light looped in every fragment, opaque shapes instanced by mesh and texture in scene
// order (the ground first), transparent ones one by one far to near, texts through raylib's
// string calls. Frames are timed as --bench-redlight times them: world step + 3D + UI +
// EndDrawing, no vsync, no frame cap, 300 warm-up frames, then the measured ones.
//
//   dotnet run -c Release --project bench/RedLightFloor -- [--frames N] [--width W --height H] [--no-msaa] [--ground-last] [--lights N] [--empty] [--once PNG]
//
// --no-msaa, --ground-last (planes drawn after the other opaque shapes, so the depth test spares
// the ground's hidden fragments) and --lights N (only the first N lights looped) give the same
// program tuned by hand, the stronger baseline. --empty only clears and presents each frame: the
// floor under any frame in this window.
//
// Run it and the game's --bench-redlight in turn, A B A B, and quote the ratio of each pair.
using System.Diagnostics;
using System.Numerics;
using Brunela.Desktop;
using Brunela.Desktop.Stress;
using Brunela.Engine;
using Brunela.Game.Scenes;
using Raylib_cs;
using EColor = Brunela.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace RedLightFloor;

/// <summary>
/// Main sets up the world, window, meshes and two shader programs, then runs one loop in which each
/// frame steps the world, draws it and takes timestamps between the parts. Opaque shapes go through
/// the `batched` shader, transparent ones through `single`, and UI and world texts through raylib's
/// 2D calls. The helpers share the static texture cache, white texture and font, which need the GL
/// context, so nothing that draws may run before InitWindow. Exit codes are 0 for a finished run, 1
/// when no window opens and 2 for an unknown option.
/// </summary>
internal static unsafe class Program
{
    private const float FrameTime = 1f / 60f;

    private sealed class NullLog : ILog { public void Write(LogLevel level, string message) { } }
    private sealed class NullAudio : IAudioOut { public void PlayOneShot(SoundClip clip, float pitch, float volume, SceneObject source) { } }

    /// <summary>
    /// One instanced draw call's worth of shapes. Groups outlive the frame: Count goes back to 0
    /// while Inst keeps its grown size, so a settled scene stops allocating for them.
    /// </summary>
    private sealed class Group
    {
        public PrimitiveKind Kind;
        public bool Far;
        public Texture2D Tex;
        /// <summary>
        /// Laid out for the shader's `surface` uniform: tiling in x and y, emission in z, unlit
        /// flag in w. Emission stays 0 here because Pack carries it per instance.
        /// </summary>
        public Vector4 Surface;
        public Matrix4x4[] Inst = new Matrix4x4[16];
        public int Count;
    }

    /// <summary>
    /// Keyed by object identity, so two engine textures with equal contents still get a GPU texture
    /// each.
    /// </summary>
    private static readonly Dictionary<Brunela.Engine.Rendering.Texture, Texture2D> Textures = new(ReferenceEqualityComparer.Instance);
    private static Texture2D _white;
    private static Font _font;

    private static int Main(string[] args)
    {
        int width = 1280, height = 720, frames = 600;
        bool msaa = true, groundLast = false, empty = false;
        int maxLights = NaiveShader.MaxLights;
        string? once = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--width": width = int.Parse(args[++i]); break;
                case "--height": height = int.Parse(args[++i]); break;
                case "--frames": frames = int.Parse(args[++i]); break;
                case "--no-msaa": msaa = false; break;
                case "--ground-last": groundLast = true; break;
                case "--empty": empty = true; break;
                // The clamp keeps the count within the fixed-size spans that SetLights fills.
                case "--lights": maxLights = Math.Clamp(int.Parse(args[++i]), 0, NaiveShader.MaxLights); break;
                case "--once": once = args[++i]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var world = new World(new WorldOptions
        {
            Seed = 1, // the game's benchmark seed
            Scenes = scenes,
            ScreenWidth = width,
            ScreenHeight = height,
            Services = new Services
            {
                Log = new NullLog(),
                Store = new HeadlessStore(),
                Urls = new HeadlessUrlOpener(),
                Web = new HeadlessWebClient(),
                Vibration = new HeadlessVibration(),
                Clock = new HeadlessWallClock(),
                Audio = new NullAudio(),
            },
        });

        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        // The multisample hint counts only if it is set before InitWindow creates the framebuffer.
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "red-light floor");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(0);
        _font = Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", 64, null, 0);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        // Wraps raylib's built-in 1×1 white texture rather than uploading one; untextured
        // materials multiply by it and keep their plain colour.
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        // Slots 0 to 5 hold the near meshes by kind and 6 to 11 the far variants, so a far shape
        // of kind 2 uses slot 8. Cube and Plane put the same mesh in both slots.
        var meshes = new Mesh[12];
        for (int k = 0; k < 6; k++)
        {
            var kind = (PrimitiveKind)k;
            meshes[k] = Upload(PrimitiveGeometry.Build(kind, false));
            meshes[6 + k] = kind is PrimitiveKind.Cube or PrimitiveKind.Plane ? meshes[k] : Upload(PrimitiveGeometry.Build(kind, true));
        }
        var single = Raylib.LoadShaderFromMemory(NaiveShader.Vertex(false), NaiveShader.Fragment);
        var batched = Raylib.LoadShaderFromMemory(NaiveShader.Vertex(true), NaiveShader.Fragment);
        // DrawMeshInstanced finds the per-instance matrix through the shader's location table, so
        // the attribute's location has to be written there by hand. Locs points to native memory,
        // which is why the write also reaches the copy of the shader held by matBatched.
        int instLoc = Raylib.GetShaderLocationAttrib(batched, "instanceTransform");
        batched.Locs[(int)ShaderLocationIndex.MatrixModel] = instLoc;
        batched.Locs[(int)ShaderLocationIndex.BoneMatrices + 1] = instLoc;
        var matSingle = Raylib.LoadMaterialDefault(); matSingle.Shader = single;
        var matBatched = Raylib.LoadMaterialDefault(); matBatched.Shader = batched;

        world.LoadScene(GameScenes.RedLight);
        world.Step(FrameTime);
        var round = RedLightBenchScript.Begin(world) ?? throw new InvalidOperationException("the red-light scene has no round");

        // The key holds what must be constant within one draw: mesh, texture and the `surface`
        // values. Colour and emission are left out because they travel with each instance, so
        // shapes differing only in those share a draw.
        var groups = new Dictionary<(PrimitiveKind, bool, uint, Vector2, bool), Group>();
        var transparent = new List<(Shape Shape, Matrix4x4 M, float D)>();
        int warmUp = RedLightBenchScript.WarmUp, total = once != null ? warmUp : warmUp + frames;
        var samples = new double[frames];
        double sStep = 0, s3d = 0, sUi = 0, sPresent = 0;
        long bytesMark = 0;
        bool stayedRed = true;

        // Counting starts at 2 because the step before the script was frame 1. With 300 warm-up
        // and 600 measured frames the loop runs to 901: frame 301 fills sample 0, frame 900 fills
        // sample 599, and 901 is drawn but not sampled. With --once the last frame is 301, the one
        // that is saved.
        for (int frame = 2; frame <= total + 1 && !Raylib.WindowShouldClose(); frame++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(FrameTime);
            long t1 = Stopwatch.GetTimestamp();

            Raylib.BeginDrawing();
            var cam = world.Render.ActiveCamera!;
            Raylib.ClearBackground(ToRl(cam.Background with { A = 1f }));
            if (empty)
            {
                long e0 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                long e1 = Stopwatch.GetTimestamp();
                int k = frame - warmUp - 1;
                if (frame == warmUp) bytesMark = GC.GetAllocatedBytesForCurrentThread();
                if (k < 0 || k >= frames) continue;
                // The sample spans the whole frame, clear included, while the parts record just
                // the step and the present; the 3D and UI sums stay 0.
                samples[k] = Ms(e1 - t0);
                sStep += Ms(t1 - t0); sPresent += Ms(e1 - e0);
                continue;
            }
            var eye = cam.Placement.Position;
            Raylib.BeginMode3D(new Camera3D(eye, eye + cam.Placement.Forward, cam.Placement.Up, cam.FieldOfView, CameraProjection.Perspective));
            // BeginMode3D loads a projection with raylib's own clip planes, so the camera's near
            // and far must be put in after it.
            Rlgl.SetMatrixProjection(Perspective(cam.FieldOfView, width / (float)height, cam.Near, cam.Far));
            // Pixels covered by one world unit at distance 1. At height 720 and a 60° field of
            // view this is 360 / tan 30° ≈ 624.
            float ppu = height / (2f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
            SetLights(world, single, eye, cam.Background, maxLights);
            // Uniforms belong to a shader program, so both programs need the same lights each
            // frame.
            SetLights(world, batched, eye, cam.Background, maxLights);

            foreach (var g in groups.Values) g.Count = 0;
            transparent.Clear();
            foreach (var s in world.Render.Shapes)
            {
                var m = s.Material;
                if (m == null || !s.Visible || !s.Owner.ActiveInHierarchy) continue;
                var w = s.Placement.WorldMatrix;
                // Squared distance is enough for sorting, since it orders shapes the same way as
                // distance.
                if (m.IsTransparent) { transparent.Add((s, w, Vector3.DistanceSquared(w.Translation, eye))); continue; }
                // Far means that the largest axis scale covers under 48 pixels. With about 624
                // pixels per unit, a shape of scale 1 turns far beyond 13 units and one of scale 2
                // beyond 26.
                bool far = MathF.Sqrt(MaxAxisSq(w)) * ppu < 48f * Vector3.Distance(w.Translation, eye);
                var tex = Tex(m.MainTexture);
                var key = (s.Kind, far, tex.Id, m.Tiling, m.Unlit);
                if (!groups.TryGetValue(key, out var g))
                    groups.Add(key, g = new Group { Kind = s.Kind, Far = far, Tex = tex, Surface = new Vector4(m.Tiling, 0f, m.Unlit ? 1f : 0f) });
                if (g.Count == g.Inst.Length) Array.Resize(ref g.Inst, g.Count * 2);
                g.Inst[g.Count++] = Pack(w, m);
            }
            for (int pass = 0; pass < 2; pass++)
                foreach (var g in groups.Values)
                {
                    // One pass in scene order, or with --ground-last the planes in a second one.
                    if (g.Count == 0 || (groundLast && (g.Kind == PrimitiveKind.Plane) != (pass == 1)) || (!groundLast && pass == 1)) continue;
                    matBatched.Maps[(int)MaterialMapIndex.Albedo].Texture = g.Tex;
                    Raylib.SetShaderValue(batched, Raylib.GetShaderLocation(batched, "surface"), g.Surface, ShaderUniformDataType.Vec4);
                    fixed (Matrix4x4* p = g.Inst) Raylib.DrawMeshInstanced(meshes[(g.Far ? 6 : 0) + (int)g.Kind], matBatched, p, g.Count);
                }
            DrawLines(world, eye);
            // Farthest first, as each blended surface must be laid over what lies behind it.
            transparent.Sort((a, b) => b.D.CompareTo(a.D));
            Raylib.BeginBlendMode(BlendMode.Alpha);
            // Transparent shapes are still hidden by nearer opaque ones, but write no depth, so
            // they can't cut each other out.
            Rlgl.DisableDepthMask();
            foreach (var (s, w, _) in transparent)
            {
                var m = s.Material!;
                matSingle.Maps[(int)MaterialMapIndex.Albedo].Texture = Tex(m.MainTexture);
                matSingle.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
                Raylib.SetShaderValue(single, Raylib.GetShaderLocation(single, "surface"), new Vector4(m.Tiling, m.Emission, m.Unlit ? 1f : 0f), ShaderUniformDataType.Vec4);
                // Raylib's matrices act on column vectors and the engine's on row vectors, hence
                // the transpose. Transparent shapes use the near mesh at any distance.
                Raylib.DrawMesh(meshes[(int)s.Kind], matSingle, Matrix4x4.Transpose(w));
            }
            // Must be restored before the next frame: OpenGL's depth clear obeys this mask, so old
            // depth would survive ClearBackground.
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
            Raylib.EndMode3D();
            // Drawn after the 3D mode ends, at a fixed pixel size and without a depth test, so
            // these labels lie over the scene even when their owner is behind a shape.
            foreach (var wt in world.Render.WorldTexts)
            {
                if (!wt.Visible || wt.Text.Length == 0 || !wt.Owner.ActiveInHierarchy) continue;
                if (!cam.WorldToScreen(wt.Owner.Position, width, height, out var at)) continue;
                var size = Raylib.MeasureTextEx(_font, wt.Text, wt.Size, 0f);
                // Centres a padded box on the projected point, turning y over because the engine
                // counts it from the bottom. A 100×20 text at (640, 360) in a 720-high window
                // gives a 112×28 box at (584, 346).
                var box = new Rectangle(at.X - size.X * 0.5f - 6, height - at.Y - size.Y * 0.5f - 4, size.X + 12, size.Y + 8);
                Raylib.DrawRectangleRounded(box, 0.35f, 6, ToRl(wt.Background));
                Raylib.DrawTextEx(_font, wt.Text, new Vector2(box.X + 6, box.Y + 4), wt.Size, 0f, ToRl(wt.Color));
            }
            long t2 = Stopwatch.GetTimestamp();

            foreach (var c in world.Ui.Canvases)
                if (c.Owner.ActiveInHierarchy) DrawUi(world, c.Owner, world.Ui.ScaleOf(c), height);
            if (once != null && frame == total + 1)
            {
                // Raylib queues 2D drawing, so the batch is flushed first or the image would miss
                // the latest UI. It is read before EndDrawing swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, once);
                Raylib.UnloadImage(img);
            }
            long t3 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t4 = Stopwatch.GetTimestamp();

            if (frame == warmUp) bytesMark = GC.GetAllocatedBytesForCurrentThread();
            int i = frame - warmUp - 1;
            if (i < 0 || i >= frames) continue;
            // A change of light doesn't drop the sample; it changes the heading of the report.
            if (!RedLightBenchScript.UnderRed(round)) stayedRed = false;
            samples[i] = Ms(t4 - t0);
            sStep += Ms(t1 - t0); s3d += Ms(t2 - t1); sUi += Ms(t3 - t2); sPresent += Ms(t4 - t3);
        }
        Raylib.CloseWindow();
        if (once != null) return 0;

        var stats = FrameStats.From(samples, GC.GetAllocatedBytesForCurrentThread() - bytesMark, 0, new FrameTimings(0, sStep, s3d, sUi, sPresent));
        var sb = new System.Text.StringBuilder();
        sb.AppendLine($"Red-light floor: {width}×{height}, {world.Render.Shapes.Count} shapes, {world.Render.Lights.Count} lights; {warmUp} warm-up frames, then {frames} frames under red; {(empty ? "nothing drawn (cleared and presented), " : "")}{(msaa ? "4× MSAA" : "no MSAA")}{(groundLast ? ", ground last" : "")}{(maxLights < NaiveShader.MaxLights ? $", at most {maxLights} lights" : "")}, no vsync, no frame cap");
        stats.AppendTo(sb, stayedRed ? "under red" : "under red (the light changed during the run)");
        Console.Write(sb.ToString());
        return 0;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Collects the enabled, active lights with positive intensity, in scene order until maxLights
    /// is reached, and uploads them as parallel arrays in which index n is the same light.
    /// </summary>
    private static void SetLights(World world, Shader sh, Vector3 eye, EColor background, int maxLights)
    {
        Span<Vector4> posKind = stackalloc Vector4[NaiveShader.MaxLights], dirRange = stackalloc Vector4[NaiveShader.MaxLights];
        Span<Vector4> color = stackalloc Vector4[NaiveShader.MaxLights], cone = stackalloc Vector4[NaiveShader.MaxLights];
        int n = 0;
        foreach (var l in world.Render.Lights)
        {
            if (!l.Enabled || !l.Owner.ActiveInHierarchy || l.Intensity <= 0f || n == maxLights) continue;
            int kind = l.Kind switch { LightKind.Point => 1, LightKind.Spot => 2, _ => 0 };
            posKind[n] = new Vector4(l.Placement.Position, kind);
            dirRange[n] = new Vector4(l.Placement.Forward, l.Range);
            color[n] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 1f);
            float half = l.SpotAngle * 0.5f * MathF.PI / 180f;
            // Cosines of the cone's edge and of 75 % of its half angle. A 60° spot gives cos 30° ≈
            // 0.866 and cos 22.5° ≈ 0.924; the inner value is the larger, as cosine falls with the
            // angle.
            cone[n] = new Vector4(MathF.Cos(half), MathF.Cos(half * 0.75f), 0f, 0f);
            n++;
        }
        // Just n entries are uploaded below, so array slots past n keep earlier values and this
        // count has to mark the end.
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "lightCount"), n, ShaderUniformDataType.Int);
        fixed (Vector4* p = posKind) Raylib.SetShaderValueV(sh, Raylib.GetShaderLocation(sh, "lightPosKind"), p, ShaderUniformDataType.Vec4, n);
        fixed (Vector4* p = dirRange) Raylib.SetShaderValueV(sh, Raylib.GetShaderLocation(sh, "lightDirRange"), p, ShaderUniformDataType.Vec4, n);
        fixed (Vector4* p = color) Raylib.SetShaderValueV(sh, Raylib.GetShaderLocation(sh, "lightColor"), p, ShaderUniformDataType.Vec4, n);
        fixed (Vector4* p = cone) Raylib.SetShaderValueV(sh, Raylib.GetShaderLocation(sh, "lightCone"), p, ShaderUniformDataType.Vec4, n);
        // Without lights the base ambient rises from 0.22 to 0.75 so that the scene stays visible;
        // 15 % of the background colour is added in both cases.
        float a = n > 0 ? 0.22f : 0.75f;
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "ambient"), new Vector3(a + 0.15f * background.R, a + 0.15f * background.G, a + 0.15f * background.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "viewPos"), eye, ShaderUniformDataType.Vec3);
    }

    private static void DrawLines(World world, Vector3 eye)
    {
        // Batched geometry is drawn with the state in force at the flush. This flush sends earlier
        // work with culling on, and the one at the end sends the quads while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var lr in world.Render.Lines)
        {
            if (!lr.Visible || lr.PointCount < 2 || !lr.Owner.ActiveInHierarchy) continue;
            var c = ToRl(lr.Color);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var pts = lr.Points;
            for (int k = 0; k + 1 < pts.Length; k++)
            {
                // The cross product of the segment and the direction to the eye gives a sideways
                // vector, so each quad turns its flat side to the camera.
                var side = Vector3.Cross(pts[k + 1] - pts[k], eye - (pts[k] + pts[k + 1]) * 0.5f);
                // A zero-length segment, or one pointing straight at the eye, has no sideways
                // direction, and normalizing it would give NaN.
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side) * lr.Width * 0.5f;
                foreach (var v in new[] { pts[k] - side, pts[k] + side, pts[k + 1] + side, pts[k + 1] - side }) Rlgl.Vertex3f(v.X, v.Y, v.Z);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws an object, then its children over it. Testing ActiveSelf is enough, since an inactive
    /// parent returns before reaching its children and Main checks the canvas root against the
    /// whole hierarchy.
    /// </summary>
    private static void DrawUi(World world, SceneObject o, float k, int height)
    {
        if (!o.ActiveSelf) return;
        foreach (var comp in o.Components)
        {
            if (comp is not UiElement e || !e.Visible || !world.Ui.TryGetRect(o, out var r, out float scale)) continue;
            // Turns the bottom-up rect into raylib's top-down one: at height 720, Y 10 and height
            // 50 give a top of 660.
            var box = new Rectangle(r.X, height - r.Y - r.Height, r.Width, r.Height);
            float s = k * scale;
            switch (e)
            {
                case UiText t when t.Text.Length > 0:
                    float size = t.FontSize * s;
                    var m = Raylib.MeasureTextEx(_font, t.Text, size, 0f);
                    float x = t.Align == TextAlign.Left ? box.X : t.Align == TextAlign.Right ? box.X + box.Width - m.X : box.X + (box.Width - m.X) * 0.5f;
                    var at = new Vector2(x, box.Y + (box.Height - m.Y) * 0.5f);
                    if (t.Shadow) Raylib.DrawTextEx(_font, t.Text, at + new Vector2(2, 2), size, 0f, new RColor(0, 0, 0, 150));
                    Raylib.DrawTextEx(_font, t.Text, at, size, 0f, ToRl(t.Color));
                    break;
                case UiImage img when img.Sprite != null:
                    Raylib.DrawTexturePro(Tex(img.Sprite.Texture), new Rectangle(img.Sprite.Rect.X, img.Sprite.Rect.Y, img.Sprite.Rect.Width, img.Sprite.Rect.Height), box, Vector2.Zero, 0f, ToRl(img.Color));
                    break;
                case UiImage img:
                    // Raylib takes roundness as a share of half the shorter side. A radius of 10
                    // on a 200×40 box gives 2 × 10 / 40 = 0.5; the floor of 1 avoids dividing by
                    // zero on an empty box.
                    Raylib.DrawRectangleRounded(box, Math.Clamp(2f * img.CornerRadius * s / MathF.Max(1f, MathF.Min(box.Width, box.Height)), 0f, 1f), 8, ToRl(img.Color));
                    break;
                case UiButton b:
                    Raylib.DrawRectangleRounded(box, Math.Clamp(2f * b.CornerRadius * s / MathF.Max(1f, MathF.Min(box.Width, box.Height)), 0f, 1f), 8, ToRl(b.Color));
                    break;
                case UiInputField f:
                    Raylib.DrawRectangleRounded(box, 0.3f, 8, ToRl(f.Color));
                    Raylib.DrawTextEx(_font, f.Text.Length > 0 ? f.Text : f.Placeholder, new Vector2(box.X + 10, box.Y + (box.Height - f.FontSize * s) * 0.5f), f.FontSize * s, 0f, ToRl(f.TextColor));
                    break;
            }
            // The first visible element with a rect is the one drawn for an object, even if it is
            // a text with nothing to show.
            break;
        }
        foreach (var c in o.Children) DrawUi(world, c, k, height);
    }

    /// <summary>
    /// Uploads a texture on first use and returns the cached handle afterwards. The pixels need
    /// pinning just for the upload call, which copies them to the GPU.
    /// </summary>
    private static Texture2D Tex(Brunela.Engine.Rendering.Texture? t)
    {
        if (t == null) return _white;
        if (Textures.TryGetValue(t, out var gpu)) return gpu;
        fixed (Color32* px = t.Pixels)
            gpu = Raylib.LoadTextureFromImage(new Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        // Trilinear filtering needs the mipmaps to exist. The call also updates the handle's
        // mipmap count, so the handle is cached after it.
        Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        Textures[t] = gpu;
        return gpu;
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest instead of cutting off: 0.5 becomes 128 and 1 stays 255. The
    /// clamp stops brighter colours from wrapping around in the byte.
    /// </summary>
    private static RColor ToRl(EColor c) => new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    /// <summary>
    /// The first three rows are the shape's local axes in world space, so their squared lengths are
    /// its squared scales, whatever its rotation.
    /// </summary>
    private static float MaxAxisSq(in Matrix4x4 m) => MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared()));

    /// <summary>
    /// Builds the instance matrix for raylib. Once transposed, an affine matrix has the constant
    /// bottom row 0, 0, 0, 1, which is reused here for colour and emission; the vertex shader must
    /// read it as data. Two bytes fit exactly in a float: red 255 and green 128 pack to 65408.
    /// </summary>
    private static Matrix4x4 Pack(in Matrix4x4 world, Brunela.Engine.Rendering.Material m)
    {
        var t = Matrix4x4.Transpose(world);
        var c = ToRl(m.Color);
        t.M41 = c.R * 256f + c.G;
        t.M42 = c.B * 256f + c.A;
        t.M43 = m.Emission;
        t.M44 = 0f;
        return t;
    }

    /// <summary>
    /// OpenGL projection for column vectors, mapping near to depth -1 and far to 1. With near 1 and
    /// far 3 the depth terms are -2 and -3: a point at z = -1 gives -1 / 1, one at z = -3 gives 3 /
    /// 3.
    /// </summary>
    private static Matrix4x4 Perspective(float fovDeg, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDeg * MathF.PI / 360f);
        return new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (far + near) / (near - far), 2f * far * near / (near - far), 0, 0, -1, 0);
    }

    /// <summary>
    /// Copies the geometry into memory from raylib's own allocator, since the mesh keeps these
    /// pointers and raylib frees them itself if the mesh is unloaded. Indices are 16-bit, which
    /// limits a mesh to 65536 vertices.
    /// </summary>
    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh { VertexCount = data.VertexCount, TriangleCount = data.TriangleCount };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(data.Positions.Length * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(data.Normals.Length * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(data.TexCoords.Length * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        data.Positions.AsSpan().CopyTo(new Span<float>(mesh.Vertices, data.Positions.Length));
        data.Normals.AsSpan().CopyTo(new Span<float>(mesh.Normals, data.Normals.Length));
        data.TexCoords.AsSpan().CopyTo(new Span<float>(mesh.TexCoords, data.TexCoords.Length));
        data.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Length));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
