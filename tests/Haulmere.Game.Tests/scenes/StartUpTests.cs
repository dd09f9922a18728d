/*
 * Starts the whole game from its splash scene and checks what the start leaves in place: stores on
 * disk, managers that outlive scene loads, and one store however often the splash is passed. Each
 * test boots a GameRun on the data directory held by the class. The restart test boots two in turn
 * on the same directory, so the saved file is all that links them.
 */
using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests;

public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so a test starts from
    /// its own directory, and Dispose removes it afterwards.
    /// </summary>
    private readonly DataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_splash_reaches_the_menu_one_second_after_start_with_the_persistent_managers_alive()
    {
        using var run = new GameRun(_dir, frameTime: 0.05f);
        GameScenes.Boot(run.Host.Runtime);

        // The stores exist (and the saved game is on disk) from the first frame, before the menu reads them.
        Assert.NotNull(PlayerDataController.Instance);
        // Checked before the first step, so Boot itself must have written both files.
        Assert.True(File.Exists(run.SavePath));
        Assert.True(File.Exists(run.PromoPath));
        run.Host.RunFor(0.9f);
        Assert.False(run.Host.Runtime.Scenes.IsLoading);
        Assert.True(run.Host.RunUntil(() => SceneManager.GetActiveScene().name == "UIScene", 0.5f));

        var managers = new Behaviour[]
        {
            PlayerDataController.Instance, PromoDataController.Instance, PromoController.instance,
            AnalyticsEventsScript.instance, QuorlAnalysisManager.Instance, AnalyticsManager.instance,
        };
        // A manager has to sit in the persistent scene, or the next scene load would destroy it.
        Assert.All(managers, m => Assert.True(m != null && m.gameObject.Scene.IsPersistent, $"{m?.GetType().Name} survives"));
        // The directory was new, so the store must hold the default table's gold.
        Assert.Equal(DefaultTables.LoadPlayer().PlayerGold, PlayerDataController.Instance.playerData.PlayerGold);
        Assert.Equal(3, PromoDataController.Instance.playerData.PromoListList.Count);
        Assert.Equal(0, run.Host.Runtime.ExceptionCount);
    }

    [Fact]
    public void Coming_back_through_the_splash_adds_no_second_manager_and_keeps_the_record_in_memory()
    {
        using var run = new GameRun(_dir, frameTime: 0.05f);
        GameScenes.Boot(run.Host.Runtime);
        run.Host.RunUntil(() => SceneManager.GetActiveScene().name == "UIScene", 2f);
        var store = PlayerDataController.Instance;
        store.playerData.PlayerGold = 42; // not saved: a second store would read the file and lose it

        SceneManager.LoadScene(SplashScene.Name);
        // Two steps let the splash load and its objects wake, which is when a second manager would
        // show itself.
        run.Host.Step(2);

        Assert.Same(store, PlayerDataController.Instance);
        Assert.Equal(42, PlayerDataController.Instance.playerData.PlayerGold);
        // Inactive objects are counted too, so a duplicate that was merely switched off would
        // still be found.
        Assert.Single(EngineObject.FindObjectsOfType<PlayerDataController>(includeInactive: true));
        Assert.Single(EngineObject.FindObjectsOfType<PromoDataController>(includeInactive: true));
        Assert.Single(EngineObject.FindObjectsOfType<AnalyticsEventsScript>(includeInactive: true));
        Assert.Single(EngineObject.FindObjectsOfType<QuorlAnalysisManager>(includeInactive: true));
    }

    [Fact]
    public void A_restart_through_the_splash_reads_what_the_last_run_saved()
    {
        // The block disposes of the first run before the second one starts, so the gold can reach
        // it through the file alone.
        using (var first = new GameRun(_dir))
        {
            GameScenes.Boot(first.Host.Runtime);
            PlayerDataController.Instance.playerData.PlayerGold = 9876;
            PlayerDataController.Instance.Save();
        }

        using var second = new GameRun(_dir);
        GameScenes.Boot(second.Host.Runtime);

        Assert.Equal(9876, PlayerDataController.Instance.playerData.PlayerGold);
    }
}
