/*
 * Checks how the player data store loads, repairs and saves its record, with GameRun objects over
 * a shared data directory playing the starts of the game. A typical test puts a file at SavePath,
 * creates a store and compares its playerData with a record built by hand. With no file the store
 * gives the first-start record, with a readable file that file's content plus any trucks the table
 * has beyond it, and with an unusable file the first-start record plus compensation. The file is
 * read while the store is created, so it must be in place before CreateStore; a later change needs
 * a call to Load.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.State;

public sealed class PlayerDataControllerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not see each other's
    /// files, while two runs inside one test share this directory as two starts of the game would.
    /// </summary>
    private readonly DataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>What a first start must produce from a table, built by hand from the rules, not by the store.</summary>
    private static PlayerDataSerializeable FirstStartRecord(PlayerDefaults table)
    {
        // Gold and cash from the table replace the record's own starting values; members not set
        // here, such as Rank, keep theirs. Cars and environments are built as new objects, so the
        // expected record shares none with the table.
        var record = new PlayerDataSerializeable { PlayerGold = table.PlayerGold, PlayerCash = table.PlayerCash };
        foreach (var row in table.CarsList)
            record.CarsList.Add(CarFromRow(row));
        foreach (var row in table.envioronmentList)
            record.envioronmentList.Add(new PlayerEnvironment { ID = row.ID, UnlockPrice = row.UnlockPrice, isLocked = row.isLocked });
        return record;
    }

    /// <summary>
    /// Copies the row except for isFullyUpgraded, which starts as false whatever the row says. It
    /// gives the expected truck both on a first start and when a truck is appended to a shorter
    /// save.
    /// </summary>
    private static PlayerCar CarFromRow(PlayerCar row) => new()
    {
        ID = row.ID, UnlockPrice = row.UnlockPrice, UpgradePrice = row.UpgradePrice, UpgradeLevel = row.UpgradeLevel,
        Speed = row.Speed, Acceleration = row.Acceleration, Control = row.Control, N2O = row.N2O,
        isLocked = row.isLocked, isFullyUpgraded = false,
    };

    /// <summary>
    /// The 20000 gold is added to the table's amount, so a table with 700 gold leads to 20700. The
    /// first-start record is otherwise unchanged apart from LastUnlockedLevel.
    /// </summary>
    private static PlayerDataSerializeable CompensatedRecord(PlayerDefaults table)
    {
        var record = FirstStartRecord(table);
        record.PlayerGold += 20000;
        record.LastUnlockedLevel = 8;
        return record;
    }

    /// <summary>
    /// Values are worked out from the ID, so rows differ from one another while tables of different
    /// sizes agree on the rows they share: truck 3 has price 3000 and speed 93 in a table of three
    /// as in one of five. Truck 1 and environment 1 start unlocked.
    /// </summary>
    private static PlayerDefaults TableWithTrucks(int count)
    {
        var table = new PlayerDefaults { PlayerGold = 700, PlayerCash = 3300 };
        for (int i = 1; i <= count; i++)
            table.CarsList.Add(new PlayerCar
            {
                ID = i, UnlockPrice = 1000 * i, UpgradePrice = 100 * i, UpgradeLevel = i % 2, Speed = 90 + i, Acceleration = 20 + i,
                Control = 60 - i, N2O = 10 * i, isLocked = i > 1, isFullyUpgraded = true, // the flag must not be copied
            });
        for (int i = 1; i <= 3; i++)
            table.envioronmentList.Add(new PlayerEnvironment { ID = i, UnlockPrice = (i - 1) * 2500, isLocked = i > 1 });
        return table;
    }

    /// <summary>
    /// Decodes the file with the codec and not through a store, so checks on the file do not depend
    /// on the loading code under test.
    /// </summary>
    private static PlayerDataSerializeable ReadFile(string path) => SaveGameCodec.Decode(File.ReadAllBytes(path));

    /// <summary>
    /// Asserting on the text instead of a bool makes a failure print the member that differs.
    /// </summary>
    private static void AssertSame(PlayerDataSerializeable expected, PlayerDataSerializeable actual) =>
        Assert.Null(RecordEquality.Difference(expected, actual));

    [Fact]
    public void A_new_player_starts_with_the_default_tables_and_the_file_is_written()
    {
        var table = DefaultTables.LoadPlayer();
        using var run = new GameRun(_dir);

        var store = run.CreateStore(table);

        Assert.Same(store, PlayerDataController.Instance);
        var record = store.playerData;
        AssertSame(FirstStartRecord(table), record);
        Assert.Equal(table.PlayerGold, record.PlayerGold); // the scene's values, not the record's own 10000 / 100000
        // Rules out a table that happens to hold the record's own 10000, in which case the check
        // above could not show where the value came from.
        Assert.NotEqual(10000, record.PlayerGold);
        Assert.Equal(table.CarsList.Count, record.CarsList.Count);
        Assert.All(record.CarsList, c => Assert.False(c.isFullyUpgraded));
        Assert.Equal(1, record.Rank);
        Assert.True(record.isSoundOn);
        Assert.True(File.Exists(run.SavePath));
        AssertSame(record, ReadFile(run.SavePath));
        // A first start has no file to open, so the log line that goes with opening one must be
        // absent.
        Assert.DoesNotContain(run.Logs, l => l.StartsWith("Path "));
        Assert.True(store.gameObject.Scene.IsPersistent);
    }

    [Fact]
    public void The_record_survives_restarts_and_each_read_logs_the_path()
    {
        // The block disposes the first run before the second starts, as a restart would.
        using (var first = new GameRun(_dir))
        {
            var data = first.CreateStore().playerData;
            data.PlayerGold = 4321;
            data.Rank = 3;
            data.CarsList[1].isLocked = false;
            data.CarsList[1].Speed = 123.456f;
            data.LastUnlockedLevel = 6;
            data.isSoundOn = false;
            PlayerDataController.Instance.Save();
        }
        var saved = ReadFile(Path.Combine(_dir, "GameState.Gd"));

        using var second = new GameRun(_dir);
        var again = second.CreateStore().playerData;

        AssertSame(saved, again);
        // The literals are needed because saved was itself read from the file: had Save written
        // the old values, the comparison above would still pass.
        Assert.Equal(4321, again.PlayerGold);
        Assert.Equal(123.456f, again.CarsList[1].Speed);
        Assert.Contains("Path " + _dir.Path + "/GameState.Gd", second.Logs);
    }

    [Fact]
    public void A_save_with_three_trucks_read_by_a_five_row_table_gets_trucks_4_and_5_from_the_table()
    {
        var table = TableWithTrucks(5);
        var old = FirstStartRecord(TableWithTrucks(3));
        for (int i = 0; i < 3; i++)
        {
            // These values differ from the table's, with speed 150 against 91 for truck 1, so a
            // load that refreshed existing trucks from the table would be noticed.
            old.CarsList[i].UpgradeLevel = 4;
            old.CarsList[i].Speed = 150 + i;
            old.CarsList[i].isFullyUpgraded = i == 0;
            old.CarsList[i].isLocked = false;
        }
        old.envioronmentList.RemoveAt(2); // the table has more environments than the file: not extended
        old.PlayerGold = 999;
        using var run = new GameRun(_dir);
        File.WriteAllBytes(run.SavePath, SaveGameCodec.Encode(old));

        var record = run.CreateStore(table).playerData;

        Assert.Equal(5, record.CarsList.Count);
        for (int i = 0; i < 3; i++)
            Assert.Null(RecordEquality.Difference(old.CarsList[i], record.CarsList[i]));
        // Missing trucks are taken by position: with three in the file, the rows at index 3 and 4
        // are appended.
        for (int i = 3; i < 5; i++)
            Assert.Null(RecordEquality.Difference(CarFromRow(table.CarsList[i]), record.CarsList[i]));
        Assert.Equal(2, record.envioronmentList.Count);
        Assert.Equal(999, record.PlayerGold);
        // The appended trucks reach the file with the next save, not before.
        Assert.Equal(3, ReadFile(run.SavePath).CarsList.Count);
        PlayerDataController.Instance.Save();
        Assert.Equal(5, ReadFile(run.SavePath).CarsList.Count);
    }

    [Fact]
    public void A_save_with_more_trucks_than_the_table_keeps_all_of_them()
    {
        // Seven saved trucks against five rows leave nothing to append, and trucks 6 and 7 must
        // not be cut off.
        var old = FirstStartRecord(TableWithTrucks(7));
        using var run = new GameRun(_dir);
        File.WriteAllBytes(run.SavePath, SaveGameCodec.Encode(old));

        var record = run.CreateStore(TableWithTrucks(5)).playerData;

        AssertSame(old, record);
    }

    /// <summary>
    /// The promo file is well formed in the same binary format but holds another root type, so
    /// being parseable is not enough to be accepted. The noise is a fixed sequence that wraps at
    /// 256: it starts 11, 48, 85, and i = 7 gives 270, stored as 14.
    /// </summary>
    public static TheoryData<string, byte[]> UnusableFiles()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "zero length", Array.Empty<byte>() },
            { "text", System.Text.Encoding.UTF8.GetBytes("{\"PlayerGold\": 99999999}") },
            { "noise", Enumerable.Range(0, 700).Select(i => (byte)(i * 37 + 11)).ToArray() },
            { "a promo file", PromoCodec.Encode(StateFixtures.TypicalPromo()) },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_gives_the_compensated_record_and_is_rewritten(string what, byte[] content)
    {
        // The label is there to name the row in the test output; the discard marks it as unused on
        // purpose.
        _ = what;
        var table = DefaultTables.LoadPlayer();
        using var run = new GameRun(_dir);
        File.WriteAllBytes(run.SavePath, content);

        var record = run.CreateStore(table).playerData;

        AssertSame(CompensatedRecord(table), record);
        Assert.Equal(table.PlayerGold + 20000, record.PlayerGold);
        Assert.Equal(8, record.LastUnlockedLevel);
        // The mountain counter is not part of the compensation and stays at its starting value.
        Assert.Equal(1, record.LastUnlockedMountainLevel);
        // No Save is called here, so the load itself must have replaced the unusable file.
        AssertSame(record, ReadFile(run.SavePath));
        Assert.Contains("Path " + _dir.Path + "/GameState.Gd", run.Logs); // the file could be opened
    }

    [Fact]
    public void Every_truncation_of_a_valid_file_gives_the_compensated_record_without_an_exception()
    {
        var table = DefaultTables.LoadPlayer();
        byte[] valid = SaveGameCodec.Encode(StateFixtures.TypicalSave());
        using var run = new GameRun(_dir);
        var store = run.CreateStore(table);
        var compensated = CompensatedRecord(table);

        // Runs from the empty file to one byte short of the whole, since the full length is valid.
        // One store is reused through Load instead of being created anew for each length.
        for (int length = 0; length < valid.Length; length++)
        {
            File.WriteAllBytes(run.SavePath, valid.AsSpan(0, length).ToArray());
            store.Load();
            string difference = RecordEquality.Difference(compensated, store.playerData);
            Assert.True(difference == null, $"a file cut to {length} of {valid.Length} bytes: {difference}");
        }
        AssertSame(compensated, ReadFile(run.SavePath));
    }

    [Fact]
    public void Random_byte_flips_give_either_the_record_the_file_holds_or_the_compensated_one_never_an_exception()
    {
        var table = DefaultTables.LoadPlayer();
        byte[] valid = SaveGameCodec.Encode(StateFixtures.TypicalSave());
        using var run = new GameRun(_dir);
        var store = run.CreateStore(table);
        var compensated = CompensatedRecord(table);
        // The fixed seed repeats the same sequence of damage, so a failing variant can be
        // reproduced.
        var random = new System.Random(20240611);
        int rejected = 0;

        for (int variant = 0; variant < 400; variant++)
        {
            byte[] damaged = (byte[])valid.Clone();
            // Next(4) gives 0 to 3, so there are one to four flips. Two may hit the same bit and
            // cancel out; the file is then valid and takes the readable branch below.
            int flips = 1 + random.Next(4);
            for (int f = 0; f < flips; f++)
                damaged[random.Next(damaged.Length)] ^= (byte)(1 << random.Next(8));
            File.WriteAllBytes(run.SavePath, damaged);
            PlayerDataSerializeable readable = null;
            // The codec decides which outcome to expect from the store. Catching
            // NrbfFormatException alone means that any other exception from the decoder fails the
            // test.
            try { readable = SaveGameCodec.Decode(damaged); }
            catch (NrbfFormatException) { }

            store.Load();

            if (readable == null)
            {
                rejected++;
                Assert.Null(RecordEquality.Difference(compensated, store.playerData));
            }
            else
            {
                // A flip inside a value still reads; the store then keeps what the file says, plus missing trucks.
                for (int i = readable.CarsList.Count; i < table.CarsList.Count; i++) readable.CarsList.Add(CarFromRow(table.CarsList[i]));
                Assert.Null(RecordEquality.Difference(readable, store.playerData));
            }
        }
        Assert.True(rejected > 100, $"only {rejected} of 400 damaged files were refused; the flips are not reaching the structure");
    }

    [Fact]
    public void A_save_that_fails_leaves_the_old_file_as_it_was_and_says_so_without_stopping_the_caller()
    {
        using var run = new GameRun(_dir);
        var store = run.CreateStore();
        store.playerData.PlayerGold = 5555;
        store.Save();
        byte[] before = File.ReadAllBytes(run.SavePath);

        store.playerData.PlayerGold = 6666;
        store.playerData.CarsList = null; // the encoder refuses a record without its truck list
        store.Save();

        // Save does not throw when the record is refused; the caller learns of it through
        // LastSaveOk and LastSaveError.
        Assert.False(store.LastSaveOk);
        Assert.Contains("cannot be stored", store.LastSaveError);
        Assert.Equal(before, File.ReadAllBytes(run.SavePath));
        // The pattern also matches temporary names such as .GameState.Gd.*.tmp, so a single hit
        // shows that the failed save left none behind.
        Assert.Equal(new[] { run.SavePath }, Directory.GetFiles(run.Dir, "*GameState*"));
        Assert.Equal(6666, store.playerData.PlayerGold); // the record in memory keeps its changes
    }

    [Fact]
    public void A_save_cut_off_before_the_replace_leaves_the_previous_record_for_the_next_start()
    {
        PlayerDataSerializeable saved;
        using (var first = new GameRun(_dir))
        {
            var store = first.CreateStore();
            store.playerData.PlayerGold = 777;
            store.Save();
            saved = ReadFile(first.SavePath);
            // What a power cut in the middle of the next save leaves behind: half a temporary file beside the real one.
            byte[] next = SaveGameCodec.Encode(store.playerData);
            File.WriteAllBytes(Path.Combine(first.Dir, ".GameState.Gd.0123456789abcdef0123456789abcdef.tmp"), next.AsSpan(0, next.Length / 2).ToArray());
        }

        // The next start must go by the real file name alone, neither reading the half-written
        // neighbour nor failing because of it.
        using var second = new GameRun(_dir);
        var record = second.CreateStore().playerData;

        AssertSame(saved, record);
        Assert.Equal(777, record.PlayerGold);
    }

    [Fact]
    public void A_second_store_becomes_the_instance_and_reads_the_file_again_while_the_first_stays()
    {
        using var run = new GameRun(_dir);
        var first = run.CreateStore();
        // The file is changed behind the first store's back, so a second store that shows 31337
        // must have read it from disk and not taken over the first store's record.
        var changed = ReadFile(run.SavePath);
        changed.PlayerGold = 31337;
        File.WriteAllBytes(run.SavePath, SaveGameCodec.Encode(changed));

        var second = run.CreateStore();
        // Destruction takes effect at a step, so without this one a store marked for removal would
        // still look alive below.
        run.Host.Step();

        Assert.Same(second, PlayerDataController.Instance);
        Assert.Equal(31337, second.playerData.PlayerGold);
        Assert.True(first != null, "the earlier store is not removed");
        Assert.NotEqual(31337, first.playerData.PlayerGold);
    }
}
