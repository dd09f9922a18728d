using System.Diagnostics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The first level of a process would otherwise run the level code for the first time on the frame it goes live: the
/// compiler, the first use of each kind of object and the scenery's static bodies held that one frame for ~300 ms. So at
/// start-up, while the menu shows, a throwaway copy of each level scene is loaded and played for a few frames, headless,
/// on a thread of its own. It has a runtime, run values (<see cref="MConstants"/> is per thread) and a data folder of its
/// own (a new temporary one, deleted after) and a platform that logs nowhere, so nothing of it reaches the player's game,
/// save, analytics or log. What it leaves behind is compiled code and, parked with each environment's terrain, the
/// scenery's static bodies, which the player's first level there takes up.
/// </summary>
public sealed class LevelWarmup
{
    /// <summary>
    /// What is played, one per landscape: free drive, the first level and the second mountain level, whose passengers
    /// walk from the start (the walkers' sweeps are code no other first frames run).
    /// </summary>
    public static readonly (MConstants.GAME_MODES mode, int level, int environment)[] Plays =
    {
        (MConstants.GAME_MODES.FREE, 1, 1),
        (MConstants.GAME_MODES.LEVEL, 1, 2),
        (MConstants.GAME_MODES.MOUNTAIN_LEVELS, 2, 3),
    };

    /// <summary>Frames each level is played once it is live (1/60 s each): past its first physics steps and updates.</summary>
    public const int LiveFrames = 40;

    /// <summary>Between the two passes: longer than the runtime waits after new code before it counts calls to optimise.</summary>
    const int PauseMs = 250;

    volatile bool stopRequested;
    readonly Thread thread;
    readonly TaskCompletionSource<LevelWarmupReport> done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    LevelWarmup(Task ready)
    {
        // A thread of its own even when waited for: the run values and the current runtime it sets are that thread's.
        thread = new Thread(() =>
        {
            try { while (ready != null && !stopRequested && !ready.Wait(50)) { } }
            catch (AggregateException) { }   // a world that failed is reported by the load that needs it
            done.SetResult(Run(() => stopRequested));
        }) { IsBackground = true, Name = "level warm-up", Priority = ThreadPriority.BelowNormal };
    }

    /// <summary>Starts the warm-up on a thread of its own once <paramref name="ready"/> (the worlds) is done.</summary>
    public static LevelWarmup Start(Task ready)
    {
        var w = new LevelWarmup(ready);
        w.thread.Start();
        return w;
    }

    /// <summary>The whole warm-up, waited for (the benchmark and tests); it still runs on a thread of its own.</summary>
    public static LevelWarmupReport RunAndWait() => Start(null).Done.Result;

    /// <summary>Done when the warm-up has finished or stopped; never faults.</summary>
    public Task<LevelWarmupReport> Done => done.Task;

    /// <summary>
    /// Asks it to stop after the frame it is on (the player is starting a level, which wants the terrain the warm-up may
    /// be standing on). Returns at once.
    /// </summary>
    public void Stop() => stopRequested = true;

    static LevelWarmupReport Run(Func<bool> stop)
    {
        var report = new LevelWarmupReport();
        var clock = Stopwatch.StartNew();
        try
        {
            SweepLeftovers();
            // Twice: the first pass compiles the code quickly but plainly; code run often then (every frame, every prop's
            // body taken up) is compiled again, optimised, once the runtime sees it run often outside a burst of new code:
            // hence a pause, and the second pass, in which the scenery takes up the bodies the first one parked. The first
            // pass plays a run's first level, which counts down; the second a later one, handed over at once and driven
            // off, as after a retry (and as the first level is once its countdown ends).
            for (int pass = 0; pass < 2 && !report.Stopped; pass++)
            {
                if (pass > 0) Thread.Sleep(PauseMs);
                foreach (var (mode, level, environment) in Plays)
                {
                    if (stop()) { report.Stopped = true; break; }
                    Play(report, mode, level, environment, stop, released: pass > 0);
                }
            }
        }
        catch (Exception e) { report.Error = e.GetType().Name + ": " + e.Message; }
        finally
        {
            GameRuntime.Current = null;
            report.Milliseconds = clock.Elapsed.TotalMilliseconds;
        }
        return report;
    }

