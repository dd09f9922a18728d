using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Desktop;

public sealed class WindowOptions
{
    public int Width = 1280;
    public int Height = 720;
    public string Title = "Haulmere";
    public bool Resizable = true;
    public bool Msaa = true;
    public bool VSync = true;
    /// <summary>0 = uncapped (benchmarks).</summary>
    public int TargetFps = 60;
    /// <summary>No visible window (tests): draw into render textures and read them back.</summary>
    public bool Hidden;
    /// <summary>Raylib's own log level; warnings and errors by default.</summary>
    public TraceLogLevel LogLevel = TraceLogLevel.Warning;
    /// <summary>Where raylib's own F12 picture lands before it is removed (see <see cref="DesktopWindow.EndFrame"/>); null: the current folder.</summary>
    public string RaylibShotFolder;
}

/// <summary>Raised instead of opening a window when there is no display to open it on.</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>
/// The one raylib window. Open checks for a display first (raylib's InitWindow crashes the process without one).
/// Call <see cref="BeginFrame"/> once per frame before reading input: it handles F11 and refreshes the size.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    static DesktopWindow current;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool IsHidden { get; }
    public bool IsBorderlessFullscreen { get; private set; }
    public static DesktopWindow Current => current;

    DesktopWindow(bool hidden) { IsHidden = hidden; RefreshSize(); }

    /// <summary>Null when a window can be opened here; otherwise why not, in words for the player.</summary>
    public static string DisplayProblem() => DisplayProblem(
        Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"),
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    internal static string DisplayProblem(string display, string waylandDisplay, bool needsDisplayVariable) =>
        !needsDisplayVariable || !string.IsNullOrEmpty(display) || !string.IsNullOrEmpty(waylandDisplay) ? null
            : "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Start the game from a desktop session, or under xvfb-run for tests.";

    /// <summary>Opens the window, or throws <see cref="NoDisplayException"/> when there is no display to open it on.</summary>
    public static DesktopWindow Open(WindowOptions options = null) => Open(options, DisplayProblem());

    internal static DesktopWindow Open(WindowOptions options, string displayProblem)
    {
        options ??= new WindowOptions();
        if (displayProblem != null) throw new NoDisplayException(displayProblem);
        if (current != null) throw new InvalidOperationException("A window is already open; raylib has only one.");
        SetTraceLogLevel(options.LogLevel);
        NativeHeap.KeepFreedTop();
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        // raylib keeps the folder that is current as the window opens for its own pictures (see EndFrame); the game's
        // current folder is left as it was.
        string shotFolder = Directory.Exists(options.RaylibShotFolder) ? Path.GetFullPath(options.RaylibShotFolder) : Directory.GetCurrentDirectory();
        string folder = Directory.GetCurrentDirectory();
        try
        {
            if (shotFolder != folder) Directory.SetCurrentDirectory(shotFolder);
            InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title ?? "Haulmere");
        }
        finally { if (shotFolder != folder) Directory.SetCurrentDirectory(folder); }
        if (!IsWindowReady()) throw new NoDisplayException("The window could not be opened (see the raylib log above).");
        SetExitKey(KeyboardKey.Null);   // Escape belongs to the game (back / pause), not to raylib
        SetTargetFPS(Math.Max(0, options.TargetFps));
        current = new DesktopWindow(options.Hidden) { rayShotFolder = shotFolder };
        return current;
    }

    string rayShotFolder;
    int rayShots;

    /// <summary>
    /// Ends the frame (raylib's EndDrawing). raylib itself takes a picture on F12, "screenshotNNN.png" numbered from 0
    /// in each run, into the folder that was current when the window opened: it would pile up (and overwrite the last
    /// run's) wherever the game was started from, beside the game's own picture in the data folder. That file goes.
    /// </summary>
    public void EndFrame()
    {
        EndDrawing();
        // raylib looks at F12 after its input poll inside EndDrawing, so the key reads here as it read there.
        if (IsKeyPressed(KeyboardKey.F12)) RemoveRaylibShot();
    }

    /// <summary>Deletes the picture raylib has just written for an F12 press; the next press has the next number.</summary>
    internal void RemoveRaylibShot()
    {
        var stray = NextRaylibShot;
        rayShots++;
        try { File.Delete(stray); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The file raylib writes for its next F12 picture.</summary>
    internal string NextRaylibShot => Path.Combine(rayShotFolder, $"screenshot{rayShots:000}.png");

    /// <summary>True once the player closed the window (close button or window manager).</summary>
    public bool ShouldClose => WindowShouldClose();

    /// <summary>Start of a frame: F11 toggles borderless fullscreen, then the size is read afresh.</summary>
    public void BeginFrame()
    {
        if (IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        RefreshSize();
    }

    /// <summary>Borderless fullscreen: raylib's exclusive fullscreen leaves screen and render sizes disagreeing.</summary>
    public void ToggleFullscreen()
    {
        ToggleBorderlessWindowed();
        IsBorderlessFullscreen = IsWindowState(ConfigFlags.BorderlessWindowMode);
        RefreshSize();
    }

    /// <summary>Asks for a new window size (scripts, tests); the size reads back from the next <see cref="BeginFrame"/>.</summary>
    public void Resize(int width, int height)
    {
        if (IsBorderlessFullscreen) ToggleFullscreen();
        SetWindowSize(Math.Max(1, width), Math.Max(1, height));
    }

    void RefreshSize()
    {
        Width = Math.Max(1, GetScreenWidth());
        Height = Math.Max(1, GetScreenHeight());
    }

    /// <summary>Seconds the last frame took (raylib's measure; 0 before the first frame).</summary>
    public static float FrameTime => GetFrameTime();

    public void Dispose()
    {
        if (current != this) return;
        CloseWindow();
        current = null;
    }
}
