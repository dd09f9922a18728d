/*
 * Drives level 1 through simulated keyboard and gamepad input and checks that rebinding and device
 * changes take effect while the level runs. Each test gets a level from Driving, puts keys or pad
 * values into the host's Input, steps the game and reads the truck's speed or the controls' state.
 * Bindings and the active device are read through static Current objects, so the class sits in the
 * "run state" collection, whose classes xUnit does not run in parallel with one another.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Levels;

[Collection("run state")]
public class PlayerControlsTests
{
    /// <summary>Level 1 with its truck in the player's hands (the countdown over).</summary>
    static LevelPlay Driving()
    {
        var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 1);
        // Input has to wait for this: the truck is not in the player's hands until the controls
        // component is enabled.
        p.RunUntil(() => p.Set.Controls.isActiveAndEnabled, 10f);
        return p;
    }

    /// <summary>The truck's speed after holding a key for a while.</summary>
    static float SpeedOnHolding(LevelPlay p, KeyCode key, float seconds)
    {
        var input = p.Host.Runtime.Input;
        input.SetKey(key, true);
        p.RunFor(seconds);
        // The key goes up without a further step, so the speed returned is the one reached at the
        // end of the hold.
        input.SetKey(key, false);
        return p.Controller.speed;
    }

    [Fact]
    public void A_rebound_gas_key_drives_the_truck_in_a_running_level_and_the_old_key_no_longer_does()
    {
        using var p = Driving();
        DesktopSettings.Current.controls.BindKey(DriveAction.Gas, KeyCode.K);
        p.RunFor(1f);
        // The old key is tried first, from rest; after the run on K the truck would still be
        // rolling and the 2 km/h limit would mean nothing.
        float onW = SpeedOnHolding(p, KeyCode.W, 2f);
        Assert.True(onW < 2f, $"{onW} km/h on the old key");
        float onK = SpeedOnHolding(p, KeyCode.K, 3f);
        Assert.True(onK > 10f, $"{onK} km/h on K");
    }

    [Fact]
    public void The_pause_menu_opens_the_controls_page_whose_change_holds_when_the_level_resumes_and_escape_closes_the_page_first()
    {
        using var p = Driving();
        var input = p.Host.Runtime.Input;
        input.TapKey(KeyCode.Escape); p.Step();
        Assert.True(p.Set.Screens.PauseMenu.activeSelf);
        UiDriver.Click("PauseMenu/openControls"); p.Step();
        Assert.True(p.Set.Screens.Controls.gameObject.activeInHierarchy);
        UiDriver.Click("Key_gas"); p.Step();
        input.TapKey(KeyCode.J); p.Step();
        Assert.Equal(KeyCode.J, DesktopSettings.Current.controls.Key(DriveAction.Gas));
        input.TapKey(KeyCode.Escape); p.Step();
        Assert.False(p.Set.Screens.Controls.gameObject.activeInHierarchy);
        Assert.True(p.Set.Screens.PauseMenu.activeSelf);
        input.TapKey(KeyCode.Escape); p.Step();
        Assert.False(p.Set.Screens.PauseMenu.activeSelf);
        Assert.Equal(1f, Time.timeScale);

        // The key was bound while the game was paused, so this shows that the running truck reads
        // the new binding without a reload.
        float onJ = SpeedOnHolding(p, KeyCode.J, 3f);
        Assert.True(onJ > 10f, $"{onJ} km/h on J");
    }

    [Fact]
    public void A_pad_plugged_in_mid_level_drives_at_once_and_unplugging_it_with_the_trigger_held_lets_go_of_the_gas()
    {
        using var p = Driving();
        var input = p.Host.Runtime.Input;
        p.RunFor(1f);
        input.gamepadConnected = true;
        input.rightTrigger = 1f;
        p.RunFor(3f);
        Assert.True(p.Controller.speed > 10f, $"{p.Controller.speed} km/h on the trigger");
        Assert.True(ActiveDevice.Current.padInUse);
        input.gamepadConnected = false; // the back end keeps no stale values, but a lost pad must not hold the gas even if it did
        p.Step(2);
        Assert.Equal(0f, p.Set.Controls.gasInput);
        Assert.False(ActiveDevice.Current.padInUse);
    }
}
