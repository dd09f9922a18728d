/*
 * Checks how wheels find the ground. HeightFieldRay casts straight into the height grid, and the
 * first test compares it with the physics tree on thousands of rays. The second stands carts on
 * terrain, a static kerb and a loose plank to see that each wheel reports the right collider and
 * that both kinds of ray are used. The last compares a wheel's quick bounds with those computed
 * from its query shape.
 */
using System.Numerics;
using Haulmere.Engine;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Haulmere.Engine.Tests.Physics;

public class WheelRayTests
{
    static HeightField Hills(int n = 41, float cell = 2f)
    {
        // Heights are stored row by row along X, at index z * n + x. Long waves of up to 3 m carry
        // short ones of 0.8 m, so neighbouring cells differ in slope. The origin passed below
        // centres the field on zero.
        var h = new float[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                h[z * n + x] = 3f * MathF.Sin(x * 0.37f) * MathF.Cos(z * 0.23f) + 0.8f * MathF.Sin(x * 1.7f + z * 1.3f);
        return new HeightField(h, n, n, cell, new Vector3(-(n - 1) * cell / 2, 0, -(n - 1) * cell / 2));
    }

    [Fact]
    public void The_grid_ray_meets_the_terrain_where_the_physics_tree_does()
    {
        using var host = PhysicsTestWorld.Host();
        var field = Hills();
        var go = new GameObject("Ground");
        // An offset that differs on each axis shows up a mistake in moving between world and
        // terrain space. The grid ray works in the terrain's own space, so Cast is given the start
        // minus this position.
        go.transform.position = new Vector3(3.5f, -1.25f, -2f);
        go.AddComponent<TerrainCollider>().terrainData = field;
        var pw = PhysicsWorld.Current;
        // The tree is queried directly, without the test stepping the host, so pending changes are
        // flushed first.
        pw.Flush();
        var grid = new HeightFieldRay(field);
        // A fixed seed gives the same rays on each run, so the index in a failure message leads
        // back to the same ray.
        var rng = new System.Random(7);
        int hits = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Wheel-like rays (short, steep, some exactly on grid lines) and a few long slanted ones.
            var from = new Vector3(rng.NextSingle() * 70f - 35f, 4f + rng.NextSingle() * 4f, rng.NextSingle() * 70f - 35f);
            // Snaps the start to the 2 m cell spacing, shifted by the terrain's X offset of 3.5,
            // so that it lies on a grid line. When i divides by both 7 and 11, the ray starts over
            // a grid corner.
            if (i % 7 == 0) from.X = MathF.Round(from.X / 2f) * 2f + 3.5f;
            if (i % 11 == 0) from.Z = MathF.Round(from.Z / 2f) * 2f - 2f;
            var ray = i % 5 == 0
                ? new Vector3(rng.NextSingle() * 8f - 4f, -12f, rng.NextSingle() * 8f - 4f)
                : new Vector3(rng.NextSingle() * 0.6f - 0.3f, -(3f + rng.NextSingle() * 9f), rng.NextSingle() * 0.6f - 0.3f);
            bool tree = PhysicsWorld.TreeRay(pw.world.DynamicTree, from.ToJ(), ray.ToJ(), 1f, null, null, out _, out JVector tn, out float tl);
            bool ours = grid.Cast(from - go.transform.position, ray, out float gl, out var gn, out bool tooLong);
            Assert.False(tooLong);
            Assert.True(tree == ours, $"ray {i} from {from} along {ray}: tree {tree}, grid {ours}");
            if (!tree) continue;
            hits++;
            // Both distances are fractions of the ray, so the difference times its length is in
            // metres and must stay below 1 mm.
            Assert.True(MathF.Abs(tl - gl) * ray.Length() < 1e-3f, $"ray {i}: tree {tl}, grid {gl}");
            Assert.True(Vector3.Dot(Vector3.Normalize(tn.ToV()), gn) > 0.9999f, $"ray {i}: normals {tn} / {gn}");
        }
        // Short rays may end above the ground, and agreeing on a miss proves little; this makes
        // sure that enough of them really hit.
        Assert.True(hits > 1000, $"{hits} hits");
        // From below, the terrain is not met (its faces look up), as in the tree.
        Assert.False(grid.Cast(new Vector3(0, -20f, 0), new Vector3(0, 40f, 0), out _, out _, out _));
        // A long flat ray over many cells is left to the tree.
        Assert.False(grid.Cast(new Vector3(-35f, 10f, -35f), new Vector3(70f, -1f, 70f), out _, out _, out bool longOne));
        // Cast also returns false for a plain miss, so a caller has to read this flag to know that
        // the grid gave no answer.
        Assert.True(longOne);
    }

