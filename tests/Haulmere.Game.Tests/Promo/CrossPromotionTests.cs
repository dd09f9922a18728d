/*
 * Checks the cross-promotion card: which game it shows, how often it changes, what it does to the
 * ad banner, and what its install and close buttons lead to. xUnit makes a new instance of the
 * class for each test, so each gets its own data directory, seeded PromoRig and canvas. Card
 * builds a full or an embedded card, rig.Run lets time pass, and Draws predicts the rows from the
 * same seed. A test that replaces adsList does so before Card, because building the card already
 * makes the first draw.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Promo;

public sealed class CrossPromotionTests : IDisposable
{
    const int Seed = 77;
    readonly DataDir dir = new();
    readonly PromoRig rig;
    readonly GameObject canvas;

    public CrossPromotionTests()
    {
        // The rig comes first, since the canvas is created in the engine it hosts.
        rig = new PromoRig(dir, seed: Seed);
        canvas = UIFactory.Canvas("Canvas");
    }

    public void Dispose()
    {
        // The rig was given the directory, so it is shut down before the directory goes.
        rig.Dispose();
        dir.Dispose();
    }

    CrossPromotion Card(bool embedded) => CrossPromotionCard.Build(canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, embedded);

    /// <summary>The rows the card will draw, in order, from the seeded game-wide random numbers.</summary>
    static int[] Draws(int rows, int count)
    {
        // Repeats the card's own draws, so it matches only while the card takes one Next(0, rows)
        // per change and nothing else draws from the seeded numbers first.
        var r = new System.Random(Seed);
        return Enumerable.Range(0, count).Select(_ => r.Next(0, rows)).ToArray();
    }

    [Fact]
    public void The_card_shows_a_promoted_game_and_changes_game_every_five_seconds()
    {
        rig.Table.adsList = PromoRig.Games(64);
        var rows = Draws(64, 4);
        var card = Card(embedded: false);

        Assert.Equal(rows[0], card.randomIndex);
        var game = rig.Table.adsList[rows[0]];
        Assert.Equal(game.BundleId, card.bundleID);
        Assert.Equal((game.Name, game.PunchLine, game.Rating), (card.gameName.text, card.punchLine.text, card.rating.text));
        Assert.Same(game.Icon, card.myIconImage.sprite);
        Assert.Same(game.RectangleIcon, card.rectangleImage.sprite);

        // Stops just short of the 5 s change; the next 0.2 s cross it. The later runs of 5 s end
        // at 10.1 s and 15.1 s, each just past one more change.
        rig.Run(4.9f);
        Assert.Equal(rows[0], card.randomIndex);
        rig.Run(0.2f);
        Assert.Equal(rows[1], card.randomIndex);
        Assert.Equal(rig.Table.adsList[rows[1]].Name, card.gameName.text);
        rig.Run(5f);
        Assert.Equal(rows[2], card.randomIndex);
        rig.Run(5f);
        Assert.Equal(rows[3], card.randomIndex);
    }

    [Fact]
    public void Showing_the_card_again_keeps_one_change_every_five_seconds()
    {
        rig.Table.adsList = PromoRig.Games(64);
        var rows = Draws(64, 6);
        var card = Card(embedded: true);
        for (int i = 0; i < 2; i++)
        {
            card.gameObject.SetActive(false);
            card.gameObject.SetActive(true);
        }
        // Building the card used rows[0] and the two reactivations rows[1] and rows[2]. A timer
        // left over from an earlier showing would draw extra rows and break the checks below.
        Assert.Equal(rows[2], card.randomIndex); // one draw per showing

        rig.Run(5.1f);
        Assert.Equal(rows[3], card.randomIndex);
        rig.Run(5f);
        Assert.Equal(rows[4], card.randomIndex);
    }

    [Fact]
    public void A_full_card_hides_the_banner_while_shown_and_its_close_button_brings_it_back()
    {
        var ads = AdsManager.Create();
        ads.bannerPosition = AdPosition.Bottom;
        rig.Ads.Initialize(null);
        AdsService.ShowBanner(AdPosition.Bottom);
        // The banner is not up at once after ShowBanner, so time has to pass before the card has
        // something to hide.
        rig.Run(2.1f);
        Assert.True(rig.Ads.BannerVisible);

        Card(embedded: false);
        Assert.False(rig.Ads.BannerVisible);

        UiDriver.Click("OnClose");
        // The card leaves the scene only once a frame has run.
        rig.Host.Step();

        Assert.Null(UiDriver.Find("CrossPromotion"));
        Assert.True(rig.Ads.BannerVisible);
        Assert.Equal(AdPosition.Bottom, rig.Ads.BannerPosition);
    }

    [Fact]
    public void Without_the_ads_facade_the_card_leaves_the_banner_alone()
    {
        rig.Ads.Initialize(null);
        AdsService.ShowBanner(AdPosition.Top);
        rig.Run(2.1f);
        var card = Card(embedded: false);
        // No AdsManager was created here, and that alone makes the full card keep its hands off
        // the banner.
        Assert.True(rig.Ads.BannerVisible);
        card.OnClose();
        rig.Host.Step();
        Assert.True(rig.Ads.BannerVisible);
    }

    [Fact]
    public void An_embedded_card_ignores_closing_and_never_touches_the_banner()
    {
        AdsManager.Create();
        rig.Ads.Initialize(null);
        var card = Card(embedded: true);
        Assert.Null(UiDriver.Find("OnClose")); // it has no close button at all
        Assert.False(rig.Ads.BannerRequested);

        // Called directly, as there is no button to click; an embedded card has to survive it.
        card.OnClose();
        rig.Host.Step();
        Assert.NotNull(UiDriver.Find("CrossPromotion"));

        card.gameObject.SetActive(false);
        Assert.False(rig.Ads.BannerRequested);
    }

    [Fact]
    public void Install_opens_the_shown_games_store_page_reports_the_click_and_closes_the_card()
    {
        var card = Card(embedded: false);
        // Read before the click, because installing from a full card destroys it.
        string bundle = card.bundleID;

        UiDriver.Click("OnInstallClick");
        rig.Host.Step();

        Assert.Equal(PromoRig.StoreUrl(bundle), Assert.Single(rig.Opened));
        // Assert.Single also proves that one click sends one event with one parameter.
        var (name, parameters) = Assert.Single(rig.Events());
        Assert.Equal("Ads_Analysis", name);
        Assert.Equal("Cross_Promo_Click", Assert.Single(parameters).Value);
        Assert.Null(UiDriver.Find("CrossPromotion"));
    }

    [Fact]
    public void Install_on_an_embedded_card_opens_the_page_and_the_card_stays()
    {
        var card = Card(embedded: true);
        UiDriver.Click("OnInstallClick");
        rig.Host.Step();
        Assert.Equal(PromoRig.StoreUrl(card.bundleID), Assert.Single(rig.Opened));
        Assert.NotNull(UiDriver.Find("CrossPromotion"));
    }
}
