/*
 * Runs the save store and the promo store against real files in a data directory, then checks the
 * files, the store's status and the notices meant for the player. A test plants a file or sets a
 * failure hook on StoreFile, and only then creates the store through GameRun, because loading
 * happens at creation. Save writes at once, while SaveSoon hands the write to the background and
 * Settle collects its result. The hooks and StorageNotices are static and shared between tests:
 * Dispose clears the hooks, and Take empties the notices as it returns them.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.State;

/// <summary>
/// The saved game and the promo file as a player's machine breaks them: nothing the player had is ever thrown away,
/// and every problem is told once.
/// </summary>
public sealed class StoreFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a
    /// directory.
    /// </summary>
    private readonly DataDir _dir = new();

    public void Dispose()
    {
        // The hooks are static and outlive this instance. Clearing them here, even after a failed
        // assertion, keeps an injected fault out of the next test.
        StoreFile.InjectReadFailure = null;
        StoreFile.InjectWriteFailure = null;
        _dir.Dispose();
    }

    public static TheoryData<string, byte[]> UnreadableSaves()
    {
        var good = SaveGameCodec.Encode(StateFixtures.TypicalSave());
        // Flipped on a clone, because the truncated row below is still cut from the good bytes.
        var flipped = (byte[])good.Clone();
        flipped[0] ^= 0x01; // the stream no longer starts with its header
        return new()
        {
            { "empty", Array.Empty<byte>() },
            { "truncated", good[..(good.Length / 2)] },
            { "bit-flipped", flipped },
            { "a promo file", PromoCodec.Encode(StateFixtures.TypicalPromo()) },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableSaves))]
    public void An_unreadable_save_is_moved_aside_with_its_bytes_before_the_compensated_record_is_saved(string what, byte[] content)
    {
        // The name only labels the case in the test report; the discard counts as a use, so the
        // analyser does not report an unused theory parameter.
        _ = what;
        using var run = new GameRun(_dir);
        // Must come before CreateStore, which reads the file and repairs it in one go.
        File.WriteAllBytes(run.SavePath, content);

        var store = run.CreateStore();

        var copy = Assert.Single(Directory.GetFiles(run.Dir, "GameState.Gd.unreadable-*"));
        // The name ends in a date and a time, eight and six digits, and the anchor allows no
        // suffix after them.
        Assert.Matches(@"GameState\.Gd\.unreadable-\d{8}-\d{6}$", copy);
        Assert.Equal(content, File.ReadAllBytes(copy));
        // The replacement record is the default player with 20000 gold added as compensation. The
        // next line shows it is already on disk without the test calling Save.
        Assert.Equal(DefaultTables.LoadPlayer().PlayerGold + 20000, store.playerData.PlayerGold);
        Assert.Equal(store.playerData.PlayerGold, SaveGameCodec.Decode(File.ReadAllBytes(run.SavePath)).PlayerGold);
        Assert.True(store.LastSaveOk);
        Assert.Contains(run.Logs, l => l.StartsWith("Warning: ") && l.Contains("moved aside as " + copy));
        var notice = Assert.Single(StorageNotices.Take());
        Assert.Equal($"Your saved game could not be read. A copy was kept as {copy}.", notice);
        Assert.Empty(StorageNotices.Take()); // told once
    }

    [Fact]
    public void Only_the_five_newest_copies_of_unreadable_saves_are_kept()
    {
        using var run = new GameRun(_dir);
        // Plants six dated copies, 1 to 6 January 2025. Loading the unreadable save adds a
        // seventh.
        for (int day = 1; day <= 6; day++)
            File.WriteAllBytes(run.SavePath + $".unreadable-2025010{day}-120000", new byte[] { (byte)day });
        File.WriteAllBytes(run.SavePath + ".unreadable-notes.txt", new byte[1]); // not ours: kept
        File.WriteAllBytes(run.SavePath, new byte[] { 1, 2, 3 });

        run.CreateStore();

        var copies = Directory.GetFiles(run.Dir, "GameState.Gd.unreadable-*").Select(Path.GetFileName).Order().ToArray();
        // Of the seven dated copies the five newest stay: 3 to 6 January and the one just made.
        // With the notes file, which has no date in its name and is not counted, that makes six.
        Assert.Equal(6, copies.Length);
        Assert.Contains("GameState.Gd.unreadable-notes.txt", copies);
        Assert.DoesNotContain("GameState.Gd.unreadable-20250101-120000", copies);
        Assert.DoesNotContain("GameState.Gd.unreadable-20250102-120000", copies);
        Assert.Contains(copies, c => c.StartsWith("GameState.Gd.unreadable-" + DateTime.Now.Year));
    }

    /// <summary>
    /// Each function builds the exception from the path it is given. The row's name is also the
    /// reason expected in the notice: for denied access a fixed phrase instead of the exception's
    /// text, for the I/O error the message with its path cut off.
    /// </summary>
    public static TheoryData<string, Func<string, Exception>> UnopenableSaves() => new()
    {
        { "permission denied", p => new UnauthorizedAccessException($"Access to the path '{p}' is denied.") },
        { "Input/output error", p => new IOException($"Input/output error : '{p}'") },
    };

    [Theory]
    [MemberData(nameof(UnopenableSaves))]
    public void A_save_that_cannot_be_opened_is_never_replaced_and_the_game_runs_in_memory(string what, Func<string, Exception> failure)
    {
        using var run = new GameRun(_dir);
        byte[] intact = SaveGameCodec.Encode(StateFixtures.TypicalSave());
        File.WriteAllBytes(run.SavePath, intact);
        // Only reads made through StoreFile meet this hook; the test's own File calls still work,
        // so it can compare the bytes afterwards.
        StoreFile.InjectReadFailure = failure;

        var store = run.CreateStore();
        store.playerData.PlayerGold += 500;
        store.Save();

        Assert.Equal(intact, File.ReadAllBytes(run.SavePath));
        // The pattern matches moved-aside copies and dot-prefixed temporaries too, so finding the
        // save alone proves neither was left.
        Assert.Equal(new[] { run.SavePath }, Directory.GetFiles(run.Dir, "*GameState*"));
        Assert.True(store.File.InMemoryOnly);
        Assert.False(store.LastSaveOk);
        // The 20000 of compensation plus the 500 added above: the change lives on in memory
        // although Save wrote nothing.
        Assert.Equal(DefaultTables.LoadPlayer().PlayerGold + 20500, store.playerData.PlayerGold);
        var notice = Assert.Single(StorageNotices.Take());
        Assert.Contains("cannot be opened (" + what + ")", notice);
        Assert.Contains("not saved over it", notice);
    }

    /// <summary>
    /// The first word tells MakeAt what to create and is what KindName must give back; the second
    /// is the wording the notice uses.
    /// </summary>
    public static TheoryData<string, string> NotFiles() => new()
    {
        { "folder", "a folder" },
        { "pipe", "a named pipe" },
        { "device", "a character device" },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void A_pipe_device_or_folder_in_place_of_the_save_is_neither_read_nor_replaced(string kind, string described)
    {
        using var run = new GameRun(_dir);
        MakeAt(run.SavePath, kind);

        var store = run.CreateStore(); // a pipe would block here if it were opened
        store.Save();

        // Asks for the kind again after loading and saving, since a write that renames a new file
        // into place would have turned it into an ordinary file.
        Assert.Equal(kind, KindName(run.SavePath));
        Assert.True(store.File.InMemoryOnly);
        Assert.False(store.LastSaveOk);
        Assert.Contains($"is {described}, not a file", Assert.Single(StorageNotices.Take()));
        // A refused save must not leave a half-made temporary beside the object either.
        Assert.Empty(Directory.GetFiles(run.Dir, ".GameState.Gd.*"));
    }

    [Fact]
    public void A_save_behind_a_link_is_read_and_written_through_it_and_the_link_stays()
    {
        using var run = new GameRun(_dir);
        var elsewhere = Directory.CreateDirectory(Path.Combine(run.Dir, "sync"));
        string target = Path.Combine(elsewhere.FullName, "real.gd");
        var saved = StateFixtures.TypicalSave();
        File.WriteAllBytes(target, SaveGameCodec.Encode(saved));
        // The target is relative, so it is resolved from the folder that holds the link.
        File.CreateSymbolicLink(run.SavePath, "sync/real.gd");

        var store = run.CreateStore();
        Assert.Equal(saved.PlayerGold, store.playerData.PlayerGold);
        store.playerData.PlayerGold = 4242;
        store.Save();

        // LinkTarget returns the stored text unresolved, so this fails both if the link was
        // replaced by a file and if it was rewritten with a full path.
        Assert.Equal("sync/real.gd", new FileInfo(run.SavePath).LinkTarget);
        Assert.Equal(4242, SaveGameCodec.Decode(File.ReadAllBytes(target)).PlayerGold);
        // Looks for stray dot-files beside the real file, in the folder the link leads to.
        Assert.Empty(Directory.GetFiles(elsewhere.FullName, ".*"));
    }

    [Fact]
    public void A_full_disk_at_a_save_keeps_the_file_says_why_once_and_the_next_save_tries_again()
    {
        using var run = new GameRun(_dir);
        var store = run.CreateStore();
        store.playerData.PlayerGold = 100;
        store.Save();
        // Empties the notices so that the single one counted below can only come from the failing
        // saves.
        StorageNotices.Take();
        byte[] before = File.ReadAllBytes(run.SavePath);

        StoreFile.InjectWriteFailure = p => new IOException($"No space left on device : '{p}'");
        store.playerData.PlayerGold = 200;
        // Two saves fail for the same reason, yet only one notice is expected.
        store.Save();
        store.Save();

        Assert.False(store.LastSaveOk);
        // The reason names the folder, and the file path quoted in the exception's message is
        // gone.
        Assert.Equal($"{run.Dir}: No space left on device", store.LastSaveError);
        Assert.Equal(before, File.ReadAllBytes(run.SavePath));
        Assert.Equal($"Progress cannot be saved ({run.Dir}: No space left on device). The game goes on and tries again at the next save.", Assert.Single(StorageNotices.Take()));

        StoreFile.InjectWriteFailure = null;
        store.Save();
        Assert.True(store.LastSaveOk);
        // The 200 that could not be written stayed in memory and lands with the first save that
        // succeeds.
        Assert.Equal(200, SaveGameCodec.Decode(File.ReadAllBytes(run.SavePath)).PlayerGold);
    }

    [Fact]
    public void A_save_sent_to_the_disk_in_the_background_lands_before_the_next_save_and_in_order()
    {
        using var run = new GameRun(_dir);
        var store = run.CreateStore();
        store.playerData.PlayerGold = 100;
        store.Save();
        store.playerData.PlayerGold = 105;   // a coin
        store.SaveSoon();
        store.playerData.PlayerGold = 110;   // a second coin before the first reached the disk: it waits for it
        store.SaveSoon();
        // The file may be read only after Settle, which waits for the background writes and
        // returns whether they succeeded.
        Assert.True(store.File.Settle());
        // The later of the two queued states must win; 105 here would mean the writes landed out
        // of order.
        Assert.Equal(110, SaveGameCodec.Decode(File.ReadAllBytes(run.SavePath)).PlayerGold);
        Assert.Empty(Directory.GetFiles(run.Dir, ".*.tmp"));

        store.playerData.PlayerGold = 115;
        store.SaveSoon();
        store.playerData.PlayerGold = 300;   // the results screen's save comes after the coin's, never under it
        store.Save();
        Assert.True(store.LastSaveOk);
        Assert.Equal(300, SaveGameCodec.Decode(File.ReadAllBytes(run.SavePath)).PlayerGold);
        // Gives a late background write of 115 the chance to land, then checks again that it has
        // not replaced the 300.
        StoreFile.WaitForWrites(TimeSpan.FromSeconds(5));
        Assert.Equal(300, SaveGameCodec.Decode(File.ReadAllBytes(run.SavePath)).PlayerGold);
    }

    [Fact]
    public void A_background_save_that_fails_is_told_once_on_the_games_thread_and_the_next_save_tries_again()
    {
        using var run = new GameRun(_dir);
        var store = run.CreateStore();
        store.playerData.PlayerGold = 100;
        store.Save();
        StorageNotices.Take();

        StoreFile.InjectWriteFailure = p => new IOException($"No space left on device : '{p}'");
        store.playerData.PlayerGold = 105;
        store.SaveSoon();
        // Cleared before the result is collected, so the test relies on SaveSoon having taken up
        // the failure by the time it returns.
        StoreFile.InjectWriteFailure = null;
        // The failure surfaces here: Settle returns false, and the status and the notice are
        // checked only after it, on the calling thread.
        Assert.False(store.File.Settle());
        Assert.False(store.LastSaveOk);
        Assert.Equal($"Progress cannot be saved ({run.Dir}: No space left on device). The game goes on and tries again at the next save.", Assert.Single(StorageNotices.Take()));
        // The failed write left the earlier file whole, and the record in memory still holds the
        // 105 that the next save writes.
        Assert.Equal(100, SaveGameCodec.Decode(File.ReadAllBytes(run.SavePath)).PlayerGold);

        store.Save();
        Assert.True(store.LastSaveOk);
        Assert.Equal(105, SaveGameCodec.Decode(File.ReadAllBytes(run.SavePath)).PlayerGold);
    }

    [Fact]
    public void The_results_line_follows_the_latest_saves_reason_and_hides_once_a_save_lands()
    {
        using var run = new GameRun(_dir);
        var store = run.CreateStore();
        // The box is a separate object from the one carrying SaveStatusLine, so hiding the box
        // does not switch off the component that has to show it again.
        var box = new GameObject("SaveBox");
        var status = new GameObject("SaveStatus").AddComponent<SaveStatusLine>();
        status.box = box;
        status.line = new GameObject("Line").AddComponent<Text>();
        // The line is refreshed as frames run, so each change of status needs a Step before it is
        // checked.
        run.Host.Step();
        Assert.False(box.activeSelf);

        StoreFile.InjectWriteFailure = p => new IOException($"No space left on device : '{p}'");
        store.Save();
        run.Host.Step(2);
        Assert.True(box.activeSelf);
        Assert.Equal($"Progress not saved: {run.Dir}: No space left on device. It is tried again at the next save.", status.line.text);

        StoreFile.InjectWriteFailure = p => new UnauthorizedAccessException($"Access to the path '{p}' is denied.");
        store.Save();
        run.Host.Step();
        Assert.Contains("denied", status.line.text);   // a new reason is written over the old one

        StoreFile.InjectWriteFailure = null;
        store.Save();
        run.Host.Step();
        Assert.False(box.activeSelf);
    }

    [Theory]
    [InlineData("noise")]
    [InlineData("permission")]
    [InlineData("pipe")]
    public void The_promo_file_is_kept_the_same_way(string fault)
    {
        using var run = new GameRun(_dir);
        byte[] noise = { 7, 7, 7 };
        // A pipe is created in place of the file; the other two faults start from the same three
        // bytes, which are not a promo file.
        if (fault == "pipe") MakeAt(run.PromoPath, "pipe");
        else File.WriteAllBytes(run.PromoPath, noise);
        if (fault == "permission") StoreFile.InjectReadFailure = p => new UnauthorizedAccessException("denied");

        var store = run.CreatePromoStore();

        Assert.NotEmpty(store.playerData.PromoListList);
        var notice = Assert.Single(StorageNotices.Take());
        Assert.Contains("list of promoted games", notice);
        // Only content that was read and found bad is moved aside and replaced. When the file
        // cannot be opened or is no file, it stays as it is and the store works in memory.
        if (fault == "noise")
        {
            Assert.Equal(noise, File.ReadAllBytes(Assert.Single(Directory.GetFiles(run.Dir, "Promodata.Gd.unreadable-*"))));
            Assert.NotNull(PromoCodec.Decode(File.ReadAllBytes(run.PromoPath)));
        }
        else
        {
            Assert.True(store.File.InMemoryOnly);
            if (fault == "permission") Assert.Equal(noise, File.ReadAllBytes(run.PromoPath));
            else Assert.Equal("pipe", KindName(run.PromoPath));
        }
    }

    [Fact]
    public void Leftover_temporaries_of_our_pattern_older_than_a_minute_are_removed_others_stay()
    {
        string dir = _dir;
        // Only this one meets both conditions, the name pattern and the age. The young one may
        // belong to a write still under way, and the upper-case one shows that the pattern is
        // sensitive to case.
        string old = Path.Combine(dir, ".GameState.Gd." + new string('a', 32) + ".tmp");
        string young = Path.Combine(dir, ".GameState.Gd." + new string('b', 32) + ".tmp");
        string foreign = Path.Combine(dir, ".notes.tmp");
        string upper = Path.Combine(dir, ".GameState.Gd." + new string('C', 32) + ".tmp");
        foreach (var f in new[] { old, young, foreign, upper }) File.WriteAllBytes(f, new byte[1]);
        // Back-dated by five minutes, well past the one-minute limit; the young file keeps the
        // time it was written.
        foreach (var f in new[] { old, foreign, upper }) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddMinutes(-5));

        Assert.Equal(1, AtomicFile.RemoveLeftovers(dir, TimeSpan.FromMinutes(1)));

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(young) && File.Exists(foreign) && File.Exists(upper));
    }

    // Built here: a test runner passes attribute strings through UTF-8, which would mend them.
    static readonly string[] NotUtf16 = { "\ud800", "ok\udc00", "\udc00\ud83d" };

    /// <summary>
    /// The number picks the text: 0 is a high surrogate alone, 1 ends in a lone low one, and 2 has
    /// both halves in the wrong order, so none contains a valid pair.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_writer_refuses_text_that_is_not_utf16_and_nothing_is_written(int which)
    {
        string text = NotUtf16[which];
        using var run = new GameRun(_dir);
        var store = run.CreatePromoStore();
        // Creating the store already wrote a promo file; these bytes are what the refused save
        // must leave untouched.
        byte[] before = File.ReadAllBytes(run.PromoPath);
        store.playerData.PromoListList[0].gameLink = text;

        store.Save();

        Assert.False(store.File.LastSaveOk);
        Assert.Contains("unpaired surrogate", store.File.LastSaveError);
        Assert.Equal(before, File.ReadAllBytes(run.PromoPath));
        // The codec itself throws, whereas Save above turns the same refusal into LastSaveOk and
        // LastSaveError, so the game carries on.
        Assert.Throws<NrbfFormatException>(() => PromoCodec.Encode(store.playerData));
    }

    [Fact]
    public void The_writer_refuses_a_record_its_reader_would_refuse()
    {
        var record = StateFixtures.TypicalSave();
        // Makes 70005 cars with the five already there. The record is refused on encoding, so a
        // file that could not be loaded again is never produced.
        for (int i = 0; i < 70000; i++) record.CarsList.Add(new PlayerCar { ID = i });
        var e = Assert.Throws<NrbfFormatException>(() => SaveGameCodec.Encode(record));
        Assert.Contains("reads back", e.Message);

        var promo = StateFixtures.TypicalPromo();
        promo.PromoListList[0].gameLink = new string('x', 1_100_000);
        Assert.Throws<NrbfFormatException>(() => PromoCodec.Encode(promo));
    }

    /// <summary>
    /// Needs a Unix-like system, for mkfifo and /dev/null. The exit code is checked so that a pipe
    /// that was never made does not pass for a refused one.
    /// </summary>
    static void MakeAt(string path, string kind)
    {
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "pipe":
                var p = System.Diagnostics.Process.Start("mkfifo", new[] { path })!;
                p.WaitForExit();
                Assert.Equal(0, p.ExitCode);
                break;
            // The device is reached through a symbolic link, so KindOf has to follow links to
            // report it.
            case "device": File.CreateSymbolicLink(path, "/dev/null"); break;
        }
    }

    static string KindName(string path) => StoredFile.KindOf(path) switch
    {
        StoredFileKind.Directory => "folder",
        StoredFileKind.NamedPipe => "pipe",
        StoredFileKind.CharacterDevice => "device",
        var k => k.ToString(),
    };
}
