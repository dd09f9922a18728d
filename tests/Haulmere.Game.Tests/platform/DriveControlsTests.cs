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
        VehicleSettings.Instance.useAccelerometerForSteering = tilt;
        VehicleSettings.Instance.useSteeringWheelForSteering = wheel;
        var controls = DriveControlsUi.Build();
        host.Step();
        controls.disableControlles();
        controls.enableControlles();
        Assert.True(controls.gasButton.gameObject.activeSelf);
        Assert.False(controls.NOSButton.gameObject.activeSelf);
        Assert.Equal(arrows, controls.leftButton.gameObject.activeSelf);
        Assert.Equal(arrows, controls.rightButton.gameObject.activeSelf);
        Assert.Equal(wheelShown, controls.steeringWheel.gameObject.activeSelf);
    }

    [Fact]
    public void While_the_scene_holds_its_controls_back_the_truck_ignores_the_keys_and_stays_on_its_handbrake()
    {
        using var d = new TrackDriver(0);
        var controls = DriveControlsUi.Build();
        controls.disableControlles();
        controls.enabled = false; // as a level scene has them during the start countdown
        d.Place(new System.Numerics.Vector3(0, 0.1f, -150f), 0f);
        d.Host.RunFor(0.5f);
        d.Hold(3f, KeyCode.W, KeyCode.D);
        Assert.True(MathF.Abs(d.SpeedKmh) < 1f, $"{d.SpeedKmh} km/h with the controls held back");
        Assert.Equal(1f, d.Car.handbrakeInput);

        controls.enabled = true;
        controls.enableControlles();
        d.Hold(3f, KeyCode.W);
        Assert.True(d.SpeedKmh > 15f, $"{d.SpeedKmh} km/h once released");
    }
}
