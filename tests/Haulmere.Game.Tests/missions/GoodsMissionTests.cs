/*
 * Plays the loading zone of a goods mission from the truck's arrival to the end screen. The truck
 * is placed in the zone, a ring fills while it stays there, and a full ring starts a cut scene of
 * about a second that moves the logs from the ground to the truck. That sets
 * MConstants.isPassengerPicked, which decides at the finish of a pick-up level between a win and a
 * missed package. Progress is measured in simulated time through RunFor and RunUntil, so the
 * limits in the tests bracket the zone's durations.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Missions;

[Collection("run state")] // the run values are process-wide
public class GoodsMissionTests
{
    static readonly Vector3 ZoneAt = new(0, 0, 30), ZoneSize = new(8, 4, 12);

    /// <summary>
    /// The caller owns the returned rig and must dispose it. The zone is made before the first
    /// step, so that the truck, level and zone have all run once when the test begins.
    /// </summary>
    static (MissionRig rig, PickGoods zone) LoadingLevel(bool pickUp = true, bool ads = false, bool video = false)
    {
        var rig = new MissionRig(level: 3, ads: ads, video: video, configure: l => { l.isPickUpLevel = pickUp; l.goodType = MConstants.GOOD_TYPE.WOODS; });
        var zone = MissionProps.LoadingZone(null, ZoneAt, Quaternion.Identity, ZoneSize,
            new[] { new[] { new Vector3(8, 0, 26), new Vector3(6, 0, 28) } });
        rig.Step();
        return (rig, zone);
    }

    static Camera Inner(PickGoods zone) => zone.innerCam.GetComponent<Camera>();

    [Fact]
    public void Stopping_in_the_loading_zone_fills_the_ring_and_loads_the_logs_in_a_one_second_cut_scene()
    {
        var (rig, zone) = LoadingLevel();
        // A tuple being taken apart cannot be declared with using, so a second variable takes over
        // the disposal of the rig.
        using var _ = rig;
        Assert.False(MConstants.isPassengerPicked);
        Assert.False(rig.Truck.Cargo[0].activeSelf);
        Assert.True(zone.GoodsToPick.activeSelf);
        Assert.False(Inner(zone).enabled);

        rig.PutTruck(ZoneAt);
        // One collider fills the ring in 0.4 s, so after 0.3 s it stands near 0.75. The range
        // leaves room for the frames in which contact is first noticed.
        rig.RunFor(0.3f);
        Assert.True(UiDriver.IsVisible(rig.Level.Hud.pickProgress));
        Assert.InRange(rig.Level.Ring.fillAmount, 0.5f, 0.99f);
        Assert.False(zone.check);

        // At most 0.5 s have passed since arrival by the end of this wait, just over the 0.4 s
        // needed.
        Assert.True(rig.RunUntil(() => zone.check, 0.2f));
        // Loading: the truck is held, the zone is spent, the cut-scene camera films behind the black cover.
        Assert.False(rig.Truck.Controller.canControl);
        Assert.True(rig.Body.isKinematic);
        Assert.Equal((RigidbodyConstraints)26, rig.Body.constraints);
        Assert.False(zone.GetComponent<BoxCollider>().enabled);
        Assert.False(zone.GetComponent<MeshRenderer>().enabled);
        Assert.False(rig.Level.Hud.pickProgress.activeSelf);
        Assert.True(rig.Level.Hud.blackImage.activeSelf);
        Assert.False(rig.Level.MainCam.enabled);
        Assert.True(Inner(zone).enabled);

        // The logs must still be on the ground after 0.9 s and loaded within a further 0.3 s,
        // which brackets the one-second cut scene from both sides.
        rig.RunFor(0.9f);
        Assert.True(zone.GoodsToPick.activeSelf);
        Assert.True(rig.RunUntil(() => MConstants.isPassengerPicked, 0.3f));
        // The end of the cut scene undoes each hold placed at its start: control, physics,
        // constraints and cameras. One left behind would leave the truck stuck or the wrong camera
        // filming.
        Assert.False(zone.GoodsToPick.activeSelf);
        Assert.True(rig.Truck.Cargo[0].activeSelf);
        Assert.True(rig.Truck.Controller.canControl);
        Assert.False(rig.Body.isKinematic);
        Assert.Equal(RigidbodyConstraints.None, rig.Body.constraints);
        Assert.True(rig.Level.MainCam.enabled);
        Assert.False(Inner(zone).enabled);
    }

    [Fact]
    public void Driving_through_without_stopping_leaves_the_ring_empty_and_loads_nothing()
    {
        var (rig, zone) = LoadingLevel();
        using var _ = rig;
        rig.PutTruck(ZoneAt);
        // Half of the 0.4 s, so the ring is clearly filling but not full when the truck goes.
        rig.RunFor(0.2f);
        Assert.True(rig.Level.Ring.fillAmount > 0.3f);
        // A move of 25 along the zone's 12 length puts the truck well clear of it.
        rig.PutTruck(ZoneAt + new Vector3(0, 0, 25));
        rig.RunFor(0.1f);
        Assert.False(zone.isReady);
        Assert.Equal(0f, rig.Level.Ring.fillAmount);
        Assert.False(rig.Level.Hud.pickProgress.activeSelf);
        // Longer than the 0.4 s fill and the one-second loading together, so a load still running
        // after the exit would have shown itself.
        rig.RunFor(2f);
        Assert.False(zone.check);
        Assert.False(MConstants.isPassengerPicked);
        Assert.True(rig.Truck.Controller.canControl);
    }

    [Fact]
    public void Two_truck_colliders_in_the_zone_fill_the_ring_twice_as_fast()
    {
        var (rig, zone) = LoadingLevel();
        using var _ = rig;
        // The tag makes the zone count this box as part of the truck, and as a child it moves
        // along with it. Two colliders fill the ring in 0.4 / 2 = 0.2 s, inside the 0.25 s
        // allowed.
        var second = new GameObject("BedCollider") { tag = "PlayerCollider" };
        second.transform.SetParent(rig.Truck.Main.transform, false);
        second.transform.localPosition = new Vector3(0, 1.2f, -1.5f);
        second.AddComponent<BoxCollider>().size = new Vector3(1.5f, 0.5f, 1.5f);
        rig.PutTruck(ZoneAt);
        Assert.True(rig.RunUntil(() => zone.check, 0.25f)); // one collider needs 0.4 s
    }

    [Fact]
    public void Once_loading_has_started_leaving_and_coming_back_change_nothing()
    {
        var (rig, zone) = LoadingLevel();
        using var _ = rig;
        rig.PutTruck(ZoneAt);
        Assert.True(rig.RunUntil(() => zone.check, 1f));
        // The ring is already full here, so leaving no longer cancels anything and the cut scene
        // runs to its end without the truck in the zone.
        rig.PutTruck(ZoneAt + new Vector3(0, 0, 25));
        rig.RunFor(0.3f);
        rig.PutTruck(ZoneAt);
        rig.RunFor(0.3f);
        Assert.False(rig.Level.Hud.pickProgress.activeSelf);
        Assert.True(rig.RunUntil(() => MConstants.isPassengerPicked, 1.5f));
        Assert.True(rig.Truck.Cargo[0].activeSelf);
        rig.RunFor(1.5f);
        Assert.False(rig.Level.Hud.pickProgress.activeSelf); // the zone never fires again
    }

    [Fact]
    public void Reaching_the_finish_of_a_pick_up_level_without_the_load_loses_with_the_missed_package()
    {
        var (rig, _) = LoadingLevel();
        using var __ = rig;
        // Called directly in place of driving to the finish. The level is a pick-up level and
        // nothing has been loaded, so the loss is decided at once, while the screens follow later.
        rig.Level.Hud.GameComplete();
        Assert.True(MConstants.isPassengerMissed);
        Assert.False(MConstants.isPlayerWin);
        rig.RunFor(2.1f);
        Assert.True(rig.Body.isKinematic); // frozen a second after the finish
        Assert.True(UiDriver.IsVisible(rig.Level.GameOver.FailUI));
        Assert.Equal("You Missed The Pacakge!", rig.Level.GameOver.reasonToFail.text);
        Assert.Equal("0", rig.Level.GameOver.goldReward.text);
    }

    [Fact]
    public void A_missed_package_with_a_video_ready_brings_the_revive_offer_two_seconds_later()
    {
        var (rig, _) = LoadingLevel(ads: true, video: true);
        using var __ = rig;
        rig.Level.Hud.GameComplete();
        // 1.9 s is just short of the two-second delay, and the 0.2 s after it goes just past. With
        // a video ready the revive offer takes the place of the game over menu.
        rig.RunFor(1.9f);
        Assert.False(rig.Level.Screens.reviveMenu.activeSelf);
        rig.RunFor(0.2f);
        Assert.True(UiDriver.IsVisible(rig.Level.Screens.reviveMenu));
        Assert.False(rig.Level.Screens.gameOverMenu.activeSelf);
    }

    [Fact]
    public void Reaching_the_finish_with_the_logs_loaded_wins()
    {
        var (rig, zone) = LoadingLevel();
        using var _ = rig;
        rig.PutTruck(ZoneAt);
        // Filling takes 0.4 s and loading about one second, so the load is complete well within
        // the 2 s limit.
        Assert.True(rig.RunUntil(() => MConstants.isPassengerPicked, 2f));
        rig.Level.Hud.GameComplete();
        rig.RunFor(2.1f);
        Assert.True(MConstants.isPlayerWin);
        Assert.True(UiDriver.IsVisible(rig.Level.GameOver.CompleteUI));
    }

    [Fact]
    public void In_a_level_that_is_not_a_pick_up_level_the_logs_ride_from_the_start_and_the_finish_wins()
    {
        var (rig, _) = LoadingLevel(pickUp: false);
        using var __ = rig;
        // Without a pick-up to make, the cargo is already showing after the first step, and the
        // finish does not ask for isPassengerPicked.
        Assert.True(rig.Truck.Cargo[0].activeSelf);
        rig.Level.Hud.GameComplete();
        rig.RunFor(2.1f);
        Assert.True(MConstants.isPlayerWin);
        Assert.False(MConstants.isPassengerMissed);
        Assert.True(UiDriver.IsVisible(rig.Level.GameOver.CompleteUI));
    }

    [Fact]
    public void A_zone_that_hides_its_workers_hides_them_when_it_first_runs()
    {
        using var rig = new MissionRig();
        var zone = MissionProps.LoadingZone(null, ZoneAt, Quaternion.Identity, ZoneSize, hideWorkers: true);
        // The workers are still visible once the zone has been built and disappear only with the
        // first step, so code that looks at them before that sees them active.
        Assert.All(zone.passenger, p => Assert.True(p.gameObject.activeSelf));
        rig.Step();
        Assert.All(zone.passenger, p => Assert.False(p.gameObject.activeSelf));
    }
}
