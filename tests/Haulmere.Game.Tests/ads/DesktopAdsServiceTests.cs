/*
 * Runs DesktopAdsService headlessly, from parsing the fill setting to adverts shown on screen and
 * the pacing of interstitials. Tests take an AdsRig, initialise it, let simulated seconds pass
 * until a load completes, then show adverts and press their buttons through UiDriver. ReadyRig is
 * the usual start, with a video already loaded and no pacing; PacedRig adds the default gap and
 * level count on top of it. Loads take about two seconds, so many waits are chosen to fall just
 * before or just after such a limit.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Ads;

public sealed class DesktopAdsServiceTests
{
    /// <summary>
    /// Case and surrounding spaces are ignored, and a seed left out reads as 0. The rate bounds 0
    /// and 1 are both allowed, and "rate:0" stays a Rate fill instead of turning into Never.
    /// </summary>
    [Theory]
    [InlineData("always", AdFill.Kind.Always, 1.0, 0)]
    [InlineData(" Never ", AdFill.Kind.Never, 0.0, 0)]
    [InlineData("rate:0.7:99", AdFill.Kind.Rate, 0.7, 99)]
    [InlineData("rate:0", AdFill.Kind.Rate, 0.0, 0)]
    [InlineData("rate:1:-3", AdFill.Kind.Rate, 1.0, -3)]
    public void Fill_settings_are_read(string text, AdFill.Kind kind, double rate, int seed)
    {
        Assert.True(AdFill.TryParse(text, out var fill, out var error), error);
        Assert.Equal(kind, fill.kind);
        Assert.Equal(rate, fill.rate);
        Assert.Equal(seed, fill.seed);
    }

    /// <summary>
    /// A refused text yields a null fill and a non-empty reason. The cases cover a missing or
    /// unknown word, a rate that is missing, outside 0 to 1 or not a number, a seed that is not an
    /// integer, and one field too many.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("sometimes")]
    [InlineData("rate:")]
    [InlineData("rate:1.5")]
    [InlineData("rate:-0.1:3")]
    [InlineData("rate:NaN")]
    [InlineData("rate:0.5:seven")]
    [InlineData("rate:0.5:1:2")]
    public void Malformed_fill_settings_are_refused_with_a_reason(string text)
    {
        Assert.False(AdFill.TryParse(text, out var fill, out var error));
        Assert.Null(fill);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_rate_fill_repeats_its_sequence_for_a_seed_and_keeps_near_its_rate()
    {
        var a = AdFill.Rate(0.7, 5);
        var b = AdFill.Rate(0.7, 5);
        // Draw moves its fill along the sequence, so the results are stored in an array before
        // anything is compared; drawing from the same fill again would give later values.
        var first = Enumerable.Range(0, 2000).Select(_ => a.Draw()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 2000).Select(_ => b.Draw()).ToArray());
        // For 2000 draws at 0.7 the share has a standard deviation of about 0.01, so the band of
        // 0.05 on either side is wide. The seed is fixed, so the outcome does not vary between
        // runs.
        Assert.InRange(first.Count(x => x) / 2000.0, 0.65, 0.75);
        var copy = a.Copy(); // a copy starts the sequence afresh, whatever its original has drawn
        Assert.Equal(first, Enumerable.Range(0, 2000).Select(_ => copy.Draw()).ToArray());
    }

    [Fact]
    public void With_the_shipped_fill_a_video_and_an_interstitial_are_ready_about_two_seconds_after_initialisation()
    {
        using var rig = new AdsRig(AdFill.Always());
        rig.Initialise();
        Assert.True(rig.Ads.IsInitialized);
        Assert.False(rig.Ads.IsRewardedVideoAvailable());

        // The two waits bracket the load time: nothing is ready after 1.8 s, and both kinds are
        // ready after 1.8 + 0.3 = 2.1 s.
        rig.Run(1.8f);
        Assert.False(rig.Ads.IsRewardedVideoAvailable());
        Assert.False(rig.Ads.IsInterstitialAvailable());

        rig.Run(0.3f);
        Assert.True(rig.Ads.IsRewardedVideoAvailable());
        Assert.True(rig.Ads.IsInterstitialAvailable());
    }

    [Fact]
    public void With_fill_never_no_advert_is_ever_ready_and_a_show_reports_no_reward()
    {
        using var rig = new AdsRig(AdFill.Never());
        rig.Initialise();
        rig.Run(10f);
        Assert.False(rig.Ads.IsRewardedVideoAvailable());
        Assert.False(rig.Ads.IsInterstitialAvailable());

        var results = new List<bool>();
        // A show that cannot be met still answers its callback, with false, so a caller waiting
        // for the result is not left hanging.
        rig.Ads.ShowRewardedVideo(results.Add);
        Assert.Empty(results); // callbacks come in a later frame, never inside the request
        rig.Host.Step();
        Assert.Equal(new[] { false }, results);
        Assert.False(rig.Ads.IsAdOpen);
        Assert.Equal(0, rig.Ads.RewardedVideosShown);
    }

    [Fact]
    public void Availability_is_false_before_initialisation_even_with_fill_always()
    {
        using var rig = new AdsRig(AdFill.Always());
        // Five seconds is more than two load periods, so it is the missing initialisation that
        // keeps the adverts away, not a load still running.
        rig.Run(5f);
        Assert.False(rig.Ads.IsRewardedVideoAvailable());
        Assert.False(rig.Ads.IsInterstitialAvailable());
    }

    [Fact]
    public void A_rate_fill_that_misses_tries_again_and_the_video_comes_later()
    {
        // The first seed whose sequence misses twice before it fills: readiness then takes three load periods.
        int seed = Enumerable.Range(1, 1000).First(s => { var f = AdFill.Rate(0.3, s); return !f.Draw() && !f.Draw() && f.Draw(); });
        // The rig gets a new fill with the chosen seed, because the one used in the search has
        // already been drawn from.
        using var rig = new AdsRig(AdFill.Rate(0.3, seed));
        rig.Initialise();

        // Three periods of about two seconds end near 6 s: 5.8 s falls just short of the third,
        // and 5.8 + 0.4 = 6.2 s lies just past it.
        rig.Run(5.8f);
        Assert.False(rig.Ads.IsRewardedVideoAvailable());
        rig.Run(0.4f);
        Assert.True(rig.Ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void A_video_closed_before_its_countdown_ends_earns_nothing()
    {
        using var rig = ReadyRig();
        var results = new List<bool>();
        rig.Ads.ShowRewardedVideo(results.Add);
        Assert.True(AdsRig.Visible("AdVideo"));
        // The countdown shows whole seconds rounded up: with 0.5 s of the five left it still reads
        // 1, so it does not show zero before the reward is earned.
        rig.Run(4.5f);
        Assert.Equal("Reward in 1 s", UiDriver.TextOf("AdCountdown"));

        UiDriver.Click("AdClose");

        Assert.Equal(new[] { false }, results);
        Assert.False(AdsRig.Visible("AdVideo"));
        Assert.False(rig.Ads.IsAdOpen);
    }

    [Fact]
    public void A_video_watched_for_five_seconds_earns_its_reward_when_closed()
    {
        using var rig = ReadyRig();
        var results = new List<bool>();
        rig.Ads.ShowRewardedVideo(results.Add);
        Assert.Equal("Reward in 5 s", UiDriver.TextOf("AdCountdown"));
        // With 2.5 s gone, 2.5 s remain and are shown as 3. The next wait brings the total to 5.1
        // s, just past the end.
        rig.Run(2.5f);
        Assert.Equal("Reward in 3 s", UiDriver.TextOf("AdCountdown"));
        rig.Run(2.6f);
        Assert.Equal("Reward earned", UiDriver.TextOf("AdCountdown"));
        Assert.Empty(results); // the video stays until the player closes it

        UiDriver.Click("AdClose");

        Assert.Equal(new[] { true }, results);
        Assert.False(rig.Ads.IsRewardedVideoAvailable()); // the next one is being fetched
        rig.Run(2.1f);
        Assert.True(rig.Ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void The_video_counts_down_in_real_time_while_the_game_is_paused()
    {
        using var rig = ReadyRig();
        bool? earned = null;
        rig.Ads.ShowRewardedVideo(e => earned = e);
        // At this scale 5.1 real seconds are only about 0.005 s of game time, so a countdown on
        // scaled time would not finish. The nullable result also fails the assertion if the
        // callback never came.
        Time.timeScale = 0.001f;
        rig.Run(5.1f);
        UiDriver.Click("AdClose");
        Assert.True(earned);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_two_seconds()
    {
        using var rig = ReadyRig();
        int closed = 0;
        rig.Ads.ShowInterstitial(() => closed++);
        Assert.True(AdsRig.Visible("AdInterstitial"));
        rig.Run(1.5f);
        Assert.StartsWith("You can close this advert in", UiDriver.TextOf("AdCountdown"));
        // UiDriver refuses to click a hidden control. The message is checked so that another
        // failure, such as a control that was not found, does not pass for the expected one.
        var early = Assert.Throws<InvalidOperationException>(() => UiDriver.Click("AdClose"));
        Assert.Contains("hidden", early.Message);
        rig.Ads.CloseOpenAd(); // not even directly
        Assert.Equal(0, closed);

        // This brings the total to 1.5 + 0.6 = 2.1 s, just past the two seconds after which the
        // close button works.
        rig.Run(0.6f);
        UiDriver.Click("AdClose");

        Assert.Equal(1, closed);
        Assert.False(AdsRig.Visible("AdInterstitial"));
        Assert.Equal(1, rig.Ads.InterstitialsShown);
    }

    [Fact]
    public void Enter_on_an_advert_never_opens_the_store_page_it_closes_the_advert_once_it_may()
    {
        using var rig = ReadyRig();
        int closed = 0;
        rig.Ads.ShowInterstitial(() => closed++);
        var keys = rig.Host.Runtime.Input;
        rig.Run(0.3f);
        // This press comes about 0.3 s in, before closing is allowed, so it must do nothing. The
        // second comes after about 2.3 s and accounts for the single close counted below.
        keys.TapKey(KeyCode.Return); rig.Host.Step(2); // the menu's second Enter, as the advert comes up
        rig.Run(2f);
        keys.TapKey(KeyCode.Return); rig.Host.Step(2);

        Assert.Empty(rig.Platform.OpenedUrls);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_second_advert_asked_for_while_one_is_open_is_refused()
    {
        using var rig = ReadyRig();
        int closed = 0;
        rig.Ads.ShowInterstitial(() => closed++);
        var results = new List<bool>();
        // A video is loaded in this rig, so the refusal comes from the open interstitial alone. It
        // is reported as an unearned reward in the next frame, and the interstitial stays open.
        rig.Ads.ShowRewardedVideo(results.Add);
        rig.Host.Step();
        Assert.Equal(new[] { false }, results);
        Assert.Equal(DesktopAdsService.OpenAdKind.Interstitial, rig.Ads.OpenKind);
        Assert.Equal(0, rig.Ads.RewardedVideosShown);
    }

    [Fact]
    public void The_adverts_show_a_promoted_game_and_its_install_button_opens_the_store_page()
    {
        using var rig = ReadyRig();
        rig.Ads.ShowRewardedVideo(_ => { });
        var shown = rig.Ads.OpenContent;
        var table = PromoController.instance.adsList;
        // Name and bundle id must match in the same row, which rules out content mixed from two
        // promoted games.
        Assert.Contains(table, g => g.Name == shown.Name && g.BundleId == shown.BundleId);
        Assert.Equal(shown.Name, UiDriver.TextOf("AdVideo/Name"));

        UiDriver.Click("AdInstall");

        Assert.Equal(BuildSettings.StoreHost + "store/apps/details?id=" + shown.BundleId, Assert.Single(rig.Platform.OpenedUrls));
        Assert.True(rig.Ads.IsAdOpen); // installing does not close the advert
    }

    [Fact]
    public void Callbacks_arrive_on_the_main_thread()
    {
        using var rig = new AdsRig(AdFill.Always());
        // The test's own thread steps the host, so its id stands for the main thread.
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        rig.Ads.Initialize(() => threads.Add(Environment.CurrentManagedThreadId));
        rig.Run(2.2f);
        rig.Ads.ShowRewardedVideo(_ => threads.Add(Environment.CurrentManagedThreadId));
        rig.Run(0.1f);
        UiDriver.Click("AdClose");
        // An interstitial may follow the video directly only because AdsRig switches the pacing
        // off. With the default gap this request would be refused and its advert would not open.
        rig.Ads.ShowInterstitial(() => threads.Add(Environment.CurrentManagedThreadId));
        rig.Run(2.1f);
        UiDriver.Click("AdClose");
        Assert.Equal(new[] { main, main, main }, threads);
    }

    [Fact]
    public void The_overlay_is_above_every_other_canvas_and_survives_a_scene_load()
    {
        using var rig = ReadyRig();
        // The new scene brings a canvas at sorting order 50, which the overlay has to exceed.
        // Loading it while the video is open also shows that the overlay does not go away with the
        // old scene.
        rig.Host.Runtime.Scenes.Register("Other", _ => UIFactory.Canvas("OtherCanvas", 50));
        rig.Ads.ShowRewardedVideo(_ => { });
        rig.Host.Runtime.Scenes.LoadNow("Other");
        rig.Host.Step(2);

        Assert.True(AdsRig.Visible("AdVideo"));
        var canvas = rig.Ads.OverlayObject.GetComponent<Canvas>();
        Assert.True(canvas.sortingOrder > 50);
        Assert.True(rig.Ads.OverlayObject.Scene.IsPersistent);
        // A click at the close button's pixel reaches it, not whatever lies beneath.
        var hit = UISystem.Current.HitTest(UiDriver.ScreenCenter(UiDriver.Find("AdClose")));
        Assert.Equal("AdClose", hit.selectable?.name);
    }

    /// <summary>
    /// The two numbers are shares of the free space, with y counted from the top. On a canvas 1920
    /// wide, Center would put the 640 wide strip at 0.5 * (1920 - 640) = 640. Custom, with no
    /// position given, lands in the top left corner.
    /// </summary>
    public static TheoryData<AdPosition, float, float> Placements() => new()
    {
        { AdPosition.Bottom, 0.5f, 1f },
        { AdPosition.BottomLeft, 0f, 1f },
        { AdPosition.BottomRight, 1f, 1f },
        { AdPosition.Center, 0.5f, 0.5f },
        { AdPosition.CenterLeft, 0f, 0.5f },
        { AdPosition.CenterRight, 1f, 0.5f },
        { AdPosition.Custom, 0f, 0f },
        { AdPosition.Top, 0.5f, 0f },
        { AdPosition.TopLeft, 0f, 0f },
        { AdPosition.TopRight, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_standard_banner_is_a_strip_at_the_requested_placement(AdPosition position, float ax, float ay)
    {
        using var rig = new AdsRig(AdFill.Always());
        rig.Initialise();
        rig.Ads.ShowBanner(position, BannerType.Banner);
        Assert.False(AdsRig.Visible("AdBanner")); // still loading
        rig.Run(2.1f);

        Assert.True(rig.Ads.BannerVisible);
        var strip = UiDriver.Find("AdBanner").Rect().rect;
        var canvas = UISystem.CanvasSizeFor(Screen.width, Screen.height);
        // Canvas units are twice the advert's own units, so the standard banner of 320 by 50
        // becomes 640 by 100.
        Assert.Equal(640f, strip.width, 0.01f);
        Assert.Equal(100f, strip.height, 0.01f);
        // The strip touches the edges its placement names.
        Assert.Equal(ax * (canvas.X - strip.width), strip.x, 0.5f);
        Assert.Equal(ay * (canvas.Y - strip.height), strip.y, 0.5f);

        rig.Ads.HideBanner();
        Assert.False(AdsRig.Visible("AdBanner"));
        rig.Ads.ShowBanner(position, BannerType.Banner);
        Assert.True(AdsRig.Visible("AdBanner")); // already loaded: back at once
    }

    [Fact]
    public void A_banner_over_a_menu_leaves_the_keyboard_focus_to_the_menu()
    {
        using var rig = new AdsRig(AdFill.Always());
        // The menu's button is the only control that should take the focus. If the banner, which
        // can be clicked as well, took part in keyboard navigation, the arrow key could land on
        // it.
        var menu = UIFactory.Canvas("Menu", 10);
        UIFactory.Button(menu.transform, "Play", "PLAY", new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 120), null);
        rig.Initialise();
        rig.Ads.ShowBanner(AdPosition.Top, BannerType.Banner);
        rig.Run(2.1f);
        Assert.True(rig.Ads.BannerVisible);

        rig.Host.Runtime.Input.TapKey(KeyCode.DownArrow);
        rig.Host.Step();

        Assert.Equal("Play", UISystem.Current.Focused?.name);
    }

    [Fact]
    public void With_fill_never_the_banner_never_appears()
    {
        using var rig = new AdsRig(AdFill.Never());
        rig.Initialise();
        rig.Ads.ShowBanner(AdPosition.Top, BannerType.Banner);
        // Eight seconds leave room for about four load periods, so repeated misses are covered as
        // well as the first.
        rig.Run(8f);
        Assert.False(rig.Ads.BannerVisible);
        Assert.Null(UiDriver.Find("AdBanner"));
    }

    [Fact]
    public void Clicking_the_banner_opens_its_advert_full_screen_and_the_page_closes_at_once()
    {
        using var rig = new AdsRig(AdFill.Always());
        rig.Initialise();
        rig.Ads.ShowBanner(AdPosition.Bottom, BannerType.Banner);
        rig.Run(2.1f);
        UiDriver.Click("AdBanner");
        Assert.True(AdsRig.Visible("AdLanding"));
        // There is no wait before this click: the page a player opened by choice lacks the
        // two-second hold of an interstitial. Closing it leaves the banner in place.
        UiDriver.Click("AdClose");
        Assert.False(rig.Ads.IsAdOpen);
        Assert.True(rig.Ads.BannerVisible);
    }

    [Fact]
    public void The_hide_banner_of_the_back_key_reaches_the_desktop_banner()
    {
        using var rig = new AdsRig(AdFill.Always());
        rig.Initialise();
        // The static AdsService calls must reach the same service object the rig holds, which is
        // why the result is read from rig.Ads.
        AdsService.ShowBanner(AdPosition.Top);
        rig.Run(2.1f);
        Assert.True(rig.Ads.BannerVisible);
        AdsService.HideBanner();
        Assert.False(rig.Ads.BannerVisible);
    }

    // ---- pacing of interstitials

    /// <summary>A rig with the shipped pacing: three minutes of play and one level between interstitials.</summary>
    static AdsRig PacedRig()
    {
        // ReadyRig runs first, with the pacing off and short frames, and only then are the
        // defaults set. Quarter-second frames make three minutes 720 steps where sixtieths would
        // need 10800.
        var rig = ReadyRig();
        rig.Ads.InterstitialGapSeconds = DesktopAdsService.DefaultGapSeconds;
        rig.Ads.LevelsBetweenInterstitials = DesktopAdsService.DefaultLevelsBetween;
        rig.Host.FrameTime = 0.25f;
        return rig;
    }

    [Fact]
    public void The_first_interstitial_waits_for_three_minutes_of_play()
    {
        using var rig = PacedRig();
        Assert.False(rig.Ads.IsInterstitialAvailable()); // loaded, but the run is only seconds old
        rig.Ads.ShowInterstitial(() => { });
        rig.Host.Step();
        Assert.Equal(0, rig.Ads.InterstitialsShown);
        // About 2.1 s of getting ready and one frame of 0.25 s have already passed, so this ends
        // near 179.4 s, just under the limit. The next 1.5 s cross it.
        rig.Run(DesktopAdsService.DefaultGapSeconds - 3f);
        Assert.False(rig.Ads.IsInterstitialAvailable());
        rig.Run(1.5f);
        Assert.True(rig.Ads.IsInterstitialAvailable());
    }

    /// <summary>
    /// Both conditions must hold, and the gap counts from the closing of the advert. Counted from
    /// its showing, the first case would have 2.25 + 179 = 181.25 s and would be available.
    /// </summary>
    [Theory]
    [InlineData(179f, 1, false)] // a level, but too soon
    [InlineData(181f, 0, false)] // long enough, but no level between
    [InlineData(181f, 1, true)]
    [InlineData(400f, 3, true)]
    public void After_an_interstitial_the_next_needs_three_minutes_and_a_level(float seconds, int levels, bool available)
    {
        using var rig = PacedRig();
        rig.Run(DesktopAdsService.DefaultGapSeconds);
        rig.Ads.ShowInterstitial(() => { });
        rig.Run(2.25f);
        UiDriver.Click("AdClose");
        for (int i = 0; i < levels; i++) rig.Ads.NoteLevelStarted();
        rig.Run(seconds);
        Assert.Equal(available, rig.Ads.IsInterstitialAvailable());
    }

    [Fact]
    public void A_rewarded_video_also_starts_the_three_minutes_again()
    {
        using var rig = PacedRig();
        rig.Run(DesktopAdsService.DefaultGapSeconds);
        Assert.True(rig.Ads.IsInterstitialAvailable());
        rig.Ads.ShowRewardedVideo(_ => { });
        // Six seconds are past the five-second countdown, so the video is closed as a watched one.
        // The interstitial that was available before it is then held back.
        rig.Run(6f);
        UiDriver.Click("AdClose");
        Assert.False(rig.Ads.IsInterstitialAvailable());
        rig.Run(DesktopAdsService.DefaultGapSeconds);
        Assert.True(rig.Ads.IsInterstitialAvailable()); // no level needed: the last one was not an interstitial
    }

    [Fact]
    public void Loading_a_level_scene_counts_as_a_level_and_other_scenes_do_not()
    {
        using var rig = PacedRig();
        var rt = rig.Host.Runtime;
        rt.Scenes.Register("UIScene", _ => { });
        rt.Scenes.Register(LevelScene.Names[2], _ => { });
        rig.Run(DesktopAdsService.DefaultGapSeconds);
        rig.Ads.ShowInterstitial(() => { });
        rig.Run(2.25f);
        UiDriver.Click("AdClose");
        // The gap has passed again after this run, so the level count is the only thing still
        // holding the interstitial back when the scenes load.
        rig.Run(DesktopAdsService.DefaultGapSeconds);
        rt.Scenes.LoadNow("UIScene");
        rig.Host.Step();
        Assert.Equal(0, rig.Ads.LevelsSinceInterstitial);
        Assert.False(rig.Ads.IsInterstitialAvailable());
        rt.Scenes.LoadNow(LevelScene.Names[2]);
        rig.Host.Step();
        Assert.Equal(1, rig.Ads.LevelsSinceInterstitial);
        Assert.True(rig.Ads.IsInterstitialAvailable());
    }

    /// <summary>
    /// The two settings are read independently: a bad gap keeps its default while a good level
    /// count beside it is still applied. Zero is accepted for the gap, and a negative gap is
    /// refused with a warning.
    /// </summary>
    [Theory]
    [InlineData("60", "0", 60f, 0, false)]
    [InlineData("0", "2", 0f, 2, false)]
    [InlineData("soon", "1", DesktopAdsService.DefaultGapSeconds, 1, true)]
    [InlineData("-5", "one", DesktopAdsService.DefaultGapSeconds, DesktopAdsService.DefaultLevelsBetween, true)]
    public void Pacing_settings_are_read_and_a_malformed_one_keeps_its_default(string gap, string levels, float wantGap, int wantLevels, bool warned)
    {
        using var rig = new AdsRig(AdFill.Always());
        // AdsRig sets both values to 0, so the defaults are put back first; otherwise a refused
        // setting would be seen to end at 0.
        rig.Ads.InterstitialGapSeconds = DesktopAdsService.DefaultGapSeconds;
        rig.Ads.LevelsBetweenInterstitials = DesktopAdsService.DefaultLevelsBetween;
        rig.Ads.ApplyPacingSettings(gap, levels);
        Assert.Equal(wantGap, rig.Ads.InterstitialGapSeconds);
        Assert.Equal(wantLevels, rig.Ads.LevelsBetweenInterstitials);
        Assert.Equal(warned, rig.Logs.Any(l => l.StartsWith("Warning: ")));
    }

    [Fact]
    public void The_banner_steps_aside_while_any_modal_panel_is_open()
    {
        using var rig = new AdsRig(AdFill.Always());
        rig.Initialise();
        rig.Ads.ShowBanner(AdPosition.Top, BannerType.Banner);
        rig.Run(2.1f);
        var popups = UIFactory.Canvas("Popups", 10);
        // The panel is switched off before it gets HidesBanner, so it does not count as open until
        // the test activates it.
        GameObject Panel(string name)
        {
            var go = UIFactory.Node(popups.transform, name);
            go.SetActive(false);
            go.AddComponent<HidesBanner>();
            return go;
        }
        var question = Panel("Question");
        var confirm = Panel("Confirm");
        Assert.True(AdsRig.Visible("AdBanner"));

        question.SetActive(true);
        Assert.False(AdsRig.Visible("AdBanner"));
        // Only the display is suspended. The request stands, so the banner can return without
        // another ShowBanner.
        Assert.True(rig.Ads.BannerRequested);
        // The second panel opens before the first closes, so a plain flag cleared by the first
        // close would bring the banner back too early.
        confirm.SetActive(true);
        question.SetActive(false);
        Assert.False(AdsRig.Visible("AdBanner")); // one is still open
        // A panel destroyed while open must release the banner just like one that is deactivated.
        // The step lets the destruction take effect before the check.
        EngineObject.Destroy(confirm);
        rig.Host.Step();
        Assert.True(AdsRig.Visible("AdBanner"));
    }

    /// <summary>
    /// Gives a rig whose first loads are done, with pacing off. The assertion stops a test here if
    /// the video is not ready, before a later check could fail for a less obvious reason. The
    /// caller disposes of the rig.
    /// </summary>
    static AdsRig ReadyRig()
    {
        var rig = new AdsRig(AdFill.Always());
        rig.Initialise();
        rig.Run(2.1f);
        Assert.True(rig.Ads.IsRewardedVideoAvailable());
        return rig;
    }
}
