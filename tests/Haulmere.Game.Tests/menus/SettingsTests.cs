/*
 * Exercises the settings popup: the control scheme, the sound switch, fullscreen and the master
 * volume. Opening the popup applies the stored scheme, redraws its three pictures, saves the game
 * and sends an analytics event, and choosing a scheme does the same for the new code. The scheme
 * and the sound switch live in the saved game, while fullscreen and volume live in a separate
 * settings file read at start. Tests that need a restart build two runs on one shared data
 * directory.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Menus;

[Collection("run state")]
public class SettingsTests
{
    /// <summary>
    /// Gives the sprite names in the order buttons, tilt, wheel, which is also the order of the
    /// codes 0, 1 and 2. The active scheme is the one whose name ends in "_on".
    /// </summary>
    static string[] Pictures(MenuRun run)
    {
        var s = UiDriver.Find("SETTING_MENU").GetComponent<SettingMenuManger>();
        return new[] { s.buttons.sprite.name, s.Tilt.sprite.name, s.Steering.sprite.name };
    }

    [Fact]
    public void Opening_the_settings_redraws_the_saved_scheme_applies_it_saves_and_reports_it()
    {
        using var run = new MenuRun(d => d.SelectedControl = 1);
        run.Data.PlayerGold = 4321; // changed in memory only: the save on opening is what writes it
        run.Click("openSettings");
        Assert.Equal(new[] { "icon:touch_buttons", "icon:tilt_phone_on", "icon:steering_wheel" }, Pictures(run));
        Assert.True(VehicleSettings.Instance.useAccelerometerForSteering);
        Assert.Equal(4321, run.OnDisk().PlayerGold);
        // Single also proves that opening sent exactly one report.
        Assert.Equal("Tilt", run.EventsNamed("ChangeController").Single().parameters["ControllerType"]);
    }

    [Fact]
    public void Every_opening_saves_and_reports_again_even_when_nothing_changes()
    {
        using var run = new MenuRun();
        run.Click("openSettings");
        run.Click("SETTING_MENU/Panel/CloseSubMenu");
        run.Click("openSettings");
        // The default scheme is reported once for each opening, with no check for whether it
        // differs from the last report.
        Assert.Equal(new[] { "Buttons", "Buttons" }, run.EventsNamed("ChangeController").Select(e => e.parameters["ControllerType"]));
    }

    [Fact]
    public void Choosing_the_wheel_turns_tilt_off_and_the_wheel_on_whatever_was_active_and_stores_the_choice()
    {
        // Starting from tilt shows that choosing the wheel also switches the former scheme off and
        // does not merely add a second one.
        using var run = new MenuRun(d => d.SelectedControl = 1);
        run.Click("openSettings");
        run.Click("ChangeController_2");
        Assert.False(VehicleSettings.Instance.useAccelerometerForSteering);
        Assert.True(VehicleSettings.Instance.useSteeringWheelForSteering);
        Assert.Equal(new[] { "icon:touch_buttons", "icon:tilt_phone", "icon:steering_wheel_on" }, Pictures(run));
        Assert.Equal(2, run.OnDisk().SelectedControl);
        // Opening the popup has already reported Tilt, so the choice is the last event, not the
        // only one.
        Assert.Equal("Steering", run.EventsNamed("ChangeController")[^1].parameters["ControllerType"]);
    }

    [Fact]
    public void An_unknown_code_saves_but_leaves_the_scheme_the_pictures_and_the_reports_alone()
    {
        using var run = new MenuRun();
        run.Click("openSettings");
        var before = Pictures(run);
        int events = run.Events().Count;
        // A marker changed in memory only. Finding 999 in the file shows that the call saved,
        // although code 3 is outside 0 to 2 and changed nothing else.
        run.Data.PlayerCash = 999;
        UiDriver.Find("SETTING_MENU").GetComponent<SettingMenuManger>().ChangeController(3);
        Assert.Equal(before, Pictures(run));
        Assert.Equal(0, run.Data.SelectedControl);
        Assert.Equal(events, run.Events().Count);
        Assert.Equal(999, run.OnDisk().PlayerCash);
    }

    [Fact]
    public void Switching_the_sound_off_silences_at_once_is_stored_and_the_next_menu_scene_starts_silent()
    {
        using var run = new MenuRun();
        run.Click("openSettings");
        Assert.Equal("ON", run.TextOf("ToggleSound/State"));
        run.Click("ToggleSound");
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal("OFF", run.TextOf("ToggleSound/State"));
        Assert.False(run.OnDisk().isSoundOn);
        // Turns the volume up by hand, so that the silence after the reload can only come from the
        // menu scene applying the stored switch.
        AudioListener.volume = 1f;
        SceneManager.LoadScene(MenuScene.Name);
        run.Host.Step(2);
        Assert.Equal(0f, AudioListener.volume);
    }

    [Fact]
    public void Fullscreen_and_the_master_volume_live_in_their_own_file_and_come_back_on_the_next_start()
    {
        using var dir = new State.DataDir();
        using (var run = new MenuRun(dataDir: dir))
        {
            run.Click("openSettings");
            run.Click("ToggleFullscreen");
            Assert.True(Screen.fullScreen);
            // Each click moves the volume by 0.1, so three take it from 1.0 to 0.7. The later
            // VolumeUp makes it 0.8, the value the second run must start with.
            for (int i = 0; i < 3; i++) run.Click("VolumeDown");
            Assert.Equal("70 %", run.TextOf("VolumeValue"));
            Assert.Equal(0.7f, AudioListener.volume, 3);
            var before = File.ReadAllBytes(run.SavePath);
            run.Click("VolumeUp");
            Assert.Equal(before, File.ReadAllBytes(run.SavePath)); // the saved game is not where these go
        }
        Assert.Contains("\"fullscreen\": true", File.ReadAllText(Path.Combine(dir, DesktopSettings.FileName)));
        using (var run = new MenuRun(dataDir: dir))
        {
            // Checked before the settings popup is opened, since the file has to take effect at
            // start and not when the popup is shown.
            Assert.True(Screen.fullScreen);
            Assert.Equal(0.8f, AudioListener.volume, 3);
            run.Click("openSettings");
            Assert.Equal("ON", run.TextOf("ToggleFullscreen/State"));
            Assert.Equal(0.8f, UiDriver.Find("MasterVolume").GetComponent<Slider>().value, 3);
        }
    }

    /// <summary>
    /// The cases are text that is not JSON, a string where a boolean belongs, a string where a
    /// number belongs, and valid JSON whose root is an array.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"fullscreen\": \"yes\"}")]
    [InlineData("{\"masterVolume\": \"loud\"}")]
    [InlineData("[1, 2]")]
    public void A_damaged_settings_file_gives_the_defaults_and_a_warning(string content)
    {
        using var dir = new State.DataDir();
        // Written before the run is built, because the settings are read while it starts.
        File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), content);
        using var run = new MenuRun(dataDir: dir);
        Assert.False(Screen.fullScreen);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Contains(run.Platform.LogSnapshot(), l => l.StartsWith("Warning: settings.json"));
    }

    [Fact]
    public void A_volume_outside_0_to_1_in_the_file_is_brought_into_range()
    {
        using var dir = new State.DataDir();
        // 7.5 is a valid number, so it is clamped to the upper limit of 1 and not treated as
        // damage.
        File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), "{\"masterVolume\": 7.5}");
        using var run = new MenuRun(dataDir: dir);
        Assert.Equal(1f, DesktopSettings.Current.masterVolume);
    }
}
