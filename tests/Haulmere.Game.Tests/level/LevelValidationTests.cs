/*
 * Feeds faulty levels to LevelLoader.Parse and LevelLayout.Resolve and checks the
 * LevelDataException they throw. The JSON is one level set between Head and Tail, parsed with
 * complete: false because the other levels are absent. PropAt, the test for a prop near a point,
 * is also called directly.
 */
using System.Numerics;

namespace Haulmere.Game.Tests.Levels;

/// <summary>Level data that cannot be played is refused when it is read or placed, naming the level and the field.</summary>
public class LevelValidationTests
{
    const string Head = "{ \"scene\": \"S\", \"environment\": \"arctic\", \"ranksList\": [2,3,4,5,6], \"levels\": [ ";
    const string Tail = " ] }";
    const string Delivery = "{ \"number\": 6, \"kind\": \"delivery\", \"mission\": \"Go.\", \"truck\": 0, \"route\": \"Ice Road\", \"start\": 10, \"checkpoints\": [60, 120, 180, 240] }";

    [Fact]
    public void A_pick_up_level_without_a_point_to_take_the_load_on_is_refused()
    {
        // The flag is spliced in after the truck field. If the text of Delivery changes so that
        // Replace finds no match, the level stays valid and nothing is thrown.
        var e = Assert.Throws<LevelDataException>(() => LevelLoader.Parse("bad.json", Head + Delivery.Replace("\"truck\": 0", "\"truck\": 0, \"isPickUpLevel\": true") + Tail, complete: false));
        Assert.Equal(6, e.Level);
        Assert.Equal("isPickUpLevel", e.Field);
    }

    /// <summary>
    /// Levels is indexed by number less one even when the list holds a single level, so level 6 is
    /// at 5.
    /// </summary>
    static LevelDefinition Level(string json) => LevelLoader.Parse("x.json", Head + json + Tail, complete: false).Levels[5];

    [Theory]
    [InlineData(PropKind.Rock, "start")]
    [InlineData(PropKind.Boulder, "checkpoints[2]")]
    [InlineData(PropKind.Pine, "checkpoints[3]")]
    public void A_marker_inside_a_rock_or_tree_is_named(PropKind kind, string field)
    {
        var world = EnvironmentBuilder.WorldOf("arctic");
        var d = Level(Delivery);
        // This first pass, with the world's own props, only finds out where the markers land. The
        // second repeats the other arguments, so they land there again.
        var placed = LevelLayout.Resolve("x.json", d, world.Terrain, 5, 1, 2, world.Props);
        var at = field == "start" ? placed.Start.Position : placed.Checkpoints[field == "checkpoints[2]" ? 2 : 3].Position;
        // A prop a metre off the marker: still under the truck standing there.
        var props = new[] { new PropInstance(kind, 0, at + new Vector3(1f, 0, 0), 0.3f, 1f, 9, Vector4.One) };
        var e = Assert.Throws<LevelDataException>(() => LevelLayout.Resolve("x.json", d, world.Terrain, 5, 1, 2, props));
        Assert.Equal(field, e.Field);
        Assert.Contains("level 6", e.Message);
        Assert.Contains(kind.ToString(), e.Message);
    }

    [Fact]
    public void A_prop_beside_the_marker_and_one_without_a_collider_are_no_obstacle()
    {
        var at = new Vector3(10, 0, 10);
        // The rock is 3.5 m off and clears the point; the bush sits right on it but does not
        // block.
        var beside = new PropInstance(PropKind.Rock, 0, at + new Vector3(3.5f, 0, 0), 0f, 1f, 9, Vector4.One);
        var bush = new PropInstance(PropKind.Bush, 0, at, 0f, 1f, 9, Vector4.One);
        Assert.Null(LevelLayout.PropAt(new[] { beside, bush }, at, LevelLayout.MarkerClearance));
        // A fence runs along its length: a point 2 m along it is inside, 2 m across it is not.
        var fence = new PropInstance(PropKind.Fence, 0, at, 0f, 1f, 9, Vector4.One);
        Assert.NotNull(LevelLayout.PropAt(new[] { fence }, at + new Vector3(0, 0, 2f), LevelLayout.MarkerClearance));
        Assert.Null(LevelLayout.PropAt(new[] { fence }, at + new Vector3(2f, 0, 0), LevelLayout.MarkerClearance));
    }
}
