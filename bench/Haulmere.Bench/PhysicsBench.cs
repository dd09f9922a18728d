using System.Diagnostics;
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Haulmere.Bench;

/// <summary>
/// One physics step of a level-sized scene (512 m hilly terrain, the player's truck with its trailer, 60 trigger volumes,
/// 5 AI trucks driving a loop), and the same bodies in a bare Jitter2 world with minimal raycast wheels, for the ratio.
/// </summary>
public static class PhysicsBench
{
    const int Warmup = 200, Steps = 1500;

    public static void Run()
    {
        var level = Median(RunLevel());
        var bare = Median(RunBare());
        Console.WriteLine($"physics.step_level_ms: {level:0.000} ms");
        Console.WriteLine($"physics.step_bare_jitter_ms: {bare:0.000} ms");
    }

    static float Height(float x, float z) => 6f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.017f) + 2f * MathF.Sin(x * 0.07f + z * 0.05f);

    static HeightField Terrain()
    {
        const float size = 512f, cell = 2f;
        int n = (int)(size / cell) + 1;
        var h = new float[n * n];
        for (int z = 0; z < n; z++) for (int x = 0; x < n; x++) h[z * n + x] = Height(-size / 2 + x * cell, -size / 2 + z * cell);
        return new HeightField(h, n, n, cell, new Vector3(-size / 2, 0, -size / 2));
    }

    static List<double> RunLevel()
    {
        using var host = new HeadlessHost(0.02f);
        var field = Terrain();
        new GameObject("Ground").AddComponent<TerrainCollider>().terrainData = field;
        var templates = TruckTemplates.All;
        var player = TruckFactory.Build(templates[4], new Vector3(0, Height(0, 0) + 0.5f, 0), Quaternion.Identity);
        player.Trailers[0].SetActive(true);
        player.Controller.externalController = true;
        for (int i = 0; i < 60; i++)
        {
            float a = i * MathF.Tau / 60, r = 60f + (i % 3) * 40f;
            var go = new GameObject($"Zone{i}");
            go.transform.position = new Vector3(MathF.Sin(a) * r, Height(MathF.Sin(a) * r, MathF.Cos(a) * r) + 2f, MathF.Cos(a) * r);
            var b = go.AddComponent<BoxCollider>(); b.isTrigger = true; b.size = new Vector3(5, 4, 5);
        }
        var pathGo = new GameObject("Loop");
        var path = pathGo.AddComponent<WaypointPath>();
        for (int i = 0; i < 32; i++)
        {
            float a = i * MathF.Tau / 32;
            var wp = new GameObject($"wp{i}");
            wp.transform.SetParent(pathGo.transform, false);
            wp.transform.position = new Vector3(MathF.Sin(a) * 100f, 0, MathF.Cos(a) * 100f);
            path.waypoints.Add(wp.transform);
        }
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.Tau / 5;
            var p = new Vector3(MathF.Sin(a) * 100f, 0, MathF.Cos(a) * 100f);
            p.Y = Height(p.X, p.Z) + 0.6f;
            var ai = TruckFactory.Build(templates[k % templates.Count], p, VectorMath.Euler(0, a * Mathf.Rad2Deg + 90f, 0));
            ai.Root.tag = "Untagged"; ai.Main.tag = "Untagged";
            var drv = ai.Main.AddComponent<AIDriver>();
            drv.waypointsContainer = path; drv.maximumSpeed = 45f;
        }
        // The player circles slowly through the zones.
        var c = player.Controller;
        var pw = PhysicsWorld.Of(host.Runtime);
        var times = new List<double>(Steps);
        for (int i = 0; i < Warmup + Steps; i++)
        {
            c.gasInput = 0.5f; c.steerInput = 0.25f; c.brakeInput = 0; c.handbrakeInput = 0;
            host.Step();
            if (i >= Warmup) times.Add(pw.LastStepMs);
        }
        return times;
    }

    static List<double> RunBare()
    {
        var world = new World { SubstepCount = 4, SolverIterations = (4, 2) };
        var field = Terrain();
        var (v, idx) = field.Triangulate(Vector3.Zero);
        var mesh = new TriangleMesh(v.Select(p => new JVector(p.X, p.Y, p.Z)).ToArray(), idx, true);
        var terrain = world.CreateRigidBody();
        terrain.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        terrain.MotionType = MotionType.Static;
        var cars = new List<(RigidBody body, JVector[] mounts)>();
        RigidBody Car(JVector pos, float mass, float w, float h, float l, int wheels)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new TransformedShape(new BoxShape(w, h, l), new JVector(0, 0.4f, 0)), MassInertiaUpdateMode.Update);
            b.SetMassInertia(mass);
            b.Position = pos; b.DeactivationTime = TimeSpan.MaxValue;
            var mounts = Enumerable.Range(0, wheels).Select(i => new JVector((i & 1) == 0 ? -w * 0.4f : w * 0.4f, -0.3f, -l * 0.4f + (i / 2) * l * 0.8f / Math.Max(1, wheels / 2 - 1))).ToArray();
            cars.Add((b, mounts));
            return b;
        }
        var truck = Car(new JVector(0, Height(0, 0) + 1.5f, 0), 9000, 2.5f, 2.3f, 7.8f, 6);
        var trailer = Car(new JVector(0, Height(0, -9) + 1.5f, -9), 3200, 2.4f, 1.9f, 7f, 4);
        var hitch = world.CreateConstraint<BallSocket>(truck, trailer);
        hitch.Initialize(new JVector(0, Height(0, -4.5f) + 1f, -4.5f)); hitch.Softness = 0;
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.Tau / 5;
            Car(new JVector(MathF.Sin(a) * 100f, Height(MathF.Sin(a) * 100f, MathF.Cos(a) * 100f) + 1.5f, MathF.Cos(a) * 100f), 4000, 2.3f, 2f, 6.5f, 4);
        }
        var hits = new Dictionary<RigidBody, (bool hit, JVector point, JVector n)[]>();
        foreach (var (b, m) in cars) hits[b] = new (bool, JVector, JVector)[m.Length];
        Jitter2.Collision.DynamicTree.RayCastFilterPre notCar = p => p is RigidBodyShape s && s.RigidBody == terrain;
        world.PreStep += ts =>
        {
            foreach (var (b, m) in cars)
                for (int i = 0; i < m.Length; i++)
                {
                    var up = JVector.Transform(JVector.UnitY, b.Orientation);
                    var mount = b.Position + JVector.Transform(m[i], b.Orientation);
                    bool hit = world.DynamicTree.RayCast(mount, up * -1.2f, 1f, notCar, null, out _, out var n, out float lambda);
                    hits[b][i] = (hit, mount + lambda * (up * -1.2f), n);
                }
        };
        world.PreSubStep += ts =>
        {
            foreach (var (b, m) in cars)
                for (int i = 0; i < m.Length; i++)
                {
                    var (hit, point, n) = hits[b][i];
                    if (!hit) continue;
                    var up = JVector.Transform(JVector.UnitY, b.Orientation);
                    var mount = b.Position + JVector.Transform(m[i], b.Orientation);
                    float x = 1.2f - JVector.Dot(mount - point, n);
                    var vel = b.Velocity + JVector.Cross(b.AngularVelocity, point - b.Position);
                    float f = MathF.Max(0, x * b.Mass * 9.81f * 3f / m.Length - JVector.Dot(vel, up) * b.Mass * 2f / m.Length);
                    b.ApplyImpulse(up * (f * ts.SubstepDt), point);
                    b.ApplyImpulse(JVector.Transform(JVector.UnitZ, b.Orientation) * (b.Mass * 0.5f / m.Length * ts.SubstepDt), point);
                }
        };
        // The same 60 trigger tests after each step, against the moving bodies' boxes.
        var zones = Enumerable.Range(0, 60).Select(i => { float a = i * MathF.Tau / 60, r = 60f + (i % 3) * 40f; return new JVector(MathF.Sin(a) * r, Height(MathF.Sin(a) * r, MathF.Cos(a) * r) + 2f, MathF.Cos(a) * r); }).ToArray();
        var zoneShape = new BoxShape(5, 4, 5);
        var times = new List<double>(Steps);
        var sw = new Stopwatch();
        int overlaps = 0;
        for (int i = 0; i < Warmup + Steps; i++)
        {
            sw.Restart();
            world.Step(0.02f, false);
            foreach (var z in zones)
            {
                zoneShape.CalculateBoundingBox(JQuaternion.Identity, z, out var box);
                foreach (var (b, _) in cars)
                    foreach (var s in b.Shapes)
                        if (!JBoundingBox.Disjoint(box, s.WorldBoundingBox) && Jitter2.Collision.NarrowPhase.Overlap(zoneShape, s, JQuaternion.Identity, b.Orientation, z, b.Position)) overlaps++;
            }
            if (i >= Warmup) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        world.Dispose();
        GC.KeepAlive(overlaps);
        return times;
    }

    static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }
}
