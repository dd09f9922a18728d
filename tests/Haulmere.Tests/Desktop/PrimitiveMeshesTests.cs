/*
 * Checks the generated shapes by geometry alone, without a window. Make maps the theory names to
 * shapes, so one test body covers them all. A triangle's facing is taken from the cross product of
 * its edges and held against the shape's centre, its normals or the up axis. The later tests cover
 * sizes, height grids, mirroring transforms and merging, where winding, indices or colours could
 * go wrong unnoticed.
 */
using System.Numerics;
using Haulmere.Desktop;

namespace Haulmere.Tests.Desktop;

public class PrimitiveMeshesTests
{
    /// <summary>
    /// The quad and the disc are left out because a flat shape has no inside to face away from;
    /// their facing is checked through normals.
    /// </summary>
    public static TheoryData<string> Closed => new() { "box", "cylinder", "cylinder-flat", "cone", "cone-smooth", "sphere" };

    static MeshArrays Make(string name) => name switch
    {
        "box" => PrimitiveMeshes.Box(new Vector3(2, 1, 3)),
        "cylinder" => PrimitiveMeshes.Cylinder(0.5f, 2, 12),
        "cylinder-flat" => PrimitiveMeshes.Cylinder(0.5f, 2, 7, smooth: false),
        "cone" => PrimitiveMeshes.Cone(1, 2, 9),
        "cone-smooth" => PrimitiveMeshes.Cone(1, 2, 9, smooth: true),
        "sphere" => PrimitiveMeshes.Sphere(1, 8, 12),
        "quad" => PrimitiveMeshes.Quad(4, 2),
        "disc" => PrimitiveMeshes.Disc(1.5f, 16),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Closed))]
    public void Every_triangle_of_a_closed_shape_faces_away_from_its_centre(string name)
    {
        var m = Make(name);
        var centre = Centre(m);
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var (a, b, c) = (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
            // The cross product points to the side from which a, b, c run counter-clockwise. A
            // positive dot product with the line from the centre to the triangle's middle means
            // outwards, which holds for these shapes because they are convex.
            var facing = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(facing, (a + b + c) / 3 - centre) > 0, $"{name}: triangle {t / 3} faces inwards");
        }
    }

    [Theory]
    [MemberData(nameof(Closed))]
    [InlineData("quad")]
    [InlineData("disc")]
    public void Normals_are_unit_length_and_agree_with_the_winding(string name)
    {
        var m = Make(name);
        Assert.Equal(m.Positions.Length, m.Normals.Length);
        Assert.Equal(m.Positions.Length, m.Uvs.Length);
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int i0 = m.Indices[t], i1 = m.Indices[t + 1], i2 = m.Indices[t + 2];
            var facing = Vector3.Cross(m.Positions[i1] - m.Positions[i0], m.Positions[i2] - m.Positions[i0]);
            // The three corner normals are summed because on a smooth shape each one leans away
            // from the face; their sum must still point to its front.
            Assert.True(Vector3.Dot(facing, m.Normals[i0] + m.Normals[i1] + m.Normals[i2]) > 0, $"{name}: triangle {t / 3}");
        }
    }

    [Fact]
    public void Flat_shapes_face_up_and_the_box_fills_its_size()
    {
        foreach (var flat in new[] { PrimitiveMeshes.Quad(4, 2), PrimitiveMeshes.Disc(1, 8) })
            Assert.All(flat.Normals, n => Assert.Equal(Vector3.UnitY, n));
        var box = PrimitiveMeshes.Box(new Vector3(2, 1, 3));
        // The box is centred on the origin, so a size of 2, 1, 3 reaches half of that each way.
        // The cone below stands on y = 0 instead.
        Assert.Equal(new Vector3(-1, -0.5f, -1.5f), box.Positions.Aggregate(Vector3.Min));
        Assert.Equal(new Vector3(1, 0.5f, 1.5f), box.Positions.Aggregate(Vector3.Max));
        Assert.Equal(12, box.TriangleCount);
        var cone = PrimitiveMeshes.Cone(1, 3, 6);
        Assert.Equal(0, cone.Positions.Min(p => p.Y));
        Assert.Equal(3, cone.Positions.Max(p => p.Y));
    }

    /// <summary>
    /// The grid has 4 by 3 cells. Flat shading gives each cell six vertices of its own, 72 in all;
    /// smooth shading shares the corners, 5 by 4 = 20.
    /// </summary>
    [Theory]
    [InlineData(true, 6 * 4 * 3)]
    [InlineData(false, 5 * 4)]
    public void A_height_grid_faces_up_with_its_heights_and_colours(bool flat, int vertices)
    {
        var m = PrimitiveMeshes.HeightGrid(4, 3, 2, (x, z) => 0.5f * x + z * z * 0.1f, (p, n) => new Vector4(p.Y, 0, 0, 1), flat);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(4 * 3 * 2, m.TriangleCount);
        Assert.All(m.Normals, n => Assert.True(n.Y > 0));
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var (a, b, c) = (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0);
        }
        Assert.All(m.Positions, p => Assert.Equal(0.5f * p.X + p.Z * p.Z * 0.1f, p.Y, 4));
        // The grid is centred: four cells of 2 along X run from -4 to 4, and three along Z from -3
        // to 3.
        Assert.Equal(-4, m.Positions.Min(p => p.X));
        Assert.Equal(3, m.Positions.Max(p => p.Z));
    }

    [Fact]
    public void A_mirroring_transform_keeps_triangles_facing_out()
    {
        // A scale of -1 on one axis reverses the winding, so Transformed has to swap it back or
        // the triangles would face inwards. The matrices apply from left to right, which puts the
        // centre at (5, 0, 0).
        var mirrored = PrimitiveMeshes.Box(Vector3.One).Transformed(Matrix4x4.CreateScale(-1, 2, 1) * Matrix4x4.CreateTranslation(5, 0, 0));
        var centre = new Vector3(5, 0, 0);
        for (int t = 0; t < mirrored.Indices.Length; t += 3)
        {
            var (a, b, c) = (mirrored.Positions[mirrored.Indices[t]], mirrored.Positions[mirrored.Indices[t + 1]], mirrored.Positions[mirrored.Indices[t + 2]]);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre) > 0);
        }
    }

    [Fact]
    public void Merging_keeps_every_part_and_fills_missing_colours_with_white()
    {
        var red = PrimitiveMeshes.Box(Vector3.One).Tinted(new Vector4(1, 0, 0, 1));
        var plain = PrimitiveMeshes.Quad(1, 1);
        // An empty colour array stands for a mesh without colours; Merge must fill it, or the
        // colours would no longer line up with the vertices.
        plain.Colors = [];
        var merged = MeshArrays.Merge(red, plain);
        Assert.Equal(red.VertexCount + 4, merged.VertexCount);
        Assert.Equal(red.TriangleCount + 2, merged.TriangleCount);
        // Parts are joined in argument order, so the last vertex belongs to the quad and the first
        // to the red box.
        Assert.Equal(Vector4.One, merged.Colors[^1]);
        Assert.Equal(new Vector4(1, 0, 0, 1), merged.Colors[0]);
        Assert.All(merged.Indices, i => Assert.InRange(i, 0, merged.VertexCount - 1));
    }

    static Vector3 Centre(MeshArrays m)
    {
        // The middle of the bounds is used, not the mean of the vertices, which would shift
        // towards places where vertices crowd, such as a cone's base.
        var min = m.Positions.Aggregate(Vector3.Min); var max = m.Positions.Aggregate(Vector3.Max);
        return (min + max) / 2;
    }
}
