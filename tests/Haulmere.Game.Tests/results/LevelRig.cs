/*
 * Builds a playable level in code and lets tests drive it frame by frame. The constructor sets the
 * static game state, starts a headless host on a test platform, adds the optional services, then
 * assembles the level and runs one frame. Tests afterwards step the host and look at the scene
 * objects, the recorded scene loads, the analytics lines in the platform log or the save file.
 * Since the game state is static, a rig must be disposed before the next one is built.
 */
using System.Numerics;
using System.Text.Json;
using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Results;

/// <summary>
/// A small level scene for the level-end and mission rules: the saved-game store (optional), analytics, the ads facade
/// (optional), a levels manager with fifteen plain levels, the HUD with the screens of <see cref="LevelScreens"/>, the
/// pick-up ring and the floating gold label. The menu and the three level scenes are registered as recorders, so a test
/// sees which scene a button loads without the level being torn down.
/// </summary>
internal sealed class LevelRig : IDisposable
{
    public readonly DataDir Dir = new();
    public TestPlatform Platform { get; }
    public HeadlessHost Host { get; }
    public PlayerDataController Store { get; }
    /// <summary>
    /// Throws when the rig was built with store: false, as Store is then null.
    /// </summary>
    public PlayerDataSerializeable Data => Store.playerData;
    public AdsManager Ads { get; }
    public LevelsManager Manager { get; private set; }
    public Level[] Levels { get; private set; }
    public HudMenuManager Hud { get; private set; }
    public LevelScreenSet Screens { get; private set; }
    public MobileDriveButtons Controls { get; private set; }
    public Camera MainCam { get; private set; }
    public GameObject CoinEffect { get; private set; }
    /// <summary>
    /// Filled by the scene callbacks in load order, so a scene loaded twice appears twice.
    /// </summary>
    public readonly List<string> Loads = new();

    public LevelRig(bool store = true, bool analytics = true, bool ads = false, bool videoReady = false, bool interstitialReady = false,
        MConstants.GAME_MODES mode = MConstants.GAME_MODES.LEVEL, int level = 1, Action<PlayerDataSerializeable> data = null,
        Action<Level[]> levels = null)
    {
        // These values are static and outlive a test. The reset comes before the mode and level
        // are set, so it cannot undo the arguments.
        MConstants.ResetForNewRun();
        MConstants.CurrentGameMode = mode;
        MConstants.CurrentLevelNumber = level;
        AdsManager.isRevive = AdsManager.isUnLockLevel = false;
        MainMenuManager.isGoToGrage = false;
        Platform = new TestPlatform(Dir);
        Host = new HeadlessHost(1f / 60f, Platform);
        // A fixed seed gives each rig the same random sequence.
        Engine.Random.InitState(12345);
        foreach (var name in new[] { "UIScene", MConstants.Env_1, MConstants.Env_2, MConstants.Env_3 })
        {
            var n = name;
            Host.Runtime.Scenes.Register(n, _ => Loads.Add(n));
        }
        if (store)
        {
            // The data callback edits the record before the level is built, so level components
            // already find the changed values when they start.
            Store = PersistentManagers.CreatePlayerDataStore(DefaultTables.LoadPlayer());
            data?.Invoke(Store.playerData);
        }
        if (analytics) new GameObject("AnalyticsEventsScript").AddComponent<AnalyticsEventsScript>();
        // Without ads, Ads stays null and videoReady and interstitialReady have no effect.
        if (ads) Ads = AdsManager.Create(videoReady, interstitialReady);
        BuildLevel(levels);
        Host.Step();
    }

