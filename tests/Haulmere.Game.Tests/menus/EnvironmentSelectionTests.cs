/*
 * Checks the environment cards and level grid: prices and locks, buying, too little gold, and
 * which level and scene a choice loads. Each test seeds the player's data through MenuRun's
 * callback, opens the selection and clicks. A locked card leads to a purchase or out-of-cash
 * popup, while an open one starts loading at once. The chosen level and environment pass to the
 * loaded scene through the static MConstants, so the class shares the "run state" collection.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Menus;

[Collection("run state")]
public class EnvironmentSelectionTests
{
    static void OpenSelection(MenuRun run)
    {
        run.Click("StartMenuDrive");
        run.Click("SelectMode_2");
    }

    [Fact]
    public void Each_environment_button_shows_its_price_and_only_locked_ones_keep_their_cover()
    {
        using var run = new MenuRun();
        OpenSelection(run);
        Assert.Equal("3000", run.TextOf("SelectEnviornMent_2/lockOverLay/priceText"));
        Assert.False(run.Visible("SelectEnviornMent_1/lockOverLay"));
        Assert.True(run.Visible("SelectEnviornMent_2/lockOverLay"));
        Assert.True(run.Visible("SelectEnviornMent_3/lockOverLay"));
    }

    [Fact]
    public void Buying_an_environment_with_exactly_its_price_leaves_no_gold_saves_and_enters_it()
    {
        // Exactly the price is the edge case: 3000 must be enough, and 3000 - 3000 leaves 0.
        using var run = new MenuRun(d => d.PlayerGold = 3000);
        OpenSelection(run);
        run.Click("SelectEnviornMent_2");
        Assert.True(run.Visible("ENV_UNLOCK_POPUP"));
        Assert.Equal("3000", run.TextOf("ENV_UNLOCK_POPUP/Panel/requiredCoinsRow/requiredCoins"));
        Assert.Equal("GREEN LAND", run.TextOf("ENV_UNLOCK_POPUP/Panel/EnvironmentName"));
        // No frames run after the click, so the checks below see the purchase, the saved file and
        // the events before the scene load goes on.
        run.Click("ENV_UNLOCK_POPUP/Panel/Yes", frames: 0);
        Assert.Equal(0, run.Data.PlayerGold);
        Assert.Equal("0", run.TextOf("PlayerGoldText"));
        var saved = run.OnDisk();
        Assert.Equal(0, saved.PlayerGold);
        // The list counts from 0 and the buttons from 1, so environment 2 is entry 1.
        Assert.False(saved.envioronmentList[1].isLocked);
        // The order counts as well: the selection is logged before the unlock, and both carry
        // environment number 2.
        Assert.Equal(new[] { "SelectEnviroment", "UnlockEnviroment" }, run.Events().Select(e => e.name).Where(n => n.EndsWith("Enviroment")));
        Assert.All(run.Events().Where(e => e.name.EndsWith("Enviroment")), e => Assert.Equal("2", e.parameters["Enviroment"]));
        run.SettleLoads();
        Assert.Equal("Vuvidar_Env_GreenLand", run.Scene);
    }

    [Fact]
    public void Too_little_gold_shows_what_is_missing_and_spends_nothing()
    {
        using var run = new MenuRun(d => d.PlayerGold = 1000);
        OpenSelection(run);
        run.Click("SelectEnviornMent_3");
        Assert.True(run.Visible("OUT_OF_CASH"));
        Assert.Equal("5000", run.TextOf("OUT_OF_CASH/Panel/requiredCoins"));
        Assert.Equal("1000", run.TextOf("OUT_OF_CASH/Panel/totalCoins"));
        Assert.Equal(1000, run.Data.PlayerGold);
        // The third environment stays locked, and the player's gold is untouched.
        Assert.True(run.Data.envioronmentList[2].isLocked);
        run.Click("OUT_OF_CASH/Panel/showSubMenu_7");
        Assert.True(run.Visible("FREE_GOLD_POPUP"));
    }

    [Fact]
    public void An_open_environment_is_entered_at_once_without_a_save()
    {
        using var run = new MenuRun();
        OpenSelection(run);
        // With no frames run, the loading cover is still up to be checked; SettleLoads then lets
        // the load finish.
        run.Click("SelectEnviornMent_1", frames: 0);
        Assert.True(run.Visible("LOADING"));
        Assert.Equal("1", run.EventsNamed("SelectEnviroment").Single().parameters["Enviroment"]);
        run.SettleLoads();
        Assert.Equal("Vuvidar_Env_Arctic", run.Scene);
    }

    [Fact]
    public void An_environment_number_outside_1_to_3_is_ignored_rather_than_leaving_the_loading_cover_up()
    {
        using var run = new MenuRun();
        OpenSelection(run);
        // Called directly on the component, as the page's cards only pass 1 to 3. A refused number
        // must open no submenu and leave the menu scene loaded.
        foreach (var bad in new[] { 0, 4, -1 }) UiDriver.Find("ENVIORNMENT_SELECTION").GetComponent<EnviornmentSelectionMenu>().SelectEnviornMent(bad);
        run.Host.Step();
        Assert.False(run.Menu.isSubMenuVisible);
        Assert.Equal(MenuScene.Name, run.Scene);
    }

    /// <summary>
    /// The rows agree with one rule: the lower of the two numbers, held between 1 and 15. For 16
    /// and 17 the lower is 16, held to 15; for 0 and -4 it is -4, raised to 1.
    /// </summary>
    [Theory]
    [InlineData(16, 17, 15)]  // every level won, and replays went on counting: the last level
    [InlineData(5, 9, 5)]     // a selection beyond the last unlocked level: that level, never a locked one
    [InlineData(7, 3, 3)]     // the selected, unlocked level itself
    [InlineData(0, -4, 1)]    // nonsense in the saved game: the first level
    public void A_card_plays_the_selected_level_only_when_it_is_unlocked_and_the_grid_marks_the_same(int lastUnlocked, int selected, int played)
    {
        using var run = new MenuRun(d => { d.LastUnlockedLevel = lastUnlocked; d.currentSelectLevel = selected; d.isRateUSDone = true; });
        OpenSelection(run);
        Assert.True(run.Visible($"Level_{played}/Selected"));
        // Counts the marks over the whole grid, so a second marked level would fail even when the
        // right one is marked.
        Assert.Equal(1, Enumerable.Range(1, 15).Count(n => run.Visible($"Level_{n}/Selected")));
        run.Click("SelectEnviornMent_1", frames: 0);
        run.SettleLoads();
        Assert.Equal("Vuvidar_Env_Arctic", run.Scene);
        Assert.Equal(played, MConstants.CurrentLevelNumber);
        // The card's environment is recorded next to the level number, so the level plays in the
        // landscape of the card.
        Assert.Equal(1, MConstants.ChosenEnvironment);
    }

    [Fact]
    public void A_level_picked_on_the_grid_after_a_card_plays_in_its_own_landscape_again()
    {
        using var run = new MenuRun(d => d.LastUnlockedLevel = 3);
        OpenSelection(run);
        // Left in force, this would load level 3 in the Arctic scene. Picking from the grid must
        // set it back to 0, which lets the level use its own, Green Land.
        MConstants.ChosenEnvironment = 1; // as a card left it
        run.Click("Level_3", frames: 0);
        run.SettleLoads();
        Assert.Equal("Vuvidar_Env_GreenLand", run.Scene);
        Assert.Equal(0, MConstants.ChosenEnvironment);
    }
}
