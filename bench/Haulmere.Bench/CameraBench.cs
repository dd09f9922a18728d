using System.Diagnostics;
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Bench;

/// <summary>
/// The chase camera's own cost per frame (its late update: the view-line casts against the colliders and the tree crowns,
/// the ground checks and the springs), at 60 fps in level 3: on the road behind the autopilot, and turning circles in the
/// thickest wood of the level's world, where the lines are blocked and it searches round.
/// </summary>
public static class CameraBench
{
    public static void Run()
    {
        Measure.Print("camera.chase_road_us", Median(woods: false), "us");
        Measure.Print("camera.chase_woods_us", Median(woods: true), "us");
    }

    static double Median(bool woods)
    {
        MConstants.ResetForNewRun();
        ReadyToGO.count = 5;
        var dir = Directory.CreateTempSubdirectory("haulmere-bench-").FullName;
        try
        {
            using var host = new HeadlessHost(1f / 60f, new NullPlatform { PersistentDataPath = dir });
            LevelRun.Start(host.Runtime, MConstants.GAME_MODES.LEVEL, 3, autopilot: !woods);
            host.Step(30);
            var set = LevelScene.Last;
            var chase = set.Chase;
            var car = set.Spawner.newVehicle.GetComponentInChildren<VehicleController>();
            if (woods)
            {
                var trees = set.Environment.World.Props.Where(p => p.Kind is PropKind.Pine or PropKind.LeafyTree).Select(p => p.Position).ToArray();
                var spot = trees.OrderByDescending(t => trees.Count(o => Vector3.DistanceSquared(o, t) < 14f * 14f)).First() + new Vector3(4f, 0, 0);
                var body = car.GetComponent<Rigidbody>();
                body.velocity = Vector3.Zero; body.angularVelocity = Vector3.Zero;
                car.transform.position = new Vector3(spot.X, set.Environment.HeightAt(spot.X, spot.Z) + 0.6f, spot.Z);
                car.externalController = true;
                car.gasInput = 0.4f; car.steerInput = 1f;
            }
            var times = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < 1200 && !LevelRun.HasEnded(); i++)
            {
                host.Step();
                if (i < 120) continue;   // settle and warm up
                sw.Restart();
                chase.LateUpdate();      // once more, timed on its own
                times.Add(sw.Elapsed.TotalMilliseconds * 1000.0);
            }
            times.Sort();
            return times[times.Count / 2];
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
