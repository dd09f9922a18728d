using System.Numerics;

namespace Haulmere.Game.Tests.Levels;

/// <summary>
/// The campaign as the player meets it: in each mode the levels the menu plays (by the level-environment rule), each
/// with its own truck, a mission statement, a chain of 4 to 12 gates that leaves no short cut off the road, and every
/// mission kind at least twice.
/// </summary>
public class CampaignDesignTests
{
    static readonly int[] ArcticLevels = { 2, 4, 7, 8, 10, 12, 15 };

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

    /// <summary>The fifteen levels of a mode as the menu plays them.</summary>
    public static LevelLayout[] Campaign(MConstants.GAME_MODES mode) => Enumerable.Range(1, 15).Select(n =>
        mode == MConstants.GAME_MODES.MOUNTAIN_LEVELS ? Layouts("WinterMountain")[n - 1]
        : Layouts(ArcticLevels.Contains(n) ? "Vuvidar_Env_Arctic" : "Vuvidar_Env_GreenLand")[n - 1]).ToArray();

    public static TheoryData<MConstants.GAME_MODES> Modes => new(MConstants.GAME_MODES.LEVEL, MConstants.GAME_MODES.MOUNTAIN_LEVELS);

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_level_of_a_mode_is_designed_and_every_kind_comes_twice(MConstants.GAME_MODES mode)
    {
        var levels = Campaign(mode);
        Assert.All(levels, l => Assert.False(l.Definition.Generated, $"level {l.Definition.Number} is not designed"));
        foreach (var kind in Enum.GetValues<MissionKind>())
            Assert.True(levels.Count(l => l.Definition.Kind == kind) >= 2, $"{mode}: {kind} appears fewer than twice");
        Assert.Equal(5, levels.Select(l => l.Definition.Truck).Distinct().Count());
        Assert.Equal(levels.Length, levels.Select(l => l.Definition.Mission).Distinct().Count());
        Assert.All(levels, l => Assert.True(l.Definition.Mission.Length > 30 && l.Definition.Mission != "Mission Statement"));
        if (mode == MConstants.GAME_MODES.MOUNTAIN_LEVELS) Assert.Equal(new[] { 0, 1 }, levels.Select(l => l.Definition.LvlEnv).Distinct().Order());
    }

    [Fact]
    public void Level_one_is_the_passenger_pick_up()
    {
        var one = Campaign(MConstants.GAME_MODES.LEVEL)[0];
        Assert.Equal(MissionKind.Passenger, one.Definition.Kind);
        Assert.NotNull(one.Zone);
        // In mountain mode level 1 also ends at a pick-up point, so it must not be a passenger or tow level there.
        Assert.False(Campaign(MConstants.GAME_MODES.MOUNTAIN_LEVELS)[0].Definition.Kind is MissionKind.Passenger or MissionKind.TowPickup or MissionKind.TowDropoff);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_level_has_a_clock_except_the_lap_races_whose_length_follows_the_rank(MConstants.GAME_MODES mode)
    {
        foreach (var l in Campaign(mode))
        {
            var d = l.Definition;
            if (d.Kind == MissionKind.Laps) Assert.Null(d.TimeLimit);
            else Assert.True(d.TimeLimit > 0, $"level {d.Number} has no time limit");
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_chain_holds_four_to_twelve_gates_and_forces_the_road(MConstants.GAME_MODES mode)
    {
        foreach (var l in Campaign(mode))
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
                Assert.True(road <= MaxGap, $"{mode} level {d.Number}: {road:0} m of road before gate {i}");
                Assert.True(road <= straight * MaxDetour, $"{mode} level {d.Number}: gate {i} is {road:0} m along the road but {straight:0} m across the land");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_mission_point_lies_between_gates_on_the_road(MConstants.GAME_MODES mode)
    {
        foreach (var l in Campaign(mode).Where(l => l.Zone.HasValue))
        {
            float at = l.Zone.Value.Along;
            Assert.True(at > l.Start.Along && at < l.Checkpoints[^1].Along);
            // Clear of every gate's volume, so the gate and the point never overlap.
            Assert.All(l.Checkpoints, g => Assert.True(MathF.Abs(g.Along - at) >= 15f, $"level {l.Definition.Number}: point at {at} m, gate at {g.Along} m"));
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_road_gets_longer_and_the_trucks_heavier_as_the_campaign_goes_on(MConstants.GAME_MODES mode)
    {
        var levels = Campaign(mode).Where(l => l.Definition.Kind is not (MissionKind.Laps or MissionKind.Survival)).ToArray();
        int half = levels.Length / 2;
        float Mass(LevelLayout l) => TruckTemplates.All[l.Definition.Truck].Mass;
        Assert.True(levels.Skip(half).Average(l => l.DriveLength) > levels.Take(half).Average(l => l.DriveLength));
        Assert.True(levels.Skip(half).Average(Mass) > levels.Take(half).Average(Mass));
        // The opening level is short and driven with the lightest truck.
        Assert.True(levels[0].DriveLength <= 400f);
        Assert.Equal(TruckTemplates.All.Min(t => t.Mass), Mass(levels[0]));
    }
}
