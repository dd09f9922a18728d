/*
 * Drives the MORE_GAMES popup in a headless menu run and checks what its buttons lead to: store
 * pages, the banner, the promo picture and the leaderboard. xUnit builds a new instance for each
 * test case, so the constructor starts a fresh menu, fills the popup through MoreGamesScreen.Build
 * and readies the desktop ads service. Tests that need the popup on screen go through
 * OpenMoreGames, click nodes by name, then read the effect from the opened addresses, the ads
 * service or the components. Dispose ends the run.
 */
using Haulmere.Engine;
using Haulmere.Game.Tests.Menus;

namespace Haulmere.Game.Tests.Promo;

[Collection("run state")] // the menu reads and writes the process-wide run values
public sealed class MoreGamesTests : IDisposable
{
    readonly MenuRun run;

    public MoreGamesTests()
    {
        // The run has to exist first, because both the popup and the ads service below are looked
        // up through it.
        run = new MenuRun();
        // Wired as the menu scene does: the builder fills the scene's MORE_GAMES popup.
        MoreGamesScreen.Build(run.Menu.subMenusList[(int)SubMenuNames.MORE_GAMES].transform);
        var ads = DesktopAdsService.Of(run.Host.Runtime);
        ads.SetFill(AdFill.Always());
        ads.Initialize(null);
        run.Host.Step();
    }

    public void Dispose() => run.Dispose();

    DesktopAdsService Ads => DesktopAdsService.Of(run.Host.Runtime);

    void OpenMoreGames()
    {
        run.Click("MoreGames");
        Assert.True(UiDriver.IsVisible(UiDriver.Find("MORE_GAMES")));
    }

    [Fact]
    public void Building_into_a_filled_popup_again_adds_nothing()
    {
        // The constructor has already built into this popup, so this Build is the second; it must
        // hand back the existing component and add no other card, not even an inactive one.
        var popup = run.Menu.subMenusList[(int)SubMenuNames.MORE_GAMES].transform;
        var first = popup.gameObject.GetComponent<MoreGames>();
        Assert.Same(first, MoreGamesScreen.Build(popup));
        Assert.Single(popup.gameObject.GetComponentsInChildren<CrossPromotion>(includeInactive: true));
    }

    [Theory]
    [InlineData("com.haulmere.cargoridge")]
    [InlineData("org.some_studio.game2")]
    public void A_game_button_opens_the_store_page_of_its_identifier(string id)
    {
        // The popup is not opened in this test, hence the fallback to a lookup that includes
        // inactive objects.
        var screen = UiDriver.Find("MORE_GAMES") ?? run.Host.Runtime.Scenes.FindIncludingInactive("MORE_GAMES");
        screen.GetComponent<MoreGames>().OnGamClick(id);
        var url = Assert.Single(run.Platform.OpenedUrls);
        Assert.EndsWith("/store/apps/details?id=" + id, url);
        Assert.Equal(BuildSettings.StoreHost + "store/apps/details?id=" + id, url);
    }

    [Fact]
    public void The_screen_lists_every_promoted_game_and_each_row_opens_its_page()
    {
        OpenMoreGames();
        var games = PromoController.instance.adsList;
        // Rows are named from 1 while the table counts from 0, so adsList[0] is checked against
        // Game1. Each click appends an address, which is why the last one is compared.
        for (int i = 0; i < games.Length; i++)
        {
            Assert.Equal(games[i].Name, UiDriver.TextOf($"Game{i + 1}/Name"));
            run.Click($"Game{i + 1}/OnGamClick");
            Assert.Equal(PromoDefaults.StoreLink(games[i].BundleId), run.Platform.OpenedUrls[^1]);
        }
    }

    [Fact]
    public void The_screen_hides_the_banner_while_open_and_brings_it_back_where_the_facade_keeps_it()
    {
        // run.Ads is the facade, which keeps the position to restore; Ads is the desktop service
        // beneath it, where the result is read.
        run.Ads.bannerPosition = AdPosition.Bottom;
        AdsService.ShowBanner(AdPosition.Bottom);
        run.Host.RunFor(2.1f);
        Assert.True(Ads.BannerVisible);

        OpenMoreGames();
        Assert.False(Ads.BannerVisible);

        run.Click("Onclose");

        Assert.False(UiDriver.IsVisible(UiDriver.Find("MORE_GAMES")));
        Assert.False(run.Menu.isSubMenuVisible);
        Assert.True(Ads.BannerVisible);
        Assert.Equal(AdPosition.Bottom, Ads.BannerPosition);
    }

    [Fact]
    public void The_embedded_card_rotates_installs_and_cannot_be_closed()
    {
        OpenMoreGames();
        var card = UiDriver.Find("MORE_GAMES/Panel/Content/CrossPromotion").GetComponent<CrossPromotion>();
        Assert.True(card.isCustomNativePromo);
        Assert.Null(UiDriver.Find("MORE_GAMES/Panel/Content/CrossPromotion/OnClose"));

        run.Click("CrossPromotion/OnInstallClick");

        Assert.Equal(PromoDefaults.StoreLink(card.bundleID), run.Platform.OpenedUrls[^1]);
        Assert.True(UiDriver.IsVisible(card.gameObject));
    }

    [Fact]
    public void The_promo_picture_offers_an_unfollowed_game_and_following_it_opens_its_link()
    {
        OpenMoreGames();
        var promo = UiDriver.Find("PromoClick").GetComponent<PromoClickController>();
        // Held before the click, since the controller may have moved on to another entry by the
        // time the checks run.
        var entry = promo.promo;
        Assert.False(entry.isPromoClicked);

        run.Click("PromoteGame");

        Assert.True(entry.isPromoClicked);
        Assert.Equal(entry.gameLink, run.Platform.OpenedUrls[^1]);
    }

    [Fact]
    public void Opening_the_screen_leaves_the_board_shut_and_the_first_press_signs_in_and_shows_it()
    {
        OpenMoreGames();
        run.Host.Step();
        var services = GameServices.Of(run.Host.Runtime);
        Assert.False(services.LeaderboardVisible); // the player came for the games
        run.Click("ShowLeaderboard");
        run.Host.Step(); // the sign-in runs when its holder first starts
        Assert.True(services.LeaderboardVisible);
        run.Click("LeaderboardClose");
        Assert.False(services.LeaderboardVisible);

        // No frame is stepped this time: the sign-in is already done, so the board shows at once.
        run.Click("ShowLeaderboard");
        Assert.True(services.LeaderboardVisible);
    }
}
