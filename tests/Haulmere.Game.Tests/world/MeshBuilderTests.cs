/*
 * Checks the geometry built for a world: near and far terrain chunks, the physics mesh, road
 * ribbons and water surfaces. The theories take each name in BuiltWorlds.Names, while single facts
 * pick one world or build a small one from the SmallEnvironment fixture, edited as JSON where a
 * case needs it. Triangles are read as index triples whose winding gives the facing, and
 * AssertFacesUp applies that one rule to the render, physics, road and water meshes alike.
 */
using System.Numerics;
using Haulmere.Game;

namespace Haulmere.Game.Tests.World;

public class MeshBuilderTests
{
    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void Terrain_chunks_fit_sixteen_bit_indices_and_cover_every_cell_once(string name)
    {
        var world = BuiltWorlds.Get(name);
        int cells = world.Terrain.Cells;

        Assert.All(world.TerrainChunks, c =>
        {
            // A 16-bit index reaches 0 to 65535, so 65536 vertices is the most one chunk can
            // address.
            Assert.True(c.Mesh.VertexCount <= 65536);
            Assert.Equal(c.Mesh.VertexCount, c.Mesh.Normals.Length);
            Assert.Equal(c.Mesh.VertexCount, c.Mesh.Colors.Length);
            Assert.All(c.Mesh.Indices, i => Assert.InRange(i, 0, c.Mesh.VertexCount - 1));
        });
        // Each cell is two triangles, so a cell left out or drawn twice changes the sum.
        Assert.Equal(cells * cells * 2, world.TerrainChunks.Sum(c => c.Mesh.TriangleCount));
    }

    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void Every_ground_triangle_faces_up_in_the_render_and_the_physics_mesh(string name)
    {
        var world = BuiltWorlds.Get(name);
        foreach (var chunk in world.TerrainChunks)
            AssertFacesUp(chunk.Mesh.Positions, chunk.Mesh.Indices);
        AssertFacesUp(world.Physics.Vertices, world.Physics.Indices);
        foreach (var road in world.RoadPieces) AssertFacesUp(road.Mesh.Positions, road.Mesh.Indices);
        foreach (var water in world.WaterSurfaces) AssertFacesUp(water.Mesh.Positions, water.Mesh.Indices);
    }

    /// <summary>
    /// Other code can rely on this layout: vertices run row by row with side = cells + 1 in a row.
    /// With 4 cells a side there are 25 vertices and 96 indices, and the first cell is 0, 5, 1 and
    /// 1, 5, 6.
    /// </summary>
    [Fact]
    public void The_physics_mesh_is_the_heightfield_in_the_documented_order()
    {
        var world = BuiltWorlds.Get("arctic");
        var physics = world.Physics;
        int n = physics.Cells, side = n + 1;

        Assert.Equal(side * side, physics.Vertices.Length);
        Assert.Equal(n * n * 6, physics.Indices.Length);
        Assert.Equal(new[] { 0, side, 1, 1, side, side + 1 }, physics.Indices[..6]);
        // The second sample coordinate picks the row and the first the place in it, hence 9 * side
        // + 7.
        Assert.Equal(world.Terrain.SamplePosition(7, 9), physics.Vertices[9 * side + 7]);
    }

