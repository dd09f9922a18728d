/*
 * Checks the codecs against two stored sample files, each with a JSON file of the same name plus
 * ".json" that lists its values. Bytes are decoded by SaveGameCodec or PromoCodec, and the result
 * is compared with the parsed JSON, with a dump, or with a second decode after re-encoding. The
 * last test swaps the files between the codecs and expects a refusal.
 */
using System.Text.Json.Nodes;

namespace Haulmere.Game.Tests.State;

/// <summary>Files written by the reference writer of the format, with the values each holds beside it.</summary>
public class NrbfFixtureTests
{
    [Fact]
    public void Reference_saved_game_holds_the_values_listed_beside_it()
    {
        var record = SaveGameCodec.Decode(StateFixtures.Bytes("sample_gamestate.dat"));
        var expected = SaveJson.ParseSave(File.ReadAllText(StateFixtures.PathOf("sample_gamestate.dat.json")));

        // Difference yields null when the records agree. The literals below do not pass through
        // SaveJson, so a mistake shared by the JSON parser and the decoder would still show.
        Assert.Null(RecordEquality.Difference(expected, record));
        Assert.Equal(2500, record.PlayerGold);
        Assert.Equal(5, record.CarsList.Count);
        // Capacity is the length of the stored backing array, spare slots included: here 5 cars in
        // an array of 8.
        Assert.Equal(8, record.CarsList.Capacity);
        Assert.Equal(3, record.envioronmentList.Count);
        Assert.Equal(4, record.envioronmentList.Capacity);
        // Comparing bit patterns demands the exact four stored bytes, with no tolerance; even 0
        // and -0 would differ.
        Assert.Equal(BitConverter.SingleToInt32Bits(500000.0f), BitConverter.SingleToInt32Bits(record.BestTime));
        Assert.Equal(BitConverter.SingleToInt32Bits(24.2f), BitConverter.SingleToInt32Bits(record.CarsList[1].Acceleration));
        Assert.True(record.CarsList[4].isFullyUpgraded);
        Assert.Equal(12000, record.envioronmentList[2].UnlockPrice);
    }

    [Fact]
    public void Reference_promo_file_holds_the_values_listed_beside_it()
    {
        var promo = PromoCodec.Decode(StateFixtures.Bytes("sample_promodata.dat"));
        var expected = SaveJson.ParsePromo(File.ReadAllText(StateFixtures.PathOf("sample_promodata.dat.json")));

        Assert.Null(RecordEquality.Difference(expected, promo));
        Assert.Equal(2, promo.PromoListList.Count);
        Assert.Equal(4, promo.PromoListList.Capacity);
        Assert.Equal("https://example.org/store/apps/details?id=org.example.rally", promo.PromoListList[1].gameLink);
        Assert.True(promo.PromoListList[1].isPromoClicked);
    }

    [Theory]
    [InlineData("sample_gamestate.dat", true)]
    [InlineData("sample_promodata.dat", false)]
    public void Dump_of_a_reference_file_matches_the_json_beside_it(string file, bool save)
    {
        var data = StateFixtures.Bytes(file);
        string dump = save ? SaveJson.ToJson(SaveGameCodec.Decode(data)) : SaveJson.ToJson(PromoCodec.Decode(data));
        var expected = JsonNode.Parse(File.ReadAllText(StateFixtures.PathOf(file + ".json")));

        // DeepEquals ignores the order of properties but not of array elements. The dump is the
        // failure message, so a mismatch shows what was decoded.
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(dump)), dump);
    }

    [Theory]
    [InlineData("sample_gamestate.dat", true)]
    [InlineData("sample_promodata.dat", false)]
    public void Reference_file_rewritten_by_us_reads_back_the_same(string file, bool save)
    {
        var data = StateFixtures.Bytes(file);
        if (save)
        {
            var record = SaveGameCodec.Decode(data);
            // The comparison is between decoded records, not bytes, since a valid stream may be
            // laid out in several ways. Capacity gets its own assertion because the encoder has to
            // write the spare slots as well.
            var again = SaveGameCodec.Decode(SaveGameCodec.Encode(record));
            Assert.Null(RecordEquality.Difference(record, again));
            Assert.Equal(record.CarsList.Capacity, again.CarsList.Capacity);
        }
        else
        {
            var promo = PromoCodec.Decode(data);
            var again = PromoCodec.Decode(PromoCodec.Encode(promo));
            Assert.Null(RecordEquality.Difference(promo, again));
            Assert.Equal(promo.PromoListList.Capacity, again.PromoListList.Capacity);
        }
    }

    [Fact]
    public void Saved_game_is_refused_as_a_promo_file_and_the_other_way_round()
    {
        var wrongRoot = Assert.Throws<NrbfFormatException>(() => PromoCodec.Decode(StateFixtures.Bytes("sample_gamestate.dat")));
        // The message must name both the class found and the class expected, which shows that the
        // root's class caused the refusal and not some later failure.
        Assert.Contains("'PlayerDataSerializeable', expected 'PromoDataSrialized'", wrongRoot.Message);
        Assert.Throws<NrbfFormatException>(() => SaveGameCodec.Decode(StateFixtures.Bytes("sample_promodata.dat")));
    }
}
