/*
 * Checks that terrain generation is repeatable and that the finished land has the shape the game
 * relies on. Tests that vary the input parse the small JSON environment and generate from it,
 * while the geometry tests read worlds shared through BuiltWorlds and so must not change them.
 * PhysicsHeight works out a height from the physics mesh's own vertices and indices, with
 * Barycentric picking the triangle, which gives HeightAt a second result to be measured against.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Haulmere.Game;

namespace Haulmere.Game.Tests.World;

public class TerrainGeneratorTests
{
    [Fact]
    public void The_same_seed_gives_the_same_heights_every_time()
    {
        var first = TerrainGenerator.Generate(SmallEnvironment.Load());
        var second = TerrainGenerator.Generate(SmallEnvironment.Load());

        // No tolerance is given, so the heights must match exactly and not just closely.
        Assert.Equal(first.Heights, second.Heights);
        Assert.Equal(first.Routes[0].Samples.Select(s => s.Position), second.Routes[0].Samples.Select(s => s.Position));
    }

    [Fact]
    public void A_shipped_environment_is_rebuilt_bit_for_bit()
    {
        // Load builds a new world, whereas Get returns the shared one; two calls to Get would
        // compare an object with itself.
        var again = EnvironmentWorld.Load("winter");
        var shared = BuiltWorlds.Get("winter");

        Assert.Equal(shared.Terrain.Heights, again.Terrain.Heights);
        Assert.Equal(shared.Props.Select(p => (p.Kind, p.Position, p.Yaw)), again.Props.Select(p => (p.Kind, p.Position, p.Yaw)));
        Assert.Equal(shared.Coins, again.Coins);
    }

    [Fact]
    public void A_different_seed_gives_different_land()
    {
        var a = TerrainGenerator.Generate(SmallEnvironment.Load());
        // Only the seed changes, from 42 to 43, so both grids have the same layout and Zip pairs
        // samples of the same place.
        var b = TerrainGenerator.Generate(EnvironmentLoader.Parse(SmallEnvironment.With(r => r["seed"] = 43), "other.json"));

        int differing = a.Heights.Zip(b.Heights).Count(p => MathF.Abs(p.First - p.Second) > 0.5f);
        Assert.True(differing > a.Heights.Length / 2, $"only {differing} of {a.Heights.Length} samples differ");
    }

    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void HeightAt_is_the_physics_triangle_under_the_point(string name)
    {
        var world = BuiltWorlds.Get(name);
        var terrain = world.Terrain;
        var physics = world.Physics;
        // The constant seed repeats the same 2000 points on each run, so a failure can be
        // reproduced.
        var rng = new WorldRng(7);
        for (int k = 0; k < 2000; k++)
        {
            float x = rng.Range(-terrain.Half, terrain.Half), z = rng.Range(-terrain.Half, terrain.Half);
            float expected = PhysicsHeight(physics, terrain, x, z);
            Assert.InRange(terrain.HeightAt(x, z), expected - 1e-3f, expected + 1e-3f);
        }
    }

    [Fact]
    public void HeightAt_returns_the_samples_on_the_grid_and_clamps_outside()
    {
        var terrain = BuiltWorlds.Get("arctic").Terrain;

        // Sample i lies at i * CellSize - Half: with 8 m cells and a Half of 256, sample (10, 20)
        // would be at x = -176, z = -96.
        Assert.Equal(terrain.SampleHeight(10, 20), terrain.HeightAt(10 * terrain.CellSize - terrain.Half, 20 * terrain.CellSize - terrain.Half), 4);
        Assert.Equal(terrain.SampleHeight(0, 0), terrain.HeightAt(-terrain.Half - 50, -terrain.Half - 50), 4);
        Assert.Equal(terrain.SampleHeight(terrain.Cells, terrain.Cells), terrain.HeightAt(terrain.Half + 9, terrain.Half + 9), 4);
    }

    [Fact]
    public void NormalAt_is_the_face_normal_of_that_triangle_and_points_up()
    {
        var terrain = BuiltWorlds.Get("winter").Terrain;
        var rng = new WorldRng(3);
        for (int k = 0; k < 500; k++)
        {
            // The 1 m inset keeps x - d and x + d on the terrain; beyond the edge HeightAt clamps,
            // which would falsify the slope.
            float x = rng.Range(-terrain.Half + 1, terrain.Half - 1), z = rng.Range(-terrain.Half + 1, terrain.Half - 1);
            var n = terrain.NormalAt(x, z);
            Assert.True(n.Y > 0);
            Assert.Equal(1, n.Length(), 4);
            // Moving a little within the same triangle follows the plane the normal describes.
            const float d = 0.01f;
            float slopeX = (terrain.HeightAt(x + d, z) - terrain.HeightAt(x - d, z)) / (2 * d);
            float cellX = (x + terrain.Half) / terrain.CellSize, cellZ = (z + terrain.Half) / terrain.CellSize;
            float fx = cellX - MathF.Floor(cellX), fz = cellZ - MathF.Floor(cellZ);
            // Cells are split along fx + fz = 1. Points near that diagonal or near a cell's x
            // borders are skipped, because x - d and x + d could fall on different triangles. fz
            // needs no such test, as only x moves.
            if (MathF.Abs(fx + fz - 1) < 0.01f || fx < 0.01f || fx > 0.99f) continue;
            // On a plane with normal n, a step dx changes the height by -n.X / n.Y * dx; a normal
            // of (-0.6, 0.8, 0) means a slope of 0.75.
            Assert.InRange(slopeX, -n.X / n.Y - 0.01f, -n.X / n.Y + 0.01f);
        }
    }

    [Fact]
    public void Lakes_hold_water_and_their_shores_rise_above_it_inside_the_volume()
    {
        var terrain = BuiltWorlds.Get("greenland").Terrain;
        foreach (var w in terrain.Water)
        {
            Assert.True(terrain.HeightAt(w.Center.X, w.Center.Z) < w.SurfaceHeight - 0.5f, $"{w.Name} has no water at its centre");
            Assert.True(terrain.HeightAt(w.Center.X, w.Center.Z) > w.BottomHeight, $"{w.Name}'s bed is below its volume");
        }
        // Along the outline of every volume that is not overlapped by a neighbour, the land stands above the water,
        // so no water is visible outside a volume.
        foreach (var w in terrain.Water)
        {
            var corners = w.Corners();
            for (int side = 0; side < 4; side++)
                for (float t = 0; t < 1; t += 0.05f)
                {
                    // The corners are Vector2, so p.Y holds the world z. The index wraps so that
                    // side 3 runs back to corner 0.
                    var p = Vector2.Lerp(corners[side], corners[(side + 1) % 4], t);
                    if (terrain.Water.Any(o => o != w && o.ContainsXZ(p.X, p.Y, 0.5f))) continue;
                    Assert.True(terrain.HeightAt(p.X, p.Y) >= w.SurfaceHeight, $"{w.Name}: water shows at its edge ({p.X:0}, {p.Y:0})");
                }
        }
    }

    [Fact]
    public void A_flat_levels_the_land_to_its_height()
    {
        string json = SmallEnvironment.With(r =>
            r["terrain"]!["flats"] = new JsonArray(new JsonObject { ["center"] = new JsonArray(-100, 100), ["radius"] = new JsonArray(50, 30), ["height"] = 3 }));
        var terrain = TerrainGenerator.Generate(EnvironmentLoader.Parse(json, "flat.json"));

        // The samples stay within 40 m of the centre at x = -100, inside the radius of 50, so the
        // flat's rim is not tested.
        for (float x = -140; x <= -60; x += 5)
            Assert.Equal(3f, terrain.HeightAt(x, 100), 2);
    }

    static float PhysicsHeight(TerrainPhysicsMesh physics, Terrain terrain, float x, float z)
    {
        // Find the triangle of the physics mesh under (x, z) by barycentric test over the cell's two triangles.
        int n = physics.Cells;
        // A point exactly on the far edge gives index n, one past the last cell, so it is clamped
        // into cell n - 1.
        int ix = Math.Clamp((int)((x + terrain.Half) / terrain.CellSize), 0, n - 1);
        int iz = Math.Clamp((int)((z + terrain.Half) / terrain.CellSize), 0, n - 1);
        int cell = iz * n + ix;
        for (int t = 0; t < 2; t++)
        {
            // Each cell owns six consecutive indices, three per triangle: the second triangle of
            // cell 5 starts at 5 * 6 + 3 = 33. A change to the mesh's cell or index order must be
            // matched here.
            int o = cell * 6 + t * 3;
            var a = physics.Vertices[physics.Indices[o]]; var b = physics.Vertices[physics.Indices[o + 1]]; var c = physics.Vertices[physics.Indices[o + 2]];
            if (Barycentric(new Vector2(x, z), a, b, c, out float u, out float v, out float w))
                return a.Y * u + b.Y * v + c.Y * w;
        }
        throw new InvalidOperationException($"no triangle under ({x}, {z})");
    }

    static bool Barycentric(Vector2 p, Vector3 a, Vector3 b, Vector3 c, out float u, out float v, out float w)
    {
        Vector2 a2 = new(a.X, a.Z), b2 = new(b.X, b.Z), c2 = new(c.X, c.Z);
        // The corners are flattened to (x, z). Dividing by the signed det makes the weights
        // independent of the winding; a triangle without area gives no finite weights and fails
        // the final test.
        float det = (b2.Y - c2.Y) * (a2.X - c2.X) + (c2.X - b2.X) * (a2.Y - c2.Y);
        u = ((b2.Y - c2.Y) * (p.X - c2.X) + (c2.X - b2.X) * (p.Y - c2.Y)) / det;
        v = ((c2.Y - a2.Y) * (p.X - c2.X) + (a2.X - c2.X) * (p.Y - c2.Y)) / det;
        w = 1 - u - v;
        // The slightly negative limit lets rounding errors pass, so a point on the shared diagonal
        // is not rejected by both triangles.
        const float eps = -1e-4f;
        return u >= eps && v >= eps && w >= eps;
    }
}
