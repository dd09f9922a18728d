/*
 * Checks the loader of landscape files: the built-in environments, the lookup from scene name to
 * environment, and the refusal of faulty files. Valid data is checked through LoadBuiltIn,
 * LoadForScene and the small fixture. Faults are made by SmallEnvironment.With, which applies a
 * change to the fixture's JSON, and the result goes to EnvironmentLoader.Parse. A refusal is an
 * EnvironmentDataException that carries the file name and, for a bad value, the path of the field.
 */
using System.Text.Json.Nodes;
using Haulmere.Game;

namespace Haulmere.Game.Tests.World;

public class EnvironmentLoaderTests
{
    /// <summary>
    /// The names come from BuiltWorlds, so an environment added to that list is held to these
    /// minimums too.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void Each_shipped_environment_loads_with_its_scene_routes_and_starts(string name)
    {
        var data = EnvironmentLoader.LoadBuiltIn(name);

        Assert.Equal(name + ".json", data.FileName);
        Assert.NotEmpty(data.Scene);
        Assert.True(data.Routes.Count >= 4, $"{name} has {data.Routes.Count} routes");
        Assert.NotEmpty(data.StartPoints);
        Assert.NotEmpty(data.Coins);
        Assert.NotEmpty(data.Props);
        Assert.NotEmpty(data.Water); // every landscape has water volumes (lakes, rivers, a mountain tarn)
        // The direction is that of the light, so a negative Y means it shines down; a file with a
        // Y of 1 is refused in the rows below.
        Assert.All(data.Dressings, d => Assert.True(d.SunDirection.Y < 0));
    }

    [Fact]
    public void The_scenes_are_the_three_environment_scenes()
    {
        Assert.Equal("Vuvidar_Env_Arctic", EnvironmentLoader.LoadBuiltIn("arctic").Scene);
        Assert.Equal("Vuvidar_Env_GreenLand", EnvironmentLoader.LoadBuiltIn("greenland").Scene);
        Assert.Equal("WinterMountain", EnvironmentLoader.LoadBuiltIn("winter").Scene);
    }

    [Theory]
    [InlineData("Vuvidar_Env_Arctic", "arctic")]
    [InlineData("Vuvidar_Env_GreenLand", "greenland")]
    [InlineData("WinterMountain", "winter")]
    public void A_scene_finds_its_environment(string scene, string name)
    {
        Assert.Equal(name, EnvironmentLoader.LoadForScene(scene).Name);
    }

    [Fact]
    public void A_scene_without_an_environment_finds_none()
    {
        // An unknown scene gives null and not an exception, so callers have to check the result.
        Assert.Null(EnvironmentLoader.LoadForScene("UIScene"));
    }

    [Fact]
    public void The_winter_mountain_has_two_dressings_a_clear_day_and_a_snowstorm()
    {
        var dressings = EnvironmentLoader.LoadBuiltIn("winter").Dressings;

        Assert.Equal(2, dressings.Count);
        // The order is part of the contract: index 0 is the clear day and index 1 the storm.
        Assert.True(dressings[1].Snowfall > dressings[0].Snowfall);
        Assert.True(dressings[1].FogDensity > dressings[0].FogDensity);
    }

    [Fact]
    public void The_small_fixture_is_valid()
    {
        // The faulty files below are edits of this fixture, so it has to load cleanly for their
        // errors to come from the edit alone.
        var data = SmallEnvironment.Load();

        Assert.Equal(42, data.Seed);
        Assert.Equal(64, data.Terrain.Cells);
        Assert.Single(data.Water);
    }

