/*
 * Checks that records written in the binary save format come back equal, down to the bits of their
 * floats and the capacity of their lists, and that records which could not be read back are
 * refused when written. Player records mostly go through RoundTrip, an in-memory write and read,
 * while promo records and the type names in the bytes use the byte-array calls. Verdicts come from
 * RecordEquality.Difference, which gives null when it finds no difference, so one test checks that
 * helper against known differences.
 */
namespace Haulmere.Game.Tests.State;

public class NrbfRoundTripTests
{
    private static PlayerDataSerializeable RoundTrip(PlayerDataSerializeable record)
    {
        using var stream = new MemoryStream();
        SaveGameCodec.Write(stream, record);
        // Writing leaves the position at the end of the stream, so without this rewind the read
        // would find no bytes.
        stream.Position = 0;
        return SaveGameCodec.Read(stream);
    }

    [Fact]
    public void A_typical_save_reads_back_member_by_member()
    {
        var record = StateFixtures.TypicalSave();

        var again = RoundTrip(record);

        Assert.Null(RecordEquality.Difference(record, again));
        // Literal IDs pin the number and order of the cars without leaning on the equality helper.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, again.CarsList.Select(c => c.ID));
        Assert.Equal(BitConverter.SingleToInt32Bits(123.456f), BitConverter.SingleToInt32Bits(again.BestTime));
    }

    [Fact]
    public void A_new_record_keeps_its_initial_values_including_best_time()
    {
        var again = RoundTrip(new PlayerDataSerializeable());

        Assert.Null(RecordEquality.Difference(new PlayerDataSerializeable(), again));
        // The literal is needed because two fresh records would still match each other if the
        // initial value changed.
        Assert.Equal(500000.0f, again.BestTime);
        Assert.Empty(again.CarsList);
        Assert.Empty(again.envioronmentList);
    }

    [Theory]
    [InlineData(0x48F42400)] // 500000
    [InlineData(0x42F6E979)] // 123.456
    [InlineData(unchecked((int)0x80000000))] // -0
    [InlineData(0x00000001)] // smallest subnormal
    [InlineData(0x7F800000)] // +infinity
    [InlineData(0x7FC00123)] // NaN with a payload
    [InlineData(unchecked((int)0xFFFFFFFF))] // negative NaN, all payload bits
    public void Floats_keep_every_bit(int bits)
    {
        // The same bits go into the root record and into a car inside the list, so both places are
        // covered.
        var record = StateFixtures.TypicalSave();
        record.BestTime = BitConverter.Int32BitsToSingle(bits);
        record.CarsList[3].N2O = BitConverter.Int32BitsToSingle(bits);

        var again = RoundTrip(record);

        // Compared as integers because -0 equals 0 as a float and NaNs with different payloads are
        // not told apart.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(again.BestTime));
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(again.CarsList[3].N2O));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(5, 6)]   // one spare slot: a single null record
    [InlineData(3, 200)] // a short null run
    [InlineData(2, 700)] // a long null run
    public void List_capacity_is_kept(int count, int capacity)
    {
        var record = new PlayerDataSerializeable();
        // No row has a count above its capacity, so the adds below never grow the list. With (2,
        // 700), for example, 698 slots stay empty and the capacity read back must still be 700.
        record.CarsList = new List<PlayerCar>(capacity);
        for (int i = 0; i < count; i++)
            record.CarsList.Add(new PlayerCar { ID = i + 1, Speed = i });

        var again = RoundTrip(record);

        Assert.Equal(capacity, again.CarsList.Capacity);
        Assert.Null(RecordEquality.Difference(record, again));
    }

    [Fact]
    public void Promo_links_survive_including_repeats_unicode_and_null()
    {
        var promo = StateFixtures.TypicalPromo();
        promo.PromoListList.Add(new PromoDataSerializeableScript { Id = 4, gameLink = "https://example.org/päss?q=卡车&x=\"1\"" });
        promo.PromoListList.Add(new PromoDataSerializeableScript { Id = 5, gameLink = null });
        promo.PromoListList.Add(new PromoDataSerializeableScript { Id = 6, gameLink = "" });

        byte[] bytes = PromoCodec.Encode(promo);
        var again = PromoCodec.Decode(bytes);

        Assert.Null(RecordEquality.Difference(promo, again));
        // Entry 3 repeats entry 1's link: it is sent once and referenced.
        string link = promo.PromoListList[0].gameLink;
        Assert.Equal(1, CountOccurrences(bytes, System.Text.Encoding.UTF8.GetBytes(link)));
    }

    [Fact]
    public void Our_file_names_our_library_and_the_list_type_like_the_reference_writer()
    {
        // The type names stand in the bytes as plain text, so the whole file can be searched as
        // UTF-8; bytes that are not valid text become replacement characters and do not throw.
        string text = System.Text.Encoding.UTF8.GetString(SaveGameCodec.Encode(StateFixtures.TypicalSave()));

        Assert.Contains(NrbfCodec.LibraryName, text);
        Assert.Contains("System.Collections.Generic.List`1[[PlayerCar, " + NrbfCodec.LibraryName + "]]", text);
        Assert.Contains("System.Collections.Generic.List`1[[PlayerEnvironment, Haulmere.Game", text);
    }

    [Fact]
    public void Writing_refuses_a_record_that_could_not_be_read_back()
    {
        var noList = new PlayerDataSerializeable { CarsList = null };
        var nullEntry = StateFixtures.TypicalSave();
        nullEntry.envioronmentList[1] = null;

        // Assert.Throws wants the exact type, so a null list or entry must give ArgumentException
        // itself, with the path to the member in its message. A null record gives
        // ArgumentNullException instead.
        Assert.Contains("CarsList", Assert.Throws<ArgumentException>(() => SaveGameCodec.Encode(noList)).Message);
        Assert.Contains("envioronmentList[1]", Assert.Throws<ArgumentException>(() => SaveGameCodec.Encode(nullEntry)).Message);
        Assert.Throws<ArgumentNullException>(() => SaveGameCodec.Encode(null));
    }

    [Fact]
    public void Equality_helper_names_the_first_member_that_differs()
    {
        var a = StateFixtures.TypicalSave();
        var b = StateFixtures.TypicalSave();
        Assert.True(RecordEquality.Same(a, b));

        b.CarsList[2].Control += 1;
        Assert.StartsWith("CarsList[2].Control:", RecordEquality.Difference(a, b));

        b = StateFixtures.TypicalSave();
        // The typical save has three environments, so removing the last must be reported as a
        // difference in length.
        b.envioronmentList.RemoveAt(2);
        Assert.Equal("envioronmentList: 3 entries vs 2", RecordEquality.Difference(a, b));
    }

    /// <summary>
    /// Tries each start offset, so overlapping matches count: "aa" occurs twice in "aaa". A needle
    /// longer than the haystack gives 0.
    /// </summary>
    private static int CountOccurrences(byte[] haystack, byte[] needle)
    {
        int count = 0;
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
                count++;
        return count;
    }
}
