using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A crate pushed through a trigger box at constant speed on a frictionless path (gravity off).</summary>
    static (HeadlessHost host, Rigidbody crate, BoxCollider zone, TriggerLog zoneLog, TriggerLog crateLog) Slide()
    {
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
        host.RunFor(4f);
        Assert.Equal(1, zoneLog.enters);
        Assert.Equal(1, zoneLog.exits);
        Assert.Equal(new[] { "enter:crate", "exit:crate" }, zoneLog.events);
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, crateLog.events);
        // Overlapping while the crate's 1 m box touches the 4 m zone: 5 m at 5 m/s = 1 s = ~50 steps.
        Assert.InRange(zoneLog.stays, 46, 52);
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
        Assert.Equal(1, log.enters);
        Assert.Equal(0, log.exits);
        Assert.InRange(log.stays, 248, 250);
    }

    [Fact]
    public void Disabling_the_collider_inside_stops_stay_without_exit_and_enabling_it_enters_again()
    {
        var (host, crate, _, zoneLog, _) = Slide();
        using var _h = host;
        crate.velocity = Vector3.Zero;
        crate.transform.position = new Vector3(0, 1, 0);
        host.RunFor(0.5f);
        Assert.Equal(1, zoneLog.enters);
        int stays = zoneLog.stays;
        var box = crate.GetComponent<BoxCollider>();
        box.enabled = false;
        host.RunFor(0.5f);
        Assert.Equal(stays, zoneLog.stays);
        Assert.Equal(0, zoneLog.exits);
        box.enabled = true;
        host.RunFor(0.1f);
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
        Assert.Equal(2, carLog.enters);
        Assert.Equal(0, sensorLog.events.Count(e => e == "enter:car")); // never with its own body
    }

    [Fact]
    public void Two_static_volumes_never_pair()
    {
        using var host = PhysicsTestWorld.Host();
        var a = PhysicsTestWorld.Trigger("a", Vector3.Zero, new Vector3(4, 4, 4));
        var log = a.gameObject.AddComponent<TriggerLog>();
        var wall = new GameObject("wall"); wall.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        PhysicsTestWorld.Trigger("b", Vector3.One, new Vector3(4, 4, 4));
        host.RunFor(0.5f);
        Assert.Equal(0, log.enters);
    }
}
