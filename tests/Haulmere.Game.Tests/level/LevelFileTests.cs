/*
 * Checks how level files are read, refused and placed in their environment. Most tests join Head,
 * one or more levels and Tail into a small JSON text, spoil one value and expect a
 * LevelDataException that names the field. LevelLoader.Parse catches what the text alone can show,
 * while LevelLayout.Resolve catches what depends on the world, such as an unknown road. The
 * remaining tests load the real scene files and check that their levels can be placed and cover
 * the mission kinds.
 */
namespace Haulmere.Game.Tests.Levels;

public class LevelFileTests
{
    /// <summary>
    /// Tests swap exact pieces of these texts, and string.Replace does nothing when it finds no
    /// match, so a change of spacing here would leave the level good and the expected exception
    /// missing.
    /// </summary>
    const string Head = "{ \"scene\": \"S\", \"environment\": \"arctic\", \"ranksList\": [2,3,4,5,6], \"levels\": [ ";
    const string Tail = " ] }";

    /// <summary>
    /// The number is fixed at 3, which the tests rely on when they expect e.Level to be 3 or read
    /// Levels[2]. Doubled braces come out as single ones in the interpolated string.
    /// </summary>
    static string Level(string extra = "", string kind = "delivery", string checkpoints = "[60, 120]") =>
        $"{{ \"number\": 3, \"kind\": \"{kind}\", \"mission\": \"Go.\", \"truck\": 0, \"route\": \"Ice Road\", \"start\": 10, \"checkpoints\": {checkpoints}{extra} }}";

    /// <summary>A good level with one piece of its text replaced.</summary>
    static string Changed(string find, string replace) => Head + Level().Replace(find, replace) + Tail;

    /// <summary>
    /// Each row spoils one value and gives the field to be blamed. List entries are named by
    /// zero-based index: in [60, 50] the second gate lies before the first, so checkpoints[1] is
    /// reported.
    /// </summary>
    [Theory]
    [InlineData("\"kind\": \"delivery\"", "\"kind\": \"flying\"", "kind")]
    [InlineData("[60, 120]", "[60, 50]", "checkpoints[1]")]
    [InlineData("\"start\": 10", "\"start\": 10, \"timeLimit\": -5", "timeLimit")]
    [InlineData("\"start\": 10", "\"start\": 10, \"zone\": { \"at\": 80 }", "zone")]
    [InlineData("\"start\": 10", "\"start\": 10, \"pickPoints\": [4]", "pickPoints[0]")]
    [InlineData("\"start\": 10", "\"start\": 10, \"parkingFinish\": { \"checker\": 20 }", "parkingFinish.checker")]
    [InlineData("\"truck\": 0", "\"truck\": 1.5", "truck")]
    [InlineData("\"mission\": \"Go.\"", "\"mission\": \"\"", "mission")]
    public void A_bad_value_names_the_file_the_level_and_the_field(string find, string replace, string field)
    {
        // With complete set to false a file holding a single level is accepted, so the exception
        // comes from the spoiled value and not from the fourteen absent levels.
        var e = Assert.Throws<LevelDataException>(() => LevelLoader.Parse("bad.json", Changed(find, replace), complete: false));
        Assert.Equal(3, e.Level);
        Assert.Equal(field, e.Field);
        Assert.Contains("level file 'bad.json': level 3: field '" + field + "'", e.Message);
    }

    /// <summary>
    /// The base level has no zone, time limit or lap count. That is enough for a delivery, so
    /// changing only the kind makes the missing field the fault.
    /// </summary>
    [Theory]
    [InlineData("goods", "zone")]
    [InlineData("survival", "timeLimit")]
    [InlineData("laps", "laps")]
    public void A_kind_without_what_it_needs_is_refused(string kind, string field)
    {
        var e = Assert.Throws<LevelDataException>(() => LevelLoader.Parse("bad.json", Head + Level(kind: kind) + Tail, complete: false));
        Assert.Equal(field, e.Field);
    }

    [Fact]
    public void A_level_number_described_twice_and_a_short_ranks_list_are_refused()
    {
        var twice = Assert.Throws<LevelDataException>(() => LevelLoader.Parse("bad.json", Head + Level() + ", " + Level() + Tail, complete: false));
        Assert.Equal("number", twice.Field);
        var ranks = Assert.Throws<LevelDataException>(() => LevelLoader.Parse("bad.json", Head.Replace("[2,3,4,5,6]", "[2,3,4]") + Level() + Tail, complete: false));
        Assert.Equal("ranksList", ranks.Field);
        // Text that is not JSON has no field to blame, so the error carries the marker (file)
        // instead.
        var json = Assert.Throws<LevelDataException>(() => LevelLoader.Parse("bad.json", "{ not json"));
        Assert.Equal("(file)", json.Field);
    }

