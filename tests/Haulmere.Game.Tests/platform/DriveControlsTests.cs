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
}
