/*
 * Follows the player from the main menu through mode selection to the level grid, and on to the
 * loaded environment. A test seeds the saved game through MenuRun's callback, usually reaches the
 * grid with OpenGrid, clicks, and then compares what should have changed: the process-wide
 * MConstants, the data in memory, the file on disk, the reported events or the scene. Mode 2 and
 * mode 3 keep separate pairs of last unlocked and selected level, so tests seed the pair that
 * their mode reads. Whether a rewarded video is ready decides how the level after the last
 * unlocked one behaves.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Menus;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which these need because MConstants and
/// the singletons are shared by the whole process.
/// </summary>
[Collection("run state")]
public class LevelSelectionTests
{
    /// <summary>
    /// The rate prompt is closed first so that it does not stand over the menu. Only modes 2 and 3
    /// fit: mode 1 opens the vehicle menu, and the closing check would fail.
    /// </summary>
    static void OpenGrid(MenuRun run, int mode)
    {
        run.CloseRatePrompt();
        run.Click("StartMenuDrive");
        run.Click("SelectMode_" + mode);
        Assert.True(run.Visible("ENVIORNMENT_SELECTION"));
    }

    [Fact]
    public void Picking_an_unlocked_level_reports_level_start_saves_loads_its_environment_and_the_way_back_opens_on_mode_selection()
    {
        using var run = new MenuRun(d => d.LastUnlockedLevel = 3);
        OpenGrid(run, 2);
        // With no frames run after the click, the loading cover can be seen before the load
        // finishes.
        run.Click("Level_2", frames: 0);
        Assert.True(run.Visible("LOADING"));
        Assert.Equal(2, MConstants.CurrentLevelNumber);
        Assert.Equal(("level_start", "2"), (run.Events()[^1].name, run.Events()[^1].parameters["level_index"]));
        // Read back from the file, so this proves that the choice was saved and not just held in
        // memory.
        var saved = run.OnDisk();
        Assert.Equal(2, saved.currentSelectLevel);
        Assert.Equal(1, saved.CurrentEnvironment);
        run.SettleLoads();
        Assert.Equal("Vuvidar_Env_Arctic", run.Scene);

        // The game-over screen's way back to the menu.
        var screen = new GameObject("GameOverScreen");
        // Deactivated before the component is added, so that under Unity's rules its Awake does
        // not run and only Continue is exercised.
        screen.SetActive(false);
        screen.AddComponent<GameOverMenuManager>().Continue();
        run.SettleLoads();
        Assert.Equal(MenuScene.Name, run.Scene);
        Assert.True(run.Visible("MODE_SELCT_MENU"));
        // The main menu must lie beneath mode selection, or back would have nowhere to return to.
        Assert.Equal(new[] { MenuNames.MAIN_MENU, MenuNames.MODE_SELCT_MENU }, run.Menu.menusStack);
    }

    /// <summary>
    /// The mode 2 levels are all odd yet split between two environments (7 and 15 arctic, 1 and 9
    /// green land), so the rule is not a matter of odd and even.
    /// </summary>
    [Theory]
    [InlineData(2, 7, "Vuvidar_Env_Arctic")]
    [InlineData(2, 9, "Vuvidar_Env_GreenLand")]
    [InlineData(2, 15, "Vuvidar_Env_Arctic")]
    [InlineData(2, 1, "Vuvidar_Env_GreenLand")]
    [InlineData(3, 4, "WinterMountain")]
    public void Each_level_plays_in_the_environment_the_rule_gives(int mode, int level, string scene)
    {
        // Both modes are opened up to level 15, so no level in the cases is locked.
        using var run = new MenuRun(d => { d.LastUnlockedLevel = 15; d.LastUnlockedMountainLevel = 15; });
        OpenGrid(run, mode);
        run.Click("Level_" + level, frames: 0);
        Assert.Equal(mode == 3 ? "level_start_m" : "level_start", run.Events()[^1].name);
        run.SettleLoads();
        Assert.Equal(scene, run.Scene);
    }

    [Theory]
    [InlineData(1, "VEHICLE_MENU", MConstants.GAME_MODES.FREE)]
    [InlineData(2, "ENVIORNMENT_SELECTION", MConstants.GAME_MODES.LEVEL)]
    [InlineData(3, "ENVIORNMENT_SELECTION", MConstants.GAME_MODES.MOUNTAIN_LEVELS)]
    public void A_mode_button_sets_the_mode_opens_its_menu_and_reports_its_choice_number(int choice, string menu, MConstants.GAME_MODES mode)
    {
        // Level 4 unlocked is the least that lets mode 3 be chosen; at 3 its button is still
        // covered.
        using var run = new MenuRun(d => d.LastUnlockedLevel = 4);
        run.CloseRatePrompt();
        run.Click("StartMenuDrive");
        run.Click("SelectMode_" + choice);
        Assert.Equal(mode, MConstants.CurrentGameMode);
        Assert.True(run.Visible(menu));
        // Single also fails if the choice is reported twice.
        Assert.Equal(choice.ToString(), run.EventsNamed("SelectMode").Single().parameters["GameMode"]);
    }

    /// <summary>
    /// The last unlocked level is one ahead of the wins: 3 means two levels won and the mountain
    /// still covered, 4 means three won and the cover gone.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void The_mountain_stays_covered_and_cannot_be_chosen_until_three_levels_are_won(int lastUnlocked, bool covered)
    {
        using var run = new MenuRun(d => d.LastUnlockedLevel = lastUnlocked);
        run.CloseRatePrompt();
        run.Click("StartMenuDrive");
        Assert.Equal(covered, run.Visible("SelectMode_3/showEndlessLockInfo"));
        Assert.Equal(!covered, UiDriver.Find("SelectMode_3").GetComponent<Button>().IsInteractable());
        if (covered)
        {
            // The driver throws for a button that cannot be pressed, so this shows that the lock
            // blocks the click and is not just a picture.
            Assert.Throws<InvalidOperationException>(() => UiDriver.Click("SelectMode_3"));
            run.Click("showEndlessLockInfo");
            Assert.True(run.Visible("EndlessModeInfo"));
            run.Click("hideEndlessLockInfo");
            Assert.False(run.Visible("EndlessModeInfo"));
        }
    }

    [Fact]
    public void The_mountain_lock_explanation_is_modal_takes_the_focus_and_closes_with_Enter_or_Escape()
    {
        using var run = new MenuRun(d => d.LastUnlockedLevel = 1);
        run.Click("StartMenuDrive");
        run.Click("showEndlessLockInfo");
        run.Host.Step();
        Assert.True(run.Visible("EndlessModeInfo"));
        Assert.Equal("hideEndlessLockInfo", UISystem.Current.Focused?.name);
        // The arrows cannot walk the focus onto the mode cards beneath the open explanation.
        run.Tap(KeyCode.LeftArrow);
        Assert.Equal("hideEndlessLockInfo", UISystem.Current.Focused?.name);
        run.Tap(KeyCode.Return);
        Assert.False(run.Visible("EndlessModeInfo"));
        Assert.True(run.Visible("MODE_SELCT_MENU"));

        // Opened again, because Enter has just closed it and Escape needs its own try.
        run.Click("showEndlessLockInfo");
        run.Tap(KeyCode.Escape);
        Assert.False(run.Visible("EndlessModeInfo"));
        Assert.True(run.Visible("MODE_SELCT_MENU"));
        run.Host.Step();
        Assert.NotNull(UISystem.Current.Focused);
        // The focus may land on any control of the menu, as long as it has left the closed
        // explanation.
        Assert.True(UISystem.Current.Focused.transform.IsChildOf(UiDriver.Find("MODE_SELCT_MENU").transform));
    }

    [Fact]
    public void Level_buttons_take_one_of_four_looks_and_locked_ones_cannot_be_pressed()
    {
        using var run = new MenuRun(d => { d.LastUnlockedLevel = 3; d.currentSelectLevel = 2; }, videoReady: true);
        OpenGrid(run, 2);
        (bool locked, bool video, bool selected, bool clickable) Look(int n)
        {
            // The tuple holds, in order, the lock, the video offer, the selected mark and whether
            // the button can be pressed.
            var ui = UiDriver.Find("Level_" + n).GetComponent<LevelUIController>();
            return (ui.lockImage.activeSelf, ui.freeLockedImage.activeSelf, ui.currentImage.activeSelf, ui.levelButton.interactable);
        }
        // With 3 unlocked and 2 selected, level 1 is plain, 2 is marked, 4 offers a video as the
        // one right after 3, and 5 is locked.
        Assert.Equal((false, false, false, true), Look(1));
        Assert.Equal((false, false, true, true), Look(2));
        Assert.Equal((false, true, false, true), Look(4));
        Assert.Equal((true, false, false, false), Look(5));
        Assert.Equal("7", run.TextOf("Level_7/Number"));
    }

    /// <summary>
    /// The counterpart of level 4 above: the same save, but with no video ready the lock replaces
    /// the offer.
    /// </summary>
    [Fact]
    public void Without_a_video_ready_the_next_level_is_plainly_locked()
    {
        using var run = new MenuRun(d => d.LastUnlockedLevel = 3);
        OpenGrid(run, 2);
        var ui = UiDriver.Find("Level_4").GetComponent<LevelUIController>();
        Assert.True(ui.lockImage.activeSelf);
        Assert.False(ui.levelButton.interactable);
    }

    /// <summary>
    /// Selected and last unlocked are both 3, which is the condition for the reward to count. The
    /// video then moves both to 4, in memory and on disk, and the offer passes on to level 5.
    /// </summary>
    [Fact]
    public void A_watched_video_opens_the_next_level_and_selects_it_while_the_last_unlocked_level_is_selected()
    {
        using var run = new MenuRun(d => { d.LastUnlockedLevel = 3; d.currentSelectLevel = 3; }, videoReady: true);
        OpenGrid(run, 2);
        run.Click("Level_4", frames: 2);
        Assert.Equal(1, run.Ads.rewardedVideosShown);
        Assert.Equal(4, run.Data.LastUnlockedLevel);
        Assert.Equal(4, run.Data.currentSelectLevel);
        Assert.Equal(4, MConstants.CurrentLevelNumber);
        Assert.Equal(4, run.OnDisk().LastUnlockedLevel);
        var ui = UiDriver.Find("Level_4").GetComponent<LevelUIController>();
        Assert.True(ui.currentImage.activeSelf);
        Assert.True(UiDriver.Find("Level_5").GetComponent<LevelUIController>().freeLockedImage.activeSelf);
        // This flag is static, so if it stayed set it would outlive the unlock it was raised for.
        Assert.False(AdsManager.isUnLockLevel);
    }

    /// <summary>
    /// The same click with level 1 selected instead of 3: the video is counted as shown, but both
    /// saved values stay and no level starts to load.
    /// </summary>
    [Fact]
    public void With_an_earlier_level_selected_the_video_plays_but_opens_nothing()
    {
        using var run = new MenuRun(d => { d.LastUnlockedLevel = 3; d.currentSelectLevel = 1; }, videoReady: true);
        OpenGrid(run, 2);
        run.Click("Level_4", frames: 2);
        Assert.Equal(1, run.Ads.rewardedVideosShown);
        Assert.Equal(3, run.Data.LastUnlockedLevel);
        Assert.Equal(1, run.Data.currentSelectLevel);
        Assert.False(run.Visible("LOADING"));
    }

    /// <summary>
    /// The two pairs start at different values, 2 and 5, so a write to the wrong one would show.
    /// </summary>
    [Fact]
    public void A_video_unlock_in_the_mountain_mode_moves_only_the_mountain_pair()
    {
        using var run = new MenuRun(d => { d.LastUnlockedLevel = 5; d.currentSelectLevel = 5; d.LastUnlockedMountainLevel = 2; d.currentSelectMountainLevel = 2; }, videoReady: true);
        OpenGrid(run, 3);
        Assert.Equal("MOUNTAIN LEVELS", run.TextOf("ModeTitle"));
        run.Click("Level_3", frames: 2);
        Assert.Equal((3, 3), (run.Data.LastUnlockedMountainLevel, run.Data.currentSelectMountainLevel));
        Assert.Equal((5, 5), (run.Data.LastUnlockedLevel, run.Data.currentSelectLevel));
    }

    [Fact]
    public void A_click_handler_called_for_a_level_two_beyond_the_last_unlocked_does_nothing()
    {
        using var run = new MenuRun(d => d.LastUnlockedLevel = 3, videoReady: true);
        OpenGrid(run, 2);
        var ui = UiDriver.Find("Level_5").GetComponent<LevelUIController>();
        // Level 5's button is locked, so the handler is called directly. It must itself turn down
        // a level more than one past the last unlocked: 5 against 3.
        LevelSelectionMenuManager.Instance.onLevelClick(ui);
        run.Host.Step(2);
        Assert.Equal(0, run.Ads.rewardedVideosShown);
        Assert.False(run.Menu.isSubMenuVisible);
        Assert.Equal(3, run.Data.LastUnlockedLevel);
    }

    /// <summary>
    /// Also called directly, since without a video the button for level 4 cannot be pressed.
    /// </summary>
    [Fact]
    public void Asking_for_an_unlock_with_no_video_ready_shows_the_no_video_popup()
    {
        using var run = new MenuRun(d => d.LastUnlockedLevel = 3);
        OpenGrid(run, 2);
        LevelSelectionMenuManager.Instance.UnlockLevelButtonClik();
        run.Host.Step();
        Assert.True(run.Visible("NO_VIDEO_POPUP"));
        Assert.Equal(3, run.Data.LastUnlockedLevel);
    }

    [Fact]
    public void With_an_interstitial_ready_the_mode_menu_shows_the_cover_for_half_a_second_then_the_advert()
    {
        using var run = new MenuRun(interstitialReady: true);
        run.Click("StartMenuDrive");
        Assert.True(run.Visible("VIEWING_AD"));
        Assert.True(run.Ads.bannerVisible);
        // 0.4 seconds is still short of the half second, and the further 0.2 brings the total to
        // 0.6, past it. The advert must come between the two checks.
        run.Host.RunFor(0.4f);
        Assert.Equal(0, run.Ads.interstitialsShown);
        run.Host.RunFor(0.2f);
        Assert.Equal(1, run.Ads.interstitialsShown);
        Assert.False(run.Visible("VIEWING_AD"));
    }

    [Theory]
    [InlineData(2, "3 2 3 0 0 0")]   // the level mode: each level's best over the arctic and the green land
    [InlineData(3, "0 2 0 0 0 0")]   // the mountain levels: the winter mountain's own
    public void Finished_levels_show_their_best_stars_and_the_focus_starts_on_the_selected_level(int mode, string stars)
    {
        // RecordWin takes the environment first, the level second and the stars last. In mode 2,
        // level 1 has 3 stars in environment 2 and 2 in environment 1, so it shows 3; level 2
        // shows 2, level 3 shows 3. In mode 3 only the record of environment 3 counts, giving
        // level 2 its 2 stars.
        using var run = new MenuRun(d =>
        {
            d.LastUnlockedLevel = 5; d.currentSelectLevel = 4; d.isRateUSDone = true;
            d.LastUnlockedMountainLevel = 5; d.currentSelectMountainLevel = 4;
            var records = LevelRecords.Open(Path.Combine(Application.persistentDataPath, LevelRecords.FileName));
            records.RecordWin(2, 1, 20f, 3);
            records.RecordWin(1, 1, 25f, 2);  // the better landscape counts
            records.RecordWin(1, 2, 30f, 2);
            records.RecordWin(3, 2, 60f, 2);
            records.RecordWin(2, 3, 30f, 3);
            records.RecordWin(2, 6, 30f, 3);  // beyond the last unlocked level (a damaged save): not shown
            records.Save();
        });
        OpenGrid(run, mode);
        // A hidden row counts as 0, so levels without a win and levels not yet open read alike.
        int Lit(int n)
        {
            var ui = UiDriver.Find("Level_" + n).GetComponent<LevelUIController>();
            return ui.starsRow.activeSelf ? ui.stars.Count(x => x.color == LevelUIController.StarOn) : 0;
        }
        Assert.Equal(stars, string.Join(" ", Enumerable.Range(1, 6).Select(Lit)));
        run.Host.Step(2);
        Assert.Equal("Level_4", UISystem.Current.Focused?.name);
    }
}
