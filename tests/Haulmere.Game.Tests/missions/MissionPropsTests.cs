/*
 * Builds mission points and coins through MissionProps inside a HeadlessHost and checks the
 * objects that come out. Site makes the input for the mission point tests: one fixed road pose and
 * box size, with only the kind and the parent varying. The theory checks what the four buildable
 * kinds share, then splits between the goods zone and the passenger or tow zone. The remaining
 * tests cover a refused kind and a spinning coin.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Missions;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so tests that share run state
/// cannot disturb each other.
/// </summary>
[Collection("run state")]
public class MissionPropsTests
{
    static MissionSite Site(MissionKind kind, Transform parent)
    {
        // The road runs diagonally, so a parking marker left at identity rotation would fail the
        // heading check.
        var forward = Vector3.Normalize(new Vector3(1, 0, 1));
        var right = Vector3.Normalize(new Vector3(1, 0, -1));
        return new MissionSite { Kind = kind, Parent = parent, Pose = new RoadPose(new Vector3(10, 2, 20), forward, right, 300f, 8f), Size = new Vector3(8, 4, 12) };
    }

    [Theory]
    [InlineData(MissionKind.Goods, "PickGoods")]
    [InlineData(MissionKind.Passenger, "PickUpPoint")]
    [InlineData(MissionKind.TowPickup, "PickUpPoint")]
    [InlineData(MissionKind.TowDropoff, "DropOffPoint")]
    public void Each_mission_kind_gets_its_point_on_the_road_under_its_level(MissionKind kind, string name)
    {
        using var host = new HeadlessHost();
        var level = new GameObject("Level_4");
        var site = Site(kind, level.transform);
        var point = MissionProps.Build(site);

        Assert.Equal(name, point.name);
        Assert.Same(level.transform, point.transform.parent);
        Assert.Equal(site.Pose.Position, point.transform.position);
        var trigger = point.GetComponent<BoxCollider>();
        Assert.True(trigger.isTrigger);
        Assert.Equal(site.Size, trigger.size);
        // The search includes inactive objects, so the camera is found even if its object is
        // switched off; it must exist but start disabled.
        Assert.NotNull(point.GetComponentInChildren<Camera>(includeInactive: true));
        Assert.False(point.GetComponentInChildren<Camera>(includeInactive: true).enabled);
        if (kind == MissionKind.Goods)
        {
            var zone = point.GetComponent<PickGoods>();
            Assert.Equal("GoodsToPick", zone.GoodsToPick.name);
            Assert.NotEmpty(point.GetComponentsInChildren<GoodsSitting>());
        }
        else
        {
            var p = point.GetComponent<PickPassengers>();
            Assert.Equal(kind == MissionKind.TowDropoff, p.hidePassengar);
            Assert.True((site.Pose.Position - p.parkPosition.position).Length() < 1e-4f);
            Assert.Equal(site.Pose.Heading, MathF.Atan2(p.parkPosition.forward.X, p.parkPosition.forward.Z), 3);
            Assert.True(p.GoodsToPick.transform.IsChildOf(point.transform));
            // Only the Passenger kind has waiting figures. Inactive ones are counted too, so a
            // hidden figure at a tow point would fail as well.
            Assert.Equal(kind == MissionKind.Passenger, p.GoodsToPick.GetComponentsInChildren<PassengersSitting>(includeInactive: true).Length > 0);
            // What waits there stands beside the road, clear of the parking spot.
            var offRoad = p.GoodsToPick.transform.position - site.Pose.Position;
            // Right has unit length, so the dot product is the sideways distance from the road
            // point. With a width of 8 the load must stand more than 4 units to the right.
            Assert.True(Vector3.Dot(offRoad, site.Pose.Right) > site.Size.X / 2, $"waiting load at {offRoad}");
        }
    }

    [Fact]
    public void A_kind_without_a_mission_point_is_refused_by_name()
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<ArgumentException>(() => MissionProps.Build(Site(MissionKind.Survival, null)));
        Assert.Contains("Survival", e.Message);
    }

    [Fact]
    public void A_coin_spins_in_place_and_counts_only_as_a_trigger()
    {
        using var host = new HeadlessHost();
        var coin = MissionProps.Coin(null, new Vector3(3, 1, 4));
        var spin = coin.transform.Find("Spin");
        var before = spin.rotation;
        // Half a second of running must turn the Spin child while the coin's root stays exactly
        // where it was placed.
        host.RunFor(0.5f);
        Assert.NotEqual(before, spin.rotation);
        Assert.Equal(new Vector3(3, 1, 4), coin.transform.position);
        Assert.True(coin.GetComponent<SphereCollider>().isTrigger);
        Assert.NotNull(coin.GetComponent<CoinCollector>());
    }
}