    void BuildLevel(Action<Level[]> configure)
    {
        var root = new GameObject("Level");
        // The root stays inactive until its components have their references, so none of them
        // starts up with fields still null; activating it must remain the last step.
        root.SetActive(false);

        Levels = new Level[15];
        // Index and number differ by one: Levels[0] is Level_1 and Levels[14] is Level_15. Each
        // level is switched off itself, so activating the root does not turn it on.
        for (int i = 0; i < Levels.Length; i++)
        {
            var go = new GameObject("Level_" + (i + 1));
            go.transform.SetParent(root.transform, false);
            go.SetActive(false);
            Levels[i] = go.AddComponent<Level>();
        }
        // Runs before the manager exists and while the levels are inactive, so a test can shape
        // them before any level logic sees them.
        configure?.Invoke(Levels);
        Manager = root.AddComponent<LevelsManager>();
        Manager.Levels = Levels;
        CoinEffect = new GameObject("coinAnim");
        CoinEffect.transform.SetParent(root.transform, false);
        CoinEffect.SetActive(false);
        Manager.coinAnim = CoinEffect;

        var camGo = new GameObject("MainCamera") { tag = "MainCamera" };
        camGo.transform.SetParent(root.transform, false);
        MainCam = camGo.AddComponent<Camera>();

        var controlsGo = new GameObject("Controls");
        controlsGo.transform.SetParent(root.transform, false);
        Controls = controlsGo.AddComponent<MobileDriveButtons>();

        Screens = LevelScreens.Build(Controls);
        var hudCanvas = UIFactory.Canvas("HUD", 10);
        Hud = root.AddComponent<HudMenuManager>();
        Hud.gameOverMenu = Screens.gameOverMenu;
        Hud.reviveMenu = Screens.reviveMenu;
        Hud.loading = Screens.loading;
        Hud.blackImage = Screens.blackImage;
        Hud.fireWorks = Screens.fireWorks;
        Hud.pickProgress = LevelScreens.PickRing(hudCanvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        // The gold label, gold text and camera button share the anchor (1, 0); their y offsets of
        // 120, 40 and 220 keep them apart.
        Hud.AddGold = LevelScreens.FloatingGoldLabel(hudCanvas.transform, new Vector2(1, 0), new Vector2(-40, 120));
        Hud.goldText = UIFactory.Label(hudCanvas.transform, "goldText", "0", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(300, 70));
        Hud.cameraBtn = UIFactory.Button(hudCanvas.transform, "CameraButton", "CAM", new Vector2(1, 0), new Vector2(-40, 220), new Vector2(120, 120), null).gameObject;
        Hud.mainCam = MainCam;
        root.SetActive(true);
    }

    public GameOverMenuManager GameOver => Screens.GameOver;
    public Image Ring => MissionTruck.RingImage(Hud.pickProgress);

    /// <summary>The events the analytics service was handed, in order: name and parameters.</summary>
    public List<(string name, Dictionary<string, string> parameters)> Events()
    {
        // Parses the log afresh on every call. The prefix test includes the brace but the cut does
        // not, so a line such as Analytics {"name":"x","parameters":{"level":"3"}} leaves whole
        // JSON and gives x with level = 3. Parameter values must be JSON strings; GetString throws
        // on a number.
        var list = new List<(string, Dictionary<string, string>)>();
        foreach (var line in Platform.LogSnapshot())
        {
            if (!line.StartsWith("Analytics {", StringComparison.Ordinal)) continue;
            using var doc = JsonDocument.Parse(line["Analytics ".Length..]);
            var p = new Dictionary<string, string>();
            foreach (var prop in doc.RootElement.GetProperty("parameters").EnumerateObject()) p[prop.Name] = prop.Value.GetString();
            list.Add((doc.RootElement.GetProperty("name").GetString(), p));
        }
        return list;
    }

    /// <summary>
    /// The log is read when this is called, not when the result is enumerated, so later events need
    /// a new call.
    /// </summary>
    public IEnumerable<string> EventNames() => Events().Select(e => e.name);

    /// <summary>The record as the file on disk holds it now.</summary>
    public PlayerDataSerializeable SavedRecord()
    {
        // Reads the disk rather than Data, so unsaved changes do not show, and it throws if
        // nothing has been saved yet.
        using var f = File.OpenRead(Path.Combine(Dir, "GameState.Gd"));
        return SaveGameCodec.Read(f);
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(float seconds) => Host.RunFor(seconds);

    public void Dispose()
    {
        // Time scale is static too; a test that ends with the game paused would otherwise freeze
        // the next one. The directory goes last, after the host whose platform uses it.
        Time.timeScale = 1f;
        Host.Dispose();
        Dir.Dispose();
    }
}
