/*
 * Holds the shipped promo content to its rules and checks that PromoDefaults.Parse refuses broken
 * content. The games table and the entries are tied by position, so entry n must link to the store
 * page of game n. The other tests build the entries into scene components and feed the parser bad
 * JSON, expecting an error that names the file and the field.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Promo;

public class PromoDefaultsTests
{
    [Fact]
    public void The_shipped_promo_defaults_list_three_of_the_studios_games_with_store_links()
    {
        var promo = PromoDefaults.Load();

        Assert.Equal(3, promo.Games.Count);
        Assert.Equal(new[] { "icon:promo1", "icon:promo2", "icon:promo3" }, promo.Games.Select(g => g.Icon.name));
        Assert.All(promo.Games, g => Assert.False(string.IsNullOrWhiteSpace(g.Name + g.PunchLine + g.Rating)));
        Assert.Contains(promo.Games, g => g.RectangleIcon != null); // a button that shows wide pictures has something to show
        Assert.Equal(new[] { 1, 2, 3 }, promo.Entries.Select(e => e.Id));
        var prefix = BuildSettings.StoreHost + "store/apps/details?id=";
        Assert.All(promo.Entries, e => Assert.StartsWith(prefix, e.gameLink));
        // Entry n advertises game n of the table, whose picture it shows.
        Assert.Equal(promo.Games.Select(g => prefix + g.BundleId), promo.Entries.Select(e => e.gameLink));
    }

    [Fact]
    public void The_default_list_reaches_the_scene_as_components_in_order()
    {
        // Nothing reads the variable, but the host has to be running before BuildPromoData can
        // create objects.
        using var host = new HeadlessHost();
        var promo = PromoDefaults.Load();

        var data = promo.BuildPromoData(null).GetComponent<PromoData>();

        Assert.Equal(promo.Entries.Select(e => (e.Id, e.gameLink, e.isPromoClicked)), data.PromoListList.Select(s => (s.Id, s.gameLink, s.isPromoClicked)));
    }

    /// <summary>
    /// A complete, valid row, so the cases below that use it fail only on the entry they are about.
    /// It is a constant because attribute arguments must be.
    /// </summary>
    private const string Game = "{ \"Name\": \"A\", \"Icon\": \"icon:a\", \"RectangleIcon\": null, \"BundleId\": \"org.a\", \"PunchLine\": \"p\", \"Rating\": \"4\" }";

    /// <summary>
    /// Each case breaks one rule: an empty games table, an identifier whose "&amp;x=1" would add a
    /// second parameter to the store link, an id of 0 just under the minimum, and no entries at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("{ \"games\": [], \"entries\": [{ \"Id\": 1, \"BundleId\": \"org.a\", \"isPromoClicked\": false }] }", "promo.json: games: needs at least 1 row")]
    [InlineData("{ \"games\": [" + Game + "], \"entries\": [{ \"Id\": 1, \"BundleId\": \"org.a&x=1\", \"isPromoClicked\": false }] }", "promo.json: entries[0].BundleId: must be a store identifier")]
    [InlineData("{ \"games\": [" + Game + "], \"entries\": [{ \"Id\": 0, \"BundleId\": \"org.a\", \"isPromoClicked\": false }] }", "promo.json: entries[0].Id: must be at least 1")]
    [InlineData("{ \"games\": [" + Game + "] }", "promo.json: entries: missing")]
    public void A_bad_promo_file_stops_with_the_file_and_the_field(string json, string message)
    {
        var e = Assert.Throws<DefaultTableException>(() => PromoDefaults.Parse(json));
        // Only the start is compared, which leaves the parser free to add detail after it.
        Assert.StartsWith(message, e.Message);
    }
}
