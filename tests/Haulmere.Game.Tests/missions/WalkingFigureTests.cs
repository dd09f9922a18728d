/*
 * Walks passenger and loader figures over flat ground and checks where they go and when they stop.
 * MissionProps.Walker takes a path whose first point is the start and whose remaining points
 * become the waypoints in tt. canISit is true while a figure walks and turns false on arrival, so
 * the tests wait for that change, and setting it to true again starts a new walk.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Missions;

[Collection("run state")]
public class WalkingFigureTests
{
    static HeadlessHost Ground()
    {
        var host = new HeadlessHost();
        var ground = new GameObject("Ground");
        // A box 1 unit high centred at -0.5 has its top at y 0, the height of the paths.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        return host;
    }

    /// <summary>
    /// Distance over the ground only, so the height at which a figure stands does not affect the
    /// arrival checks.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void A_figure_with_one_waypoint_walks_to_it_and_stops_there()
    {
        using var host = Ground();
        var end = new Vector3(0, 0, 6);
        var f = MissionProps.Walker<PassengersSitting>(null, "Passenger", new[] { Vector3.Zero, end }, Color.white);
        Assert.Single(f.tt);
        host.Step();
        Assert.True(f.anim.GetBool("walk"));
        host.RunFor(2f);
        // Two seconds should bring it to about z 3; a unit either way allows for starting up.
        Assert.InRange(f.transform.position.Z, 2f, 4f); // 1.5 units a second
        Assert.True(f.canISit);

        Assert.True(host.RunUntil(() => !f.canISit, 6f));
        Assert.True(Flat(f.transform.position, end) < 0.33f);
        Assert.False(f.anim.GetBool("walk"));
        var rest = f.transform.position;
        host.RunFor(2f);
        // Compared exactly, so a figure that keeps creeping after its arrival fails.
        Assert.Equal(rest, f.transform.position);
    }

    [Fact]
    public void A_loader_walks_its_waypoints_in_order_turning_towards_each()
    {
        using var host = Ground();
        // The second leg turns a right angle from +Z to +X, so a figure that walked on without
        // turning would show.
        var a = new Vector3(0, 0, 4); var b = new Vector3(4, 0, 4);
        var f = MissionProps.Walker<GoodsSitting>(null, "Loader", new[] { Vector3.Zero, a, b }, Color.white);
        Assert.True(host.RunUntil(() => f.counter == 1, 5f));
        Assert.True(Flat(f.transform.position, a) < 0.75f); // reached within about 0.71
        // Reaching the first waypoint only raises counter; isComplete has to wait for the last
        // one.
        Assert.False(f.isComplete);
        host.RunFor(1.5f);
        // With a level forward vector, an X above 0.5 means it has turned more than 30 degrees
        // from the first leg.
        Assert.True(f.transform.forward.X > 0.5f); // now heading for the second one
        Assert.True(host.RunUntil(() => !f.canISit, 6f));
        Assert.True(f.isComplete);
        Assert.True(Flat(f.transform.position, b) < 0.33f);
    }

    [Fact]
    public void A_figure_without_waypoints_stands_still()
    {
        using var host = Ground();
        var go = new GameObject("Idle");
        go.AddComponent<CharacterController>();
        go.AddComponent<Animator>();
        var f = go.AddComponent<PassengersSitting>();
        Assert.Equal(2, f.tt.Length); // two empty slots, as a new figure has
        f.canISit = true;
        host.RunFor(1f);
        // Told to walk with nothing in its slots, the figure must neither throw nor move.
        Assert.Equal(0, host.Runtime.ExceptionCount);
        Assert.Equal(Vector3.Zero, go.transform.position);
    }

    [Fact]
    public void A_figure_walks_again_only_when_told_to()
    {
        using var host = Ground();
        var f = MissionProps.Walker<PassengersSitting>(null, "Passenger", new[] { Vector3.Zero, new Vector3(2, 0, 0) }, Color.white);
        Assert.True(host.RunUntil(() => !f.canISit, 4f));
        // Moves the waypoint itself after the figure has arrived. It must ignore this for a
        // second, until canISit is set again.
        f.tt[0].position = new Vector3(2, 0, 3);
        host.RunFor(1f);
        Assert.True(f.transform.position.Z < 0.1f);
        f.canISit = true;
        host.RunFor(1f);
        Assert.True(f.transform.position.Z > 0.5f);
    }
}
