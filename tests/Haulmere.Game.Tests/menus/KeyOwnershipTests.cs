/*
 * Opens menus, popups, adverts and level screens on a headless host, sends simulated keys or
 * gamepad buttons, and checks which layer reacts. A test builds a MenuRun, LevelRig or LevelPlay,
 * brings up a screen, sends input, lets the host step, and only then reads visibility or
 * UISystem.Current.Focused. Back tests press more than once: the first press must stop at the
 * upper layer, and a later one shows that the layer beneath has the key again. The reachability
 * tests hand their open screen to Unreached, which searches outward over focus moves and returns
 * the controls left over, so an empty list is a pass.
 */
using Haulmere.Engine;
using Haulmere.Game.Tests.Levels;
using Haulmere.Game.Tests.Results;

namespace Haulmere.Game.Tests.Menus;

/// <summary>
/// The back key and the focus keys belong to the topmost open layer (advert, leaderboard, popup, panel, results) and never
/// reach what lies beneath; every control of every menu, popup and screen is reached by the arrow keys alone.
/// </summary>
[Collection("run state")] // menus and levels run on the process-wide run values
public sealed class KeyOwnershipTests
{
    /// <summary>
    /// Simulated seconds the host runs after the fill is set and before a test asks for an advert.
    /// The menu and the results walk both wait this long.
    /// </summary>
    const float AdsReady = 2.1f;

    /// <summary>
    /// Pacing goes off and the fill is set before the clock runs, so a test receives a run in which
    /// an advert can be shown straight away. The caller disposes the run.
    /// </summary>
    static MenuRun MenuWithAds()
    {
        var run = new MenuRun(withAds: false); // the menu scene makes its own facade, on the desktop service
        Unpaced(run.Host.Runtime).SetFill(AdFill.Always());
        run.Host.RunFor(AdsReady);
        return run;
    }

    /// <summary>The ads service with its interstitial pacing off: these tests are about who takes the keys, not when adverts come.</summary>
    static DesktopAdsService Unpaced(GameRuntime rt)
    {
        // The service is changed in place and returned, so that callers can go on to set its fill.
        var service = DesktopAdsService.Of(rt);
        service.InterstitialGapSeconds = 0;
        service.LevelsBetweenInterstitials = 0;
        return service;
    }

    /// <summary>
    /// The path is looked up afresh on each call, so an overlay created or removed between two
    /// calls is judged by its present state.
    /// </summary>
    static bool Visible(string path) => UiDriver.IsVisible(UiDriver.Find(path));

    /// <summary>
    /// Sends one back press and lets the host take it in. The gamepad button is held for a step and
    /// then released, so a later call is a fresh press; that path advances two steps, the keyboard
    /// path one.
    /// </summary>
    static void Back(HeadlessHost host, bool gamepad = false)
    {
        if (gamepad)
        {
            host.Runtime.Input.SetGamepadButton(GamepadButton.B, true);
            host.Step();
            host.Runtime.Input.SetGamepadButton(GamepadButton.B, false);
        }
        else host.Runtime.Input.TapKey(KeyCode.Escape);
        host.Step();
    }

    /// <summary>
    /// Each case puts a different overlay over the main menu and presses back twice. The first
    /// press must close the overlay without raising the EXIT question, and the second must raise
    /// it. The bool picks the gamepad button instead of Escape.
    /// </summary>
    [Theory]
    [InlineData("leaderboard", false)]
    [InlineData("leaderboard", true)]
    [InlineData("settings", false)]
    [InlineData("no-video", false)]
    [InlineData("rate", true)]
    public void Back_on_an_overlay_of_the_main_menu_closes_the_overlay_only(string overlay, bool gamepad)
    {
        using var run = new MenuRun();
        string path = overlay switch
        {
            "leaderboard" => "Leaderboard",
            "settings" => "SETTING_MENU",
            "no-video" => "NoVideoAlertDialog",
            _ => "RateUsDialog",
        };
        // Each overlay has its own way in: two open from menu buttons, one from its manager's
        // Create, and the rate dialog by activating an object that starts inactive. The default
        // arm here must stay matched with the default path above.
        switch (overlay)
        {
            case "leaderboard": run.Click("ShowLeaderBoard", 3); break;
            case "settings": run.Click("openSettings"); break;
            case "no-video": NoVideoAlertDialogManager.Create(); run.Host.Step(); break;
            default: run.Host.Runtime.Scenes.FindIncludingInactive("RateUsDialog").SetActive(true); run.Host.Step(); break;
        }
        // Without this check, an overlay that failed to open would pass the closing check below.
        Assert.True(Visible(path));

        Back(run.Host, gamepad);
        Assert.False(Visible(path));
        // If one press both closed the overlay and reached the menu, EXIT would show here.
        Assert.False(Visible("EXIT"));
        Assert.True(Visible("MAIN_MENU"));

        // With nothing over it, the menu has the key again.
        Back(run.Host, gamepad);
        Assert.True(Visible("EXIT"));
    }

