using System.Collections.Concurrent;
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>What <see cref="EnvironmentBuilder.Build"/> put into a scene, for the level layer and for tests.</summary>
public sealed class EnvironmentScene
{
    /// <summary>"arctic", "greenland" or "winter" (the file name without ".json").</summary>
    public string Id { get; init; }
    public EnvironmentWorld World { get; init; }
    public EnvironmentData Data => World.Data;
    public Terrain Terrain => World.Terrain;
    /// <summary>The roads levels are made from, sampled every ~2 m.</summary>
    public IReadOnlyList<Route> Routes => World.Terrain.Routes;
    public StartPoint[] FreeDrivePoints => World.StartPoints;
    /// <summary>Centres of the free-drive coins.</summary>
    public Vector3[] CoinPositions => World.Coins;

    /// <summary>Parent of everything the environment made.</summary>
    public GameObject Root { get; init; }
    public TerrainCollider Ground { get; init; }
    public MeshRenderer[] TerrainChunks { get; init; }
    public MeshRenderer[] Roads { get; init; }
    public GameObject[] Props { get; init; }
    /// <summary>Trigger volumes tagged "Water", one per water volume of the file.</summary>
    public BoxCollider[] Water { get; init; }
    public MeshRenderer[] WaterSurfaces { get; init; }
    /// <summary>
    /// The dressings for <c>LevelsManager.Env</c>, inactive; activating one applies its sky, fog, sun and snow.
    /// Dressing 0's look is applied at build time, so a level that activates none shows the first.
    /// </summary>
    public GameObject[] Dressings { get; init; }
    public SkidmarkSurface Skidmarks { get; init; }
    /// <summary>The precipitation emitter's follower; give it the level camera (<see cref="FollowCamera"/>).</summary>
    public SnowController Snow { get; init; }
    public GameObject Sun { get; init; }

    /// <summary>Ground height under (x, z).</summary>
    public float HeightAt(float x, float z) => World.Terrain.HeightAt(x, z);

    /// <summary>A point on a route's road surface (centre line), e.g. for a level's start marker.</summary>
    public RouteSample RoutePoint(int route, float along) => Routes[route].SampleAt(along);

    /// <summary>Makes the snow follow this camera.</summary>
    public void FollowCamera(Camera camera) { if (Snow != null) Snow.Camera = camera; }
}

/// <summary>
/// Assembles an environment in a scene from its data file: terrain chunks with one terrain collider on the same heights,
/// road ribbons, scenery with colliders where solid (small on layer 9, large on layer 14), water volumes (triggers tagged
/// "Water") with scrolling surfaces, the sun, the dressings, the skid-mark surface and the snow emitter.
/// Makes no GPU call: the desktop back end uploads meshes when it first draws them.
/// </summary>
public static class EnvironmentBuilder
{
    /// <summary>Scene names of the built-in environments.</summary>
    public static readonly IReadOnlyDictionary<string, string> SceneIds = new Dictionary<string, string>
    {
        ["Vuvidar_Env_Arctic"] = "arctic",
        ["Vuvidar_Env_GreenLand"] = "greenland",
        ["WinterMountain"] = "winter",
    };

    /// <summary>Distances (from a chunk's bounds) where the terrain's half- and quarter-resolution meshes take over.</summary>
    public static readonly float[] TerrainLodDistances = [170f, 360f];

    // The world data is pure and the same on every load: generate it once per file (retry and next level reload scenes).
    static readonly ConcurrentDictionary<string, Lazy<EnvironmentWorld>> worlds = new();

    /// <summary>
    /// Builds an environment into the scene being built. <paramref name="environment"/> is an id ("arctic", "greenland",
    /// "winter"), one of the three level scene names, or a path to an environment file. A bad file throws
    /// <see cref="EnvironmentDataException"/> naming the file and the field. Call it from a scene builder: the objects
    /// join the scene being built (<paramref name="scene"/> is that scene; outside a load they join the active one).
    /// </summary>
    public static EnvironmentScene Build(Scene scene, string environment)
    {
        EnvironmentScene made = null;
        foreach (var _ in Steps(scene, environment, e => made = e)) { }
        return made;
    }

