/*
 * Gives the driving tests a loaded track and short ways to hold keys, place the truck and read its
 * state. The constructor must run its steps in order: choices first, then the scene, then one
 * frame. Truck, Car and Body are looked up through the track at each use.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Game.Tests.platform;

/// <summary>Loads the test track with one truck on a headless host and drives it by scripted inputs.</summary>
internal sealed class TrackDriver : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly TestTrack Track;
    public TruckRig Truck => Track.Truck;
    public VehicleController Car => Track.Truck.Controller;
    public Rigidbody Body => Track.Truck.Body;

    public TrackDriver(int truckIndex, bool trailer = false, float frame = 0.04f)
    {
        Host = new HeadlessHost(frame);
        // The scene's choices are static and may be left over from another test, so both are set
        // each time, before the load that uses them.
        TestTrackScene.TruckIndex = truckIndex;
        TestTrackScene.WithTrailer = trailer;
        VehicleSettings.Reset();
        TestTrackScene.Register(Host.Runtime);
        Host.Runtime.Scenes.LoadNow(TestTrackScene.Name);
        Track = TestTrackScene.Last;
        Host.Step();
    }

    /// <summary>Holds keys for a while (real seconds of frames).</summary>
    public void Hold(float seconds, params KeyCode[] keys)
    {
        foreach (var k in keys) Host.Runtime.Input.SetKey(k, true);
        Host.RunFor(seconds);
        // Releasing the keys here lets calls follow one another without one leaking into the next.
        foreach (var k in keys) Host.Runtime.Input.SetKey(k, false);
    }

    public void Place(Vector3 pos, float yawDeg)
    {
        // Sets yaw only; a test on a slope writes its pitch afterwards. Clearing both velocities
        // makes the truck start from rest.
        Truck.Main.transform.SetPositionAndRotation(pos, VectorMath.Euler(0, yawDeg, 0));
        Body.velocity = Vector3.Zero; Body.angularVelocity = Vector3.Zero;
    }

    public float SpeedKmh => Car.speed;
    public Vector3 Pos => Truck.Main.transform.position;
    /// <summary>
    /// 1 when level and the cosine of the tilt otherwise: about 0.91 at 25 degrees, 0 on its side.
    /// </summary>
    public float Up => Truck.Main.transform.up.Y;

    public void Dispose() => Host.Dispose();
}
