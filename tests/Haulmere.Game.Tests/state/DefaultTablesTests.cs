/*
 * Checks the default player table in three stages: the shipped values, their transfer into scene
 * components, and the errors for bad files. LoadPlayer supplies the shipped data and
 * BuildPlayerData turns it into a PlayerData object with child rows. The error tests feed
 * ParsePlayer small JSON texts, which File assembles from the Car and Envs constants and each case
 * damages in one place.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.State;

public class DefaultTablesTests
{
    // Full stat bars of the garage; five upgrades of +10 % multiply a stat by 1.1^5.
    private static readonly (string Stat, Func<PlayerCar, float> Value, float Bar)[] Stats =
    {
        ("Speed", c => c.Speed, 220), ("Acceleration", c => c.Acceleration, 50), ("Control", c => c.Control, 100), ("N2O", c => c.N2O, 100),
    };

    [Fact]
    public void The_shipped_table_has_five_distinct_trucks_with_truck_1_free_and_three_environments()
    {
        var table = DefaultTables.LoadPlayer();

        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, table.CarsList.Select(c => c.ID));
        Assert.False(table.CarsList[0].isLocked);
        Assert.Equal(0, table.CarsList[0].UnlockPrice);
        Assert.All(table.CarsList.Skip(1), c => Assert.True(c.isLocked));
        // Five distinct values among five trucks: no two share a price.
        Assert.Equal(5, table.CarsList.Select(c => c.UnlockPrice).Distinct().Count());
        Assert.Equal(5, table.CarsList.Select(c => c.UpgradePrice).Distinct().Count());
        foreach (var (stat, value, bar) in Stats)
        {
            Assert.True(table.CarsList.Select(value).Distinct().Count() == 5, $"every truck has its own {stat}");
            // 1.1^5 is about 1.61, so the base speed may be at most 220 / 1.61, about 136.6, and
            // the base acceleration about 31.
            Assert.All(table.CarsList, c => Assert.True(value(c) * MathF.Pow(1.1f, 5) <= bar, $"truck {c.ID}'s {stat} stays under its bar when fully upgraded"));
        }
        Assert.Equal(new[] { 1, 2, 3 }, table.envioronmentList.Select(e => e.ID));
        Assert.False(table.envioronmentList[0].isLocked);
        Assert.All(table.envioronmentList.Skip(1), e => Assert.True(e.isLocked && e.UnlockPrice > 0));
        Assert.True(table.PlayerGold > 0 && table.PlayerCash > 0);
    }

    [Fact]
    public void There_is_one_truck_row_per_truck_template()
    {
        var templates = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "trucks"), "*.json");
        // A truck needs both a template file and a table row; adding only one of them fails here.
        Assert.Equal(templates.Length, DefaultTables.LoadPlayer().CarsList.Count);
    }

    [Fact]
    public void The_table_reaches_the_scene_as_components_in_row_order()
    {
        // Building the table creates game objects, so a host has to be running first.
        using var host = new HeadlessHost();
        var table = DefaultTables.LoadPlayer();

        var go = DefaultTables.BuildPlayerData(null, table);

        var data = go.GetComponent<PlayerData>();
        Assert.Equal(table.PlayerGold, data.PlayerGold);
        Assert.Equal(table.PlayerCash, data.PlayerCash);
        // The sequences are compared in order, so a swapped row fails just as a changed value
        // does.
        Assert.Equal(table.CarsList.Select(c => (c.ID, c.UnlockPrice, c.UpgradePrice, c.Speed, c.N2O, c.isLocked)),
            data.CarsList.Select(c => (c.ID, c.UnlockPrice, c.UpgradePrice, c.Speed, c.N2O, c.isLocked)));
        Assert.Equal(table.envioronmentList.Select(e => (e.ID, e.UnlockPrice, e.isLocked)), data.envioronmentList.Select(e => (e.ID, e.UnlockPrice, e.isLocked)));
        // The rows hang under the data object itself and share its place in the scene.
        Assert.All(data.CarsList, row => Assert.Same(go.transform, row.transform.parent));
    }

    /// <summary>
    /// A valid row for truck 1. The fault cases edit it by exact text, so a change in spacing here
    /// can make a Replace find nothing and leave the file valid.
    /// </summary>
    private const string Car = "{ \"ID\": 1, \"UnlockPrice\": 0, \"UpgradePrice\": 10, \"UpgradeLevel\": 0, \"Speed\": 90, \"Acceleration\": 20, \"Control\": 50, \"N2O\": 30, \"isLocked\": false, \"isFullyUpgraded\": false }";
    /// <summary>
    /// Three rows are the fewest the parser accepts, so removing one is already a fault.
    /// </summary>
    private const string Envs = "[{ \"ID\": 1, \"UnlockPrice\": 0, \"isLocked\": false }, { \"ID\": 2, \"UnlockPrice\": 5, \"isLocked\": true }, { \"ID\": 3, \"UnlockPrice\": 9, \"isLocked\": true }]";

    /// <summary>
    /// Inside this class the name hides System.IO.File. The gold argument carries its own trailing
    /// comma, so passing an empty text removes the field and still leaves valid JSON.
    /// </summary>
    private static string File(string cars = "[" + Car + "]", string envs = Envs, string gold = "\"PlayerGold\": 10, ") =>
        "{ " + gold + "\"PlayerCash\": 20, \"CurrentPlayerLevel\": 1, \"CurrentMode\": 1, \"CarsList\": " + cars + ", \"envioronmentList\": " + envs + " }";

    [Fact]
    public void A_minimal_file_reads()
    {
        var table = DefaultTables.ParsePlayer(File());
        Assert.Equal(10, table.PlayerGold);
        Assert.Single(table.CarsList);
    }

    /// <summary>
    /// Each message gives the file, the path to the field with rows counted from 0, and the rule
    /// that was broken.
    /// </summary>
    [Theory]
    [InlineData("not json", "playerdata.json: not valid JSON")]
    [InlineData("no gold", "playerdata.json: PlayerGold: missing")]
    [InlineData("text speed", "playerdata.json: CarsList[0].Speed: must be a number")]
    [InlineData("misspelt field", "playerdata.json: CarsList[0].Sped: unknown field")]
    [InlineData("rows out of order", "playerdata.json: CarsList[1].ID: must be 2")]
    [InlineData("no trucks", "playerdata.json: CarsList: needs at least 1 row")]
    [InlineData("truck 1 locked", "playerdata.json: CarsList[0].isLocked: truck 1 must be unlocked")]
    [InlineData("two environments", "playerdata.json: envioronmentList: needs at least 3 rows")]
    [InlineData("negative price", "playerdata.json: envioronmentList[1].UnlockPrice: must be at least 0")]
    public void A_bad_file_stops_with_the_file_and_the_field(string fault, string message)
    {
        // Some cases need care. Renaming Speed also leaves Speed missing, yet the unknown name
        // must be the one reported. The second row out of order repeats ID 1 at index 1, where 2
        // is due. Cutting Envs at its last row also cuts the closing bracket, which is therefore
        // added back.
        string json = fault switch
        {
            "not json" => "{ \"PlayerGold\": ",
            "no gold" => File(gold: ""),
            "text speed" => File(cars: "[" + Car.Replace("\"Speed\": 90", "\"Speed\": \"fast\"") + "]"),
            "misspelt field" => File(cars: "[" + Car.Replace("\"Speed\"", "\"Sped\"") + "]"),
            "rows out of order" => File(cars: "[" + Car + ", " + Car.Replace("\"isLocked\": false", "\"isLocked\": true") + "]"),
            "no trucks" => File(cars: "[]"),
            "truck 1 locked" => File(cars: "[" + Car.Replace("\"isLocked\": false", "\"isLocked\": true") + "]"),
            "two environments" => File(envs: Envs.Substring(0, Envs.LastIndexOf(", {")) + "]"),
            "negative price" => File(envs: Envs.Replace("\"UnlockPrice\": 5", "\"UnlockPrice\": -5")),
            _ => throw new ArgumentException(fault),
        };

        var e = Assert.Throws<DefaultTableException>(() => DefaultTables.ParsePlayer(json));

        // Only the start is compared, so the parser may add detail after it.
        Assert.StartsWith(message, e.Message);
        Assert.Equal("playerdata.json", e.FileName);
    }

    [Fact]
    public void A_missing_file_is_named_in_the_message()
    {
        // A file that cannot be read gives the same exception type as a bad one, so a caller has
        // one type to catch.
        var e = Assert.Throws<DefaultTableException>(() => DefaultTables.LoadPlayer(Path.Combine(Path.GetTempPath(), "no-such-dir-haulmere", "playerdata.json")));
        Assert.StartsWith("playerdata.json: cannot be read", e.Message);
    }
}
