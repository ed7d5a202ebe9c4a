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

/// <summary>
/// The round primitives in the engine's unit sizes, centred on the origin along +Y, as indexed
/// meshes with smooth normals: sphere of diameter 1, cylinder and cone of diameter 1 and height 1,
/// capsule of diameter 1 and height 2 (half spheres of radius 0.5 at y = ±0.5 joined by a tube).
/// Each is a profile turned about the axis, with the seam doubled so u runs 0..1. They are kept
/// light (one band for a cylinder side, not eight) because a frame may hold hundreds of them.
/// Triangles wind counter-clockwise seen from outside.
/// </summary>
public static class PrimitiveGeometry
{
    public const int Slices = 16; // a multiple of four puts vertices on the x and z axes, so the sizes are exact
    public const float Radius = 0.5f;

    /// <summary>A point of a profile: distance from the axis, height, outward normal in the (r, y) plane, texture v.</summary>
    private readonly record struct ProfilePoint(float R, float Y, float NormalR, float NormalY, float V);

    public static MeshData Sphere(int slices = Slices, int rings = 10)
    {
        var p = new List<ProfilePoint>();
        for (int i = 0; i <= rings; i++)
        {
            float t = i / (float)rings * MathF.PI;
            p.Add(new(Radius * MathF.Sin(t), Radius * MathF.Cos(t), MathF.Sin(t), MathF.Cos(t), i / (float)rings));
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
                p.Add(new(Radius * MathF.Sin(t), cy + Radius * MathF.Cos(t), MathF.Sin(t), MathF.Cos(t), (half * (ringsPerCap + 1) + k) / (float)total));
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
            triangleCount += (s.Length - 1) * slices * 2;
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
                for (int j = 0; j < slices; j++)
                {
                    ushort a0 = (ushort)(first + ring * columns + j), a1 = (ushort)(a0 + 1);
                    ushort b0 = (ushort)(a0 + columns), b1 = (ushort)(b0 + 1);
                    idx[n++] = a0; idx[n++] = b0; idx[n++] = b1;
                    idx[n++] = a0; idx[n++] = b1; idx[n++] = a1;
                }
            }
        }
        return new MeshData { Positions = pos, Normals = nrm, TexCoords = uv, Indices = idx };
    }
}