    /// <summary>Builds an already generated world (tests use small ones).</summary>
    public static EnvironmentScene Build(Scene scene, string id, EnvironmentWorld world)
    {
        EnvironmentScene made = null;
        foreach (var _ in Steps(scene, id, world, e => made = e)) { }
        return made;
    }

    /// <summary>Props made per step of <see cref="Steps(Scene, string, EnvironmentWorld, Action{EnvironmentScene})"/>.</summary>
    public const int PropsPerStep = 600;

    /// <summary>
    /// <see cref="Build(Scene, string)"/> in steps of a few milliseconds each (the ground and roads, a few hundred props at a
    /// time, the water and the look), for a scene that loads in the background while the loading cover shows: each item is
    /// the share done so far (0..1). <paramref name="done"/> gets the result at the last step. A bad file throws at once.
    /// </summary>
    public static IEnumerable<float> Steps(Scene scene, string environment, Action<EnvironmentScene> done)
    {
        ArgumentException.ThrowIfNullOrEmpty(environment);
        var (id, path) = Resolve(environment);
        return Steps(scene, id, WorldFor(path), done);
    }

    public static IEnumerable<float> Steps(Scene scene, string id, EnvironmentWorld world, Action<EnvironmentScene> done)
    {
        ArgumentNullException.ThrowIfNull(world);
        return StepsOf(id, world, done);
    }

    static IEnumerable<float> StepsOf(string id, EnvironmentWorld world, Action<EnvironmentScene> done)
    {
        var root = new GameObject("Environment_" + id);
        var rs = GameRuntime.Current.RenderSettings;
        root.AddComponent<DressingScope>().Claim(rs);
        var obstacles = root.AddComponent<CameraObstacles>();
        obstacles.foliage = FoliageField.For(world);
        obstacles.terrain = world.Terrain;

        var sun = Sun(root.transform, world.Data.Dressings.Count > 0 ? world.Data.Dressings[0] : null);
        var ground = Ground(root.transform, world);
        var chunks = TerrainChunks(root.transform, world);
        var roads = Roads(root.transform, world);
        int total = world.Props.Count, steps = 2 + (total + PropsPerStep - 1) / PropsPerStep;
        yield return 1f / steps;
        var props = new GameObject[total];
        foreach (int made in Props(root.transform, world, props))
            yield return (1f + (float)made / PropsPerStep) / steps;
        var (water, surfaces) = Water(root.transform, world);

        var skidGo = new GameObject("Skidmarks");
        skidGo.transform.SetParent(root.transform, false);
        var skid = skidGo.AddComponent<SkidmarkSurface>();
        skid.maxMarks = 2048;
        skid.groundOffset = 0.1f;   // above the road ribbon, which lies 6 cm over the ground the wheels touch
        // Tracks are the road's own colour pressed darker: brown ruts on dirt, grey ones on snow and ice.
        var road = world.Data.Palette.Road;
        skid.markColor = new Color(road.X * 0.42f, road.Y * 0.4f, road.Z * 0.4f, 0.8f);

        var (snow, emitter) = SnowEmitter(root.transform);
        var dressings = Dressings(root.transform, world, emitter);
        if (world.Data.Dressings.Count > 0)
        {
            EnvironmentDressing.Apply(world.Data.Dressings[0], rs);
            SetSnowRate(emitter, world.Data.Dressings[0].Snowfall);
        }

        done(new EnvironmentScene
        {
            Id = id, World = world, Root = root, Ground = ground, TerrainChunks = chunks, Roads = roads, Props = props,
            Water = water, WaterSurfaces = surfaces, Dressings = dressings, Skidmarks = skid, Snow = snow, Sun = sun,
        });
        yield return 1f;
    }

