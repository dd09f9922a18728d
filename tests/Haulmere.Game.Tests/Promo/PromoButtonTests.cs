/*
 * Checks PromoButton, which shows a randomly drawn row of the promoted-games table, changes it on
 * a timer and opens the shown game's store page. Each test gets a seeded PromoRig and a canvas,
 * may replace rig.Table.adsList, and only then makes its button, because the first draw uses the
 * table as it stands. Expected rows come from a System.Random with the same seed and range, so an
 * extra draw anywhere earlier would shift them.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Promo;

public sealed class PromoButtonTests : IDisposable
{
    const int Seed = 31;
    readonly DataDir dir = new();
    readonly PromoRig rig;
    readonly GameObject canvas;

    public PromoButtonTests()
    {
        rig = new PromoRig(dir, seed: Seed);
        canvas = UIFactory.Canvas("Canvas");
    }

    public void Dispose()
    {
        // The rig runs on the directory, so it is shut down first.
        rig.Dispose();
        dir.Dispose();
    }

    PromoButton Button(bool wide = false)
    {
        var b = UIFactory.Button(canvas.transform, "PromoButton", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200), null);
        // Kept inactive while it is wired, so the component is first enabled with its picture and
        // wide flag already set.
        b.gameObject.SetActive(false);
        var promo = b.gameObject.AddComponent<PromoButton>();
        promo.myIconImage = b.GetComponent<Image>();
        promo.RectangleIcon = wide;
        b.gameObject.SetActive(true);
        return promo;
    }

    [Fact]
    public void Shown_and_hidden_several_times_a_click_still_opens_one_page()
    {
        var promo = Button();
        rig.Host.Step();
        // If each enabling added another click handler, these rounds would leave several and one
        // click would open several pages.
        for (int i = 0; i < 3; i++)
        {
            promo.gameObject.SetActive(false);
            promo.gameObject.SetActive(true);
            rig.Host.Step();
        }

        UiDriver.Click("PromoButton");

        Assert.Equal(PromoRig.StoreUrl(promo.bundleID), Assert.Single(rig.Opened));
    }

    [Fact]
    public void The_button_changes_game_at_once_then_every_two_seconds_while_enabled()
    {
        rig.Table.adsList = PromoRig.Games(50);
        var r = new System.Random(Seed);
        // rows[0] is the draw made on showing and rows[1] the one two seconds later. Fifty rows
        // make it unlikely that two successive draws match and hide a missing change.
        var rows = Enumerable.Range(0, 4).Select(_ => r.Next(0, 50)).ToArray();
        var promo = Button();

        rig.Host.Step(); // a repeating call with no delay runs in the next frame
        Assert.Equal(rows[0], promo.randomIndex);
        Assert.Same(rig.Table.adsList[rows[0]].Icon, promo.myIconImage.sprite);
        // The two runs bracket the two-second mark: nothing new at 1.9 s, the next row by 2.1 s.
        rig.Run(1.9f);
        Assert.Equal(rows[0], promo.randomIndex);
        rig.Run(0.2f);
        Assert.Equal(rows[1], promo.randomIndex);

        promo.gameObject.SetActive(false);
        rig.Run(6f);
        Assert.Equal(rows[1], promo.randomIndex); // nothing changes while hidden
    }

    [Fact]
    public void A_click_brings_another_game_two_seconds_later()
    {
        rig.Table.adsList = PromoRig.Games(50);
        var promo = Button();
        rig.Run(1f);
        promo.gameObject.SetActive(false); // no rotation of its own now, so only the click's call changes it
        int before = promo.randomIndex;
        var r = new System.Random(Seed);
        // Skips the draw the button made when it was shown; the one-second run above is too short
        // for a second.
        r.Next(0, 50);
        int next = r.Next(0, 50);

        promo.OnButtonClick();
        rig.Run(1.9f);
        Assert.Equal(before, promo.randomIndex);
        rig.Run(0.2f);
        Assert.Equal(next, promo.randomIndex);
    }

    [Fact]
    public void A_wide_button_never_shows_a_game_without_a_wide_picture()
    {
        rig.Table.adsList = PromoRig.Games(9, someWithoutWide: true);
        // With nine games, numbers 2, 4, 6 and 8 have no wide picture, so forty rounds would
        // almost surely hit one if they were not passed over.
        var promo = Button(wide: true);
        for (int i = 0; i < 40; i++)
        {
            rig.Run(2f);
            var row = rig.Table.adsList[promo.randomIndex];
            Assert.NotNull(row.RectangleIcon);
            Assert.Same(row.RectangleIcon, promo.myIconImage.sprite);
            Assert.Equal(row.BundleId, promo.bundleID);
        }
    }

    [Fact]
    public void A_wide_button_over_a_table_without_wide_pictures_shows_the_icon_instead_of_hanging()
    {
        var games = PromoRig.Games(3);
        // With no wide picture anywhere, redrawing until one turns up would never end, so the
        // plain icon must be used.
        foreach (var g in games) g.RectangleIcon = null;
        rig.Table.adsList = games;
        var promo = Button(wide: true);
        rig.Host.Step();
        Assert.Same(games[promo.randomIndex].Icon, promo.myIconImage.sprite);
    }
}
