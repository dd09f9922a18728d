using System.Diagnostics;
using System.Numerics;
using Haulmere.Desktop;
using Haulmere.Engine;
using Haulmere.Game;
using static Raylib_cs.Raylib;

namespace Haulmere.Bench;

/// <summary>
/// The environments' cost: level scene build time headless and with a window, the start of a level from the menu, frame
/// time of the chase view at 1280x720 against a bare raylib loop drawing the same meshes with the same shader (the two
/// measured in alternating blocks in one process, so a busy machine slows both alike), and memory after 50 loads of
/// every scene. The windowed figures need a display (run under xvfb-run); without one they are skipped with a note.
/// </summary>
public static class RenderBench
{
    const int Width = 1280, Height = 720;

    public static void Run()
    {
        foreach (var id in EnvironmentLoader.BuiltInNames) Cold(id);
        // What the game does beside its menu once the worlds are made: a throwaway level of each landscape, played headless.
        var warmup = LevelWarmup.RunAndWait();
        Measure.Print("scene.warmup_ms", warmup.Milliseconds, "ms");
        foreach (var id in EnvironmentLoader.BuiltInNames) Headless(id);
        if (DesktopWindow.DisplayProblem() != null)
        {
            Console.WriteLine("render: no display, windowed figures skipped (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        Windowed();
        LevelFrameBench.Run();
    }

    /// <summary>The level scene of an environment, or the bare environment preview when the level layer is not registered.</summary>
    static string SceneOf(GameRuntime rt, string id)
    {
        string level = EnvironmentBuilder.SceneIds.First(kv => kv.Value == id).Key;
        return rt.Scenes.IsRegistered(level) ? level : EnvironmentPreviewScene.Prefix + id;
    }

    /// <summary>
    /// The level scene's first build in a process, which also generates the world from its file; the terrain's physics
    /// shape is made after it (the game does both in the background from start-up, timed here on their own).
    /// </summary>
    static void Cold(string id)
    {
        using var host = new HeadlessHost(1f / 60f, new TestPlatform(Path.GetTempPath()));
        GameScenes.RegisterAll(host.Runtime);
        var sw = Stopwatch.StartNew();
        host.Runtime.Scenes.LoadNow(SceneOf(host.Runtime, id));
        Measure.Print($"scene.build_cold_{id}_ms", sw.Elapsed.TotalMilliseconds, "ms");
        sw.Restart();
        TerrainShapeCache.Prepare(EnvironmentBuilder.WorldOf(id).Ground);
        Measure.Print($"scene.terrain_shape_{id}_ms", sw.Elapsed.TotalMilliseconds, "ms");
    }

    /// <summary>
    /// The first two frames of a level, the first in a process after the start-up warm-up, reached as a player reaches it:
    /// the managers made behind the splash, the menu run for half a second, the level built in the background and let go
    /// live. Then the same on later loads (retry, next level), and the build time of later loads. The first physics step
    /// takes up the prepared terrain and the scenery's static bodies parked with it.
    /// </summary>
    static void Headless(string id)
    {
        var dir = Directory.CreateTempSubdirectory("haulmere-bench-").FullName;
        try
        {
            using var host = new HeadlessHost(1f / 60f, new TestPlatform(dir));
            var rt = host.Runtime;
            MConstants.ResetForNewRun();
            GameScenes.RegisterAll(rt);
            string scene = SceneOf(rt, id);
            PersistentManagers.Create();
            host.Step();
            var store = PlayerDataController.Instance;
            if (store != null) store.playerData.CurrentEnvironment = EnvironmentNumber(scene);
            rt.Scenes.LoadNow(MenuScene.Name);
            host.Step(30);
            rt.Scenes.RequestLoadAsync(scene);
            for (int i = 0; i < 600 && rt.Scenes.Active.name != scene; i++) host.Step();
            var sw = Stopwatch.StartNew();
            host.Step(2);   // the first frame of 1/60 s runs no fixed step yet
            Measure.Print($"scene.first_physics_step_{id}_ms", sw.Elapsed.TotalMilliseconds, "ms");
            // Of those two frames, the physics step alone (the rest is the scene's first Start and Update calls).
            Measure.Print($"scene.first_physics_step_physics_{id}_ms", PhysicsWorld.Of(rt).LastStepMs, "ms");
            var warm = new List<double>(); var warmPhysics = new List<double>();
            for (int i = 0; i < 3; i++)
            {
                rt.Scenes.LoadNow(scene);
                sw.Restart();
                host.Step(2);
                warm.Add(sw.Elapsed.TotalMilliseconds);
                warmPhysics.Add(PhysicsWorld.Of(rt).LastStepMs);
            }
            Measure.Print($"scene.first_physics_step_warm_{id}_ms", Percentile(warm, 0.5), "ms");
            Measure.Print($"scene.first_physics_step_warm_physics_{id}_ms", Percentile(warmPhysics, 0.5), "ms");
            double ms = Measure.MedianMs(() => rt.Scenes.LoadNow(scene), runs: 7, warmup: 1);
            Measure.Print($"scene.build_{id}_ms", ms, "ms");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The landscape's number (1 to 3) of a level scene, as the saved game keeps it.</summary>
    static int EnvironmentNumber(string scene)
    {
        for (int e = 1; e <= 3; e++) if (MConstants.EnvScene(e) == scene) return e;
        return 1;
    }

    static void Windowed()
    {
        using var window = DesktopWindow.Open(new WindowOptions { Width = Width, Height = Height, TargetFps = 0, VSync = false, Resizable = false });
        using var shader = new LitShader();
        // The yardstick draws every surface through the whole program, as the game first did.
        using var reference = new LitShader(reference: true);
        using var textures = new TextureCache();
        var platform = new TestPlatform(Path.GetTempPath());
        var rt = new GameRuntime { Platform = platform };
        GameRuntime.Current = rt;
        GameScenes.RegisterAll(rt);
        var scene = new SceneRenderer(shader);
        rt.SceneSwapped += scene.ReleaseSceneResources;
        try
        {
            // What the game has made in the background by the time the menu shows.
            EnvironmentBuilder.Prewarm().Wait();
            LevelWarmup.RunAndWait();
            foreach (var id in EnvironmentLoader.BuiltInNames) LevelStart(rt, scene, id);
            foreach (var id in EnvironmentLoader.BuiltInNames) Frames(rt, scene, reference, textures, id);
            Reloads(rt, scene);
        }
        finally
        {
            rt.Dispose();
            scene.Dispose();
            GameRuntime.Current = null;
        }
    }

    static void Frames(GameRuntime rt, SceneRenderer scene, LitShader bareShader, TextureCache textures, string id)
    {
        string level = SceneOf(rt, id), name = EnvironmentPreviewScene.Prefix + id;
        double build = Measure.MedianMs(() => rt.Scenes.LoadNow(level), runs: 5, warmup: 1);
        Measure.Print($"scene.build_{id}_windowed_ms", build, "ms");
        // From the load to the first picture: the build, the first physics step (the terrain collider is made then)
        // and the first draw, which uploads every mesh in view.
        var sw = Stopwatch.StartNew();
        rt.Scenes.LoadNow(level);
        for (int i = 0; i < 2; i++) Frame(rt, scene);
        Measure.Print($"scene.first_picture_{id}_ms", sw.Elapsed.TotalMilliseconds, "ms");

        // Frame times on the environment with one truck and the chase camera behind it, without the level's HUD.
        rt.Scenes.LoadNow(name);
        // Let the truck settle on its wheels and the chase camera swing in, uploading everything on the way.
        for (int i = 0; i < 90; i++) Frame(rt, scene);
        int triangles = scene.TrianglesLastFrame;

        var cam = EnvironmentPreviewScene.Last.Camera.actualCamera;
        var pos = cam.transform.position; var rot = cam.transform.rotation;
        float fov = cam.fieldOfView, near = cam.nearClipPlane, far = cam.farClipPlane;
        using var bare = new BareRenderer(bareShader, EnvironmentBuilder.WorldOf(id), textures);
        float t = 0;
        void BareFrame()
        {
            BeginDrawing();
            bare.Draw(pos, rot, fov, near, far, Width, Height, t += 1f / 60f);
            EndDrawing();
        }
        for (int i = 0; i < 10; i++) BareFrame();

        // Alternating blocks of each: whatever else the machine does slows both.
        const int blocks = 12, perBlock = 25;
        var oursMs = new List<double>(blocks * perBlock); var bareMs = new List<double>(blocks * perBlock);   // sized: no growth inside a measured frame
        var clock = new Stopwatch();
        long allocated = 0;
        for (int b = 0; b < blocks; b++)
        {
            for (int i = 0; i < perBlock; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart(); Frame(rt, scene); oursMs.Add(clock.Elapsed.TotalMilliseconds);
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            for (int i = 0; i < perBlock; i++) { clock.Restart(); BareFrame(); bareMs.Add(clock.Elapsed.TotalMilliseconds); }
        }
        double ours = Percentile(oursMs, 0.5), bareMedian = Percentile(bareMs, 0.5);
        Measure.Print($"render.frame_{id}_ms", ours, "ms");
        Measure.Print($"render.frame_p99_{id}_ms", Percentile(oursMs, 0.99), "ms");
        Measure.Print($"render.triangles_{id}", triangles, "triangles");
        Measure.Print($"render.frame_bare_{id}_ms", bareMedian, "ms");
        Measure.Print($"render.triangles_bare_{id}", bare.TrianglesLastFrame, "triangles");
        Measure.Print($"render.ratio_{id}", ours / bareMedian, "x");
        // Managed bytes a frame allocates: the engine's tick of the scene and the drawing.
        Measure.Print($"render.frame_alloc_bytes_{id}", allocated / (double)(blocks * perBlock), "B");
        Measure.Print($"render.drawn_{id}", scene.DrawnLastFrame, "draws");
    }

    static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// A level started from the menu as a player does it: the menu running, the background load requested, frames drawn
    /// until the level scene is live and its first frame is on screen. Reports that time (the environment's world and
    /// terrain shape made beforehand, as the game makes them from start-up) and the longest single frame on the way.
    /// </summary>
    static void LevelStart(GameRuntime rt, SceneRenderer scene, string id)
    {
        string level = SceneOf(rt, id);
        var total = new List<double>(); var longest = new List<double>();
        for (int run = 0; run < 3; run++)
        {
            rt.Scenes.LoadNow(MenuScene.Name);
            for (int i = 0; i < 30; i++) Frame(rt, scene);
            var prev = GameRuntime.Current;
            GameRuntime.Current = rt;
            var sw = Stopwatch.StartNew();
            rt.Scenes.RequestLoadAsync(level);
            GameRuntime.Current = prev;
            double worst = 0;
            var frame = new Stopwatch();
            // Until the level is live, then its first frame.
            for (int i = 0; i < 600 && rt.Scenes.Active.name != level; i++) { frame.Restart(); Frame(rt, scene); worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds); }
            frame.Restart(); Frame(rt, scene); worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
            total.Add(sw.Elapsed.TotalMilliseconds);
            longest.Add(worst);
        }
        Measure.Print($"scene.level_start_{id}_ms", Percentile(total, 0.5), "ms");
        Measure.Print($"scene.level_start_longest_frame_{id}_ms", Percentile(longest, 0.5), "ms");
    }

    /// <summary>One game frame as the desktop loop runs it: the engine's tick, then the 3D view.</summary>
    static void Frame(GameRuntime rt, SceneRenderer scene)
    {
        rt.Screen.width = Width; rt.Screen.height = Height;
        rt.Tick(1f / 60f);
        rt.Input.NewFrame();
        BeginDrawing();
        scene.Draw(rt, Width, Height);
        EndDrawing();
    }

    /// <summary>
    /// Every scene loaded, run for 1.4 s, drawn and unloaded 50 times. Growth is measured from the end of the first round (the shared
    /// world data, shader and fonts are in place by then) to the end of the last, for the process (native, which holds
    /// llvmpipe's "GPU" memory too) and the managed heap.
    /// </summary>
    static void Reloads(GameRuntime rt, SceneRenderer scene)
    {
        long nativeStart = 0, managedStart = 0;
        const int rounds = 50;
        for (int round = 0; round < rounds; round++)
        {
            foreach (var id in EnvironmentLoader.BuiltInNames)
            {
                rt.Scenes.LoadNow(EnvironmentPreviewScene.Prefix + id);
                // Past the scene's start-up delayed calls (the 1.2 s smoke puff), which hold on to it until they are due.
                for (int i = 0; i < 80; i++) { rt.Tick(1f / 60f); rt.Input.NewFrame(); }
                for (int i = 0; i < 2; i++) Frame(rt, scene);
            }
            if (round == 0) (nativeStart, managedStart) = Memory();
        }
        var (nativeEnd, managedEnd) = Memory();
        double native = 100.0 * (nativeEnd - nativeStart) / nativeStart, managed = 100.0 * (managedEnd - managedStart) / managedStart;
        Measure.Print("scene.reload50_native_mb", nativeEnd / 1048576.0, "MB");
        Measure.Print("scene.reload50_managed_mb", managedEnd / 1048576.0, "MB");
        Measure.Print("scene.reload50_native_growth_pct", native, "%");
        Measure.Print("scene.reload50_managed_growth_pct", managed, "%");
        Measure.Print("scene.reload50_growth_pct", Math.Max(native, managed), "%");
    }

    static (long native, long managed) Memory()
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return (p.WorkingSet64, GC.GetTotalMemory(true));
    }
}
