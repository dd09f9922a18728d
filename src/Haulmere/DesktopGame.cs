using System.Diagnostics;
using Haulmere.Desktop;
using Haulmere.Engine;
using Haulmere.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere;

/// <summary>The game in a window: device input in, one engine frame, then the 3D view, the UI and sound out.</summary>
public static class DesktopGame
{
    /// <param name="boot">Starts the game instead of the splash (or <c>--scene</c>).</param>
    /// <param name="afterFrame">Called after each frame; a number ends the run with that exit code.</param>
    public static int Run(Options options, PlayScript script, Action<GameRuntime> boot = null, Func<GameRuntime, int?> afterFrame = null)
    {
        var problem = DesktopWindow.DisplayProblem();
        if (problem != null)
        {
            Console.Error.WriteLine(problem + " (use --headless to run without a window)");
            return 1;
        }

        if (FontSet.MissingFile() is string missingFont)
        {
            Console.Error.WriteLine($"Font file missing: {missingFont}");
            return 1;
        }

        using var session = GameSession.Open(options.DataDir, options.Verbose, out int refused);
        if (session == null) return refused;
        return session.Guard(() => RunWindow(options, script, boot, afterFrame, session.Platform));
    }

    static int RunWindow(Options options, PlayScript script, Action<GameRuntime> boot, Func<GameRuntime, int?> afterFrame, DesktopPlatform platform)
    {
        var runtime = new GameRuntime { Platform = platform };
        GameRuntime.Current = runtime;
        var launched = Process.GetCurrentProcess().StartTime;
        double SinceLaunch() => (DateTime.Now - launched).TotalMilliseconds;

        // The first picture comes first: the window, the fonts and the first scene, drawn at once. What the splash does
        // not show is made behind it: the icons' pixels and (once the window is open) the worlds on the thread pool, the
        // world shader and the sound device over the first frames (see Behind).
        var iconPixels = Task.Run(() => IconAtlas.Render());
        FontSet fonts;
        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open(new WindowOptions { Width = options.Width, Height = options.Height, Hidden = options.HiddenWindow, RaylibShotFolder = platform.PersistentDataPath });
        }
        catch (NoDisplayException e) { Console.Error.WriteLine(e.Message); return 1; }
        var prewarm = EnvironmentBuilder.Prewarm();   // the environments' worlds and terrain shapes generate while the splash and menu show
        // Then a throwaway level of each landscape runs headless beside the menu, so the player's first level finds its
        // code compiled (a launch straight into a scene has no menu to hide it behind).
        var warmup = boot == null && options.Scene == null ? LevelWarmup.Start(prewarm) : null;
        bool warmupLogged = false;
        bool prefetched = false;
        try { fonts = FontSet.Load(); }
        catch (FileNotFoundException e)
        {
            Console.Error.WriteLine(e.Message);
            window.Dispose();
            return 1;
        }

        // GPU and audio resources must go before the window (and its GL context): disposed in reverse in the finally below.
        var icons = IconAtlas.CreateEmpty();
        var ui = new UiRenderer(fonts, icons);
        var behind = new Behind(runtime, icons, iconPixels);
        var input = new DesktopInputFrame();
        var captures = new List<(string path, int factor)>();
        platform.Capture = (path, factor) => captures.Add((path, factor));
        platform.Clipboard = SetClipboardText;
        platform.DpiSource = () => 96f * GetWindowScaleDPI().X;
        if (options.Fullscreen) window.ToggleFullscreen();
        runtime.Screen.fullScreen = window.IsBorderlessFullscreen; // before the first scene, which may ask for a change

