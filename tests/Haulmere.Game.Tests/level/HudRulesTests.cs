/*
 * Checks which screen HudMenuManager brings up when a level is lost, completed or declined, and
 * which run values it leaves. Each test calls Build, which resets the run values and makes a fresh
 * HUD with fifteen bare levels, then calls one HUD method and reads flags and screens. Inputs and
 * results travel through the static fields of MConstants and AdsManager, so the classes of this
 * collection must not overlap.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Levels;

/// <summary>How the HUD ends a level, on a HUD with stand-in screens (no level scene needed for the rules).</summary>
[Collection("run state")]
public class HudRulesTests : IDisposable
{
    readonly HeadlessHost host = new(0.05f, new TestPlatform());
    HudMenuManager hud;
    Level level;

    /// <summary>
    /// Resets the run values first, so a test sets flags such as isPlayerWin or isPassengerPicked
    /// after this call. With ads false it creates no AdsManager, and the HUD has to manage without
    /// one.
    /// </summary>
    void Build(MConstants.GAME_MODES mode, bool ads, bool video, bool pickUpLevel = false)
    {
        MConstants.ResetForNewRun();
        AdsManager.isRevive = false;
        MConstants.CurrentGameMode = mode;
        MConstants.CurrentLevelNumber = 3;
        if (ads) AdsManager.Create(videoReady: video);
        var root = new GameObject("Level");
        // Kept inactive until the levels and screens are assigned, so the managers do not start
        // half wired.
        root.SetActive(false);
        var levels = new Level[15];
        for (int i = 0; i < levels.Length; i++)
        {
            levels[i] = new GameObject("Level_" + (i + 1)).AddComponent<Level>();
            levels[i].transform.SetParent(root.transform, false);
            levels[i].gameObject.SetActive(false);
        }
        // Level numbers start at 1 and the array at 0, so current level 3 is index 2.
        level = levels[2];
        level.isPickUpLevel = pickUpLevel;
        root.AddComponent<LevelsManager>().Levels = levels;
        hud = root.AddComponent<HudMenuManager>();
        hud.gameOverMenu = Screen("gameOverMenu", root);
        hud.reviveMenu = Screen("reviveMenu", root);
        hud.parkingProgress = Screen("parkingProgress", root);
        // Switched on so that a later inactive state shows GameComplete hid it.
        hud.parkingProgress.SetActive(true);
        hud.fireWorks = Screen("fireWorks", root);
        root.SetActive(true);
        host.Step();
    }

    static GameObject Screen(string name, GameObject root)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The first row meets each condition; the later ones take away the video, the ads manager, the
    /// loss and, twice, the level mode.
    /// </summary>
    [Theory]
    [InlineData(MConstants.GAME_MODES.LEVEL, false, true, true, true)]
    [InlineData(MConstants.GAME_MODES.LEVEL, false, true, false, false)]
    [InlineData(MConstants.GAME_MODES.LEVEL, false, false, false, false)]
    [InlineData(MConstants.GAME_MODES.LEVEL, true, true, true, false)]
    [InlineData(MConstants.GAME_MODES.MOUNTAIN_LEVELS, false, true, true, false)]
    [InlineData(MConstants.GAME_MODES.FREE, false, true, true, false)]
    public void A_loss_is_offered_a_revive_only_in_the_level_mode_with_a_video_ready(MConstants.GAME_MODES mode, bool won, bool ads, bool video, bool offered)
    {
        Build(mode, ads, video);
        // Starts true so the last check proves that GameOver clears it when no revive is offered.
        AdsManager.isRevive = true;
        MConstants.isPlayerWin = won;
        hud.GameOver();
        Assert.True(MConstants.isGameOver);
        Assert.Equal(offered, hud.reviveMenu.activeSelf);
        Assert.Equal(!offered, hud.gameOverMenu.activeSelf);
        if (!offered) Assert.False(AdsManager.isRevive);
    }

    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, true, false)]
    [InlineData(false, false, true, false)]
    public void A_completed_level_is_won_unless_its_load_is_missing(bool pickUpLevel, bool loadAboard, bool won, bool missed)
    {
        Build(MConstants.GAME_MODES.MOUNTAIN_LEVELS, ads: false, video: false, pickUpLevel: pickUpLevel);
        MConstants.isPassengerPicked = loadAboard;
        hud.GameComplete();
        Assert.Equal(won, MConstants.isPlayerWin);
        Assert.Equal(missed, MConstants.isPassengerMissed);
        Assert.False(hud.parkingProgress.activeSelf);
        // Holds for all three rows, so the fireworks show even when the load was missed.
        Assert.True(hud.fireWorks.activeSelf);
        Assert.False(hud.gameOverMenu.activeSelf);
        // The menu waits about two seconds: hidden at 1.9 s, shown at 2.1 s.
        host.RunFor(1.9f);
        Assert.False(hud.gameOverMenu.activeSelf);
        host.RunFor(0.2f);
        Assert.True(hud.gameOverMenu.activeSelf);
    }

    [Fact]
    public void The_hud_clears_the_last_levels_game_over_and_shows_the_first_position()
    {
        MConstants.isGameOver = true;
        Build(MConstants.GAME_MODES.LEVEL, ads: false, video: false);
        Assert.False(MConstants.isGameOver);
        hud.posText = new[] { UIFactory.Label(hud.transform, "posText", "", default, default, default) };
        hud.updatePos(1);
        Assert.Equal("1/6 Pos", hud.posText[0].text);
    }

    [Fact]
    public void Declining_sets_the_free_time_back_and_ends_the_level()
    {
        Build(MConstants.GAME_MODES.LEVEL, ads: true, video: true);
        // Any value other than 60 would do; it shows that declining writes the time back.
        MConstants.FREE_TIME = 5;
        // A video is ready here, yet declining must go straight to the game-over menu.
        hud.GameOverByNoRevive();
        Assert.Equal(60, MConstants.FREE_TIME);
        Assert.True(MConstants.isGameOver);
        Assert.True(hud.gameOverMenu.activeSelf);
    }

    public void Dispose()
    {
        // Restores normal speed before the host goes, so that no changed time scale carries over
        // to the next test.
        Time.timeScale = 1f;
        host.Dispose();
    }
}
