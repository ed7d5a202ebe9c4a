using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// One GPU mesh per primitive kind, made once, in the engine's unit sizes, all centred on the
/// origin: cube of side 1, sphere of diameter 1, cylinder and cone of diameter 1 and height 1,
/// capsule of diameter 1 and height 2, plane of 1 × 1 facing +Y, made by <see cref="PrimitiveGeometry"/>,
/// each in full, light and tiny detail (<see cref="MeshDetail"/>). Needs the window (GL context).
/// </summary>
internal sealed unsafe class MeshKit : IDisposable
{
    private const int Kinds = 6;
    private const int Details = 4;
    private readonly Mesh[] _meshes = new Mesh[Kinds * Details]; // full detail, then light, tiny and minute
    private bool _disposed;

    public MeshKit()
    {
        // Our own meshes rather than raylib's generators: its cube and plane put the texture's top
        // row at the bottom of each face (upside down against the engine's row-0-at-the-top), its
        // sphere repeats every vertex per triangle and its cylinder and cone have eight bands where
        // one does, which made a few hundred of them cost more than the rest of the frame.
        _meshes[(int)PrimitiveKind.Cube] = Upload(PrimitiveGeometry.Cube());
        _meshes[(int)PrimitiveKind.Plane] = Upload(PrimitiveGeometry.Plane());
        for (int d = 1; d < Details; d++)
        {
            _meshes[d * Kinds + (int)PrimitiveKind.Cube] = _meshes[(int)PrimitiveKind.Cube]; // already as light as it gets
            _meshes[d * Kinds + (int)PrimitiveKind.Plane] = _meshes[(int)PrimitiveKind.Plane];
        }
        foreach (var kind in new[] { PrimitiveKind.Sphere, PrimitiveKind.Cylinder, PrimitiveKind.Cone, PrimitiveKind.Capsule })
            for (int d = 0; d < Details; d++)
                _meshes[d * Kinds + (int)kind] = Upload(PrimitiveGeometry.Build(kind, (MeshDetail)d));
    }

    /// <param name="detail">Lighter meshes for shapes that are small on the screen.</param>
    public Mesh Get(PrimitiveKind kind, MeshDetail detail = MeshDetail.Full)
    {
        int i = (int)kind;
        if ((uint)i >= Kinds) i = 0;
        int d = (int)detail;
        if ((uint)d >= Details) d = 0;
        return _meshes[d * Kinds + i];
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _meshes.Length; i++)
        {
            bool shared = i >= Kinds && _meshes[i].VaoId == _meshes[i % Kinds].VaoId;
            if (_meshes[i].VaoId != 0 && !shared) Raylib.UnloadMesh(_meshes[i]);
        }
    }

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh { VertexCount = data.VertexCount, TriangleCount = data.TriangleCount };
        // raylib frees these with its own allocator when the mesh is unloaded.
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
