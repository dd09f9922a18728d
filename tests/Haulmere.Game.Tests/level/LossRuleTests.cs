using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Levels;

[Collection("run state")] // level scenes run on the process-wide run values
public class LossRuleTests
{
    [Fact]
    public void Three_seconds_in_the_air_loses_and_a_revived_truck_is_judged_afresh()
    {
        using var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 2, videoReady: true);
        var start = p.Layout.Start;
        p.Controller.AirTimeToGameOver = 3f; // the rule's own default; the trucks' templates allow longer

        // Two drops of about 1.3 s each, on the road in between: 2.6 s in the air all told, but the count starts again
        // from 0 every time a wheel touches.
        for (int i = 0; i < 2; i++)
        {
            p.Teleport(start.Position + new Vector3(0, 8f, 0), start.Rotation, 0f);
            p.Step();
            Assert.True(p.RunUntil(() => p.Controller.AnyWheelGrounded, 2f));
            p.Step(); // the rule reads the wheels at the truck's next physics step
            Assert.Equal(0f, p.Controller.inAirTime);
            p.RunFor(1f);
        }
        Assert.False(MConstants.isGameOver);

        // A long one: lost once all four wheels have been off the ground for 3 s.
        Assert.True(p.RunUntil(() => p.Controller.AnyWheelGrounded && p.Controller.inAirTime == 0f, 3f));
        p.Teleport(start.Position + new Vector3(0, 80f, 0), start.Rotation, 0f);
        float at = p.GameTime;
        Assert.True(p.RunUntil(() => MConstants.isGameOver, 5f));
        Assert.InRange(p.GameTime - at, 2.95f, 3.15f);
        Assert.False(MConstants.isPlayerWin);
        // Reset at the loss; still in the air, it counts on from there (a frame may hold a further physics step).
        Assert.InRange(p.Controller.inAirTime, 0f, 0.05f);
        Assert.True(p.ReviveShown);

        UiDriver.Click("reviveMenu/YesRevive");
        p.RunFor(3f);
        Assert.False(MConstants.isGameOver);
        Assert.True(p.Controller.AnyWheelGrounded);
    }

    [Fact]
    public void Without_a_video_an_airborne_truck_ends_on_the_game_over_screen_as_a_crash()
    {
        using var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 2);
        var start = p.Layout.Start;
        p.Controller.AirTimeToGameOver = 3f;
        p.Teleport(start.Position + new Vector3(0, 80f, 0), start.Rotation, 0f);
        Assert.True(p.RunUntil(() => p.GameOverShown, 5f));
        Assert.Equal("You Crashed!", p.FailReason);
        Assert.False(AdsManager.isRevive);
    }

    [Theory]
    [InlineData(MConstants.GAME_MODES.LEVEL)]
    [InlineData(MConstants.GAME_MODES.FREE)]
    public void Driving_into_water_loses_at_once_in_every_mode(MConstants.GAME_MODES mode)
    {
        // Green-land has ponds and rivers; level 3 plays there.
        using var p = new LevelPlay(mode, 3);
        var water = p.Set.Environment.Water.OrderByDescending(w => w.size.X * w.size.Z).First();
        var surface = water.transform.position + new Vector3(0, water.size.Y / 2f, 0);
        p.Teleport(surface, Quaternion.Identity, 0f);
        p.Step(2);
        Assert.True(MConstants.isGameOver);
        Assert.False(MConstants.isPlayerWin);
        Assert.True(p.GameOverShown);
        Assert.Equal("You Crashed!", p.FailReason);
    }
}

[Collection("run state")]
public class TruckResetTests
{
    [Fact]
    public void A_revive_sets_a_towed_trailer_straight_behind_the_truck_and_at_rest()
    {
        var (mode, number, _) = LevelPlay.Find(d => d.Kind == MissionKind.TowDropoff);
        using var p = new LevelPlay(mode, number, beforeStart: s => s.LevelObject(number).isTimedMission = false);
        p.Step(2);
        var trailer = p.Controller.transform.Find("Trailer_Tanker");
        Assert.True(trailer.gameObject.activeSelf);
        trailer.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var rb = trailer.GetComponent<Rigidbody>();
        rb.velocity = new Vector3(3, 0, 1);

        p.Hud.Revive();
        Assert.Equal(Quaternion.Identity, trailer.localRotation);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(Vector3.Zero, p.Body.velocity);
        var marker = p.Level.LastKnownPosition.transform;
        Assert.True(Vector3.Distance(marker.position + new Vector3(0, 3, 0), p.Controller.transform.position) < 1e-3f);
    }

    [Fact]
    public void A_truck_frozen_by_a_completed_level_drives_again_after_a_revive()
    {
        using var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 2);
        p.Hud.FreezVehicle();
        Assert.True(p.Body.isKinematic);
        p.Hud.Revive();
        Assert.False(p.Body.isKinematic);
    }
}
