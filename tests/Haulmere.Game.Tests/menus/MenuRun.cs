using System.Text.Json;
using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Menus;

/// <summary>
/// A game started on the menu scene, headless, on its own data directory: the persistent managers, an ads facade
/// whose readiness the test sets, and stand-in level scenes under the three environment names (so a level start can
/// be seen to load the right one without building a level).
/// </summary>
internal sealed class MenuRun : IDisposable
{
    public HeadlessHost Host { get; }
    public TestPlatform Platform { get; }
    readonly DataDir ownDir;

    public MenuRun(Action<PlayerDataSerializeable> prepare = null, bool videoReady = false, bool interstitialReady = false,
        bool offRoad = false, string dataDir = null, bool withManagers = true, bool withAds = true, MenuSceneOptions options = null)
    {
        ResetRunValues();
        if (dataDir == null) { ownDir = new DataDir(); dataDir = ownDir.Path; }
        Platform = new TestPlatform(dataDir);
        Host = new HeadlessHost(1f / 60f, Platform);
        try { Start(prepare, videoReady, interstitialReady, offRoad, withManagers, withAds, options); }
        catch
        {
            Dispose(); // a scene that failed to build must not leave its managers behind for the next test
            throw;
        }
    }

    void Start(Action<PlayerDataSerializeable> prepare, bool videoReady, bool interstitialReady, bool offRoad, bool withManagers, bool withAds, MenuSceneOptions options)
    {
        var rt = Host.Runtime;
        var o = options ?? new MenuSceneOptions();
        o.OffRoadGarage = offRoad;
        rt.Scenes.Register(MenuScene.Name, s => MenuScene.Build(s, o));
        foreach (var env in new[] { MConstants.Env_1, MConstants.Env_2, MConstants.Env_3 })
            rt.Scenes.Register(env, _ => new GameObject("LevelStandIn"));
        if (withManagers)
        {
            PersistentManagers.Create();
            if (prepare != null)
            {
                prepare(Data);
                PlayerDataController.Instance.Save();
            }
        }
        if (withAds) AdsManager.Create(videoReady, interstitialReady);
        Host.Step(); // the managers mark themselves to survive scene loads when they first run
        rt.Scenes.LoadNow(MenuScene.Name);
        Host.Step();
    }

    /// <summary>The process-wide values a previous test may have left.</summary>
    public static void ResetRunValues()
    {
        MConstants.ResetForNewRun();
        VehicleSettings.Reset();
        MainMenuManager.isGoToGrage = false;
        MainMenuManager.isRankUp = false;
        OutOfCashMenu.isCarBuy = false;
        OutOfCashMenu.isUpgrade = false;
        AdsManager.isUnLockLevel = false;
        AdsManager.isRevive = false;
    }

    public PlayerDataSerializeable Data => PlayerDataController.Instance.playerData;
    public MainMenuManager Menu => MainMenuManager.Instance;
    public AdsManager Ads => AdsManager.instance;
    public string SavePath => Path.Combine(Platform.PersistentDataPath, "GameState.Gd");

    /// <summary>What the saved-game file holds now.</summary>
    public PlayerDataSerializeable OnDisk()
    {
        using var f = File.OpenRead(SavePath);
        return SaveGameCodec.Read(f);
    }

    public void Click(string path, int frames = 1)
    {
        UiDriver.Click(path);
        Host.Step(frames);
    }

    /// <summary>Closes the rate-us prompt if the menu opened with it (a player with a few won levels meets it first).</summary>
    public void CloseRatePrompt()
    {
        if (Visible("RateUsDialog")) Click("RateUsDialog/UI1/closeRateUs");
    }

    public void Tap(KeyCode key)
    {
        Host.Runtime.Input.TapKey(key);
        Host.Step();
    }

    public bool Visible(string path) => UiDriver.IsVisible(UiDriver.Find(path));
    public string TextOf(string path) => UiDriver.TextOf(path);
    public string Scene => SceneManager.GetActiveScene().name;

    /// <summary>Steps until no scene load is pending (at most a few seconds of frames); a load may start a frame late.</summary>
    public void SettleLoads()
    {
        Host.Step(2);
        Host.RunUntil(() => !Host.Runtime.Scenes.IsLoading, 5f);
        Host.Step();
    }

    /// <summary>The analytics events sent so far, in order: name and parameters.</summary>
    public List<(string name, Dictionary<string, string> parameters)> Events()
    {
        var list = new List<(string, Dictionary<string, string>)>();
        foreach (var line in Platform.LogSnapshot())
        {
            if (!line.StartsWith("Analytics ", StringComparison.Ordinal)) continue;
            using var doc = JsonDocument.Parse(line["Analytics ".Length..]);
            var p = new Dictionary<string, string>();
            foreach (var kv in doc.RootElement.GetProperty("parameters").EnumerateObject()) p[kv.Name] = kv.Value.GetString();
            list.Add((doc.RootElement.GetProperty("name").GetString(), p));
        }
        return list;
    }

    public List<(string name, Dictionary<string, string> parameters)> EventsNamed(string name) => Events().Where(e => e.name == name).ToList();

    public void Dispose()
    {
        Host.Dispose();
        ownDir?.Dispose();
    }
}
