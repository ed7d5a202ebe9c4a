using System.Numerics;
using Brunela.Desktop;
using Xunit;

namespace Brunela.Desktop.Tests;

public class PrimitiveGeometryTests
{
    public static TheoryData<string, float> Meshes => new()
    {
        { "sphere", 0.5f },
        { "cylinder", 0.5f },
        { "cone", 0.5f },
        { "capsule", 1f },
    };

    private static MeshData Build(string name) => name switch
    {
        "sphere" => PrimitiveGeometry.Sphere(),
        "cylinder" => PrimitiveGeometry.Cylinder(),
        "cone" => PrimitiveGeometry.Cone(),
        _ => PrimitiveGeometry.Capsule(),
    };

    private static Vector3 At(float[] a, int i) => new(a[i * 3], a[i * 3 + 1], a[i * 3 + 2]);

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Meshes_have_the_engine_unit_sizes_centred_on_the_origin(string name, float halfHeight)
    {
        var m = Build(name);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < m.VertexCount; i++)
        {
            min = Vector3.Min(min, At(m.Positions, i));
            max = Vector3.Max(max, At(m.Positions, i));
        }
        Assert.Equal(-halfHeight, min.Y, 4);
        Assert.Equal(halfHeight, max.Y, 4);
        Assert.Equal(-0.5f, min.X, 2);
        Assert.Equal(0.5f, max.X, 2);
        Assert.Equal(-0.5f, min.Z, 2);
        Assert.Equal(0.5f, max.Z, 2);
        Assert.Equal(m.VertexCount * 2, m.TexCoords.Length);
        Assert.All(m.Indices, ix => Assert.InRange(ix, 0, m.VertexCount - 1));
        Assert.All(m.TexCoords, t => Assert.InRange(t, 0f, 1f));
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Triangles_face_outwards_and_agree_with_their_normals(string name, float _)
    {
        var m = Build(name);
        int checkedTriangles = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            int a = m.Indices[t * 3], b = m.Indices[t * 3 + 1], c = m.Indices[t * 3 + 2];
            var pa = At(m.Positions, a);
            var face = Vector3.Cross(At(m.Positions, b) - pa, At(m.Positions, c) - pa);
            if (face.LengthSquared() < 1e-12f) continue; // the pinched triangles at a pole or a cap's centre
            checkedTriangles++;
            var normal = At(m.Normals, a) + At(m.Normals, b) + At(m.Normals, c);
            // Counter-clockwise seen from outside: the face's own normal and the vertex normals agree.
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{name}: triangle {t} winds the wrong way");
        }
        Assert.True(checkedTriangles > 20);
        for (int i = 0; i < m.VertexCount; i++) Assert.Equal(1f, At(m.Normals, i).Length(), 3);
    }

    [Fact]
    public void Round_meshes_stay_light()
    {
        // Hundreds of these are drawn per frame: keep them in the low hundreds of triangles.
        Assert.True(PrimitiveGeometry.Sphere().TriangleCount <= 400);
        Assert.True(PrimitiveGeometry.Capsule().TriangleCount <= 400);
        Assert.True(PrimitiveGeometry.Cylinder().TriangleCount <= 120);
        Assert.True(PrimitiveGeometry.Cone().TriangleCount <= 80);
    }
}