    [Fact]
    public void An_advert_takes_the_back_key_closes_only_once_it_may_and_the_menu_beneath_never_sees_it()
    {
        using var run = MenuWithAds();
        var service = DesktopAdsService.Of(run.Host.Runtime);
        service.ShowInterstitial(null);
        run.Host.Step();
        Assert.True(Visible("AdInterstitial"));

        Back(run.Host);
        Back(run.Host, gamepad: true);
        Assert.True(Visible("AdInterstitial"));      // not yet closable: nothing happens, here or beneath
        Assert.False(Visible("EXIT"));
        Assert.Equal(MenuNames.MAIN_MENU, run.Menu.currentMenuName);

        // The delay is read from the service, so the test follows that setting. The steps already
        // spent on the early presses only add to it.
        run.Host.RunFor(service.InterstitialCloseDelay);
        Assert.Equal("AdClose", UISystem.Current.Focused?.name);
        Back(run.Host);
        Assert.False(Visible("AdInterstitial"));
        Assert.False(Visible("EXIT"));
        Assert.Equal("StartMenuDrive", UISystem.Current.Focused?.name); // the menu gets its button back
    }

    [Fact]
    public void Back_on_a_rewarded_video_before_its_end_closes_it_and_pays_nothing()
    {
        using var run = MenuWithAds();
        // Taken before the video, so the final comparison catches a payment of whatever size.
        int gold = run.Data.PlayerGold;
        run.Click("AdGold");
        run.Click("FREE_GOLD_POPUP/Panel/ShowRewardedAdd");
        Assert.True(Visible("AdVideo"));
        run.Host.RunFor(3f);
        Back(run.Host);
        // The extra steps give a late reward or congratulation popup time to appear, which makes
        // their absence mean something.
        run.Host.Step(2);
        Assert.False(Visible("AdVideo"));
        Assert.False(Visible("CONGRATS_POPUP"));
        Assert.Equal(gold, run.Data.PlayerGold);
    }

    [Fact]
    public void A_scripted_walk_on_the_results_gives_escape_to_the_advert_then_the_question_then_the_results()
    {
        // A first win of level 2: the results' advert after their one-second cover, then the rate-us question.
        using var rig = new LevelRig(level: 2, data: d => { d.LastUnlockedLevel = 2; d.currentSelectLevel = 2; });
        // The advert facade is added by hand here, before the service is configured and given time
        // to get an advert ready.
        new GameObject("AdsManager").AddComponent<AdsManager>();
        var service = Unpaced(rig.Host.Runtime);
        service.SetFill(AdFill.Always());
        rig.RunFor(AdsReady);
        // Set before GameOver, which shows the won or the lost results by this flag.
        MConstants.isPlayerWin = true;
        rig.Hud.GameOver();
        // Three Escapes in a row, with the expected state around each: the first changes nothing,
        // the second closes the advert, the third closes the rate-us question. The results stay up
        // throughout, and NextLevel must be reachable at the end.
        var walk = PlayScript.Parse("""
            expect-visible AdInterstitial
            expect-visible gameOverMenu/GameOverMenu
            # Not closable yet: the key goes nowhere, neither to the advert nor to the results beneath.
            key Escape
            expect-visible AdInterstitial
            expect-visible gameOverMenu/GameOverMenu
            expect-reachable AdClose
            key Escape
            expect-hidden AdInterstitial
            expect-visible gameOverMenu/RateUsUI
            key Escape
            expect-hidden gameOverMenu/RateUsUI
            expect-reachable gameOverMenu/GameOverMenu/NextLevel
            """);
        // A return of 0 means the script passed; otherwise its report becomes the failure message.
        Assert.True(walk.RunHeadless(rig.Host) == 0, walk.Report);
        // No scene load so far proves that none of the script's Escapes got through to the
        // results, where back loads the menu scene.
        Assert.Empty(rig.Loads);
        Back(rig.Host);                              // now the results have it: back to the menu
        rig.Step(2);
        Assert.Equal(new[] { "UIScene" }, rig.Loads);
    }

