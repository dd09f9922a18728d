/*
 * Checks PromoDataController, the store that loads Promodata.Gd, or builds the list from the
 * defaults and writes it when the file is missing or cannot be decoded. Each GameRun stands for
 * one start of the game, so a restart is a second GameRun on the same directory once the first is
 * disposed. Lists are compared with RecordEquality.Difference, where null means no difference,
 * both in the store's memory and as decoded from disk. The last test turns to PromoController,
 * which holds the table of promoted games.
 */
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Promo;

public sealed class PromoDataControllerTests : IDisposable
{
    private readonly DataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static PromoDefaults Defaults(params (int Id, string Bundle, bool Clicked)[] entries)
    {
        var promo = PromoDefaults.Load();
        promo.Entries = entries.Select(e => new PromoDataSerializeableScript { Id = e.Id, gameLink = PromoDefaults.StoreLink(e.Bundle), isPromoClicked = e.Clicked }).ToList();
        return promo;
    }

    private static PromoDataSrialized ReadFile(string path) => PromoCodec.Decode(File.ReadAllBytes(path));

    /// <summary>
    /// Copies the default entries, in order, into the record type that the store holds and the file
    /// decodes to, so that all three can be compared.
    /// </summary>
    private static PromoDataSrialized ListOf(PromoDefaults defaults)
    {
        var list = new PromoDataSrialized();
        foreach (var e in defaults.Entries)
            list.PromoListList.Add(new PromoDataSerializeableScript { Id = e.Id, gameLink = e.gameLink, isPromoClicked = e.isPromoClicked });
        return list;
    }

    [Fact]
    public void The_first_run_writes_the_three_defaults_in_scene_order_with_their_flags()
    {
        var defaults = Defaults((1, "org.one", false), (2, "org.two", true), (3, "org.three", false));
        using var run = new GameRun(_dir);

        var store = run.CreatePromoStore(defaults);

        Assert.Same(store, PromoDataController.Instance);
        // Memory and file are compared separately, since a store could hold the right list without
        // having written it.
        Assert.Null(RecordEquality.Difference(ListOf(defaults), store.playerData));
        Assert.Null(RecordEquality.Difference(ListOf(defaults), ReadFile(run.PromoPath)));
        Assert.True(store.gameObject.Scene.IsPersistent);
    }

    [Fact]
    public void A_second_run_reads_the_file_and_ignores_changed_defaults()
    {
        // Declared outside the using block so that the first run's list outlives that run.
        PromoDataSrialized written;
        using (var first = new GameRun(_dir))
            written = first.CreatePromoStore(Defaults((1, "org.one", false), (2, "org.two", false))).playerData;

        using var second = new GameRun(_dir);
        // These defaults differ in count, id and flag, so a list rebuilt from them could not pass
        // for the two saved entries.
        var store = second.CreatePromoStore(Defaults((7, "org.seven", true)));

        Assert.Null(RecordEquality.Difference(written, store.playerData));
        Assert.Contains("Path " + _dir.Path + "/Promodata.Gd", second.Logs);
    }

    [Fact]
    public void A_followed_entry_is_still_followed_after_a_restart()
    {
        using (var first = new GameRun(_dir))
        {
            var store = first.CreatePromoStore();
            // Setting the flag changes the record in memory; Save is what carries it to the next
            // run.
            store.playerData.PromoListList[1].isPromoClicked = true;
            store.Save();
        }

        using var second = new GameRun(_dir);
        var list = second.CreatePromoStore().playerData.PromoListList;

        Assert.Equal(new[] { false, true, false }, list.Select(e => e.isPromoClicked));
    }

    /// <summary>
    /// Four ways a file can fail to decode: nothing in it, bytes from a formula (the cast wraps, so
    /// 278 becomes 22), the first 60 bytes of a valid promo file, and a file well formed for the
    /// other codec, which must not be taken for a promo list.
    /// </summary>
    public static TheoryData<string, byte[]> UndecodableFiles() => new()
    {
        { "zero length", Array.Empty<byte>() },
        { "noise", Enumerable.Range(0, 300).Select(i => (byte)(i * 91 + 5)).ToArray() },
        { "cut short", PromoCodec.Encode(StateFixtures.TypicalPromo()).AsSpan(0, 60).ToArray() },
        { "a saved game", SaveGameCodec.Encode(StateFixtures.TypicalSave()) },
    };

    [Theory]
    [MemberData(nameof(UndecodableFiles))]
    public void An_undecodable_promo_file_is_moved_aside_then_rebuilt_from_the_defaults_and_saved(string what, byte[] content)
    {
        // The label only names the case in the test report.
        _ = what;
        var defaults = PromoDefaults.Load();
        using var run = new GameRun(_dir);
        // Written before the store is created, because creating the store is what reads the file.
        File.WriteAllBytes(run.PromoPath, content);

        var store = run.CreatePromoStore(defaults);

        Assert.Null(RecordEquality.Difference(ListOf(defaults), store.playerData));
        Assert.Null(RecordEquality.Difference(ListOf(defaults), ReadFile(run.PromoPath)));
        // The end of the copy's name varies, hence the pattern. There must be exactly one copy,
        // holding the bytes as they were, so the player's file is not lost.
        var copy = Assert.Single(Directory.GetFiles(run.Dir, "Promodata.Gd.unreadable-*"));
        Assert.Equal(content, File.ReadAllBytes(copy));
        Assert.Contains(run.Logs, l => l.Contains("Promodata.Gd is unreadable") && l.EndsWith("moved aside as " + copy));
    }

    [Fact]
    public void A_second_promo_store_becomes_the_instance_and_reads_the_file_again()
    {
        using var run = new GameRun(_dir);
        var first = run.CreatePromoStore();
        first.playerData.PromoListList[0].isPromoClicked = true;
        first.Save();

        // The new store takes its list from the file and not from the first store or these
        // defaults: the saved flag on entry 0 is there, in a different record object.
        var second = run.CreatePromoStore(Defaults((9, "org.nine", false)));

        Assert.Same(second, PromoDataController.Instance);
        Assert.NotSame(first.playerData, second.playerData);
        Assert.True(second.playerData.PromoListList[0].isPromoClicked);
        Assert.True(first != null, "the earlier store is not removed");
    }

    [Fact]
    public void The_promoted_games_table_is_held_across_scene_loads()
    {
        using var run = new GameRun(_dir);
        var defaults = PromoDefaults.Load();

        var controller = PersistentManagers.CreatePromoController(defaults);

        Assert.Same(controller, PromoController.instance);
        Assert.Equal(defaults.Games.Select(g => g.BundleId), controller.adsList.Select(a => a.BundleId));
        Assert.True(controller.gameObject.Scene.IsPersistent);
    }
}
