/*
 * Checks that the routes of each world can be driven: their length, grade, turn radius, bank and
 * distance from water and the map's edge. Two descriptions of a road are compared, the route's own
 * samples and the terrain carved to fit them, because wheels touch the terrain. Lateral offsets
 * are in metres from the centre line, positive to the right, and headings lie in the XZ plane. The
 * last tests cover sampling between and beyond the stored samples, and control points with a set
 * height.
 */
using System.Numerics;
using Haulmere.Game;

namespace Haulmere.Game.Tests.World;

public class RouteTests
{
    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void Each_environment_has_at_least_four_routes_of_half_a_kilometre_to_two(string name)
    {
        var routes = BuiltWorlds.Get(name).Terrain.Routes;

        Assert.True(routes.Count >= 4);
        Assert.All(routes, r => Assert.InRange(r.Length, 500, 2000));
    }

    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void No_road_is_steeper_than_about_a_quarter_on_its_centre_line_or_its_ground(string name)
    {
        var terrain = BuiltWorlds.Get(name).Terrain;
        foreach (var route in terrain.Routes)
        {
            Assert.True(route.MaxGrade <= 0.26f, $"{route.Name}: {route.MaxGrade:P1}");
            // The wheels run on the terrain: measure the carved ground under the centre line over 4 m.
            for (float d = 0; d + 4 <= route.Length; d += 2)
            {
                var a = route.SampleAt(d).Position; var b = route.SampleAt(d + 4).Position;
                float run = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
                float rise = terrain.HeightAt(b.X, b.Z) - terrain.HeightAt(a.X, a.Z);
                Assert.True(MathF.Abs(rise) / run <= 0.27f, $"{route.Name} at {d:0} m: ground grade {rise / run:P1}");
            }
        }
    }

    [Fact]
    public void The_winter_mountain_has_a_climb_of_at_least_a_fifth()
    {
        Assert.Contains(BuiltWorlds.Get("winter").Terrain.Routes, r => r.MaxGrade >= 0.20f);
    }

    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void Roads_are_flat_across_apart_from_their_bank(string name)
    {
        var terrain = BuiltWorlds.Get(name).Terrain;
        foreach (var route in terrain.Routes)
            for (int i = 0; i < route.Samples.Length; i += 3)
            {
                var s = route.Samples[i];
                float worst = 0;
                // Stops 25 cm short of both edges, so that the ground falling away beside the road
                // is not measured.
                for (float lateral = -route.HalfWidth + 0.25f; lateral <= route.HalfWidth - 0.25f; lateral += 0.5f)
                {
                    var p = s.SurfacePoint(lateral);
                    worst = MathF.Max(worst, MathF.Abs(terrain.HeightAt(p.X, p.Z) - p.Y));
                }
                // Within 20 cm: the ground triangles only approximate the twisted surface on the inside of a hairpin.
                Assert.True(worst < 0.2f, $"{route.Name} at {s.Distance:0} m: ground {worst:0.00} m off the road surface");
                // Cross slope times width is the height between the two edges. On a road 8 m wide
                // it must stay under 0.15 to keep that below 1.2 m.
                Assert.True(MathF.Abs(s.CrossSlope) * route.Width < 1.2f, $"{route.Name} at {s.Distance:0} m: banked {s.Bank:0.000} rad");
            }
    }

    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void No_turn_is_too_tight_for_a_heavy_truck(string name)
    {
        foreach (var route in BuiltWorlds.Get(name).Terrain.Routes)
            for (int i = 3; i + 3 < route.Samples.Length; i++)
            {
                var a = route.Samples[i - 3].Position; var b = route.Samples[i].Position; var c = route.Samples[i + 3].Position;
                // Flattens to the map, so Y in these vectors holds the world's Z.
                Vector2 A = new(a.X, a.Z), B = new(b.X, b.Z), C = new(c.X, c.Z);
                float twiceArea = MathF.Abs((B.X - A.X) * (C.Y - A.Y) - (B.Y - A.Y) * (C.X - A.X));
                // Three points in a line enclose no area, which means an endless radius and a
                // division by zero below.
                if (twiceArea < 1e-4f) continue;
                // The radius of the circle through three points is the product of the sides over
                // four times the area, here twice the doubled area. Sides 3, 4 and 5 have a
                // doubled area of 12, giving 60 / 24 = 2.5 m.
                float radius = (B - A).Length() * (C - B).Length() * (A - C).Length() / (2 * twiceArea);
                Assert.True(radius >= 10, $"{route.Name} at {route.Samples[i].Distance:0} m turns on a {radius:0.0} m radius");
            }
    }

    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void Roads_bank_into_their_turns_within_their_limit(string name)
    {
        foreach (var route in BuiltWorlds.Get(name).Terrain.Routes)
        {
            // MaxBank is in degrees but samples bank in radians; the small extra absorbs rounding.
            float limit = route.Data.MaxBank * MathF.PI / 180 + 1e-4f;
            Assert.All(route.Samples, s => Assert.True(MathF.Abs(s.Bank) <= limit));
            // Where the road turns right hard, its right edge is the low one.
            for (int i = 5; i + 5 < route.Samples.Length; i++)
            {
                var before = route.Samples[i - 5].Tangent; var after = route.Samples[i + 5].Tangent;
                // The Y of before × after, positive when the heading swings from +Z towards +X.
                // For level unit tangents it is the sine of the turn, so 0.15 is about 9 degrees
                // over ten samples, some 20 m. Gentler bends are not held to a sign, as the bank
                // may still be passing through zero there.
                float turnRight = before.Z * after.X - before.X * after.Z;
                if (turnRight > 0.15f) Assert.True(route.Samples[i].Bank > 0, $"{route.Name} at {route.Samples[i].Distance:0} m");
                if (turnRight < -0.15f) Assert.True(route.Samples[i].Bank < 0, $"{route.Name} at {route.Samples[i].Distance:0} m");
            }
        }
    }

    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void Routes_stay_on_the_terrain_and_away_from_its_edges_and_out_of_water(string name)
    {
        var terrain = BuiltWorlds.Get(name).Terrain;
        foreach (var route in terrain.Routes)
            foreach (var s in route.Samples)
            {
                // Keeps the road's edge 12 m inside the map: with a half size of 512 m and a half
                // width of 4 m, the centre line stays within 496 m.
                float margin = terrain.Half - route.HalfWidth - 12;
                Assert.InRange(s.Position.X, -margin, margin);
                Assert.InRange(s.Position.Z, -margin, margin);
                // Looks 2 m beyond each edge as well as at the centre, so the shoulders stay dry
                // too.
                foreach (float lateral in new[] { -route.HalfWidth - 2, 0, route.HalfWidth + 2 })
                {
                    var p = s.SurfacePoint(lateral);
                    Assert.False(terrain.IsInWater(p.X, p.Z), $"{route.Name} at {s.Distance:0} m runs into water");
                }
            }
    }

    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void Samples_are_two_metres_apart_with_unit_tangents_and_a_level_right_vector(string name)
    {
        foreach (var route in BuiltWorlds.Get(name).Terrain.Routes)
        {
            for (int i = 0; i + 1 < route.Samples.Length; i++)
            {
                var a = route.Samples[i]; var b = route.Samples[i + 1];
                Assert.InRange(b.Distance - a.Distance, 1.8f, 2.2f);
                // The straight line between samples is a little shorter than the road in a bend,
                // so its lower limit is looser than the one for distance along.
                Assert.InRange(Vector3.Distance(a.Position, b.Position), 1.7f, 2.3f);
            }
            foreach (var s in route.Samples)
            {
                Assert.Equal(1, s.Tangent.Length(), 3);
                Assert.Equal(0, s.Right.Y, 5);
                Assert.Equal(0, Vector3.Dot(s.Right, s.Tangent), 3);
                // Right is to the right: driving along +Z it is +X.
                Assert.True(Vector3.Cross(s.Right, s.Tangent).Y < 0 || MathF.Abs(s.Tangent.Y) > 0.99f);
            }
        }
    }