    [Fact]
    public void Chunk_edges_share_positions_normals_and_colours_so_no_seam_shows()
    {
        var world = BuiltWorlds.Get("greenland");
        // Neighbouring chunks each hold their own copy of a border vertex. The first copy met is
        // stored under its exact X and Z, and later copies must equal it with no tolerance, since
        // a small difference in height opens a crack and one in normal or colour draws a line.
        var byKey = new Dictionary<(float, float), (Vector3 n, Vector4 c, float y)>();
        foreach (var chunk in world.TerrainChunks)
            for (int v = 0; v < chunk.Mesh.VertexCount; v++)
            {
                var p = chunk.Mesh.Positions[v];
                var value = (chunk.Mesh.Normals[v], chunk.Mesh.Colors[v], p.Y);
                if (byKey.TryGetValue((p.X, p.Z), out var seen)) Assert.Equal(seen, value);
                else byKey[(p.X, p.Z)] = value;
            }
    }

    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void Far_meshes_take_every_other_sample_with_outward_skirts(string name)
    {
        var world = BuiltWorlds.Get(name);
        foreach (var chunk in world.TerrainChunks)
        {
            var far = chunk.FarMesh;
            var near = chunk.Mesh;
            // Halving the samples each way leaves a quarter of the ground triangles, and the limit
            // of a third leaves room for skirts. A chunk of 64 × 64 cells has 8192 triangles near,
            // so its far mesh may have at most 2730, of which 2048 are ground.
            Assert.True(far.TriangleCount * 3 < near.TriangleCount, "a far mesh should be much lighter");
            var nearPoints = near.Positions.ToHashSet();
            var centre = chunk.Bounds.Center;
            for (int t = 0; t < far.Indices.Length; t += 3)
            {
                var a = far.Positions[far.Indices[t]]; var b = far.Positions[far.Indices[t + 1]]; var c = far.Positions[far.Indices[t + 2]];
                var n = Vector3.Cross(b - a, c - a);
                // Ground vertices are exact copies of near ones, so a triangle with any corner
                // missing from the near mesh must be part of a skirt.
                bool skirt = !nearPoints.Contains(a) || !nearPoints.Contains(b) || !nearPoints.Contains(c);
                if (!skirt) Assert.True(n.Y > 0, "a ground triangle of a far mesh faces down");
                else
                {
                    // A skirt hangs straight down and faces away from its chunk.
                    Assert.Equal(0, n.Y, 3);
                    var mid = (a + b + c) / 3;
                    // The horizontal part of the normal must point the same way as the line from
                    // the chunk's centre to the triangle's middle; a negative product means the
                    // skirt would be seen from inside only.
                    Assert.True(n.X * (mid.X - centre.X) + n.Z * (mid.Z - centre.Z) > 0, "a skirt faces into its chunk");
                }
            }
            // Its ground vertices are the chunk's own samples, corners included.
            Assert.Contains(near.Positions[0], far.Positions);
            // The first and last near vertices are opposite corners of the chunk, so keeping both
            // shows that the coarser step still ends on the far border.
            Assert.Contains(near.Positions[^1], far.Positions);
        }
    }

    [Fact]
    public void Chunk_bounds_hold_their_vertices()
    {
        foreach (var chunk in BuiltWorlds.Get("winter").TerrainChunks)
            foreach (var p in chunk.Mesh.Positions)
            {
                Assert.InRange(p.X, chunk.Bounds.Min.X, chunk.Bounds.Max.X);
                Assert.InRange(p.Y, chunk.Bounds.Min.Y, chunk.Bounds.Max.Y);
                Assert.InRange(p.Z, chunk.Bounds.Min.Z, chunk.Bounds.Max.Z);
            }
    }

