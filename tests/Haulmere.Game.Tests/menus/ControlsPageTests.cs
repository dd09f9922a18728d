/*
 * Drives the controls page through its buttons, keys and pad inputs and checks the resulting
 * bindings, texts and settings file. OpenPage starts a menu and goes through the settings to the
 * page. Clicking a Key_ or Pad_ cell starts a wait for the next input, which is then bound,
 * refused, cancelled or, if another action has it, put to a swap-or-keep question. The bindings
 * are read from the static DesktopSettings.Current, so the class shares the "run state"
 * collection.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Menus;

[Collection("run state")]
public class ControlsPageTests
{
    /// <summary>
    /// Without a folder the run uses MenuRun's default; passing the same folder to two runs in turn
    /// imitates a restart of the game.
    /// </summary>
    static MenuRun OpenPage(string dataDir = null)
    {
        var run = new MenuRun(dataDir: dataDir);
        run.Click("openSettings");
        run.Click("openControls");
        Assert.True(run.Visible("ControlsPage"));
        return run;
    }

    /// <summary>
    /// Looked up on each use, so that a check after a new start reads the settings in force then
    /// and not an object kept from before.
    /// </summary>
    static ControlSettings Controls => DesktopSettings.Current.controls;
    static string OnDisk(MenuRun run) => File.ReadAllText(Path.Combine(run.Platform.PersistentDataPath, DesktopSettings.FileName));

    [Fact]
    public void Choosing_a_key_cell_and_pressing_a_free_key_binds_it_shows_it_and_saves_it_beside_the_other_settings()
    {
        using var run = OpenPage();
        // Taken before the change so that the saved game can be compared byte for byte afterwards.
        var before = File.ReadAllBytes(run.SavePath);
        run.Click("Key_gas");
        Assert.Equal("PRESS A KEY", run.TextOf("Key_gas/Text"));
        run.Tap(KeyCode.K);
        Assert.Equal(KeyCode.K, Controls.Key(DriveAction.Gas));
        Assert.Equal("K", run.TextOf("Key_gas/Text"));
        Assert.Contains("\"gas\": \"K\"", OnDisk(run));
        // Finding another setting in the same text shows that saving a key writes the whole
        // settings file and does not replace it with the bindings alone.
        Assert.Contains("\"masterVolume\"", OnDisk(run));
        Assert.Equal(before, File.ReadAllBytes(run.SavePath)); // never in the saved game
        // Focus returns to the cell after the wait, so someone using the keyboard can carry on
        // from there.
        Assert.Same(UiDriver.Find("Key_gas").GetComponent<Button>(), UISystem.Current.Focused);
    }

    [Fact]
    public void A_key_another_action_has_asks_first_and_a_swap_exchanges_the_two_while_cancel_keeps_both()
    {
        using var run = OpenPage();
        run.Click("Key_gas");
        run.Tap(KeyCode.H); // the horn's
        Assert.True(run.Visible("ClashQuestion"));
        // Nothing is bound while the question is open; gas keeps W until an answer is given.
        Assert.Equal(KeyCode.W, Controls.Key(DriveAction.Gas));
        Assert.Contains("HORN", run.TextOf("ClashQuestion/Panel/Question"));
        run.Click("KeepBoth");
        Assert.False(run.Visible("ClashQuestion"));
        Assert.Equal((KeyCode.W, KeyCode.H), (Controls.Key(DriveAction.Gas), Controls.Key(DriveAction.Horn)));

        // KeepBoth ended the wait, so the cell has to be chosen again before H is taken as a new
        // key.
        run.Click("Key_gas");
        run.Tap(KeyCode.H);
        Assert.Same(UiDriver.Find("ClashQuestion/Panel/Swap").GetComponent<Button>(), UISystem.Current.Focused);
        run.Tap(KeyCode.Return); // by keyboard: the question has the focus on SWAP
        // The swap hands gas's old W to the horn, so neither action is left without a key.
        Assert.Equal((KeyCode.H, KeyCode.W), (Controls.Key(DriveAction.Gas), Controls.Key(DriveAction.Horn)));
        Assert.Equal("W", run.TextOf("Key_horn/Text"));
    }

    [Fact]
    public void Escape_cancels_a_wait_and_the_menu_keys_are_refused_then_a_second_escape_closes_only_the_page()
    {
        using var run = OpenPage();
        run.Click("Key_brake");
        // The up arrow and Return work the menus, so neither is bound; the wait goes on and the
        // status line gives the reason.
        run.Tap(KeyCode.UpArrow);
        run.Tap(KeyCode.Return);
        Assert.NotNull(UiDriver.Find("ControlsPage").GetComponent<ControlsPage>().waitingFor);
        Assert.Contains("menus", run.TextOf("Status"));
        // The first Escape ends only the wait and leaves brake on S. With no wait left, the next
        // one closes the page and shows the settings menu beneath.
        run.Tap(KeyCode.Escape);
        Assert.Null(UiDriver.Find("ControlsPage").GetComponent<ControlsPage>().waitingFor);
        Assert.Equal(KeyCode.S, Controls.Key(DriveAction.Brake));
        Assert.True(run.Visible("ControlsPage"));
        run.Tap(KeyCode.Escape);
        Assert.False(run.Visible("ControlsPage"));
        Assert.True(run.Visible("SETTING_MENU"));
    }

    [Fact]
    public void A_pad_cell_takes_the_next_button_or_for_a_pedal_an_axis_and_gives_up_after_a_while()
    {
        using var run = OpenPage();
        var input = run.Host.Runtime.Input;
        input.gamepadConnected = true;

        // Confirming with A starts the wait; A is let go before it counts, then LB binds.
        UISystem.Current.Focus(UiDriver.Find("Pad_nitro").GetComponent<Button>());
        input.SetGamepadButton(GamepadButton.A, true); run.Host.Step();
        // The press and release of A are stepped separately, so the wait sees A let go and does
        // not bind it as the chosen button.
        input.SetGamepadButton(GamepadButton.A, false); run.Host.Step();
        Assert.Equal(DriveAction.Nitro, UiDriver.Find("ControlsPage").GetComponent<ControlsPage>().waitingFor);
        input.SetGamepadButton(GamepadButton.LeftShoulder, true); run.Host.Step();
        input.SetGamepadButton(GamepadButton.LeftShoulder, false); run.Host.Step();
        Assert.Equal(PadInput.Of(GamepadButton.LeftShoulder), Controls.Pad(DriveAction.Nitro));
        Assert.Equal("LB", run.TextOf("Pad_nitro/Text"));

        run.Click("Pad_steerLeft");
        input.leftStickX = 0.9f; run.Host.Step(); // pushed right: the steer-left cell asks whether to swap with steer right
        // The stick is centred before the question is answered, so that its push is not read again
        // in later steps.
        input.leftStickX = 0f;
        Assert.True(run.Visible("ClashQuestion"));
        run.Click("Swap");
        // The swap leaves both steering directions bound, but reversed: pushing right now steers
        // left.
        Assert.Equal(PadInput.Of(PadAxis.LeftStickRight), Controls.Pad(DriveAction.SteerLeft));
        Assert.Equal(PadInput.Of(PadAxis.LeftStickLeft), Controls.Pad(DriveAction.SteerRight));

        run.Click("Pad_camera");
        // Half a second past the limit with no input ends the wait, and the camera keeps its
        // button, Y.
        run.Host.RunFor(ControlsPage.PadWaitSeconds + 0.5f);
        Assert.Null(UiDriver.Find("ControlsPage").GetComponent<ControlsPage>().waitingFor);
        Assert.Equal(PadInput.Of(GamepadButton.Y), Controls.Pad(DriveAction.Camera));
    }

    [Fact]
    public void Tuning_steps_stay_in_their_ranges_restore_defaults_puts_everything_back_and_it_all_comes_back_next_start()
    {
        using var dir = new State.DataDir();
        using (var run = OpenPage(dir))
        {
            // Twelve clicks are more than the range allows: the dead zone starts at 15 % and stops
            // at 40 %, and key steering below stops at 50 %.
            for (int i = 0; i < 12; i++) run.Click("DeadzoneUp");
            Assert.Equal("40 %", run.TextOf("DeadzoneValue"));
            for (int i = 0; i < 12; i++) run.Click("KeySteeringDown");
            Assert.Equal("50 %", run.TextOf("KeySteeringValue"));
            run.Click("StickCurveUp");
            Assert.Equal("CURVE 1.5", run.TextOf("StickCurveValue"));
            // Switching the pedals to buttons also changes the pad binding of gas, which the
            // second run finds on the right shoulder.
            run.Click("Pedals");
            Assert.Equal("BUTTONS", run.TextOf("Pedals/Text"));
            run.Click("InvertOrbit");
            Assert.Equal("INVERTED", run.TextOf("InvertOrbit/Text"));
            run.Click("Key_reset");
            run.Tap(KeyCode.G);
        }
        // The first run has been disposed, so what this one shows was read back from the folder.
        using (var run = OpenPage(dir))
        {
            var c = Controls;
            Assert.Equal((0.4f, 0.5f, 1.5f, true, KeyCode.G), (c.deadzone, c.keySteering, c.stickCurve, c.invertOrbit, c.Key(DriveAction.Reset)));
            Assert.Equal(PadInput.Of(GamepadButton.RightShoulder), c.Pad(DriveAction.Gas));
            Assert.Equal("40 %", run.TextOf("DeadzoneValue"));
            run.Click("RestoreDefaults");
            // The variable c was taken before the click, so this also requires the restore to
            // change the existing settings object rather than put a new one in its place.
            Assert.Equal(new ControlSettings().Clone().ToJsonForTest(), c.ToJsonForTest());
            Assert.Equal("R", run.TextOf("Key_reset/Text"));
            Assert.Equal("15 %", run.TextOf("DeadzoneValue"));
        }
    }
}

static class ControlSettingsText
{
    /// <summary>
    /// Wraps the controls in otherwise default settings, so two such texts can differ only in the
    /// controls. Comparing text covers the serialized values without listing them.
    /// </summary>
    public static string ToJsonForTest(this ControlSettings c) => new DesktopSettings { controls = c }.ToJson();
}