    /// <summary>
    /// Generates the built-in worlds, their meshes (with the terrain's distant levels), tree crowns and terrains' physics shapes on the thread pool,
    /// one task per environment, so that no level load waits for them. Pure data, no engine objects; a load that comes
    /// first simply waits for its world or shape. A faulty file is reported by the load that needs it, not here.
    /// </summary>
    public static Task Prewarm() => Task.WhenAll(EnvironmentLoader.BuiltInNames.Select(id => Task.Run(() =>
    {
        try
        {
            var world = WorldOf(id);
            TerrainShapeCache.Prepare(world.Ground);
            FoliageField.For(world);
            foreach (var _ in MeshesOf(world)) { }
            _ = world.Surfaces;
        }
        catch (EnvironmentDataException) { }
        catch (IOException) { }
    })));

    /// <summary>The generated world of a built-in environment (by id or scene name), shared between loads.</summary>
    public static EnvironmentWorld WorldOf(string environment) => WorldFor(Resolve(environment).path);

    static (string id, string path) Resolve(string environment)
    {
        if (SceneIds.TryGetValue(environment, out var byScene)) environment = byScene;
        if (environment.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            return (Path.GetFileNameWithoutExtension(environment), Path.GetFullPath(environment));
        return (environment, Path.Combine(EnvironmentLoader.ContentDirectory, environment + ".json"));
    }

    static EnvironmentWorld WorldFor(string path)
    {
        var lazy = worlds.GetOrAdd(path, p => new Lazy<EnvironmentWorld>(() => EnvironmentWorld.Build(EnvironmentLoader.Load(p))));
        try { return lazy.Value; }
        catch
        {
            // A bad file stays bad until it is fixed: do not keep the failure, so a corrected file loads next time.
            worlds.TryRemove(new KeyValuePair<string, Lazy<EnvironmentWorld>>(path, lazy));
            throw;
        }
    }

    static GameObject Child(Transform parent, string name, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        return go;
    }

    static GameObject Sun(Transform parent, Dressing first)
    {
        var go = Child(parent, "Sun");
        var dir = first?.SunDirection ?? new Vector3(0.4f, -0.8f, 0.35f);
        go.transform.rotation = VectorMath.LookRotation(dir.LengthSquared() > 1e-8f ? dir : -Vector3.UnitY, Vector3.UnitZ);
        var light = go.AddComponent<Light>();
        light.type = LightType.Directional;
        light.shadows = true;
        if (first != null) light.color = first.SunColor;
        return go;
    }

    static TerrainCollider Ground(Transform parent, EnvironmentWorld world)
    {
        var go = Child(parent, "Terrain");
        var collider = go.AddComponent<TerrainCollider>();
        // Every level of the environment stands on the same ground: its physics shape is made once and handed on.
        TerrainShapeCache.Share(world.Ground, go.transform.position);
        collider.terrainData = world.Ground;
        collider.wheelSurface = world.Surfaces;
        return collider;
    }

    static MeshRenderer[] TerrainChunks(Transform parent, EnvironmentWorld world)
    {
        var holder = Child(parent, "TerrainChunks").transform;
        var result = new MeshRenderer[world.TerrainChunks.Length];
        var lods = TerrainLodMeshes.For(world);
        for (int i = 0; i < result.Length; i++)
        {
            var c = world.TerrainChunks[i];
            var go = Child(holder, $"Chunk_{c.X}_{c.Z}");
            go.isStatic = true;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = SharedMesh(c.Mesh, go.name);
            r.material = new Material(Color.white) { name = "Terrain" };
            r.castShadows = false;
            var lod = go.AddComponent<MeshLod>();
            lod.levels = lods[i].Select((m, k) => SharedMesh(m, $"{go.name}_lod{k + 1}")).ToArray();
            lod.distances = (float[])TerrainLodDistances.Clone();
            result[i] = r;
        }
        return result;
    }

    static MeshRenderer[] Roads(Transform parent, EnvironmentWorld world)
    {
        var holder = Child(parent, "Roads").transform;
        var result = new MeshRenderer[world.RoadPieces.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var p = world.RoadPieces[i];
            var go = Child(holder, $"Road_{p.Route}_{i}");
            go.isStatic = true;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = SharedMesh(p.Mesh, go.name);
            r.material = new Material(Color.white) { name = "Road" };
            r.castShadows = false;
            result[i] = r;
        }
        return result;
    }

    /// <summary>Fills <paramref name="result"/> with the props, pausing after every <see cref="PropsPerStep"/> (the count made so far).</summary>
    static IEnumerable<int> Props(Transform parent, EnvironmentWorld world, GameObject[] result)
    {
        var holder = Child(parent, "Props").transform;
        var meshes = new Dictionary<(PropKind, int), Mesh>();
        foreach (var (key, data) in world.PropMeshes) meshes[key] = SharedMesh(data, $"{key.kind}_{key.variant}");
        for (int i = 0; i < result.Length; i++)
        {
            if (i > 0 && i % PropsPerStep == 0) yield return i;
            var p = world.Props[i];
            var go = Child(holder, p.Kind.ToString(), p.Layer);
            go.isStatic = true;   // scenery never moves: the renderer merges its drawing
            go.transform.localPosition = p.Position;
            go.transform.localRotation = p.Rotation;
            go.transform.localScale = new Vector3(p.Scale);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = meshes[(p.Kind, p.Variant)];
            r.material = new Material(p.Tint) { name = p.Kind.ToString() };
            AddCollider(go, PropMeshes.ColliderFor(p.Kind));
            result[i] = go;
        }
    }

    /// <summary>The prop's collider in its own frame; the object's scale sizes it.</summary>
    /// <summary>Scenery's surface against a truck body: low enough that a truck glancing off a fence, rail or rock slides along.</summary>
    public static readonly PhysicMaterial SceneryMaterial = new("Scenery") { dynamicFriction = 0.2f, staticFriction = 0.3f };

    static void AddCollider(GameObject go, PropCollider c)
    {
        Collider added = null;
        switch (c.Shape)
        {
            case PropColliderShape.Box:
            {
                var b = go.AddComponent<BoxCollider>();
                b.center = c.Center; b.size = c.Size;
                added = b;
                break;
            }
            case PropColliderShape.Capsule:
            {
                var k = go.AddComponent<CapsuleCollider>();
                k.center = c.Center; k.radius = c.Radius; k.height = c.Height; k.direction = 1;
                added = k;
                break;
            }
            case PropColliderShape.Sphere:
            {
                var s = go.AddComponent<SphereCollider>();
                s.center = c.Center; s.radius = c.Radius;
                added = s;
                break;
            }
        }
        if (added != null) added.material = SceneryMaterial;
    }

    static (BoxCollider[], MeshRenderer[]) Water(Transform parent, EnvironmentWorld world)
    {
        var holder = Child(parent, "Water").transform;
        var volumes = new BoxCollider[world.WaterVolumes.Count];
        var surfaces = new List<MeshRenderer>();
        for (int i = 0; i < volumes.Length; i++)
        {
            var w = world.WaterVolumes[i];
            var go = Child(holder, string.IsNullOrEmpty(w.Name) ? $"Water_{i}" : w.Name);
            go.tag = "Water";
            go.transform.localPosition = w.Center;
            go.transform.localRotation = w.Rotation;
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = w.Size;
            volumes[i] = box;

            var surface = i < world.WaterSurfaces.Length ? world.WaterSurfaces[i] : null;
            if (surface == null || surface.Mesh.VertexCount == 0) continue;
            // The surface mesh is in world coordinates: its object sits at the origin, beside the volume.
            var sgo = Child(holder, go.name + "_Surface");
            sgo.isStatic = true;
            var r = sgo.AddComponent<MeshRenderer>();
            r.mesh = SharedMesh(surface.Mesh, sgo.name);
            r.material = new Material(Color.white) { name = "Water", transparent = true, mainTexture = new Texture("gen:water") };
            r.castShadows = false;
            var scroll = sgo.AddComponent<scrollUv>();
            scroll.uvAnimationRate = new Vector2(0.035f, 0.02f);
            surfaces.Add(r);
        }
        return (volumes, surfaces.ToArray());
    }

    static (SnowController, ParticleSystem) SnowEmitter(Transform parent)
    {
        var go = Child(parent, "Snowfall");
        var ps = go.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Box;
        ps.boxSize = new Vector3(60f, 1f, 60f);
        ps.startSpeed = -3.2f;           // the box shape emits along +Y: negative falls
        ps.startLifetime = 9f;
        ps.startSize = 0.14f; ps.endSize = 0.14f;
        ps.startColor = new Color(1, 1, 1, 0.95f); ps.endColor = new Color(1, 1, 1, 0.6f);
        ps.maxParticles = 2600;
        ps.emission.enabled = false;
        var snow = go.AddComponent<SnowController>();
        snow.RainFallParticleSystem = go;
        snow.Camera = null;
        return (snow, ps);
    }

    static void SetSnowRate(ParticleSystem emitter, float snowfall)
    {
        emitter.emission.rateOverTime = 260f * snowfall;
        emitter.emission.enabled = snowfall > 0;
    }

    static GameObject[] Dressings(Transform parent, EnvironmentWorld world, ParticleSystem emitter)
    {
        var holder = Child(parent, "Dressings").transform;
        var result = new GameObject[world.Data.Dressings.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var d = world.Data.Dressings[i];
            var go = Child(holder, string.IsNullOrEmpty(d.Name) ? $"Dressing_{i}" : "Dressing_" + d.Name);
            go.SetActive(false);
            var look = go.AddComponent<EnvironmentDressing>();
            look.dressing = d;
            look.snowEmitter = emitter;
            result[i] = go;
        }
        return result;
    }

    /// <summary>An engine mesh from world vertex arrays (same layout, colours rgba 0..1).</summary>
    public static Mesh ToMesh(MeshData data, string name)
    {
        var colours = new Color[data.Colors.Length];
        for (int i = 0; i < colours.Length; i++) colours[i] = data.Colors[i];
        return new Mesh
        {
            name = name,
            vertices = data.Positions,
            normals = data.Normals,
            colors = colours,
            uv = data.Uvs,
            triangles = data.Indices,
        };
    }

    // The environment's meshes are the world's data, the same for every build: one engine mesh each, shared by every scene
    // built from the world, so the renderer keeps their GPU copies from one level to the next.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<MeshData, Mesh> sharedMeshes = new();

    /// <summary>
    /// Every mesh a build of the world draws (the ground and its coarser levels, roads, scenery kinds, water), made now if
    /// not yet: pure data, so the worlds' meshes are made in the background and the renderer may upload them ahead of time.
    /// </summary>
    public static IEnumerable<Mesh> MeshesOf(EnvironmentWorld world)
    {
        var lods = TerrainLodMeshes.For(world);
        for (int i = 0; i < world.TerrainChunks.Length; i++)
        {
            var c = world.TerrainChunks[i];
            string name = $"Chunk_{c.X}_{c.Z}";
            yield return SharedMesh(c.Mesh, name);
            for (int k = 0; k < lods[i].Length; k++) yield return SharedMesh(lods[i][k], $"{name}_lod{k + 1}");
        }
        for (int i = 0; i < world.RoadPieces.Length; i++) yield return SharedMesh(world.RoadPieces[i].Mesh, $"Road_{world.RoadPieces[i].Route}_{i}");
        foreach (var (key, data) in world.PropMeshes) yield return SharedMesh(data, $"{key.kind}_{key.variant}");
        for (int i = 0; i < world.WaterSurfaces.Length && i < world.WaterVolumes.Count; i++)
        {
            var surface = world.WaterSurfaces[i];
            if (surface == null || surface.Mesh.VertexCount == 0) continue;
            var w = world.WaterVolumes[i];
            yield return SharedMesh(surface.Mesh, (string.IsNullOrEmpty(w.Name) ? $"Water_{i}" : w.Name) + "_Surface");
        }
    }

    static Mesh SharedMesh(MeshData data, string name) => sharedMeshes.GetValue(data, d =>
    {
        var m = ToMesh(d, name);
        m.shared = true;
        return m;
    });
}
