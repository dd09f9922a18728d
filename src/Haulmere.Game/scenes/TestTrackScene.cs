using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>What the test track builder made, for tests and tools.</summary>
public sealed class TestTrack
{
    public TerrainCollider Ground;
    public TruckRig Truck;
    public VehicleCamera Camera;
    public MobileDriveButtons Controls;
    public BoxCollider DriveThroughZone, ParkingZone, RampZone;
    public SkidmarkSurface Skidmarks;
    public WaypointPath Circle;
}

/// <summary>
/// A proving ground to drive every truck: flat ground, a 25 degree ramp with a plateau, a 15 degree slope, a 20 m circle
/// marked with posts, trigger zones, the chosen truck with the chase camera and the on-screen controls.
/// Layout (metres): start at the origin facing +Z; the drive-through zone at z 30; the parking zone at (0, 0, 60);
/// the 25 degree ramp rises along +Z from z 40 at x 30..50; the 15 degree slope rises from z 40 at x -50..-30;
/// the circle is centred at (0, 0, -70).
/// </summary>
public static class TestTrackScene
{
    public const string Name = "testtrack";
    public const float Size = 320f, Cell = 2f, PlateauHeight = 10f;
    public const float RampX0 = 30f, RampX1 = 50f, RampZ0 = 40f, RampDeg = 25f;
    public const float SlopeX0 = -50f, SlopeX1 = -30f, SlopeZ0 = 40f, SlopeDeg = 15f;
    public static readonly Vector3 CircleCentre = new(0, 0, -70);
    public const float CircleRadius = 20f;

    /// <summary>Truck index (0-based) the scene builds; set before loading (the command line sets it).</summary>
    [ThreadStatic] public static int TruckIndex;
    /// <summary>Whether the truck starts with its tanker trailer.</summary>
    [ThreadStatic] public static bool WithTrailer;
    [ThreadStatic] static TestTrack last;
    public static TestTrack Last { get => last; private set => last = value; }

    public static void Register(GameRuntime rt) => rt.Scenes.Register(Name, Build);

    /// <summary>Ground height of the track at (x, z).</summary>
    public static float HeightAt(float x, float z)
    {
        float h = 0;
        if (x >= RampX0 && x <= RampX1 && z >= RampZ0) h = MathF.Max(h, MathF.Min(PlateauHeight, (z - RampZ0) * MathF.Tan(RampDeg * Mathf.Deg2Rad)));
        if (x >= SlopeX0 && x <= SlopeX1 && z >= SlopeZ0) h = MathF.Max(h, MathF.Min(PlateauHeight, (z - SlopeZ0) * MathF.Tan(SlopeDeg * Mathf.Deg2Rad)));
        return h;
    }

    public static void Build(Scene scene)
    {
        var track = new TestTrack();
        var rs = GameRuntime.Current.RenderSettings;
        rs.fog = true; rs.fogDensity = 0.003f;

        var sun = new GameObject("Sun");
        sun.transform.rotation = VectorMath.LookRotation(rs.sunDirection, Vector3.UnitY);
        var light = sun.AddComponent<Light>(); light.type = LightType.Directional; light.intensity = 1f; light.shadows = true;

        // Ground: a height field sampled on the grid, so the ramp and slope are part of one terrain.
        int n = (int)(Size / Cell) + 1;
        var heights = new float[n * n];
        var origin = new Vector3(-Size / 2, 0, -Size / 2);
        for (int z = 0; z < n; z++) for (int x = 0; x < n; x++) heights[z * n + x] = HeightAt(origin.X + x * Cell, origin.Z + z * Cell);
        var field = new HeightField(heights, n, n, Cell, origin);
        var ground = new GameObject("Ground");
        track.Ground = ground.AddComponent<TerrainCollider>();
        track.Ground.terrainData = field;
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = GroundMesh(field);
        gr.material = new Material(Color.white);

        BuildMarkings();
        track.Circle = BuildCircle();

        track.DriveThroughZone = Zone("Zone_DriveThrough", new Vector3(0, 2, 30), new Vector3(10, 4, 4), Color.FromBytes(255, 179, 0));
        track.ParkingZone = Zone("Zone_Parking", new Vector3(0, 2, 60), new Vector3(12, 4, 14), Color.FromBytes(60, 200, 120));
        track.RampZone = Zone("Zone_RampTop", new Vector3(40, PlateauHeight + 2, 90), new Vector3(20, 4, 10), Color.FromBytes(80, 160, 255));

        var skid = new GameObject("Skidmarks");
        track.Skidmarks = skid.AddComponent<SkidmarkSurface>();

        var templates = TruckTemplates.All;
        var t = templates[Math.Clamp(TruckIndex, 0, templates.Count - 1)];
        track.Truck = TruckFactory.Build(t, new Vector3(0, 0.05f, 0), Quaternion.Identity);
        if (WithTrailer) track.Truck.Trailers[0].SetActive(true);

        var rigGo = new GameObject("VehicleCamera");
        var camGo = new GameObject("Camera") { tag = "MainCamera" };
        camGo.transform.SetParent(rigGo.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f; cam.farClipPlane = 1200f;
        track.Camera = rigGo.AddComponent<VehicleCamera>();
        track.Camera.actualCamera = cam;
        track.Camera.SetTarget(track.Truck.Root);
        var cfg = track.Truck.CameraConfig;
        cfg.FitToTruck();
        track.Camera.TPSDistance = WithTrailer ? cfg.towDistance : cfg.distance;
        track.Camera.TPSHeight = track.Camera.TPSOriginalHeight = WithTrailer ? cfg.towHeight : cfg.height;

        track.Controls = DriveControlsUi.Build();
        new GameObject("TruckPicker").AddComponent<TestTrackTruckPicker>();
        var hintCanvas = UIFactory.Canvas("TestTrackHints", 5);
        var hint = UIFactory.Label(hintCanvas.transform, "Hint", $"{t.Name}   ·   1-5 truck   ·   T trailer   ·   C camera",
            new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1200, 56), 30);
        hint.fontStyle = FontStyle.Bold;
        Last = track;
    }

