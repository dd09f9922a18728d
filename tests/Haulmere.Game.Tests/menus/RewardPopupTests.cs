/*
 * Checks the popups that pay rewards, report missing money or offer a video for gold. Each test
 * prepares the player's balance, opens a popup through the menu manager or a button, and steps a
 * frame so that its texts are filled in before they are read. Payment hangs on the popup's own
 * button, and the tests read the saved file to see that it was stored. The video tests depend on
 * the readiness given to MenuRun.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Menus;

[Collection("run state")]
public class RewardPopupTests
{
    [Fact]
    public void The_congratulations_popup_shows_its_reward_and_its_button_pays_it_once_into_the_saved_game()
    {
        using var run = new MenuRun(d => d.PlayerGold = 100);
        run.Menu.showSubMenu(SubMenuNames.CONGRATS_POPUP);
        run.Host.Step();
        Assert.Equal("50", run.TextOf("CONGRATS_POPUP/Panel/requiredCoinsRow/requiredCoins"));
        run.Click("giveReward");
        // 100 gold plus the 50 shown makes 150, read from the file because the button must save as
        // well as pay.
        Assert.Equal(150, run.OnDisk().PlayerGold);
        Assert.Equal("150", run.TextOf("PlayerGoldText"));
        Assert.False(run.Visible("CONGRATS_POPUP"));
    }

    [Fact]
    public void Closing_a_reward_popup_by_other_means_pays_nothing()
    {
        using var run = new MenuRun(d => d.PlayerGold = 100);
        run.Menu.showSubMenu(SubMenuNames.CONGRATS_POPUP);
        run.Host.Step();
        // Back closes the popup without going through its reward button, so the balance stays at
        // 100.
        run.Menu.handleBackMenu();
        Assert.Equal(100, run.Data.PlayerGold);
    }

    [Fact]
    public void The_rank_up_popup_shows_the_rank_to_come_and_its_button_raises_the_rank_and_pays()
    {
        using var run = new MenuRun(d => { d.Rank = 4; d.PlayerGold = 10; });
        run.Menu.showSubMenu(SubMenuNames.LEVEL_UP);
        run.Host.Step();
        // The popup shows the current rank plus one, here 4 + 1, while the record still holds 4.
        // The button is what raises it.
        Assert.Equal("5", run.TextOf("rankText"));
        run.Click("LEVEL_UP/Panel/giveReward");
        var saved = run.OnDisk();
        // The payment is taken from the rank table, so a change of that table does not break the
        // test.
        Assert.Equal((5, 10 + RankTable.Current.LevelUpReward), (saved.Rank, saved.PlayerGold));
        Assert.Equal("5", run.TextOf("PlayerRankText"));
    }

    [Fact]
    public void With_300_gold_and_a_truck_priced_1000_the_not_enough_money_popup_shows_700_missing_of_300()
    {
        // The selected vehicle counts from 1 and the list from 0, so vehicle 2 is CarsList[1]. The
        // popup shows 1000 - 300 = 700 missing.
        using var run = new MenuRun(d => { d.PlayerGold = 300; d.CarsList[1].UnlockPrice = 1000; d.CurrentSelectedVehicle = 2; });
        run.Menu.openCarUnlockPopup();
        run.Host.Step();
        Assert.True(run.Visible("OUT_OF_CASH"));
        Assert.Equal("700", run.TextOf("OUT_OF_CASH/Panel/requiredCoins"));
        Assert.Equal("300", run.TextOf("OUT_OF_CASH/Panel/totalCoins"));
        Assert.Equal("NOT ENOUGH GOLD", run.TextOf("OUT_OF_CASH/Panel/Title"));
    }

    [Fact]
    public void Too_little_cash_for_an_upgrade_shows_the_cash_missing_not_gold_against_an_unlock_price()
    {
        // Gold is plentiful on purpose: only a comparison of cash with the upgrade price gives
        // 1500 - 400 = 1100 and the cash title and icon.
        using var run = new MenuRun(d => { d.PlayerCash = 400; d.PlayerGold = 9000; d.CarsList[0].UpgradePrice = 1500; });
        run.Menu.openCarUpGradePopup();
        run.Host.Step();
        Assert.Equal("NOT ENOUGH CASH", run.TextOf("OUT_OF_CASH/Panel/Title"));
        Assert.Equal("1100", run.TextOf("OUT_OF_CASH/Panel/requiredCoins"));
        Assert.Equal("400", run.TextOf("OUT_OF_CASH/Panel/totalCoins"));
        Assert.Equal("icon:cash", UiDriver.Find("OUT_OF_CASH/Panel/NeedIcon").GetComponent<Image>().sprite.name);
    }

    [Fact]
    public void A_watched_free_gold_video_opens_the_congratulations_popup_even_with_a_request_flag_left_from_before()
    {
        using var run = new MenuRun(videoReady: true);
        // Set after construction, because MenuRun clears the ad request flags. The free gold
        // request has to win over this leftover one.
        AdsManager.isRevive = true; // left by a revive video that was closed early
        run.Click("AdGold");
        run.Click("FREE_GOLD_POPUP/Panel/ShowRewardedAdd", frames: 2);
        Assert.True(run.Visible("CONGRATS_POPUP"));
    }

    [Fact]
    public void Free_gold_without_a_video_ready_says_so()
    {
        // Videos are not ready by default in MenuRun, so the same button leads to the
        // NO_VIDEO_POPUP.
        using var run = new MenuRun();
        run.Click("AdGold");
        run.Click("FREE_GOLD_POPUP/Panel/ShowRewardedAdd");
        Assert.True(run.Visible("NO_VIDEO_POPUP"));
        run.Click("NO_VIDEO_POPUP/Panel/CloseSubMenu");
        Assert.False(run.Menu.isSubMenuVisible);
    }
}
