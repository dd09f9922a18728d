using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Levels;

/// <summary>
/// One level of a real level scene, started the way the menu starts it (run values, saved game, "level_start", the scene
/// loaded), in a headless host with a coarse frame (physics keeps its 0.02 s step). The countdown is taken as already
/// seen this run unless asked for. The data directory is removed at the end.
/// </summary>
internal sealed class LevelPlay : IDisposable
{
    public const float Frame = 0.05f;

    public readonly DataDir Dir = new();
    public TestPlatform Platform { get; }
    public HeadlessHost Host { get; }
    public string SceneName { get; }
    public LevelSceneSet Set { get; }
    public AdsManager Ads { get; }
    public PlayerDataSerializeable Data => PlayerDataController.Instance.playerData;

    public LevelPlay(MConstants.GAME_MODES mode, int level, bool autopilot = false, bool videoReady = false, bool ads = true,
        bool countdown = false, Action<PlayerDataSerializeable> data = null, Action<LevelSceneSet> beforeStart = null, float frame = Frame)
    {
        MConstants.ResetForNewRun();
        VehicleSettings.Reset();
        ReadyToGO.count = countdown ? 0 : 5;
        AdsManager.isRevive = AdsManager.isUnLockLevel = false;
        Platform = new TestPlatform(Dir);
        Host = new HeadlessHost(frame, Platform);
        Engine.Random.InitState(4242);
        var store = PersistentManagers.CreatePlayerDataStore(DefaultTables.LoadPlayer());
        data?.Invoke(store.playerData);
        if (ads) Ads = AdsManager.Create(videoReady: videoReady);
        SceneName = LevelRun.Start(Host.Runtime, mode, level, autopilot: false);
        Set = LevelScene.Last;
        beforeStart?.Invoke(Set);
        if (autopilot) LevelRun.AddAutopilot();
        Host.Step();
        // The loading cover stays until the level has set itself up; a player starts once it is gone.
        Host.RunUntil(() => !Set.Screens.loading.activeSelf, 1f);
    }

    public LevelLayout Layout => Set.Layout(MConstants.CurrentLevelNumber);
    public Level Level => Set.LevelObject(MConstants.CurrentLevelNumber);
    public GameObject Truck => Set.Spawner.newVehicle;
    public VehicleController Controller => Truck.GetComponentInChildren<VehicleController>();
    public Rigidbody Body => Controller.GetComponent<Rigidbody>();
    public HudMenuManager Hud => HudMenuManager.instance;
    public GameObject[] Gates => Level.gameObject.transform.children.Select(c => c.gameObject).Where(g => g.GetComponent<CheckPoint>() != null).ToArray();
    public CheckPoint Gate(int k) => Gates[k - 1].GetComponent<CheckPoint>();

    public bool GameOverShown => Hud.gameOverMenu.activeInHierarchy;
    public bool ReviveShown => Hud.reviveMenu.activeInHierarchy;
    public string FailReason => Set.Screens.GameOver.reasonToFail.text;
    public float GameTime => (float)Host.Runtime.Time.time;

    /// <summary>Puts the truck, at rest, at a point (a little above it, so it settles onto the road).</summary>
    public void Teleport(Vector3 position, Quaternion rotation, float lift = 0.4f)
    {
        var t = Controller.transform;
        Body.velocity = Vector3.Zero;
        Body.angularVelocity = Vector3.Zero;
        t.rotation = rotation;
        t.position = position + new Vector3(0, lift, 0);
    }

    public void TeleportTo(RoadPose pose, float lift = 0.4f) => Teleport(pose.Position, pose.Rotation, lift);

    /// <summary>Drives through gate k by putting the truck on it for a few physics steps.</summary>
    public void PassGate(int k)
    {
        TeleportTo(Layout.Checkpoints[k - 1]);
        Step(3);
    }

    /// <summary>
    /// The first level (in the scene the level-environment rule plays it in) that the level files describe with the
    /// asked-for property, so tests follow the content rather than fixed level numbers.
    /// </summary>
    public static (MConstants.GAME_MODES mode, int level, LevelDefinition def) Find(Func<LevelDefinition, bool> where,
        MConstants.GAME_MODES mode = MConstants.GAME_MODES.LEVEL)
    {
        for (int n = 1; n <= LevelFile.LevelCount; n++)
        {
            var file = LevelLoader.LoadForScene(MConstants.EnvScene(LevelRun.EnvironmentOf(mode, n)));
            var d = file.Levels[n - 1];
            if (where(d)) return (mode, n, d);
        }
        throw new InvalidOperationException($"no {mode} level in the level files fits the test");
    }

    /// <summary>Gives the level a time limit (tests keep the clock short).</summary>
    public static Action<LevelSceneSet> TimeLimit(int level, float seconds) => s =>
    {
        s.LevelObject(level).isTimedMission = true;
        s.LevelObject(level).time = seconds;
    };

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(float seconds) => Host.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, float seconds) => Host.RunUntil(condition, seconds);

    public void Dispose()
    {
        Time.timeScale = 1f;
        ReadyToGO.count = 5;
        Host.Dispose();
        Dir.Dispose();
    }
}
