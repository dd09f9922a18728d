using System.Globalization;
using System.Text;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The outcome of one level run, as the play command prints it.</summary>
public sealed class LevelRunResult
{
    public MConstants.GAME_MODES Mode;
    public int Level;
    public string Scene;
    /// <summary>The level reached its game-over screen (won or lost) within the run's time.</summary>
    public bool Ended;
    public bool Won;
    /// <summary>The fail text of the game-over screen; null for a win.</summary>
    public string Reason;
    /// <summary>Driving time on the mission clock.</summary>
    public float GameSeconds;
    public float? TimeLimit;
    public int Checkpoints;
    /// <summary>Gold the game-over screen paid.</summary>
    public int Gold;
    /// <summary>Scene game time from the level's start to its end screen, and wall time of the run.</summary>
    public float SceneSeconds;
    public double WallSeconds;
    public int Recoveries;
    /// <summary>Times the truck was put back on the road (the player's reset) in the level.</summary>
    public int Resets;
    /// <summary>The progress reached the saved game: the last save of the run (the results screen's) did not fail.</summary>
    public bool Saved = true;

    /// <summary>What the play command exits with: 0 ended and saved, 1 not ended in the time allowed, 3 ended but not saved.</summary>
    public int ExitCode => !Ended ? 1 : Saved ? 0 : 3;
    /// <summary>Landscape the level was driven in (1 arctic, 2 green land, 3 winter mountain).</summary>
    public int Environment;
    /// <summary>Stars of the run (0 for a loss), the level's best time in this landscape after it, and the player's rank and experience.</summary>
    public int Stars;
    public float? BestSeconds;
    public int Rank, Xpoints;

    /// <summary>Share of the time limit left at the end, for timed levels.</summary>
    public float? SpareFraction => TimeLimit is float t && t > 0 ? Math.Max(0f, (t - GameSeconds) / t) : null;

    public string ToJson()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"mode\":\"").Append(Mode).Append('"');
        sb.Append(",\"level\":").Append(Level.ToString(inv));
        sb.Append(",\"won\":").Append(Won ? "true" : "false");
        sb.Append(",\"reason\":").Append(Reason == null ? "null" : "\"" + Escape(Reason) + "\"");
        sb.Append(",\"gameSeconds\":").Append(Math.Round(GameSeconds, 1).ToString("0.0", inv));
        sb.Append(",\"timeLimit\":").Append(TimeLimit is float tl ? tl.ToString("0.0", inv) : "null");
        sb.Append(",\"checkpoints\":").Append(Checkpoints.ToString(inv));
        sb.Append(",\"gold\":").Append(Gold.ToString(inv));
        sb.Append(",\"saved\":").Append(Saved ? "true" : "false");
        sb.Append(",\"environment\":").Append(Environment.ToString(inv));
        sb.Append(",\"stars\":").Append(Stars.ToString(inv));
        sb.Append(",\"bestSeconds\":").Append(BestSeconds is float b ? Math.Round(b, 1).ToString("0.0", inv) : "null");
        sb.Append(",\"rank\":").Append(Rank.ToString(inv));
        sb.Append(",\"xpoints\":").Append(Xpoints.ToString(inv));
        sb.Append(",\"resets\":").Append(Resets.ToString(inv));
        sb.Append('}');
        return sb.ToString();
    }

    static string Escape(string s)
    {
        var sb = new StringBuilder();
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}

/// <summary>
/// Plays one level the way the menu starts it: the run values set, the saved game's environment chosen and saved, the
/// "level_start" event sent, the level scene loaded (with the autopilot if asked), then frames until the game-over screen.
/// </summary>
public static class LevelRun
{
    /// <summary>The scene a level of a mode plays in (the level-environment rule).</summary>
    public static int EnvironmentOf(MConstants.GAME_MODES mode, int level) => LevelEnvironments.For(mode, level);

    /// <summary>Sets up a host's game for a level run and loads the level scene. Returns the scene name.
    /// <paramref name="environment"/> 1 to 3 plays the level in that landscape, as an environment card picks it; 0 by the rule.</summary>
    public static string Start(GameRuntime rt, MConstants.GAME_MODES mode, int level, bool autopilot, bool videoReady = false, int environment = 0)
    {
        if (level < 1 || level > LevelFile.LevelCount) throw new ArgumentOutOfRangeException(nameof(level), level, $"levels are 1 to {LevelFile.LevelCount}");
        if (environment is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(environment), environment, "environments are 1 to 3 (0: by the level)");
        var prev = GameRuntime.Current;
        GameRuntime.Current = rt;
        try
        {
            if (!rt.Scenes.IsRegistered(LevelScene.Names[0])) GameScenes.RegisterAll(rt);
            MConstants.CurrentGameMode = mode;
            MConstants.CurrentLevelNumber = level;
            MConstants.ChosenEnvironment = mode == MConstants.GAME_MODES.FREE ? 0 : environment;
            PersistentManagers.Create();
            if (AdsManager.instance == null) AdsManager.Create(videoReady: videoReady);
            // The managers mark themselves to survive scene loads when they first run: give them that frame, as the
            // splash does before the menu, or the level scene would replace them with the start-up scene.
            rt.Tick(0f);
            int env = LevelEnvironments.Of(mode, level);
            var store = PlayerDataController.Instance;
            if (store != null)
            {
                store.playerData.CurrentEnvironment = env;
                store.Save();
            }
            if (AnalyticsEventsScript.instance != null)
                AnalyticsEventsScript.instance.AddAnalyticsEvent(mode == MConstants.GAME_MODES.MOUNTAIN_LEVELS ? "level_start_m" : "level_start",
                    new Dictionary<string, object> { ["level_index"] = level.ToString(CultureInfo.InvariantCulture) });
            var scene = MConstants.EnvScene(env);
            rt.Scenes.LoadNow(scene);
            if (autopilot) AddAutopilot();
            return scene;
        }
        finally { GameRuntime.Current = prev ?? rt; }
    }

