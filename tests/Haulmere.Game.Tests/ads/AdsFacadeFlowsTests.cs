/*
 * Plays menu and level sessions on a headless host to check how AdsManager and the desktop ads
 * service act together with the screens that ask for adverts. Menu() and LostLevelWithRealAds
 * prepare a session with interstitial pacing off; the test of the shipped pacing starts its menu
 * directly so that the limits stay on. Tests click nodes by name and advance host time past
 * covers, loads and videos, then read the facade, the service and the player record. What a video
 * is for travels in static flags such as AdsManager.isUnLockLevel and isRevive, so the order of
 * setting, showing and closing matters.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game.Tests.Levels;
using Haulmere.Game.Tests.Menus;
using Haulmere.Game.Tests.Results;

namespace Haulmere.Game.Tests.Ads;

/// <summary>
/// The ads facade on the desktop ads service, as a player meets it: the menu scene makes the facade, adverts are ready
/// about two seconds later, videos and interstitials are overlays closed with AdClose.
/// </summary>
[Collection("run state")] // menus and levels run on the process-wide run values
public sealed class AdsFacadeFlowsTests
{
    /// <summary>
    /// Slightly more than the two seconds an advert takes to load, so that a frame of rounding
    /// cannot leave it unready.
    /// </summary>
    const float Ready = 2.1f;

    static MenuRun Menu(Action<PlayerDataSerializeable> prepare = null, AdFill fill = null)
    {
        var run = new MenuRun(prepare, withAds: false); // the menu scene makes its own facade, on the desktop service
        // Fill and pacing are set before any time runs, because the loads happen during the wait
        // that follows.
        Unpaced(run.Host.Runtime).SetFill(fill ?? AdFill.Always());
        run.Host.RunFor(Ready);
        return run;
    }

    static bool Visible(string name) => UiDriver.IsVisible(UiDriver.Find(name));

    /// <summary>The runtime's ads service with the interstitial pacing off: these flows are about what each advert does.</summary>
    static DesktopAdsService Unpaced(GameRuntime rt)
    {
        var service = DesktopAdsService.Of(rt);
        // Interstitials are held back both by time since the last one and by levels played since
        // then; zero lifts each limit.
        service.InterstitialGapSeconds = 0;
        service.LevelsBetweenInterstitials = 0;
        return service;
    }

    /// <summary>
    /// Waits out the whole video before closing it, which is what earns the reward; a close after
    /// two seconds earns nothing.
    /// </summary>
    static void Watch(MenuRun run)
    {
        Assert.True(Visible("AdVideo"));
        run.Host.RunFor(5.1f);
        run.Click("AdClose");
    }

    /// <summary>PLAY, then past the advert mode selection may show (behind its half-second cover), as a player waits and closes it.</summary>
    static void Play(MenuRun run)
    {
        run.Click("StartMenuDrive");
        // Both steps are conditional, as no cover or interstitial appears when none is ready. The
        // 0.6 s passes the cover, and the longer wait comes before the close button is used.
        if (Visible("VIEWING_AD")) run.Host.RunFor(0.6f);
        if (Visible("AdInterstitial")) { run.Host.RunFor(Ready); run.Click("AdClose"); }
    }

    static void OpenGrid(MenuRun run)
    {
        Play(run);
        run.Click("SelectMode_2");
    }

    [Fact]
    public void The_menu_makes_one_facade_on_the_desktop_service_and_its_medium_rectangle_is_loaded_and_hidden()
    {
        using var run = Menu();
        var ads = AdsManager.instance;
        Assert.False(ads.simulated);
        Assert.True(ads.gameObject.Scene.IsPersistent);
        Assert.True(ads.mrecLoader.bannerLoaded);
        Assert.True(MConstants.ISNATIVE_AD_LOADED);
        Assert.False(ads.mrecLoader.banner.IsShown);
        Assert.False(Visible("AdMrec"));

        // Showing is checked after a frame, while hiding must take effect at once.
        ads.ShowHideNativeAd(true);
        run.Host.Step();
        Assert.True(Visible("AdMrec"));
        ads.ShowHideNativeAd(false);
        Assert.False(Visible("AdMrec"));
    }

    [Fact]
    public void A_video_watched_from_the_level_grid_unlocks_the_next_level()
    {
        // With level 3 the last one unlocked, Level_4 is the first locked button, so clicking it
        // asks for a video instead of starting a level.
        using var run = Menu(d => { d.LastUnlockedLevel = 3; d.currentSelectLevel = 3; });
        OpenGrid(run);
        run.Click("Level_4");
        Assert.True(AdsManager.instance.isAdShowing);

        Watch(run);

        Assert.False(AdsManager.instance.isAdShowing);
        // The unlock must reach both the record in memory and the saved file, and the request flag
        // is cleared once it has been served.
        Assert.Equal(4, run.Data.LastUnlockedLevel);
        Assert.Equal(4, run.OnDisk().LastUnlockedLevel);
        Assert.False(AdsManager.isUnLockLevel);
        Assert.True(AdsManager.instance.lastAdTime > 0);
    }

    [Fact]
    public void A_video_closed_early_unlocks_nothing_and_leaves_the_request_standing()
    {
        using var run = Menu(d => { d.LastUnlockedLevel = 3; d.currentSelectLevel = 3; });
        OpenGrid(run);
        run.Click("Level_4");
        // Two seconds is short of the full video, so the close counts as giving up: no level is
        // unlocked, yet the request flag stays set.
        run.Host.RunFor(2f);
        run.Click("AdClose");
        Assert.Equal(3, run.Data.LastUnlockedLevel);
        Assert.True(AdsManager.isUnLockLevel);
        Assert.False(AdsManager.instance.isAdShowing);
    }

    [Fact]
    public void Free_coins_from_the_garage_open_the_congratulations_popup_which_pays_fifty_gold()
    {
        using var run = Menu();
        Play(run);
        run.Click("SelectMode_1");
        // Read before the video, so the sum below also shows that watching alone pays nothing: the
        // fifty comes once, from giveReward.
        int gold = run.Data.PlayerGold;
        run.Click("VEHICLE_MENU/ShowRewardedAdd");
        Watch(run);
        run.Host.Step();
        Assert.True(run.Visible("CONGRATS_POPUP"));

        run.Click("giveReward");

        Assert.Equal(gold + 50, run.Data.PlayerGold);
        Assert.Equal(gold + 50, run.OnDisk().PlayerGold);
    }

    [Fact]
    public void With_no_video_ready_the_menu_shows_the_no_video_popup()
    {
        using var run = Menu(fill: AdFill.Never());
        run.Click("AdGold");
        run.Click("FREE_GOLD_POPUP/Panel/ShowRewardedAdd");
        Assert.True(run.Visible("NO_VIDEO_POPUP"));
        Assert.Null(UiDriver.Find("AdVideo"));
    }

    [Fact]
    public void Asking_for_a_video_while_an_interstitial_is_open_shows_the_no_video_popup()
    {
        using var run = Menu();
        // The open interstitial blocks the video, and the count of zero below shows that none was
        // started behind the popup.
        AdsManager.instance.ShowPlacementAd();
        Assert.True(Visible("AdInterstitial"));
        AdsManager.instance.ShowRewardedAdd();
        run.Host.Step();
        Assert.True(run.Visible("NO_VIDEO_POPUP"));
        Assert.Equal(0, DesktopAdsService.Of(run.Host.Runtime).RewardedVideosShown);
    }

    [Fact]
    public void With_both_requests_set_a_watched_video_unlocks_the_level_and_leaves_the_revive_request()
    {
        using var run = Menu(d => { d.LastUnlockedLevel = 3; d.currentSelectLevel = 3; });
        OpenGrid(run);
        // Both flags are set by hand to pin the precedence: one video serves one request, the
        // unlock wins, and the revive flag is left for later. The congratulations popup belongs to
        // a video with neither flag set.
        AdsManager.isUnLockLevel = true;
        AdsManager.isRevive = true;
        AdsManager.instance.ShowRewardedAdd();
        Watch(run);
        Assert.Equal(4, run.Data.LastUnlockedLevel);
        Assert.True(AdsManager.isRevive);
        Assert.False(run.Visible("CONGRATS_POPUP"));
    }

    [Fact]
    public void Two_interstitials_asked_for_in_a_row_show_one_and_the_reset_variant_reports_availability_even_when_blocked()
    {
        using var run = Menu();
        var ads = AdsManager.instance;
        var service = DesktopAdsService.Of(run.Host.Runtime);
        ads.ShowPlacementAd();
        ads.ShowPlacementAd();
        Assert.True(ads.isAdShowing);
        Assert.Equal(1, service.InterstitialsShown);
        run.Host.RunFor(2.1f);
        run.Click("AdClose");
        // Without this wait no interstitial would be ready, and the true returned further down
        // could not be told apart from a wrong answer.
        run.Host.RunFor(Ready); // the next one is fetched

        ads.ShowRewardedAdd();
        Assert.True(ads.isAdShowing);
        Assert.True(ads.ShowPlacementAdForReset()); // available, though the open video kept it from showing
        Assert.Equal(1, service.InterstitialsShown);
        Assert.Equal(DesktopAdsService.OpenAdKind.RewardedVideo, service.OpenKind);
    }

    [Fact]
    public void Mode_selection_shows_the_interstitial_behind_the_viewing_ad_cover_with_the_banner()
    {
        using var run = Menu();
        run.Click("StartMenuDrive");
        Assert.True(run.Visible("VIEWING_AD"));
        // The facade counts the banner as visible as soon as the cover is up; the banner itself is
        // looked for only after the interstitial is closed and a load time has passed.
        Assert.True(AdsManager.instance.bannerVisible);
        run.Host.RunFor(0.6f);
        Assert.True(Visible("AdInterstitial"));
        Assert.False(run.Visible("VIEWING_AD"));
        run.Host.RunFor(2f);
        run.Click("AdClose");
        Assert.False(AdsManager.instance.isAdShowing);
        run.Host.RunFor(Ready);
        Assert.True(Visible("AdBanner"));
    }

    [Fact]
    public void With_the_shipped_pacing_the_menus_show_an_interstitial_once_per_three_minutes_and_only_with_a_level_between()
    {
        using var run = new MenuRun(withAds: false);
        var service = DesktopAdsService.Of(run.Host.Runtime);
        service.SetFill(AdFill.Always());
        run.Host.RunFor(Ready);
        int shown = 0;
        // Makes one trip to mode selection, starting from the main menu even if the last trip
        // ended elsewhere. The 0.7 s outlasts the half-second cover, and an interstitial that
        // appears is counted and closed so the next trip starts clean.
        void ToModes()
        {
            if (!run.Visible("MAIN_MENU")) { run.Menu.showMenu(MenuNames.MAIN_MENU); run.Host.Step(); }
            run.Click("StartMenuDrive");
            run.Host.RunFor(0.7f);
            if (Visible("AdInterstitial")) { shown++; run.Host.RunFor(2.1f); run.Click("AdClose"); }
        }

        ToModes();
        Assert.Equal(0, shown); // at the start of the run
        // Longer frames keep the waits cheap: three minutes take 720 steps at a quarter second
        // each.
        run.Host.FrameTime = 0.25f;
        run.Host.RunFor(DesktopAdsService.DefaultGapSeconds);
        ToModes();
        Assert.Equal(1, shown);
        run.Host.RunFor(DesktopAdsService.DefaultGapSeconds);
        ToModes();
        Assert.Equal(1, shown); // no level since the last one

        MenuSceneLoad.Begin(MConstants.Env_2); // a level, then back to the menu, which opens on mode selection
        run.SettleLoads();
        // Set before the scene loads, since the menu decides on its opening screen as it starts.
        // The interstitial must then come without a click, as both the time and the level
        // condition are met.
        MainMenuManager.isGoToGrage = true;
        SceneManager.LoadScene(MenuScene.Name);
        run.SettleLoads();
        run.Host.RunFor(0.7f);
        Assert.True(Visible("AdInterstitial"));
    }

    [Fact]
    public void After_a_level_the_interstitial_comes_behind_the_one_second_cover()
    {
        using var rig = new LevelRig(level: 3);
        var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        Unpaced(rig.Host.Runtime).SetFill(AdFill.Always());
        rig.RunFor(Ready);

        MConstants.isPlayerWin = true;
        rig.Hud.GameOver();
        Assert.True(UiDriver.IsVisible(rig.GameOver.ViewAdvertisment));
        // Brackets the one-second cover: no interstitial at 0.9 s, one on screen by 1.1 s.
        rig.RunFor(0.9f);
        Assert.Null(UiDriver.Find("AdInterstitial"));
        rig.RunFor(0.2f);
        Assert.True(Visible("AdInterstitial"));
        Assert.True(ads.isAdShowing);
        rig.RunFor(2f);
        UiDriver.Click("AdClose");
        Assert.False(ads.isAdShowing);
        Assert.True(UiDriver.IsVisible(rig.GameOver.GameOverMenu));
    }

    /// <summary>
    /// Starts a level that is about to be lost, with a real facade on the desktop service. Passing
    /// three gates in order makes gate three the place a revive returns to. The caller disposes the
    /// level and runs time until the revive or game-over screen shows.
    /// </summary>
    internal static LevelPlay LostLevelWithRealAds(AdFill fill, out AdsManager ads)
    {
        // Arctic level 2 with its limit cut to 4 s, so the clock ends the drive after gate three.
        var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 2, ads: true, beforeStart: s => s.LevelObject(2).time = 4f);
        Unpaced(p.Host.Runtime).SetFill(fill);
        // Set before the facade is created, so the video is ready well inside the four-second
        // limit; whether one is ready decides if a revive is offered.
        DesktopAdsService.Of(p.Host.Runtime).LoadSeconds = 0.5f;
        ads = new GameObject("RealAds").AddComponent<AdsManager>(); // replaces the simulated facade as the instance
        p.PassGate(1);
        p.PassGate(2);
        p.PassGate(3);
        return p;
    }

    [Fact]
    public void Accepting_the_revive_and_watching_the_video_puts_the_truck_back_at_the_last_gate_with_the_whole_clock()
    {
        using var p = LostLevelWithRealAds(AdFill.Always(), out var ads);
        // Six seconds is a ceiling above the four-second limit, so the test fails instead of
        // running on if the screen does not come.
        Assert.True(p.RunUntil(() => p.ReviveShown, 6f));

        UiDriver.Click("reviveMenu/YesRevive");
        Assert.True(Visible("AdVideo"));
        p.RunFor(5.1f);
        UiDriver.Click("AdClose");
        p.Step();

        var marker = p.Gate(3).target.transform;
        // The truck is set down three units above the gate's marker, hence the offset; the small
        // tolerance allows for the frame just stepped.
        Assert.True(Vector3.Distance(marker.position + new Vector3(0, 3f, 0), p.Controller.transform.position) < 0.05f);
        Assert.False(MConstants.isGameOver);
        p.RunFor(0.5f);
        // The clock restarts at the full 4 s; half a second later about 3.5 s remain, shown in
        // whole seconds as 03. A clock that had not been reset would be at zero.
        Assert.Equal("00 : 03", Timer.Instance.timerLabel.text);
        Assert.False(p.GameOverShown);
    }

    [Fact]
    public void Declining_the_revive_or_closing_its_video_early_shows_the_game_over_screen()
    {
        using (var p = LostLevelWithRealAds(AdFill.Always(), out _))
        {
            Assert.True(p.RunUntil(() => p.ReviveShown, 6f));
            UiDriver.Click("reviveMenu/NoRevive");
            Assert.True(p.GameOverShown);
            Assert.Null(UiDriver.Find("AdVideo"));
        }
        // A second level is needed because declining has already ended the first. Here the video
        // is closed after one second, too early to earn the revive.
        using (var p = LostLevelWithRealAds(AdFill.Always(), out _))
        {
            Assert.True(p.RunUntil(() => p.ReviveShown, 6f));
            UiDriver.Click("reviveMenu/YesRevive");
            p.RunFor(1f);
            UiDriver.Click("AdClose");
            p.Step();
            Assert.True(MConstants.isGameOver);
            Assert.True(p.GameOverShown);
        }
    }

    [Fact]
    public void With_no_video_ready_a_level_offers_no_revive_and_a_request_there_does_nothing()
    {
        using var p = LostLevelWithRealAds(AdFill.Never(), out var ads);
        Assert.True(p.RunUntil(() => p.GameOverShown, 6f));
        Assert.False(p.ReviveShown);

        // Unlike in the menu, where a popup answers, a request in a level with no video ready must
        // pass without an advert or an exception.
        ads.ShowRewardedAdd();
        p.Step(2);
        Assert.False(ads.isAdShowing);
        Assert.Null(UiDriver.Find("AdVideo"));
        Assert.Equal(0, p.Host.Runtime.ExceptionCount);
    }
}