        int exit = 0;
        bool pictured = false, menuShown = false;
        try
        {
            runtime.Scenes.CollectBeforeActivation = true;   // a level's build garbage goes behind the cover, not in its first frames
            if (boot != null) boot(runtime); else GameScenes.Boot(runtime, options.Scene);
            if (script != null)
            {
                script.Note = Console.Error.WriteLine;
                script.Capture = path => { captures.Add((path, 1)); return true; };
                script.Resize = window.Resize;
            }
            var clock = Stopwatch.StartNew();
            var frameClock = new Stopwatch();
            bool firstFrame = true;
            bool reportedFullscreen = window.IsBorderlessFullscreen;
            while (!window.ShouldClose && !platform.QuitRequested)
            {
                // The game asks for fullscreen or a window (the settings' switch) by writing Screen.fullScreen.
                bool wanted = runtime.Screen.fullScreen;
                if (wanted != reportedFullscreen && wanted != window.IsBorderlessFullscreen) window.ToggleFullscreen();
                window.BeginFrame();
                runtime.Screen.width = window.Width;
                runtime.Screen.height = window.Height;
                runtime.Screen.fullScreen = reportedFullscreen = window.IsBorderlessFullscreen;
                RaylibInput.Read(input);
                InputBridge.Apply(input, runtime.Input);
                if (script != null && !script.BeforeFrame(runtime) && script.Finished)
                {
                    if (script.Failure != null) { Console.Error.WriteLine($"script failed at {script.Report}"); exit = 1; }
                    if (captures.Count == 0) break;
                    script = null; // draw one more frame for a pending capture, then stop
                    platform.Quit();
                }
                // Read through the engine's input so scripted key presses work the same as real ones.
                if (runtime.Input.KeyDown(Haulmere.Engine.KeyCode.F12))
                    captures.Add((Path.Combine(platform.PersistentDataPath, DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss") + ".png"), 1));

                long tick0 = Stopwatch.GetTimestamp();
                runtime.Tick(firstFrame ? 1f / 60f : GetFrameTime());
                double tickMs = Stopwatch.GetElapsedTime(tick0).TotalMilliseconds;
                firstFrame = false;
                runtime.Input.NewFrame();
                behind.Audio?.Update(runtime);

                // A scene with a camera needs the world shader: then whatever is still behind is made now.
                if (behind.Scene == null && Registry<Camera>.Of(runtime).Items.Any(c => c.isActiveAndEnabled)) behind.Finish();
                BeginDrawing();
                DrawFrame(runtime, behind.Scene, ui, window.Width, window.Height, 1f);
                foreach (var (path, factor) in captures) Capture(path, factor, runtime, behind.Scene, ui, platform);
                captures.Clear();
                window.EndFrame();

                if (!pictured) { pictured = true; platform.Log($"Start-up: first picture {SinceLaunch():0} ms after launch"); }
                else
                {
                    behind.Next();
                    // Once the worlds are made, their meshes go to the GPU a little each frame while the menu shows.
                    if (!prefetched && prewarm.IsCompleted && behind.Scene != null)
                    {
                        prefetched = true;
                        foreach (var id in EnvironmentLoader.BuiltInNames)
                        {
                            try { behind.Scene.Prefetch(EnvironmentBuilder.MeshesOf(EnvironmentBuilder.WorldOf(id))); }
                            catch (Exception e) when (e is EnvironmentDataException or IOException) { }
                        }
                    }
                    // A frame three times as long as a 60 Hz one is a hitch a player sees: noted, to be found and removed.
                    double ms = frameClock.Elapsed.TotalMilliseconds;
                    if (ms > LongFrameMs) platform.Log($"Long frame: {ms:0} ms in {runtime.Scenes.Active.name} (game {tickMs:0} ms)");
                }
                frameClock.Restart();
                // A level on its way wants its terrain: the warm-up lets go after the frame it is on.
                if (warmup != null && menuShown && runtime.Scenes.IsLoading) warmup.Stop();
                if (warmup != null && !warmupLogged && warmup.Done.IsCompleted)
                {
                    warmupLogged = true;
                    platform.Log($"Start-up: level warm-up {warmup.Done.Result} ({SinceLaunch():0} ms after launch)");
                }
                if (!menuShown && runtime.Scenes.Active.name == MenuScene.Name)
                {
                    menuShown = true;
                    platform.Log($"Start-up: menu on screen {SinceLaunch():0} ms after launch");
                }

                if (options.QuitAfter > 0 && clock.Elapsed.TotalSeconds >= options.QuitAfter) break;
                if (afterFrame?.Invoke(runtime) is int done) { if (exit == 0) exit = done; break; }
            }
        }
        finally
        {
            // A warm-up still running lets go after its frame and removes its temporary folder before the process ends.
            warmup?.Stop();
            warmup?.Done.Wait(TimeSpan.FromSeconds(1));
            runtime.Dispose();
            ui.Dispose();
            behind.Dispose();
            icons.Dispose();
            fonts.Dispose();
            window.Dispose();
        }
        return exit;
    }

    /// <summary>Frames longer than this are written to the log (see the loop).</summary>
    public const double LongFrameMs = 50;

    static readonly List<UiDrawItem> uiItems = new(256);   // the window's thread only: reused from frame to frame

    static void DrawFrame(GameRuntime rt, SceneRenderer scene, UiRenderer ui, int w, int h, float zoom)
    {
        if (scene != null) scene.Draw(rt, (int)(w * zoom), (int)(h * zoom));
        else ClearBackground(Raylib_cs.Color.Black);
        var items = uiItems;
        UISystem.Of(rt).CollectDrawList(items);
        if (zoom == 1f) ui.Draw(items);
        else
        {
            BeginMode2D(new Camera2D { Zoom = zoom });
            ui.Draw(items, zoom);
            EndMode2D();
        }
    }

    /// <summary>
    /// The window's resources the first picture can do without, made one a frame after it: the world shader with the
    /// scene renderer, the icon textures (once their pixels are painted), the sound device.
    /// </summary>
    sealed class Behind
    {
        readonly GameRuntime runtime;
        readonly IconAtlas icons;
        readonly Task<Dictionary<string, byte[]>> iconPixels;
        readonly Queue<Func<bool>> steps = new();
        public LitShader Shader { get; private set; }
        public SceneRenderer Scene { get; private set; }
        public AudioBridge Audio { get; private set; }
        Sfx sfx;

        public Behind(GameRuntime runtime, IconAtlas icons, Task<Dictionary<string, byte[]>> iconPixels)
        {
            this.runtime = runtime; this.icons = icons; this.iconPixels = iconPixels;
            steps.Enqueue(MakeScene);
            steps.Enqueue(() => UploadIcons(wait: false));
            steps.Enqueue(OpenSound);
        }

        bool MakeScene()
        {
            Shader = new LitShader();
            Scene = new SceneRenderer(Shader);
            runtime.SceneSwapped += Scene.ReleaseSceneResources;
            return true;
        }

        bool UploadIcons(bool wait)
        {
            if (!wait && !iconPixels.IsCompleted) return false;
            icons.Upload(iconPixels.Result);
            return true;
        }

        bool OpenSound()
        {
            sfx = Sfx.Open();
            Audio = new AudioBridge(sfx);
            return true;
        }

        /// <summary>One step; one that is not ready yet (the icons still being painted) waits at the back.</summary>
        public void Next()
        {
            if (steps.Count == 0) return;
            var step = steps.Dequeue();
            if (!step()) steps.Enqueue(step);
        }

        /// <summary>Everything still behind, now (waiting for the icons' pixels if need be).</summary>
        public void Finish()
        {
            while (steps.Count > 0) steps.Dequeue()();
            UploadIcons(wait: true);
        }

        public void Dispose()
        {
            sfx?.Dispose();
            Scene?.Dispose();
            Shader?.Dispose();
        }
    }

    static void Capture(string path, int factor, GameRuntime rt, SceneRenderer scene, UiRenderer ui, DesktopPlatform platform)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (factor <= 1) Haulmere.Desktop.ScreenCapture.SaveWindow(path);
            else Haulmere.Desktop.ScreenCapture.SaveSuperSized(path, factor, z => DrawFrame(rt, scene, ui, GetScreenWidth(), GetScreenHeight(), z));
            platform.Log("Screenshot saved: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            platform.LogError($"could not save screenshot '{path}': {e.Message}");
        }
    }
}
