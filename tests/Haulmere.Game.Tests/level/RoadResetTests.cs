/*
 * Checks the reset that puts a truck in trouble back on the road: when it is refused or offered,
 * where it leaves the truck and trailer, and what it costs. Tests pick a level by its definition,
 * bring it to a running state with Started, then create the trouble by teleporting the truck or
 * holding it still. Trouble has to last about 3 s of stepped time before a reset is granted, so
 * the RunFor lengths fall on either side of that limit. The reset is asked for with the R key or
 * by calling TryReset directly.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Levels;

[Collection("run state")]
public class RoadResetTests
{
    static LevelPlay Started(MConstants.GAME_MODES mode, int level, Action<LevelSceneSet> beforeStart = null)
    {
        // beforeStart is handed to LevelPlay, because a change to the level's objects has to be in
        // place before the level starts.
        var p = new LevelPlay(mode, level, beforeStart: beforeStart);
        // Free drive begins with its StartGame button; without the click the wait below would run
        // out and fail.
        if (mode == MConstants.GAME_MODES.FREE) { UiDriver.Click("StartGame"); p.Step(); }
        Assert.True(p.RunUntil(() => p.Set.Controls.isActiveAndEnabled && MConstants.isGameStarted, 10f));
        // One more second lets the truck settle, so that its speed and height are steady when a
        // test moves it.
        p.RunFor(1f);
        return p;
    }

    /// <summary>Puts the truck at rest beside the level's road, a given distance off its centre, a way along it.</summary>
    static RoadPose PutOffRoad(LevelPlay p, float along, float side)
    {
        var pose = p.Layout.At(along);
        var at = pose.Offset(side);
        // The offset point is worked out from the road, and the ground beside it may lie higher or
        // lower. Taking the terrain's height there, plus the 0.6 m lift, starts the truck just
        // above the ground rather than inside it.
        at.Y = p.Set.Environment.Terrain.HeightAt(at.X, at.Z);
        p.Teleport(at, pose.Rotation, lift: 0.6f);
        return pose;
    }

    /// <summary>
    /// Finds the path sample nearest in plan, ignoring height, and returns its distance along the
    /// road. The result snaps to a sample, so it can differ from the true distance by part of the
    /// gap between samples.
    /// </summary>
    static float Along(LevelLayout layout, Vector3 p) =>
        layout.Path.OrderBy(q => new Vector2(q.Position.X - p.X, q.Position.Z - p.Z).LengthSquared()).First().Along;

    [Fact]
    public void Off_the_road_a_reset_is_refused_before_3_s_then_puts_the_truck_on_the_road_behind_at_rest_facing_along_it_for_5_s_of_the_clock()
    {
        // The level must have a time limit for the penalty to be seen, and no trailer, so that
        // only the truck has to be placed.
        var (mode, number, def) = LevelPlay.Find(d => d.TimeLimit != null && !d.IsSurvival && d.HideTrailer);
        using var p = Started(mode, number);
        var reset = p.Set.Reset;
        // Side is measured from the centre line, so half the width plus 12 puts the truck 12 m
        // past the edge: on an 8 m road that is 16 m from the centre.
        var pose = PutOffRoad(p, p.Layout.Start.Along + 60f, p.Layout.Start.RoadWidth / 2f + 12f);
        // Two seconds is enough to build up trouble time but short of the 3 s limit, so the
        // attempt below must be refused and leave the truck where it is.
        p.RunFor(2f);
        Assert.True(reset.troubleTime > 1f, $"{reset.troubleTime} s of trouble off the road");
        var before = p.Controller.transform.position;
        Assert.False(reset.TryReset());
        Assert.True(p.Hud.gameObject.transform.Find("ResetRefused").gameObject.activeSelf);
        Assert.Equal(before, p.Controller.transform.position);

        // This brings the time off the road to 3.5 s, past the limit, so the prompt replaces the
        // refusal.
        p.RunFor(1.5f);
        Assert.True(p.Hud.gameObject.transform.Find("ResetPrompt").gameObject.activeSelf);
        Assert.Equal("R   BACK TO THE ROAD  (-5 s)", reset.promptText.text);
        // The refusal was under 2 s ago, but it no longer holds, and it would be drawn over the prompt.
        Assert.False(p.Hud.gameObject.transform.Find("ResetRefused").gameObject.activeSelf);
        // The clock and the place along the road are read before the key press, as the reset
        // changes both.
        float clock = p.Hud.GetComponentInChildren<Timer>().ShownTime;
        float wasAlong = Along(p.Layout, p.Controller.transform.position);
        var input = p.Host.Runtime.Input;
        input.TapKey(KeyCode.R); p.Step();
        // The refused attempt above is not counted; only the granted reset is.
        Assert.Equal(1, reset.resetCount);
        float charged = clock - p.Hud.GetComponentInChildren<Timer>().ShownTime;
        // The clock counts down, so the earlier reading minus the later one is the time charged.
        // The extra 0.2 s leaves room for the time that passes in the step itself.
        Assert.InRange(charged, RoadReset.PenaltySeconds, RoadReset.PenaltySeconds + 0.2f);
        Assert.True(p.Hud.gameObject.transform.Find("ResetPenalty").gameObject.activeSelf);

        var t = p.Controller.transform;
        Assert.True(p.Body.velocity.Length() < 0.5f, $"moving at {p.Body.velocity.Length()} m/s");
        // The distance is negative on the road, so below -1 means at least a metre inside the
        // edge.
        Assert.True(reset.DistanceOffRoad(t.position) < -1f, $"{reset.DistanceOffRoad(t.position)} m off the road");
        Assert.True(Vector3.Dot(t.forward, pose.Forward) > 0.95f);
        // The truck is put back BackOff metres before the place where it left the road. Both
        // readings snap to path samples, hence the 2.5 m either way.
        Assert.InRange(Along(p.Layout, t.position), wasAlong - RoadReset.BackOff - 2.5f, wasAlong - RoadReset.BackOff + 2.5f);

        p.RunFor(1.5f); // it settles and stays on the road
        Assert.True(reset.DistanceOffRoad(p.Controller.transform.position) < 0f);
        Assert.True(p.Controller.transform.up.Y > 0.9f);
        Assert.False(reset.CanReset);

        p.Hud.GameOver(); p.Step();
        Assert.Equal("Back to the road: once", UiDriver.TextOf("gameOverMenu/GameOverMenu/ResetCount"));
    }

    [Fact]
    public void A_truck_on_its_roof_is_offered_the_reset_before_the_loss_and_is_put_back_on_its_wheels()
    {
        var (mode, number, _) = LevelPlay.Find(d => d.TimeLimit != null && !d.IsSurvival && d.HideTrailer);
        using var p = Started(mode, number);
        var reset = p.Set.Reset;
        // Guards the test's own timing: if an overturned truck lost sooner than this, the wait
        // below could end in a game over instead of an offered reset.
        Assert.True(p.Controller.AirTimeToGameOver > RoadReset.TroubleSeconds + 2f,
            $"{p.Controller.AirTimeToGameOver} s before an overturned truck loses leaves no time to reset it");

        var pose = p.Layout.At(p.Layout.Start.Along + 60f);
        // The half turn about Z is the right-hand factor, so it applies in the truck's own frame
        // before the road's rotation: the truck lies along the road with its up axis pointing
        // down. The 2.5 m lift gives the roof room to drop.
        p.Teleport(pose.Position, pose.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI), lift: 2.5f);
        Assert.True(p.RunUntil(() => reset.CanReset, RoadReset.TroubleSeconds + 2f), "no reset offered on the roof");
        Assert.False(MConstants.isGameOver);
        Assert.True(p.Hud.gameObject.transform.Find("ResetPrompt").gameObject.activeSelf);

        p.Host.Runtime.Input.TapKey(KeyCode.R); p.Step();
        Assert.Equal(1, reset.resetCount);
        // Runs for as long as an overturned truck takes to lose. Had the reset left it on its
        // roof, the game would be over by the end.
        p.RunFor(p.Controller.AirTimeToGameOver);
        Assert.False(MConstants.isGameOver);
        Assert.True(p.Controller.transform.up.Y > 0.9f);
        Assert.True(p.Controller.AnyWheelGrounded);
    }

    [Fact]
    public void A_truck_held_on_the_gas_without_moving_may_reset_after_3_s_and_an_untimed_level_charges_no_time()
    {
        var (mode, number, _) = LevelPlay.Find(d => d.HideTrailer);
        // Find may return a timed level here, so the timed mission is switched off before the
        // start to make the reset free.
        using var p = Started(mode, number, s => s.LevelObject(number).isTimedMission = false);
        var input = p.Host.Runtime.Input;
        input.SetKey(KeyCode.Space, true); // on the handbrake, so the gas goes nowhere
        input.SetKey(KeyCode.W, true);
        // With 2.5 s and then 1 s more, the two checks fall on either side of the 3 s limit.
        p.RunFor(2.5f);
        Assert.False(p.Set.Reset.CanReset);
        p.RunFor(1f);
        Assert.True(p.Set.Reset.CanReset, $"{p.Set.Reset.troubleTime} s stuck at {p.Controller.speed} km/h");
        Assert.Equal("R   BACK TO THE ROAD", p.Set.Reset.promptText.text);   // the line knows the level charges nothing
        // No step runs between letting the keys go and TryReset, so the trouble time built up
        // above still counts.
        input.SetKey(KeyCode.Space, false); input.SetKey(KeyCode.W, false);
        var timer = p.Hud.GetComponentInChildren<Timer>();
        float elapsed = timer.ElapsedTime;
        Assert.True(p.Set.Reset.TryReset());
        Assert.InRange(timer.ElapsedTime - elapsed, 0f, 0.1f);
        Assert.False(p.Hud.gameObject.transform.Find("ResetPenalty").gameObject.activeSelf);
    }

    [Fact]
    public void A_tow_level_puts_the_trailer_back_behind_the_truck_on_the_road_at_rest()
    {
        var (mode, number, _) = LevelPlay.Find(d => !d.HideTrailer);
        using var p = Started(mode, number);
        // Single fails unless exactly one trailer under the truck is active, so the checks below
        // cannot read a hidden one.
        var trailer = p.Truck.GetComponentsInChildren<TrailerController>().Single(c => c.gameObject.activeInHierarchy).GetComponent<Rigidbody>();
        // A flat stretch: on a steep grade a stopped truck and trailer creep down whatever put them there.
        var flat = p.Layout.Path.Where(q => q.Along > p.Layout.Start.Along + 40f).OrderBy(q => MathF.Abs(q.Forward.Y)).First();
        // The reset goes back by BackOff, so the truck leaves the road that much further on: for a
        // flat sample at 200 m it is put at 200 + BackOff and comes back near 200.
        PutOffRoad(p, flat.Along + RoadReset.BackOff, p.Layout.Start.RoadWidth / 2f + 14f);
        p.RunFor(3.5f);
        Assert.True(p.Set.Reset.TryReset(), $"over {MConstants.isGameOver}, trouble {p.Set.Reset.troubleTime} s, off {p.Set.Reset.DistanceOffRoad(p.Controller.transform.position)} m, up {p.Controller.transform.up.Y}");
        // Both speeds are read before the next step, while they are still exactly what the reset
        // set. After a step gravity and the hitch would have acted on them and an exact zero could
        // fail.
        Assert.Equal(Vector3.Zero, trailer.velocity);
        Assert.Equal(Vector3.Zero, p.Body.velocity);
        p.Step();
        var truck = p.Controller.transform;
        var behind = trailer.transform.position - truck.position;
        // A negative product with the truck's forward means behind it; below -3 puts the trailer's
        // origin at least 3 m back.
        Assert.True(Vector3.Dot(behind, truck.forward) < -3f, $"trailer {behind} from the truck");
        p.RunFor(2f);
        Assert.True(trailer.velocity.Length() < 0.5f, $"trailer still moving at {trailer.velocity.Length()} m/s, truck {p.Body.velocity.Length()} m/s, separation {trailer.GetComponent<HitchJoint>().separation}, grade {p.Controller.transform.forward.Y}");
        Assert.True(p.Set.Reset.DistanceOffRoad(trailer.transform.position) < 0.5f, "trailer off the road after the reset");
        Assert.True(trailer.transform.up.Y > 0.9f);
    }

    [Fact]
    public void Free_drive_resets_onto_the_nearest_road_for_nothing()
    {
        using var p = Started(MConstants.GAME_MODES.FREE, 2);
        var roads = p.Set.Environment.Terrain.Roads;
        var start = p.Controller.transform.position;
        var hit = roads.Nearest(start.X, start.Z);
        // HalfWidth reaches the edge from the centre, so this point is 15 m outside the road
        // nearest to the start.
        var side = hit.Sample.Position + hit.Sample.Right * (hit.HalfWidth + 15f);
        side.Y = p.Set.Environment.Terrain.HeightAt(side.X, side.Z);
        p.Teleport(side, hit.Sample.Rotation, lift: 0.6f);
        p.RunFor(3.5f);
        Assert.True(p.Set.Reset.TryReset());
        Assert.False(RoadReset.Costs());
        p.RunFor(0.5f);
        var at = p.Controller.transform.position;
        // As with DistanceOffRoad, a negative value means inside the road's edge.
        Assert.True(roads.DistanceToRoadEdge(at.X, at.Z) < 0f);
    }
}
