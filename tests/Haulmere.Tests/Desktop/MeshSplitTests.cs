/*
 * Checks the splitting of an indexed mesh into parts small enough for 16-bit indices. Each part
 * has its own local indices plus SourceVertices, which maps a local index back to the vertex of
 * the source mesh. The tests follow that mapping to rebuild the source index list and compare it
 * with the one they started from.
 */
using Haulmere.Desktop;

namespace Haulmere.Tests.Desktop;

public class MeshSplitTests
{
    [Fact]
    public void A_mesh_that_fits_stays_in_one_part()
    {
        var grid = PrimitiveMeshes.HeightGrid(10, 10, 1, (x, z) => 0, flat: false);
        var parts = MeshSplit.ByVertexCount(grid.Indices, grid.VertexCount, GpuMesh.MaxVerticesPerPart);
        Assert.Single(parts);
        Assert.Equal(grid.VertexCount, parts[0].SourceVertices.Length);
        Assert.Equal(grid.Indices, parts[0].Indices.Select(i => parts[0].SourceVertices[i]));
    }

    /// <summary>
    /// 3 is the smallest limit that can hold a triangle, and 121 is the grid's whole vertex count,
    /// (10 + 1) squared.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(50)]
    [InlineData(121)]
    public void Parts_hold_at_most_the_limit_and_together_every_triangle_in_order(int limit)
    {
        var grid = PrimitiveMeshes.HeightGrid(10, 10, 1, (x, z) => 0, flat: false);   // 121 shared vertices
        var parts = MeshSplit.ByVertexCount(grid.Indices, grid.VertexCount, limit);
        var rebuilt = new List<int>();
        foreach (var part in parts)
        {
            Assert.InRange(part.SourceVertices.Length, 1, limit);
            Assert.Equal(0, part.Indices.Length % 3);
            Assert.All(part.Indices, i => Assert.InRange(i, 0, part.SourceVertices.Length - 1));
            rebuilt.AddRange(part.Indices.Select(i => part.SourceVertices[i]));
        }
        // The comparison is in order, so a lost, doubled or moved triangle fails.
        Assert.Equal(grid.Indices, rebuilt);
    }

    [Fact]
    public void A_terrain_larger_than_16_bit_indices_is_split_into_few_parts()
    {
        var terrain = PrimitiveMeshes.HeightGrid(120, 120, 1, (x, z) => MathF.Sin(x) * MathF.Cos(z));   // flat: 86,400 vertices
        Assert.True(terrain.VertexCount > GpuMesh.MaxVerticesPerPart);
        var parts = MeshSplit.ByVertexCount(terrain.Indices, terrain.VertexCount, GpuMesh.MaxVerticesPerPart);
        // Flat cells share no vertices, so 86,400 of them need at least two parts of up to 65,535;
        // exactly two shows the parts are well filled.
        Assert.Equal(2, parts.Count);
        Assert.Equal(terrain.TriangleCount, parts.Sum(p => p.Indices.Length / 3));
        Assert.All(parts, p => Assert.True(p.SourceVertices.Length <= ushort.MaxValue));
    }
}
