/*
 * Measures one physics step of a truck scene twice, through the engine and in a hand-written
 * Jitter2 world, and prints medians, their ratio and a breakdown. The static helpers give both
 * scenes the same ground, zone positions and starting poses, so a change to one of them moves
 * both. Each run builds the two scenes, warms them up together, then steps them in turn for blocks
 * of 200 steps. In the bare scene a step steers the trucks, casts the wheel rays once, solves the
 * wheels in each substep and finally tests the trigger boxes.
 */
using System.Diagnostics;
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Haulmere.Bench;

/// <summary>
/// One physics step of a level-sized scene (512 m hilly terrain, the player's truck with its trailer driving a 60 m loop through
/// the zones at 30 km/h, 60 trigger volumes, 5 AI trucks driving a 100 m loop at 45 km/h), and the same bodies in a bare Jitter2
/// world for the ratio. The bare world does the same
/// physics work, written straight against Jitter2: the same boxes, masses and centres of mass, the same wheels with the
/// raycast wheel model of our wheel collider (one ray per step, spring, damper, drive and four grip passes per substep), the
/// same hitch, substeps and solver iterations, and the same trigger boxes (the 60 zones and each truck's own) tested against
/// the moving bodies after each step. The difference is what our engine layer costs: components, transforms, bookkeeping.
/// The two scenes are stepped in alternating blocks, so a busy machine slows both alike.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Run takes Blocks * BlockSteps = 2000 samples of each scene, which is 40 s of simulated
    /// driving at 0.02 s a step.
    /// </summary>
    const int Warmup = 200, Blocks = 10, BlockSteps = 200;
    const double WarmupSeconds = 5;

    /// <summary>
    /// Steps both scenes until the runtime has finished optimising the step's code: tiered compilation takes a few seconds
    /// of running (the level step's median falls from ~0.7 ms to ~0.15 ms over the first ~4000 steps here), and a figure
    /// taken before that is the JIT's, not the step's. At least <see cref="Warmup"/> steps and <see cref="WarmupSeconds"/>.
    /// One-off growth of the physics' pools (first contacts) falls in it too.
    /// </summary>
    static void WarmUp(LevelScene level, BareScene bare)
    {
        var sw = Stopwatch.StartNew();
        // The two conditions are joined by "or", so the loop goes on until both the step count and
        // the time are reached. The scenes step in pairs and so enter the measurement at the same
        // simulated time.
        for (int i = 0; i < Warmup || sw.Elapsed.TotalSeconds < WarmupSeconds; i++) { level.Step(); bare.Step(); }
    }

    public static void Run()
    {
        var level = new LevelScene();
        var bare = new BareScene();
        WarmUp(level, bare);
        var levelMs = new List<double>(); var bareMs = new List<double>();
        var sync = new List<double>(); var worldStep = new List<double>(); var wheels = new List<double>(); var back = new List<double>(); var trig = new List<double>();
        var bareWheels = new List<double>(); var bareTrig = new List<double>();
        long allocated = 0; int allocSteps = 0;
        for (int k = 0; k < Blocks; k++)
        {
            for (int i = 0; i < BlockSteps; i++)
            {
                // The counter covers this thread only and the whole host frame, not just the
                // physics. The lists are filled after the second reading, so their growth is not
                // counted.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                var ms = level.Step();
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0; allocSteps++;
                levelMs.Add(ms);
                // The timings describe the latest step, so they must be read before the next one.
                var t = level.Timings;
                sync.Add(t.SyncInMs); worldStep.Add(t.WorldStepMs); wheels.Add(t.WheelsMs); back.Add(t.WriteBackMs); trig.Add(t.TriggersMs);
            }
            for (int i = 0; i < BlockSteps; i++) { bareMs.Add(bare.Step()); bareWheels.Add(bare.WheelsMs); bareTrig.Add(bare.TriggersMs); }
        }
        // Sanity: a toppled truck lying on the terrain would add contacts the scene is not meant to have.
        var (levelUp, levelContacts) = State(level.Jitter); var (bareUp, bareContacts) = State(bare.Jitter);
        // The ray counts and the end state above are read from live worlds, so they have to be
        // fetched before the scenes are disposed.
        var (gridRays, treeRays) = level.RayCounts;
        level.Dispose(); bare.Dispose();
        double l = Median(levelMs), b = Median(bareMs);
        Console.WriteLine($"physics.step_level_ms: {l:0.000} ms");
        Console.WriteLine($"physics.step_bare_jitter_ms: {b:0.000} ms");
        // This is the ratio of the two medians, not the median of step-by-step ratios: 0.3 ms
        // against 0.2 ms prints 1.50.
        Console.WriteLine($"physics.step_level_over_bare: {l / b:0.00} x");
        Console.WriteLine($"physics.step_level_p95_ms: {Percentile(levelMs, 0.95):0.000} ms");
        Console.WriteLine($"physics.step_level_sync_in_ms: {Median(sync):0.000} ms");
        Console.WriteLine($"physics.step_level_world_step_ms: {Median(worldStep):0.000} ms");
        Console.WriteLine($"physics.step_level_wheels_ms: {Median(wheels):0.000} ms");
        Console.WriteLine($"physics.step_level_write_back_ms: {Median(back):0.000} ms");
        Console.WriteLine($"physics.step_level_triggers_ms: {Median(trig):0.000} ms");
        Console.WriteLine($"physics.frame_level_alloc_bytes: {allocated / (double)allocSteps:0} B");
        // The lower bound of 1 avoids dividing by zero when no wheel ray was cast; the figure is
        // then 0.
        Console.WriteLine($"physics.wheel_rays_on_grid_pct: {100.0 * gridRays / Math.Max(1, gridRays + treeRays):0.0} %");
        Console.WriteLine($"physics.step_bare_wheels_ms: {Median(bareWheels):0.000} ms");
        Console.WriteLine($"physics.step_bare_triggers_ms: {Median(bareTrig):0.000} ms");
        Console.WriteLine($"physics.level_bodies: {level.Bodies} bodies, {level.Triggers} triggers; bare: {bare.Bodies} bodies, {bare.Triggers} triggers");
        Console.WriteLine($"physics.end_state: lowest up.y {levelUp:0.00}, {levelContacts} contacts; bare: lowest up.y {bareUp:0.00}, {bareContacts} contacts");
    }

    /// <summary>Median ms per step of the level scene and of the bare Jitter2 scene, stepped in alternating blocks.</summary>
    public static (double level, double bare) LevelAndBare(int blocks = 6)
    {
        var level = new LevelScene();
        var bare = new BareScene();
        WarmUp(level, bare);
        var l = new List<double>(); var b = new List<double>();
        for (int k = 0; k < blocks; k++)
        {
            for (int i = 0; i < BlockSteps; i++) l.Add(level.Step());
            for (int i = 0; i < BlockSteps; i++) b.Add(bare.Step());
        }
        level.Dispose(); bare.Dispose();
        return (Median(l), Median(b));
    }

    /// <summary>
    /// Ground height as a plain function of x and z, bounded by 6 + 2 = 8 m either way. Terrain
    /// samples it, and zones and trucks are placed by it, so they stay on the ground if the formula
    /// changes.
    /// </summary>
    static float Height(float x, float z) => 6f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.017f) + 2f * MathF.Sin(x * 0.07f + z * 0.05f);

    static HeightField Terrain()
    {
        const float size = 512f, cell = 2f;
        // 256 cells of 2 m need 257 samples per side, because the last cell needs its far edge as
        // well. Rows run along z, hence the index z * n + x, and the origin at half the size
        // centres the field on the world origin.
        int n = (int)(size / cell) + 1;
        var h = new float[n * n];
        for (int z = 0; z < n; z++) for (int x = 0; x < n; x++) h[z * n + x] = Height(-size / 2 + x * cell, -size / 2 + z * cell);
        return new HeightField(h, n, n, cell, new Vector3(-size / 2, 0, -size / 2));
    }

    /// <summary>
    /// Spreads 60 zones 6 degrees apart with radii cycling through 60, 100 and 140 m. Every third
    /// zone thus lies on the player's loop, the next on the AI loop and the third outside both. The
    /// centre is 2 m above the ground, half the height of the 4 m box, so the box stands on it.
    /// </summary>
    static Vector3 ZonePos(int i)
    {
        float a = i * MathF.Tau / 60, r = 60f + (i % 3) * 40f;
        float x = MathF.Sin(a) * r, z = MathF.Cos(a) * r;
        return new Vector3(x, Height(x, z) + 2f, z);
    }

    /// <summary>
    /// Places AI truck k on its loop, 72 degrees after the one before. Angles are measured from +Z
    /// towards +X, so a truck at angle a faces along the circle at a + 90 degrees. For k = 0 that
    /// is position (0, 100) heading along +X.
    /// </summary>
    static (Vector3 pos, Quaternion rot) AiStart(int k)
    {
        float a = k * MathF.Tau / 5;
        var p = new Vector3(MathF.Sin(a) * AiLoop, 0, MathF.Cos(a) * AiLoop);
        p.Y = Height(p.X, p.Z) + 0.6f;
        return (p, VectorMath.Euler(0, a * Mathf.Rad2Deg + 90f, 0));
    }

    const float PlayerLoop = 60f, AiLoop = 100f, PlayerKmh = 30f, AiKmh = 45f;
    /// <summary>
    /// Matches angle 0 of the loop, with the heading of 90 degrees along the tangent. Height(0, 60)
    /// is 2 * sin(3), about 0.28, so the truck starts at y of about 0.78 and drops the last half
    /// metre onto its wheels.
    /// </summary>
    static readonly Vector3 PlayerStart = new(0, Height(0, PlayerLoop) + 0.5f, PlayerLoop);
    static readonly Quaternion PlayerHeading = VectorMath.Euler(0, 90f, 0);
    const int PlayerTemplate = 4;

    /// <summary>
    /// Finds how far the worst body leans: the y of its up axis is 1 when upright, 0 on its side
    /// and negative when upside down. The static terrain is left out, and the search starts at 1,
    /// the largest value possible.
    /// </summary>
    static (float minUp, int contacts) State(World w)
    {
        float up = 1f;
        foreach (var b in w.RigidBodies) if (b.MotionType == MotionType.Dynamic) up = MathF.Min(up, JVector.Transform(JVector.UnitY, b.Orientation).Y);
        return (up, w.RawData.ActiveContacts.Length);
    }

    static double Median(List<double> xs) => Percentile(xs, 0.5);
    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order, and takes the sample at index n * q,
    /// capped at the last one. For 2000 samples and q = 0.5 that is index 1000. The list must not
    /// be empty.
    /// </summary>
    static double Percentile(List<double> xs, double q) { var s = xs.ToArray(); Array.Sort(s); return s[Math.Min(s.Length - 1, (int)(s.Length * q))]; }

    /// <summary>The level scene through the engine: components, the truck factory, AI drivers.</summary>
    sealed class LevelScene : IDisposable
    {
        readonly HeadlessHost host = new(0.02f);
        readonly PhysicsWorld pw;

        public LevelScene()
        {
            new GameObject("Ground").AddComponent<TerrainCollider>().terrainData = Terrain();
            var templates = TruckTemplates.All;
            var rig = TruckFactory.Build(templates[PlayerTemplate], PlayerStart, PlayerHeading);
            // The bare scene always has a trailer, so the rig's first trailer must be active for
            // the two scenes to carry the same bodies.
            rig.Trailers[0].SetActive(true);
            var driver = rig.Main.AddComponent<AIDriver>();
            driver.waypointsContainer = Loop("PlayerLoop", PlayerLoop); driver.maximumSpeed = PlayerKmh;
            for (int i = 0; i < 60; i++)
            {
                var go = new GameObject($"Zone{i}");
                go.transform.position = ZonePos(i);
                var b = go.AddComponent<BoxCollider>(); b.isTrigger = true; b.size = new Vector3(5, 4, 5);
            }
            var path = Loop("AiLoop", AiLoop);
            for (int k = 0; k < 5; k++)
            {
                var (p, r) = AiStart(k);
                // The player's truck uses index 4, so there are at least five templates and the
                // remainder leaves k as it is for these five trucks. The bare scene picks by the
                // same rule and must keep doing so.
                var ai = TruckFactory.Build(templates[k % templates.Count], p, r);
                ai.Root.tag = "Untagged"; ai.Main.tag = "Untagged";
                var drv = ai.Main.AddComponent<AIDriver>();
                drv.waypointsContainer = path; drv.maximumSpeed = AiKmh;
            }
            pw = PhysicsWorld.Of(host.Runtime);
        }

        /// <summary>
        /// Makes a ring of 32 waypoints in the order the trucks face, 11.25 degrees apart.
        /// Neighbours are about 11.8 m apart on the 60 m loop and 19.6 m on the 100 m one. Their y
        /// is 0 whatever the ground height there.
        /// </summary>
        static WaypointPath Loop(string name, float radius)
        {
            var go = new GameObject(name);
            var path = go.AddComponent<WaypointPath>();
            for (int i = 0; i < 32; i++)
            {
                float a = i * MathF.Tau / 32;
                var wp = new GameObject($"wp{i}");
                wp.transform.SetParent(go.transform, false);
                wp.transform.position = new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
                path.waypoints.Add(wp.transform);
            }
            return path;
        }

        public World Jitter => pw.world;
        public int Bodies => pw.BodyCount;
        public int Triggers => pw.TriggerCount;
        public PhysicsStepTimings Timings => pw.LastTimings;
        public (long, long) RayCounts => pw.WheelRayCounts;

        /// <summary>One frame of one fixed step; returns the physics step's time (ms).</summary>
        public double Step()
        {
            host.Step();
            return pw.LastStepMs;
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>The same bodies, wheels, hitch and trigger boxes straight on Jitter2.</summary>
    sealed class BareScene : IDisposable
    {
        /// <summary>
        /// Mount to Steered are set once when the car is built. Grounded, Point and Normal come
        /// from Sense once per step, and the rest is rewritten by Solve in each substep for wheels
        /// that pass its checks. Mount is relative to the centre of mass, in the body frame.
        /// </summary>
        sealed class Wheel
        {
            public JVector Mount; public float Radius, Travel, K, C, MuF, MuS, Roll;
            public bool Driven, Steered, Grounded; public JVector Point, Normal;
            public bool Active; public JVector Cp, F, S; public float Fs, MaxLong, Drive, Jl, Js, InvKf, InvKs;
        }

        /// <summary>
        /// One moving body with its wheels, either a truck or the trailer. The trailer leaves Loop
        /// at 0 and Trigger at null, which is how Drive and the trigger tests tell it apart. Group
        /// is the same object for a truck and its trailer and serves as the body's tag.
        /// </summary>
        sealed class Car
        {
            public RigidBody Body; public Wheel[] Wheels; public object Group;
            public BoxShape Trigger; public JVector TriggerOffset; // relative to the centre of mass, in the body frame
            public float Torque, MaxSteer, Steer, Loop, Speed; public DynamicTree.RayCastFilterPre Filter;
        }

        /// <summary>
        /// Four substeps split the 0.02 s step into 0.005 s each. These settings decide how much
        /// work a step does, so the ratio only means something while the engine's world uses the
        /// same.
        /// </summary>
        readonly World world = new() { SubstepCount = 4, SolverIterations = (4, 2) };
        readonly List<Car> cars = new();
        readonly JVector[] zones = Enumerable.Range(0, 60).Select(i => { var p = ZonePos(i); return new JVector(p.X, p.Y, p.Z); }).ToArray();
        readonly BoxShape zoneShape = new(5, 4, 5);
        readonly Stopwatch sw = new();
        long wheelTicks;
        int overlaps;

        public World Jitter => world;
        /// <summary>
        /// Counts the moving bodies only: six trucks and a trailer make 7, without the terrain
        /// body.
        /// </summary>
        public int Bodies => cars.Count;
        public int Triggers => zones.Length + cars.Count(c => c.Trigger != null);
        public double WheelsMs { get; private set; }
        public double TriggersMs { get; private set; }

        public BareScene()
        {
            var (v, idx) = Terrain().Triangulate(Vector3.Zero);
            var mesh = new TriangleMesh(v.Select(p => new JVector(p.X, p.Y, p.Z)).ToArray(), idx, true);
            var terrain = world.CreateRigidBody();
            terrain.MotionType = MotionType.Static;
            // The triangles belong to a static body, so Preserve skips working out mass and
            // inertia from them.
            terrain.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
            terrain.Friction = 0.8f;
            world.BroadPhaseFilter = new GroupFilter();

            var templates = TruckTemplates.All;
            var truck = Truck(templates[PlayerTemplate], PlayerStart, PlayerHeading, PlayerLoop, PlayerKmh);
            Trailer(truck, templates[PlayerTemplate]);
            for (int k = 0; k < 5; k++)
            {
                var (p, r) = AiStart(k);
                Truck(templates[k % templates.Count], p, r, AiLoop, AiKmh);
            }
            // Rays are cast once per step, and the wheel forces are solved four times from the
            // same hits, once before each substep.
            world.PreStep += _ => Sense();
            world.PreSubStep += ts => Solve(ts.SubstepDt);
        }

        static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

        /// <summary>
        /// Jitter2 places a body by its centre of mass, while the template measures from the
        /// truck's origin. Shape, wheel mounts and trigger are therefore shifted by minus com, and
        /// the body's position by plus com turned into the world. All of them must use the same
        /// com, or box and wheels drift apart.
        /// </summary>
        Car Truck(TruckTemplate t, Vector3 pos, Quaternion rot, float loop, float kmh)
        {
            var b = world.CreateRigidBody();
            var com = t.CenterOfMass;
            float midY = t.RideHeight + t.Height / 2;
            b.AddShape(new TransformedShape(new BoxShape(t.Width, t.Height, t.Length), J(new Vector3(0, midY, 0) - com)), MassInertiaUpdateMode.Update);
            // This scales the inertia obtained from the box, so the shape has to be added first.
            b.SetMassInertia(t.Mass);
            b.Orientation = new JQuaternion(rot.X, rot.Y, rot.Z, rot.W);
            b.Position = J(pos + Vector3.Transform(com, rot));
            // An endless deactivation time keeps bodies from falling asleep, which would make
            // later steps cheaper and spoil the samples.
            b.DeactivationTime = TimeSpan.MaxValue; b.Damping = (0f, 0.005f); b.Friction = 0.5f;
            float staticCompression = t.Mass * 9.81f / t.Wheels.Length / t.Spring;
            var wheels = t.Wheels.Select(w =>
            {
                // Sets the mount so that the wheel touches the ground level with the truck's
                // origin once the spring carries its share of the weight. Compression is limited
                // to 80 % of the travel, which keeps some stroke left when the spring is soft.
                float mountY = w.Radius + t.SuspensionDistance - Math.Min(staticCompression, t.SuspensionDistance * 0.8f);
                return new Wheel
                {
                    Mount = J(new Vector3(w.X, mountY, w.Z) - com), Radius = w.Radius, Travel = t.SuspensionDistance, K = t.Spring, C = t.Damper,
                    MuF = t.ForwardGrip, MuS = t.SidewaysGrip, Roll = 0.015f, Driven = true, Steered = w.Steer,
                };
            }).ToArray();
            // The engine torque goes through first gear and the final drive and is shared equally
            // by all wheels; there is no gear change here. Speed is in m/s, so 45 km/h becomes
            // 12.5. The trigger box is 0.1 m larger than the body on each side.
            var car = new Car
            {
                Body = b, Wheels = wheels, Group = new object(), Torque = t.MaxEngineTorque * t.Gears[0] * t.FinalDrive / t.Wheels.Length,
                MaxSteer = t.MaxSteerAngle, Loop = loop, Speed = kmh / 3.6f,
                Trigger = new BoxShape(t.Width + 0.2f, t.Height + 0.2f, t.Length + 0.2f), TriggerOffset = J(new Vector3(0, midY, 0) - com),
            };
            b.Tag = car.Group;
            cars.Add(car);
            return car;
        }

        void Trailer(Car truck, TruckTemplate t)
        {
            const float len = 7.0f, width = 2.4f, ride = 0.75f, tankH = 1.9f, drawbar = 1.2f, mass = 3200f;
            // Works back from the truck's origin: its rear end, a gap of 0.25 m to the hitch, the
            // drawbar, then half the trailer. With a truck 8 m long, hitchZ is -4.25 and trailerZ
            // is -4.25 - 1.2 - 3.5 = -8.95.
            float hitchY = t.RideHeight + 0.3f, hitchZ = -t.Length / 2 - 0.25f, trailerZ = hitchZ - drawbar - len / 2;
            var com = new Vector3(0, ride + 0.8f, -0.3f);
            var origin = PlayerStart + Vector3.Transform(new Vector3(0, 0, trailerZ), PlayerHeading);
            var b = world.CreateRigidBody();
            b.AddShape(new TransformedShape(new BoxShape(width, tankH, len), J(new Vector3(0, ride + tankH / 2, 0) - com)), MassInertiaUpdateMode.Update);
            b.SetMassInertia(mass);
            b.Orientation = new JQuaternion(PlayerHeading.X, PlayerHeading.Y, PlayerHeading.Z, PlayerHeading.W);
            b.Position = J(origin + Vector3.Transform(com, PlayerHeading));
            b.DeactivationTime = TimeSpan.MaxValue; b.Damping = (0f, 0.005f); b.Friction = 0.5f;
            b.Tag = truck.Group;
            const float r = 0.5f, susp = 0.25f, k = 70000f;
            // Resting compression with 85 % of the trailer's weight on its four wheels: 3200 *
            // 0.85 * 9.81 / 4 / 70000 is about 0.095 m. The mounts below are then about 0.5 + 0.25
            // - 0.095 = 0.655 m above the trailer's origin.
            float comp = mass * 0.85f * 9.81f / 4 / k;
            var wheels = new List<Wheel>();
            foreach (var z in new[] { -len / 2 + 1.1f, -len / 2 + 2.3f })
                foreach (var x in new[] { -0.95f, 0.95f })
                    wheels.Add(new Wheel { Mount = J(new Vector3(x, r + susp - comp, z) - com), Radius = r, Travel = susp, K = k, C = 7000f, MuF = 1f, MuS = 1f, Roll = 0.008f });
            cars.Add(new Car { Body = b, Wheels = wheels.ToArray(), Group = truck.Group });
            var hitch = world.CreateConstraint<BallSocket>(truck.Body, b);
            // Seen from the trailer, the hitch is 3.5 + 1.2 = 4.7 m ahead, the same world point as
            // hitchZ behind the truck. Both bodies must already be in place, since the joint is
            // anchored where this point lies on each of them now.
            hitch.Initialize(J(origin + Vector3.Transform(new Vector3(0, hitchY, len / 2 + drawbar), PlayerHeading)));
            hitch.Softness = 0f;
        }

        /// <summary>Truck and trailer shapes do not collide (Jitter2 only skips shapes of the same body).</summary>
        sealed class GroupFilter : IBroadPhaseFilter
        {
            /// <summary>
            /// True keeps the pair. Only two shapes whose bodies carry the same tag are dropped;
            /// the terrain has no tag, so it collides with everything that moves.
            /// </summary>
            public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
                a is not RigidBodyShape sa || b is not RigidBodyShape sb || sa.RigidBody.Tag is null || !ReferenceEquals(sa.RigidBody.Tag, sb.RigidBody.Tag);
        }

        /// <summary>Steers each truck at a point a little ahead on its loop (as the AI drivers do with their waypoints).</summary>
        void Drive()
        {
            foreach (var car in cars)
            {
                if (car.Loop <= 0) continue;
                var p = car.Body.Position; var f = JVector.Transform(JVector.UnitZ, car.Body.Orientation);
                // Aims 12 m further along the arc, which is 0.2 rad on the 60 m loop and 0.12 rad
                // on the 100 m one. The target lies on the circle itself, so a truck that has
                // drifted off is steered back.
                float phi = MathF.Atan2(p.X, p.Z) + 12f / car.Loop;
                float dx = MathF.Sin(phi) * car.Loop - p.X, dz = MathF.Cos(phi) * car.Loop - p.Z;
                float err = MathF.Atan2(dx, dz) - MathF.Atan2(f.X, f.Z);
                // Brings the difference of two bearings into the range from -pi to pi, so the
                // truck turns the short way: 350 degrees becomes -10.
                err = MathF.IEEERemainder(err, MathF.Tau);
                car.Steer = Math.Clamp(err * 180f / MathF.PI, -car.MaxSteer, car.MaxSteer);
            }
        }

        void Sense()
        {
            long t0 = Stopwatch.GetTimestamp();
            foreach (var car in cars)
            {
                var b = car.Body; var q = b.Orientation;
                var group = car.Group;
                // The filter is kept on the car after its first use. It lets rays pass through the
                // truck's and trailer's own shapes, while the untagged terrain and other trucks
                // can be hit.
                car.Filter ??= p => p is RigidBodyShape s && !ReferenceEquals(s.RigidBody.Tag, group);
                var up = JVector.Transform(JVector.UnitY, q);
                foreach (var w in car.Wheels)
                {
                    var mount = b.Position + JVector.Transform(w.Mount, q);
                    // The ray spans full travel plus the radius, so lambda is a fraction of that
                    // length and a hit at 1 is a wheel just touching at full droop.
                    var ray = up * -(w.Travel + w.Radius);
                    w.Grounded = world.DynamicTree.RayCast(mount, ray, 1f, car.Filter, null, out _, out var n, out float lambda) && lambda > 0;
                    if (!w.Grounded) continue;
                    w.Point = mount + lambda * ray;
                    w.Normal = n.LengthSquared() > 0 ? JVector.Normalize(n) : up;
                    // A dot product of 0.2 is about 78 degrees; anything steeper does not count as
                    // ground.
                    w.Grounded = JVector.Dot(up, w.Normal) > 0.2f;
                }
            }
            wheelTicks += Stopwatch.GetTimestamp() - t0;
        }

        /// <summary>
        /// Applies spring, damper, drive and grip as impulses, that is force times dt. A first pass
        /// over the wheels sets the loads and limits, and a second loop settles the grip between
        /// them. Impulses change the body's velocity at once, so each wheel sees what the ones
        /// before it did.
        /// </summary>
        void Solve(float dt)
        {
            long t0 = Stopwatch.GetTimestamp();
            var g = world.Gravity;
            foreach (var car in cars)
            {
                var b = car.Body; var q = b.Orientation;
                var up = JVector.Transform(JVector.UnitY, q);
                var fwdBody = JVector.Transform(JVector.UnitZ, q);
                float invMass = 1f / b.Mass;
                var invI = b.Data.InverseInertiaWorld;
                bool any = false;
                foreach (var w in car.Wheels)
                {
                    w.Active = false;
                    if (!w.Grounded) continue;
                    var mount = b.Position + JVector.Transform(w.Mount, q);
                    float denom = JVector.Dot(up, w.Normal);
                    if (denom <= 0.2f) continue;
                    // The body has moved since the ray was cast, so the distance is measured
                    // afresh along the up axis to the plane through the stored hit. The check
                    // above keeps the divisor away from zero.
                    float dist = JVector.Dot(mount - w.Point, w.Normal) / denom;
                    float ext = dist - w.Radius;
                    // Up to 2 cm beyond full travel the wheel stays in play, but its compression
                    // is clamped to 0, so it carries no load and gets no grip.
                    if (ext > w.Travel + 0.02f) continue;
                    float x = Math.Clamp(w.Travel - ext, 0f, w.Travel);
                    var cp = mount - up * dist; var r = cp - b.Position;
                    var vel = b.Velocity + JVector.Cross(b.AngularVelocity, r);
                    // The spring can push but not pull. A trailer wheel at rest gives about 70000
                    // * 0.095 = 6670 N; if the body rises at 1 m/s the damper takes off 7000 N and
                    // the force is held at 0.
                    float fs = x > 0 ? MathF.Max(0f, w.K * x - w.C * JVector.Dot(vel, up)) : 0f;
                    b.ApplyImpulse(up * (fs * dt), cp);
                    var f = w.Steered ? JVector.Transform(fwdBody, JQuaternion.CreateFromAxisAngle(up, car.Steer * MathF.PI / 180f)) : fwdBody;
                    // Takes out the part along the normal, so drive and grip act in the ground
                    // plane. If almost nothing is left, the wheel has no usable rolling direction
                    // and is skipped.
                    var fwd = f - w.Normal * JVector.Dot(f, w.Normal);
                    if (fwd.LengthSquared() < 1e-8f) continue;
                    fwd = JVector.Normalize(fwd);
                    var side = JVector.Cross(w.Normal, fwd);
                    w.Cp = cp; w.F = fwd; w.S = side; w.Fs = fs;
                    w.MaxLong = w.MuF * fs * dt;
                    // Hold the loop's speed like the AI drivers: torque eased off near it, braking above.
                    float torque = w.Driven ? Math.Clamp((car.Speed - JVector.Dot(b.Velocity, fwdBody)) * 0.5f, -1f, 1f) * car.Torque : 0f;
                    w.Drive = Math.Clamp(torque / w.Radius * dt, -w.MaxLong, w.MaxLong);
                    if (w.Drive != 0) b.ApplyImpulse(fwd * w.Drive, cp);
                    // The sums start from zero in each substep; nothing is carried over from the
                    // one before.
                    w.Jl = w.Js = 0;
                    var rf = JVector.Cross(r, fwd); var rs = JVector.Cross(r, side);
                    // The impulse that changes the contact point's speed by 1 m/s in this
                    // direction, counting both the body's mass and its resistance to turning.
                    w.InvKf = 1f / (invMass + JVector.Dot(rf, JVector.Transform(rf, invI)));
                    w.InvKs = 1f / (invMass + JVector.Dot(rs, JVector.Transform(rs, invI)));
                    w.Active = true; any = true;
                }
                if (!any) continue;
                // A correction at one wheel disturbs the others, so four passes over the car let
                // them converge.
                for (int pass = 0; pass < 4; pass++)
                    foreach (var w in car.Wheels)
                    {
                        if (!w.Active) continue;
                        var r = w.Cp - b.Position;
                        // Gravity's gain over this substep is added to the contact velocity, so
                        // grip also holds the truck against sliding down a slope.
                        var vt = b.Velocity + JVector.Cross(b.AngularVelocity, r) + g * dt;
                        float limL = MathF.Min(w.Roll * w.Fs * dt, w.MaxLong);
                        // The clamp is on the running sum, not on this pass's change, so a later
                        // pass can take back an earlier one's excess. Lengthwise the sum is
                        // limited to rolling resistance, since drive was applied separately.
                        float jl = Math.Clamp(w.Jl - JVector.Dot(vt, w.F) * w.InvKf, -limL, limL);
                        float used = w.MaxLong > 0 ? MathF.Min(1f, MathF.Abs(w.Drive + jl) / w.MaxLong) : 1f;
                        // Drive and side grip share one limit: with 0.6 of the lengthwise grip
                        // used, sqrt(1 - 0.36) = 0.8 of the side grip is left.
                        float limS = w.MuS * w.Fs * dt * MathF.Sqrt(MathF.Max(0f, 1f - used * used));
                        float js = Math.Clamp(w.Js - JVector.Dot(vt, w.S) * w.InvKs, -limS, limS);
                        // Only the change since the last pass is applied, because the earlier part
                        // is already in the body's velocity.
                        var imp = w.F * (jl - w.Jl) + w.S * (js - w.Js);
                        w.Jl = jl; w.Js = js;
                        if (imp.LengthSquared() > 0) b.ApplyImpulse(imp, w.Cp);
                    }
            }
            wheelTicks += Stopwatch.GetTimestamp() - t0;
        }

        /// <summary>One step and the trigger tests (approach: overlap after the step against the moving bodies); ms.</summary>
        public double Step()
        {
            // Steering is worked out before the clock starts, so its cost is not in the returned
            // time; the wheel work and the trigger tests are.
            Drive();
            sw.Restart();
            wheelTicks = 0;
            // The second argument keeps the step on one thread.
            world.Step(0.02f, false);
            long t0 = Stopwatch.GetTimestamp();
            foreach (var z in zones)
            {
                zoneShape.CalculateBoundingBox(JQuaternion.Identity, z, out var box);
                foreach (var car in cars) Touching(zoneShape, JQuaternion.Identity, z, box, car);
            }
            foreach (var self in cars)
            {
                if (self.Trigger == null) continue;
                var q = self.Body.Orientation;
                var p = self.Body.Position + JVector.Transform(self.TriggerOffset, q);
                self.Trigger.CalculateBoundingBox(q, p, out var box);
                // Only the truck itself is left out, so the player's trigger is also tested
                // against its own trailer. With the zones this makes 60 * 7 + 6 * 6 = 456 body
                // tests per step.
                foreach (var car in cars) if (!ReferenceEquals(car, self)) Touching(self.Trigger, q, p, box, car);
            }
            TriggersMs = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            WheelsMs = wheelTicks * 1000.0 / Stopwatch.Frequency;
            return sw.Elapsed.TotalMilliseconds;
        }

        /// <summary>
        /// Compares bounding boxes first, so the costly shape test runs only for near pairs. The
        /// loop stops at the first shape that overlaps, so a body counts once per trigger.
        /// </summary>
        void Touching(BoxShape shape, JQuaternion q, JVector p, JBoundingBox box, Car car)
        {
            var b = car.Body;
            foreach (var s in b.Shapes)
                if (!JBoundingBox.Disjoint(box, s.WorldBoundingBox) && NarrowPhase.Overlap(shape, s, q, b.Orientation, p, b.Position)) { overlaps++; break; }
        }

        public void Dispose() { world.Dispose(); GC.KeepAlive(overlaps); }
    }
}