    static BoxCollider Zone(string name, Vector3 centre, Vector3 size, Color col)
    {
        var go = new GameObject(name);
        go.transform.position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true; box.size = size;
        // A low translucent slab shows where the zone is.
        var r = new LowPolyMesh().Box(new Vector3(0, -size.Y / 2 + 0.05f, 0), new Vector3(size.X, 0.1f, size.Z), col.WithAlpha(0.45f)).Attach(go.transform, name + "_Marker");
        r.material = new Material(Color.white) { transparent = true, emissionColor = col * 0.3f };
        r.castShadows = false;
        return box;
    }

    static Mesh GroundMesh(HeightField f)
    {
        var (v, idx) = f.Triangulate(Vector3.Zero);
        // Flat-shaded: each triangle gets its own vertices and a colour by slope and a checker on the flats.
        var verts = new Vector3[idx.Length]; var norms = new Vector3[idx.Length]; var cols = new Color[idx.Length]; var tris = new int[idx.Length];
        var grass = Color.FromBytes(112, 170, 84); var grass2 = Color.FromBytes(100, 158, 76); var rock = Color.FromBytes(170, 150, 120); var dirt = Color.FromBytes(196, 160, 100);
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]]; var b = v[idx[i + 1]]; var c = v[idx[i + 2]];
            var nrm = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var mid = (a + b + c) / 3;
            Color col;
            if (nrm.Y < 0.7f) col = rock;
            else if (nrm.Y < 0.995f) col = dirt;
            else col = (((int)MathF.Floor(mid.X / 8) + (int)MathF.Floor(mid.Z / 8)) & 1) == 0 ? grass : grass2;
            for (int k = 0; k < 3; k++) { verts[i + k] = v[idx[i + k]]; norms[i + k] = nrm; cols[i + k] = col; tris[i + k] = i + k; }
        }
        return new Mesh { name = "TestTrackGround", vertices = verts, normals = norms, colors = cols, triangles = tris };
    }

    static void BuildMarkings()
    {
        // A start line and lane posts along the approach.
        var m = new LowPolyMesh().Box(new Vector3(0, 0.02f, 4f), new Vector3(8, 0.04f, 0.5f), Color.white);
        for (int i = 0; i < 8; i++)
        {
            m.Box(new Vector3(-6, 0.6f, 10 + i * 12), new Vector3(0.3f, 1.2f, 0.3f), Color.FromBytes(240, 240, 240));
            m.Box(new Vector3(6, 0.6f, 10 + i * 12), new Vector3(0.3f, 1.2f, 0.3f), Color.FromBytes(240, 240, 240));
        }
        m.Attach(null, "Markings");
    }

    static WaypointPath BuildCircle()
    {
        var go = new GameObject("CirclePath");
        var path = go.AddComponent<WaypointPath>();
        var posts = new LowPolyMesh();
        const int count = 24;
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            var p = CircleCentre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * CircleRadius;
            var wp = new GameObject($"Waypoint{i}");
            wp.transform.SetParent(go.transform, false);
            wp.transform.position = p;
            path.waypoints.Add(wp.transform);
            var outer = CircleCentre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (CircleRadius + 5f);
            var inner = CircleCentre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (CircleRadius - 5f);
            posts.Box(outer + new Vector3(0, 0.5f, 0), new Vector3(0.4f, 1f, 0.4f), (i & 1) == 0 ? Color.FromBytes(230, 60, 40) : Color.white);
            posts.Box(inner + new Vector3(0, 0.5f, 0), new Vector3(0.4f, 1f, 0.4f), (i & 1) == 0 ? Color.white : Color.FromBytes(230, 60, 40));
        }
        posts.Attach(go.transform, "CirclePosts");
        return path;
    }
}

/// <summary>Keys 1 to 5 put the next truck on the test track, T couples or uncouples the trailer: the scene reloads with it.</summary>
public sealed class TestTrackTruckPicker : Behaviour
{
    public override void Update()
    {
        for (int i = 0; i < 5; i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i)) { TestTrackScene.TruckIndex = i; SceneManager.LoadScene(TestTrackScene.Name); return; }
        if (Input.GetKeyDown(KeyCode.T)) { TestTrackScene.WithTrailer = !TestTrackScene.WithTrailer; SceneManager.LoadScene(TestTrackScene.Name); }
    }
}
