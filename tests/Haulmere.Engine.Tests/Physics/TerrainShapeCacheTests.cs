/*
 * Loads small scenes on a flat 2 m terrain in headless runtimes and tells reuse of the physics
 * shape from a rebuild. A test makes a field, shares or prepares it with TerrainShapeCache, loads
 * scenes that build a TerrainCollider on it, and runs the simulation. Three kinds of evidence are
 * then combined: the height at which a crate rests shows that contact works, the identity of
 * static bodies shows that they were taken up again, and TimesMade counts the shapes built for
 * that field. Raycasts show which collider, if any, is really in the world.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Engine.Tests.Physics;

/// <summary>
/// A shared height field's physics shape is made once and handed from scene to scene (and from runtime to runtime), and a
/// scene that does not use it never meets it. Every test shares a field of its own, so they run side by side.
/// </summary>
public class TerrainShapeCacheTests
{
    /// <summary>A 40 m field, 2 m high.</summary>
    static HeightField Field() => HeightField.Flat(40f, 40f, 2f, height: 2f);

    static TerrainCollider Ground(HeightField field, Vector3 at = default)
    {
        // The name matters: GroundCollider and the test that moves the terrain look the object up
        // as "Ground".
        var go = new GameObject("Ground");
        go.transform.position = at;
        var t = go.AddComponent<TerrainCollider>();
        t.terrainData = field;
        return t;
    }

    /// <summary>Registers "ground" (the terrain and a crate dropped on it at x = 0) and "air" (only the crate).</summary>
    static void Scenes(GameRuntime rt, HeightField field)
    {
        // Sharing comes before any load, since the builders registered below run only when their
        // scene is loaded. Some tests have already shared the field; a repeated call does not
        // reset its TimesMade count.
        TerrainShapeCache.Share(field);
        rt.Scenes.Register("ground", s =>
        {
            Ground(field);
            PhysicsTestWorld.Box("crate", new Vector3(0, 6, 0), Vector3.One);
        });
        rt.Scenes.Register("air", s => PhysicsTestWorld.Box("crate", new Vector3(0, 6, 0), Vector3.One));
    }

    /// <summary>
    /// Looks the crate up by name on each call, so after a load it reads the new scene's crate and
    /// not a reference from the last one.
    /// </summary>
    static float CrateY() => GameObject.Find("crate").transform.position.Y;
    static TerrainCollider GroundCollider() => GameObject.Find("Ground").GetComponent<TerrainCollider>();
    /// <summary>
    /// The engine's own body object behind the terrain. Comparing references to it shows whether a
    /// scene took up the old body or got a new one.
    /// </summary>
    static Jitter2.Dynamics.RigidBody TerrainBody() => GroundCollider().staticBody;

    [Fact]
    public void A_shared_terrain_is_made_once_and_taken_up_again_by_the_next_scene()
    {
        var field = Field();
        using var host = PhysicsTestWorld.Host();
        Scenes(host.Runtime, field);

        host.Runtime.Scenes.LoadNow("ground");
        host.RunFor(2f);
        // Terrain height 2 plus the crate's half height 0.5 gives 2.5, with a little room for
        // contact softness. The same range is used wherever a crate lands on the unmoved field.
        Assert.InRange(CrateY(), 2.47f, 2.51f);
        var body = TerrainBody();

        host.Runtime.Scenes.LoadNow("ground");
        host.RunFor(2f);
        Assert.InRange(CrateY(), 2.47f, 2.51f);
        // The rest height alone would also be right with a rebuilt terrain, so the body reference
        // and the count are what prove the reuse.
        Assert.Same(body, TerrainBody());
        Assert.Equal(1, TerrainShapeCache.TimesMade(field));
    }

    [Fact]
    public void A_scene_without_the_terrain_does_not_meet_the_kept_shape()
    {
        var field = Field();
        using var host = PhysicsTestWorld.Host();
        Scenes(host.Runtime, field);
        host.Runtime.Scenes.LoadNow("ground");
        host.RunFor(0.5f);

        host.Runtime.Scenes.LoadNow("air");
        // The ray runs at x = 5, clear of the crate at x = 0, from y = 10 down to -20. It would
        // cross a left-over terrain at y = 2.
        Assert.False(Haulmere.Engine.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, 30f));
        host.RunFor(2f);
        // With nothing below, two seconds of falling carry the crate far under -5. On a left-over
        // terrain it would have stopped at 2.5.
        Assert.True(CrateY() < -5f, $"crate at {CrateY()}: it met the terrain of the last scene");

        host.Runtime.Scenes.LoadNow("ground");
        host.RunFor(2f);
        Assert.InRange(CrateY(), 2.47f, 2.51f);
        // Loading the terrain again after a scene without it must bring it back for rays as well
        // as contacts, and the hit must name the new scene's collider.
        Assert.True(Haulmere.Engine.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit, 30f));
        Assert.Same(GroundCollider(), hit.collider);
        Assert.Equal(1, TerrainShapeCache.TimesMade(field));
    }

    [Fact]
    public void Scenery_on_a_shared_terrain_keeps_its_static_bodies_for_the_next_scene_and_a_scene_without_it_never_meets_them()
    {
        var field = Field();
        using var host = PhysicsTestWorld.Host();
        TerrainShapeCache.Share(field);
        GameObject Wall(Vector3 at, Vector3 size)
        {
            var go = new GameObject("Wall");
            go.transform.position = at;
            go.AddComponent<BoxCollider>().size = size;
            return go;
        }
        // Both walls reach from y = 2 to y = 4, so they stand exactly on the ground. The "bare"
        // crate starts at 9, above the place of the first wall.
        host.Runtime.Scenes.Register("walled", s => { Ground(field); Wall(new Vector3(0, 3, 0), new Vector3(4, 2, 4)); Wall(new Vector3(8, 3, 0), new Vector3(2, 2, 2)); });
        host.Runtime.Scenes.Register("bare", s => { Ground(field); PhysicsTestWorld.Box("crate", new Vector3(0, 9, 0), Vector3.One); });

        host.Runtime.Scenes.LoadNow("walled");
        host.Step(2);
        var first = EngineObject.FindObjectsOfType<BoxCollider>().Select(b => b.staticBody).ToHashSet();
        // A set of two distinct references shows that each wall has a static body of its own, so
        // the comparison below covers both.
        Assert.Equal(2, first.Count);

        host.Runtime.Scenes.LoadNow("walled");
        host.Step(2);
        var second = EngineObject.FindObjectsOfType<BoxCollider>().Select(b => b.staticBody).ToHashSet();
        // Compared as sets, because the order in which the colliders are found does not matter
        // here.
        Assert.True(first.SetEquals(second), "the walls were built again instead of taken up");
        Assert.True(Haulmere.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        // The wall's centre at 3 plus half its height of 2 gives a top at 4; bare ground would
        // give 2.
        Assert.Equal(4f, hit.point.Y, 2);
        Assert.Equal("Wall", hit.collider.name);

        // The same terrain without the walls: the crate falls through where they stood, onto the ground.
        host.Runtime.Scenes.LoadNow("bare");
        host.RunFor(2f);
        // A first wall left in the world would hold the crate at 4.5 instead of 2.5. The ray at x
        // = 8 makes the same check for the second wall.
        Assert.InRange(CrateY(), 2.47f, 2.51f);
        Assert.True(Haulmere.Engine.Physics.Raycast(new Vector3(8, 10, 0), -Vector3.UnitY, out hit, 20f));
        Assert.Same(GroundCollider(), hit.collider);
    }

    [Fact]
    public void Heights_changed_in_place_give_a_new_shape()
    {
        var field = Field();
        using var host = PhysicsTestWorld.Host();
        Scenes(host.Runtime, field);
        host.Runtime.Scenes.LoadNow("ground");
        host.RunFor(0.5f);

        // The array is edited in place, so the field object and its array stay the same and only
        // the contents differ. The cache has to notice that, or the crate would still land at 2.5.
        for (int i = 0; i < field.Heights.Length; i++) field.Heights[i] += 3f;
        field.RecomputeRange();
        host.Runtime.Scenes.LoadNow("ground");
        host.RunFor(2f);
        // Heights of 2 + 3 = 5 plus the half height give 5.5, and the count rises to 2 for the one
        // rebuild.
        Assert.InRange(CrateY(), 5.47f, 5.51f);
        Assert.Equal(2, TerrainShapeCache.TimesMade(field));
    }

    [Fact]
    public void A_shape_prepared_on_another_thread_is_taken_as_it_is()
    {
        var field = Field();
        // Waiting makes the order certain: the shape is finished before a host exists or a scene
        // asks for it.
        Task.Run(() => TerrainShapeCache.Prepare(field)).Wait();
        Assert.True(TerrainShapeCache.IsReady(field));

        using var host = PhysicsTestWorld.Host();
        Scenes(host.Runtime, field);
        host.Runtime.Scenes.LoadNow("ground");
        host.RunFor(2f);
        Assert.InRange(CrateY(), 2.47f, 2.51f);
        Assert.False(TerrainShapeCache.IsReady(field));   // in use
        // Still 1 after the scene has run, so the collider took the prepared shape and did not
        // build a second one.
        Assert.Equal(1, TerrainShapeCache.TimesMade(field));
    }

    [Fact]
    public void Runtimes_on_two_threads_use_one_field_at_once_and_one_shape_is_kept()
    {
        var field = Field();
        TerrainShapeCache.Share(field);
        // Holds each runtime until the other has loaded its terrain too. Without it, one could
        // finish first and hand its shape on, and the count of 2 would depend on timing.
        using var both = new Barrier(2);
        float Play()
        {
            using var host = PhysicsTestWorld.Host();
            Scenes(host.Runtime, field);
            host.Runtime.Scenes.LoadNow("ground");
            host.Step();
            both.SignalAndWait();   // both runtimes hold a terrain now
            host.RunFor(2f);
            return CrateY();
        }
        // Result is available only after Play has disposed its host, so both terrains have been
        // given back by the time IsReady is checked.
        var a = Task.Run(Play); var b = Task.Run(Play);
        Assert.InRange(a.Result, 2.47f, 2.51f);
        Assert.InRange(b.Result, 2.47f, 2.51f);
        Assert.Equal(2, TerrainShapeCache.TimesMade(field));
        Assert.True(TerrainShapeCache.IsReady(field));

        // Only one player is left, so the barrier is cut to one participant first; otherwise
        // SignalAndWait would never return. The unchanged count of 2 shows that this run used a
        // kept shape.
        Assert.InRange(Task.Run(() => { both.RemoveParticipant(); return Play(); }).Result, 2.47f, 2.51f);
        Assert.Equal(2, TerrainShapeCache.TimesMade(field));
    }

    [Fact]
    public void A_moving_body_keeps_its_speed_when_a_shared_terrain_arrives()
    {
        var field = Field();
        TerrainShapeCache.Share(field);
        using var host = PhysicsTestWorld.Host();
        var rb = PhysicsTestWorld.Box("flyer", new Vector3(-10, 30, 0), Vector3.One);
        rb.useGravity = false;
        host.Step();
        rb.velocity = new Vector3(3, 0, 0);
        host.RunFor(0.5f);
        float x = rb.transform.position.X;

        // The terrain arrives while the flyer is already moving, unlike in the scene tests. The
        // flyer is 30 m up, so a change of speed could not come from touching the ground.
        Ground(field);
        host.RunFor(0.5f);
        Assert.Equal(3f, rb.velocity.X, 2);
        // Half a second at 3 m/s is 1.5 m. A body rebuilt without its velocity, or put back at an
        // older position, would miss this mark.
        Assert.Equal(x + 1.5f, rb.transform.position.X, 1);
        var crate = PhysicsTestWorld.Box("crate", new Vector3(0, 6, 0), Vector3.One);
        host.RunFor(2f);
        Assert.InRange(crate.transform.position.Y, 2.47f, 2.51f);
    }

    [Fact]
    public void A_shared_terrain_moved_by_game_code_is_met_where_it_now_is()
    {
        var field = Field();
        using var host = PhysicsTestWorld.Host();
        Scenes(host.Runtime, field);
        host.Runtime.Scenes.LoadNow("ground");
        host.RunFor(0.5f);

        // The terrain's top is now 2 + 2 = 4, so a crate rests at 4.5. The new crate starts at x =
        // 5 to keep clear of the scene's first one.
        GameObject.Find("Ground").transform.position = new Vector3(0, 2, 0);
        var crate = PhysicsTestWorld.Box("crate2", new Vector3(5, 9, 0), Vector3.One);
        host.RunFor(2f);
        Assert.InRange(crate.transform.position.Y, 4.47f, 4.51f);
    }

    /// <summary>
    /// Static scenery standing on the terrain (in the shared terrain's world and in a plain one) leaves no broad-phase
    /// pairs behind, which every step would walk; a crate still lands on the ground and on a static block.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Static_scenery_on_the_terrain_keeps_no_pairs_and_still_stops_a_crate(bool shared)
    {
        var field = Field();
        using var host = PhysicsTestWorld.Host();
        if (shared) TerrainShapeCache.Share(field);
        host.Runtime.Scenes.Register("props", s =>
        {
            Ground(field);
            for (int i = 0; i < 20; i++)
            {
                var post = new GameObject("post" + i);
                // Posts are 1.5 m apart and 0.5 m wide, so they never touch each other; the static
                // overlaps to look for are those with the terrain.
                post.transform.position = new Vector3(-15f + 1.5f * i, 2.5f, 10f);
                post.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1.5f, 0.5f);   // sunk 0.25 m into the ground
            }
            var block = new GameObject("block");
            // The block spans y = 2 to 3, which puts crate2 at 3.5, 1 m above the crate on the
            // ground.
            block.transform.position = new Vector3(5f, 2.5f, 0f);
            block.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 2f);
            PhysicsTestWorld.Box("crate", new Vector3(0, 6, 0), Vector3.One);
            PhysicsTestWorld.Box("crate2", new Vector3(5f, 6, 0), Vector3.One);
        });
        host.Runtime.Scenes.LoadNow("props");
        host.RunFor(2f);
        Assert.InRange(CrateY(), 2.47f, 2.51f);
        Assert.InRange(GameObject.Find("crate2").transform.position.Y, 3.47f, 3.51f);
        // Only the crates' own pairs may remain (resting on the ground / the block); none between two static shapes.
        var tree = PhysicsWorld.Of(host.Runtime).world.DynamicTree;
        // Counts pairs in which both shapes belong to static bodies. Proxies that are not body
        // shapes are passed over, and a pair with a crate has a moving side.
        int staticPairs = 0;
        tree.EnumerateOverlaps((a, b) =>
        {
            if (a is Jitter2.Collision.Shapes.RigidBodyShape sa && b is Jitter2.Collision.Shapes.RigidBodyShape sb
                && sa.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Static && sb.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Static)
                staticPairs++;
        }, false);
        Assert.Equal(0, staticPairs);
    }

    /// <summary>
    /// A runtime that ends standing on a shared terrain (the game closing, the start-up warm-up, a test) hands the terrain
    /// on with its scenery parked: the next runtime's same scenery takes the bodies up, and no body of the ended one is
    /// left behind for a step or a ray to meet.
    /// </summary>
    [Fact]
    public void A_runtime_that_ends_on_a_shared_terrain_leaves_its_scenery_parked_not_behind()
    {
        var field = Field();
        TerrainShapeCache.Share(field);
        void Build(Scene s)
        {
            Ground(field);
            for (int i = 0; i < 5; i++)
            {
                var post = new GameObject("post" + i);
                post.transform.position = new Vector3(-10f + 5f * i, 3f, 10f);
                post.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 1f);
            }
        }
        Jitter2.Dynamics.RigidBody first;
        using (var a = PhysicsTestWorld.Host())
        {
            a.Runtime.Scenes.Register("posts", Build);
            a.Runtime.Scenes.LoadNow("posts");
            a.Step(2);
            // Kept beyond the end of its runtime only to compare the reference with the body that
            // the next runtime uses.
            first = GameObject.Find("post2").GetComponent<BoxCollider>().staticBody;
        }
        using var b = PhysicsTestWorld.Host();
        b.Runtime.Scenes.Register("posts", Build);
        b.Runtime.Scenes.LoadNow("posts");
        b.Step(2);
        var post2 = GameObject.Find("post2").GetComponent<BoxCollider>();
        Assert.Same(first, post2.staticBody);   // taken up, not made again
        var world = PhysicsWorld.Of(b.Runtime).world;
        // The world's built-in null body belongs to no collider, so it is left out of the count.
        var bodies = world.RigidBodies.Where(x => x != world.NullBody).ToList();
        Assert.Equal(6, bodies.Count);   // the terrain and five posts: nothing of the first runtime's
        // A body taken up from the ended runtime must now carry the new collider as its Tag; one
        // still pointing at a dead component fails here.
        Assert.All(bodies, body => Assert.True(body.Tag is Component c && c.IsAlive, "every body belongs to a live collider"));
        Assert.True(Haulmere.Engine.Physics.Raycast(new Vector3(0, 10f, 10f), -Vector3.UnitY, out var hit, 20f));
        // The hit must resolve to the second runtime's collider even though the body was first
        // made for another one.
        Assert.Same(post2, hit.collider);
    }
}
