/*
 * Plays one level headless and prints the car's state once per simulated second, then the
 * collected result as JSON. The loop steps the host until the level ends or 600 s of game time
 * have passed, so a stuck run still finishes.
 */
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Bench;

/// <summary>One level played by the autopilot with a line every second: where it is, how fast, what it does (bench group
/// leveltrace MODE N).</summary>
public static class LevelTrace
{
    public static void Run(string[] args)
    {
        var mode = Enum.Parse<MConstants.GAME_MODES>(args.Length > 1 ? args[1] : "LEVEL");
        int level = int.Parse(args.Length > 2 ? args[2] : "1");
        MConstants.ResetForNewRun();
        ReadyToGO.count = 5;
        var dir = Directory.CreateTempSubdirectory("haulmere-trace-").FullName;
        try
        {
            // Scoped to the try block, so the host is disposed before the finally clause deletes
            // the folder it was given.
            using var host = new HeadlessHost(0.02f, new NullPlatform { PersistentDataPath = dir });
            LevelRun.Start(host.Runtime, mode, level, autopilot: true);
            host.Step();
            var pilot = EngineObject.FindObjectOfType<Autopilot>();
            // Taken after the first step, so that step is not in the printed times.
            double t0 = host.Runtime.Time.time;
            int frame = 0;
            while (!LevelRun.HasEnded() && host.Runtime.Time.time - t0 < 600)
            {
                host.Step();
                // A step is 0.02 s, so 50 steps make one second; if there is no car at that
                // moment, the line is skipped.
                if (++frame % 50 != 0) continue;
                var car = VehicleSpawner.instance?.newVehicle?.GetComponentInChildren<VehicleController>();
                if (car == null) continue;
                var p = car.transform.position;
                var ws = car.AllWheelColliders;
                Console.WriteLine($"t {host.Runtime.Time.time - t0:0} along {pilot.Along:0} {pilot.phase} v {car.speed:0} gear {car.currentGear + 1} gas {car.gasInput:0.0} brake {car.brakeInput:0.0} bp {car.brakePressure:0.0} steer {car.steerInput:0.00} " +
                    $"up {car.transform.up.Y:0.00} pos ({p.X:0},{p.Y:0},{p.Z:0}) rec {pilot.Recoveries} surf {string.Join("", ws.Select(w => w.isGrounded ? ((GroundSurface)w.surface.kind).ToString()[0] : '-'))}");
            }
            Console.WriteLine(LevelRun.Collect(mode, level, "").ToJson());
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
