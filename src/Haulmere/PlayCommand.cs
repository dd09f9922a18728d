using System.Globalization;
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere;

/// <summary>
/// <c>play --mode LEVEL|MOUNTAIN_LEVELS --level N [--autopilot] [--headless] [--data-dir DIR] [--frame-time S] [--max-seconds S]</c>:
/// plays one level as the menu starts it. Headless it runs the level to its game-over screen and prints one JSON line
/// with the result; in a window the player drives (or watches the autopilot).
/// </summary>
public static class PlayCommand
{
    public const string Usage = "usage: Haulmere play --mode LEVEL|MOUNTAIN_LEVELS --level N [--autopilot] [--headless] [--data-dir DIR] [--frame-time SECONDS] [--max-seconds SECONDS] [--size WxH] [--script FILE]";

    public sealed class Args
    {
        public MConstants.GAME_MODES Mode = MConstants.GAME_MODES.LEVEL;
        public int Level = 1;
        public bool Autopilot, Headless;
        public string DataDir;
        public float FrameTime = 0.05f;
        public float MaxSeconds = 900f;
        public int Width = 1280, Height = 720;
        public string ScriptPath;
    }

    public static Args Parse(string[] args)
    {
        var a = new Args();
        bool haveLevel = false;
        for (int i = 1; i < args.Length; i++)
        {
            string k = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{k} needs a value");
            switch (k)
            {
                case "--mode":
                    var m = Next();
                    if (!Enum.TryParse(m, ignoreCase: false, out a.Mode) || !Enum.IsDefined(a.Mode) || int.TryParse(m, out _))
                        throw new ArgumentException($"--mode takes LEVEL, MOUNTAIN_LEVELS or FREE, got '{m}'");
                    break;
                case "--level":
                    var l = Next();
                    if (!int.TryParse(l, NumberStyles.Integer, CultureInfo.InvariantCulture, out a.Level) || a.Level < 1 || a.Level > LevelFile.LevelCount)
                        throw new ArgumentException($"--level takes a level number from 1 to {LevelFile.LevelCount}, got '{l}'");
                    haveLevel = true;
                    break;
                case "--autopilot": a.Autopilot = true; break;
                case "--script": a.ScriptPath = Next(); break;
                case "--headless": a.Headless = true; break;
                case "--data-dir": a.DataDir = Path.GetFullPath(Next()); break;
                case "--frame-time": a.FrameTime = Positive(k, Next(), 0.001f, 0.2f); break;
                case "--max-seconds": a.MaxSeconds = Positive(k, Next(), 1f, 36000f); break;
                case "--size":
                {
                    var p = Next().Split('x');
                    if (p.Length != 2 || !int.TryParse(p[0], out a.Width) || !int.TryParse(p[1], out a.Height) || a.Width < 320 || a.Height < 200)
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, at least 320x200");
                    break;
                }
                case "-h": case "--help": throw new ArgumentException("help");
                default: throw new ArgumentException($"unknown argument '{k}'");
            }
        }
        if (!haveLevel && a.Mode != MConstants.GAME_MODES.FREE) throw new ArgumentException("--level is needed");
        a.DataDir ??= Environment.GetEnvironmentVariable("HAULMERE_DATA_DIR") is { Length: > 0 } env ? Path.GetFullPath(env) : DesktopPlatform.DefaultDataDir();
        return a;
    }

    static float Positive(string key, string text, float min, float max)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < min || v > max)
            throw new ArgumentException($"{key} takes a number from {min} to {max}, got '{text}'");
        return v;
    }

    public static int Run(string[] args)
    {
        Args a;
        try { a = Parse(args); }
        catch (ArgumentException e)
        {
            if (e.Message != "help") Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return e.Message == "help" ? 0 : 2;
        }
        return a.Headless ? RunHeadless(a) : RunWindowed(a);
    }

    static int RunHeadless(Args a)
    {
        var platform = new DesktopPlatform(a.DataDir) { LaunchUrls = false, EchoToConsole = false };
        try
        {
            using var host = new HeadlessHost(a.FrameTime, platform);
            LevelRunResult result;
            if (a.Autopilot) result = LevelRun.Play(host, a.Mode, a.Level, autopilot: true, maxSceneSeconds: a.MaxSeconds);
            else
            {
                // Without a driver nobody moves: the level runs until its clock (or the time allowed) ends it.
                result = LevelRun.Play(host, a.Mode, a.Level, autopilot: false, maxSceneSeconds: a.MaxSeconds);
            }
            Console.WriteLine(result.ToJson());
            return result.Ended ? 0 : 1;
        }
        catch (Exception e) when (e is LevelDataException or EnvironmentDataException or TruckTemplateException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    static int RunWindowed(Args a)
    {
        var options = new Options { DataDir = a.DataDir, Width = a.Width, Height = a.Height };
        PlayScript script = null;
        if (a.ScriptPath != null)
        {
            try { script = PlayScript.Load(a.ScriptPath); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"script '{a.ScriptPath}': {e.Message}");
                return 1;
            }
        }
        return DesktopGame.Run(options, script, rt =>
        {
            LevelRun.Start(rt, a.Mode, a.Level, a.Autopilot);
            if (a.Autopilot)
                rt.SceneSwapped += () => { if (LevelsManager.instance != null && EngineObject.FindObjectOfType<Autopilot>() == null) LevelRun.AddAutopilot(); };
        });
    }
}