    [Fact]
    public void SampleAt_interpolates_along_and_wraps_a_loop()
    {
        var loop = BuiltWorlds.Get("arctic").Terrain.Routes.First(r => r.Loop);
        var open = BuiltWorlds.Get("arctic").Terrain.Routes.First(r => !r.Loop);

        // A loop takes distances past its length round again from the start, while an open route
        // stops at its last sample.
        Assert.True(Vector3.Distance(loop.SampleAt(10).Position, loop.SampleAt(10 + loop.Length).Position) < 1e-3f);
        Assert.True(Vector3.Distance(open.Samples[^1].Position, open.SampleAt(open.Length + 50).Position) < 1e-3f);
        var mid = open.SampleAt(open.Samples[3].Distance + 1);
        Assert.InRange(mid.Distance, open.Samples[3].Distance, open.Samples[4].Distance);
        // Both ends are included: 0, 25, 50, 75 and 100 m make five points.
        var points = open.Points(0, 100, 25);
        Assert.Equal(5, points.Length);
    }

    [Fact]
    public void Target_heights_pull_the_road_to_them()
    {
        // Gives the first route's third control point a third number, 8, which is its target
        // height in metres.
        string json = SmallEnvironment.With(r => r["routes"]![0]!["points"]![2] = new System.Text.Json.Nodes.JsonArray(60, -90, 8));
        var terrain = TerrainGenerator.Generate(EnvironmentLoader.Parse(json, "target.json"));
        var route = terrain.Routes[0];

        // Proves that the land alone would not lift the road to 8 m, so the next check can only
        // pass through the target. ControlSamples turns a control point's index into the index of
        // its sample.
        Assert.True(route.NaturalHeights[route.ControlSamples[2]] < 3, "the fixture's land is low there");
        Assert.InRange(route.Samples[route.ControlSamples[2]].Position.Y, 7.5f, 8.5f);
    }
}
