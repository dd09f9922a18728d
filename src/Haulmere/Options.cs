namespace Haulmere;

/// <summary>The command line of a run of the game, as <see cref="GameCommandLine"/> checked it.</summary>
public sealed class Options
{
    public string DataDir;
    public bool Headless;
    public string ScriptPath;
    public string Scene;
    public bool Fullscreen;
    public int Width = 1280, Height = 720;
    public float FrameTime = 1f / 60f;
    /// <summary>Stops a run after this many seconds (smoke tests); 0 = run until closed (headless: 2 s).</summary>
    public float QuitAfter;
    public bool HiddenWindow;
    /// <summary>Echo every log line on the terminal, not only warnings and errors.</summary>
    public bool Verbose;
}