    static void Play(LevelWarmupReport report, MConstants.GAME_MODES mode, int level, int environment, Func<bool> stop, bool released)
    {
        string scene = MConstants.EnvScene(environment);
        // The player's own level may have taken this landscape's terrain meanwhile: then leave it to them.
        var world = EnvironmentBuilder.WorldOf(scene);
        if (!TerrainShapeCache.IsReady(world.Ground)) { report.Skipped++; return; }

        var folder = Path.Combine(Path.GetTempPath(), $"{FolderPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        report.Folders.Add(folder);
        var platform = new WarmupPlatform(folder);
        try
        {
            using var host = new HeadlessHost(1f / 60f, platform);
            var rt = host.Runtime;
            MConstants.ResetForNewRun();
            ReadyToGO.count = released ? ReadyToGO.Steps : 0;
            VehicleSettings.Reset();
            MConstants.CurrentGameMode = mode;
            MConstants.CurrentLevelNumber = level;
            MConstants.ChosenEnvironment = mode == MConstants.GAME_MODES.FREE ? 0 : environment;
            GameScenes.RegisterAll(rt);
            PersistentManagers.Create();
            host.Step();   // the managers mark themselves to survive the load, as behind the splash
            var store = PlayerDataController.Instance;
            if (store != null) store.playerData.CurrentEnvironment = environment;
            rt.Scenes.RequestLoadAsync(scene);
            for (int i = 0; i < 600 && rt.Scenes.Active?.name != scene; i++)
            {
                if (stop()) { report.Stopped = true; return; }
                host.Step();
            }
            if (released)
            {
                rt.Input.SetKey(ControlSettings.FixedKey(DriveAction.Gas), true);
                rt.Input.SetKey(ControlSettings.FixedKey(DriveAction.SteerRight), true);
            }
            for (int i = 0; i < LiveFrames && !stop(); i++) host.Step();
            report.Played.Add(scene);
            if (EngineObject.FindObjectOfType<ReadyToGO>() is { Released: true }) report.HandedOver++;
            report.Problems += platform.Problems + rt.ExceptionCount;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The warm-up's data folders in the temporary folder are named after it and the process that made them.</summary>
    public const string FolderPrefix = "haulmere-warmup-";

    /// <summary>
    /// Removes the data folders of warm-ups whose process has gone (a game that was killed, or quit before its warm-up
    /// ended): they hold nothing anyone needs.
    /// </summary>
    static void SweepLeftovers()
    {
        string[] found;
        try { found = Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var dir in found)
        {
            var rest = Path.GetFileName(dir)[FolderPrefix.Length..];
            int dash = rest.IndexOf('-');
            if (dash <= 0 || !int.TryParse(rest[..dash], out int pid) || pid == Environment.ProcessId || Alive(pid)) continue;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static bool Alive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Logs nowhere (counting the warnings and errors, for the report); its data folder is the warm-up's own.</summary>
    sealed class WarmupPlatform : NullPlatform
    {
        public int Problems;
        public WarmupPlatform(string folder) => PersistentDataPath = folder;
        public override void LogWarning(string line) => Problems++;
        public override void LogError(string line) => Problems++;
        public override NetworkReachability Reachability => NetworkReachability.NotReachable;
    }
}

/// <summary>What the warm-up did.</summary>
public sealed class LevelWarmupReport
{
    /// <summary>The level scenes played to the end of their frames (each twice).</summary>
    public List<string> Played { get; } = new();
    /// <summary>Plays in which the level handed the controls over (the drive began).</summary>
    public int HandedOver { get; set; }
    /// <summary>Landscapes left out because the player's level had their terrain.</summary>
    public int Skipped { get; set; }
    public bool Stopped { get; set; }
    /// <summary>Warnings, errors and exceptions of the throwaway games.</summary>
    public int Problems { get; set; }
    /// <summary>Set when the warm-up itself failed (it stops then; the game goes on).</summary>
    public string Error { get; set; }
    public double Milliseconds { get; set; }
    /// <summary>The temporary data folders it used (removed again).</summary>
    public List<string> Folders { get; } = new();

    public override string ToString() =>
        $"{Played.Count} level plays in {Milliseconds:0} ms" + (Skipped > 0 ? $", {Skipped} left out" : "") + (Stopped ? ", stopped early" : "")
        + (Problems > 0 ? $", {Problems} problems" : "") + (Error != null ? ", failed: " + Error : "");
}
