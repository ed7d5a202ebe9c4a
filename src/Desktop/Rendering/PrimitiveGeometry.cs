using System.Numerics;

namespace Brunela.Desktop;

/// <summary>Vertex data of a mesh before it goes to the GPU.</summary>
public sealed class MeshData
{
    public required float[] Positions { get; init; }
    public required float[] Normals { get; init; }
    public required float[] TexCoords { get; init; }
    public required ushort[] Indices { get; init; }
    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>How finely a round mesh is made: for shapes large, small, tiny or a few pixels across on the screen.</summary>
public enum MeshDetail
{
    Full,
    Light,
    Tiny,
    Minute,
}

/// <summary>
/// The primitives in the engine's unit sizes, centred on the origin, as indexed meshes: cube of
/// side 1, plane of 1 × 1 facing +Y, and the round ones along +Y with smooth normals: sphere of
/// diameter 1, cylinder and cone of diameter 1 and height 1, capsule of diameter 1 and height 2
/// (half spheres of radius 0.5 at y = ±0.5 joined by a tube). A round one is a profile turned
/// about the axis, with the seam doubled so u runs 0..1. They are kept light (one band for a
/// cylinder side, not eight) because a frame may hold hundreds of them. Triangles wind
/// counter-clockwise seen from outside. Textures read upright: v = 0 (the texture's top row) is at
/// the top of each side, and on a face seen from above the far (+Z) edge is the top.
/// </summary>
public static class PrimitiveGeometry
{
    public const int Slices = 16; // a multiple of four puts vertices on the x and z axes, so the sizes are exact
    /// <summary>Slices of the lighter meshes drawn for shapes that are small on the screen.</summary>
    public const int FarSlices = 12;
    /// <summary>Slices of the meshes drawn for shapes under a few dozen pixels across (the far end of a crowd).</summary>
    public const int TinySlices = 8;
    /// <summary>Slices of the meshes drawn for shapes a few pixels across (thin legs, eyes): the
    /// outline is within half a pixel of a circle that small, though not exact across every axis.</summary>
    public const int MinuteSlices = 6;
    public const float Radius = 0.5f;

    /// <summary>The mesh of a kind, full or light detail (a cube and a plane have only one).</summary>
    public static MeshData Build(Brunela.Engine.Rendering.PrimitiveKind kind, bool far) => Build(kind, far ? MeshDetail.Light : MeshDetail.Full);

    /// <summary>
    /// The mesh of a kind at a detail (a cube and a plane have only one). Each level keeps the
    /// outline within one or two pixels of the true curve at the sizes it is drawn at, with far fewer
    /// triangles to transform and sort into tiles than the full mesh.
    /// </summary>
    public static MeshData Build(Brunela.Engine.Rendering.PrimitiveKind kind, MeshDetail detail)
    {
        var mesh = Shaped(kind, detail);
        // A few pixels across, a seam or a pole's texture coordinates cannot be seen: its copies go.
        return detail == MeshDetail.Minute ? Welded(mesh, anywhere: true) : mesh;
    }

    private static MeshData Shaped(Brunela.Engine.Rendering.PrimitiveKind kind, MeshDetail detail)
    {
        int slices = detail switch { MeshDetail.Light => FarSlices, MeshDetail.Tiny => TinySlices, MeshDetail.Minute => MinuteSlices, _ => Slices };
        return kind switch
        {
            Brunela.Engine.Rendering.PrimitiveKind.Sphere => detail switch
            {
                MeshDetail.Full => Sphere(),
                MeshDetail.Light => Sphere(slices, 6),
                MeshDetail.Tiny => Sphere(slices, 4),
                _ => Sphere(slices, 3),
            },
            Brunela.Engine.Rendering.PrimitiveKind.Cylinder => Cylinder(slices),
            Brunela.Engine.Rendering.PrimitiveKind.Cone => Cone(slices),
            Brunela.Engine.Rendering.PrimitiveKind.Capsule => detail switch
            {
                MeshDetail.Full => Capsule(),
                MeshDetail.Minute => Capsule(slices, 1),
                _ => Capsule(slices, 2),
            },
            Brunela.Engine.Rendering.PrimitiveKind.Plane => Plane(),
            _ => Cube(),
        };
    }

    public static MeshData Cube()
    {
        var faces = new (Vector3 Normal, Vector3 Up)[]
        {
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitZ),
        };
        return Quads(faces);
    }

    public static MeshData Plane() => Quads([(Vector3.UnitY, Vector3.UnitZ)], centreOffset: 0f);

