/*
 * Follows the view that MrecLoader creates through the ads service, from request and load to show,
 * hide, replacement and failure. The nested Rig initialises the service, adds a loader and resets
 * the static run values before and after each test. The first ShowMrec starts a load that hides
 * its view on completion, so tests that need it on screen call Show, run about two seconds and
 * call Show again. Results are read from the view, the loader's flags and the platform log, whose
 * lines also prove the order of events.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Ads;

[Collection("run state")] // the loaded flag of the medium rectangle is a process-wide run value
public sealed class MrecLoaderTests
{
    sealed class Rig : IDisposable
    {
        public readonly AdsRig Ads;
        public readonly MrecLoader Loader;

        /// <summary>
        /// The run values are cleared first, since ISNATIVE_AD_LOADED is static and may hold what
        /// an earlier test left. The loader is added only after the service has reported its
        /// initialisation.
        /// </summary>
        public Rig(AdFill fill = null)
        {
            MConstants.ResetForNewRun();
            Ads = new AdsRig(fill ?? AdFill.Always());
            Ads.Initialise();
            Loader = new GameObject("Mrec").AddComponent<MrecLoader>();
        }

        public DesktopAdsService Service => Ads.Ads;
        /// <summary>
        /// The zero vectors are the custom size and position. Only named kinds and placements go
        /// through this helper; the custom case calls ShowMrec itself.
        /// </summary>
        public void Show(AdPosition p = AdPosition.BottomLeft, BannerType t = BannerType.MediumRectangle) =>
            Loader.ShowMrec(p, t, Vector2Int.zero, Vector2Int.zero, false);
        public string[] Logs => Ads.Logs;
        public void Run(float s) => Ads.Run(s);
        public void Dispose() { Ads.Dispose(); MConstants.ResetForNewRun(); }
    }

    [Fact]
    public void The_start_up_request_loads_the_medium_rectangle_and_hides_it_as_soon_as_it_has_loaded()
    {
        using var rig = new Rig();
        rig.Show();
        var view = rig.Loader.banner;
        Assert.True(view.IsLoading);
        Assert.False(rig.Loader.bannerLoaded);
        Assert.Equal(AdSize.MediumRectangle, view.Size);
        Assert.Equal(AdPlacement.BottomLeft, view.Placement);

        rig.Run(2.1f);

        Assert.True(view.IsLoaded);
        Assert.False(view.IsShown);
        Assert.False(AdsRig.Visible("AdMrec"));
        Assert.True(rig.Loader.bannerLoaded);
        Assert.True(MConstants.ISNATIVE_AD_LOADED);
        // The whole log is compared, so the order is fixed too: the loaded event comes first and
        // the hiding follows from it, without a call from the test.
        Assert.Equal(new[] { "Start Loading Banner", "Mrec Loaded", "Hide Mrec" }, rig.Logs);
    }

    [Fact]
    public void Showing_again_with_the_same_placement_and_kind_shows_the_loaded_view_without_a_new_request()
    {
        using var rig = new Rig();
        rig.Show();
        rig.Run(2.1f);
        var view = rig.Loader.banner;

        rig.Show();
        rig.Run(0.1f);

        Assert.Same(view, rig.Loader.banner);
        Assert.Equal(1, view.LoadRequests);
        Assert.True(view.IsVisible);
        Assert.True(AdsRig.Visible("AdMrec"));
        Assert.Contains("Show Mrec", rig.Logs);
        // Once on screen it records an impression and what it earned.
        Assert.Contains("Mrec view recorded an impression.", rig.Logs);
        Assert.Contains("Mrec view paid 1200 USD.", rig.Logs);

        rig.Show();
        Assert.Equal(1, view.LoadRequests);
        rig.Loader.HideMrec();
        Assert.False(AdsRig.Visible("AdMrec"));
        Assert.Same(view, rig.Loader.banner); // a loaded view is kept for the next show
    }

    [Fact]
    public void Showing_while_the_first_load_runs_shows_the_view_at_once_and_the_finished_load_hides_it_again()
    {
        using var rig = new Rig();
        rig.Show();
        rig.Run(1f);
        var view = rig.Loader.banner;

        // The second call joins the running load, so the request count stays at 1. The loader's
        // bannerLoaded is already true here while the load goes on; whether the advert has arrived
        // is told by view.IsLoaded.
        rig.Show();
        Assert.True(view.IsShown);
        Assert.True(rig.Loader.bannerLoaded);
        Assert.Equal(1, view.LoadRequests);

        // This makes 1 + 1.2 = 2.2 s since the request, past the load time. The view is hidden as
        // the load ends, so no impression is recorded.
        rig.Run(1.2f);
        Assert.True(view.IsLoaded);
        Assert.False(view.IsShown);
        Assert.DoesNotContain("Mrec view recorded an impression.", rig.Logs);
    }

    [Fact]
    public void Showing_at_another_placement_destroys_the_old_view_with_its_handlers_and_loads_a_new_one()
    {
        using var rig = new Rig();
        rig.Show(AdPosition.BottomLeft);
        rig.Run(2.1f);
        var old = rig.Loader.banner;
        // The count before the change gives the zero below its meaning: the handlers were attached
        // and then removed, so the old view can no longer call the loader.
        Assert.Equal(7, old.HandlerCount);

        rig.Show(AdPosition.TopRight);

        Assert.True(old.IsDestroyed);
        Assert.Equal(0, old.HandlerCount);
        var fresh = rig.Loader.banner;
        Assert.NotSame(old, fresh);
        Assert.Equal(AdPlacement.TopRight, fresh.Placement);
        Assert.True(fresh.IsLoading);
        Assert.Equal(AdPosition.TopRight, rig.Loader.position);
        Assert.Single(rig.Service.Views);
    }

    /// <summary>
    /// The placement is the same in both calls, so the changed kind alone causes the replacement.
    /// </summary>
    [Fact]
    public void Another_size_kind_also_starts_a_new_load()
    {
        using var rig = new Rig();
        rig.Show(AdPosition.Bottom, BannerType.MediumRectangle);
        rig.Run(2.1f);
        var old = rig.Loader.banner;
        rig.Show(AdPosition.Bottom, BannerType.Leaderboard);
        Assert.True(old.IsDestroyed);
        Assert.Equal(AdSize.Leaderboard, rig.Loader.banner.Size);
    }

    [Fact]
    public void Hiding_before_the_load_completes_throws_the_view_away_and_a_later_show_loads_anew()
    {
        using var rig = new Rig();
        rig.Show();
        var first = rig.Loader.banner;
        rig.Run(0.5f);

        rig.Loader.HideMrec();

        Assert.True(first.IsDestroyed);
        Assert.Null(rig.Loader.banner);
        // The wait runs well past the time the load would have ended, so a late completion of the
        // discarded view would show in the flag or the log.
        rig.Run(3f);
        Assert.False(MConstants.ISNATIVE_AD_LOADED);
        Assert.DoesNotContain("Mrec Loaded", rig.Logs);

        rig.Show();
        Assert.NotNull(rig.Loader.banner);
        Assert.True(rig.Loader.banner.IsLoading);
        Assert.Equal(2, rig.Logs.Count(l => l == "Start Loading Banner"));
    }

    [Fact]
    public void A_load_that_is_not_filled_destroys_the_view_and_clears_the_loaded_flags()
    {
        using var rig = new Rig(AdFill.Never());
        // The flag is raised by hand after the rig's reset, so finding it false at the end shows
        // that the failed load cleared it.
        MConstants.ISNATIVE_AD_LOADED = true;
        rig.Show();
        var view = rig.Loader.banner;

        rig.Run(2.1f);

        Assert.Contains("Admob Mrec Failed To Load ", rig.Logs);
        Assert.True(view.IsDestroyed);
        Assert.Equal(0, view.HandlerCount);
        Assert.Null(rig.Loader.banner);
        Assert.False(rig.Loader.bannerLoaded);
        Assert.False(MConstants.ISNATIVE_AD_LOADED);
        rig.Run(5f);
        Assert.Single(rig.Logs, l => l == "Start Loading Banner"); // no retry until the next show
    }

    /// <summary>
    /// An unsupported kind is logged by name and the load goes ahead with the standard size, so the
    /// caller still gets a view.
    /// </summary>
    [Theory]
    [InlineData(BannerType.Large, "Large")]
    [InlineData(BannerType.ShortBanner, "ShortBanner")]
    [InlineData(BannerType.Skyscraper, "Skyscraper")]
    [InlineData(BannerType.Smart, "Smart")]
    public void Size_kinds_the_network_lacks_fall_back_to_the_standard_banner(BannerType kind, string name)
    {
        using var rig = new Rig();
        rig.Show(AdPosition.Top, kind);
        Assert.Contains($"Banner Type: {name} not supported by Admob, BannerType.Banner will be used", rig.Logs);
        Assert.Equal(AdSize.Banner, rig.Loader.banner.Size);
    }

    [Theory]
    [InlineData(BannerType.Banner, 320, 50)]
    [InlineData(BannerType.IABBanner, 468, 60)]
    [InlineData(BannerType.Leaderboard, 728, 90)]
    [InlineData(BannerType.MediumRectangle, 300, 250)]
    public void Named_size_kinds_get_their_network_size(BannerType kind, int w, int h)
    {
        using var rig = new Rig();
        rig.Show(AdPosition.Top, kind);
        Assert.Equal((w, h), (rig.Loader.banner.Size.Width, rig.Loader.banner.Size.Height));
        Assert.DoesNotContain(rig.Logs, l => l.StartsWith("Banner Type:"));
    }

    [Fact]
    public void A_custom_kind_takes_the_custom_size_and_a_custom_placement_the_custom_position()
    {
        using var rig = new Rig();
        rig.Loader.ShowMrec(AdPosition.Custom, BannerType.Custom, new Vector2Int(200, 120), new Vector2Int(40, 60), false);
        var view = rig.Loader.banner;
        Assert.Equal((200, 120), (view.Size.Width, view.Size.Height));
        Assert.Equal(AdPlacement.Custom, view.Placement);
        Assert.Equal(new Vector2Int(40, 60), view.CustomPosition);

        // The finished load hides the view, and the same call repeated brings it up so that its
        // rectangle can be measured. Canvas units are double the advert's: position 40, 60 becomes
        // 80, 120 and size 200 by 120 becomes 400 by 240.
        rig.Run(2.1f);
        rig.Loader.ShowMrec(AdPosition.Custom, BannerType.Custom, new Vector2Int(200, 120), new Vector2Int(40, 60), false);
        var r = UiDriver.Find("AdBannerView").Rect().rect;
        Assert.Equal((80f, 120f, 400f, 240f), (r.x, r.y, r.width, r.height));
    }

    [Fact]
    public void The_adaptive_kind_spans_the_screen_width()
    {
        using var rig = new Rig();
        rig.Show(AdPosition.Bottom, BannerType.Adaptive);
        var size = rig.Loader.banner.Size;
        Assert.True(size.IsAdaptive);
        // The size is in advert units, two canvas units each, so it is doubled before comparing.
        // The tolerance of 2 allows for a width rounded to a whole unit.
        Assert.Equal(UISystem.CanvasSizeFor(Screen.width, Screen.height).X, size.Width * 2f, 2f);
    }

    [Theory]
    [InlineData(AdPosition.CenterLeft, "CenterLeft")]
    [InlineData(AdPosition.CenterRight, "CenterRight")]
    public void Placements_the_network_lacks_fall_back_to_the_top(AdPosition position, string name)
    {
        using var rig = new Rig();
        rig.Show(position);
        Assert.Contains($"Banner Position: {name} not supported by Admob, BannerPosition.Top will be used", rig.Logs);
        Assert.Equal(AdPlacement.Top, rig.Loader.banner.Placement);
    }

    [Fact]
    public void With_the_ad_network_object_present_the_request_says_designed_for_families_and_its_events_fire()
    {
        using var rig = new Rig();
        var network = rig.Service.FindImplementation();
        Assert.NotNull(network);
        // The value is set before Show because the request is built there, and it is passed on as
        // the same string.
        network.designedForFamilies = "true";

        rig.Show();
        Assert.Same(network, rig.Loader.admobImplementation);
        Assert.Equal("true", rig.Loader.banner.LastRequest.Extras["is_designed_for_families"]);
        rig.Run(2.1f);
        Assert.Equal(1, network.BannerLoadedCount);

        // The load has hidden the view, so it has to be shown again before it can be clicked.
        rig.Show();
        rig.Run(0.1f);
        UiDriver.Click("AdMrec");
        Assert.Equal(1, network.BannerClickedCount);
        Assert.True(AdsRig.Visible("AdLanding"));
        UiDriver.Click("AdClose");

        // Everything before the click is dropped and the rest compared whole, which fixes the
        // order of the three events and rules out further lines after them.
        var tail = rig.Logs.SkipWhile(l => l != "Mrec view was clicked.").ToArray();
        Assert.Equal(new[] { "Mrec view was clicked.", "Mrec view full screen content opened.", "Mrec view full screen content closed." }, tail);
    }

    [Fact]
    public void Without_the_ad_network_object_the_request_has_no_extras_and_the_rest_works()
    {
        using var rig = new Rig();
        // The object is removed at once, so it is already gone when ShowMrec looks for it. A
        // missing network object leaves the extras empty and does not stop the load.
        EngineObject.DestroyImmediate(rig.Service.FindImplementation());
        rig.Show();
        Assert.Null(rig.Loader.admobImplementation);
        Assert.Empty(rig.Loader.banner.LastRequest.Extras);
        rig.Run(2.1f);
        Assert.True(rig.Loader.bannerLoaded);
    }

    [Fact]
    public void The_paid_event_reaches_the_ads_service_listeners_with_the_response_information()
    {
        using var rig = new Rig();
        var paid = new List<(AdValue value, ResponseInfo info)>();
        // The listener is on the service, not on the view, and is added before a view exists. The
        // payment comes only after the second Show, once the view is on screen.
        rig.Service.onBannerPaid += (v, i) => paid.Add((v, i));
        rig.Show();
        rig.Run(2.1f);
        rig.Show();
        rig.Run(0.1f);
        var (value, info) = Assert.Single(paid);
        Assert.Equal(new AdValue(1200, "USD"), value);
        Assert.Same(rig.Loader.banner.GetResponseInfo(), info);
        Assert.NotNull(info);
    }

    [Fact]
    public void Debug_lines_stay_out_of_the_log_when_the_service_debug_logging_is_off()
    {
        using var rig = new Rig();
        // Logging is switched off before the first Show, which would otherwise write its start
        // line. The loader's state must not depend on the logging.
        rig.Service.DebugLogging = false;
        rig.Show();
        rig.Run(2.1f);
        Assert.Empty(rig.Logs);
        Assert.True(rig.Loader.bannerLoaded);
    }
}
