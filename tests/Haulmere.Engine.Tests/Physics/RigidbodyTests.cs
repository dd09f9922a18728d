/*
 * Puts one rigid body, or two, into a headless physics world and checks the pose and velocity that
 * come out. Each test starts its own host, builds boxes through the PhysicsTestWorld helpers,
 * advances time with Step or RunFor and then reads the Rigidbody and its transform. Forces are
 * queued, so a push shows in the velocity only after another step. The limits leave room for soft
 * contacts and damping but still fail on a wrong sign, mass or time factor.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground_at_its_half_height()
    {
        using var host = PhysicsTestWorld.Host();
        PhysicsTestWorld.Ground();
        var rb = PhysicsTestWorld.Box("crate", new Vector3(3, 3, 2), new Vector3(2, 1, 2));
        host.RunFor(3f);
        // The box is 1 m high, so its centre should rest 0.5 m above the ground at 0. The range
        // lets the contact sink 3 cm but lift only 1 cm.
        Assert.InRange(rb.transform.position.Y, 0.47f, 0.51f);
        Assert.True(rb.velocity.Length() < 0.05f);
        Assert.InRange(rb.transform.position.X, 2.99f, 3.01f);
    }

    [Fact]
    public void The_body_turns_the_way_the_transform_convention_says()
    {
        using var host = PhysicsTestWorld.Host();
        var rb = PhysicsTestWorld.Box("spinner", new Vector3(0, 10, 0), Vector3.One);
        rb.useGravity = false;
        host.Step();
        rb.angularVelocity = new Vector3(0, MathF.PI / 2, 0); // a quarter turn a second about +Y
        host.RunFor(1f);
        // 0.95 accepts a turn between about 72 and 108 degrees, so slight damping passes, while a
        // turn the wrong way gives X near -1.
        var fwd = rb.transform.forward;
        // Positive yaw turns +Z towards +X.
        Assert.True(fwd.X > 0.95f, $"forward {fwd}");
    }

    [Fact]
    public void Switching_to_kinematic_stops_the_body_and_holds_it_and_switching_back_lets_it_fall()
    {
        using var host = PhysicsTestWorld.Host();
        var rb = PhysicsTestWorld.Box("b", new Vector3(0, 20, 0), Vector3.One);
        host.RunFor(0.5f);
        Assert.True(rb.velocity.Y < -3f);
        rb.isKinematic = true;
        // Read after the switch with no step between, so this is the very height the body must
        // hold for the next second.
        float y = rb.transform.position.Y;
        host.RunFor(1f);
        Assert.Equal(y, rb.transform.position.Y, 3);
        rb.isKinematic = false;
        host.RunFor(0.5f);
        Assert.True(rb.transform.position.Y < y - 0.5f);
    }

    [Fact]
    public void Freeze_flags_26_hold_x_z_and_roll_but_let_the_body_fall_and_turn()
    {
        using var host = PhysicsTestWorld.Host();
        var rb = PhysicsTestWorld.Box("b", new Vector3(1, 20, 2), Vector3.One);
        // As bits, 26 is 2 + 8 + 16. The asserts below check what is held: the X and Z position
        // and the turn about X.
        rb.constraints = (RigidbodyConstraints)26;
        host.Step();
        // The off-centre push drives the body along X and Z with a torque impulse of (250, 250,
        // -250), so an ignored flag would show in one of the asserts.
        rb.AddForceAtPosition(new Vector3(500, 0, 500), rb.transform.position + new Vector3(0, 0.5f, 0.5f), ForceMode.Impulse);
        host.RunFor(1f);
        var p = rb.transform.position;
        Assert.Equal(1f, p.X, 3);
        Assert.Equal(2f, p.Z, 3);
        Assert.True(p.Y < 19f);
        Assert.Equal(0f, rb.angularVelocity.X, 4);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body()
    {
        using var host = PhysicsTestWorld.Host();
        PhysicsTestWorld.Ground();
        var rb = PhysicsTestWorld.Box("b", new Vector3(0, 0.5f, 0), Vector3.One);
        host.RunFor(0.5f);
        rb.transform.position = new Vector3(10, 5, 10);
        rb.velocity = Vector3.Zero;
        // One step of gravity from rest drops the body only millimetres below 5. Had the old body
        // pose won over the transform, X would be back at 0.
        host.Step();
        Assert.InRange(rb.transform.position.X, 9.99f, 10.01f);
        Assert.InRange(rb.transform.position.Y, 4.9f, 5f);
    }

    /// <summary>
    /// Each amount is chosen to give 1 m/s, so a mode that mixes up mass or step time stands out.
    /// Acceleration, for example, is 50 * 0.02 s = 1 whatever the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 100f, 1f)]          // 100 N·s on 100 kg
    [InlineData(ForceMode.VelocityChange, 1f, 1f)]
    [InlineData(ForceMode.Force, 5000f, 1f)]           // 5000 N for one 0.02 s step on 100 kg
    [InlineData(ForceMode.Acceleration, 50f, 1f)]
    public void Forces_change_the_velocity_in_the_next_step_by_their_mode(ForceMode mode, float amount, float expectedDv)
    {
        using var host = PhysicsTestWorld.Host();
        var rb = PhysicsTestWorld.Box("b", new Vector3(0, 50, 0), Vector3.One);
        rb.useGravity = false;
        host.Step();
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        Assert.Equal(0f, rb.velocity.X, 4); // queued, not yet applied
        host.Step();
        Assert.Equal(expectedDv, rb.velocity.X, 2);
    }

    [Fact]
    public void An_explosion_pushes_near_bodies_up_and_away_and_misses_far_ones()
    {
        using var host = PhysicsTestWorld.Host();
        var near = PhysicsTestWorld.Box("near", new Vector3(5, 0, 0), Vector3.One, 100f);
        var far = PhysicsTestWorld.Box("far", new Vector3(30, 0, 0), Vector3.One, 100f);
        near.useGravity = far.useGravity = false;
        host.Step();
        // The falloff uses the real 5 m distance, but the direction starts 20 m lower, giving (5,
        // 20, 0): four times as much up as out. The far body is 30 m away, beyond the 20 m radius.
        near.AddExplosionForce(100f, Vector3.Zero, 20f, 20f, ForceMode.Impulse);
        far.AddExplosionForce(100f, Vector3.Zero, 20f, 20f, ForceMode.Impulse);
        host.Step();
        // (1 - 5/20) * 100 N·s on 100 kg, direction from (0, -20, 0).
        Assert.Equal(0.75f, near.velocity.Length(), 2);
        Assert.True(near.velocity.Y > near.velocity.X);
        Assert.Equal(Vector3.Zero, far.velocity);
    }

    [Fact]
    public void A_held_part_rides_with_its_truck_and_flies_off_when_detached()
    {
        using var host = PhysicsTestWorld.Host();
        PhysicsTestWorld.Ground();
        var truck = PhysicsTestWorld.Box("truck", new Vector3(0, 2, 0), new Vector3(2, 1, 4), 2000f);
        var part = new GameObject("door");
        part.transform.SetParent(truck.transform, false);
        part.transform.localPosition = new Vector3(1.2f, 0, 0);
        part.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.8f, 1f);
        var prb = part.AddComponent<Rigidbody>();
        prb.mass = 10f; prb.holdWithParent = true;
        host.RunFor(2f);
        Assert.Equal(1.2f, part.transform.localPosition.X, 2);
        part.transform.SetParent(null);
        // The door is free by now and about 1.2 m from the blast, so it gains (1 - 1.2/20) * 100 /
        // 10 = 9.4 m/s, nearly all upwards. Two steps of gravity take little from that.
        prb.AddExplosionForce(100f, truck.transform.position, 20f, 20f, ForceMode.Impulse);
        host.Step(2);
        Assert.True(prb.velocity.Y > 3f, $"part velocity {prb.velocity}");
    }
}