    /// <summary>
    /// Unit squares facing each normal, pushed out by <paramref name="centreOffset"/>. Seen from
    /// outside, "up" is up and right is up × normal (so the world's −X is to the right of a viewer
    /// looking along +Z, as the engine has it).
    /// </summary>
    private static MeshData Quads((Vector3 Normal, Vector3 Up)[] faces, float centreOffset = 0.5f)
    {
        var pos = new float[faces.Length * 12];
        var nrm = new float[faces.Length * 12];
        var uv = new float[faces.Length * 8];
        var idx = new ushort[faces.Length * 6];
        for (int f = 0; f < faces.Length; f++)
        {
            var (n, up) = faces[f];
            var right = Vector3.Cross(up, n);
            var c = n * centreOffset;
            // Top-left, bottom-left, bottom-right, top-right as seen from outside.
            Vector3[] corners = [c + (up - right) * 0.5f, c + (-up - right) * 0.5f, c + (-up + right) * 0.5f, c + (up + right) * 0.5f];
            float[] us = [0f, 0f, 1f, 1f], vs = [0f, 1f, 1f, 0f];
            for (int k = 0; k < 4; k++)
            {
                int v = f * 4 + k;
                pos[v * 3] = corners[k].X; pos[v * 3 + 1] = corners[k].Y; pos[v * 3 + 2] = corners[k].Z;
                nrm[v * 3] = n.X; nrm[v * 3 + 1] = n.Y; nrm[v * 3 + 2] = n.Z;
                uv[v * 2] = us[k]; uv[v * 2 + 1] = vs[k];
            }
            ushort b = (ushort)(f * 4);
            ushort[] tri = [b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)];
            tri.CopyTo(idx, f * 6);
        }
        return new MeshData { Positions = pos, Normals = nrm, TexCoords = uv, Indices = idx };
    }

    /// <summary>A point of a profile: distance from the axis, height, outward normal in the (r, y) plane, texture v.</summary>
    private readonly record struct ProfilePoint(float R, float Y, float NormalR, float NormalY, float V);

    public static MeshData Sphere(int slices = Slices, int rings = 10)
    {
        var p = new List<ProfilePoint>();
        for (int i = 0; i <= rings; i++)
        {
            float t = i / (float)rings * MathF.PI;
            float r = Ring(t);
            p.Add(new(Radius * r, Radius * MathF.Cos(t), r, MathF.Cos(t), i / (float)rings));
        }
        return Lathe(slices, p);
    }

    public static MeshData Capsule(int slices = Slices, int ringsPerCap = 4)
    {
        var p = new List<ProfilePoint>();
        int total = 2 * ringsPerCap + 1;
        for (int half = 0; half < 2; half++)
        {
            float cy = half == 0 ? 0.5f : -0.5f;
            for (int k = 0; k <= ringsPerCap; k++)
            {
                float t = (half + k / (float)ringsPerCap) * (MathF.PI / 2f); // 0 at the top pole, π at the bottom
                float r = Ring(t);
                p.Add(new(Radius * r, cy + Radius * MathF.Cos(t), r, MathF.Cos(t), (half * (ringsPerCap + 1) + k) / (float)total));
            }
        }
        return Lathe(slices, p);
    }

    public static MeshData Cylinder(int slices = Slices) => Lathe(slices,
    [
        [new(0f, 0.5f, 0f, 1f, 0f), new(Radius, 0.5f, 0f, 1f, 1f)],    // top cap, centre to rim
        [new(Radius, 0.5f, 1f, 0f, 0f), new(Radius, -0.5f, 1f, 0f, 1f)], // side, top to bottom
        BottomCap(),
    ]);

    public static MeshData Cone(int slices = Slices)
    {
        // The side's normal leans up by the slope: (height, radius) normalised.
        float len = MathF.Sqrt(1f + Radius * Radius);
        float nr = 1f / len, ny = Radius / len;
        return Lathe(slices, [[new(0f, 0.5f, nr, ny, 0f), new(Radius, -0.5f, nr, ny, 1f)], BottomCap()]);
    }

    /// <summary>Radius of a ring at polar angle t on a unit circle, exactly 0 at the poles.</summary>
    private static float Ring(float t)
    {
        float r = MathF.Sin(t);
        return MathF.Abs(r) < 1e-5f ? 0f : r;
    }

    /// <summary>
    /// The mesh with vertices at one place and with one normal made one (the lowest-numbered
    /// keeps its texture coordinates): on the axis only (a pole's column of copies, one per slice),
    /// or <paramref name="anywhere"/> (the seam's copies too, for meshes a few pixels across, where
    /// the texture squeezed into the last slice cannot be seen). A software rasteriser shades every
    /// vertex on the drawing thread: these meshes are drawn by the thousand.
    /// </summary>
    internal static MeshData Welded(MeshData mesh, bool anywhere)
    {
        int count = mesh.VertexCount;
        var first = new Dictionary<(Vector3, Vector3), int>();
        var remap = new int[count];
        var keep = new List<int>();
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(mesh.Positions[i * 3], mesh.Positions[i * 3 + 1], mesh.Positions[i * 3 + 2]);
            var n = new Vector3(mesh.Normals[i * 3], mesh.Normals[i * 3 + 1], mesh.Normals[i * 3 + 2]);
            bool onAxis = MathF.Abs(p.X) < 1e-6f && MathF.Abs(p.Z) < 1e-6f;
            if ((anywhere || onAxis) && first.TryGetValue((Round(p), Round(n)), out int j))
            {
                remap[i] = remap[j];
                continue;
            }
            if (anywhere || onAxis) first[(Round(p), Round(n))] = i;
            remap[i] = keep.Count;
            keep.Add(i);
        }
        var pos = new float[keep.Count * 3];
        var nrm = new float[keep.Count * 3];
        var uv = new float[keep.Count * 2];
        for (int k = 0; k < keep.Count; k++)
        {
            Array.Copy(mesh.Positions, keep[k] * 3, pos, k * 3, 3);
            Array.Copy(mesh.Normals, keep[k] * 3, nrm, k * 3, 3);
            Array.Copy(mesh.TexCoords, keep[k] * 2, uv, k * 2, 2);
        }
        var idx = new ushort[mesh.Indices.Length];
        for (int k = 0; k < idx.Length; k++) idx[k] = (ushort)remap[mesh.Indices[k]];
        return new MeshData { Positions = pos, Normals = nrm, TexCoords = uv, Indices = idx };

        static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 5), MathF.Round(v.Y, 5), MathF.Round(v.Z, 5));
    }

    /// <summary>The bottom disc, rim to centre.</summary>
    private static ProfilePoint[] BottomCap() => [new(Radius, -0.5f, 0f, -1f, 0f), new(0f, -0.5f, 0f, -1f, 1f)];

    private static MeshData Lathe(int slices, List<ProfilePoint> profile) => Lathe(slices, [profile.ToArray()]);

    /// <summary>
    /// Turns each profile strip about the axis. A strip runs so that (along the strip) × (around the
    /// axis) points outward: down a side, centre to rim on a top cap, rim to centre on a bottom cap.
    /// </summary>
    private static MeshData Lathe(int slices, ProfilePoint[][] strips)
    {
        if (slices < 3) throw new ArgumentOutOfRangeException(nameof(slices));
        int columns = slices + 1;
        int vertexCount = 0, triangleCount = 0;
        foreach (var s in strips)
        {
            vertexCount += s.Length * columns;
            for (int ring = 0; ring < s.Length - 1; ring++)
                triangleCount += slices * (s[ring].R == 0f || s[ring + 1].R == 0f ? 1 : 2);
        }
        if (vertexCount > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(slices), "too many vertices for 16-bit indices");

        var pos = new float[vertexCount * 3];
        var nrm = new float[vertexCount * 3];
        var uv = new float[vertexCount * 2];
        var idx = new ushort[triangleCount * 3];
        int v = 0, n = 0;
        foreach (var strip in strips)
        {
            int first = v;
            foreach (var pt in strip)
            {
                for (int j = 0; j < columns; j++)
                {
                    float phi = j / (float)slices * MathF.Tau;
                    float s = MathF.Sin(phi), c = MathF.Cos(phi);
                    pos[v * 3] = pt.R * s;
                    pos[v * 3 + 1] = pt.Y;
                    pos[v * 3 + 2] = pt.R * c;
                    nrm[v * 3] = pt.NormalR * s;
                    nrm[v * 3 + 1] = pt.NormalY;
                    nrm[v * 3 + 2] = pt.NormalR * c;
                    uv[v * 2] = j / (float)slices;
                    uv[v * 2 + 1] = pt.V;
                    v++;
                }
            }
            for (int ring = 0; ring < strip.Length - 1; ring++)
            {
                // Next to a pole or a cap's centre one of each quad's two triangles has no area: leave it out.
                bool upperPoint = strip[ring].R == 0f, lowerPoint = strip[ring + 1].R == 0f;
                for (int j = 0; j < slices; j++)
                {
                    ushort a0 = (ushort)(first + ring * columns + j), a1 = (ushort)(a0 + 1);
                    ushort b0 = (ushort)(a0 + columns), b1 = (ushort)(b0 + 1);
                    if (!lowerPoint) { idx[n++] = a0; idx[n++] = b0; idx[n++] = b1; }
                    if (!upperPoint) { idx[n++] = a0; idx[n++] = b1; idx[n++] = a1; }
                }
            }
        }
        return new MeshData { Positions = pos, Normals = nrm, TexCoords = uv, Indices = idx };
    }
}