    /// <summary>Puts an autopilot into the loaded level scene.</summary>
    public static Autopilot AddAutopilot() => new GameObject("Autopilot").AddComponent<Autopilot>();

    /// <summary>Whether the level has reached its end screen (the game-over screen, or the revive offer).</summary>
    public static bool HasEnded()
    {
        var hud = HudMenuManager.instance;
        if (hud == null) return false;
        return (hud.gameOverMenu != null && hud.gameOverMenu.activeInHierarchy) || (hud.reviveMenu != null && hud.reviveMenu.activeInHierarchy);
    }

    /// <summary>Plays a level in a headless host until its game-over screen or <paramref name="maxSceneSeconds"/> of game time.</summary>
    public static LevelRunResult Play(HeadlessHost host, MConstants.GAME_MODES mode, int level, bool autopilot = true, float maxSceneSeconds = 900f, bool videoReady = false, int environment = 0)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var scene = Start(host.Runtime, mode, level, autopilot, videoReady, environment);
        double t0 = host.Runtime.Time.time;
        host.RunUntil(() => HasEnded() || host.Runtime.Time.time - t0 > maxSceneSeconds, float.MaxValue);
        // The game-over screen settles when it is shown; one more frame lets its delayed parts run.
        host.Step();
        var result = Collect(mode, level, scene);
        result.SceneSeconds = (float)(host.Runtime.Time.time - t0);
        result.WallSeconds = wall.Elapsed.TotalSeconds;
        return result;
    }

    /// <summary>Reads the result of the level in the current runtime.</summary>
    public static LevelRunResult Collect(MConstants.GAME_MODES mode, int level, string scene)
    {
        var r = new LevelRunResult { Mode = mode, Level = level, Scene = scene };
        var hud = HudMenuManager.instance;
        var gameOver = hud != null && hud.gameOverMenu != null ? hud.gameOverMenu.GetComponent<GameOverMenuManager>() : null;
        r.Ended = HasEnded();
        r.Won = r.Ended && MConstants.isPlayerWin;
        if (r.Ended && !r.Won)
            r.Reason = gameOver != null && gameOver.reasonToFail != null && gameOver.gameObject.activeInHierarchy ? gameOver.reasonToFail.text : FailReason();
        if (!r.Ended) r.Reason = "Not finished";
        if (Timer.Instance != null) r.GameSeconds = Timer.Instance.ElapsedTime;
        var lm = LevelsManager.instance;
        if (lm != null && mode != MConstants.GAME_MODES.FREE)
        {
            var lv = lm.CurrentLevel;
            r.TimeLimit = lv.isTimedMission ? lv.time : null;
            if (lv.isTimedMission) r.GameSeconds = Math.Min(r.GameSeconds, lv.time);
        }
        if (CheckPointController.instance != null) r.Checkpoints = CheckPointController.instance.PassedCount;
        if (PlayerDataController.Instance != null) r.Saved = PlayerDataController.Instance.LastSaveOk;
        if (gameOver != null && gameOver.gameObject.activeInHierarchy)
        {
            r.Gold = gameOver.lastGold;
            if (gameOver.lastOutcome is { } o)
            {
                r.Stars = o.Stars;
                r.BestSeconds = o.Best?.BestSeconds;
                if (o.Environment > 0) r.Environment = o.Environment;
            }
        }
        if (r.Environment == 0) r.Environment = Array.IndexOf(LevelScene.Names, scene) + 1;
        if (PlayerDataController.Instance != null)
        {
            r.Rank = PlayerDataController.Instance.playerData.Rank;
            r.Xpoints = PlayerDataController.Instance.playerData.xpoints;
        }
        var pilot = EngineObject.FindObjectOfType<Autopilot>();
        if (pilot != null) r.Recoveries = pilot.Recoveries;
        if (RoadReset.instance != null) r.Resets = RoadReset.instance.resetCount;
        return r;
    }

    static string FailReason()
    {
        if (MConstants.isPassengerMissed) return "You Missed The Pacakge!";
        if (MConstants.isTimeOver) return "Time Over!";
        return "You Crashed!";
    }
}