    [Fact]
    public void Smaller_chunks_can_be_asked_for()
    {
        var world = EnvironmentWorld.Build(SmallEnvironment.Load(), chunkCells: 16);

        // Sixteen chunks of 16 × 16 cells make up a 64 × 64 grid. Each has 17 × 17 vertices
        // because border samples are repeated in both neighbours.
        Assert.Equal(16, world.TerrainChunks.Length);
        Assert.All(world.TerrainChunks, c => Assert.Equal(17 * 17, c.Mesh.VertexCount));
        // 256 cells a side would need 257 × 257 = 66049 vertices, more than 16-bit indices can
        // address, and the call must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => TerrainMeshBuilder.BuildChunks(world.Terrain, 256));
    }

    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void Vertex_colours_are_opaque_and_in_range_and_follow_the_palette(string name)
    {
        var world = BuiltWorlds.Get(name);
        var pal = world.Data.Palette;
        foreach (var chunk in world.TerrainChunks)
            foreach (var c in chunk.Mesh.Colors)
            {
                Assert.InRange(c.X, 0, 1); Assert.InRange(c.Y, 0, 1); Assert.InRange(c.Z, 0, 1);
                Assert.Equal(1, c.W);
            }
        // The colour most used on the ground is near the palette's ground colours.
        var colours = world.TerrainChunks.SelectMany(c => c.Mesh.Colors).ToArray();
        // This is a plain mean over the vertices of all chunks, not the commonest colour, so a
        // world where other surfaces cover much of the ground drifts from the palette. The limit
        // of 0.25 is a distance in RGB, with alpha left out.
        var mean = colours.Aggregate(Vector4.Zero, (a, b) => a + b) / colours.Length;
        var ground = (pal.Ground + pal.GroundAlt) * 0.5f;
        Assert.True(Vector3.Distance(new Vector3(mean.X, mean.Y, mean.Z), new Vector3(ground.X, ground.Y, ground.Z)) < 0.25f,
            $"mean ground colour {mean} is far from the palette's {ground}");
    }

    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void Road_ribbons_lie_just_over_the_ground_along_each_route(string name)
    {
        var world = BuiltWorlds.Get(name);
        // A route with no piece would pass the loop below unnoticed, so its presence is checked
        // first.
        Assert.All(world.Terrain.Routes, r => Assert.Contains(world.RoadPieces, p => p.Route == r.Index));
        foreach (var piece in world.RoadPieces)
        {
            Assert.True(piece.Mesh.VertexCount <= 65536);
            Assert.Equal(piece.Mesh.VertexCount, piece.Mesh.Uvs.Length);
            foreach (var p in piece.Mesh.Positions)
            {
                float above = p.Y - world.Terrain.HeightAt(p.X, p.Z);
                // The ribbon is lifted off the ground to stay visible. The 20 cm either way
                // matches how far RouteTests lets the carved ground stray from the road surface.
                Assert.InRange(above, RoadMeshBuilder.Lift - 0.2f, RoadMeshBuilder.Lift + 0.2f);
            }
        }
    }

    [Fact]
    public void Water_surfaces_lie_at_their_volume_top_inside_its_footprint_where_the_ground_dips()
    {
        var world = BuiltWorlds.Get("greenland");
        // One surface is kept for each volume, even when it has no triangles, as the test for a
        // volume of no size shows.
        Assert.Equal(world.WaterVolumes.Count, world.WaterSurfaces.Length);
        foreach (var surface in world.WaterSurfaces)
        {
            var v = surface.Volume;
            Assert.NotEmpty(surface.Mesh.Indices);
            Assert.Equal(surface.Mesh.VertexCount, surface.Mesh.Uvs.Length);
            foreach (var p in surface.Mesh.Positions)
            {
                Assert.Equal(v.SurfaceHeight, p.Y, 4);
                // The 1 cm margin takes up rounding at vertices that lie right on the footprint's
                // edge.
                Assert.True(v.ContainsXZ(p.X, p.Z, 0.01f));
            }
        }
    }

    [Fact]
    public void A_water_volume_of_no_size_has_an_empty_surface()
    {
        // The first of the three sizes becomes 0, so the footprint has no area. Loading and
        // building must still succeed and leave an empty mesh in the volume's place.
        string json = SmallEnvironment.With(r => r["water"]![0]!["size"] = new System.Text.Json.Nodes.JsonArray(0, 3, 40));
        var world = EnvironmentWorld.Build(EnvironmentLoader.Parse(json, "empty-water.json"));

        Assert.Empty(world.WaterSurfaces[0].Mesh.Indices);
    }

    /// <summary>
    /// Takes the Y of (b - a) × (c - a) for each triple. For a at the origin, b one step along +Z
    /// and c one along +X it is +1, and swapping b and c gives -1. A triangle with no area seen
    /// from above gives 0 and fails too, while an empty mesh passes.
    /// </summary>
    static void AssertFacesUp(Vector3[] positions, int[] indices)
    {
        for (int t = 0; t < indices.Length; t += 3)
        {
            var a = positions[indices[t]]; var b = positions[indices[t + 1]]; var c = positions[indices[t + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"triangle {t / 3} faces down");
        }
    }
}
