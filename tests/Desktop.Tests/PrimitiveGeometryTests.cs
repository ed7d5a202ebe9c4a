/*
 * Checks the vertex data of the generated primitive meshes: size, winding, normals, triangle
 * counts, welding and the direction of their textures. The cases in Meshes are names that carry
 * both the shape and its level of detail, which Build and DetailIn take apart again. Each test
 * builds its own meshes and reads their flat arrays through At, so the tests share no state and
 * can run in any order.
 */
using System.Numerics;
using Brunela.Desktop;
using Brunela.Engine;
using Xunit;

namespace Brunela.Desktop.Tests;

public class PrimitiveGeometryTests
{
    /// <summary>
    /// The number beside each name is half the mesh's height: a capsule reaches from -1 to 1, the
    /// plane is flat at 0 and the others reach from -0.5 to 0.5.
    /// </summary>
    public static TheoryData<string, float> Meshes => new()
    {
        { "Sphere", 0.5f }, { "Sphere far", 0.5f }, { "Sphere tiny", 0.5f }, { "Sphere minute", 0.5f },
        { "Cylinder", 0.5f }, { "Cylinder far", 0.5f }, { "Cylinder tiny", 0.5f }, { "Cylinder minute", 0.5f },
        { "Cone", 0.5f }, { "Cone far", 0.5f }, { "Cone tiny", 0.5f }, { "Cone minute", 0.5f },
        { "Capsule", 1f }, { "Capsule far", 1f }, { "Capsule tiny", 1f }, { "Capsule minute", 1f },
        { "Cube", 0.5f }, { "Plane", 0f },
    };

    /// <summary>
    /// The suffix is matched with its leading space. A name with no known suffix counts as full
    /// detail, so a misspelt one would quietly test the full mesh again.
    /// </summary>
    private static MeshDetail DetailIn(string name) =>
        name.EndsWith(" far", StringComparison.Ordinal) ? MeshDetail.Light : name.EndsWith(" tiny", StringComparison.Ordinal) ? MeshDetail.Tiny
        : name.EndsWith(" minute", StringComparison.Ordinal) ? MeshDetail.Minute : MeshDetail.Full;

    /// <summary>
    /// The first word must be the name of a PrimitiveKind, or Enum.Parse throws: "Sphere far"
    /// builds a Sphere at Light detail.
    /// </summary>
    private static MeshData Build(string name) => PrimitiveGeometry.Build(Enum.Parse<PrimitiveKind>(name.Split(' ')[0]), DetailIn(name));

