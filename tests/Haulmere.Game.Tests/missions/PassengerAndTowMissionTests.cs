/*
 * Plays passenger pick-ups and trailer hand-overs from arrival to the end of the camera scene. Rig
 * sets up the level and truck, Passengers or a MissionProps tow method builds the point, and
 * Arrive puts the truck inside it. From there the ring fills, check turns true with the truck
 * parked, and MConstants.isPassengerPicked marks the end, so the tests wait on those two values in
 * that order. The towing tests also follow the trailer's active state and the chase camera's
 * distance and height.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Missions;

[Collection("run state")] // the run values are process-wide
public class PassengerAndTowMissionTests
{
    static readonly Vector3 PointAt = new(0, 0, 30), PointSize = new(10, 4, 12);
    /// <summary>
    /// The spot differs from both the point's centre and the place where Arrive leaves the truck.
    /// From (-1, 0, 28) the truck has to move 2.5 across and 3 along, and turn from 0 to 30
    /// degrees, so the parking checks cannot pass on a truck that was never moved.
    /// </summary>
    static readonly Vector3 ParkAt = new(1.5f, 0, 31);
    static readonly Quaternion ParkHeading = MissionProps.Heading(30);

    /// <summary>
    /// Without arguments this is a level 3 pick-up with truck 1 and the trailer hidden at the
    /// start. The configure callback sets the fields on the level's own entry while LevelRig is
    /// being built, before the truck exists.
    /// </summary>
    static MissionRig Rig(int level = 3, bool hideTrailer = true, bool pickUp = true, MConstants.GAME_MODES mode = MConstants.GAME_MODES.LEVEL, int truck = 1)
        => new(level: level, mode: mode, truckIndex: truck, configure: l => { l.isPickUpLevel = pickUp; l.hideTrailor = hideTrailer; l.towType = MConstants.TOW_TYPES.TANKER_BLACK; });

    static PickPassengers Passengers(Vector3? park = null)
    {
        // Both points of the path lie at x 8 and 6, beyond the half width of 5 that PointSize
        // gives, so the group waits beside the stopping area.
        var group = MissionProps.PassengerGroup(null, new[] { new[] { new Vector3(8, 0, 36), new Vector3(6, 0, 33) } });
        return MissionProps.PickUpPoint(null, PointAt, Quaternion.Identity, PointSize, park ?? ParkAt, ParkHeading, dropOff: false, group);
    }

    /// <summary>
    /// Runs one frame with the truck still away from the point, then sets it down at rest inside
    /// the area. Nothing has reacted when this returns; the caller has to run frames before the
    /// ring starts to fill.
    /// </summary>
    static void Arrive(MissionRig rig, PickPassengers point)
    {
        rig.Step();
        rig.PutTruck(PointAt + new Vector3(-1, 0, -2));
    }

    /// <summary>
    /// Degrees from +Z towards +X, matching MissionProps.Heading(30) in the parking check: a
    /// forward of (0.5, 0, 0.866) gives 30.
    /// </summary>
    static float Heading(Transform t) { var f = t.forward; return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI; }

    [Fact]
    public void Standing_at_the_pick_up_point_parks_the_truck_on_the_spot_and_takes_the_passengers_aboard()
    {
        using var rig = Rig();
        var point = Passengers();
        rig.Step();
        Assert.True(point.GoodsToPick.activeSelf);
        Assert.False(point.innerCam.enabled);
        Arrive(rig, point);
        // Lets the truck settle on its wheels so that the height read next is a resting height,
        // yet is too short for the ring to fill.
        rig.RunFor(0.1f);
        float height = rig.TruckPosition.Y;

        // Together with the 0.1 s already spent this allows 0.5 s in all, which leaves some slack
        // over the ring's fill time.
        Assert.True(rig.RunUntil(() => point.check, 0.4f)); // the ring fills in 0.3 s
        var p = rig.TruckPosition;
        Assert.Equal(ParkAt.X, p.X, 2);
        Assert.Equal(ParkAt.Z, p.Z, 2);
        Assert.Equal(height, p.Y, 1);
        Assert.Equal(30f, Heading(rig.Truck.Main.transform), 1);
        Assert.False(rig.Truck.Controller.canControl);
        Assert.Equal((RigidbodyConstraints)26, rig.Body.constraints);
        Assert.False(rig.Body.isKinematic); // held by its constraints, still a body
        Assert.False(rig.Level.Hud.cameraBtn.activeSelf);
        Assert.False(point.GetComponent<BoxCollider>().enabled);
        Assert.True(rig.Level.Hud.blackImage.activeSelf);
        Assert.False(rig.Level.MainCam.enabled);
        Assert.True(point.innerCam.enabled);

        // When the hand-over ends, what parking took away must come back: control, free movement,
        // the camera button and the main camera.
        Assert.True(rig.RunUntil(() => MConstants.isPassengerPicked, 1.3f));
        Assert.False(point.GoodsToPick.activeSelf);
        Assert.True(rig.Truck.Controller.canControl);
        Assert.Equal(RigidbodyConstraints.None, rig.Body.constraints);
        Assert.True(rig.Level.Hud.cameraBtn.activeSelf);
        Assert.True(rig.Level.MainCam.enabled);
        Assert.False(point.innerCam.enabled);
        // Waits longer than the 2.1 s after which the level 1 test sees its completion screen, so
        // a level wrongly won here would show.
        rig.RunFor(2.5f);
        Assert.False(rig.Level.Screens.gameOverMenu.activeSelf); // level 3 still has to reach its finish
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(-2f)]
    public void A_parking_spot_above_or_below_the_road_neither_lifts_nor_sinks_the_truck(float markerHeight)
    {
        using var rig = Rig();
        // Only the marker's height changes between the cases. The truck must keep the height it
        // had on the road, so parking may use the marker's X and Z but not its Y.
        var point = Passengers(ParkAt + new Vector3(0, markerHeight, 0));
        Arrive(rig, point);
        rig.RunFor(0.1f);
        float height = rig.TruckPosition.Y;
        Assert.True(rig.RunUntil(() => point.check, 0.4f));
        Assert.Equal(height, rig.TruckPosition.Y, 1);
    }

    [Fact]
    public void A_truck_in_the_hood_view_ends_the_hand_over_in_the_chase_view()
    {
        using var rig = Rig();
        var point = Passengers();
        rig.Camera.ChangeCamera(CameraMode.FPS);
        Arrive(rig, point);
        Assert.True(rig.RunUntil(() => point.check, 0.5f));
        Assert.Equal(CameraMode.TPS, rig.Camera.cameraMode);
        // camChanged is true only while the hand-over runs. It is cleared at the end, but the
        // camera stays in TPS and does not go back to FPS.
        Assert.True(point.camChanged);
        Assert.True(rig.RunUntil(() => MConstants.isPassengerPicked, 1.3f));
        Assert.Equal(CameraMode.TPS, rig.Camera.cameraMode);
        Assert.False(point.camChanged);
    }

    [Fact]
    public void Leaving_before_the_ring_is_full_empties_it()
    {
        using var rig = Rig();
        var point = Passengers();
        Arrive(rig, point);
        // Half of the 0.3 s fill time, so the ring stands near 0.5; the limit of 0.2 leaves room
        // for the frames before contact is noticed.
        rig.RunFor(0.15f);
        Assert.True(rig.Level.Ring.fillAmount > 0.2f);
        // Puts the truck at z 60, well past the area, which reaches to about z 36.
        rig.PutTruck(PointAt + new Vector3(0, 0, 30));
        rig.RunFor(0.1f);
        Assert.Equal(0f, rig.Level.Ring.fillAmount);
        Assert.False(rig.Level.Hud.pickProgress.activeSelf);
        // Five times the fill time, to show that the count really stopped and does not finish
        // after the truck has gone.
        rig.RunFor(1.5f);
        Assert.False(point.check);
        Assert.True(point.GoodsToPick.activeSelf);
    }

    [Fact]
    public void In_level_1_the_pick_up_itself_wins_the_level()
    {
        using var rig = Rig(level: 1);
        var point = Passengers();
        Arrive(rig, point);
        // isPlayerWin must already be set when the pick-up ends; the completion screen is only
        // looked for after a further 2.1 s.
        Assert.True(rig.RunUntil(() => MConstants.isPassengerPicked, 2f));
        Assert.True(MConstants.isPlayerWin);
        rig.RunFor(2.1f);
        Assert.True(UiDriver.IsVisible(rig.Level.GameOver.CompleteUI));
    }

    // ---- towing ----

    [Fact]
    public void A_tow_level_starting_without_the_load_hitches_it_at_the_pick_up_point_and_backs_the_camera_off()
    {
        using var rig = Rig(hideTrailer: true);
        var point = MissionProps.TowHitchUp(null, PointAt, Quaternion.Identity, PointSize, ParkAt, ParkHeading);
        rig.Step();
        var trailer = rig.Truck.Trailers[0];
        var config = rig.Truck.CameraConfig;
        Assert.False(trailer.activeSelf);
        // While the trailer is hidden the camera uses the truck's normal distance and height. The
        // 17 and 7 expected after hitching are the towDistance and towHeight defaults that
        // MissionRig writes into the truck's camera settings.
        Assert.Equal(config.distance, rig.Camera.TPSDistance);
        Assert.Equal(config.height, rig.Camera.TPSHeight);
        Assert.True(point.GoodsToPick.activeSelf);

        Arrive(rig, point);
        Assert.True(rig.RunUntil(() => MConstants.isPassengerPicked, 2f));
        Assert.True(trailer.activeSelf);
        Assert.False(point.GoodsToPick.activeSelf);
        Assert.Equal(17f, rig.Camera.TPSDistance);
        Assert.Equal(7f, rig.Camera.TPSHeight);
        // The stored original height has to change along with the current one.
        Assert.Equal(7f, rig.Camera.TPSOriginalHeight);

        // Driving off pulls the trailer along behind.
        rig.RunFor(0.5f);
        // The truck began at the origin, about 31 units from the parking spot. A trailer left back
        // there would fall far outside the range, and one sitting on top of the truck would be
        // under 4.
        var hitchGap = (trailer.transform.position - rig.TruckPosition).Length();
        Assert.InRange(hitchGap, 4f, 12f);
    }

    [Fact]
    public void A_level_that_starts_with_the_load_leaves_it_at_the_drop_off_point_and_brings_the_camera_back()
    {
        using var rig = Rig(hideTrailer: false);
        var point = MissionProps.TowDropOff(null, PointAt, Quaternion.Identity, PointSize, ParkAt, ParkHeading);
        rig.Step();
        var trailer = rig.Truck.Trailers[0];
        Assert.True(trailer.activeSelf);
        Assert.Equal(17f, rig.Camera.TPSDistance);
        // The load at the drop-off point stays hidden until the trailer is taken off, so it is not
        // seen in two places.
        Assert.False(point.GoodsToPick.activeSelf);

        Arrive(rig, point);
        Assert.True(rig.RunUntil(() => MConstants.isPassengerPicked, 2f));
        Assert.False(trailer.activeSelf);
        Assert.True(point.GoodsToPick.activeSelf);
        Assert.Equal(rig.Truck.CameraConfig.distance, rig.Camera.TPSDistance);
        Assert.Equal(rig.Truck.CameraConfig.height, rig.Camera.TPSOriginalHeight);
    }

    /// <summary>
    /// The trucks at index 0 and 3 go without a trailer. Rig still sets hideTrailor to true here,
    /// so in free mode the truck index decides and not the level's flag.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void In_free_drive_every_truck_but_two_pulls_the_tanker_and_all_use_the_tow_camera(int truck, bool towing)
    {
        using var rig = Rig(mode: MConstants.GAME_MODES.FREE, truck: truck);
        Assert.Equal(towing, rig.Truck.Trailers[0].activeSelf);
        Assert.Equal(17f, rig.Camera.TPSDistance);
        Assert.Equal(7f, rig.Camera.TPSHeight);
    }

    [Fact]
    public void Without_a_chase_camera_the_load_is_still_switched()
    {
        using var rig = Rig(hideTrailer: true);
        // Destroys the camera at once, so ShowTow and HideTow, called here directly without a
        // mission point, run with no camera to adjust and must still switch the trailer.
        EngineObject.DestroyImmediate(rig.Camera.gameObject);
        rig.Tow.ShowTow();
        Assert.True(rig.Truck.Trailers[0].activeSelf);
        rig.Tow.HideTow();
        Assert.False(rig.Truck.Trailers[0].activeSelf);
    }
}
