/*
 * Checks ray and line queries, and the walking figure's moves, against scenes small enough to work
 * out by hand. Each test opens its own host, places colliders and compares hits with positions
 * derived from their sizes. Where colliders move or the figure walks, the host is stepped first,
 * so that the physics side has taken up the objects.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void A_ray_down_hits_the_ground_with_point_normal_distance_and_collider()
    {
        using var host = PhysicsTestWorld.Host();
        var ground = PhysicsTestWorld.Ground(height: 1.5f);
        Assert.True(Engine.Physics.Raycast(new Vector3(3, 10, -4), -Vector3.UnitY, out var hit, 100f));
        // From y 10 down to the ground at 1.5 is 8.5.
        Assert.Equal(8.5f, hit.distance, 3);
        Assert.Equal(1.5f, hit.point.Y, 3);
        Assert.True(hit.normal.Y > 0.999f);
        Assert.Same(ground, hit.collider);
        Assert.Same(ground.transform, hit.transform);
    }

    [Fact]
    public void A_ray_that_is_too_short_or_misses_reports_nothing()
    {
        using var host = PhysicsTestWorld.Host();
        PhysicsTestWorld.Ground();
        // This ray ends at y 5, above the ground at 0; the next points away from it, and the last
        // has no direction, which must count as a miss.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 5f));
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 10, 0), Vector3.UnitY));
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 10, 0), Vector3.Zero));
    }

    [Fact]
    public void A_linecast_sees_a_box_between_the_points_but_not_a_trigger_or_a_masked_layer()
    {
        using var host = PhysicsTestWorld.Host();
        var wall = new GameObject("wall") { layer = 9 };
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 4, 4);
        PhysicsTestWorld.Trigger("zone", new Vector3(-3, 0, 0), new Vector3(1, 4, 4));
        Assert.True(Engine.Physics.Linecast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), out var hit));
        // The line enters the wall at its near face, x -0.5. It has already crossed the zone, x
        // -3.5 to -2.5, without reporting it.
        Assert.Equal(-0.5f, hit.point.X, 3);
        Assert.Equal("wall", hit.collider.name);
        // The mask holds all layers but 9, the wall's own.
        Assert.False(Engine.Physics.Linecast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), ~(1 << 9)));
        // Ending at x -2, the line meets the zone but stops short of the wall.
        Assert.False(Engine.Physics.Linecast(new Vector3(-5, 0, 0), new Vector3(-2, 0, 0)));
    }

    [Fact]
    public void A_slope_reports_its_tilted_normal()
    {
        using var host = PhysicsTestWorld.Host();
        var heights = new float[11 * 11];
        // Heights are stored row by row along z. Each 1 m row rises by tan 20°, about 0.364, so
        // the ground at z 5 is at about 1.82.
        for (int z = 0; z < 11; z++) for (int x = 0; x < 11; x++) heights[z * 11 + x] = z * MathF.Tan(20f * Mathf.Deg2Rad);
        var go = new GameObject("slope");
        var terrain = go.AddComponent<TerrainCollider>();
        terrain.terrainData = new HeightField(heights, 11, 11, 1f, Vector3.Zero);
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 20, 5), -Vector3.UnitY, out var hit));
        Assert.Equal(terrain.SampleHeight(new Vector3(5, 0, 5)), hit.point.Y, 3);
        Assert.Equal(MathF.Cos(20f * Mathf.Deg2Rad), hit.normal.Y, 3);
        // The ground rises towards +z, so its normal leans back towards -z.
        Assert.True(hit.normal.Z < 0);
    }

    [Fact]
    public void A_walking_figure_slides_along_a_wall_and_follows_the_ground_down_a_slope()
    {
        using var host = PhysicsTestWorld.Host();
        var heights = new float[21 * 21];
        for (int z = 0; z < 21; z++) for (int x = 0; x < 21; x++) heights[z * 21 + x] = -MathF.Max(0, x - 10) * 0.4f; // flat, then down 22 degrees
        new GameObject("ground").AddComponent<TerrainCollider>().terrainData = new HeightField(heights, 21, 21, 1f, Vector3.Zero);
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(5, 1, 8);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 2, 1);

        var fig = new GameObject("figure");
        fig.transform.position = new Vector3(3, 1.05f, 3);
        var cc = fig.AddComponent<CharacterController>();
        // The feet are 0.1 + 0.9 = 1.0 below the object's origin, so from y 1.05 the figure starts
        // 0.05 above the ground.
        cc.height = 1.8f; cc.radius = 0.3f; cc.center = new Vector3(0, -0.1f, 0);
        host.Step();
        // Walk diagonally into the wall: stops at it in z, keeps going in x.
        for (int i = 0; i < 100; i++) cc.Move(new Vector3(0.04f, -0.02f, 0.06f));
        var p = fig.transform.position;
        // The wall's face is at z 7.5 and the radius is 0.3, so the centre stops near 7.2;
        // unhindered it would reach 9.
        Assert.InRange(p.Z, 7.1f, 7.3f);
        // A hundred free moves would bring x from 3 to 7, so little of the sideways motion may be
        // lost at the wall.
        Assert.True(p.X > 6.5f, $"slid along the wall to {p}");
        // Walk down the slope: stays on the ground.
        fig.transform.position = new Vector3(9, 1.0f, 3);
        // The moves sink by 1 m in total, while the ground falls 1.6 m by x 14. Without being kept
        // on the ground, the figure would end about 1.6 above it, outside the range checked below.
        for (int i = 0; i < 100; i++) cc.Move(new Vector3(0.05f, -0.01f, 0));
        p = fig.transform.position;
        float ground = 1.05f - 0.1f - 0.9f; // feet offset below the object origin
        Assert.True(cc.isGrounded);
        // The bracket is the ground height at the figure's x, so this is the origin's height above
        // ground, ideally 1.0.
        Assert.InRange(p.Y - (-(p.X - 10) * 0.4f), 0.8f, 1.2f);
        _ = ground;
    }

    [Fact]
    public void A_static_collider_moved_by_game_code_is_met_where_it_now_is_also_when_its_parent_moves()
    {
        using var host = PhysicsTestWorld.Host();
        var rig = new GameObject("rig");
        var post = new GameObject("post");
        post.transform.SetParent(rig.transform, false);
        post.transform.localPosition = new Vector3(0, 1, 0);
        post.AddComponent<BoxCollider>().size = new Vector3(1, 2, 1);
        // The name check keeps a hit on some other collider from passing as the post.
        bool HitAt(float x) => Engine.Physics.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, out var hit, 20f) && hit.collider.name == "post";
        host.Step(20);
        Assert.True(HitAt(0));
        post.transform.position = new Vector3(5, 1, 0);       // the object itself
        host.Step(20);
        Assert.True(HitAt(5)); Assert.False(HitAt(0));
        rig.transform.position = new Vector3(-10, 0, 0);      // only its parent
        host.Step(20);
        // The post keeps its local x of 5, so the rig at -10 puts it at -5.
        Assert.True(HitAt(-5)); Assert.False(HitAt(5));
        rig.transform.rotation = VectorMath.Euler(0, 180, 0);  // turned about the parent
        host.Step();
        // The half turn makes the local x of 5 point to -x: -10 - 5 = -15.
        Assert.True(HitAt(-15)); Assert.False(HitAt(-5));
    }
}
