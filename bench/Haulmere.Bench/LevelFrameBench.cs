using System.Diagnostics;
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Bench;

/// <summary>
/// Levels played in the game's own window loop (input, the engine's tick, the 3D view, the HUD and the UI layers, sound)
/// with the autopilot driving, one of each mission kind: managed bytes allocated per frame and the frame times, after
/// the level has settled. Events (a checkpoint, a zone, a popup) are counted in; the level's start is not.
/// </summary>
public static class LevelFrameBench
{
    static readonly (MConstants.GAME_MODES mode, int level, int env, string what)[] Runs =
    {
        (MConstants.GAME_MODES.LEVEL, 2, 1, "checkpoints against the clock"),
        (MConstants.GAME_MODES.LEVEL, 4, 1, "loading zone"),
        (MConstants.GAME_MODES.LEVEL, 9, 1, "trailer delivery"),
        (MConstants.GAME_MODES.MOUNTAIN_LEVELS, 5, 3, "survival"),
        (MConstants.GAME_MODES.LEVEL, 13, 2, "laps"),
        (MConstants.GAME_MODES.FREE, 1, 0, "free drive (the truck idles among the coins)"),
    };

    const int Settle = 240, Measured = 480;

    public static void Run()
    {
        var bytes = new List<long>(); var ms = new List<double>();
        int collections = 0;
        double pausedMs = 0;
        foreach (var run in Runs)
        {
            var (b, t, gc, paused) = Play(run.mode, run.level, run.env);
            bytes.AddRange(b); ms.AddRange(t); collections += gc; pausedMs += paused;
        }
        if (bytes.Count == 0) return;
        ms.Sort();
        double median = ms[ms.Count / 2], p99 = ms[Math.Clamp((int)Math.Ceiling(0.99 * ms.Count) - 1, 0, ms.Count - 1)];
        Measure.Print("render.level_frame_alloc_bytes", bytes.Average(), "B");
        Measure.Print("render.level_frames_allocating_pct", 100.0 * bytes.Count(x => x > 0) / bytes.Count, "%");
        Measure.Print("render.level_frame_gen0_collections", collections, "collections");
        Measure.Print("render.level_frame_gc_pause_ms", pausedMs, "ms");
        Measure.Print("render.level_frame_ms", median, "ms");
        Measure.Print("render.level_frame_p99_ms", p99, "ms");
        Measure.Print("render.level_frame_p99_over_median", p99 / median, "x");
    }

    static (List<long> bytes, List<double> ms, int gen0, double pausedMs) Play(MConstants.GAME_MODES mode, int level, int env)
    {
        MConstants.ResetForNewRun();
        ReadyToGO.count = 5; // the countdown waits in real time: leave it out
        var dir = Directory.CreateTempSubdirectory("haulmere-bench-frames-").FullName;
        var bytes = new List<long>(Measured); var ms = new List<double>(Measured);
        int frame = 0, gen0 = 0;
        TimeSpan paused = TimeSpan.Zero;
        long lastBytes = 0;
        var clock = new Stopwatch();
        try
        {
            DesktopGame.Run(new Options { DataDir = dir }, null, rt =>
            {
                LevelRun.Start(rt, mode, level, autopilot: true, environment: env);
            }, rt =>
            {
                // Measured from the end of one frame to the end of the next: the whole loop, as a player sees it.
                long now = GC.GetAllocatedBytesForCurrentThread();
                frame++;
                if (frame == Settle) { gen0 = GC.CollectionCount(0); paused = GC.GetTotalPauseDuration(); }
                if (frame > Settle) { bytes.Add(now - lastBytes); ms.Add(clock.Elapsed.TotalMilliseconds); }
                bool done = frame >= Settle + Measured || LevelRun.HasEnded();
                if (done && frame > Settle) { gen0 = GC.CollectionCount(0) - gen0; paused = GC.GetTotalPauseDuration() - paused; }
                else if (done) { gen0 = 0; paused = TimeSpan.Zero; }
                clock.Restart();
                lastBytes = GC.GetAllocatedBytesForCurrentThread();
                return done ? 0 : null;
            });
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        return (bytes, ms, gen0, paused.TotalMilliseconds);
    }
}