    /// <summary>
    /// The same question without an advert before it: one step after GameOver it is already open
    /// and holds the focus. Back must hide it, hand the focus to NextLevel and load no scene.
    /// </summary>
    [Fact]
    public void On_the_results_back_closes_an_open_question_first()
    {
        using var rig = new LevelRig(level: 2, data: d => { d.LastUnlockedLevel = 2; d.currentSelectLevel = 2; });
        MConstants.isPlayerWin = true;
        rig.Hud.GameOver();
        rig.Step();
        Assert.True(UiDriver.IsVisible(rig.GameOver.RateUsUI));
        Assert.Equal("RateUSURL", UISystem.Current.Focused?.name);
        Back(rig.Host);
        Assert.False(rig.GameOver.RateUsUI.activeSelf);
        rig.Step();
        Assert.Equal("NextLevel", UISystem.Current.Focused?.name);
        Assert.Empty(rig.Loads);
    }

    // ---- every control by arrows alone

    /// <summary>
    /// Walks the focus with the arrow keys (or the gamepad's d-pad) from every control reached, starting from the one the
    /// screen opens with, and returns the names of the controls of the top layer that no walk reached.
    /// </summary>
    internal static List<string> Unreached(HeadlessHost host, bool pad = false)
    {
        var ui = UISystem.Current;
        host.Step();
        // Listed before the walk starts, after a step that lets the newly opened screen settle.
        // This is the set the walk is measured against.
        var all = ui.FocusableIn(ui.TopLayer);
        // A screen may open with nothing focused. One press of the down arrow must then give it a
        // focus, or the assertion below fails.
        if (ui.Focused == null) { host.Runtime.Input.TapKey(KeyCode.DownArrow); host.Step(); }
        var start = ui.Focused;
        Assert.NotNull(start);
        // A control enters the queue only when it is first added to this set, so the search ends
        // even though arrow moves run in circles.
        var seen = new HashSet<Selectable> { start };
        var queue = new Queue<Selectable>(seen);
        var keys = new[] { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow };
        var buttons = new[] { GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadRight };
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            for (int d = 0; d < 4; d++)
            {
                // The previous direction may have moved the focus, so it is put back before each
                // try. All four moves are thus measured from the same control.
                ui.Focus(from);
                // The d-pad button is held for one step and released before the shared step below,
                // so the next direction begins with no button down.
                if (pad)
                {
                    host.Runtime.Input.SetGamepadButton(buttons[d], true);
                    host.Step();
                    host.Runtime.Input.SetGamepadButton(buttons[d], false);
                }
                else host.Runtime.Input.TapKey(keys[d]);
                host.Step();
                // A move that stays put or returns to a known control adds nothing, and a lost
                // focus is skipped.
                var to = ui.Focused;
                if (to != null && seen.Add(to)) queue.Enqueue(to);
            }
        }
        // Only controls listed at the start are reported; others met on the way are left out.
        return all.Where(s => !seen.Contains(s)).Select(s => s.name).ToList();
    }

    /// <summary>
    /// Builds the cases from the two menu enums plus a list of panels, so a new enum value is
    /// tested without an edit here. Each screen comes twice, once for the arrows and once for the
    /// d-pad.
    /// </summary>
    public static IEnumerable<object[]> MenuScreens()
    {
        var screens = new List<(string, string)>();
        foreach (var m in Enum.GetValues<MenuNames>()) screens.Add(("menu", m.ToString()));
        foreach (var p in Enum.GetValues<SubMenuNames>())
            if (p is not (SubMenuNames.LOADING or SubMenuNames.VIEWING_AD)) screens.Add(("popup", p.ToString()));
        foreach (var panel in new[] { "EndlessModeInfo", "RateUsDialog", "RateUsDialog/UI2", "Leaderboard", "ControlsPage", "DisplayPage" })
            screens.Add(("panel", panel));
        foreach (var (kind, name) in screens)
            foreach (bool pad in new[] { false, true })
                yield return new object[] { kind, name, pad };
    }

    [Theory]
    [MemberData(nameof(MenuScreens))]
    public void The_arrow_keys_and_the_d_pad_reach_every_control_of_every_menu_and_popup(string kind, string name, bool pad)
    {
        using var run = new MenuRun(d => d.PlayerGold = 100000);
        switch (kind)
        {
            case "menu": run.Menu.showMenu(Enum.Parse<MenuNames>(name)); break;
            case "popup": run.Menu.showSubMenu(Enum.Parse<SubMenuNames>(name)); break;
            case "panel" when name == "Leaderboard": run.Click("ShowLeaderBoard", 3); break;
            default:
            {
                // A plain name has one part and is just activated. "RateUsDialog/UI2" splits in
                // two: the dialog is activated by its first part, then the click on enjoyingGame
                // takes it to its second page.
                var path = name.Split('/');
                run.Host.Runtime.Scenes.FindIncludingInactive(path[0]).SetActive(true);
                if (path.Length > 1) run.Click("RateUsDialog/UI1/enjoyingGame");
                break;
            }
        }
        Assert.Empty(Unreached(run.Host, pad));
    }

    [Fact]
    public void Settings_down_from_every_steering_card_reaches_a_switch_and_with_the_sound_off_the_volume_is_passed_by()
    {
        using var run = new MenuRun();
        run.Click("openSettings");
        var ui = UISystem.Current;
        // Down from the first two cards lands on the sound switch, from the third on the
        // fullscreen switch. The order matters, as the next step carries on from where the last
        // card led.
        foreach (var (card, expected) in new[] { ("ChangeController_0", "ToggleSound"), ("ChangeController_1", "ToggleSound"), ("ChangeController_2", "ToggleFullscreen") })
        {
            ui.Focus(UiDriver.Find("SETTING_MENU/Panel/" + card).GetComponent<Selectable>());
            run.Tap(KeyCode.DownArrow);
            Assert.Equal(expected, ui.Focused?.name);
        }
        run.Tap(KeyCode.DownArrow);
        Assert.Equal("VolumeUp", ui.Focused?.name);
        run.Tap(KeyCode.LeftArrow);
        Assert.Equal("MasterVolume", ui.Focused?.name);
        var slider = (Slider)ui.Focused;
        float before = slider.value;
        // On the slider, left changes the value instead of moving the focus: one press takes off
        // 0.1, compared to four decimals because the values are floats.
        run.Tap(KeyCode.LeftArrow);
        Assert.Equal(before - 0.1f, slider.value, 4);
        Assert.Same(slider, ui.Focused);

        // The sound starts on, so this click turns it off. The volume controls must then refuse a
        // click and drop out of the focusable list, while the sound switch stays in it to turn it
        // on again.
        run.Click("SETTING_MENU/Panel/ToggleSound");
        Assert.False(run.Data.isSoundOn);
        run.Host.Step();
        Assert.False(slider.IsInteractable());
        Assert.Throws<InvalidOperationException>(() => UiDriver.Click("SETTING_MENU/Panel/VolumeUp"));
        var reachable = ui.FocusableIn(ui.TopLayer).Select(s => s.name).ToList();
        Assert.DoesNotContain("MasterVolume", reachable);
        Assert.DoesNotContain("VolumeDown", reachable);
        Assert.Contains("ToggleSound", reachable);
    }

    // ---- level screens

    public static IEnumerable<object[]> LevelScreensToWalk() =>
        from s in new[] { "pause", "controls", "won", "lost", "revive", "skip" } from pad in new[] { false, true } select new object[] { s, pad };

    [Theory]
    [MemberData(nameof(LevelScreensToWalk))]
    public void The_arrow_keys_and_the_d_pad_reach_every_control_of_the_level_screens(string screen, bool pad)
    {
        // Only the revive case has adverts and a video ready, and there a loss brings up the
        // revive menu. The lost and skip cases run without them and get the failure results.
        using var rig = new LevelRig(level: 3, ads: screen == "revive", videoReady: screen == "revive",
            data: d => { d.LastUnlockedLevel = 3; d.currentSelectLevel = 3; d.PlayerGold = 1000; });
        switch (screen)
        {
            case "pause": rig.Screens.PauseMenu.SetActive(true); break;
            case "controls": rig.Screens.PauseMenu.SetActive(true); rig.Step(); UiDriver.Click("PauseMenu/openControls"); break;
            case "won": MConstants.isPlayerWin = true; rig.Hud.GameOver(); break;
            // Lost, revive and skip all begin with the same loss; skip then goes one click
            // further.
            default:
                MConstants.isPlayerWin = false;
                rig.Hud.GameOver();
                if (screen == "skip") UiDriver.Click("gameOverMenu/GameOverMenu/FailUI/skipButton");
                break;
        }
        rig.Step();
        // Makes sure the walk below is judging the revive menu and not the plain failure results.
        if (screen == "revive") Assert.True(UiDriver.IsVisible(rig.Screens.reviveMenu));
        Assert.Empty(Unreached(rig.Host, pad));
    }

    /// <summary>
    /// The sizes range from nearly square (800 by 720, about 1.1 to 1) to very wide and low (1280
    /// by 450, about 2.8 to 1).
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 450)]
    [InlineData(800, 720)]
    [InlineData(2560, 1080)]
    public void The_pause_menu_and_the_results_fit_every_window_shape_uncovered(int w, int h)
    {
        using var rig = new LevelRig(level: 3, data: d => { d.LastUnlockedLevel = 3; d.currentSelectLevel = 3; d.PlayerGold = 1000; });
        // The size is set before a screen is opened, so the step that follows lays it out for this
        // window.
        rig.Host.Runtime.Screen.width = w; rig.Host.Runtime.Screen.height = h;
        rig.Screens.PauseMenu.SetActive(true);
        rig.Step();
        // Unreachable gives null when nothing keeps the control from being used.
        foreach (var b in new[] { "Resume", "Retry", "Continue", "openControls", "ToggleSound", "ChangeSteering", "SteeringAbout" }) Assert.Null(UiDriver.Unreachable("PauseMenu/" + b));
        // Hidden before the results open, so that the pause menu cannot be what covers them.
        rig.Screens.PauseMenu.SetActive(false);
        MConstants.isPlayerWin = false;
        rig.Hud.GameOver();
        rig.Step();
        foreach (var b in new[] { "Continue", "Retry", "FailUI/skipButton", "FailUI/reasonToFail" })
            Assert.Null(UiDriver.Unreachable("gameOverMenu/GameOverMenu/" + b));
        // NEXT shows where it leads to another level: after a win (a loss of the last unlocked level offers the skip).
        rig.Screens.gameOverMenu.SetActive(false);
        // The same rig finishes a second time, now as a win. The results were hidden first, so
        // they open anew with the buttons of a won level.
        MConstants.isPlayerWin = true;
        rig.Hud.GameOver();
        rig.Step();
        foreach (var b in new[] { "Continue", "Retry", "NextLevel" })
            Assert.Null(UiDriver.Unreachable("gameOverMenu/GameOverMenu/" + b));
    }

    /// <summary>
    /// The start panel differs from the overlays above: Escape does not close it but opens the
    /// pause menu over it. A second Escape closes the pause menu and returns the focus to
    /// StartGame, so Enter can still start the drive.
    /// </summary>
    [Fact]
    public void Free_drive_starts_with_enter_on_the_start_panel_and_escape_there_still_pauses()
    {
        using var p = new LevelPlay(MConstants.GAME_MODES.FREE, 2);
        Assert.True(UiDriver.IsVisible(p.Hud.transform.Find("MissionInfo").gameObject));
        p.Step();
        Assert.Equal("StartGame", UISystem.Current.Focused?.name);

        p.Host.Runtime.Input.TapKey(KeyCode.Escape);
        p.Step();
        Assert.True(p.Set.Spawner.PauseMenu.activeSelf);
        Assert.Equal("Resume", UISystem.Current.Focused?.name);
        p.Host.Runtime.Input.TapKey(KeyCode.Escape);
        p.Step(2);
        Assert.False(p.Set.Spawner.PauseMenu.activeSelf);
        Assert.Equal("StartGame", UISystem.Current.Focused?.name);

        p.Host.Runtime.Input.TapKey(KeyCode.Return);
        p.Step();
        Assert.True(MConstants.isGameStarted);
    }
}
