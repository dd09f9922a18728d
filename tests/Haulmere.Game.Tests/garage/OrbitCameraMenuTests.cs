/*
 * Runs an orbiting menu camera in a headless engine, frame by frame, and checks its dragging,
 * scrolling, keys, self-turning, change of target and angle clamp. A test builds a Rig, changes
 * input or camera fields on it, steps the host and then reads the camera's public state or its
 * position. The number of frames between a change and its check matters, because velocity is
 * carried from one frame to the next and some changes show a frame late.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Garage;

public class OrbitCameraMenuTests
{
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// first GameObject is made. A frame lasts 0.02 s, and the velocity checks below count on
        /// that figure.
        /// </summary>
        public readonly HeadlessHost Host = new(0.02f);
        public readonly OrbitCameraMenu Orbit;
        public readonly Transform Target;
        public InputState Input => Host.Runtime.Input;

        public Rig(float pitch = 10, float yaw = 30)
        {
            Target = new GameObject("Target").transform;
            Target.position = new Vector3(3, 1, -2);
            var cam = new GameObject("Camera");
            cam.transform.rotation = VectorMath.Euler(pitch, yaw, 0);
            Orbit = cam.AddComponent<OrbitCameraMenu>();
            Orbit.target = Target;
            // One frame with the target set and no input, so that a test starts from a camera that
            // has already run once.
            Host.Step();
        }

        /// <summary>The pointer held down and moved by (dx, dy) window pixels (y down) during one frame.</summary>
        public void Drag(float dx, float dy)
        {
            Input.SetMouseButton(0, true);
            Input.SetMousePosition(Input.mousePosition + new Vector2(dx, dy));
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(-400f, -20f)]
    [InlineData(400f, 80f)]
    public void Dragging_turns_the_pitch_but_never_past_its_limits(float dy, float limit)
    {
        using var rig = new Rig();
        // Thirty drags of 400 pixels would go far past either limit, so the pitch must come to
        // rest on it: up the screen at -20, down at 80.
        for (int i = 0; i < 30; i++) rig.Drag(0, dy);
        Assert.Equal(limit, rig.Orbit.rotationXAxis, 3);
    }

    [Fact]
    public void Dragging_up_lowers_the_pitch()
    {
        using var rig = new Rig(pitch: 30);
        rig.Drag(0, -10); // up the screen
        Assert.True(rig.Orbit.rotationXAxis < 30f);
    }

    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(-10f, 3f)]
    public void Scrolling_beyond_the_limits_keeps_the_distance_at_the_nearest_or_farthest(float scroll, float expected)
    {
        using var rig = new Rig();
        for (int i = 0; i < 5; i++) { rig.Input.scrollDelta = new Vector2(0, scroll); rig.Host.Step(); }
        Assert.Equal(expected, rig.Orbit.distance);
        // The field alone could hold the right number while the camera stood elsewhere, so the
        // real gap is measured too.
        Assert.Equal(expected, Vector3.Distance(rig.Orbit.transform.position, rig.Target.position), 3);
    }

    [Fact]
    public void A_released_drag_keeps_turning_and_dies_away_by_the_damping_rate_each_frame()
    {
        using var rig = new Rig();
        rig.Drag(50, 0);
        rig.Input.SetMouseButton(0, false);
        rig.Host.Step(); // the release frame still carries the touch
        float v0 = rig.Orbit.velocityX, yaw0 = rig.Orbit.rotationYAxis;
        Assert.True(v0 > 0);
        rig.Host.Step();
        Assert.Equal(yaw0 + v0, rig.Orbit.rotationYAxis, 4);
        // The frame turns the yaw by the whole velocity and then damps it by 1 - 0.02 * 2 = 0.96.
        // After 300 more such frames about 0.000005 of it is left, well under the bound below.
        Assert.Equal(v0 * (1 - 0.02f * 2f), rig.Orbit.velocityX, 4);
        for (int i = 0; i < 300; i++) rig.Host.Step();
        Assert.True(MathF.Abs(rig.Orbit.velocityX) < 1e-3f);
    }

    [Fact]
    public void Holding_left_shift_turns_fast_and_releasing_it_stops_unless_r_had_switched_turning_on()
    {
        using var rig = new Rig();
        rig.Input.SetKey(KeyCode.LeftShift, true);
        rig.Host.Step();
        Assert.True(rig.Orbit.autoRotateOn);
        Assert.Equal(5f, rig.Orbit.autoRotateSpeed);
        rig.Input.SetKey(KeyCode.LeftShift, false);
        rig.Host.Step();
        Assert.False(rig.Orbit.autoRotateOn);
        Assert.Equal(1f, rig.Orbit.autoRotateSpeed);

        rig.Input.TapKey(KeyCode.R);
        rig.Host.Step();
        Assert.True(rig.Orbit.autoRotateOn);
        // Shift goes down while turning is already on, so letting it go may only bring the speed
        // back from 5 to 1.
        rig.Input.SetKey(KeyCode.LeftShift, true);
        rig.Host.Step();
        rig.Input.SetKey(KeyCode.LeftShift, false);
        rig.Host.Step();
        Assert.True(rig.Orbit.autoRotateOn);
        Assert.Equal(1f, rig.Orbit.autoRotateSpeed);
    }

    [Fact]
    public void Turning_by_itself_adds_speed_times_frame_time_to_the_yaw_velocity_and_reverse_turns_the_other_way()
    {
        using var rig = new Rig();
        rig.Orbit.autoRotateOn = true;
        rig.Orbit.smoothTime = 0; // no damping, to read the push alone
        rig.Host.Step();
        // Speed 1 times a frame of 0.02 s.
        Assert.Equal(0.02f, rig.Orbit.velocityX, 5);
        rig.Orbit.autoRotateReverse = true;
        // The first of the three frames still pushes forward, to 0.04; the next two take off 0.02
        // each and end at 0.
        rig.Host.Step(3); // the direction is taken up at the end of a frame
        Assert.Equal(0f, rig.Orbit.velocityX, 5);
    }

    [Fact]
    public void A_new_target_gets_the_same_yaw_pitch_and_distance_in_the_next_frame()
    {
        using var rig = new Rig();
        var before = rig.Orbit.transform.position - rig.Target.position;
        var other = new GameObject("Other").transform;
        other.position = new Vector3(-20, 4, 7);
        rig.Orbit.target = other;
        rig.Host.Step();
        var after = rig.Orbit.transform.position - other.position;
        Assert.True(Vector3.Distance(before, after) < 1e-3f);
    }

    [Fact]
    public void Nothing_happens_while_the_target_is_missing()
    {
        using var rig = new Rig();
        rig.Orbit.target = null;
        var p = rig.Orbit.transform.position;
        rig.Drag(100, 100);
        Assert.Equal(p, rig.Orbit.transform.position);
    }

    /// <summary>
    /// One turn at most is taken off or added before the clamp: 370 becomes 10, and 500 becomes
    /// 140, which is then cut to 80. An angle within one turn, such as -30, goes straight to the
    /// clamp.
    /// </summary>
    [Theory]
    [InlineData(-370f, -10f, 80f, -10f)]
    [InlineData(370f, -20f, 80f, 10f)]
    [InlineData(500f, -20f, 80f, 80f)]
    [InlineData(-30f, -20f, 80f, -20f)]
    [InlineData(45f, -20f, 80f, 45f)]
    public void ClampAngle_wraps_a_turn_once_then_clamps(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, OrbitCameraMenu.ClampAngle(angle, min, max));
    }
}
