/*
 * Checks that the shipped environments are built correctly from their data files and behave in a
 * running scene. BuiltEnvironments builds an environment on its first request and keeps it with
 * its host, so the tests of EnvironmentSceneTests share the same objects and must leave them as
 * they found them. The other classes build their own hosts: one feeds broken and missing files to
 * the builder, one drops a truck on a start point, and one reloads and leaves a scene to follow
 * its lighting.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;
using Haulmere.Game.Tests.World;

namespace Haulmere.Game.Tests.Effects;

/// <summary>Each shipped environment built headless once: no window, no GPU call, just the scene's objects.</summary>
public sealed class BuiltEnvironments : IDisposable
{
    readonly Dictionary<string, (HeadlessHost host, EnvironmentScene env)> built = new();
    /// <summary>
    /// Held for the whole of Get, so two callers asking for the same id cannot both build it.
    /// </summary>
    readonly object gate = new();

    public (HeadlessHost host, EnvironmentScene env) Get(string id)
    {
        lock (gate)
        {
            if (built.TryGetValue(id, out var b)) return b;
            var host = new HeadlessHost(1f / 60f, new TestPlatform());
            EnvironmentScene env = null;
            // The builder runs inside LoadNow and assigns env there; the pair is stored only after
            // that, so a build that throws leaves nothing in the cache.
            host.Runtime.Scenes.Register("env", s => env = EnvironmentBuilder.Build(s, id));
            host.Runtime.Scenes.LoadNow("env");
            return built[id] = (host, env);
        }
    }

    public void Dispose()
    {
        foreach (var (host, _) in built.Values) host.Dispose();
    }
}

public class EnvironmentSceneTests : IClassFixture<BuiltEnvironments>
{
    readonly BuiltEnvironments built;
    public EnvironmentSceneTests(BuiltEnvironments built) => this.built = built;

    public static TheoryData<string> Ids => new("arctic", "greenland", "winter");

    /// <summary>
    /// Makes the cached environment's host the current runtime again, since other hosts may have
    /// been created after it. Tests that use the shared environment go through here or set
    /// GameRuntime.Current themselves.
    /// </summary>
    EnvironmentScene Env(string id)
    {
        var (host, env) = built.Get(id);
        GameRuntime.Current = host.Runtime;
        return env;
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_mesh_the_environment_draws_is_one_of_its_worlds_shared_meshes_so_it_can_be_uploaded_ahead(string id)
    {
        var env = Env(id);
        // Meshes are compared by identity: an equal copy would not be the object that was uploaded
        // ahead.
        var ahead = EnvironmentBuilder.MeshesOf(env.World).ToHashSet(ReferenceEqualityComparer.Instance);
        // Inactive renderers are included, and the chunks' detail levels are added because a
        // renderer holds only one mesh at a time. Dynamic meshes are left out, as they are not
        // part of the shared set.
        var drawn = env.Root.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.mesh)
            .Concat(env.TerrainChunks.SelectMany(c => c.GetComponent<MeshLod>().levels))
            .Where(m => m != null && !m.isDynamic).ToList();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, m => Assert.True(m.shared && ahead.Contains(m), $"{m.name} is not among the world's shared meshes"));
        // A second build of the world draws the very same mesh objects.
        using var again = new HeadlessHost(1f / 60f, new TestPlatform());
        // Passing the existing world reuses its meshes, while the scene objects are made anew on
        // the second host.
        var second = EnvironmentBuilder.Build(null, id, env.World);
        Assert.Same(env.TerrainChunks[0].mesh, second.TerrainChunks[0].mesh);
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void The_environment_is_assembled_from_its_world_data(string id)
    {
        var env = Env(id);
        var w = env.World;

        Assert.Equal(w.TerrainChunks.Length, env.TerrainChunks.Length);
        Assert.All(env.TerrainChunks, c => Assert.Equal(TerrainLodMeshes.Steps.Length, c.GetComponent<MeshLod>().levels.Length));
        Assert.Equal(w.RoadPieces.Length, env.Roads.Length);
        Assert.Equal(w.Props.Count, env.Props.Length);
        Assert.All(env.Props, p => Assert.Contains(p.layer, new[] { PropLayers.Small, PropLayers.Large }));
        Assert.Contains(env.Props, p => p.layer == PropLayers.Small);
        Assert.Contains(env.Props, p => p.layer == PropLayers.Large);
        Assert.True(env.Routes.Count >= 4);
        Assert.NotEmpty(env.FreeDrivePoints);
        Assert.NotEmpty(env.CoinPositions);
        Assert.NotNull(env.Skidmarks);
        Assert.Equal(w.Data.Dressings.Count, env.Dressings.Length);
        // No dressing is active after a build; whoever loads the environment has to switch one on.
        Assert.All(env.Dressings, d => Assert.False(d.activeSelf));
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void The_physics_ground_is_the_drawn_ground(string id)
    {
        var env = Env(id);
        var t = env.Terrain;
        // The fixed seed gives the same 300 points on every run, so a failure can be repeated.
        var rnd = new System.Random(7);
        for (int i = 0; i < 300; i++)
        {
            // Spreads the points over the square from -0.98 to 0.98 of Half, which keeps them just
            // inside the terrain's edge.
            float x = (float)(rnd.NextDouble() * 2 - 1) * t.Half * 0.98f, z = (float)(rnd.NextDouble() * 2 - 1) * t.Half * 0.98f;
            Assert.Equal(t.HeightAt(x, z), env.Ground.SampleHeight(new Vector3(x, 0, z)), 3);
        }
        // The render chunks' vertices are the same samples.
        var chunk = env.TerrainChunks[env.TerrainChunks.Length / 2].mesh;
        // Every 97th vertex is enough of a sample. The vertices are used directly as world x and
        // z, so chunk meshes must not be stored relative to their own centre.
        foreach (var v in chunk.vertices.Where((_, k) => k % 97 == 0))
            Assert.Equal(t.HeightAt(v.X, v.Z), v.Y, 3);
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Solid_scenery_has_a_collider_and_bushes_let_trucks_through(string id)
    {
        var env = Env(id);
        foreach (var go in env.Props)
        {
            // The object's name has to be exactly a PropKind name; renaming props in the builder
            // would make this parse throw.
            var kind = Enum.Parse<PropKind>(go.name);
            var expected = PropMeshes.ColliderFor(kind).Shape;
            Collider c = expected switch
            {
                PropColliderShape.Box => go.GetComponent<BoxCollider>(),
                PropColliderShape.Capsule => go.GetComponent<CapsuleCollider>(),
                PropColliderShape.Sphere => go.GetComponent<SphereCollider>(),
                _ => null,
            };
            // For a kind without a collider the base type is asked for, so a collider of any shape
            // fails the test.
            if (expected == PropColliderShape.None) Assert.Null(go.GetComponent<Collider>());
            else { Assert.NotNull(c); Assert.False(c.isTrigger); }
        }
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Water_volumes_are_triggers_tagged_Water_with_a_scrolling_surface(string id)
    {
        var env = Env(id);
        Assert.Equal(env.World.WaterVolumes.Count, env.Water.Length);
        for (int i = 0; i < env.Water.Length; i++)
        {
            var box = env.Water[i];
            // Boxes and volumes are matched by index, so the builder must keep the order of the
            // world's list.
            var v = env.World.WaterVolumes[i];
            Assert.True(box.isTrigger);
            Assert.Equal("Water", box.gameObject.tag);
            Assert.Equal(v.Size, box.size);
            Assert.Equal(v.Center, box.transform.position);
        }
        foreach (var s in env.WaterSurfaces)
        {
            Assert.True(s.material.transparent);
            Assert.Equal("gen:water", s.material.mainTexture.name);
            Assert.NotNull(s.GetComponent<scrollUv>());
        }
        // The loop above passes when there are no surfaces at all, so greenland is required to
        // have at least one.
        if (id == "greenland") Assert.NotEmpty(env.WaterSurfaces);
    }

    [Fact]
    public void The_winter_mountain_switches_between_a_clear_day_and_a_snowstorm_by_activation()
    {
        var (host, env) = built.Get("winter");
        GameRuntime.Current = host.Runtime;
        var rs = host.Runtime.RenderSettings;
        // The order in the data matters: the clear day is dressing 0 and the storm is dressing 1.
        var clear = env.Data.Dressings[0];
        var storm = env.Data.Dressings[1];
        Assert.Equal(2, env.Dressings.Length);

        env.Dressings[1].SetActive(true);
        Assert.Equal(storm.FogDensity, rs.fogDensity);
        Assert.Equal(storm.Snowfall, rs.snowfall);
        Assert.Equal((Color)storm.SkyTop, rs.skyColor);
        Assert.True(storm.Snowfall > clear.Snowfall && storm.FogDensity > clear.FogDensity);

        // The storm is switched off before the clear day goes on, so only one dressing is active
        // at a time.
        env.Dressings[1].SetActive(false);
        env.Dressings[0].SetActive(true);
        Assert.Equal(clear.FogDensity, rs.fogDensity);
        Assert.Equal(clear.Snowfall, rs.snowfall);
        // Leaves both dressings off, because this environment is shared and another test expects
        // them all inactive.
        env.Dressings[0].SetActive(false);
    }

    [Fact]
    public void A_scene_name_and_an_id_give_the_same_world_generated_once()
    {
        // Assert.Same demands one object for both names, so an alias must lead to the same cached
        // world and not to an equal second one.
        Assert.Same(EnvironmentBuilder.WorldOf("greenland"), EnvironmentBuilder.WorldOf("Vuvidar_Env_GreenLand"));
        Assert.Same(EnvironmentBuilder.WorldOf("arctic"), EnvironmentBuilder.WorldOf("Vuvidar_Env_Arctic"));
        Assert.Same(EnvironmentBuilder.WorldOf("winter"), EnvironmentBuilder.WorldOf("WinterMountain"));
    }
}

public class EnvironmentFileTests
{
    [Fact]
    public void A_bad_file_stops_the_build_naming_the_file_and_field_and_a_fixed_file_then_loads()
    {
        var dir = Directory.CreateTempSubdirectory("haulmere-env-");
        try
        {
            string path = Path.Combine(dir.FullName, "pond.json");
            // Only the middle number of the size is made negative, yet the error is expected to
            // name the whole field, water[0].size.
            File.WriteAllText(path, SmallEnvironment.With(r => r["water"]![0]!["size"] = new System.Text.Json.Nodes.JsonArray(60, -3, 40)));
            using var host = new HeadlessHost(0.02f, new TestPlatform());

            var e = Assert.Throws<EnvironmentDataException>(() => EnvironmentBuilder.Build(null, path));
            Assert.Equal("pond.json", e.FileName);
            Assert.Equal("water[0].size", e.Field);

            // The same path is built again after the failure, so a failed load must not be
            // remembered for that path.
            File.WriteAllText(path, SmallEnvironment.Json);
            var env = EnvironmentBuilder.Build(null, path);
            Assert.Equal("pond", env.Id);
            Assert.Single(env.Water);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void An_unknown_environment_names_the_file_it_looked_for()
    {
        using var host = new HeadlessHost(0.02f, new TestPlatform());
        // A bare id is reported with .json added, while a path, as in the test above, is reported
        // by its file name alone.
        var e = Assert.Throws<EnvironmentDataException>(() => EnvironmentBuilder.Build(null, "atlantis"));
        Assert.Equal("atlantis.json", e.FileName);
    }
}

/// <summary>A truck on each environment's first free-drive start, with the physics running on the built terrain.</summary>
public class EnvironmentDrivingTests
{
    [Theory]
    [InlineData("arctic")]
    [InlineData("greenland")]
    [InlineData("winter")]
    public void A_truck_put_on_the_first_start_point_settles_on_the_road(string id)
    {
        using var host = new HeadlessHost(0.02f, new TestPlatform());
        EnvironmentScene env = null;
        TruckRig truck = null;
        host.Runtime.Scenes.Register("env", s =>
        {
            env = EnvironmentBuilder.Build(s, id);
            // The start point comes from the environment just built, so the truck can only be made
            // after it in the same scene builder.
            var start = env.FreeDrivePoints[0];
            // Starts 0.4 m above the start point, so the truck drops onto its wheels instead of
            // beginning inside the ground.
            truck = TruckFactory.Build(TruckTemplates.All[0], start.Position + new Vector3(0, 0.4f, 0), start.Rotation);
            VehicleEffects.Equip(truck);
        });
        host.Runtime.Scenes.LoadNow("env");
        host.RunFor(2f);

        var p = truck.Main.transform.position;
        float ground = env.HeightAt(p.X, p.Z);
        Assert.InRange(p.Y - ground, -0.05f, 0.6f);
        Assert.True(env.Terrain.IsOnRoad(p.X, p.Z, 0.5f), $"truck at {p} is off the road");
        // An up vector with Y above 0.9 allows a tilt of about 25 degrees, enough for a sloping
        // road but not for a truck on its side.
        Assert.True(truck.Main.transform.up.Y > 0.9f);
        Assert.True(env.Skidmarks.Count > 0);
    }
}

public class DressingLifetimeTests
{
    [Fact]
    public void A_reloaded_environment_keeps_its_light_and_leaving_it_hands_the_light_back()
    {
        // Built once and handed to each load, so the retry creates new scene objects from the same
        // world.
        var world = EnvironmentWorld.Build(SmallEnvironment.Load());
        using var host = new HeadlessHost(0.02f, new TestPlatform());
        host.Runtime.Scenes.Register("pond", s => EnvironmentBuilder.Build(s, "pond", world));
        host.Runtime.Scenes.Register("empty", s => new GameObject("Nothing"));
        var rs = host.Runtime.RenderSettings;
        var dressing = world.Data.Dressings[0];

        host.Runtime.Scenes.LoadNow("pond");
        host.Step();
        Assert.Equal((Color)dressing.SkyLight, rs.skyLight);

        host.Runtime.Scenes.LoadNow("pond");   // retry: the new copy is built before the old one is unloaded
        host.Step();
        // The old copy is unloaded after the new one has set the light, so its clean-up must not
        // wipe values that now belong to the new copy.
        Assert.Equal((Color)dressing.SkyLight, rs.skyLight);
        Assert.Equal(dressing.FogDensity, rs.fogDensity);

        host.Runtime.Scenes.LoadNow("empty");
        // With no dressing left, a sky light of alpha 0 and no snowfall is the state expected
        // after handing back.
        Assert.Equal(0f, rs.skyLight.a);
        Assert.Equal(0f, rs.snowfall);
    }
}