    /// <summary>A 600 kg cart on four wheels, 2 x 3 m, dropped a little above the ground at <paramref name="at"/>.</summary>
    static WheelCollider[] Cart(Vector3 at)
    {
        var cart = new GameObject("Cart");
        cart.transform.position = at;
        cart.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.4f, 2.8f);
        var rb = cart.AddComponent<Rigidbody>();
        rb.mass = 600f;
        rb.neverSleep = true;
        var wheels = new WheelCollider[4];
        int k = 0;
        // The loop order fixes the indices the tests rely on: 0 front left, 1 front right, 2 rear
        // left, 3 rear right.
        foreach (var z in new[] { 1.5f, -1.5f })
            foreach (var x in new[] { -1f, 1f })
            {
                var w = new GameObject($"Wheel{k}");
                w.transform.SetParent(cart.transform, false);
                w.transform.localPosition = new Vector3(x, 0f, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.radius = 0.35f; wc.suspensionDistance = 0.3f; wc.suspensionSpring = new JointSpring(20000f, 2500f);
                wheels[k++] = wc;
            }
        return wheels;
    }

    [Fact]
    public void Wheels_meet_a_box_or_a_body_under_them_and_the_terrain_elsewhere()
    {
        using var host = PhysicsTestWorld.Host();
        var ground = PhysicsTestWorld.Ground(size: 80f, cell: 2f);
        // A kerb under the front left wheel, a loose plank (dynamic) under the rear left one.
        var kerb = new GameObject("Kerb");
        kerb.transform.position = new Vector3(-1f, 0.1f, 1.5f);
        kerb.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.2f, 0.8f);
        // The plank's top is at 0.2, like the kerb's, but it is a moving body. At 2000 kg it is
        // far heavier than the 600 kg cart standing partly on it.
        var plank = PhysicsTestWorld.Box("Plank", new Vector3(-1f, 0.1f, -1.5f), new Vector3(0.8f, 0.2f, 0.8f), mass: 2000f);
        var wheels = Cart(new Vector3(0, 0.9f, 0));
        // And a second cart on open ground.
        var open = Cart(new Vector3(20f, 0.9f, 20f));
        host.Step(60);

        Collider Under(WheelCollider w) { Assert.True(w.GetGroundHit(out var hit), $"{w.name} on the ground"); return hit.collider; }
        // Does not check that there was a hit, so it is used only after Under has asserted one for
        // the same wheel.
        float Height(WheelCollider w) { w.GetGroundHit(out var hit); return hit.point.Y; }
        Assert.Same(kerb.GetComponent<BoxCollider>(), Under(wheels[0]));
        Assert.Same(ground, Under(wheels[1]));
        Assert.Same(plank.GetComponent<BoxCollider>(), Under(wheels[2]));
        Assert.Same(ground, Under(wheels[3]));
        foreach (var w in open) Assert.Same(ground, Under(w));
        // Standing on their tops, beside the wheels on the ground.
        Assert.Equal(0.2f, Height(wheels[0]), 2);
        Assert.Equal(0.2f, Height(wheels[2]), 2);
        Assert.Equal(0f, Height(wheels[1]), 2);
        var (grid, tree) = PhysicsWorld.Current.WheelRayCounts;
        // The colliders and heights could all be right with just one kind of ray, so the counts
        // show that both paths were taken.
        Assert.True(grid > 0 && tree > 0, $"grid {grid}, tree {tree}");
    }

    [Fact]
    public void A_wheels_bounds_are_those_of_its_query_sphere()
    {
        using var host = PhysicsTestWorld.Host();
        PhysicsTestWorld.Ground(size: 40f, cell: 2f);
        var wheels = Cart(new Vector3(0, 0.9f, 0));
        // Tilts the whole cart, and the next line steers one wheel, so the bounds are tested on
        // wheels that do not line up with the world axes.
        wheels[0].transform.parent.rotation = VectorMath.Euler(3, 40, -5);
        wheels[0].steerAngle = 25f;
        host.Step(10);
        foreach (var w in wheels)
        {
            var shape = w.QueryShape(out var p, out var r);
            var q = r.ToJ(); var jp = p.ToJ();
            shape.CalculateBoundingBox(q, jp, out var box);
            var (min, max) = w.WorldAabb();
            // Compared without a tolerance, so WorldAabb has to give exactly the numbers that the
            // shape's own bounding box calculation gives.
            Assert.Equal(box.Min.ToV(), min);
            Assert.Equal(box.Max.ToV(), max);
        }
    }
}
