namespace Haulmere.Engine;

/// <summary>The application as the game's components see it.</summary>
public static class Application
{
    static IPlatform P => GameRuntime.Current.Platform;

    public static string persistentDataPath => P.PersistentDataPath;
    /// <summary>Why the data folder cannot hold files this run, or null.</summary>
    public static string dataFolderProblem => P.DataFolderProblem;
    public static string version { get; set; } = "1.0.0";
    public static string productName => "Haulmere";
    public static string identifier { get; set; } = "com.haulmere.trucks";
    public static bool isPlaying => true;
    public static NetworkReachability internetReachability => P.Reachability;
    public static int targetFrameRate { get; set; } = 60;
    public static void OpenURL(string url) => P.OpenURL(url);
    public static void Quit() => P.Quit();
}

public static class Debug
{
    public static void Log(object message) => GameRuntime.Current.Platform.Log(message?.ToString() ?? "Null");
    public static void LogWarning(object message) => GameRuntime.Current.Platform.LogWarning(message?.ToString() ?? "Null");
    public static void LogError(object message) => GameRuntime.Current.Platform.LogError(message?.ToString() ?? "Null");
    public static void LogException(Exception e) => GameRuntime.Current.Platform.LogError(e.ToString());
}

public sealed class ScreenState
{
    public int width = 1280, height = 720;
    public float dpi = 96f;
    public bool fullScreen;
}

/// <summary>Window size in pixels, set by the back end every frame.</summary>
public static class Screen
{
    static ScreenState S => GameRuntime.Current.Screen;
    public static int width => S.width;
    public static int height => S.height;
    public static float dpi => GameRuntime.Current.Platform.Dpi;
    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }
    public static int sleepTimeout { get; set; }
}

/// <summary>A screenshot request, saved by the platform.</summary>
public static class ScreenCapture
{
    public static void CaptureScreenshot(string path, int superSize = 1) => GameRuntime.Current.Platform.CaptureScreenshot(path, Math.Max(1, superSize));
}

/// <summary>A ping of one address (Unity style: poll isDone, then read time in ms).</summary>
public sealed class Ping
{
    readonly IPingRequest req;
    public Ping(string address) => req = GameRuntime.Current.Platform.StartPing(address);
    public bool isDone => req.isDone;
    public int time => req.time;
    public string ip => req.ip;
}