    [Fact]
    public void A_scene_file_that_leaves_level_numbers_out_is_refused_naming_them()
    {
        // Leaves complete at its default, which demands all the levels; only number 3 is present,
        // so the list of missing ones skips from 2 to 4.
        var e = Assert.Throws<LevelDataException>(() => LevelLoader.Parse("short.json", Head + Level() + Tail));
        Assert.Equal("levels", e.Field);
        Assert.Contains("missing: 1, 2, 4, 5,", e.Message);
        Assert.Contains("level file 'short.json'", e.Message);
        // All fifteen, each at its own place.
        var all = string.Join(", ", Enumerable.Range(1, 15).Select(n => Level().Replace("\"number\": 3", $"\"number\": {n}")));
        var file = LevelLoader.Parse("full.json", Head + all + Tail);
        // Level n must land at index n - 1, the rule that lookups such as Levels[n - 1] depend on.
        Assert.All(file.Levels, l => Assert.Equal(Array.IndexOf(file.Levels, l) + 1, l.Number));
    }

    [Theory]
    [InlineData("Vuvidar_Env_Arctic")]
    [InlineData("Vuvidar_Env_GreenLand")]
    [InlineData("WinterMountain")]
    public void Every_scene_holds_fifteen_placeable_levels(string scene)
    {
        var file = LevelLoader.LoadForScene(scene);
        var world = EnvironmentBuilder.WorldOf(scene);
        // Select is lazy, so ToArray is what makes Resolve run for each level here; one that
        // cannot be placed throws at this point.
        var layouts = file.Levels.Select(d => LevelLayout.Resolve(file.FileName, d, world.Terrain, TruckTemplates.All.Count, world.Data.Dressings.Count, 2)).ToArray();
        Assert.Equal(15, layouts.Length);
        Assert.Equal(5, file.RanksList.Count);
        foreach (var l in layouts)
        {
            Assert.InRange(l.Checkpoints.Length, 1, 40);
            Assert.All(l.Checkpoints, c => Assert.False(world.Terrain.IsInWater(c.Position.X, c.Position.Z)));
            if (l.Definition.HasZone) Assert.NotNull(l.Zone);
        }
    }

    [Theory]
    [InlineData(MConstants.GAME_MODES.LEVEL)]
    [InlineData(MConstants.GAME_MODES.MOUNTAIN_LEVELS)]
    public void Each_level_mode_has_every_mission_kind(MConstants.GAME_MODES mode)
    {
        // The environment depends on both mode and number, so each level is taken from the file of
        // the scene it is played in. The kinds found must then equal the whole enum, in any order.
        var kinds = Enumerable.Range(1, LevelFile.LevelCount)
            .Select(n => LevelLoader.LoadForScene(MConstants.EnvScene(LevelRun.EnvironmentOf(mode, n))).Levels[n - 1])
            .Select(d => d.Kind).ToHashSet();
        Assert.Equal(Enum.GetValues<MissionKind>().ToHashSet(), kinds);
    }

    [Fact]
    public void A_road_the_environment_does_not_have_and_a_gate_off_its_end_are_named()
    {
        var world = EnvironmentBuilder.WorldOf("arctic");
        // Parse accepts the unknown road because the text is well formed; only Resolve compares
        // the name with the terrain.
        var noRoad = LevelLoader.Parse("x.json", Head + Level().Replace("Ice Road", "Moon Road") + Tail, complete: false).Levels[2];
        var e = Assert.Throws<LevelDataException>(() => LevelLayout.Resolve("x.json", noRoad, world.Terrain, 5, 1, 2));
        Assert.Equal("route", e.Field);
        Assert.Contains("Moon Road", e.Message);

        // 5000 still follows 60 in rising order, so Parse lets it through, and the fault appears
        // when Resolve finds it beyond the end of the road.
        var offEnd = LevelLoader.Parse("x.json", Head + Level(checkpoints: "[60, 5000]") + Tail, complete: false).Levels[2];
        e = Assert.Throws<LevelDataException>(() => LevelLayout.Resolve("x.json", offEnd, world.Terrain, 5, 1, 2));
        Assert.Equal("checkpoints[1]", e.Field);

        // Resolve is told there are 5 trucks, so valid indexes run from 0 to 4 and 7 is refused.
        var truck = LevelLoader.Parse("x.json", Head + Level().Replace("\"truck\": 0", "\"truck\": 7") + Tail, complete: false).Levels[2];
        e = Assert.Throws<LevelDataException>(() => LevelLayout.Resolve("x.json", truck, world.Terrain, 5, 1, 2));
        Assert.Equal("truck", e.Field);
    }
}
