/*
 * Checks when the wrong-way sign in level 2 shows and hides. Drive forces the truck's velocity
 * frame by frame, so the tests control direction and duration exactly and do not depend on engine,
 * grip or slope. The sign needs about two seconds against the route, and the stages of the first
 * test follow on from one another: the state left by one is the start of the next.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Levels;

[Collection("run state")]
public class WrongWayTests
{
    /// <summary>Keeps the truck moving at <paramref name="speed"/> along <paramref name="direction"/> for a while.</summary>
    static void Drive(LevelPlay p, Vector3 direction, float speed, float seconds)
    {
        for (float t = 0; t < seconds; t += LevelPlay.Frame)
        {
            // Set again before each step, since physics changes the velocity during it. A speed of
            // 0 still needs a non-zero direction, because normalizing a zero vector gives NaN.
            p.Body.velocity = Vector3.Normalize(direction) * speed;
            p.Body.angularVelocity = Vector3.Zero;
            p.Step();
        }
    }

    [Fact]
    public void Driving_against_the_route_for_two_seconds_shows_the_sign_and_turning_back_hides_it()
    {
        using var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 2);
        var sign = p.Hud.wrongWay;
        var mid = p.Layout.At(p.Layout.Start.Along + 150f);
        p.Teleport(mid.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, mid.Heading + MathF.PI));
        p.Step(5);
        var back = -mid.Forward with { Y = 0 };

        Drive(p, back, 8f, 1.5f);
        Assert.False(sign.activeSelf);
        // The two drives add up to 2.5 s, past the two-second limit that the first 1.5 s stayed
        // under.
        Drive(p, back, 8f, 1f);
        Assert.True(sign.activeSelf);

        Drive(p, back, 0f, 1f); // standing still: no change
        Assert.True(sign.activeSelf);

        // The truck has moved about 20 m (8 m/s for 2.5 s) and the road may bend, so the route's
        // direction is taken again at the nearest path point.
        var here = p.Layout.Path.OrderBy(q => Vector3.DistanceSquared(q.Position, p.Body.transform.position)).First();
        Drive(p, here.Forward with { Y = 0 }, 8f, 0.5f);
        Assert.False(sign.activeSelf);

        // Across the road: neither way.
        var across = p.Layout.Path.OrderBy(q => Vector3.DistanceSquared(q.Position, p.Body.transform.position)).First().Right;
        // Three seconds is longer than the sign's delay, so it stays hidden because of the
        // direction and not for want of time.
        Drive(p, across, 5f, 3f);
        Assert.False(sign.activeSelf);
    }

    [Fact]
    public void Before_the_drive_is_released_no_sign_shows_whichever_way_the_truck_moves()
    {
        using var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 2, countdown: true);
        var mid = p.Layout.At(p.Layout.Start.Along + 150f);
        p.Teleport(mid.Position, mid.Rotation);
        // The same motion for 3 s would bring up the sign in a released drive, so only the
        // countdown holds it back.
        Drive(p, -mid.Forward with { Y = 0 }, 8f, 3f); // during the countdown
        Assert.False(p.Hud.wrongWay.activeSelf);
    }
}
