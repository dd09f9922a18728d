/*
 * Clicks through the off-road garage menu and checks which truck is selected, which is remembered
 * as last unlocked and what the orbit camera looks at. MenuRun takes an edit of the starting data,
 * which must be in place before OpenGarage clicks into the menu, because entering can change the
 * selection. Vehicle numbers start at 1 while CarsList and GarageCars are indexed from 0, so truck
 * 2 is GarageCars[1]. run.Data is the live state and OnDisk() the saved one.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game.Tests.Menus;

namespace Haulmere.Game.Tests.Garage;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps them from disturbing each
/// other's process-wide state.
/// </summary>
[Collection("run state")]
public class OffRoadGarageTests
{
    static VehicleMenuManagerVuvIdar OpenGarage(MenuRun run)
    {
        run.Click("StartMenuDrive");
        run.Click("SelectMode_1");
        return UiDriver.Find("VEHICLE_MENU").GetComponent<VehicleMenuManagerVuvIdar>();
    }

    [Fact]
    public void Entering_with_a_locked_truck_selected_selects_the_last_unlocked_one_and_aims_the_camera_at_it()
    {
        using var run = new MenuRun(d => { d.CurrentSelectedVehicle = 4; d.LastUnlockedVehicle = 1; }, offRoad: true);
        var g = OpenGarage(run);
        Assert.Equal(1, run.Data.CurrentSelectedVehicle);
        Assert.Same(g.GarageCars[0].transform, g.garageOrbitCamera.target);
        Assert.False(run.Visible("carLock"));
        Assert.Equal(4, run.OnDisk().CurrentSelectedVehicle); // not saved here
    }

    [Fact]
    public void Browsing_keeps_the_last_unlocked_truck_and_re_entering_on_a_locked_one_returns_to_it()
    {
        using var run = new MenuRun(d => d.CarsList[1].isLocked = false, offRoad: true);
        var g = OpenGarage(run);
        run.Click("loadNextCar");
        Assert.Equal(2, run.Data.LastUnlockedVehicle);
        // Waits out the short time in which a further press is ignored; without it the second
        // click would not count.
        run.Host.RunFor(0.3f);
        run.Click("loadNextCar");
        Assert.Equal(3, run.Data.CurrentSelectedVehicle);
        // Truck 3 is locked, so browsing to it changes the selection but not the remembered truck,
        // and that is what re-entering falls back on.
        Assert.Equal(2, run.Data.LastUnlockedVehicle);
        Assert.True(run.Visible("carLock"));
        Assert.Equal("9000", run.TextOf("BuyPrice"));
        run.Click("VEHICLE_MENU/handleBackMenu");
        run.Click("SelectMode_1");
        Assert.Equal(2, run.Data.CurrentSelectedVehicle);
        Assert.Same(g.GarageCars[1].transform, g.garageOrbitCamera.target);
    }

    [Fact]
    public void A_next_press_0_1_s_after_a_previous_press_is_ignored_and_one_0_3_s_after_is_taken()
    {
        using var run = new MenuRun(offRoad: true);
        OpenGarage(run);
        run.Click("loadPreviousCar");
        // Previous from truck 1 wraps to the last of five.
        Assert.Equal(5, run.Data.CurrentSelectedVehicle);
        run.Host.RunFor(0.1f);
        run.Click("loadNextCar");
        Assert.Equal(5, run.Data.CurrentSelectedVehicle);
        // Brings the time since the accepted press to 0.3 s, and next from 5 then wraps to 1.
        run.Host.RunFor(0.2f);
        run.Click("loadNextCar");
        Assert.Equal(1, run.Data.CurrentSelectedVehicle);
    }

    [Fact]
    public void With_three_trucks_on_show_next_from_the_third_selects_the_first()
    {
        using var run = new MenuRun(d => { foreach (var c in d.CarsList) c.isLocked = false; d.CurrentSelectedVehicle = 3; }, offRoad: true);
        run.Click("StartMenuDrive");
        // The menu is not open yet, so the lookup has to include inactive objects. GarageCars is
        // cut to three before the mode click, because maxCars is taken from it on entry.
        var g = run.Host.Runtime.Scenes.FindIncludingInactive("VEHICLE_MENU").GetComponent<VehicleMenuManagerVuvIdar>();
        g.GarageCars = g.GarageCars.Take(3).ToArray();
        run.Click("SelectMode_1");
        Assert.Equal(3, g.maxCars);
        run.Click("loadNextCar");
        Assert.Equal(1, run.Data.CurrentSelectedVehicle);
    }

    [Fact]
    public void Buying_here_records_the_truck_as_the_last_unlocked_one_and_the_camera_turns_round_it()
    {
        // Exactly the price of truck 2, so the purchase must be allowed when it leaves 0 gold.
        using var run = new MenuRun(d => d.PlayerGold = 4000, offRoad: true);
        var g = OpenGarage(run);
        run.Click("loadNextCar");
        run.Click("openCarUnlockPopup");
        Assert.Equal("4000", run.TextOf("CAR_UNLOCK_POPUP/Panel/requiredCoinsRow/requiredCoins"));
        run.Click("CAR_UNLOCK_POPUP/Panel/Yes");
        Assert.Equal(0, run.Data.PlayerGold);
        Assert.Equal(2, run.Data.LastUnlockedVehicle);
        Assert.False(run.Visible("openCarUnlockPopup"));
        // Single() also fails if the purchase reported the event twice.
        Assert.Equal("2", run.EventsNamed("Unlock").Single().parameters["CarId"]);
        var cam = g.garageOrbitCamera.transform;
        // The camera takes its place around the new target during a frame, so one step is needed
        // before measuring the distance.
        run.Host.Step();
        Assert.Equal(g.garageOrbitCamera.distance, Vector3.Distance(cam.position, g.GarageCars[1].transform.position), 3);
        Assert.Equal("Vehcile 2", run.TextOf("CarNameUI"));
    }
}
