using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere;

/// <summary>
/// <c>play --mode LEVEL|MOUNTAIN_LEVELS --level N [--env 1|2|3] [--autopilot] [--headless] [--data-dir DIR] [--frame-time S] [--max-seconds S]</c>:
/// plays one level as the menu starts it. Headless it runs the level to its game-over screen and prints one JSON line
/// with the result; in a window the player drives (or watches the autopilot).
/// </summary>
public static class PlayCommand
{
    /// <summary>A <c>play</c> command line, as <see cref="GameCommandLine"/> checked it.</summary>
    public sealed class Args
    {
        public MConstants.GAME_MODES Mode = MConstants.GAME_MODES.LEVEL;
        public int Level = 1;
        /// <summary>The landscape, as an environment card picks it: 1 arctic, 2 green land, 3 winter mountain; 0 by the level.</summary>
        public int Environment;
        public bool Autopilot, Headless, Verbose;
        public string DataDir;
        public float FrameTime = 0.05f;
        public float MaxSeconds = 900f;
        public int Width = 1280, Height = 720;
        public string ScriptPath;
    }

    public static int Run(Args a) => a.Headless ? RunHeadless(a) : RunWindowed(a);

    static int RunHeadless(Args a)
    {
        using var session = GameSession.Open(a.DataDir, a.Verbose, out int refused);
        if (session == null) return refused;
        var platform = session.Platform;
        platform.LaunchUrls = false;
        return session.Guard(() =>
        {
            using var host = new HeadlessHost(a.FrameTime, platform);
            // Without the autopilot nobody drives: the level runs until its clock (or the time allowed) ends it.
            var result = LevelRun.Play(host, a.Mode, a.Level, autopilot: a.Autopilot, maxSceneSeconds: a.MaxSeconds, environment: a.Environment);
            Console.WriteLine(result.ToJson());
            return result.ExitCode;
        });
    }

    static int RunWindowed(Args a)
    {
        var options = new Options { DataDir = a.DataDir, Width = a.Width, Height = a.Height, Verbose = a.Verbose };
        PlayScript script = null;
        if (a.ScriptPath != null && !GameCommandLine.TryLoadScript(a.ScriptPath, Console.Error, out script)) return 1;
        string scene = null;
        double startedAt = 0;
        double? endedAt = null;
        return DesktopGame.Run(options, script, rt =>
        {
            scene = LevelRun.Start(rt, a.Mode, a.Level, a.Autopilot, environment: a.Environment);
            startedAt = rt.Time.time;
            if (a.Autopilot)
                rt.SceneSwapped += () => { if (LevelsManager.instance != null && EngineObject.FindObjectOfType<Autopilot>() == null) LevelRun.AddAutopilot(); };
        }, rt =>
        {
            // As headless, the run ends with the level: the results stay on screen for a moment, then the JSON line.
            bool outOfTime = rt.Time.time - startedAt > a.MaxSeconds;
            if (endedAt == null && (LevelRun.HasEnded() || outOfTime)) endedAt = rt.Time.realtimeSinceStartupD;
            if (endedAt == null || (!outOfTime && rt.Time.realtimeSinceStartupD - endedAt < ResultsShownSeconds)) return null;
            var result = LevelRun.Collect(a.Mode, a.Level, scene);
            Console.WriteLine(result.ToJson());
            return result.ExitCode;
        });
    }

    /// <summary>How long a windowed play shows the level's results before it prints its line and exits.</summary>
    const double ResultsShownSeconds = 3;
}
