/*
 * Checks where free drive puts the truck and the coins, and the road queries that such placement
 * can be measured with. Starts and coins are read from built worlds and compared with the
 * terrain's roads and heights. The query tests go the other way: they take a point at a known
 * offset from a route sample and expect the same offset back.
 */
using System.Numerics;
using Haulmere.Game;

namespace Haulmere.Game.Tests.World;

public class StartAndCoinTests
{
    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void Free_drive_starts_are_on_a_road_facing_along_it(string name)
    {
        var world = BuiltWorlds.Get(name);
        Assert.NotEmpty(world.StartPoints);
        foreach (var start in world.StartPoints)
        {
            Assert.True(world.Terrain.IsOnRoad(start.Position.X, start.Position.Z));
            Assert.Equal(world.Terrain.HeightAt(start.Position.X, start.Position.Z), start.Position.Y, 1);
            // A start's rotation turns +Z into its heading, the same convention as for props.
            var facing = Vector3.Transform(Vector3.UnitZ, start.Rotation);
            var road = world.Terrain.Routes[start.Route].SampleAt(start.Along).Tangent;
            // Starts may be reversed, so either direction along the road passes, within about 18
            // degrees. The tangent is flattened because the start is compared by heading only.
            Assert.True(MathF.Abs(Vector3.Dot(facing, Vector3.Normalize(road with { Y = 0 }))) > 0.95f);
        }
    }

    [Fact]
    public void A_reversed_start_faces_back_down_the_road()
    {
        string json = SmallEnvironment.With(r => r["startPoints"]![0]!["reverse"] = true);
        var world = EnvironmentWorld.Build(EnvironmentLoader.Parse(json, "reverse.json"));

        var start = world.StartPoints[0];
        var facing = Vector3.Transform(Vector3.UnitZ, start.Rotation);
        var road = world.Terrain.Routes[0].SampleAt(start.Along).Tangent;
        // The sign matters here, unlike in the test above: only a start facing against the route
        // gets below -0.9.
        Assert.True(Vector3.Dot(facing, road) < -0.9f);
    }

    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void Free_drive_coins_float_over_the_roads(string name)
    {
        var world = BuiltWorlds.Get(name);
        Assert.NotEmpty(world.Coins);
        foreach (var coin in world.Coins)
        {
            Assert.True(world.Terrain.IsOnRoad(coin.X, coin.Z));
            Assert.InRange(coin.Y - world.Terrain.HeightAt(coin.X, coin.Z), 0.5f, 3f);
        }
    }

    [Fact]
    public void A_coin_row_puts_a_coin_every_spacing_from_its_start_to_its_end()
    {
        var world = EnvironmentWorld.Build(SmallEnvironment.Load());
        var row = world.Data.Coins[0];

        // Both ends count, so a row from 0 to 100 m at 25 m has 4 + 1 = 5 coins; one ending at 110
        // m also has 5, as the cast drops the remainder. The total equals this one row only while
        // the fixture has no other coins.
        Assert.Equal((int)((row.To - row.From) / row.Spacing) + 1, world.Coins.Length);
    }

    [Fact]
    public void Road_queries_measure_from_the_centre_line_positive_to_the_right()
    {
        var terrain = BuiltWorlds.Get("arctic").Terrain;
        var route = terrain.Routes[1];
        var s = route.Samples[100];

        var right = s.SurfacePoint(3);
        var hit = terrain.NearestRoadPoint(right.X, right.Z);
        Assert.Equal(route.Index, hit.Route);
        Assert.Equal(3, hit.Lateral, 1);
        // Compared to the nearest metre, as the closest point on the centre line need not fall
        // exactly on the sample.
        Assert.Equal(s.Distance, hit.Along, 0);
        Assert.True(hit.OnRoad);
        Assert.Equal(3, terrain.DistanceToRoad(right.X, right.Z), 1);

        var left = s.SurfacePoint(-3);
        Assert.Equal(-3, terrain.NearestRoadPoint(left.X, left.Z).Lateral, 1);

        // Five metres past the edge is off the road, but a margin of 6 takes it in.
        // DistanceToRoadEdge gives 5 here because it starts at the edge, where DistanceToRoad
        // starts at the centre line.
        var off = s.SurfacePoint(route.HalfWidth + 5);
        Assert.False(terrain.IsOnRoad(off.X, off.Z));
        Assert.True(terrain.IsOnRoad(off.X, off.Z, margin: 6));
        Assert.Equal(5, terrain.Roads.DistanceToRoadEdge(off.X, off.Z), 1);
    }

    [Fact]
    public void The_nearest_road_is_found_from_far_away()
    {
        var terrain = BuiltWorlds.Get("greenland").Terrain;

        var hit = terrain.NearestRoadPoint(-500, 500);

        Assert.True(hit.Found);
        // Confirms that the point really is far out, so the search had to reach well beyond its
        // surroundings to find a road.
        Assert.True(hit.Distance > 100);
    }
}
