using System.Numerics;

namespace Haulmere.Game.Tests.Levels;

/// <summary>
/// The campaign as the player meets it: every landscape holds fifteen levels of its own (the environment cards play the
/// selected level in any of them), each with its own truck, a mission statement, a chain of 4 to 12 gates that leaves no
/// short cut off the road, and every mission kind at least twice.
/// </summary>
public class CampaignDesignTests
{

    /// <summary>Road metres between neighbouring gates may exceed the straight line by this much at most, so cutting across the land saves little.</summary>
    const float MaxDetour = 1.3f;
    /// <summary>Road metres between neighbouring gates at most: a missed gate shows soon.</summary>
    const float MaxGap = 160f;

    static readonly Dictionary<string, LevelLayout[]> layouts = new();

    static LevelLayout[] Layouts(string scene)
    {
        lock (layouts)
        {
            if (layouts.TryGetValue(scene, out var l)) return l;
            var file = LevelLoader.LoadForScene(scene);
            var world = EnvironmentBuilder.WorldOf(scene);
            l = file.Levels.Select(d => LevelLayout.Resolve(file.FileName, d, world.Terrain, TruckTemplates.All.Count, world.Data.Dressings.Count, 2, world.Props)).ToArray();
            return layouts[scene] = l;
        }
    }

    /// <summary>The fifteen levels of a landscape.</summary>
    public static LevelLayout[] Campaign(string scene) => Layouts(scene);

    public static TheoryData<string> Scenes => new(LevelScene.Names);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_level_of_a_landscape_is_its_own_and_every_kind_comes_twice(string scene)
    {
        var levels = Campaign(scene);
        Assert.Equal(15, levels.Length);
        foreach (var kind in Enum.GetValues<MissionKind>())
            Assert.True(levels.Count(l => l.Definition.Kind == kind) >= 2, $"{scene}: {kind} appears fewer than twice");
        Assert.Equal(5, levels.Select(l => l.Definition.Truck).Distinct().Count());
        Assert.All(levels, l => Assert.True(l.Definition.Mission.Length > 30 && l.Definition.Mission != "Mission Statement"));
        // No two levels drive the same stretch the same way.
        Assert.Equal(levels.Length, levels.Select(l => (l.Definition.Route, l.Definition.Reverse, l.Definition.Start, l.Definition.Checkpoints[^1], l.Definition.Kind)).Distinct().Count());
        if (scene == "WinterMountain") Assert.Equal(new[] { 0, 1 }, levels.Select(l => l.Definition.LvlEnv).Distinct().Order());
    }

    [Fact]
    public void Every_mission_text_of_the_game_is_its_own()
    {
        var all = LevelScene.Names.SelectMany(Campaign).Select(l => l.Definition.Mission).ToArray();
        Assert.Equal(45, all.Length);
        Assert.Equal(all.Length, all.Distinct().Count());
    }

    [Fact]
    public void The_arctic_and_the_green_land_play_the_same_ramp_of_mission_kinds()
    {
        // A level number means the same kind of mission and the same truck in either landscape of the level mode, so the
        // card that moves the selected level to the other landscape keeps its place in the difficulty ramp.
        var arctic = Campaign("Vuvidar_Env_Arctic");
        var green = Campaign("Vuvidar_Env_GreenLand");
        for (int i = 0; i < 15; i++)
        {
            Assert.Equal(arctic[i].Definition.Kind, green[i].Definition.Kind);
            Assert.Equal(arctic[i].Definition.Truck, green[i].Definition.Truck);
        }
    }

    [Theory]
    [InlineData("Vuvidar_Env_Arctic")]
    [InlineData("Vuvidar_Env_GreenLand")]
    public void Level_one_of_the_level_mode_is_the_passenger_pick_up(string scene)
    {
        var one = Campaign(scene)[0];
        Assert.Equal(MissionKind.Passenger, one.Definition.Kind);
        Assert.NotNull(one.Zone);
    }

    [Fact]
    public void Mountain_level_one_is_no_pick_up()
    {
        // Level 1 ends at its pick-up point, so on the mountain it must not be a passenger or tow level.
        Assert.False(Campaign("WinterMountain")[0].Definition.Kind is MissionKind.Passenger or MissionKind.TowPickup or MissionKind.TowDropoff);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_level_has_a_clock_except_the_lap_races_whose_length_follows_the_rank(string scene)
    {
        foreach (var l in Campaign(scene))
        {
            var d = l.Definition;
            if (d.Kind == MissionKind.Laps)
            {
                Assert.Null(d.TimeLimit);
                Assert.True(d.LapPar > 0, $"{scene} level {d.Number}: a lap race needs its par time per lap for its stars");
            }
            else Assert.True(d.TimeLimit > 0, $"level {d.Number} has no time limit");
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_chain_holds_four_to_twelve_gates_and_forces_the_road(string scene)
    {
        foreach (var l in Campaign(scene))
        {
            var d = l.Definition;
            Assert.InRange(d.Checkpoints.Length, 4, LevelLoader.MaxCheckpoints);
            var points = new List<RoadPose> { d.Kind == MissionKind.Laps ? l.LapLine.Value : l.Start };
            points.AddRange(l.Checkpoints);
            for (int i = 1; i < points.Count; i++)
            {
                float road = points[i].Along - points[i - 1].Along;
                var a = points[i - 1].Position; var b = points[i].Position;
                float straight = new Vector2(b.X - a.X, b.Z - a.Z).Length();
                Assert.True(road <= MaxGap, $"{scene} level {d.Number}: {road:0} m of road before gate {i}");
                Assert.True(road <= straight * MaxDetour, $"{scene} level {d.Number}: gate {i} is {road:0} m along the road but {straight:0} m across the land");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_mission_point_lies_between_gates_on_the_road(string scene)
    {
        foreach (var l in Campaign(scene).Where(l => l.Zone.HasValue))
        {
            float at = l.Zone.Value.Along;
            Assert.True(at > l.Start.Along && at < l.Checkpoints[^1].Along);
            // Clear of every gate's volume, so the gate and the point never overlap.
            Assert.All(l.Checkpoints, g => Assert.True(MathF.Abs(g.Along - at) >= 15f, $"level {l.Definition.Number}: point at {at} m, gate at {g.Along} m"));
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_road_gets_longer_and_the_trucks_heavier_as_the_campaign_goes_on(string scene)
    {
        var levels = Campaign(scene).Where(l => l.Definition.Kind is not (MissionKind.Laps or MissionKind.Survival)).ToArray();
        int half = levels.Length / 2;
        float Mass(LevelLayout l) => TruckTemplates.All[l.Definition.Truck].Mass;
        Assert.True(levels.Skip(half).Average(l => l.DriveLength) > levels.Take(half).Average(l => l.DriveLength));
        Assert.True(levels.Skip(half).Average(Mass) > levels.Take(half).Average(Mass));
        // The opening level is short and driven with the lightest truck.
        Assert.True(levels[0].DriveLength <= 400f);
        Assert.Equal(TruckTemplates.All.Min(t => t.Mass), Mass(levels[0]));
    }
}