    /// <summary>
    /// Positions and normals lie as three floats per vertex, so vertex 2 is read from elements 6, 7
    /// and 8.
    /// </summary>
    private static Vector3 At(float[] a, int i) => new(a[i * 3], a[i * 3 + 1], a[i * 3 + 2]);

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Meshes_have_the_engine_unit_sizes_centred_on_the_origin(string name, float halfHeight)
    {
        var m = Build(name);
        // Both start at the opposite extreme, so the first vertex replaces them. A mesh without
        // vertices would leave them there and fail the height checks.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < m.VertexCount; i++)
        {
            min = Vector3.Min(min, At(m.Positions, i));
            max = Vector3.Max(max, At(m.Positions, i));
        }
        Assert.Equal(-halfHeight, min.Y, 4);
        Assert.Equal(halfHeight, max.Y, 4);
        if (DetailIn(name) == MeshDetail.Minute)
        {
            // Six slices and (on a sphere) three rings: within cos 30° of the unit size across.
            float least = 0.5f * MathF.Cos(MathF.PI / 6f) * (name.StartsWith("Sphere", StringComparison.Ordinal) ? MathF.Cos(MathF.PI / 6f) : 1f) - 1e-4f;
            // The lower bound is about 0.433 for a cylinder, cone or capsule (0.5 × cos 30°) and
            // 0.375 for a sphere, whose three rings put no vertex on the equator. The upper bound
            // still keeps the coarse mesh within the unit size.
            foreach (float extent in new[] { -min.X, max.X, -min.Z, max.Z }) Assert.InRange(extent, least, 0.5001f);
        }
        else
        {
            Assert.Equal(-0.5f, min.X, 4);
            Assert.Equal(0.5f, max.X, 4);
            Assert.Equal(-0.5f, min.Z, 4);
            Assert.Equal(0.5f, max.Z, 4);
        }
        // Texture coordinates come in pairs, one u and v per vertex, so they are indexed by i * 2
        // where positions use i * 3.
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
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise, and its length is twice the triangle's area. That one vector
            // serves both the area check and the winding check.
            var face = Vector3.Cross(At(m.Positions, b) - pa, At(m.Positions, c) - pa);
            Assert.True(face.LengthSquared() > 1e-12f, $"{name}: triangle {t} has no area");
            checkedTriangles++;
            // The sum is left unnormalised because only the sign of the dot product matters.
            var normal = At(m.Normals, a) + At(m.Normals, b) + At(m.Normals, c);
            // Counter-clockwise seen from outside: the face's own normal and the vertex normals agree.
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{name}: triangle {t} winds the wrong way");
        }
        Assert.Equal(m.TriangleCount, checkedTriangles);
        // A mesh with no triangles would pass the loop and the count above, so it is ruled out
        // here.
        Assert.True(checkedTriangles > 0);
        for (int i = 0; i < m.VertexCount; i++) Assert.Equal(1f, At(m.Normals, i).Length(), 3);
    }

    [Theory]
    [InlineData(PrimitiveKind.Sphere, 300)]
    [InlineData(PrimitiveKind.Capsule, 300)]
    [InlineData(PrimitiveKind.Cylinder, 64)]
    [InlineData(PrimitiveKind.Cone, 32)]
    public void Round_meshes_stay_light_and_far_ones_lighter(PrimitiveKind kind, int maxTriangles)
    {
        // Hundreds of these are drawn per frame.
        int near = PrimitiveGeometry.Build(kind, MeshDetail.Full).TriangleCount, far = PrimitiveGeometry.Build(kind, MeshDetail.Light).TriangleCount;
        int tiny = PrimitiveGeometry.Build(kind, MeshDetail.Tiny).TriangleCount;
        int minute = PrimitiveGeometry.Build(kind, MeshDetail.Minute).TriangleCount;
        Assert.InRange(near, 1, maxTriangles);
        Assert.True(minute < tiny && tiny < far && far < near, $"{kind}: minute {minute}, tiny {tiny}, far {far}, near {near} triangles");
        // The overload with a bool has to give the same triangle count as Light detail when far is
        // true.
        Assert.Equal(far, PrimitiveGeometry.Build(kind, far: true).TriangleCount);
    }

    [Theory]
    [InlineData(PrimitiveKind.Sphere)]
    [InlineData(PrimitiveKind.Capsule)]
    [InlineData(PrimitiveKind.Cylinder)]
    [InlineData(PrimitiveKind.Cone)]
    public void Welding_shares_vertices_and_keeps_every_triangle_where_it_was(PrimitiveKind kind)
    {
        // The sphere is built first and kept by the switch's last arm; the other kinds replace it.
        // These builders are called directly to get the mesh before welding.
        var whole = PrimitiveGeometry.Sphere(PrimitiveGeometry.MinuteSlices, 3);
        whole = kind switch
        {
            PrimitiveKind.Capsule => PrimitiveGeometry.Capsule(PrimitiveGeometry.MinuteSlices, 1),
            PrimitiveKind.Cylinder => PrimitiveGeometry.Cylinder(PrimitiveGeometry.MinuteSlices),
            PrimitiveKind.Cone => PrimitiveGeometry.Cone(PrimitiveGeometry.MinuteSlices),
            _ => whole,
        };
        // Both ways of welding must keep the shape; the vertex count of the mesh that Build
        // returns is compared with the "anywhere" one only.
        foreach (bool anywhere in new[] { false, true })
        {
            var welded = PrimitiveGeometry.Welded(whole, anywhere);
            Assert.Equal(whole.TriangleCount, welded.TriangleCount);
            Assert.True(welded.VertexCount < whole.VertexCount, $"{kind}: {welded.VertexCount} of {whole.VertexCount} vertices");
            // Corners are compared by their place in the index list, so welding must also keep the
            // order of the triangles and of the corners in each. Vertex numbers may change, what
            // they point to may not.
            for (int i = 0; i < whole.Indices.Length; i++)
            {
                // The seam's last column is the first one again, to rounding (sin 2π is not quite 0).
                Assert.True(Vector3.Distance(At(whole.Positions, whole.Indices[i]), At(welded.Positions, welded.Indices[i])) < 1e-5f, $"{kind}: corner {i} moved");
                Assert.True(Vector3.Distance(At(whole.Normals, whole.Indices[i]), At(welded.Normals, welded.Indices[i])) < 1e-5f, $"{kind}: corner {i} turned");
            }
        }
        // Ties Build to the welded form: its Minute mesh must have as many vertices as this one
        // welded anywhere.
        Assert.Equal(PrimitiveGeometry.Welded(whole, anywhere: true).VertexCount, PrimitiveGeometry.Build(kind, MeshDetail.Minute).VertexCount);
    }

    [Fact]
    public void Textures_read_upright_and_unmirrored()
    {
        // On every side, the texture's top row (v = 0) is up.
        foreach (var m in new[] { PrimitiveGeometry.Cube(), PrimitiveGeometry.Cylinder(), PrimitiveGeometry.Capsule(), PrimitiveGeometry.Sphere() })
        {
            for (int t = 0; t < m.TriangleCount; t++)
            {
                for (int e = 0; e < 3; e++)
                {
                    // Walks the triangle's three edges; the remainder brings the last one back
                    // from corner 2 to corner 0.
                    int a = m.Indices[t * 3 + e], b = m.Indices[t * 3 + (e + 1) % 3];
                    // Skips edges that start where the surface faces mostly up or down, such as a
                    // cylinder's caps, and edges along which v does not change, since neither says
                    // which way is up.
                    if (MathF.Abs(At(m.Normals, a).Y) > 0.5f || MathF.Abs(m.TexCoords[a * 2 + 1] - m.TexCoords[b * 2 + 1]) < 1e-4f) continue;
                    bool aHigher = At(m.Positions, a).Y > At(m.Positions, b).Y;
                    Assert.Equal(aHigher, m.TexCoords[a * 2 + 1] < m.TexCoords[b * 2 + 1]);
                }
            }
        }

        // A camera looking along +Z has the world's -X on its right: on the cube's face towards it
        // and on the ground seen from above, u grows towards -X.
        var cube = PrimitiveGeometry.Cube();
        for (int i = 0; i < cube.VertexCount; i++)
            if (At(cube.Normals, i).Z < -0.5f) Assert.Equal(cube.TexCoords[i * 2] < 0.5f, At(cube.Positions, i).X > 0f);
        var plane = PrimitiveGeometry.Plane();
        for (int i = 0; i < plane.VertexCount; i++)
        {
            // A ground corner at positive X must therefore have u below 0.5.
            Assert.Equal(plane.TexCoords[i * 2] < 0.5f, At(plane.Positions, i).X > 0f);
            Assert.Equal(plane.TexCoords[i * 2 + 1] < 0.5f, At(plane.Positions, i).Z > 0f); // far edge on top
        }
    }
}
