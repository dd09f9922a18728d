/*
 * Checks the main menu: its labels, what each button opens or reports, quitting, steering and
 * sound settings, and the managers it creates for itself. A test seeds the saved game through
 * MenuRun's callback before the menu opens, clicks by name, then reads the labels, the events or
 * the fake platform, which records opened addresses, the clipboard and quit requests. Tests of
 * what happens on opening load the menu scene again and step the host before they look. Settings
 * and singletons are process-wide, hence the shared collection.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Menus;

[Collection("run state")]
public class MainMenuTests
{
    [Fact]
    public void The_labels_show_the_saved_gold_cash_and_rank()
    {
        using var run = new MenuRun(d => { d.PlayerGold = 1234; d.PlayerCash = 56789; d.Rank = 7; });
        Assert.Equal("1234", run.TextOf("PlayerGoldText"));
        Assert.Equal("56789", run.TextOf("PlayerCashText"));
        Assert.Equal("7", run.TextOf("PlayerRankText"));
    }

    /// <summary>
    /// The zeros are raised to 1 in memory when the menu opens, while the file keeps its 0 until
    /// something saves.
    /// </summary>
    [Fact]
    public void A_saved_game_with_mountain_level_0_shows_mountain_level_1_open_without_writing_the_file()
    {
        using var run = new MenuRun(d => { d.LastUnlockedMountainLevel = 0; d.currentSelectMountainLevel = 0; });
        Assert.Equal(1, run.Data.LastUnlockedMountainLevel);
        Assert.Equal(1, run.Data.currentSelectMountainLevel);
        Assert.Equal(0, run.OnDisk().LastUnlockedMountainLevel);
    }

    [Fact]
    public void Play_opens_mode_selection_and_reports_it()
    {
        using var run = new MenuRun();
        run.Click("StartMenuDrive");
        Assert.True(run.Visible("MODE_SELCT_MENU"));
        Assert.Single(run.EventsNamed("MainMenuPlay"));
    }

    [Theory]
    [InlineData("RateUs", "Rate Us")]
    [InlineData("FB", "FB")]
    public void The_rate_and_social_buttons_open_their_addresses(string button, string eventName)
    {
        using var run = new MenuRun();
        run.Click(button);
        var expected = button == "RateUs" ? MConstants.RATE_US : BuildSettings.FacebookUrl;
        Assert.Equal(new[] { expected }, run.Platform.OpenedUrls);
        Assert.Empty(run.EventsNamed(eventName).Single().parameters);
    }

    [Theory]
    [InlineData("RateUs")]
    [InlineData("FB")]
    [InlineData("AdInstall")]
    public void An_address_that_cannot_be_opened_goes_to_the_clipboard_with_a_note_saying_so(string button)
    {
        using var run = new MenuRun();
        run.Platform.UrlsFailToOpen = true;
        // AdInstall belongs to an advert, so one has to be on screen first. The fill is set before
        // Initialize, the wait lets a video get ready, and only then is it shown.
        if (button == "AdInstall")
        {
            var ads = DesktopAdsService.Of(run.Host.Runtime);
            ads.SetFill(AdFill.Always());
            ads.Initialize(null);
            run.Host.RunFor(2.2f);
            ads.ShowRewardedVideo(_ => { });
        }
        // The note must not exist before the click, or finding it afterwards would prove nothing.
        var notice = UiDriver.Find("AddressNotice/Toast/Panel");
        Assert.Null(notice);

        run.Click(button);

        // Single shows that the address was tried just once, and hands it over for comparison with
        // the clipboard.
        var url = Assert.Single(run.Platform.OpenedUrls);
        Assert.Equal(url, run.Platform.Clipboard);
        Assert.Equal(UnopenedAddressNotice.Message, run.TextOf("AddressNotice/Toast/Panel/Message"));
        run.Host.RunFor(4.5f);
        Assert.False(run.Visible("AddressNotice/Toast/Panel")); // a note that goes by itself
    }

    [Fact]
    public void An_address_that_opens_leaves_the_clipboard_alone()
    {
        using var run = new MenuRun();
        run.Click("RateUs");
        run.Host.Step(2);
        Assert.Null(run.Platform.Clipboard);
        Assert.False(run.Visible("AddressNotice/Toast/Panel"));
    }

    [Theory]
    [InlineData("MoreGames", "MORE_GAMES", "More Games")]
    [InlineData("AdGold", "FREE_GOLD_POPUP", "FreeGold")]
    public void The_more_games_and_free_gold_buttons_open_their_popups(string button, string popup, string eventName)
    {
        using var run = new MenuRun();
        run.Click(button);
        Assert.True(run.Visible(popup));
        var e = run.EventsNamed(eventName).Single();
        // The free gold event also says where it was pressed; the other carries no parameters.
        if (eventName == "FreeGold") Assert.Equal("MainMenu", e.parameters["position"]);
        else Assert.Empty(e.parameters);
    }

    [Fact]
    public void The_leaderboard_button_only_reports_itself()
    {
        using var run = new MenuRun();
        run.Click("ShowLeaderBoard");
        Assert.Single(run.EventsNamed("Leaderboard"));
        Assert.False(run.Menu.isSubMenuVisible);
    }

    [Fact]
    public void Share_copies_the_subject_and_the_message_with_the_store_link_and_says_so_briefly()
    {
        using var run = new MenuRun();
        run.Click("ShareText");
        Assert.Equal("Corvane Games Studio\nFree Download Haulmere from Google Play Store. " + MConstants.RATE_US, run.Platform.Clipboard);
        Assert.True(run.Visible("Toast/Panel"));
        Assert.Equal("Share message copied to the clipboard", run.TextOf("Toast/Panel/Message"));
        // Long enough for the note to have gone by itself; nothing in the test closes it.
        run.Host.RunFor(3.5f);
        Assert.False(run.Visible("Toast/Panel"));
    }

    [Fact]
    public void Quit_from_the_main_menu_or_from_the_exit_question_ends_the_application()
    {
        // Each way of quitting gets its own run, because a quit already requested by the first
        // would hide a failure of the second.
        using (var run = new MenuRun())
        {
            run.Click("MAIN_MENU/Panel/QuitGame");
            Assert.True(run.Platform.QuitRequested);
        }
        using (var run = new MenuRun())
        {
            // Back on the main menu opens the exit question. No closes it without quitting, so it
            // has to be opened again before Yes can be tried.
            run.Menu.handleBackMenu();
            run.Click("EXIT/Panel/No");
            Assert.False(run.Platform.QuitRequested);
            run.Menu.handleBackMenu();
            run.Click("EXIT/Panel/Yes");
            Assert.True(run.Platform.QuitRequested);
        }
    }

    [Fact]
    public void The_saved_sound_and_steering_apply_each_time_the_menu_opens()
    {
        // Scheme 2 is the steering wheel. Both values are in the save before the menu opens, and
        // the test changes no setting afterwards, so opening the menu must apply them.
        using var run = new MenuRun(d => { d.isSoundOn = false; d.SelectedControl = 2; });
        Assert.Equal(0f, AudioListener.volume);
        Assert.True(VehicleSettings.Instance.useSteeringWheelForSteering);
        Assert.False(VehicleSettings.Instance.useAccelerometerForSteering);
    }

    /// <summary>
    /// Code 0 clears both flags, 1 sets tilt alone and 2 the wheel alone. A direct call must not
    /// report a ChangeController event.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    public void The_controller_sets_the_two_steering_flags_by_the_scheme_code(int code, bool tilt, bool wheel)
    {
        using var run = new MenuRun();
        run.Menu.ChangeController(code);
        Assert.Equal(tilt, VehicleSettings.Instance.useAccelerometerForSteering);
        Assert.Equal(wheel, VehicleSettings.Instance.useSteeringWheelForSteering);
        Assert.Empty(run.EventsNamed("ChangeController"));
    }

    [Fact]
    public void An_unknown_scheme_code_leaves_both_flags_as_they_were()
    {
        using var run = new MenuRun();
        // Scheme 1 comes first so that one flag is set. Starting from 0, a wrong reset to both off
        // would go unnoticed.
        run.Menu.ChangeController(1);
        run.Menu.ChangeController(5);
        Assert.True(VehicleSettings.Instance.useAccelerometerForSteering);
        Assert.False(VehicleSettings.Instance.useSteeringWheelForSteering);
    }

    [Fact]
    public void Without_a_store_or_a_facade_the_menu_makes_both_from_its_templates_and_they_outlive_the_scene()
    {
        using var run = new MenuRun(withManagers: false, withAds: false);
        Assert.True(PlayerDataController.Instance != null, "no store");
        Assert.True(AdsManager.instance != null, "no facade");
        Assert.True(File.Exists(run.SavePath), "no saved game at " + run.SavePath);
        var store = PlayerDataController.Instance;
        var ads = AdsManager.instance;
        // The second load is the real trial: the menu must find the managers it made the first
        // time and keep them. The Same checks rule out replacements and the Single checks rule out
        // duplicates.
        SceneManager.LoadScene(MenuScene.Name);
        run.Host.Step(2);
        Assert.Same(store, PlayerDataController.Instance);
        Assert.Same(ads, AdsManager.instance);
        Assert.Single(UnityObjects<PlayerDataController>());
        Assert.Single(UnityObjects<AdsManager>());
    }

    static T[] UnityObjects<T>() where T : class => EngineObject.FindObjectsOfType<T>();

    [Fact]
    public void A_rank_up_request_opens_the_rank_up_popup_when_the_menu_opens()
    {
        using var run = new MenuRun(d => d.Rank = 3);
        // Raised after the first menu is open and before the scene is loaded again, because the
        // menu acts on it while opening. It must then be cleared, so that the next opening does
        // not show the popup again.
        MainMenuManager.isRankUp = true;
        SceneManager.LoadScene(MenuScene.Name);
        run.Host.Step(2);
        Assert.False(MainMenuManager.isRankUp);
        Assert.True(run.Visible("LEVEL_UP"));
        // The popup shows the new rank, one above the saved 3.
        Assert.Equal("4", run.TextOf("LEVEL_UP/Panel/rankText"));
    }
}
