/*
 * Checks when trigger volumes send enter, stay and exit, and to which objects. TriggerLog
 * components on the objects record the calls: events lists enters and exits with the other
 * object's name, while enters, exits and stays are counters. Slide sets up the common case of a
 * crate moving towards a zone; other tests build their own scene, run the host and read the logs.
 * Leaving a volume by movement gives an exit, but disabling the collider or deactivating its
 * object ends the contact silently, so enters and exits need not balance.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A crate pushed through a trigger box at constant speed on a frictionless path (gravity off).</summary>
    static (HeadlessHost host, Rigidbody crate, BoxCollider zone, TriggerLog zoneLog, TriggerLog crateLog) Slide()
    {
        // The host is handed back running, and the caller must dispose it; the tests do so by
        // binding it to a using variable.
        var host = PhysicsTestWorld.Host();
        var crate = PhysicsTestWorld.Box("crate", new Vector3(-10, 1, 0), Vector3.One);
        crate.useGravity = false; crate.drag = 0;
        crate.velocity = new Vector3(5, 0, 0);
        var zone = PhysicsTestWorld.Trigger("zone", new Vector3(0, 1, 0), new Vector3(4, 4, 4));
        var zoneLog = zone.gameObject.AddComponent<TriggerLog>();
        var crateLog = crate.gameObject.AddComponent<TriggerLog>();
        return (host, crate, zone, zoneLog, crateLog);
    }

    [Fact]
    public void Driving_through_a_zone_gives_one_enter_a_stay_per_step_inside_and_one_exit_on_both_sides()
    {
        var (host, crate, _, zoneLog, crateLog) = Slide();
        using var _h = host;
        // 4 s at 5 m/s takes the crate from x = -10 to x = 10. The zone's box spans -2 to 2, so
        // the crate has passed right through by the end.
        host.RunFor(4f);
        Assert.Equal(1, zoneLog.enters);
        Assert.Equal(1, zoneLog.exits);
        Assert.Equal(new[] { "enter:crate", "exit:crate" }, zoneLog.events);
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, crateLog.events);
        // Overlapping while the crate's 1 m box touches the 4 m zone: 5 m at 5 m/s = 1 s = ~50 steps.
        Assert.InRange(zoneLog.stays, 46, 52);
        // The two sides of a pair must be told equally often, not merely about as often.
        Assert.Equal(zoneLog.stays, crateLog.stays);
    }

    [Fact]
    public void A_body_resting_inside_gets_stay_every_step_even_when_asleep()
    {
        using var host = PhysicsTestWorld.Host();
        PhysicsTestWorld.Ground();
        var crate = PhysicsTestWorld.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var zone = PhysicsTestWorld.Trigger("zone", new Vector3(0, 1, 0), new Vector3(4, 4, 4));
        var log = zone.gameObject.AddComponent<TriggerLog>();
        host.RunFor(5f);
        Assert.True(crate.IsSleeping());
        // The zone reaches down to y = -1 and so overlaps the ground too. One enter shows that
        // only the crate counts, since static colliders do not pair with it.
        Assert.Equal(1, log.enters);
        Assert.Equal(0, log.exits);
        // 5 s at 0.02 s a step is 250 steps. The range allows for the first ones, in which the
        // contact begins, but not for a pause while the crate sleeps.
        Assert.InRange(log.stays, 248, 250);
    }

    [Fact]
    public void Disabling_the_collider_inside_stops_stay_without_exit_and_enabling_it_enters_again()
    {
        var (host, crate, _, zoneLog, _) = Slide();
        using var _h = host;
        crate.velocity = Vector3.Zero;
        // Stops the crate and puts it in the middle of the zone. With gravity off it stays there,
        // so whatever the log records next comes from switching the collider.
        crate.transform.position = new Vector3(0, 1, 0);
        host.RunFor(0.5f);
        Assert.Equal(1, zoneLog.enters);
        // Taken with no step before the switch, so a single stay sent afterwards would break the
        // equality.
        int stays = zoneLog.stays;
        var box = crate.GetComponent<BoxCollider>();
        box.enabled = false;
        host.RunFor(0.5f);
        Assert.Equal(stays, zoneLog.stays);
        Assert.Equal(0, zoneLog.exits);
        box.enabled = true;
        host.RunFor(0.1f);
        // The disabled collider was forgotten without an exit, so enabling it counts as a new
        // arrival: two enters and still no exit.
        Assert.Equal(2, zoneLog.enters);
        Assert.Equal(0, zoneLog.exits);
    }

    [Fact]
    public void Deactivating_the_object_inside_sends_nothing_more()
    {
        var (host, crate, _, zoneLog, _) = Slide();
        using var _h = host;
        crate.velocity = Vector3.Zero;
        crate.transform.position = new Vector3(0, 1, 0);
        host.RunFor(0.3f);
        // Deactivating the whole object ends the contact as silently as disabling its collider
        // does: no more stays and no exit.
        crate.gameObject.SetActive(false);
        int stays = zoneLog.stays;
        host.RunFor(0.3f);
        Assert.Equal(stays, zoneLog.stays);
        Assert.Equal(0, zoneLog.exits);
        Assert.Equal(1, zoneLog.enters);
    }

    [Fact]
    public void Disabled_components_on_active_objects_still_get_trigger_calls()
    {
        var (host, _, _, zoneLog, _) = Slide();
        using var _h = host;
        // Only the component that receives the calls is switched off; the zone's collider stays
        // enabled, so the overlap itself still happens.
        zoneLog.enabled = false;
        host.RunFor(4f);
        Assert.Equal(1, zoneLog.enters);
        Assert.Equal(1, zoneLog.exits);
    }

    [Fact]
    public void A_trigger_on_a_child_reports_to_its_own_object_and_to_the_object_of_its_body()
    {
        using var host = PhysicsTestWorld.Host();
        var car = PhysicsTestWorld.Box("car", new Vector3(-10, 1, 0), Vector3.One);
        car.useGravity = false; car.velocity = new Vector3(5, 0, 0);
        var sensor = new GameObject("sensor");
        sensor.transform.SetParent(car.transform, false);
        // The sensor is centred on the car and reaches 0.1 m past it on each side. It overlaps the
        // car's own box all the time, so a pair within one body would show in the log.
        var sc = sensor.AddComponent<BoxCollider>(); sc.isTrigger = true; sc.size = new Vector3(1.2f, 1.2f, 1.2f);
        var sensorLog = sensor.AddComponent<TriggerLog>();
        var carLog = car.gameObject.AddComponent<TriggerLog>();
        var finish = PhysicsTestWorld.Trigger("finish", new Vector3(0, 1, 0), new Vector3(2, 4, 4));
        var finishLog = finish.gameObject.AddComponent<TriggerLog>();
        host.RunFor(4f);
        // The finish sees the car's body and its sensor; the sensor sees the finish; the car's object sees the finish twice over
        // (through its body collider and through its sensor).
        Assert.Contains("enter:car", finishLog.events);
        Assert.Contains("enter:sensor", finishLog.events);
        Assert.Equal(new[] { "enter:finish", "exit:finish" }, sensorLog.events);
        // One enter comes from the car's box and one from the sensor, which belongs to the car's
        // body although it sits on a child.
        Assert.Equal(2, carLog.enters);
        Assert.Equal(0, sensorLog.events.Count(e => e == "enter:car")); // never with its own body
    }

    [Fact]
    public void Two_static_volumes_never_pair()
    {
        using var host = PhysicsTestWorld.Host();
        var a = PhysicsTestWorld.Trigger("a", Vector3.Zero, new Vector3(4, 4, 4));
        var log = a.gameObject.AddComponent<TriggerLog>();
        // The wall and the second trigger both overlap the first one, so the silence comes from
        // none of them having a body, not from distance.
        var wall = new GameObject("wall"); wall.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        PhysicsTestWorld.Trigger("b", Vector3.One, new Vector3(4, 4, 4));
        host.RunFor(0.5f);
        Assert.Equal(0, log.enters);
    }

    [Fact]
    public void A_moving_volume_meets_each_static_collider_it_passes_among_many_once_in_order()
    {
        using var host = PhysicsTestWorld.Host();
        // The sled flies over the posts; its volume hangs down among them.
        var sled = PhysicsTestWorld.Box("sled", new Vector3(-40, 5, 0), Vector3.One);
        sled.useGravity = false; sled.drag = 0;
        // At 10 m/s the sled goes from x = -40 to x = 40 in the 8 s run in total. Its zone hangs
        // at y = 1, level with the posts, while the sled itself clears their tops at 2.5.
        sled.velocity = new Vector3(10, 0, 0);
        var zone = new GameObject("zone");
        zone.transform.SetParent(sled.transform, false);
        zone.transform.localPosition = new Vector3(0, -4, 0);
        var box = zone.AddComponent<BoxCollider>(); box.isTrigger = true; box.size = new Vector3(1, 1, 1);
        var log = zone.AddComponent<TriggerLog>();
        // Posts every 10 m along the path (across several 16 m squares), many more off to the side, and a long wall
        // across the path that spans far more than a square.
        for (int k = 0; k < 7; k++)
        {
            var post = new GameObject($"post{k}"); post.transform.position = new Vector3(-30 + k * 10, 1, 0);
            post.AddComponent<BoxCollider>().size = new Vector3(0.5f, 3, 3);
        }
        // Ten rows of 30 props from z = 8 to z = 44. The zone travels between z = -0.5 and 0.5, so
        // a prop in the log would be a false hit.
        for (int k = 0; k < 300; k++)
        {
            var prop = new GameObject($"prop{k}"); prop.transform.position = new Vector3(-60 + (k % 30) * 4, 1, 8 + (k / 30) * 4);
            prop.AddComponent<BoxCollider>().size = Vector3.One;
        }
        var wall = new GameObject("wall"); wall.transform.position = new Vector3(25, 1, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.5f, 3, 200);
        // One post is moved onto the path after the start: the index follows it.
        var late = new GameObject("late"); late.transform.position = new Vector3(35, 1, 50);
        late.AddComponent<BoxCollider>().size = new Vector3(0.5f, 3, 3);
        host.RunFor(1f);
        // After 1 s the sled is only at x = -30, so the post is in place long before the zone gets
        // to x = 35.
        late.transform.position = new Vector3(35, 1, 0);
        host.RunFor(7f);
        var expected = new List<string>();
        foreach (var x in new[] { "post0", "post1", "post2", "post3", "post4", "post5" }) { expected.Add("enter:" + x); expected.Add("exit:" + x); }
        expected.Add("enter:wall"); expected.Add("exit:wall");
        expected.Add("enter:post6"); expected.Add("exit:post6");
        expected.Add("enter:late"); expected.Add("exit:late");
        // Comparing the whole list checks the order as well: the wall at x = 25 must come between
        // post5 at 20 and post6 at 30, and its great length must not make it enter twice.
        Assert.Equal(expected, log.events);
    }

    [Fact]
    public void A_still_volume_that_grows_or_whose_parent_moves_is_met_as_it_now_is()
    {
        using var host = PhysicsTestWorld.Host();
        PhysicsTestWorld.Ground();
        var crate = PhysicsTestWorld.Box("crate", new Vector3(3, 0.5f, 0), Vector3.One);
        var stand = new GameObject("stand");
        var zone = PhysicsTestWorld.Trigger("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        zone.transform.SetParent(stand.transform, true);
        var log = zone.gameObject.AddComponent<TriggerLog>();
        host.Step(30);
        // The zone ends at x = 1 and the crate begins at 2.5, so nothing may be recorded yet.
        // Grown to 6 m, the zone ends at 3 and overlaps it.
        Assert.Equal(0, log.enters);
        zone.size = new Vector3(6, 2, 2);               // now reaches the crate
        host.Step(2);
        Assert.Equal(new[] { "enter:crate" }, log.events);
        // Only the parent is moved; the zone's own local pose does not change, so the new place
        // has to be worked out through the hierarchy.
        stand.transform.position = new Vector3(0, 0, 10); // carried away with its parent
        host.Step(2);
        Assert.Equal(new[] { "enter:crate", "exit:crate" }, log.events);
    }
}
