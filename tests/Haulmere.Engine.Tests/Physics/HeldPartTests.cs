/*
 * Pins down how a Rigidbody with holdWithParent behaves while it hangs under another body and
 * after it is let go. Truck builds the scene that three of the tests share, and the speed test
 * builds a simpler one in the air. A part is released by clearing its parent and stepping the
 * host, after which it has a body of its own. The trigger tests read TriggerLog to see which
 * object is told about a contact.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Engine.Tests.Physics;

public class HeldPartTests
{
    /// <summary>A truck-like body on flat ground: a solid box, a trigger volume of its own and a held door sticking out at +x.</summary>
    static (HeadlessHost host, Rigidbody truck, Rigidbody door, TriggerLog truckLog) Truck()
    {
        var host = PhysicsTestWorld.Host();
        PhysicsTestWorld.Ground();
        var truck = PhysicsTestWorld.Box("truck", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), 2000f);
        var trig = new GameObject("truckTrigger");
        trig.transform.SetParent(truck.transform, false);
        var tc = trig.AddComponent<BoxCollider>(); tc.size = new Vector3(2.2f, 1.2f, 4.2f); tc.isTrigger = true;
        var door = new GameObject("door");
        door.transform.SetParent(truck.transform, false);
        door.transform.localPosition = new Vector3(1.4f, 0, 0);
        // The door spans x 1.1 to 1.7, while the truck's box ends at 1 and its trigger at 1.1, so
        // there is room to touch the door alone.
        door.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.8f, 1f);
        var drb = door.AddComponent<Rigidbody>();
        drb.mass = 10f; drb.holdWithParent = true;
        var log = truck.gameObject.AddComponent<TriggerLog>();
        return (host, truck, door.GetComponent<Rigidbody>(), log);
    }

    [Fact]
    public void A_held_part_is_not_simulated_and_does_not_collide_until_released()
    {
        var (host, truck, door, _) = Truck();
        // A deconstructed tuple cannot be declared with using, so this second variable disposes
        // the host when the test ends.
        using var _h = host;
        host.RunFor(1f);
        Assert.Null(door.body);
        // Dropped onto the part of the door outside the truck's box: it rides through, only the ground stops it.
        var crate = PhysicsTestWorld.Box("crate", new Vector3(1.5f, 3f, 0), new Vector3(0.3f, 0.3f, 0.3f), 5f);
        host.RunFor(1.5f);
        // The crate rests with its centre at half its size, 0.15. Stopped by the door, whose top
        // is at 0.9, it would sit at about 1.05.
        Assert.InRange(crate.transform.position.Y, 0.1f, 0.2f);
        Assert.Equal(1.4f, door.transform.localPosition.X, 3);

        door.transform.SetParent(null);
        host.Step();
        Assert.NotNull(door.body);
        Assert.False(door.isKinematic);
    }

    [Fact]
    public void A_released_part_keeps_the_speed_of_the_truck_that_carried_it()
    {
        using var host = PhysicsTestWorld.Host();
        var truck = PhysicsTestWorld.Box("truck", new Vector3(0, 5, 0), new Vector3(2, 1, 4), 2000f);
        truck.useGravity = false; truck.drag = 0;
        var door = new GameObject("door");
        door.transform.SetParent(truck.transform, false);
        door.transform.localPosition = new Vector3(1.2f, 0, 0);
        door.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.8f, 1f);
        var prb = door.AddComponent<Rigidbody>();
        prb.holdWithParent = true; prb.useGravity = false; prb.drag = 0;
        truck.velocity = new Vector3(0, 0, 6f);
        host.RunFor(1f);
        door.transform.SetParent(null);
        host.Step();
        // The door had no velocity set, so the 6 m/s along z can come only from the truck it rode
        // on.
        Assert.Equal(6f, prb.velocity.Z, 1);
    }

    [Fact]
    public void A_moving_trigger_meets_walls_but_not_the_terrain_nor_the_parts_its_body_holds()
    {
        var (host, truck, door, log) = Truck();
        using var _h = host;
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, 1, 2.5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 2, 1);
        host.RunFor(1f);
        // The wall's near face is at z 2, where the truck's box ends, and the trigger reaches 2.1.
        // The trigger also dips to y -0.1, below the ground, so a terrain contact would show up in
        // this list.
        Assert.Equal(new[] { "enter:wall" }, log.events);
        Assert.DoesNotContain(log.events, e => e.Contains("Ground") || e.Contains("door"));
    }

    [Fact]
    public void A_zone_still_sees_a_held_part_and_tells_the_part_not_the_truck()
    {
        var (host, truck, door, truckLog) = Truck();
        using var _h = host;
        // A narrow zone that only the door reaches.
        var zone = PhysicsTestWorld.Trigger("zone", new Vector3(1.55f, 0.5f, 0), new Vector3(0.2f, 0.4f, 0.4f));
        // The zone covers x 1.45 to 1.65, inside the door's span and beyond the truck's trigger,
        // which ends at 1.1.
        var zoneLog = zone.gameObject.AddComponent<TriggerLog>();
        var doorLog = door.gameObject.AddComponent<TriggerLog>();
        host.RunFor(0.5f);
        Assert.Equal(new[] { "enter:door" }, zoneLog.events);
        Assert.Equal(new[] { "enter:zone" }, doorLog.events);
        Assert.Empty(truckLog.events);
    }
}
