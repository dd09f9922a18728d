/*
 * Checks the results screen that ends a run: the reward, the saved progress, the panels and
 * buttons shown, the events reported and the scene loaded next. A test builds a LevelRig through
 * Rig with a mode, a level and changed player data, ends the run with EndLevel, then compares
 * data, saved record and screen. The outcome travels through static values in MConstants, so these
 * tests share one collection and do not run beside others in it. Scene loads are read after a
 * further step, while data and panels can be read straight after the call.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Results;

[Collection("run state")] // the run values are process-wide
public class GameOverMenuManagerTests
{
    /// <summary>
    /// Names the settings a results test varies. The defaults are level 1 with a saved game and
    /// analytics but no ads, and the data callback sets up the player's record before the run ends.
    /// </summary>
    static LevelRig Rig(MConstants.GAME_MODES mode = MConstants.GAME_MODES.LEVEL, int level = 1, Action<PlayerDataSerializeable> data = null,
        bool ads = false, bool interstitial = false, bool store = true, bool analytics = true)
        => new(store: store, analytics: analytics, ads: ads, interstitialReady: interstitial, mode: mode, level: level, data: data);

    /// <summary>The level ends through the HUD, as the finish, the clock or a loss rule ends it.</summary>
    static void EndLevel(LevelRig rig, bool won, bool missed = false, bool timeOver = false)
    {
        // The three flags are static and are read when the run ends, so they are set before
        // GameOver is called. Writing all of them, even the false ones, clears what an earlier run
        // left behind.
        MConstants.isPlayerWin = won;
        MConstants.isPassengerMissed = missed;
        MConstants.isTimeOver = timeOver;
        rig.Hud.GameOver();
    }

    /// <summary>
    /// Reads the reward from the label because the amount is random; the tests then compare this
    /// one figure with what was paid.
    /// </summary>
    static int GoldShown(LevelRig rig) => int.Parse(rig.GameOver.goldReward.text);

    /// <summary>
    /// The rows take the first and last level of each three-level tier, so a tier border moved by
    /// one level shows up.
    /// </summary>
    [Theory]
    [InlineData(1, 800, 999)]
    [InlineData(3, 800, 999)]
    [InlineData(4, 2200, 2499)]
    [InlineData(6, 2200, 2499)]
    [InlineData(7, 3000, 3999)]
    [InlineData(9, 3000, 3999)]
    [InlineData(10, 8000, 9999)]
    [InlineData(12, 8000, 9999)]
    [InlineData(13, 15000, 19999)]
    [InlineData(15, 15000, 19999)]
    public void Winning_a_level_pays_the_gold_of_its_tier_with_cash_and_experience_and_saves(int level, int min, int max)
    {
        using var rig = Rig(level: level);
        // Taken before the run ends, because settling adds to these same totals.
        int gold = rig.Data.PlayerGold, cash = rig.Data.PlayerCash, xp = rig.Data.xpoints;
        EndLevel(rig, won: true);

        int g = GoldShown(rig);
        Assert.InRange(g, min, max);
        // The amount shown and the amount paid must be one draw; drawing twice would usually give
        // two different numbers.
        Assert.Equal(gold + g, rig.Data.PlayerGold);
        Assert.InRange(rig.Data.PlayerCash - cash, 500, 999);
        Assert.InRange(rig.Data.xpoints - xp, 200, 299);
        Assert.Equal("Won", rig.GameOver.winOrLose);
        var saved = rig.SavedRecord();
        Assert.Equal(rig.Data.PlayerGold, saved.PlayerGold);
        Assert.Equal(rig.Data.PlayerCash, saved.PlayerCash);
        Assert.Equal(rig.Data.xpoints, saved.xpoints);
        Assert.Equal(rig.Data.PlayerGold.ToString(), rig.Hud.goldText.text); // the counter behind the results
    }

    [Fact]
    public void Over_many_levels_every_reward_stays_within_its_range_and_reaches_both_ends()
    {
        using var host = new HeadlessHost();
        // A fixed seed makes the draws repeat from run to run.
        Engine.Random.InitState(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20000; i++) seen.Add(GameOverMenuManager.WinGold(2));
        // 800 to 999 holds 200 whole numbers. With 20000 draws each is expected about 100 times,
        // so a missing value points to a wrong range and not to bad luck.
        Assert.Equal(200, seen.Count);
        Assert.Equal(800, seen.Min());
        Assert.Equal(999, seen.Max());
        // Level 20 lies beyond the last tier listed above and still pays that tier's range.
        Assert.All(Enumerable.Range(0, 2000).Select(_ => GameOverMenuManager.WinGold(20)), g => Assert.InRange(g, 15000, 19999));
    }

    [Theory]
    [InlineData(MConstants.GAME_MODES.LEVEL, "level_fail")]
    [InlineData(MConstants.GAME_MODES.MOUNTAIN_LEVELS, "level_fail_m")]
    public void A_lost_level_pays_no_gold_but_still_pays_cash_and_experience(MConstants.GAME_MODES mode, string eventName)
    {
        using var rig = Rig(mode, level: 5);
        int gold = rig.Data.PlayerGold, cash = rig.Data.PlayerCash, xp = rig.Data.xpoints;
        EndLevel(rig, won: false);

        Assert.Equal("0", rig.GameOver.goldReward.text);
        Assert.Equal(gold, rig.Data.PlayerGold);
        Assert.InRange(rig.Data.PlayerCash - cash, 500, 999);
        Assert.InRange(rig.Data.xpoints - xp, 200, 299);
        // Single fails on none and on more than one, so a lost level must send exactly one event
        // beginning with level_.
        var e = Assert.Single(rig.Events(), x => x.name.StartsWith("level_"));
        Assert.Equal(eventName, e.name);
        // Keys and values are compared exactly, spelling included, and the level number is sent as
        // text.
        Assert.Equal(new Dictionary<string, string> { ["level_index"] = "5", ["WinOrLoose"] = "Lost" }, e.parameters);
    }

    [Fact]
    public void A_lost_free_drive_pays_20_to_49_gold_and_sends_no_level_event()
    {
        using var rig = Rig(MConstants.GAME_MODES.FREE, level: 2);
        int gold = rig.Data.PlayerGold;
        EndLevel(rig, won: false);

        int g = GoldShown(rig);
        Assert.InRange(g, 20, 49);
        Assert.Equal(gold + g, rig.Data.PlayerGold);
        // Free drive still pays, but has no level to report, so no name with this prefix may
        // appear.
        Assert.DoesNotContain(rig.EventNames(), n => n.StartsWith("level_"));
    }

    [Theory]
    [InlineData(MConstants.GAME_MODES.LEVEL, "level_complete")]
    [InlineData(MConstants.GAME_MODES.MOUNTAIN_LEVELS, "level_complete_m")]
    public void A_won_level_reports_its_number_and_the_word_won(MConstants.GAME_MODES mode, string eventName)
    {
        using var rig = Rig(mode, level: 3);
        EndLevel(rig, won: true);
        var e = Assert.Single(rig.Events(), x => x.name.StartsWith("level_"));
        Assert.Equal(eventName, e.name);
        Assert.Equal(new Dictionary<string, string> { ["level_index"] = "3", ["WinOrLoose"] = "Won" }, e.parameters);
    }

    /// <summary>
    /// The first row sets both flags and expects the missed package, so that reason ranks above the
    /// clock; a crash is what remains when neither flag is set.
    /// </summary>
    [Theory]
    [InlineData(true, true, "You Missed The Pacakge!")]
    [InlineData(true, false, "You Missed The Pacakge!")]
    [InlineData(false, true, "Time Over!")]
    [InlineData(false, false, "You Crashed!")]
    public void The_fail_panel_gives_the_first_reason_that_applies(bool missed, bool timeOver, string reason)
    {
        using var rig = Rig(level: 4);
        EndLevel(rig, won: false, missed: missed, timeOver: timeOver);
        Assert.Equal(reason, UiDriver.TextOf("FailUI/reasonToFail"));
        Assert.True(rig.GameOver.FailUI.activeSelf);
        Assert.False(rig.GameOver.CompleteUI.activeSelf);
        Assert.True(rig.GameOver.loseImage.activeSelf);
        Assert.False(rig.GameOver.winImage.activeSelf);
        Assert.Equal("Lost", rig.GameOver.winOrLose);
    }

    [Fact]
    public void A_win_shows_the_complete_panel_and_holds_the_truck_with_the_handbrake()
    {
        using var rig = Rig(level: 2);
        EndLevel(rig, won: true);
        Assert.True(UiDriver.IsVisible(rig.GameOver.CompleteUI));
        Assert.False(rig.GameOver.FailUI.activeSelf);
        Assert.False(rig.GameOver.loseImage.activeSelf);
        Assert.True(rig.GameOver.winImage.activeSelf);
        // The handbrake is set through the controls, so the truck stays put behind the results.
        Assert.True(rig.Controls.isHandBreakByGameOver);
    }

    /// <summary>
    /// Three things move separately. The last unlocked level goes up when that very level is won,
    /// the selection goes up on a win in level mode, and the prompt needs a first win, no earlier
    /// rating and a new selection divisible by three. Row one goes from 5 to 6 and prompts; row two
    /// reaches the same unlocked level but selects 5, so it stays quiet.
    /// </summary>
    public static TheoryData<MConstants.GAME_MODES, int, int, int, bool, bool, int, int, bool> ProgressCases => new()
    {
        // mode, level, last unlocked, current select, won, rated before -> last unlocked, current select, rate-us shown
        { MConstants.GAME_MODES.LEVEL, 5, 5, 5, true, false, 6, 6, true },
        { MConstants.GAME_MODES.LEVEL, 5, 5, 4, true, false, 6, 5, false },
        { MConstants.GAME_MODES.LEVEL, 5, 5, 5, true, true, 6, 6, false },
        { MConstants.GAME_MODES.LEVEL, 2, 7, 5, true, false, 7, 6, false },   // a replay moves the selection only, never prompts
        { MConstants.GAME_MODES.LEVEL, 5, 5, 5, false, false, 5, 5, false },
        { MConstants.GAME_MODES.LEVEL, 2, 7, 5, false, false, 7, 5, false },
        { MConstants.GAME_MODES.FREE, 5, 5, 5, true, false, 5, 5, false },
        { MConstants.GAME_MODES.FREE, 5, 5, 5, false, false, 5, 5, false },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void Level_progress_advances_only_on_a_first_win_and_asks_for_a_rating_every_third_level(
        MConstants.GAME_MODES mode, int level, int last, int select, bool won, bool rated, int lastAfter, int selectAfter, bool prompt)
    {
        // The level being played and the player's counters are set independently, which is what
        // lets a row describe a replay.
        using var rig = Rig(mode, level, d => { d.LastUnlockedLevel = last; d.currentSelectLevel = select; d.isRateUSDone = rated; });
        EndLevel(rig, won);
        Assert.Equal(lastAfter, rig.Data.LastUnlockedLevel);
        Assert.Equal(selectAfter, rig.Data.currentSelectLevel);
        Assert.Equal(prompt, UiDriver.IsVisible(rig.GameOver.RateUsUI));
        // Checked for losses and free drive too, so the record must be saved even where no
        // progress was made.
        Assert.Equal(lastAfter, rig.SavedRecord().LastUnlockedLevel);
    }

    /// <summary>
    /// Same rules as in level mode: a selection going from 2 to 3 on a first win prompts, from 1 to
    /// 2 does not, and the replay in the last row moves only the selection.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 2, 3, 3, true)]
    [InlineData(2, 2, 1, 3, 2, false)]
    [InlineData(1, 4, 3, 4, 4, false)]
    public void Mountain_levels_advance_their_own_counters(int level, int last, int select, int lastAfter, int selectAfter, bool prompt)
    {
        using var rig = Rig(MConstants.GAME_MODES.MOUNTAIN_LEVELS, level, d =>
        {
            // The level mode's counters are set to 9, a value no row uses, so a win that touched
            // the wrong pair would show.
            d.LastUnlockedMountainLevel = last; d.currentSelectMountainLevel = select; d.LastUnlockedLevel = 9; d.currentSelectLevel = 9;
        });
        EndLevel(rig, won: true);
        Assert.Equal(lastAfter, rig.Data.LastUnlockedMountainLevel);
        Assert.Equal(selectAfter, rig.Data.currentSelectMountainLevel);
        Assert.Equal(prompt, UiDriver.IsVisible(rig.GameOver.RateUsUI));
        Assert.Equal(9, rig.Data.LastUnlockedLevel);
        Assert.Equal(9, rig.Data.currentSelectLevel);
    }

    /// <summary>
    /// The skip is offered when a level is lost, it is the last unlocked one of its own mode, it is
    /// below 15 and the player has at least 500 gold. The rows break one of these conditions at a
    /// time, with 499 and 500 on the two sides of the price.
    /// </summary>
    public static TheoryData<MConstants.GAME_MODES, int, int, int, int, bool, bool> SkipCases => new()
    {
        // mode, level, last unlocked level, last unlocked mountain level, gold, won -> skip offered
        { MConstants.GAME_MODES.LEVEL, 4, 4, 1, 499, false, false },
        { MConstants.GAME_MODES.LEVEL, 4, 4, 1, 500, false, true },
        { MConstants.GAME_MODES.LEVEL, 3, 4, 1, 5000, false, false },     // not the last unlocked level
        { MConstants.GAME_MODES.LEVEL, 4, 4, 1, 5000, true, false },      // won
        { MConstants.GAME_MODES.MOUNTAIN_LEVELS, 3, 9, 3, 500, false, true },
        { MConstants.GAME_MODES.MOUNTAIN_LEVELS, 2, 2, 3, 500, false, false }, // the mountain counter decides, not the level one
        { MConstants.GAME_MODES.FREE, 4, 4, 1, 5000, false, false },      // free drive has nothing to skip to
        { MConstants.GAME_MODES.LEVEL, 14, 14, 1, 500, false, true },
        { MConstants.GAME_MODES.LEVEL, 15, 15, 1, 5000, false, false },   // the last level has no next one to skip to
        { MConstants.GAME_MODES.MOUNTAIN_LEVELS, 15, 1, 15, 5000, false, false },
    };

    [Theory]
    [MemberData(nameof(SkipCases))]
    public void The_skip_button_shows_for_a_lost_last_unlocked_level_with_500_gold(
        MConstants.GAME_MODES mode, int level, int last, int lastMountain, int gold, bool won, bool shown)
    {
        // A lost level pays no gold, so in the level modes the amount set here is still the amount
        // when the button is decided: 499 stays 499.
        using var rig = Rig(mode, level, d => { d.LastUnlockedLevel = last; d.LastUnlockedMountainLevel = lastMountain; d.PlayerGold = gold; });
        EndLevel(rig, won);
        Assert.Equal(shown, UiDriver.IsVisible(rig.GameOver.skipButton));
    }

    [Fact]
    public void Skipping_with_exactly_500_gold_leaves_none_unlocks_the_next_level_and_loads_it()
    {
        using var rig = Rig(level: 4, data: d => { d.LastUnlockedLevel = 4; d.currentSelectLevel = 4; d.PlayerGold = 500; });
        EndLevel(rig, won: false);
        // Skipping takes two clicks: the first opens the question, and only the yes button spends
        // the gold.
        UiDriver.Click("FailUI/skipButton");
        Assert.True(UiDriver.IsVisible(rig.GameOver.SkipUI));
        UiDriver.Click("SkipUI/skipLevelYesClick");

        Assert.False(rig.GameOver.SkipUI.activeSelf);
        // 500 minus the price of 500 leaves zero, which shows that the exact amount is enough and
        // that the loss added nothing.
        Assert.Equal(0, rig.Data.PlayerGold);
        Assert.Equal(5, rig.Data.LastUnlockedLevel);
        Assert.Equal(5, rig.Data.currentSelectLevel);
        Assert.Equal(5, MConstants.CurrentLevelNumber);
        Assert.Equal(2, rig.Data.CurrentEnvironment); // level 5 plays in environment 2
        // The payment must be in the saved record before the next scene loads, or the player could
        // restart with the gold back.
        Assert.Equal(0, rig.SavedRecord().PlayerGold);
        rig.Step();
        Assert.Equal(new[] { MConstants.Env_2 }, rig.Loads);
    }

    [Fact]
    public void Declining_the_skip_hides_the_question_and_changes_nothing()
    {
        using var rig = Rig(level: 4, data: d => { d.LastUnlockedLevel = 4; d.PlayerGold = 800; });
        EndLevel(rig, won: false);
        UiDriver.Click("FailUI/skipButton");
        UiDriver.Click("SkipUI/skipLevelNoClick");
        Assert.False(rig.GameOver.SkipUI.activeSelf);
        Assert.Equal(800, rig.Data.PlayerGold);
        Assert.Equal(4, rig.Data.LastUnlockedLevel);
        rig.Step();
        // Checked after a step, when a load requested by the no button would have shown up.
        Assert.Empty(rig.Loads);
    }

    [Fact]
    public void Next_level_after_losing_the_last_unlocked_level_replays_it()
    {
        // The next level is one more than the current, held to the last unlocked one. Losing 6
        // with 6 unlocked asks for 7 and gets 6.
        using var rig = Rig(level: 6, data: d => d.LastUnlockedLevel = 6);
        EndLevel(rig, won: false);
        rig.GameOver.NextLevel(); // the operation, as the results' key bindings may call it; its button is hidden here
        Assert.Equal(6, MConstants.CurrentLevelNumber);
        rig.Step();
        Assert.Equal(new[] { MConstants.Env_2 }, rig.Loads);
    }

    [Fact]
    public void Next_level_after_a_first_win_goes_on_to_the_level_just_unlocked()
    {
        using var rig = Rig(level: 6, data: d => { d.LastUnlockedLevel = 6; d.currentSelectLevel = 6; });
        // The win raises the last unlocked level to 7 before the button is used, so here the limit
        // no longer holds the player back.
        EndLevel(rig, won: true);
        UiDriver.Click("GameOverMenu/NextLevel");
        Assert.Equal(7, MConstants.CurrentLevelNumber);
        Assert.Equal(1, rig.Data.CurrentEnvironment);
        rig.Step();
        Assert.Equal(new[] { MConstants.Env_1 }, rig.Loads);
        Assert.Contains(rig.Events(), e => e.name == "level_start" && e.parameters["level_index"] == "7");
    }

    [Fact]
    public void Next_level_in_the_mountains_stops_at_the_last_unlocked_mountain_level()
    {
        // The level mode's counter is far ahead; the mountain levels beyond 2 are still locked.
        using var rig = Rig(MConstants.GAME_MODES.MOUNTAIN_LEVELS, 2, d => { d.LastUnlockedLevel = 10; d.LastUnlockedMountainLevel = 2; });
        EndLevel(rig, won: false);
        // Limited by the level mode's counter of 10, this would go on to 3; limited by the
        // mountain counter it stays at 2.
        rig.GameOver.NextLevel();
        Assert.Equal(2, MConstants.CurrentLevelNumber);
        rig.Step();
        Assert.Equal(new[] { MConstants.Env_3 }, rig.Loads);
        Assert.Contains(rig.Events(), e => e.name == "level_start_m" && e.parameters["level_index"] == "2");
    }

    /// <summary>NEXT is on the results only where it leads to another level; where it would replay this one, RETRY is the button.</summary>
    [Theory]
    [InlineData(MConstants.GAME_MODES.LEVEL, 6, 6, false, false)]   // lost the last unlocked level
    [InlineData(MConstants.GAME_MODES.LEVEL, 3, 6, false, true)]    // lost a replay of an earlier level: 4 is open
    [InlineData(MConstants.GAME_MODES.LEVEL, 6, 6, true, true)]     // a first win opens 7
    [InlineData(MConstants.GAME_MODES.LEVEL, 15, 15, true, false)]  // nothing after 15
    [InlineData(MConstants.GAME_MODES.MOUNTAIN_LEVELS, 2, 2, false, false)]
    [InlineData(MConstants.GAME_MODES.MOUNTAIN_LEVELS, 2, 2, true, true)]
    public void Next_shows_only_where_it_leads_to_another_level(MConstants.GAME_MODES mode, int level, int lastUnlocked, bool won, bool shown)
    {
        // Both counters get the same value, so one column serves rows of either mode.
        using var rig = Rig(mode, level, d => { d.LastUnlockedLevel = lastUnlocked; d.LastUnlockedMountainLevel = lastUnlocked; d.currentSelectLevel = level; });
        EndLevel(rig, won);
        // A step lets the screen settle its focus and layout before they are read.
        rig.Step();
        Assert.Equal(shown, UiDriver.IsVisible(UiDriver.Find("GameOverMenu/NextLevel")));
        Assert.True(UiDriver.IsVisible(UiDriver.Find("GameOverMenu/Retry")));
        // Keyboard focus must not rest on a hidden button, where Enter would still set it off.
        // Having no focus at all is accepted.
        if (!shown) Assert.NotEqual("NextLevel", UISystem.Current.Focused?.name);
        // The row stays centred: MENU and RETRY close up where NEXT is missing.
        float Centre(string b) => UiDriver.Find("GameOverMenu/" + b).Rect().anchoredPosition.X;
        // The outer two buttons must lie the same distance from the middle, so their X positions
        // add up to zero within one unit, as -150 and 150 would. The right-hand one is NextLevel
        // when shown and Retry when not.
        Assert.Equal(0f, Centre("Continue") + (shown ? Centre("NextLevel") : Centre("Retry")), 1f);
    }

    [Theory]
    [InlineData(MConstants.GAME_MODES.LEVEL, 2, 2, 1)]
    [InlineData(MConstants.GAME_MODES.LEVEL, 3, 3, 2)]
    [InlineData(MConstants.GAME_MODES.LEVEL, 15, 15, 1)]
    [InlineData(MConstants.GAME_MODES.LEVEL, 16, 15, 1)]
    [InlineData(MConstants.GAME_MODES.LEVEL, 40, 15, 1)]
    [InlineData(MConstants.GAME_MODES.MOUNTAIN_LEVELS, 5, 5, 3)]
    public void Retry_plays_the_level_at_most_15_in_its_environment(MConstants.GAME_MODES mode, int level, int played, int environment)
    {
        // The run itself starts at a level of at most 15. The larger number is put in only after
        // the results are up, so Retry has to bring it down: 40 becomes 15.
        using var rig = Rig(mode, Math.Min(level, 15));
        EndLevel(rig, won: false);
        MConstants.CurrentLevelNumber = level;
        UiDriver.Click("GameOverMenu/Retry");

        Assert.Equal(played, MConstants.CurrentLevelNumber);
        Assert.Equal(environment, rig.Data.CurrentEnvironment);
        // The chosen environment is compared in memory and in the saved record, so Retry must save
        // before it leaves.
        Assert.Equal(environment, rig.SavedRecord().CurrentEnvironment);
        Assert.True(UiDriver.IsVisible(rig.Hud.loading));
        rig.Step();
        Assert.Equal(new[] { MConstants.EnvScene(environment) }, rig.Loads);
        // The start event has to be the last one sent, after the events of the lost run.
        var start = rig.Events().Last();
        Assert.Equal(mode == MConstants.GAME_MODES.MOUNTAIN_LEVELS ? "level_start_m" : "level_start", start.name);
        Assert.Equal(new Dictionary<string, string> { ["level_index"] = played.ToString() }, start.parameters);
    }

    [Fact]
    public void Next_level_at_15_plays_level_15_in_environment_1()
    {
        using var rig = Rig(level: 15, data: d => d.LastUnlockedLevel = 15);
        EndLevel(rig, won: false);
        // One past 15 would be 16, but the last unlocked level holds it at 15.
        rig.GameOver.NextLevel();
        Assert.Equal(15, MConstants.CurrentLevelNumber);
        rig.Step();
        Assert.Equal(new[] { MConstants.Env_1 }, rig.Loads);
    }

    [Fact]
    public void Retry_in_free_drive_picks_environment_1_or_2()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 12; seed++)
        {
            using var rig = Rig(MConstants.GAME_MODES.FREE, 2);
            // Seeded after the rig is built, so numbers drawn while building it do not affect the
            // choice.
            Engine.Random.InitState(seed);
            EndLevel(rig, won: false);
            rig.GameOver.Retry();
            seen.Add(rig.Data.CurrentEnvironment);
            rig.Step();
            // The choice is random, so the scene is compared with whatever environment was
            // recorded for this seed.
            Assert.Equal(new[] { MConstants.EnvScene(rig.Data.CurrentEnvironment) }, rig.Loads);
        }
        // The set has no order of its own and is sorted first. Across the 12 seeds both
        // environments must occur, and no third one.
        Assert.Equal(new[] { 1, 2 }, seen.Order());
    }

    [Fact]
    public void Back_to_the_menu_opens_it_on_mode_selection_and_reports_the_exit()
    {
        using var rig = Rig(level: 3);
        EndLevel(rig, won: true);
        UiDriver.Click("GameOverMenu/Continue");
        // A static flag that outlives this scene, so the menu can still find it after loading.
        Assert.True(MainMenuManager.isGoToGrage);
        Assert.True(UiDriver.IsVisible(rig.Hud.loading));
        Assert.Equal("GameOverExit", rig.Events().Last().name);
        rig.Step();
        Assert.Equal(new[] { "UIScene" }, rig.Loads);
    }

    [Fact]
    public void With_an_interstitial_ready_the_results_wait_behind_the_cover_for_one_second()
    {
        using var rig = Rig(level: 3, ads: true, interstitial: true);
        // The banner is requested first so that its disappearance under the cover can be seen.
        rig.Ads.RequestBanner();
        EndLevel(rig, won: true);
        Assert.True(UiDriver.IsVisible(rig.GameOver.ViewAdvertisment));
        Assert.False(rig.GameOver.GameOverMenu.activeSelf);
        Assert.False(rig.Ads.bannerVisible);

        // 0.9 s and then 0.2 s more fall on either side of the one-second wait, so an
        // advertisement shown too early or too late fails.
        rig.RunFor(0.9f);
        Assert.Equal(0, rig.Ads.interstitialsShown);
        Assert.False(rig.GameOver.GameOverMenu.activeSelf);
        rig.RunFor(0.2f);
        Assert.Equal(1, rig.Ads.interstitialsShown);
        Assert.False(rig.GameOver.ViewAdvertisment.activeSelf);
        Assert.True(UiDriver.IsVisible(rig.GameOver.GameOverMenu));
    }

    [Fact]
    public void Without_an_ads_facade_the_results_show_at_once()
    {
        // The rig has no ads by default, so there is nothing to wait for and no step is needed
        // before the menu shows.
        using var rig = Rig(level: 3);
        EndLevel(rig, won: true);
        Assert.True(UiDriver.IsVisible(rig.GameOver.GameOverMenu));
        Assert.False(rig.GameOver.ViewAdvertisment.activeSelf);
    }

    [Fact]
    public void Without_the_saved_game_the_result_and_reward_show_but_nothing_is_paid_or_saved()
    {
        using var rig = Rig(level: 3, store: false, ads: true);
        rig.Ads.RequestBanner();
        EndLevel(rig, won: true);
        // The reward is still drawn and written on the label, although there is no player record
        // to add it to.
        Assert.InRange(GoldShown(rig), 800, 999);
        Assert.True(rig.GameOver.CompleteUI.activeSelf);
        Assert.False(File.Exists(Path.Combine(rig.Dir, "GameState.Gd")));
        Assert.True(rig.Ads.bannerVisible); // settling stopped before the banner
        rig.GameOver.NextLevel();           // nothing counts as unlocked: the same level again
        Assert.Equal(3, MConstants.CurrentLevelNumber);
    }

    [Fact]
    public void Without_analytics_the_screen_settles_and_leaves_as_usual()
    {
        using var rig = Rig(level: 3, analytics: false);
        EndLevel(rig, won: true);
        rig.GameOver.Continue();
        // Both settling and leaving would report events, so the missing analytics is met twice
        // before this check.
        Assert.Equal(0, rig.Host.Runtime.ExceptionCount);
        rig.Step();
        Assert.Equal(new[] { "UIScene" }, rig.Loads);
    }

    [Fact]
    public void Rate_now_opens_the_store_page_and_remembers_it_with_the_next_save()
    {
        using var rig = Rig(level: 2, data: d => { d.LastUnlockedLevel = 2; d.currentSelectLevel = 2; });
        EndLevel(rig, won: true);
        Assert.True(UiDriver.IsVisible(rig.GameOver.RateUsUI));
        UiDriver.Click("RateUsUI/RateUSURL");
        Assert.False(rig.GameOver.RateUsUI.activeSelf);
        Assert.True(rig.Data.isRateUSDone);
        Assert.Equal(new[] { MConstants.RATE_US }, rig.Platform.OpenedUrls);
        // The answer is held in memory at first and reaches the record with the next save, which
        // Retry makes below.
        Assert.False(rig.SavedRecord().isRateUSDone);
        rig.GameOver.Retry();
        Assert.True(rig.SavedRecord().isRateUSDone);
    }

    [Theory]
    [InlineData("NeverShoRateUS", true)]
    [InlineData("closeRateUs", false)]
    public void Never_and_later_close_the_prompt_without_the_store(string button, bool done)
    {
        using var rig = Rig(level: 2, data: d => { d.LastUnlockedLevel = 2; d.currentSelectLevel = 2; });
        EndLevel(rig, won: true);
        UiDriver.Click("RateUsUI/" + button);
        Assert.False(rig.GameOver.RateUsUI.activeSelf);
        Assert.Equal(done, rig.Data.isRateUSDone);
        Assert.Empty(rig.Platform.OpenedUrls);
    }

    [Fact]
    public void Enter_confirms_retry_after_a_loss_and_next_level_after_a_win()
    {
        using (var rig = Rig(level: 3, data: d => d.LastUnlockedLevel = 3))
        {
            // A loss of the last unlocked level hides NEXT, so the focus falls on Retry and Enter
            // plays level 3 again in its own environment.
            EndLevel(rig, won: false);
            rig.Step();
            Assert.Equal("Retry", UISystem.Current.Focused?.name);
            rig.Host.Runtime.Input.TapKey(KeyCode.Return);
            rig.Step(2);
            Assert.Equal(new[] { MConstants.Env_2 }, rig.Loads);
        }
        using (var rig = Rig(level: 3, data: d => { d.LastUnlockedLevel = 3; d.currentSelectLevel = 4; }))
        {
            // The win opens level 4, which makes NEXT the focused button. Enter must then change
            // both the level number and the scene.
            EndLevel(rig, won: true);
            rig.Step();
            Assert.Equal("NextLevel", UISystem.Current.Focused?.name);
            rig.Host.Runtime.Input.TapKey(KeyCode.Return);
            // Gives the tap time to reach the focused button and the load it asks for time to be
            // recorded.
            rig.Step(2);
            Assert.Equal(4, MConstants.CurrentLevelNumber);
            Assert.Equal(new[] { MConstants.Env_1 }, rig.Loads);
        }
    }

    /// <summary>
    /// 75.25 s is 1 minute, 15 seconds and 25 hundredths. Formats without minutes drop them, so
    /// 75.25 gives 15:25 and 65.5 gives 5:5, with a colon before the fraction. Digits are cut and
    /// not rounded: .25 to one place is 2, and 59.5 in whole seconds is 59. An unlisted format
    /// gives the word error. The fractions used are exact in binary, so float noise cannot shift a
    /// digit.
    /// </summary>
    [Theory]
    [InlineData(75.25f, "#0:00.00", "1:15.25")]
    [InlineData(75.25f, "0:00.00", "1:15.25")]
    [InlineData(75.25f, "00.00", "15:25")]
    [InlineData(75.25f, "0:00.0", "1:15.2")]
    [InlineData(75.25f, "#0:00.0", "1:15.2")]
    [InlineData(5.5f, "00.0", "05:5")]
    [InlineData(65.5f, "#0.0", "5:5")]
    [InlineData(125.125f, "00.000", "05:125")]
    [InlineData(125.125f, "#00.000", "05:125")]
    [InlineData(125.125f, "0:00.000", "2:05.125")]
    [InlineData(725.125f, "#0:00.000", "12:05.125")]
    [InlineData(600f, "#00:00", "10:00")]
    [InlineData(59.5f, "#0:00", "0:59")]
    [InlineData(3.0f, "#00:00", "00:03")]
    [InlineData(75.25f, "mm:ss", "error")]
    [InlineData(75.25f, "", "error")]
    public void Times_are_written_in_the_clock_formats(float seconds, string format, string text)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("gm");
        go.SetActive(false); // formatting needs no settling
        var gm = go.AddComponent<GameOverMenuManager>();
        Assert.Equal(text, gm.FloatToTime(seconds, format));
    }

    [Fact]
    public void A_new_player_winning_the_first_levels_is_asked_for_the_rank_up_once_the_experience_reaches_rank_two()
    {
        using var rig = Rig(level: 1);
        Assert.Equal((1, 0), (rig.Data.Rank, rig.Data.xpoints));
        int asked = 0;
        for (int level = 1; level <= 5 && asked == 0; level++)
        {
            // Static and set by an earlier win or test, so it is cleared before each round to show
            // what this round alone decided.
            MainMenuManager.isRankUp = false;
            MConstants.CurrentLevelNumber = level;
            // Hidden again so that the next EndLevel can show it anew and settle another result on
            // the same rig.
            rig.GameOver.gameObject.SetActive(false);
            EndLevel(rig, won: true);
            // Worked out from the rank table, so the test follows the table when its threshold is
            // changed, apart from the range checked at the end.
            bool due = rig.Data.xpoints >= RankTable.Current.XpFor(2);
            Assert.Equal(due, MainMenuManager.isRankUp);
            Assert.Equal(due, rig.GameOver.rankUpDue);
            if (due) asked = level;
        }
        // A win gives 200 to 299 experience, so two wins give at most 598 and five at least 1000;
        // a threshold between these is reached at the third to fifth win. If no round was due,
        // asked is still 0 and fails here.
        Assert.InRange(asked, 3, 5);
        Assert.Equal(1, rig.Data.Rank); // raised by the popup's reward in the menu, not here
    }
}
