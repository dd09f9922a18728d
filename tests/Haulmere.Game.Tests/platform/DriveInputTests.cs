using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Game.Tests.platform;

public class DriveInputTests
{
    static InputState Pad(float leftX = 0, float rightTrigger = 0, float leftTrigger = 0)
    {
        var s = new InputState { gamepadConnected = true, leftStickX = leftX, rightTrigger = rightTrigger, leftTrigger = leftTrigger };
        return s;
    }

    [Theory]
    // stick x, deadzone, curve, steer that reaches the truck
    [InlineData(0.10f, 0.15f, 1f, 0f)]       // inside the deadzone
    [InlineData(0.10f, 0.00f, 1f, 0.10f)]    // no deadzone: every bit counts
    [InlineData(0.575f, 0.15f, 1f, 0.5f)]    // the travel past the deadzone is stretched back to the full range
    [InlineData(-0.575f, 0.15f, 1f, -0.5f)]
    [InlineData(0.39f, 0.40f, 1f, 0f)]       // the widest deadzone
    [InlineData(0.70f, 0.40f, 1f, 0.5f)]
    [InlineData(0.575f, 0.15f, 2f, 0.25f)]   // a curve of 2 halves the half-way steer again
    [InlineData(1f, 0.15f, 3f, 1f)]          // full lock stays full lock on any curve
    public void Deadzone_and_curve_shape_the_stick_as_configured(float stick, float deadzone, float curve, float expected)
    {
        var c = new ControlSettings { deadzone = deadzone, stickCurve = curve };
        var f = DriveInput.Read(Pad(leftX: stick), c);
        Assert.Equal(expected, f.steer, 3);
        Assert.False(f.steerByKeys);
    }

    [Fact]
    public void Bound_keys_and_pad_inputs_drive_and_the_fixed_arrows_still_do()
    {
        var c = new ControlSettings();
        c.BindKey(DriveAction.Gas, KeyCode.K);
        c.BindPad(DriveAction.Brake, PadInput.Of(GamepadButton.LeftShoulder));
        var s = new InputState { gamepadConnected = true };
        s.SetKey(KeyCode.W, true);
        Assert.Equal(0f, DriveInput.Read(s, c).gas); // W is no longer the gas
        s.SetKey(KeyCode.K, true);
        Assert.Equal(1f, DriveInput.Read(s, c).gas);
        s.SetKey(KeyCode.K, false); s.SetKey(KeyCode.UpArrow, true);
        Assert.Equal(1f, DriveInput.Read(s, c).gas);
        s.leftTrigger = 1f;
        Assert.Equal(0f, DriveInput.Read(s, c).brake); // the trigger no longer brakes
        s.SetGamepadButton(GamepadButton.LeftShoulder, true);
        Assert.Equal(1f, DriveInput.Read(s, c).brake);
        s.SetKey(KeyCode.D, true);
        var f = DriveInput.Read(s, c);
        Assert.Equal(1f, f.steer);
        Assert.True(f.steerByKeys);
    }

    [Theory]
    [InlineData(false, 0.5f, 0.4118f)]
    [InlineData(true, 0.5f, -0.4118f)]   // inverted: the same push turns the orbit the other way
    [InlineData(true, 0.1f, 0f)]         // the deadzone holds for the camera stick too
    public void The_orbit_view_turns_with_the_right_stick_past_the_deadzone_and_inverts_when_asked(bool invert, float stick, float expected)
    {
        var c = new ControlSettings { invertOrbit = invert };
        var s = new InputState { gamepadConnected = true, rightStickX = stick, rightStickY = stick };
        var orbit = DriveInput.Orbit(s, c);
        Assert.Equal(expected, orbit.X, 3);
        Assert.Equal(expected, orbit.Y, 3);
        Assert.Equal(invert ? -1f : 1f, DriveInput.OrbitSign(c)); // the mouse drag follows the same choice
    }

    [Fact]
    public void A_pad_that_is_gone_gives_nothing_even_with_stale_values()
    {
        var s = Pad(leftX: 1f, rightTrigger: 1f);
        s.gamepadConnected = false;
        var f = DriveInput.Read(s, new ControlSettings());
        Assert.Equal(0f, f.gas);
        Assert.Equal(0f, f.steer);
    }

    static float SteerAfterATenth(float sensitivity)
    {
        using var d = new TrackDriver(0);
        DriveControlsUi.Build();
        DriveInput.Settings.keySteering = sensitivity;
        d.Place(new System.Numerics.Vector3(0, 0.1f, -150f), 0f);
        d.Host.RunFor(0.3f);
        Assert.Equal(0f, d.Car.currentSteerAngle, 3);
        d.Hold(0.12f, KeyCode.D);
        return d.Car.currentSteerAngle;
    }

    [Fact]
    public void Key_steering_sensitivity_scales_how_fast_the_keys_turn_the_trucks_wheel()
    {
        float normal = SteerAfterATenth(1f), slow = SteerAfterATenth(0.5f), fast = SteerAfterATenth(1.5f);
        Assert.True(normal > 1f, $"{normal} degrees after a tenth");
        Assert.Equal(0.5f, slow / normal, 2);
        Assert.Equal(1.5f, fast / normal, 2);
    }
}
