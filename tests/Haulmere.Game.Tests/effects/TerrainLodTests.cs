/*
 * Checks the coarser terrain meshes that TerrainLodMeshes.For builds, an array of levels for each
 * terrain chunk, and how MeshLod chooses a level by distance. The chunk tests compare a level with
 * the next finer mesh, with the terrain heights and with the direction its triangles face. The
 * small environment is built once in a static field and shared by the tests.
 */
using System.Numerics;
using Haulmere.Game;
using Haulmere.Game.Tests.World;

namespace Haulmere.Game.Tests.Effects;

public class TerrainLodTests
{
    static readonly EnvironmentWorld world = EnvironmentWorld.Build(SmallEnvironment.Load());

    [Fact]
    public void Every_coarser_chunk_lies_on_the_terrain_samples_and_costs_fewer_triangles()
    {
        var lods = TerrainLodMeshes.For(world);
        Assert.Equal(world.TerrainChunks.Length, lods.Length);
        for (int c = 0; c < lods.Length; c++)
        {
            // Starts from the full chunk mesh and moves on level by level, so levels must be
            // ordered from fine to coarse.
            int previous = world.TerrainChunks[c].Mesh.TriangleCount;
            var bounds = world.TerrainChunks[c].Bounds;
            foreach (var level in lods[c])
            {
                Assert.True(level.TriangleCount < previous, $"chunk {c}: {level.TriangleCount} triangles, finer level {previous}");
                previous = level.TriangleCount;
                int onTop = 0;
                foreach (var v in level.Positions)
                {
                    Assert.InRange(v.X, bounds.Min.X - 1e-3f, bounds.Max.X + 1e-3f);
                    Assert.InRange(v.Z, bounds.Min.Z - 1e-3f, bounds.Max.Z + 1e-3f);
                    float h = world.Terrain.HeightAt(v.X, v.Z);
                    if (MathF.Abs(v.Y - h) < 1e-3f) onTop++;
                    else Assert.True(v.Y < h, "skirt vertices hang below the ground, never above");
                }
                // Without this, a mesh sunk wholly below the ground would pass as nothing but
                // skirt.
                Assert.True(onTop > level.Positions.Length / 2);
            }
        }
    }

    [Fact]
    public void Surfaces_face_up_and_skirts_face_out_of_their_chunk()
    {
        var chunk = world.TerrainChunks[0];
        var centre = chunk.Bounds.Center;
        foreach (var level in TerrainLodMeshes.For(world)[0])
        {
            var p = level.Positions; var idx = level.Indices;
            for (int t = 0; t < idx.Length; t += 3)
            {
                var n = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
                var mid = (p[idx[t]] + p[idx[t + 1]] + p[idx[t + 2]]) / 3;
                // Scaling by the normal's length makes this a test of slope, whatever the
                // triangle's size. Vertical skirt walls have almost no Y part and go to the other
                // branch.
                if (MathF.Abs(n.Y) > 1e-4f * n.Length()) Assert.True(n.Y > 0, $"triangle {t / 3} faces down");
                else
                {
                    var outward = new Vector3(mid.X - centre.X, 0, mid.Z - centre.Z);
                    Assert.True(Vector3.Dot(n, outward) > 0, $"skirt triangle {t / 3} faces into the chunk");
                }
            }
        }
    }

    [Fact]
    public void A_renderer_picks_its_coarser_mesh_from_the_distance()
    {
        var mid = new Haulmere.Engine.Mesh(); var far = new Haulmere.Engine.Mesh();
        var lod = new MeshLod { levels = [mid, far], distances = [170, 360] };
        // Null means that no coarser level applies yet. A limit counts as reached at its exact
        // value, so 170 already gives mid.
        Assert.Null(lod.For(0));
        Assert.Null(lod.For(169.9f));
        Assert.Same(mid, lod.For(170));
        Assert.Same(far, lod.For(1000));
    }
}
