/*
 * Builds the on-screen driving controls and checks what they show and what reaches the truck under
 * each steering scheme, after keys or a click, and while a scene holds them back. VehicleSettings
 * is one shared instance that outlives a test, so it is reset before the controls are built; in
 * the last test the TrackDriver does that. Input is scripted on the host and takes effect as
 * frames are stepped, so each change is followed by steps before anything is read.
 */
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Game.Tests.platform;

public class DriveControlsTests
{
    [Theory]
    [InlineData(false, false, true, false)] // buttons: arrows, no wheel
    [InlineData(false, true, false, true)]  // steering wheel: the wheel alone
    [InlineData(true, false, false, false)] // tilt: neither
    public void Releasing_the_controls_shows_only_the_chosen_schemes_steering(bool tilt, bool wheel, bool arrows, bool wheelShown)
    {
        using var host = new HeadlessHost(0.05f);
        VehicleSettings.Reset();
        // The scheme is chosen after the reset, which would wipe it, and before the controls are
        // built and released.
        VehicleSettings.Instance.useAccelerometerForSteering = tilt;
        VehicleSettings.Instance.useSteeringWheelForSteering = wheel;
        var controls = DriveControlsUi.Build();
        host.Step();
        // Hiding first makes the release start from hidden controls, as after a countdown.
        controls.disableControlles();
        controls.enableControlles();
        Assert.True(controls.gasButton.gameObject.activeSelf);
        // Every on-screen scheme has the handbrake and the nitro, so a player on the screen alone can use both.
        Assert.True(controls.handbrakeButton.gameObject.activeSelf);
        Assert.True(controls.NOSButton.gameObject.activeSelf);
        // Presses both buttons without a pointer; the two steps give the press time to reach the
        // input values.
        controls.handbrakeButton.forcedDown = controls.NOSButton.forcedDown = true;
        host.Step(2);
        Assert.Equal(1f, controls.handbrakeInput);
        Assert.Equal(1f, controls.nitroInput);
        Assert.Equal(arrows, controls.leftButton.gameObject.activeSelf);
        Assert.Equal(arrows, controls.rightButton.gameObject.activeSelf);
        Assert.Equal(wheelShown, controls.steeringWheel.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(KeyCode.W)]
    [InlineData(KeyCode.LeftArrow)]
    [InlineData(KeyCode.Space)]
    public void The_on_screen_controls_fade_while_keys_drive_and_come_back_on_a_click(KeyCode key)
    {
        using var host = new HeadlessHost(0.05f);
        VehicleSettings.Reset();
        var controls = DriveControlsUi.Build();
        host.Step();
        controls.enableControlles();
        host.Step();
        // Makes sure there is something to fade, or the check for hidden controls would prove
        // nothing.
        Assert.True(UiDriver.IsVisible(controls.gasButton.gameObject));

        var input = host.Runtime.Input;
        input.SetKey(key, true);
        // The key is down for a single frame. The fade must still run to its end after the
        // release, and the extra 0.1 s is two frames of slack.
        host.Step();
        input.SetKey(key, false);
        host.RunFor(MobileDriveButtons.FadeSeconds + 0.1f);
        Assert.False(controls.onScreenShown);
        Assert.False(UiDriver.IsVisible(controls.gasButton.gameObject));
        Assert.True(controls.gasButton.gameObject.activeSelf); // hidden from sight only: a touch still reaches it

        input.SetMousePosition(new System.Numerics.Vector2(640, 200));
        input.SetMouseButton(0, true);
        host.Step();
        input.SetMouseButton(0, false);
        host.RunFor(MobileDriveButtons.FadeSeconds + 0.1f);
        Assert.True(controls.onScreenShown);
        Assert.True(UiDriver.IsVisible(controls.gasButton.gameObject));
    }

    [Fact]
    public void While_the_scene_holds_its_controls_back_the_truck_ignores_the_keys_and_stays_on_its_handbrake()
    {
        using var d = new TrackDriver(0);
        var controls = DriveControlsUi.Build();
        // Hidden and disabled both, and both are undone below before the truck is expected to
        // move.
        controls.disableControlles();
        controls.enabled = false; // as a level scene has them during the start countdown
        d.Place(new System.Numerics.Vector3(0, 0.1f, -150f), 0f);
        d.Host.RunFor(0.5f);
        d.Hold(3f, KeyCode.W, KeyCode.D);
        Assert.True(MathF.Abs(d.SpeedKmh) < 1f, $"{d.SpeedKmh} km/h with the controls held back");
        // Read after three seconds of gas, so the handbrake must have held all along and not only
        // at the start.
        Assert.Equal(1f, d.Car.handbrakeInput);

        controls.enabled = true;
        controls.enableControlles();
        d.Hold(3f, KeyCode.W);
        Assert.True(d.SpeedKmh > 15f, $"{d.SpeedKmh} km/h once released");
    }
}
