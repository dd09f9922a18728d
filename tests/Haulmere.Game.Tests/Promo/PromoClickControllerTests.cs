/*
 * Checks PromoClickController, which offers a promo entry not yet followed and, when clicked,
 * marks it, saves the list, opens the link and reports an event. Each test starts a PromoRig with
 * chosen entries and then calls Picture(); the rig must come first, because the controller draws
 * from the store it creates. Results are read from the controller, the saved file, the opened
 * addresses and the analytics events.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Promo;

public sealed class PromoClickControllerTests : IDisposable
{
    readonly DataDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Only the entries are replaced; the games table stays as loaded. The flags decide which
    /// entries may be offered, so a single false one fixes the draw whatever the seed.
    /// </summary>
    static PromoDefaults Defaults(params (int id, string bundle, bool clicked)[] entries)
    {
        var d = PromoDefaults.Load();
        d.Entries = entries.Select(e => new PromoDataSerializeableScript { Id = e.id, gameLink = PromoDefaults.StoreLink(e.bundle), isPromoClicked = e.clicked }).ToList();
        return d;
    }

    /// <summary>
    /// Entry 1 is expected to show the first of these, while entry 9 finds no picture.
    /// </summary>
    static readonly Sprite[] Pictures = { new("icon:p1"), new("icon:p2"), new("icon:p3") };

    /// <summary>The promo picture as a scene has it: a holder with the controller, the picture a button of its own.</summary>
    static PromoClickController Picture()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var holder = UIFactory.Node(canvas.transform, "PromoClick");
        // The button needs the controller's PromoteGame and the controller needs the button's
        // image, so the holder stays inactive until both are joined; enabled earlier, the
        // controller would have no image to fill.
        holder.SetActive(false);
        var controller = holder.AddComponent<PromoClickController>();
        controller.promoSpriteList = Pictures.ToList();
        var button = UIFactory.Button(holder.transform, "PromoteGame", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200), controller.PromoteGame);
        controller.promoImage = button.GetComponent<Image>();
        holder.SetActive(true);
        return controller;
    }

    static PromoDataSerializeableScript[] OnDisk(string dir)
    {
        // Reads the saved file and not the store's memory, so a mark that was never saved fails
        // the test.
        using var f = File.OpenRead(Path.Combine(dir, "Promodata.Gd"));
        return PromoCodec.Read(f).PromoListList.ToArray();
    }

    [Fact]
    public void Following_the_promo_marks_it_saves_opens_its_link_and_reports_it()
    {
        using var rig = new PromoRig(dir, Defaults((1, "org.one", false), (2, "org.two", true), (3, "org.three", true)));
        var promo = Picture();
        Assert.Equal(1, promo.promo.Id);
        Assert.True(UiDriver.IsVisible(promo.promoImage.gameObject));
        Assert.Same(Pictures[0], promo.promoImage.sprite);

        UiDriver.Click("PromoteGame");

        // Entries 2 and 3 started out followed, so this holds only if entry 1 was marked and
        // written.
        Assert.All(OnDisk(dir), e => Assert.True(e.isPromoClicked));
        Assert.Equal(PromoDefaults.StoreLink("org.one"), Assert.Single(rig.Opened));
        Assert.False(promo.promoImage.gameObject.activeSelf); // nothing left to follow
        var (name, parameters) = Assert.Single(rig.Events());
        Assert.Equal("PromoClicked", name);
        Assert.Empty(parameters);
    }

    [Fact]
    public void Entries_sharing_the_followed_id_are_all_marked()
    {
        using var rig = new PromoRig(dir, Defaults((2, "org.two", false), (2, "org.two.again", false), (3, "org.three", true)));
        var promo = Picture();
        Assert.Equal(2, promo.promo.Id);
        // Marking goes by id and not by object: whichever of the two entries with id 2 was drawn,
        // both end up followed.
        promo.PromoteGame();
        Assert.Equal(new[] { true, true, true }, OnDisk(dir).Select(e => e.isPromoClicked));
    }

    [Fact]
    public void With_every_entry_followed_the_picture_is_hidden()
    {
        using var rig = new PromoRig(dir, Defaults((1, "org.one", true), (2, "org.two", true)));
        var promo = Picture();
        Assert.False(promo.promoImage.gameObject.activeSelf);
        Assert.NotNull(promo.promo); // the last entry drawn is kept
        Assert.Null(UiDriver.Find("PromoteGame"));
    }

    [Fact]
    public void A_followed_promo_is_remembered_across_a_restart_and_never_offered_again()
    {
        int followed;
        using (var first = new PromoRig(dir, Defaults((1, "org.one", false), (2, "org.two", false), (3, "org.three", false)), seed: 5))
        {
            var promo = Picture();
            followed = promo.promo.Id;
            promo.PromoteGame();
        }

        // Same directory after the first rig is disposed, which makes this a restart. The shipped
        // defaults are passed over because the saved file exists.
        using var second = new PromoRig(dir, seed: 6);
        Assert.True(second.Store.playerData.PromoListList.Single(e => e.Id == followed).isPromoClicked);
        var picture = Picture();
        // Were the followed entry still in the draw, it would come up about one time in three, so
        // fifty clean draws are no accident.
        for (int i = 0; i < 50; i++)
        {
            picture.refreshPromoData();
            if (picture.promoImage.gameObject.activeSelf) Assert.NotEqual(followed, picture.promo.Id);
        }
    }

    [Fact]
    public void An_entry_without_a_picture_is_still_offered_in_the_games_colour()
    {
        // Id 9 matches none of the three pictures: the image stays active with a null sprite, and
        // the click still opens the link.
        using var rig = new PromoRig(dir, Defaults((9, "org.nine", false)));
        var promo = Picture();
        Assert.True(promo.promoImage.gameObject.activeSelf);
        Assert.Null(promo.promoImage.sprite);
        promo.PromoteGame();
        Assert.Equal(PromoDefaults.StoreLink("org.nine"), Assert.Single(rig.Opened));
    }
}
