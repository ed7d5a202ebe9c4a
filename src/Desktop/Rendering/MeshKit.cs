using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// One GPU mesh per primitive kind, made once, in the engine's unit sizes, all centred on the
/// origin: cube of side 1, sphere of diameter 1, cylinder and cone of diameter 1 and height 1,
/// capsule of diameter 1 and height 2, plane of 1 × 1 facing +Y. Cube and plane come from raylib,
/// the round ones from <see cref="PrimitiveGeometry"/>. Needs the window (GL context).
/// </summary>
internal sealed unsafe class MeshKit : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[6];
    private bool _disposed;

    public MeshKit()
    {
        _meshes[(int)PrimitiveKind.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)PrimitiveKind.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        // The round ones are our own, indexed and light: raylib's sphere repeats every vertex per
        // triangle and its cylinder and cone have eight bands where one does, which made a few
        // hundred of them cost more than the rest of the frame in a software renderer.
        _meshes[(int)PrimitiveKind.Sphere] = Upload(PrimitiveGeometry.Sphere());
        _meshes[(int)PrimitiveKind.Cylinder] = Upload(PrimitiveGeometry.Cylinder());
        _meshes[(int)PrimitiveKind.Cone] = Upload(PrimitiveGeometry.Cone());
        _meshes[(int)PrimitiveKind.Capsule] = Upload(PrimitiveGeometry.Capsule());
    }

    public Mesh Get(PrimitiveKind kind)
    {
        int i = (int)kind;
        return (uint)i < (uint)_meshes.Length ? _meshes[i] : _meshes[0];
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _meshes.Length; i++)
            if (_meshes[i].VaoId != 0) Raylib.UnloadMesh(_meshes[i]);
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
