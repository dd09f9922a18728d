/*
 * Checks what pausing, resuming, losing and reviving do to the game clock, the sound, the saved
 * settings and the next scene. Most tests build a level through Rig, open a menu by activating it
 * or by calling LoseLevel, click a button by its path and then read static values such as
 * Time.timeScale, AudioListener.volume and the MConstants and AdsManager flags. The sound and
 * steering test plays through LevelPlay instead and ends by reading the saved file. Clock and
 * sound change at the click itself, while scene loads and video rewards show after the rig has
 * been stepped, so the order of click, step and assert matters.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Results;

[Collection("run state")] // the run values are process-wide
public class PauseAndReviveTests
{
    /// <summary>Notes when its one-second delayed call has run.</summary>
    public class Alarm : Behaviour
    {
        public bool rang;
        /// <summary>
        /// Invoke finds this method by its name, and nothing sets the flag back, so a single late
        /// call can still be seen at the end of the test.
        /// </summary>
        public void Ring() => rang = true;
    }

    /// <summary>
    /// The defaults give a saved game with the sound on, no adverts and environment 2, so a test
    /// names just what it depends on. The revive tests need both ads and video. The level is fixed
    /// at 3, which the restart test reads back from MConstants.CurrentLevelNumber.
    /// </summary>
    static LevelRig Rig(bool sound = true, bool store = true, bool ads = false, bool video = false, int environment = 2)
        => new(store: store, ads: ads, videoReady: video, level: 3,
            data: d => { d.isSoundOn = sound; d.CurrentEnvironment = environment; });

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Pausing_slows_the_game_to_a_thousandth_and_resuming_brings_back_the_saved_sound_setting(bool sound, float volume)
    {
        using var rig = Rig(sound);
        UiDriver.Click("HUD/CameraButton"); // an ordinary frame of play first
        rig.Screens.PauseMenu.SetActive(true);
        // The clock is slowed, not stopped: game time still creeps on at a thousandth of real
        // time, and the delayed-call test below counts on that.
        Assert.Equal(0.001f, Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);

        UiDriver.Click("PauseMenu/Resume");
        Assert.False(rig.Screens.PauseMenu.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // With the saved sound off the volume stays at 0 although the clock is back at 1, so
        // resuming has to read the setting and not simply undo the mute.
        Assert.Equal(volume, AudioListener.volume);
        Assert.Equal("PauseResume", rig.Events().Last().name);
    }

    /// <summary>Every way out of the pause and revive menus brings the sound back at the player's master volume, not at full volume.</summary>
    [Theory]
    [InlineData("PauseMenu", "Resume")]
    [InlineData("PauseMenu", "Continue")]
    [InlineData("PauseMenu", "Retry")]
    [InlineData("reviveMenu", "NoRevive")]
    [InlineData("reviveMenu", "YesRevive")]
    public void Leaving_a_menu_restores_the_master_volume(string menu, string button)
    {
        // Adverts and a ready video are there for the two revive rows; the three pause rows share
        // the rig.
        using var rig = Rig(ads: true, video: true);
        // 0.4 is neither silence nor full volume, so a button that left the mute on or went back
        // to 1 would fail.
        DesktopSettings.Current.masterVolume = 0.4f;
        if (menu == "PauseMenu") rig.Screens.PauseMenu.SetActive(true);
        else LoseLevel(rig);
        // Silence before the click shows that the 0.4 read afterwards comes from leaving the menu.
        // LoseLevel has to mute the game just as the pause menu does.
        Assert.Equal(0f, AudioListener.volume);
        UiDriver.Click(menu + "/" + button);
        // The last argument is a number of decimal places, so the float need not match 0.4
        // exactly.
        Assert.Equal(0.4f, AudioListener.volume, 3);
    }

    [Fact]
    public void The_pause_menu_switches_the_sound_and_the_steering_scheme_and_both_are_kept()
    {
        using var p = new Levels.LevelPlay(MConstants.GAME_MODES.LEVEL, 2);
        DesktopSettings.Current.masterVolume = 0.6f;
        var c = p.Set.Controls;
        // These open and close the menu by its buttons, and the step after each click gives the
        // level a frame to react before anything is read.
        void Pause() { UiDriver.Click("HUD/PauseGame"); p.Step(); }
        void Resume() { UiDriver.Click("PauseMenu/Resume"); p.Step(); }

        Pause();
        Assert.Equal("ON", UiDriver.TextOf("PauseMenu/ToggleSound/State"));
        UiDriver.Click("PauseMenu/ToggleSound");
        p.Step();
        Assert.Equal("OFF", UiDriver.TextOf("PauseMenu/ToggleSound/State"));
        Assert.Equal(0f, AudioListener.volume); // still paused, still silent
        // The toggle changes the record at once, while the volume waits for the menu to close.
        Assert.False(p.Data.isSoundOn);
        Resume();
        // Resuming applies the setting as it is now, off, and not as it was when the pause began.
        Assert.Equal(0f, AudioListener.volume);
        Pause();
        UiDriver.Click("PauseMenu/ToggleSound");
        Resume();
        // Switched on again, the sound comes back at the master volume set above, 0.6.
        Assert.Equal(0.6f, AudioListener.volume, 3);

        // Buttons, then tilt (the mouse steers: no arrows), then the wheel, then buttons again; each saved at once.
        Pause();
        // SelectedControl goes round 0 (buttons), 1 (tilt), 2 (wheel) and back to 0, one step a
        // click, so three clicks return to the start.
        Assert.Equal("BUTTONS", UiDriver.TextOf("PauseMenu/ChangeSteering"));
        UiDriver.Click("PauseMenu/ChangeSteering");
        Assert.Equal("TILT", UiDriver.TextOf("PauseMenu/ChangeSteering"));
        Assert.Equal("Mouse left/right steers", UiDriver.TextOf("PauseMenu/SteeringAbout"));
        Assert.True(VehicleSettings.Instance.useAccelerometerForSteering);
        Assert.Equal(1, p.Data.SelectedControl);
        Resume();
        // Tilt hides both the arrows and the wheel, but the handbrake button must stay because
        // tilting only replaces the steering. The controls are read after resuming, when the level
        // has had its frame.
        Assert.False(c.leftButton.gameObject.activeSelf);
        Assert.False(c.steeringWheel.gameObject.activeSelf);
        Assert.True(c.handbrakeButton.gameObject.activeSelf);
        Pause();
        UiDriver.Click("PauseMenu/ChangeSteering");
        Resume();
        Assert.Equal(2, p.Data.SelectedControl);
        Assert.True(c.steeringWheel.gameObject.activeSelf);
        Assert.False(c.leftButton.gameObject.activeSelf);
        Pause();
        UiDriver.Click("PauseMenu/ChangeSteering");
        Assert.Equal("BUTTONS", UiDriver.TextOf("PauseMenu/ChangeSteering"));
        Resume();
        Assert.True(c.leftButton.gameObject.activeSelf);
        Assert.False(VehicleSettings.Instance.useSteeringWheelForSteering);
        PlayerDataSerializeable stored;
        // Reads the file from disk while the level is still open, so the settings must have been
        // written without waiting for the level or the game to end.
        using (var f = File.OpenRead(Path.Combine(p.Platform.PersistentDataPath, "GameState.Gd"))) stored = SaveGameCodec.Read(f);
        Assert.True(stored.isSoundOn);
        Assert.Equal(0, stored.SelectedControl);
    }

    [Fact]
    public void Without_the_saved_game_the_sound_stays_off_after_a_pause()
    {
        // With no store there is no saved sound setting to bring back: the clock recovers, but the
        // mute set by the pause remains.
        using var rig = Rig(store: false);
        rig.Screens.PauseMenu.SetActive(true);
        UiDriver.Click("PauseMenu/Resume");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);
    }

    [Fact]
    public void A_one_second_delayed_call_made_before_the_pause_waits_about_a_thousand_seconds_of_real_time()
    {
        using var rig = Rig();
        var alarm = new GameObject("Alarm").AddComponent<Alarm>();
        // The call is made before the pause and waits on game time, so the slowdown stretches a
        // delay that is already running.
        alarm.Invoke(nameof(Alarm.Ring), 1f);
        rig.Screens.PauseMenu.SetActive(true);
        rig.Host.FrameTime = 0.25f;
        // At a thousandth of the speed 980 seconds make 0.98 of game time, just short of the
        // one-second delay; the 40 more below make 1.02 and pass it. Frames of 0.25 seconds keep
        // the count of steps low.
        rig.RunFor(980f);
        Assert.False(alarm.rang);
        rig.RunFor(40f);
        Assert.True(alarm.rang);
    }

    [Fact]
    public void Leaving_from_the_pause_menu_goes_to_the_menu_at_full_speed_with_sound()
    {
        using var rig = Rig();
        rig.Screens.PauseMenu.SetActive(true);
        UiDriver.Click("PauseMenu/Continue");
        // The cover, clock, sound and garage flag are all checked before any step, so the click
        // itself must set them; the load is seen one step later.
        Assert.True(UiDriver.IsVisible(rig.Hud.loading));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, AudioListener.volume);
        Assert.True(MainMenuManager.isGoToGrage);
        Assert.Equal("PauseExit", rig.Events().Last().name);
        rig.Step();
        // The whole list is compared, so a second load asked for by the same click would fail as
        // well.
        Assert.Equal(new[] { "UIScene" }, rig.Loads);
    }

    [Theory]
    [InlineData(CameraMode.FPS)]
    [InlineData(CameraMode.ORBIT)]
    [InlineData(CameraMode.TOP)]
    public void Restarting_from_pause_puts_the_camera_back_in_the_chase_view_and_reloads_the_same_level(CameraMode mode)
    {
        using var rig = Rig(ads: true, environment: 3);
        var camRig = new GameObject("VehicleCamera");
        // The child is in place before VehicleCamera is added, so the component finds it there
        // when it wakes.
        new GameObject("Lens").transform.SetParent(camRig.transform, false);
        var vc = camRig.AddComponent<VehicleCamera>();
        // None of the three modes is the chase view, so TPS after the click can only come from the
        // restart.
        vc.ChangeCamera(mode);
        // A banner is asked for first so that the check after the click shows the restart taking
        // it down.
        rig.Ads.RequestBanner();
        rig.Screens.PauseMenu.SetActive(true);

        UiDriver.Click("PauseMenu/Retry");
        Assert.Equal(CameraMode.TPS, vc.cameraMode);
        Assert.True(UiDriver.IsVisible(rig.Hud.loading));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(rig.Ads.bannerVisible);
        Assert.Equal(3, MConstants.CurrentLevelNumber);
        Assert.Equal("PauseRetry", rig.Events().Last().name);
        rig.Step();
        // The scene follows the environment given to the rig, 3, while the level number stays as
        // it was.
        Assert.Equal(new[] { MConstants.Env_3 }, rig.Loads);
    }

    [Fact]
    public void Restarting_with_an_unknown_environment_loads_nothing_and_keeps_the_cover()
    {
        using var rig = Rig(environment: 7);
        rig.Screens.PauseMenu.SetActive(true);
        UiDriver.Click("PauseMenu/Retry");
        // One step is enough for a valid restart to show its load, so two steps with an empty list
        // mean that none was asked for.
        rig.Step(2);
        Assert.Empty(rig.Loads);
        Assert.True(UiDriver.IsVisible(rig.Hud.loading));
    }

    [Fact]
    public void Escape_from_the_truck_controls_is_not_needed_to_use_the_pause_menu_with_keys()
    {
        using var rig = Rig();
        rig.Screens.PauseMenu.SetActive(true);
        // Focus lands on the first button after a frame, and each key tap below is likewise read
        // on the next step, so every tap needs its own.
        rig.Step();
        Assert.Equal("Resume", UISystem.Current.Focused?.name);
        rig.Host.Runtime.Input.TapKey(KeyCode.DownArrow);
        rig.Step();
        Assert.Equal("Retry", UISystem.Current.Focused?.name);
        // Focus has to go back to Resume before Return is tapped, or the key would press Retry and
        // restart the level.
        rig.Host.Runtime.Input.TapKey(KeyCode.UpArrow);
        rig.Step();
        rig.Host.Runtime.Input.TapKey(KeyCode.Return);
        rig.Step();
        Assert.False(rig.Screens.PauseMenu.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    // ---- revive ----

    static void LoseLevel(LevelRig rig)
    {
        // The flag is static and may still hold an earlier win, so it is cleared before GameOver
        // ends the level. With adverts on and a video ready this leads to the revive menu, not to
        // the game over screen.
        MConstants.isPlayerWin = false;
        rig.Hud.GameOver();
    }

    [Fact]
    public void A_lost_level_with_a_video_ready_offers_the_revive_and_pauses()
    {
        using var rig = Rig(ads: true, video: true);
        LoseLevel(rig);
        Assert.True(UiDriver.IsVisible(rig.Screens.reviveMenu));
        // The offer comes in place of the game over screen, which has to wait for the player's
        // answer.
        Assert.False(rig.Screens.gameOverMenu.activeSelf);
        Assert.Equal(0.001f, Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);
    }

    [Fact]
    public void Declining_the_revive_shows_the_game_over_screen_at_full_speed()
    {
        using var rig = Rig(ads: true, video: true);
        LoseLevel(rig);
        UiDriver.Click("reviveMenu/NoRevive");
        Assert.False(rig.Screens.reviveMenu.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, AudioListener.volume);
        Assert.True(UiDriver.IsVisible(rig.GameOver.FailUI));
        Assert.True(MConstants.isGameOver);
        Assert.Equal(60, MConstants.FREE_TIME);
        Assert.Equal(0, rig.Ads.rewardedVideosShown);
    }

    [Fact]
    public void Watching_the_video_to_the_end_resumes_the_level_without_the_game_over_screen()
    {
        using var rig = Rig(ads: true, video: true);
        AdsManager.isUnLockLevel = true; // left over from the menu: the revive request clears it
        LoseLevel(rig);
        UiDriver.Click("reviveMenu/YesRevive");
        Assert.False(rig.Screens.reviveMenu.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // Read straight after the click and before any step: the request has set this flag and the
        // reward has not arrived yet.
        Assert.True(AdsManager.isRevive);
        Assert.False(AdsManager.isUnLockLevel);
        Assert.Equal(1, rig.Ads.rewardedVideosShown);

        // Two steps let the video end and its reward arrive, which clears the revive flag and lets
        // the level go on.
        rig.Step(2);
        Assert.False(AdsManager.isRevive);
        Assert.False(MConstants.isGameOver);
        Assert.False(rig.Ads.isAdShowing);
        Assert.False(rig.Screens.gameOverMenu.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_revive_video_closed_early_ends_the_level_as_declined()
    {
        using var rig = Rig(ads: true, video: true);
        // Has to be set before the click, since the click starts the video.
        rig.Ads.videoEarnsReward = false;
        LoseLevel(rig);
        UiDriver.Click("reviveMenu/YesRevive");
        rig.Step(2);
        Assert.True(AdsManager.isRevive); // no reward: the flag stays as the request left it
        Assert.True(MConstants.isGameOver);
        Assert.True(UiDriver.IsVisible(rig.GameOver.FailUI));
    }

    [Fact]
    public void A_video_gone_by_the_time_the_player_accepts_ends_the_level_as_declined()
    {
        using var rig = Rig(ads: true, video: true);
        LoseLevel(rig);
        // The video was ready when the offer was made and goes away before the answer, so
        // accepting must check again. With none to show, it takes the same way out as NoRevive.
        rig.Ads.videoReady = false;
        UiDriver.Click("reviveMenu/YesRevive");
        Assert.Equal(0, rig.Ads.rewardedVideosShown);
        Assert.True(UiDriver.IsVisible(rig.GameOver.FailUI));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Enter_on_the_revive_offer_watches_the_video()
    {
        using var rig = Rig(ads: true, video: true);
        LoseLevel(rig);
        rig.Step();
        Assert.Equal("YesRevive", UISystem.Current.Focused?.name);
        rig.Host.Runtime.Input.TapKey(KeyCode.Return);
        // A tenth of a second of frames covers the key press, the video and its reward, so the
        // level is already running again when the flags are read.
        rig.RunFor(0.1f);
        Assert.Equal(1, rig.Ads.rewardedVideosShown);
        Assert.False(MConstants.isGameOver);
    }
}
