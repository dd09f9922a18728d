/*
 * Runs a truck and a chase camera in a small world and checks where the camera ends up: round a
 * steady bend, and with a tree crown, a boulder or a gully end behind the truck. Each test builds
 * a Rig, lets world time run and then reads the Rig's measures, which are worked out afresh from
 * the camera and truck transforms at each read. The wanted distance and pitch come from the
 * camera's own TPS settings, so the checks follow those settings when they are tuned. Disposing
 * the Rig disposes its world.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game.Tests.Effects;

namespace Haulmere.Game.Tests.Platform;

/// <summary>The chase view on flat ground, with one thing at a time put where it would stand.</summary>
public class ChaseCameraTests
{
    sealed class Rig : IDisposable
    {
        public readonly EffectsWorld World = new(withSkidmarks: false);
        public readonly TruckRig Truck;
        public readonly VehicleCamera Chase;
        public readonly Transform Cam;

        public Rig(FoliageField foliage = null)
        {
            // Made before the camera component is added below, so the foliage is already in the
            // scene by then. A null field means no CameraObstacles at all, while an empty field
            // still gets one.
            if (foliage != null) new GameObject("Environment").AddComponent<CameraObstacles>().foliage = foliage;
            Truck = World.Truck();
            var rig = new GameObject("VehicleCamera");
            var cam = new GameObject("MainCamera");
            // The child starts with no offset from the rig, which is why Cam can be the rig's
            // transform.
            cam.transform.SetParent(rig.transform, false);
            cam.AddComponent<Camera>();
            Chase = rig.AddComponent<VehicleCamera>();
            Chase.SetTarget(Truck.Root);
            Cam = rig.transform;
        }

        public Vector3 Pivot => RenderPose.Position(Truck.Main.transform) + Vector3.UnitY * Chase.TPSLookHeight;
        /// <summary>
        /// The straight line from pivot to camera, with the settings as the two legs of a right
        /// triangle: a distance of 8 and a camera 6 above the look height give 10.
        /// </summary>
        public float WantedDistance => MathF.Sqrt(Chase.TPSDistance * Chase.TPSDistance + MathF.Pow(Chase.TPSHeight - Chase.TPSLookHeight, 2));
        public float Distance => Vector3.Distance(Cam.position, Pivot);
        /// <summary>The pitch of the wanted view line (deg).</summary>
        public float ViewBasePitch => MathF.Atan2(Chase.TPSHeight - Chase.TPSLookHeight, Chase.TPSDistance) * Mathf.Rad2Deg;

        /// <summary>Degrees the camera looks down.</summary>
        public float Pitch => MathF.Asin(-Vector3.Transform(Vector3.UnitZ, Cam.rotation).Y) * Mathf.Rad2Deg;

        /// <summary>Where the truck shows: degrees right of the view's centre.</summary>
        public float Across
        {
            get
            {
                // The conjugate of a unit rotation is its inverse, so this puts the truck into the
                // camera's frame, X to the right and Z ahead. One metre right at ten metres ahead
                // reads as about 5.7 degrees.
                var local = Vector3.Transform(Pivot - Cam.position, Quaternion.Conjugate(Cam.rotation));
                return MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
            }
        }

        /// <summary>
        /// Writes the inputs straight into the controller. The caller sets them once and relies on
        /// them holding through the seconds that follow.
        /// </summary>
        public void Drive(float gas, float steer)
        {
            var c = Truck.Controller;
            c.externalController = true;
            c.gasInput = gas; c.steerInput = steer; c.brakeInput = 0; c.handbrakeInput = 0;
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Round_a_steady_bend_the_view_trails_within_its_limit_and_leads_into_the_bend(float steer)
    {
        using var rig = new Rig();
        rig.Drive(0.35f, steer); // part throttle: at full lock more would lift the inner wheels and roll the pickup
        rig.World.Seconds(8f);
        var body = rig.Truck.Body;
        // Two velocities a few steps apart show which way the truck really turns, so the test does
        // not have to assume which side a positive steer goes to.
        var v0 = body.velocity;
        rig.World.Steps(5);
        var v1 = body.velocity;
        Assert.True(v1.Length() > 3f, $"the truck should be driving round (at {rig.Truck.Main.transform.position}, {v1.Length():0.0} m/s, gear {rig.Truck.Controller.currentGear}, rpm {rig.Truck.Controller.engineRPM:0}, clutch {rig.Truck.Controller.clutch})");
        var heading = Vector3.Transform(Vector3.UnitZ, rig.Truck.Main.transform.rotation);
        var toTruck = rig.Pivot - rig.Cam.position;
        // DeltaAngle takes the short way round: headings of 179 and -179 degrees are 2 apart, not
        // 358, which matters because the truck may be pointing anywhere after eight seconds of
        // turning.
        float lag = MathF.Abs(Mathf.DeltaAngle(MathF.Atan2(heading.X, heading.Z) * Mathf.Rad2Deg, MathF.Atan2(toTruck.X, toTruck.Z) * Mathf.Rad2Deg));
        Assert.InRange(lag, 0f, rig.Chase.maxYawLag + 1f);
        // The centre of the bend lies the way the velocity turns: the view's centre is shifted that way, so the truck shows
        // on the other side of it, and the road ahead in the bend comes into view.
        var inside = Vector3.Normalize(new Vector3(v1.X - v0.X, 0, v1.Z - v0.Z));
        var insideInView = Vector3.Transform(inside, Quaternion.Conjugate(rig.Cam.rotation));
        // The product is negative when the truck shows on the side away from the bend's inside: 5
        // degrees left with the inside to the right gives -5, which passes; a centred truck gives
        // 0 and fails.
        Assert.True(rig.Across * MathF.Sign(insideInView.X) < -2f, $"truck {rig.Across:0.0} deg across, the bend's inside to {(insideInView.X > 0 ? "the right" : "the left")}");
        Assert.InRange(rig.Across, -20f, 20f);
        Assert.InRange(rig.Pitch, 0f, rig.Chase.maxPitch);
    }

    /// <summary>
    /// The crown exists only in the foliage field, the other two only as colliders, so between them
    /// they cover both kinds of obstacle.
    /// </summary>
    public enum Blocker { TreeCrown, Boulder, GullyEnd }

    [Theory]
    [InlineData(Blocker.TreeCrown)]
    [InlineData(Blocker.Boulder)]
    [InlineData(Blocker.GullyEnd)]
    public void Something_behind_the_truck_keeps_the_view_out_of_it_and_it_eases_back_once_it_is_gone(Blocker kind)
    {
        // Six and a half metres behind the truck, across the wanted view line.
        var at = new Vector3(0, 0, -6.5f);
        // For the two solid blockers the field is empty but still passed on, so the foliage checks
        // further down run in all three cases.
        var field = new FoliageField(kind == Blocker.TreeCrown ? [new PropInstance(PropKind.LeafyTree, 0, at + new Vector3(0, -1.2f, 0), 0, 1f, 14, Vector4.One)] : []);
        using var rig = new Rig(field);
        GameObject solid = null;
        if (kind == Blocker.Boulder)
        {
            solid = new GameObject("Boulder") { layer = PropLayers.Large };
            // With a radius of 2 the ball reaches from 1 to 5 m above the ground and from 4.5 to
            // 8.5 m behind the truck.
            solid.transform.position = at + new Vector3(0, 3f, 0);
            solid.AddComponent<SphereCollider>().radius = 2f;
        }
        else if (kind == Blocker.GullyEnd)
        {
            // The end of a narrow gully, too high to look over and too close round to look past: only coming in helps.
            solid = new GameObject("Gully") { layer = PropLayers.Small };
            // The inner faces stand at x = -3.6 and 3.6 and at z = -6.3, and the walls rise from
            // the ground to 30 m. The limits on the camera's place below are these faces with a
            // small margin.
            foreach (var (centre, size) in new[] { (new Vector3(0, 15f, -6.5f), new Vector3(8f, 30f, 0.4f)),
                         (new Vector3(-3.8f, 15f, -2f), new Vector3(0.4f, 30f, 9f)), (new Vector3(3.8f, 15f, -2f), new Vector3(0.4f, 30f, 9f)) })
            {
                var wall = new GameObject("Wall") { layer = PropLayers.Small };
                // Under one parent, the three walls vanish together when that parent is switched
                // off.
                wall.transform.SetParent(solid.transform, false);
                wall.transform.localPosition = centre;
                wall.AddComponent<BoxCollider>().size = size;
            }
        }
        rig.World.Seconds(1.5f);
        float wanted = rig.WantedDistance;
        var cam = rig.Cam.position;
        string where = $"camera at {cam}, {rig.Distance:0.0} m from the truck (wanted {wanted:0.0}), pitch {rig.Pitch:0}, side {rig.Chase.ViewSide:0}";
        // The camera must be clear of foliage and colliders alike, both where it stands and along
        // the line to the truck. The vehicle layer is masked out so the truck itself does not
        // count, and a FirstHit of 1 means the line reached its end unblocked.
        Assert.False(field.Contains(cam, 0.2f), where);
        Assert.Empty(Engine.Physics.OverlapSphere(cam, 0.3f, ~(1 << TruckFactory.VehicleLayer)));
        Assert.False(Engine.Physics.Linecast(rig.Pivot, cam, ~(1 << TruckFactory.VehicleLayer)), where);
        Assert.Equal(1f, field.FirstHit(rig.Pivot, cam));
        Assert.InRange(rig.Pitch, 0f, rig.Chase.maxPitch);
        Assert.InRange(rig.Across, -5f, 5f);
        if (kind == Blocker.GullyEnd)
        {
            Assert.True(rig.Distance < wanted - 2f, where);
            Assert.True(cam.Z > at.Z + 0.3f && MathF.Abs(cam.X) < 3.4f, where);
        }
        else Assert.True(rig.Distance < wanted - 0.5f || rig.Pitch > rig.ViewBasePitch + 3f || MathF.Abs(rig.Chase.ViewSide) > 10f, "it went neither in, up nor round: " + where);

        // The crown has no GameObject to switch off, so it is taken away by clearing the camera's
        // foliage.
        if (solid != null) solid.SetActive(false); else rig.Chase.foliage = null;
        // One step first, to catch a snap back to the wanted place; only then the seconds it needs
        // to ease out to its full distance.
        rig.World.Steps(1);
        Assert.True(Vector3.Distance(cam, rig.Cam.position) < 0.5f, $"jumped {Vector3.Distance(cam, rig.Cam.position):0.00} m in one frame");
        rig.World.Seconds(3f);
        Assert.InRange(rig.Distance, wanted - 0.3f, wanted + 0.3f);
        Assert.InRange(rig.Pitch, rig.ViewBasePitch - 1.5f, rig.ViewBasePitch + 1.5f);
        Assert.InRange(rig.Chase.ViewSide, -1f, 1f);
    }
}
