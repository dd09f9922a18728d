using System.Diagnostics;
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Bench;

/// <summary>
/// Level play headless with the autopilot: game seconds simulated per wall second over whole level runs (the play
/// command's 0.05 s frames), and the CPU time and managed allocation of one 60 fps frame of a level scene in game logic
/// and physics.
/// </summary>
public static class LevelBench
{
    static readonly (MConstants.GAME_MODES mode, int level)[] Runs =
    {
        (MConstants.GAME_MODES.LEVEL, 2), (MConstants.GAME_MODES.LEVEL, 3), (MConstants.GAME_MODES.LEVEL, 4),
        (MConstants.GAME_MODES.MOUNTAIN_LEVELS, 1), (MConstants.GAME_MODES.LEVEL, 7),
    };

    public static void Run()
    {
        // Warm-up: generate the worlds and JIT the level code once.
        foreach (var (mode, level) in Runs.Take(2)) Play(mode, level, 0.05f, out _);
        Play(MConstants.GAME_MODES.MOUNTAIN_LEVELS, 1, 0.05f, out _);

        var speedups = new List<double>();
        foreach (var (mode, level) in Runs)
        {
            var r = Play(mode, level, 0.05f, out _);
            speedups.Add(r.SceneSeconds / r.WallSeconds);
        }
        speedups.Sort();
        Measure.Print("level.sim_speedup_x", speedups[speedups.Count / 2], "x");

        // One rendered frame: a 60 fps step of a level scene while the autopilot drives.
        var frames = new List<double>();
        var allocatedPerFrame = new List<double>();
        foreach (var (mode, level) in Runs.Take(3))
        {
            Play(mode, level, 1f / 60f, out var perFrame, maxFrames: 1500, allocated: allocatedPerFrame);
            frames.AddRange(perFrame);
        }
        frames.Sort();
        Measure.Print("level.frame_logic_ms", frames[frames.Count / 2], "ms");
        Measure.Print("level.frame_alloc_bytes", allocatedPerFrame.Count == 0 ? 0 : allocatedPerFrame.Average(), "B");
        // Events (a checkpoint, the zone, the end screen) allocate; a frame of plain driving should not.
        Measure.Print("level.frames_allocating_pct", allocatedPerFrame.Count == 0 ? 0 : 100.0 * allocatedPerFrame.Count(b => b > 0) / allocatedPerFrame.Count, "%");
    }

    static LevelRunResult Play(MConstants.GAME_MODES mode, int level, float frame, out List<double> frameMs, int maxFrames = int.MaxValue,
        List<double> allocated = null)
    {
        MConstants.ResetForNewRun();
        ReadyToGO.count = 5; // the countdown waits in real time: leave it out of the figures
        var dir = Directory.CreateTempSubdirectory("haulmere-bench-").FullName;
        frameMs = new List<double>();
        try
        {
            using var host = new HeadlessHost(frame, new NullPlatform { PersistentDataPath = dir });
            var wall = Stopwatch.StartNew();
            var scene = LevelRun.Start(host.Runtime, mode, level, autopilot: true);
            host.Step(); // the first frame builds the physics of the scene; it is part of loading, not of play
            wall.Restart();
            double t0 = host.Runtime.Time.time;
            var sw = new Stopwatch();
            for (int i = 0; i < maxFrames && !LevelRun.HasEnded() && host.Runtime.Time.time - t0 < 900; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Step();
                double ms = sw.Elapsed.TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;   // before the lists below grow
                frameMs.Add(ms);
                // From a second in: the level's start (its first physics step, the HUD's first frames) is loading, not play.
                if (i >= 60) allocated?.Add(bytes);
            }
            var r = LevelRun.Collect(mode, level, scene);
            r.SceneSeconds = (float)(host.Runtime.Time.time - t0);
            r.WallSeconds = wall.Elapsed.TotalSeconds;
            return r;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
