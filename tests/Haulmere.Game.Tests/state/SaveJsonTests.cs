/*
 * Checks how the two saved records, the player's save and the promo list, are written as JSON and
 * read back. Records come from StateFixtures or are built empty, go through SaveJson.ToJson, and
 * return through ParseSave or ParsePromo, where RecordEquality.Difference gives null if nothing
 * changed. The rejected inputs are made by editing the JSON of a default record, so each differs
 * from valid text by one fault.
 */
using System.Text.Json.Nodes;

namespace Haulmere.Game.Tests.State;

public class SaveJsonTests
{
    [Fact]
    public void Dump_lists_members_by_their_stored_names_in_file_order()
    {
        string json = SaveJson.ToJson(new PlayerDataSerializeable());

        // Parsing keeps the members in text order and Assert.Equal compares arrays by position, so
        // moving a member fails this test as surely as renaming one. The odd spellings are the
        // stored names and must stay.
        var names = JsonNode.Parse(json)!.AsObject().Select(p => p.Key).ToArray();
        Assert.Equal(new[]
        {
            "$type", "PlayerGold", "PlayerCash", "Rank", "xpoints", "CarsList", "envioronmentList", "CurrentSelectedVehicle",
            "LastUnlockedVehicle", "CurrentMode", "CurrentEnvironment", "SelectedControl", "isSoundOn", "isPromoClicked",
            "currentSelectLevel", "currentSelectMountainLevel", "isRateUSDone", "LastUnlockedLevel",
            "LastUnlockedMountainLevel", "BestTime", "isNotFirstTime",
        }, names);
        Assert.Contains("\"BestTime\": 500000,", json);
        // The line breaks are normalised first so that the check on indentation holds whichever
        // newline the writer uses.
        Assert.Contains("\n  \"CarsList\": [],", json.Replace("\r\n", "\n"));
    }

    [Fact]
    public void Json_round_trip_keeps_the_record_and_float_bits()
    {
        var record = StateFixtures.TypicalSave();
        // These four are the edge cases of a float: the smallest positive subnormal, negative zero
        // (which == cannot tell from zero), infinity, and the largest finite value. Infinity has
        // no JSON number form, so it is expected as the string "Infinity".
        record.CarsList[0].Speed = BitConverter.Int32BitsToSingle(0x00000001);
        record.CarsList[1].Speed = -0.0f;
        record.CarsList[2].Speed = float.PositiveInfinity;
        record.CarsList[3].Speed = 3.4028235e38f;

        string json = SaveJson.ToJson(record);
        var again = SaveJson.ParseSave(json);

        Assert.Null(RecordEquality.Difference(record, again));
        Assert.Contains("\"BestTime\": 123.456,", json);
        Assert.Contains("\"Speed\": \"Infinity\"", json);
    }

    [Fact]
    public void Every_float_printed_parses_to_the_same_bits()
    {
        // The fixed seed gives the same floats on each run of the same runtime, so a failure can
        // be repeated.
        var random = new Random(7);
        var car = new PlayerCar();
        var record = new PlayerDataSerializeable();
        record.CarsList.Add(car);
        for (int i = 0; i < 2000; i++)
        {
            // Next() is never negative and so fills only the lower 31 bits; the second draw, 0 or
            // 1 shifted by 31, supplies the sign bit.
            float f = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31));
            if (!float.IsFinite(f))
                continue;
            car.Speed = f;
            var again = SaveJson.ParseSave(SaveJson.ToJson(record));
            // Bits are compared because float equality would let -0.0 come back as 0.0.
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(again.CarsList[0].Speed));
        }
    }

    [Fact]
    public void Promo_links_print_readably_and_null_links_as_null()
    {
        var promo = StateFixtures.TypicalPromo();
        promo.PromoListList[0].gameLink = "https://example.org/x?a=1&b=<2>";
        promo.PromoListList[1].gameLink = null;

        string json = SaveJson.ToJson(promo);

        Assert.Contains("\"gameLink\": \"https://example.org/x?a=1&b=<2>\"", json);
        Assert.Contains("\"gameLink\": null", json);
        Assert.Null(RecordEquality.Difference(promo, SaveJson.ParsePromo(json)));
    }

    /// <summary>
    /// Pairs a faulty text with a fragment of the expected message. Two rows turn on range:
    /// 3000000000 is above the int limit of 2147483647, and 1e39 is above the float limit of about
    /// 3.4e38.
    /// </summary>
    public static TheoryData<string, string> BadSaves() => new()
    {
        { "{", "not valid JSON" },
        { "[]", "the top level: expected an object" },
        { Replace("\"Rank\": 1", "\"Rank\": 1.5"), "Rank: expected a 32-bit integer, found 1.5" },
        { Replace("\"Rank\": 1", "\"Rank\": 3000000000"), "Rank: expected a 32-bit integer" },
        { Replace("\"isSoundOn\": true", "\"isSoundOn\": 1"), "isSoundOn: expected true or false" },
        { Replace("\"BestTime\": 500000", "\"BestTime\": \"fast\""), "BestTime: expected a number" },
        { Replace("\"BestTime\": 500000", "\"BestTime\": 1e39"), "BestTime: 1e39 is out of range" },
        { Replace("\"Rank\": 1,", ""), "Rank: missing field" },
        { Replace("\"Rank\": 1", "\"Rank\": 1, \"Rank\": 2"), "Rank: the field appears twice" },
        { Replace("\"Rank\": 1", "\"Rank\": 1, \"Level\": 2"), "Level: unknown field" },
        { Replace("\"PlayerDataSerializeable\"", "\"PromoDataSrialized\""), "$type: expected \"PlayerDataSerializeable\"" },
        { Replace("\"CarsList\": []", "\"CarsList\": null"), "CarsList: expected an array, found null" },
        { Replace("\"CarsList\": []", "\"CarsList\": [null]"), "CarsList[0]: expected an object (PlayerCar), found null" },
        { Replace("\"CarsList\": []", "\"CarsList\": [{\"ID\": 1}]"), "CarsList[0].UnlockPrice: missing field" },
    };

    /// <summary>
    /// Fails if the text to be replaced is absent; otherwise a change of format or default would
    /// hand back valid JSON and the row would test nothing.
    /// </summary>
    private static string Replace(string from, string to)
    {
        string json = SaveJson.ToJson(new PlayerDataSerializeable());
        Assert.Contains(from, json);
        return json.Replace(from, to);
    }

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void Bad_json_is_refused_naming_the_field(string json, string message)
    {
        var error = Assert.Throws<SaveJsonException>(() => SaveJson.ParseSave(json));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Type_tag_is_optional_when_reading()
    {
        // Besides dropping the tag, ToJsonString writes the text without indentation, so the
        // reader is also shown to accept compact JSON.
        var node = JsonNode.Parse(SaveJson.ToJson(StateFixtures.TypicalPromo()))!.AsObject();
        node.Remove("$type");
        Assert.Null(RecordEquality.Difference(StateFixtures.TypicalPromo(), SaveJson.ParsePromo(node.ToJsonString())));
    }
}
