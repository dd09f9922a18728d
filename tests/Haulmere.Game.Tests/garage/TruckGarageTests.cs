/*
 * Plays the truck garage through the real menu buttons and checks buying, upgrading, switching
 * trucks, the drive on and off the turntable, and the start of free drive. A MenuRun is set up
 * with changed player data, OpenGarage clicks through to the garage, and the test then clicks,
 * lets game time pass and compares labels, live data, the save on disk and logged events. Truck
 * numbers count from 1, while CarsList and GarageCars count from 0, so truck 2 is index 1. Waiting
 * matters, because a press that comes too soon after a switch is ignored.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game.Tests.Menus;

namespace Haulmere.Game.Tests.Garage;

/// <summary>
/// The tests share static run values such as MConstants and AdsManager, and classes of one xUnit
/// collection do not run in parallel with each other.
/// </summary>
[Collection("run state")]
public class TruckGarageTests
{
    /// <summary>
    /// Goes the player's way from the start menu. The check stops a test here if the garage did not
    /// open, instead of at some later, less telling assertion.
    /// </summary>
    static VehicleMenuManager OpenGarage(MenuRun run)
    {
        run.Click("StartMenuDrive");
        run.Click("SelectMode_1");
        Assert.True(run.Visible("VEHICLE_MENU"));
        return UiDriver.Find("VEHICLE_MENU").GetComponent<VehicleMenuManager>();
    }

    /// <summary>
    /// Waits 1.6 s after the press, longer than the lock-out during which another switch would be
    /// ignored, so that calls can follow one another.
    /// </summary>
    static void Next(MenuRun run, VehicleMenuManager g)
    {
        run.Click("loadNextCar");
        run.Host.RunFor(1.6f);
    }

    [Fact]
    public void Driving_off_in_the_garage_with_a_locked_truck_takes_the_buy_path_instead_of_a_level()
    {
        using var run = new MenuRun(d => d.PlayerGold = 100);
        var g = OpenGarage(run);
        Next(run, g);
        Assert.Equal(2, run.Data.CurrentSelectedVehicle);
        run.Click("openGameModesMenu");
        Assert.True(run.Visible("OUT_OF_CASH"));
        // The popup shows what is missing, not the price: 4000 - 100 = 3900.
        Assert.Equal("3900", run.TextOf("OUT_OF_CASH/Panel/requiredCoins"));
        Assert.Equal(MenuScene.Name, run.Scene);
        Assert.Empty(run.EventsNamed("VehicleMenuPlay"));
    }

    [Fact]
    public void Buying_a_truck_with_exactly_its_price_spends_all_the_gold_and_turns_the_lock_into_an_upgrade_offer()
    {
        // Gold equal to the price is the boundary case: it must be enough and leave exactly 0.
        using var run = new MenuRun(d => d.PlayerGold = 4000);
        var g = OpenGarage(run);
        Next(run, g);
        Assert.True(run.Visible("carLock"));
        Assert.Equal("4000", run.TextOf("BuyPrice"));
        run.Click("openCarUnlockPopup");
        Assert.True(run.Visible("CAR_UNLOCK_POPUP"));
        Assert.Equal("4000", run.TextOf("CAR_UNLOCK_POPUP/Panel/requiredCoinsRow/requiredCoins"));
        run.Click("CAR_UNLOCK_POPUP/Panel/Yes");
        Assert.False(run.Visible("CAR_UNLOCK_POPUP"));
        Assert.Equal(0, run.Data.PlayerGold);
        Assert.Equal("0", run.TextOf("PlayerGoldText"));
        Assert.False(run.Visible("carLock"));
        Assert.False(run.Visible("openCarUnlockPopup"));
        Assert.True(run.Visible("openCarUpGradePopup"));
        // The purchase has to be in the save already, with no further action by the player, so
        // that the lock and the gold cannot disagree after a restart.
        var saved = run.OnDisk();
        Assert.False(saved.CarsList[1].isLocked);
        Assert.Equal(0, saved.PlayerGold);
        Assert.Equal("2", run.EventsNamed("Unlock").Single().parameters["CarId"]);
    }

    [Fact]
    public void Five_upgrades_compound_the_stats_and_end_in_the_fully_upgraded_badge_with_the_price_still_shown()
    {
        using var run = new MenuRun(d => { d.PlayerCash = 100000; d.CarsList[0].Speed = 100; d.CarsList[0].UpgradePrice = 1500; });
        var g = OpenGarage(run);
        // Bar 1 shows the present speed and bar 0 the speed after the next upgrade, both as a
        // share of 220. A speed of 100 with a 10 % upgrade therefore fills 100 / 220 and 110 /
        // 220.
        Assert.Equal(100f / 220f, g.SpeedBars[1].fillAmount, 4);
        Assert.Equal(110f / 220f, g.SpeedBars[0].fillAmount, 4);
        for (int i = 1; i <= 5; i++)
        {
            run.Click("openCarUpGradePopup");
            Assert.Equal("1500", run.TextOf("CAR_UPGRADE_POPUP/Panel/requiredCoinsRow/requiredCoins"));
            run.Click("CAR_UPGRADE_POPUP/Panel/Yes");
            if (i == 1)
            {
                // After one upgrade the present bar has taken over the old preview, and the
                // preview has moved on to 110 * 1.1 = 121.
                Assert.Equal(110f, run.Data.CarsList[0].Speed, 3);
                Assert.Equal(110f / 220f, g.SpeedBars[1].fillAmount, 4);
                Assert.Equal(121f / 220f, g.SpeedBars[0].fillAmount, 4);
            }
            // The button stays for the first four upgrades and goes with the fifth.
            Assert.Equal(i < 5, run.Visible("openCarUpGradePopup"));
        }
        Assert.True(run.Visible("FullyUpgradedButton"));
        Assert.Equal("1500", UiDriver.Find("VEHICLE_MENU").GetComponent<VehicleMenuManager>().UpgradePrice.text);
        var saved = run.OnDisk();
        Assert.Equal((5, true), (saved.CarsList[0].UpgradeLevel, saved.CarsList[0].isFullyUpgraded));
        Assert.Equal(100000 - 5 * 1500, saved.PlayerCash);
        // Each upgrade multiplies the value already raised, so five give 100 * 1.1^5 = 161.051,
        // not the 150 that adding 10 five times would give.
        Assert.Equal(161.051f, saved.CarsList[0].Speed, 2);
        Assert.Equal(5, run.EventsNamed("Upgrade").Count);
    }

    [Theory]
    [InlineData(5, "loadNextCar", 1)]
    [InlineData(1, "loadPreviousCar", 5)]
    [InlineData(3, "loadNextCar", 4)]
    public void Switching_wraps_around_the_five_trucks(int from, string button, int to)
    {
        using var run = new MenuRun(d => d.CurrentSelectedVehicle = from);
        OpenGarage(run);
        run.Click(button);
        Assert.Equal(to, run.Data.CurrentSelectedVehicle);
        // Switching changes only the data in memory; the file still names the truck the run began
        // with.
        Assert.Equal(from, run.OnDisk().CurrentSelectedVehicle); // kept for the next save
    }

    [Fact]
    public void Two_presses_within_the_lock_out_move_one_truck_and_a_press_after_it_moves_again()
    {
        using var run = new MenuRun();
        OpenGarage(run);
        run.Click("loadNextCar");
        // The second press, about 1 s after the first, must be dropped without being queued. The
        // further 0.6 s brings the total to about 1.6 s, when a press counts again.
        run.Host.RunFor(1.0f);
        run.Click("loadNextCar");
        Assert.Equal(2, run.Data.CurrentSelectedVehicle);
        run.Host.RunFor(0.6f);
        run.Click("loadNextCar");
        Assert.Equal(3, run.Data.CurrentSelectedVehicle);
    }

    [Fact]
    public void The_next_truck_comes_on_at_once_dimmed_while_locked_and_the_last_one_drives_off_to_the_exit()
    {
        using var run = new MenuRun();
        var g = OpenGarage(run);
        var first = g.GarageCars[0];
        var second = g.GarageCars[1];
        run.Host.RunFor(2f);
        Assert.False(first.GetComponent<ShowroomTruck>().dimmed);

        run.Click("loadNextCar"); // truck 2 is locked
        Assert.True(second.activeSelf); // in the same frame: the turntable is never empty
        Assert.True(second.GetComponent<Animator>().enabled);
        Assert.True(second.GetComponent<ShowroomTruck>().dimmed);
        Assert.Equal("BUY", run.TextOf("openGameModesMenu/Text"));
        Assert.Equal("4000", run.TextOf("carLock/lockPrice"));
        // Gathered over the whole change, because the two trucks need to be seen together in just
        // one frame or more, not at a fixed moment.
        bool bothOnShow = false;
        while (g.move)
        {
            bothOnShow |= first.activeSelf && second.activeSelf;
            run.Host.Step();
        }
        Assert.True(bothOnShow);
        Assert.False(first.activeSelf);
        // The hidden truck is already back at the rest position, so its place here says nothing
        // about where it drove off to.
        Assert.Equal(VehicleMenuManager.RestPosition, first.transform.position);
        run.Host.RunFor(2f);
        // The arriving truck is compared with its own pedestal point, after 2 s for its drive to
        // end.
        var pedestal = second.GetComponent<ShowroomTruck>().pedestal;
        Assert.True(Vector3.Distance(pedestal, second.transform.position) < 0.01f, $"truck 2 at {second.transform.position}, not on the turntable");

        run.Click("loadPreviousCar"); // back to truck 1, which is unlocked
        run.Host.Step();
        Assert.Equal("DRIVE", run.TextOf("openGameModesMenu/Text"));
        Assert.False(first.GetComponent<ShowroomTruck>().dimmed);
    }

    [Fact]
    public void The_upgrade_button_names_the_upgrade_it_buys_and_keeps_its_price()
    {
        using var run = new MenuRun(d => d.PlayerCash = 100000);
        OpenGarage(run);
        run.Host.Step();
        // The label names the level about to be bought, so a truck without upgrades already reads
        // level 1.
        Assert.Equal("LEVEL 1 OF 5", run.TextOf("openCarUpGradePopup/UpgradeLevel"));
        for (int level = 2; level <= 5; level++)
        {
            run.Click("openCarUpGradePopup");
            run.Click("CAR_UPGRADE_POPUP/Panel/Yes");
            run.Host.Step();
            Assert.Equal($"LEVEL {level} OF 5", run.TextOf("openCarUpGradePopup/UpgradeLevel"));
            Assert.Equal("1500", run.TextOf("UpgradePrice")); // every upgrade of a truck costs the same
        }
        // The loop has bought four upgrades and left the label at level 5; this purchase is the
        // fifth and takes the button away.
        run.Click("openCarUpGradePopup");
        run.Click("CAR_UPGRADE_POPUP/Panel/Yes");
        run.Host.Step();
        Assert.False(run.Visible("openCarUpGradePopup"));
        Assert.True(run.Visible("FullyUpgradedButton"));
    }

    [Fact]
    public void Leaving_the_garage_parks_the_selected_truck_at_the_exit_and_coming_back_drives_it_in_again()
    {
        using var run = new MenuRun();
        var g = OpenGarage(run);
        var car = g.GarageCars[0];
        run.Click("VEHICLE_MENU/handleBackMenu");
        Assert.False(car.activeSelf);
        // Parking at the exit gives the truck its way to drive when the garage opens again; the 3
        // s below let it reach the turntable.
        Assert.Equal(g.target.position, car.transform.position);
        run.Click("SelectMode_1");
        Assert.True(car.activeSelf);
        Assert.True(car.GetComponent<Animator>().enabled);
        run.Host.RunFor(3f);
        Assert.True(Vector3.Distance(car.transform.position, VehicleMenuManager.RestPosition) < 0.01f);
    }

    [Fact]
    public void While_the_garage_is_closed_the_selected_truck_stands_on_the_turntable_behind_the_menus()
    {
        using var run = new MenuRun(d => d.CurrentSelectedVehicle = 3);
        run.Host.Step(2);
        // The menus and the garage use separate objects for the same truck. Just one of the two
        // may be found at a time, or the truck would stand on the turntable twice.
        Assert.True(UiDriver.Find("DisplayCar_3") != null);
        Assert.Null(UiDriver.Find("DisplayCar_1"));
        OpenGarage(run);
        run.Host.Step();
        Assert.Null(UiDriver.Find("DisplayCar_3"));
        Assert.NotNull(UiDriver.Find("GarageCar_3"));
    }

    [Fact]
    public void Free_drive_with_an_unlocked_truck_saves_the_choice_before_loading_one_of_the_two_open_landscapes()
    {
        using var run = new MenuRun(d => { d.CurrentSelectedVehicle = 2; d.CarsList[1].isLocked = false; });
        OpenGarage(run);
        // With no frames run after the click, the loading screen and the save can be read before
        // the scene changes; SettleLoads then lets the load finish.
        run.Click("openGameModesMenu", frames: 0);
        Assert.Equal(MConstants.GAME_MODES.FREE, MConstants.CurrentGameMode);
        Assert.True(run.Visible("LOADING"));
        var saved = run.OnDisk();
        Assert.Equal(2, saved.CurrentSelectedVehicle);
        Assert.Contains(saved.CurrentEnvironment, new[] { 1, 2 });
        Assert.Single(run.EventsNamed("VehicleMenuPlay"));
        run.SettleLoads();
        Assert.Equal(MConstants.EnvScene(saved.CurrentEnvironment), run.Scene);
    }

    [Fact]
    public void Free_drive_picks_each_of_the_two_landscapes_about_half_the_time()
    {
        using var run = new MenuRun();
        // The fixed seed makes the draws the same in each run, so the test cannot fail by chance.
        Engine.Random.InitState(1234);
        var counts = new int[3];
        for (int i = 0; i < 400; i++)
        {
            run.Menu.openGameModesMenu();
            counts[run.Data.CurrentEnvironment]++;
        }
        // Of 400 even draws 200 are expected, with a standard deviation of 10, so the range allows
        // four of them either way. The sum below shows that landscape 0 is never drawn; a number
        // above 2 would already have thrown at the array.
        Assert.InRange(counts[1], 160, 240);
        Assert.Equal(400, counts[1] + counts[2]);
    }

    [Fact]
    public void Free_coins_ask_for_a_video_whose_reward_is_the_congratulations_popup_even_after_an_unused_revive()
    {
        using var run = new MenuRun(videoReady: true);
        OpenGarage(run);
        // Both flags are left over from other uses of a rewarded video. The garage's request must
        // win over them, or the reward would go to a level or a revive instead of the popup.
        AdsManager.isUnLockLevel = true;
        AdsManager.isRevive = true;
        run.Click("VEHICLE_MENU/ShowRewardedAdd", frames: 2);
        Assert.True(run.Visible("CONGRATS_POPUP"));
        Assert.Equal("Garage", run.EventsNamed("ShowRewardedAdd").Single().parameters["Positon"]);
    }
}
