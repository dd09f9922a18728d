/*
 * Builds the 3D backdrop behind the garage menus, in one of two layouts: a dark studio where the
 * trucks share one spot, or an outdoor yard where they stand in a row. The scene's Build method
 * calls one of the two builders. Each first overwrites the running game's render settings, then
 * hangs its geometry, trucks and camera under a root named Showroom. The returned Showroom object
 * carries the references the menus need, and its truck arrays keep the order of ShowroomTemplates,
 * so an index means the same truck in the 3D scene and in the menus' name list.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

public static partial class MenuScene
{
    /// <summary>What the garage menus need from the 3D showroom.</summary>
    sealed class Showroom
    {
        /// <summary>
        /// Filled by both builders, one truck per entry of ShowroomTemplates. The studio's start
        /// inactive on one spot, the yard's stay active in their row.
        /// </summary>
        public GameObject[] GarageCars;
        /// <summary>
        /// Filled by the studio alone. Build reads a length of zero as "no idle display", so the
        /// empty default must not become null.
        /// </summary>
        public GameObject[] DisplayCars = Array.Empty<GameObject>();
        /// <summary>
        /// Null from the yard; the truck garage uses it as its target.
        /// </summary>
        public Transform ExitPoint;
        /// <summary>
        /// Set by the yard and null from the studio, as is Spotlight, so code for the truck garage
        /// must not touch either.
        /// </summary>
        public OrbitCameraMenu Orbit;
        public Transform Spotlight;
        public Camera Camera;
    }

    /// <summary>
    /// Returns exactly maxCars entries and wraps round when there are fewer templates: three
    /// templates in five slots give indices 0, 1, 2, 0, 1. Templates beyond maxCars are left out.
    /// The builders and Build each call this, and the fixed order keeps truck i and name i
    /// together.
    /// </summary>
    static IReadOnlyList<TruckTemplate> ShowroomTemplates()
    {
        var all = TruckTemplates.All;
        // With an empty list, i % all.Count below would divide by zero, so the build stops here
        // with a clear message.
        if (all.Count == 0) throw new MenuSceneException("no truck templates to put in the showroom");
        return Enumerable.Range(0, VehicleMenuManager.maxCars).Select(i => all[i % all.Count]).ToList();
    }

    /// <summary>
    /// Changes the settings of the current runtime, not of one scene. It has to run before
    /// BuildStudio turns its light, because that light copies sunDirection.
    /// </summary>
    static void StudioLight()
    {
        var rs = GameRuntime.Current.RenderSettings;
        rs.fog = true;
        rs.fogColor = Color.FromBytes(24, 28, 38);
        rs.fogDensity = 0.02f;
        rs.skyColor = Color.FromBytes(18, 22, 32);
        rs.horizonColor = Color.FromBytes(40, 46, 60);
        rs.groundColor = Color.FromBytes(70, 66, 62);
        rs.ambientLight = Color.FromBytes(170, 174, 190);
        // The raw vector is about 1.05 long, so it is scaled to unit length. The negative Y makes
        // the light fall downwards.
        rs.sunDirection = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.5f));
        rs.sunColor = Color.FromBytes(255, 240, 220);
        rs.sunIntensity = 1.05f;
        rs.snowfall = 0;
    }

    /// <summary>
    /// Writes the same eleven fields as StudioLight, so building one garage after the other leaves
    /// no value of the first behind. A field added to one preset belongs in both. BuildYard adds no
    /// Light component of its own.
    /// </summary>
    static void YardLight()
    {
        var rs = GameRuntime.Current.RenderSettings;
        rs.fog = true;
        rs.fogColor = Color.FromBytes(196, 214, 228);
        rs.fogDensity = 0.008f;
        rs.skyColor = Color.FromBytes(120, 170, 226);
        rs.horizonColor = Color.FromBytes(206, 222, 236);
        rs.groundColor = Color.FromBytes(110, 98, 80);
        rs.ambientLight = Color.FromBytes(120, 126, 140);
        rs.sunDirection = Vector3.Normalize(new Vector3(0.5f, -0.75f, 0.35f));
        rs.sunColor = Color.FromBytes(255, 244, 224);
        rs.sunIntensity = 1f;
        rs.snowfall = 0;
    }

    static MeshRenderer Solid(Transform parent, string name, LowPolyMesh mesh, Vector3 position, Color? emission = null)
    {
        var r = mesh.Attach(parent, name, position);
        // The pattern matches when a colour was passed, even black. With null the material keeps
        // the emission that Attach gave it.
        if (emission is Color e) r.material.emissionColor = e;
        return r;
    }

    /// <summary>The truck garage's showroom: a dark studio with a turntable at the trucks' rest position and a lit exit.</summary>
    static Showroom BuildStudio()
    {
        StudioLight();
        var root = new GameObject("Showroom");
        var p = VehicleMenuManager.RestPosition;
        // The 0.16 is the depth of the rim's centre, 0.1, plus half its 0.12 thickness, so the rim
        // rests on the floor. A change to the rim has to be carried over here.
        var floorTop = p.Y - 0.16f;

        var floor = new LowPolyMesh().Box(new Vector3(0, -0.1f, 0), new Vector3(140, 0.2f, 140), Color.FromBytes(40, 44, 52));
        // Gives 21 strips each way, 5 units apart from -50 to 50. They are centred 0.005 above the
        // floor's top, so they lie on it and do not share its surface.
        for (int i = -10; i <= 10; i++)
        {
            floor.Box(new Vector3(i * 5f, 0.005f, 0), new Vector3(0.06f, 0.01f, 100), Color.FromBytes(58, 63, 74));
            floor.Box(new Vector3(0, 0.005f, i * 5f), new Vector3(100, 0.01f, 0.06f), Color.FromBytes(58, 63, 74));
        }
        Solid(root.transform, "Floor", floor, new Vector3(p.X, floorTop, p.Z));

        // The turntable: a glowing amber rim under a steel disc with spokes, so its turning shows.
        Solid(root.transform, "TurntableRim", new LowPolyMesh()
            .Cylinder(new Vector3(0, -0.1f, 0), Vector3.UnitY, 5.0f, 0.12f, 40, Color.FromBytes(255, 170, 20), Color.FromBytes(255, 170, 20)),
            p, new Color(0.5f, 0.3f, 0.02f));
        var disc = new LowPolyMesh().Cylinder(new Vector3(0, -0.07f, 0), Vector3.UnitY, 4.8f, 0.14f, 40, Color.FromBytes(62, 68, 80), Color.FromBytes(78, 84, 98));
        for (int i = 0; i < 6; i++)
            disc.Box(new Vector3(0, 0.004f, 0), new Vector3(0.12f, 0.01f, 9.2f), Color.FromBytes(96, 104, 120), VectorMath.Euler(0, i * 30f, 0));
        // Spinner sits on the disc's own object, while the rim and the trucks hang from the root,
        // so the disc turns alone, once in about 26 seconds.
        Solid(root.transform, "Turntable", disc, p).gameObject.AddComponent<Spinner>().degreesPerSecond = 14f;

        var wall = new LowPolyMesh().Box(new Vector3(0, 8, 0), new Vector3(90, 16, 0.4f), Color.FromBytes(34, 38, 48));
        // Nine ribs from -36 to 36 on the side facing the camera. Each reaches 0.05 into the wall,
        // so no gap shows.
        for (int i = -4; i <= 4; i++) wall.Box(new Vector3(i * 9f, 8, -0.4f), new Vector3(0.9f, 16, 0.5f), Color.FromBytes(46, 51, 63));
        Solid(root.transform, "BackWall", wall, new Vector3(p.X, floorTop, p.Z + 16));
        // The way out, to the right: a bright door in a side wall.
        var side = new LowPolyMesh()
            .Box(new Vector3(0, 8, -12), new Vector3(0.4f, 16, 36), Color.FromBytes(34, 38, 48))
            .Box(new Vector3(0, 8, 14), new Vector3(0.4f, 16, 4), Color.FromBytes(34, 38, 48))
            .Box(new Vector3(0, 11, 8), new Vector3(0.4f, 10, 8), Color.FromBytes(34, 38, 48));
        // Relative to the wall's origin, the three boxes leave an opening from 6 to 12 in Z and 0
        // to 6 in height. The glowing slab below stands 0.3 further out and shows through it.
        Solid(root.transform, "SideWall", side, new Vector3(p.X + 22, floorTop, p.Z));
        Solid(root.transform, "Door", new LowPolyMesh().Box(Vector3.Zero, new Vector3(0.1f, 6, 8), Color.FromBytes(255, 236, 200)),
            new Vector3(p.X + 22.3f, floorTop + 3, p.Z + 8), new Color(1f, 0.92f, 0.78f));

        var exit = new GameObject("ExitPoint");
        exit.transform.SetParent(root.transform, false);
        exit.transform.position = new Vector3(p.X + 24, p.Y, p.Z + 8);

        var light = new GameObject("StudioLight");
        light.transform.SetParent(root.transform, false);
        // Reads back what StudioLight wrote, so the light object and the sun agree. The intensity
        // below repeats that preset's 1.05 as a separate literal.
        light.transform.rotation = VectorMath.LookRotation(GameRuntime.Current.RenderSettings.sunDirection);
        light.AddComponent<Light>().intensity = 1.05f;

        var templates = ShowroomTemplates();
        var cars = new GameObject[templates.Count];
        var display = new GameObject[templates.Count];
        for (int i = 0; i < templates.Count; i++)
        {
            // Both sets stand at the same point p and would overlap if shown together, so each
            // truck starts inactive. The garage menu and the idle display get separate objects.
            // Names count from 1, the arrays from 0.
            cars[i] = ShowroomTruck.Build("GarageCar_" + (i + 1), templates[i], p, root.transform);
            cars[i].SetActive(false);
            display[i] = ShowroomTruck.Build("DisplayCar_" + (i + 1), templates[i], p, root.transform);
            display[i].SetActive(false);
        }

        var camGo = new GameObject("ShowroomCamera");
        camGo.transform.SetParent(root.transform, false);
        camGo.transform.position = p + new Vector3(-7.5f, 3.6f, -12.5f);
        // Aims 3.9 left of the turntable. Seen from above, the view heads about 16 degrees to the
        // right and the turntable lies at about 31, so it appears right of the centre.
        camGo.transform.LookAt(p + new Vector3(-3.9f, 1.6f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 42f;
        cam.farClipPlane = 160f;
        // Placed for 16:9; other window shapes move it so the turntable stays right of the menu panels.
        var framing = camGo.AddComponent<ShowroomFraming>();
        // The canvas field stays unset here because no canvas exists yet; Build fills it in later.
        framing.target = p + new Vector3(0, 1.4f, 0);
        return new Showroom { GarageCars = cars, DisplayCars = display, ExitPoint = exit.transform, Camera = cam };
    }

    /// <summary>The off-road garage's yard: every truck in a row on a dirt lot, an orbiting camera and a turntable spotlight.</summary>
    static Showroom BuildYard()
    {
        YardLight();
        var root = new GameObject("Showroom");
        const float rowStart = 50f, spacing = 11f, lift = 1.2f;
        var ground = new LowPolyMesh().Box(new Vector3(0, -0.1f, 0), new Vector3(220, 0.2f, 220), Color.FromBytes(150, 128, 96));
        // A fixed seed repeats the same rocks on each build. The draws depend on their order, so
        // an added or removed rng call changes the rocks that follow.
        var rng = new System.Random(7);
        for (int i = 0; i < 40; i++)
        {
            float x = (float)(rng.NextDouble() * 160 - 80), z = (float)(rng.NextDouble() * 160 - 80);
            // Positions are relative to the ground, whose origin is at the first truck. A rejected
            // rock has used two draws and is not replaced, so there may be fewer than 40.
            if (MathF.Abs(x) < 14 && z > -20 && z < 64) continue; // keep the row clear
            float s = 0.8f + (float)rng.NextDouble() * 2.4f;
            var rock = Color.FromBytes(118 + rng.Next(20), 110 + rng.Next(16), 100 + rng.Next(12));
            var turn = VectorMath.Euler((float)rng.NextDouble() * 30 - 15, (float)rng.NextDouble() * 90, (float)rng.NextDouble() * 30 - 15);
            // The centre is lower than half the height, which sinks the rock into the ground: at s
            // = 2 it runs from -0.4 to 1.0 before tilting.
            ground.Box(new Vector3(x, s * 0.15f, z), new Vector3(s, s * 0.7f, s * 1.3f), rock, turn);
            ground.Box(new Vector3(x + s * 0.3f, s * 0.35f, z - s * 0.2f), new Vector3(s * 0.6f, s * 0.5f, s * 0.7f), LowPolyMesh.Shade(rock, 0.9f), turn);
        }
        // Pad i lies under truck i because the ground is placed at rowStart and both use the same
        // spacing. The count of five is a literal, not taken from the templates.
        for (int i = 0; i < 5; i++)
            ground.Box(new Vector3(0, 0.01f, spacing * i), new Vector3(7.5f, 0.02f, 9.5f), Color.FromBytes(120, 104, 80));
        Solid(root.transform, "Ground", ground, new Vector3(0, 0, rowStart));

        // The turntable's marker under the chosen truck: an amber ring round a pale pad.
        var spot = Solid(root.transform, "Spotlight",
            new LowPolyMesh().Cylinder(Vector3.Zero, Vector3.UnitY, 5.2f, 0.05f, 40, Color.FromBytes(230, 150, 30), Color.FromBytes(240, 160, 40)),
            new Vector3(0, 0.04f, rowStart), new Color(0.25f, 0.15f, 0.02f));
        // A child of the ring, so both move together. Its radius of 4.8 against 5.2 leaves a 0.4
        // amber band, and the 0.01 lift keeps it above the ring.
        Solid(spot.transform, "Pad", new LowPolyMesh().Cylinder(Vector3.Zero, Vector3.UnitY, 4.8f, 0.05f, 40, Color.FromBytes(170, 150, 118), Color.FromBytes(176, 156, 124)),
            new Vector3(0, 0.01f, 0));

        var templates = ShowroomTemplates();
        var cars = new GameObject[templates.Count];
        for (int i = 0; i < templates.Count; i++)
        {
            var car = ShowroomTruck.Build("GarageCar_" + (i + 1), templates[i], new Vector3(0, lift, rowStart + spacing * i), root.transform);
            // The orbit camera turns about the truck's object, so that sits at mid height over the model.
            car.GetComponent<ShowroomTruck>().model.localPosition = new Vector3(0, -lift, 0);
            // These two components are switched off while the object stays active, so the whole
            // row is on show.
            car.GetComponent<Animator>().enabled = false;
            car.GetComponent<ShowroomTruck>().enabled = false;
            car.transform.rotation = VectorMath.Euler(0, 270, 0);
            cars[i] = car;
        }

        var camGo = new GameObject("ShowroomCamera");
        camGo.transform.SetParent(root.transform, false);
        camGo.transform.rotation = VectorMath.Euler(12, 300, 0);
        // Needs the rotation set just before: it turns the offset of 12 backwards along the view,
        // so the camera looks straight at the first truck. The 12 matches orbit.distance below.
        camGo.transform.position = new Vector3(0, lift, rowStart) + Vector3.Transform(new Vector3(0, 0, -12), camGo.transform.rotation);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 45f;
        cam.farClipPlane = 300f;
        var orbit = camGo.AddComponent<OrbitCameraMenu>();
        orbit.distance = 12f; orbit.distanceMin = 8f; orbit.distanceMax = 18f;
        orbit.yMinLimit = 2f; orbit.yMaxLimit = 50f;
        orbit.xSpeed = 0.4f; orbit.ySpeed = 0.3f;
        orbit.autoRotateOn = true;
        orbit.autoRotateSpeed = 0.5f;
        orbit.autoRotateSpeedFast = 3f;
        var start = camGo.AddComponent<ShowroomOrbitStart>();
        start.orbit = orbit;
        start.trucks = cars;
        return new Showroom { GarageCars = cars, ExitPoint = null, Orbit = orbit, Spotlight = spot.transform, Camera = cam };
    }
}
