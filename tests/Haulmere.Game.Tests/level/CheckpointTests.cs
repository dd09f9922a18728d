/*
 * Checks how the gates of a level count, guide the player, set the revive point and decide between
 * a win and a loss. CheckpointTests plays real levels through LevelPlay, which finds a level by
 * its properties, moves the truck from gate to gate and lets game time run. GateRulesTests wires
 * two gates to a controller and calls their trigger directly, to test single rules without a
 * level. Passing a gate wakes the next one, moves the guidance target on and makes the passed
 * gate's marker the revive point. PassGate and Gate count from 1, the Gates and Checkpoints arrays
 * from 0.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Levels;

[Collection("run state")] // level scenes run on the process-wide run values
public class CheckpointTests
{
    [Fact]
    public void Gates_count_in_order_and_a_revive_after_gate_three_puts_the_truck_above_its_marker_with_the_whole_clock()
    {
        // A level of four gates or more, with a 4 s clock to end the drive; a rewarded video is ready.
        var (mode, number, _) = LevelPlay.Find(d => d.Checkpoints.Length >= 4 && d.Kind != MissionKind.Laps);
        using var p = new LevelPlay(mode, number, videoReady: true, beforeStart: LevelPlay.TimeLimit(number, 4f));
        var cp = p.Set.Checkpoints;
        var start = p.Level.LastKnownPosition;

        // A dormant gate: the truck stands in it and nothing happens.
        p.TeleportTo(p.Layout.Checkpoints[2]);
        // The truck stands in the third gate for three frames. The count, the reset point and the
        // gate must all stay as they were, or a player could skip gates.
        p.Step(3);
        Assert.Equal(0, cp.PassedCount);
        Assert.Same(start, cp.resetPoint);
        Assert.False(p.Gates[2].activeSelf);

        // The serial is compared as a difference, so sounds played before this point do not
        // matter.
        int sounds = cp.pickAudioSource.playSerial;
        p.PassGate(1);
        Assert.False(p.Gates[0].activeSelf); // an ordinary gate goes at once
        Assert.True(p.Gates[1].activeSelf);
        Assert.True(p.Gates[1].GetComponent<BoxCollider>().enabled);
        Assert.Same(p.Gate(2).target, cp.targetCheckPoint);
        Assert.Same(p.Gate(1).target, cp.resetPoint);
        Assert.Equal(sounds + 1, cp.pickAudioSource.playSerial);

        p.PassGate(2);
        p.PassGate(3);
        Assert.Same(p.Gate(3).target, cp.resetPoint);
        Assert.Equal(3, cp.PassedCount);

        // The 4 s clock runs out within these 6 s, and that loss is what brings up the revive
        // offer.
        Assert.True(p.RunUntil(() => p.ReviveShown, 6f));
        UiDriver.Click("reviveMenu/YesRevive");
        p.Step();
        var marker = p.Gate(3).target.transform;
        var truck = p.Controller.transform;
        // The truck is set down 3 units above the marker of the last gate passed, turned the same
        // way and with no speed left from the drive.
        Assert.True(Vector3.Distance(marker.position + new Vector3(0, 3f, 0), truck.position) < 1e-3f, $"truck at {truck.position}, marker at {marker.position}");
        Assert.True(Quaternion.Dot(marker.rotation, truck.rotation) > 0.9999f);
        Assert.Equal(Vector3.Zero, p.Body.velocity);
        Assert.False(MConstants.isTimeOver);
        Assert.False(MConstants.isGameOver);
        p.RunFor(0.5f);
        // The revive refills the clock to 4 s. Half a second later 3.5 s are left, and the label
        // shows whole seconds, so it reads 03.
        Assert.Equal("00 : 03", Timer.Instance.timerLabel.text);
    }

    [Fact]
    public void Finishing_switches_to_the_chase_view_turns_the_camera_off_for_five_seconds_and_wins_two_seconds_later()
    {
        // A passenger level (not level 1, which ends at its point) with its point already served: the finish wins.
        var (mode, number, _) = LevelPlay.Find(d => d.Kind == MissionKind.Passenger && d.Number != 1);
        // The clock is switched off so that it cannot end the level while the gates are passed one
        // by one.
        using var p = new LevelPlay(mode, number, videoReady: true, beforeStart: s => s.LevelObject(number).isTimedMission = false);
        MConstants.isPassengerPicked = true;
        var chase = p.Set.Chase;
        // Starts from the other view, so that the chase view found after the finish must come from
        // the finish itself.
        chase.ChangeCamera(CameraMode.FPS);
        int gates = p.Layout.Checkpoints.Length;
        // Stops one short of the last gate, which is taken by hand below so that the moment of the
        // finish can be timed.
        for (int k = 1; k < gates; k++) p.PassGate(k);

        p.TeleportTo(p.Layout.Checkpoints[gates - 1]);
        Assert.True(p.RunUntil(() => MConstants.isPlayerWin, 1f));
        float done = p.GameTime;
        Assert.Equal(CameraMode.TPS, chase.cameraMode);
        Assert.False(chase.actualCamera.enabled);
        var display = p.Gate(gates).nextPoint;
        Assert.True(display.activeSelf);
        // What is drawn meanwhile: the display's own camera, turned to the truck (without it, no camera drew the sky).
        p.Step();
        var view = Assert.Single(Camera.allCameras, c => c.isActiveAndEnabled);
        Assert.NotSame(chase.actualCamera, view);
        var toTruck = Vector3.Normalize(p.Controller.transform.position + new Vector3(0, FinishCamera.LookHeight, 0) - view.transform.position);
        // A dot product above 0.99 allows the view to be off by about 8 degrees.
        Assert.True(Vector3.Dot(view.transform.forward, toTruck) > 0.99f);

        p.RunUntil(() => p.GameTime - done > 1.1f, 2f);
        Assert.True(p.Body.isKinematic); // frozen a second after the finish
        p.Step();
        Assert.Equal("0", p.Set.Hud.SpeedLabel.text); // a frozen truck stands still on the speedometer too
        Assert.False(p.GameOverShown);
        Assert.True(p.RunUntil(() => p.GameOverShown, 1.2f));
        // Measured from the finish, not from the freeze a second after it; the range leaves room
        // for the frames in between.
        Assert.InRange(p.GameTime - done, 1.95f, 2.2f);
        Assert.False(p.ReviveShown); // a win is never offered a revive

        // The finish display runs five seconds with the vehicle camera off (menus slow the game, so wait in game time).
        Time.timeScale = 1f;
        p.RunUntil(() => chase.actualCamera.enabled, 10f);
        Assert.InRange(p.GameTime - done, 4.9f, 5.3f);
        Assert.False(display.activeSelf);
    }

    [Fact]
    public void Reaching_the_finish_of_a_pick_up_level_without_the_load_loses_and_offers_a_revive_two_seconds_later()
    {
        // A goods level: the gates are passed, the loading zone never.
        var (mode, number, _) = LevelPlay.Find(d => d.Kind == MissionKind.Goods);
        using var p = new LevelPlay(mode, number, videoReady: true, beforeStart: s => s.LevelObject(number).isTimedMission = false);
        // The range includes the finish, so the level ends inside this loop. The loss is known at
        // once, but the offer comes only after the delay.
        foreach (var k in Enumerable.Range(1, p.Layout.Checkpoints.Length)) p.PassGate(k);
        Assert.True(MConstants.isPassengerMissed);
        Assert.False(MConstants.isPlayerWin);
        Assert.False(p.ReviveShown);
        Assert.True(p.RunUntil(() => p.ReviveShown, 2.5f));
        Assert.False(p.GameOverShown);

        // Turning the offer down leads to the game-over screen, which is where the reason for the
        // loss can be read.
        UiDriver.Click("reviveMenu/NoRevive");
        p.Step();
        Assert.Equal("You Missed The Pacakge!", p.FailReason);
    }

    [Theory]
    [InlineData(MissionKind.Goods)]
    [InlineData(MissionKind.TowPickup)]
    public void A_revive_after_a_missed_load_puts_the_finish_back_and_the_truck_before_the_mission_point_so_the_level_can_be_won(MissionKind kind)
    {
        // Both kinds need a load before the finish, so passing the gates alone loses either of
        // them.
        var (mode, number, _) = LevelPlay.Find(d => d.Kind == kind);
        using var p = new LevelPlay(mode, number, videoReady: true, beforeStart: s => s.LevelObject(number).isTimedMission = false);
        int gates = p.Layout.Checkpoints.Length;
        foreach (var k in Enumerable.Range(1, gates)) p.PassGate(k);
        Assert.True(p.RunUntil(() => p.ReviveShown, 2.5f));
        UiDriver.Click("reviveMenu/YesRevive");
        p.Step();

        Assert.False(MConstants.isGameOver);
        Assert.False(MConstants.isPassengerMissed);
        // The finish had already been passed and used up. It must be active, able to collide and
        // the guidance target again, or the level could not be completed after the revive.
        var finish = p.Gate(gates);
        Assert.True(finish.gameObject.activeSelf);
        Assert.True(finish.GetComponent<BoxCollider>().enabled);
        Assert.Same(finish.target, p.Set.Checkpoints.targetCheckPoint);
        // Back at the last gate before the mission point, which lies ahead on the road.
        float zone = p.Layout.Zone.Value.Along;
        // Finds the number of the last gate that lies before the mission point along the road.
        // With gates at 100, 200 and 300 m and a point at 250 m it is gate 2, although the last
        // gate passed was the finish.
        int before = Enumerable.Range(1, gates).Last(k => p.Layout.Checkpoints[k - 1].Along < zone);
        var truck = p.Controller.transform.position;
        Assert.True(System.Numerics.Vector3.Distance(p.Gate(before).target.transform.position + new System.Numerics.Vector3(0, 3f, 0), truck) < 1e-3f);

        // The load taken on, the finish wins.
        p.Step(10);
        // Sets the result of a pick-up directly, so the test depends only on how the finish judges
        // it.
        MConstants.isPassengerPicked = true;
        p.PassGate(gates);
        Assert.True(MConstants.isPlayerWin);
        Assert.True(p.RunUntil(() => p.GameOverShown, 2.5f));
        Assert.False(p.ReviveShown);
    }
}

/// <summary>Two gates and the checkpoint controller, without a level scene: what a gate does with each kind of collider.</summary>
[Collection("run state")]
public class GateRulesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own host and its
    /// own pair of gates, released in Dispose.
    /// </summary>
    readonly HeadlessHost host = new(0.05f, new TestPlatform());
    readonly CheckPointController controller;
    readonly CheckPoint first, second;
    readonly GameObject marker1, marker2;

    public GateRulesTests()
    {
        // The run values are static and outlive a test, so they are reset before the gates are
        // made.
        MConstants.ResetForNewRun();
        controller = new GameObject("CheckPointController").AddComponent<CheckPointController>();
        (first, marker1) = Gate("Gate1", 0);
        (second, marker2) = Gate("Gate2", 20);
        // The chain and the start flag are set before the first frame, so the gates begin with
        // their places in the chain known.
        first.nextPoint = second.gameObject;
        first.isStartPoint = true;
        host.Step();
    }

    static (CheckPoint, GameObject) Gate(string name, float z)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, 3, z);
        go.AddComponent<BoxCollider>().isTrigger = true;
        var marker = new GameObject(name + "_Marker");
        // Parented without keeping its world position, so the marker sits exactly at its gate.
        marker.transform.SetParent(go.transform, false);
        var cp = go.AddComponent<CheckPoint>();
        cp.target = marker;
        return (cp, marker);
    }

    /// <summary>
    /// Tests hand this collider to OnTriggerEnter themselves, so the outcome depends on the tag and
    /// not on movement or physics.
    /// </summary>
    static Collider Tagged(string tag)
    {
        var go = new GameObject("Visitor") { tag = tag };
        return go.AddComponent<BoxCollider>();
    }

    [Fact]
    public void The_first_gate_is_the_guidance_target_and_the_next_one_sleeps()
    {
        Assert.Same(marker1, controller.targetCheckPoint);
        Assert.False(second.gameObject.activeSelf);
        Assert.False(second.GetComponent<BoxCollider>().enabled);
    }

    [Theory]
    [InlineData("PlayerTrigger")]
    [InlineData("AICarCollider")]
    [InlineData("Untagged")]
    public void Only_the_trucks_body_collider_counts(string tag)
    {
        first.OnTriggerEnter(Tagged(tag));
        host.Step();
        Assert.True(first.gameObject.activeSelf);
        Assert.False(second.gameObject.activeSelf);
        // No start position was given to this bare controller, so the reset point stays null until
        // a gate counts.
        Assert.Null(controller.resetPoint);
    }

    [Fact]
    public void An_ordinary_gate_goes_at_once_and_a_pick_point_stays_for_a_moment()
    {
        first.isPickPoint = true;
        first.OnTriggerEnter(Tagged("PlayerCollider"));
        Assert.True(first.gameObject.activeSelf);
        // The pick point stays visible, but the chain moves on at once: the next gate is awake and
        // both guidance and reset point have changed.
        Assert.True(second.gameObject.activeSelf);
        Assert.Same(marker2, controller.targetCheckPoint);
        Assert.Same(marker1, controller.resetPoint);
        // Still there after 1.4 s and gone after 1.6 s, which puts its end at about a second and a
        // half.
        host.RunFor(1.4f);
        Assert.True(first.gameObject.activeSelf);
        host.RunFor(0.2f);
        Assert.False(first.gameObject.activeSelf);

        // The last gate has no next point, and it must still count and become the reset point.
        second.OnTriggerEnter(Tagged("PlayerCollider"));
        Assert.False(second.gameObject.activeSelf);
        Assert.Same(marker2, controller.resetPoint);
    }

    [Fact]
    public void A_gate_marked_for_the_ai_ignores_the_truck()
    {
        // This is the start gate and the tag is the right one, so only the flag can be what holds
        // it back.
        first.isAIFinishPoint = true;
        first.OnTriggerEnter(Tagged("PlayerCollider"));
        Assert.True(first.gameObject.activeSelf);
        Assert.Null(controller.resetPoint);
    }

    public void Dispose() => host.Dispose();
}