    /// <summary>
    /// Each row holds a label, a change to the fixture, the exact field path expected and a
    /// fragment of the message. A clash between two fields is reported on one of them, as reversed
    /// scales are on maxScale; a missing or doubled choice, such as a start with both a route and a
    /// position, is reported on the whole object. Route points at 245 or -238 "leave" the terrain
    /// while 1e30 is "outside" it, so the two wordings are not interchangeable. The changes index
    /// straight into the fixture, which must keep at least one entry in each list used.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string, string> BadInputs => new()
    {
        { "seed missing", r => r.Remove("seed"), "seed", "missing" },
        { "seed not whole", r => r["seed"] = 1.5, "seed", "whole number" },
        { "terrain too small", r => r["terrain"]!["size"] = 256, "terrain.size", "at least 512" },
        { "cells not whole", r => r["terrain"]!["cellSize"] = 7, "terrain.cellSize", "whole cells" },
        { "misspelt field", r => r["terrain"]!.AsObject().Add("noize", 1), "terrain.noize", "unknown field" },
        { "noise missing", r => r["terrain"]!.AsObject().Remove("noise"), "terrain.noise", "missing" },
        { "palette colour missing", r => r["palette"]!.AsObject().Remove("road"), "palette.road", "missing" },
        { "palette colour garbled", r => r["palette"]!["road"] = "grey", "palette.road", "colour" },
        { "sun shining upwards", r => r["dressings"]![0]!["sunDirection"] = new JsonArray(0, 1, 0), "dressings[0].sunDirection", "point down" },
        { "no dressing", r => r["dressings"] = new JsonArray(), "dressings", "at least one" },
        { "route leaves the terrain", r => r["routes"]![0]!["points"]![3] = new JsonArray(245, -40), "routes[0].points[3]", "leaves the terrain" },
        { "route near the edge", r => r["routes"]![0]!["points"]![0] = new JsonArray(-238, -100), "routes[0].points[0]", "leaves the terrain" },
        { "route point far outside", r => r["routes"]![0]!["points"]![1] = new JsonArray(1e30, 0), "routes[0].points[1]", "outside the terrain" },
        { "route of one point", r => r["routes"]![0]!["points"] = new JsonArray(new JsonArray(0, 0)), "routes[0].points", "at least two" },
        { "route point repeated", r => r["routes"]![0]!["points"]![1] = new JsonArray(-150, -100), "routes[0].points[1]", "repeats" },
        { "route too wide", r => r["routes"]![0]!["width"] = 60, "routes[0].width", "at most 30" },
        { "route surface unknown", r => r["routes"]![0]!["surface"] = "lava", "routes[0].surface", "no palette colour" },
        { "negative water size", r => r["water"]![0]!["size"] = new JsonArray(60, -3, 40), "water[0].size", "must not be negative" },
        { "water outside the terrain", r => r["water"]![0]!["center"] = new JsonArray(250, 2, 120), "water[0].center", "outside the terrain" },
        { "water of unknown shape", r => r["water"]![0]!["shape"] = "star", "water[0].shape", "ellipse" },
        { "unknown prop kind", r => r["props"]![0]!["kind"] = "palm", "props[0].kind", "unknown prop kind" },
        { "density beyond reason", r => r["props"]![0]!["density"] = 1e6, "props[0].density", "at most 400" },
        { "scatter without density", r => r["props"]![0]!.AsObject().Remove("density"), "props[0]", "density" },
        { "scales reversed", r => { r["props"]![0]!["minScale"] = 2; r["props"]![0]!["maxScale"] = 1; }, "props[0].maxScale", "minScale" },
        { "start on a missing route", r => r["startPoints"]![0]!["route"] = 3, "startPoints[0].route", "no route 3" },
        { "start beyond the route", r => r["startPoints"]![0]!["at"] = 5000, "startPoints[0].at", "beyond the route" },
        { "start off the road", r => r["startPoints"]![0] = new JsonObject { ["position"] = new JsonArray(0, 150), ["heading"] = 0 }, "startPoints[0].position", "not on a road" },
        { "start with both forms", r => r["startPoints"]![0]!["position"] = new JsonArray(0, 0), "startPoints[0]", "either" },
        { "no start", r => r["startPoints"] = new JsonArray(), "startPoints", "at least one" },
        { "coins past the end", r => r["coins"]![0]!["to"] = 5000, "coins[0].to", "beyond the route" },
        { "coins backwards", r => { r["coins"]![0]!["from"] = 100; r["coins"]![0]!["to"] = 50; }, "coins[0].to", "before" },
        { "coins off the road", r => r["coins"]![0]!["offset"] = 9, "coins[0].offset", "off the road" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_bad_file_stops_loading_with_the_file_and_the_field_in_the_message(string fault, Action<JsonObject> change, string field, string problem)
    {
        // The change runs here, on the fixture's JSON, and not when the rows are listed.
        string json = SmallEnvironment.With(change);

        var e = Assert.Throws<EnvironmentDataException>(() => EnvironmentLoader.Parse(json, "bad.json"));

        Assert.Equal("bad.json", e.FileName);
        // Compared whole, so an error reported on the parent or on a neighbouring index fails the
        // test.
        Assert.Equal(field, e.Field);
        Assert.StartsWith($"bad.json: {field}: ", e.Message);
        Assert.Contains(problem, e.Message);
        // Only gives the label a use; it says nothing about the loader.
        Assert.False(string.IsNullOrEmpty(fault));
    }

    [Fact]
    public void Text_that_is_not_JSON_names_the_file()
    {
        // The text breaks off after the first key, so parsing fails before any field can be
        // checked.
        var e = Assert.Throws<EnvironmentDataException>(() => EnvironmentLoader.Parse("{ \"seed\": ", "broken.json"));

        Assert.Equal("broken.json", e.FileName);
        Assert.Contains("not valid JSON", e.Message);
    }

    [Fact]
    public void A_missing_file_names_the_file()
    {
        string path = Path.Combine(Path.GetTempPath(), "haulmere-no-such-environment.json");

        var e = Assert.Throws<EnvironmentDataException>(() => EnvironmentLoader.Load(path));

        // Only the bare file name is reported, without its folder, and the I/O failure arrives as
        // the same exception type as bad content.
        Assert.Equal("haulmere-no-such-environment.json", e.FileName);
        Assert.StartsWith("haulmere-no-such-environment.json: cannot be read", e.Message);
    }

    [Fact]
    public void A_start_given_by_position_on_the_road_is_accepted()
    {
        // Takes a point from the sampled line of the fixture's first route, so the position lies
        // on the road even if the fixture's route is moved.
        var line = RouteSpline.Sample(SmallEnvironment.Load().Routes[0].Points.Select(p => p.XZ).ToList(), false, 2);
        var p = line.Points[40];
        // The whole start object is replaced, not extended: a leftover route next to the position
        // would be refused as having both forms. The point is two-dimensional, taken from XZ, so
        // its Y is the world's Z.
        string json = SmallEnvironment.With(r =>
            r["startPoints"]![0] = new JsonObject { ["position"] = new JsonArray(p.X, p.Y), ["heading"] = 90 });

        var data = EnvironmentLoader.Parse(json, "ok.json");

        // The start keeps the form it was given in, although its position happens to lie on a
        // route.
        Assert.False(data.StartPoints[0].OnRoute);
        Assert.Equal(90, data.StartPoints[0].Heading);
    }
}
