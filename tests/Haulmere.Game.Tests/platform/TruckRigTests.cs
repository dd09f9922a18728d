/*
 * Checks that a truck placed on a track is put together the way the rest of the game expects, and
 * that its wheels, camera and trigger contacts respond when it is driven. TrackDriver takes the
 * truck's index and gives access to the truck, its controller, the track and the host that
 * advances time. Input is set first and takes effect as the host steps, so checks come after a
 * hold, a step or a run. ZoneCounter is added to a track zone to count the contacts that the
 * physics reports there.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Game.Tests.platform;

public class TruckRigTests
{
    [Fact]
    public void A_built_truck_carries_the_roles_the_game_looks_for()
    {
        using var d = new TrackDriver(1);
        var rig = d.Truck;
        // Looked up by tag and compared by reference, so a second object carrying the same tag and
        // found first would fail the test.
        Assert.Same(rig.Root, GameObject.FindWithTag("Player"));
        Assert.Same(rig.Main, GameObject.FindWithTag("PlayerMain"));
        Assert.NotNull(rig.Main.GetComponent<VehicleController>());
        Assert.NotNull(rig.Main.GetComponent<Rigidbody>());
        Assert.Equal("PlayerCollider", rig.BodyCollider.tag);
        Assert.False(rig.BodyCollider.isTrigger);
        Assert.Equal("PlayerTrigger", rig.Trigger.tag);
        Assert.True(rig.Trigger.isTrigger);
        Assert.Equal(2, rig.BrakeLights.Length);
        // The trailer and the cargo are built along with the truck but start hidden.
        Assert.False(rig.Trailers[0].activeSelf);
        Assert.False(rig.Cargo[0].activeSelf);
        Assert.Equal("WoodLogs", rig.Cargo[0].name);
        Assert.All(rig.ExplodingParts, p => Assert.NotNull(p.GetComponent<Rigidbody>()));
        Assert.NotNull(rig.Root.GetComponent<HoodCameraManager>());
        Assert.Same(rig.Root.GetComponent<HoodCameraManager>(), d.Track.Camera.hoodCameraManager);
        var c = rig.Controller;
        Assert.NotNull(c.FrontLeftWheelCollider); Assert.NotNull(c.RearRightWheelCollider);
        // Fixes the axes the tests rely on: left is negative X and forward is positive Z.
        Assert.True(c.FrontLeftWheelCollider.transform.localPosition.X < 0 && c.FrontLeftWheelCollider.transform.localPosition.Z > 0);
    }

    [Fact]
    public void Steering_turns_the_front_wheels_and_driving_rolls_them()
    {
        using var d = new TrackDriver(0);
        var model = d.Car.wheelModels[0];
        d.Hold(1f, KeyCode.W, KeyCode.D);
        Assert.True(d.Car.FrontLeftWheelCollider.steerAngle > 10f);
        Assert.True(d.Car.RearLeftWheelCollider.steerAngle == 0f);
        Assert.True(d.Car.FrontLeftWheelCollider.rpm > 10f);
        // Taking the truck's own rotation out leaves the wheel's rotation relative to the body;
        // otherwise the turning truck would pass the test with fixed wheels. A wheel with no
        // rotation of its own would leave forward at (0, 0, 1), with X and Y both zero.
        var fwdModel = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(d.Truck.Main.transform.rotation) * model.rotation);
        Assert.True(MathF.Abs(fwdModel.X) > 0.05f || MathF.Abs(fwdModel.Y) > 0.05f); // turned and/or rolled
    }

    [Fact]
    public void The_chase_camera_follows_behind_and_above_and_the_hood_view_swaps_the_body_for_the_dash()
    {
        using var d = new TrackDriver(2);
        d.Hold(3f, KeyCode.W);
        var cam = d.Track.Camera;
        var rel = d.Truck.Main.transform.InverseTransformPoint(cam.transform.position);
        Assert.True(rel.Z < -3f, $"camera at {rel}");
        // Measured from the ground below the camera and not from the truck, so a slope cannot hide
        // a camera that is too low.
        Assert.True(cam.transform.position.Y > d.Track.Ground.SampleHeight(cam.transform.position) + 0.9f);
        // The tap is handled in the next step, while the direct call further down changes the view
        // at once.
        d.Host.Runtime.Input.TapKey(KeyCode.C);
        d.Host.Step();
        Assert.Equal(CameraMode.FPS, cam.cameraMode);
        Assert.True(d.Truck.HoodViewObjects[0].activeSelf);
        Assert.False(d.Truck.OuterBody[0].enabled);
        cam.ChangeCameraFirst();
        Assert.Equal(CameraMode.TPS, cam.cameraMode);
        Assert.False(d.Truck.HoodViewObjects[0].activeSelf);
        Assert.True(d.Truck.OuterBody[0].enabled);
    }

    [Fact]
    public void The_truck_drives_through_one_zone_and_parks_in_another_with_one_enter_stay_exit_each()
    {
        using var d = new TrackDriver(0);
        var through = d.Track.DriveThroughZone.gameObject.AddComponent<ZoneCounter>();
        var park = d.Track.ParkingZone.gameObject.AddComponent<ZoneCounter>();
        // Must be set before the truck moves, since the counters compare with it on contact.
        // Counting the body collider alone keeps the truck's own trigger out of the totals.
        through.tagFilter = park.tagFilter = "PlayerCollider";
        d.Host.Runtime.Input.SetKey(KeyCode.W, true);
        Assert.True(d.Host.RunUntil(() => d.Pos.Z > 36f, 20f));
        d.Host.Runtime.Input.SetKey(KeyCode.W, false);
        d.Host.Runtime.Input.SetKey(KeyCode.S, true);
        d.Host.RunUntil(() => d.SpeedKmh < 0.5f, 10f);
        // S is let go once the truck is almost still, and the handbrake then holds it inside the
        // parking zone for the rest of the test.
        d.Host.Runtime.Input.SetKey(KeyCode.S, false);
        d.Host.Runtime.Input.SetKey(KeyCode.Space, true);
        d.Host.RunFor(5f);
        Assert.Equal((1, 1), (through.enters, through.exits));
        Assert.True(through.stays > 2);
        Assert.Equal((1, 0), (park.enters, park.exits));
        // Stays already counted depend on how long the truck took to stop, so only the increase
        // over the next two seconds is checked.
        int before = park.stays;
        d.Host.RunFor(2f);
        Assert.InRange(park.stays - before, 99, 101); // every step while parked: 2 s at 50 steps a second
    }

    public sealed class ZoneCounter : Behaviour
    {
        public string tagFilter;
        public int enters, stays, exits;
        public override void OnTriggerEnter(Collider other) { if (other.CompareTag(tagFilter)) enters++; }
        public override void OnTriggerStay(Collider other) { if (other.CompareTag(tagFilter)) stays++; }
        public override void OnTriggerExit(Collider other) { if (other.CompareTag(tagFilter)) exits++; }
    }
}
