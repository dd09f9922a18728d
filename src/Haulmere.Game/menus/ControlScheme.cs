using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The three steering schemes by their saved code (0 buttons, 1 tilt, 2 steering wheel): what each is called and says
/// about itself on the desktop, and how a code sets the vehicle settings. The settings cards and the pause menu share it.
/// </summary>
public static class ControlScheme
{
    public const int Count = 3;
    public static readonly string[] Names = { "BUTTONS", "TILT", "WHEEL" };
    /// <summary>One line each; there is no device to lean on the desktop, so tilt follows the mouse across the window.</summary>
    public static readonly string[] About = { "Arrows on screen", "Mouse left/right steers", "Wheel on screen" };
    /// <summary>The names the analytics event "ChangeController" reports.</summary>
    public static readonly string[] EventNames = { "Buttons", "Tilt", "Steering" };

    /// <summary>Puts a scheme code into the vehicle settings; any other code changes nothing.</summary>
    public static void Apply(int code)
    {
        var settings = VehicleSettings.Instance;
        switch (code)
        {
            case 0: settings.useAccelerometerForSteering = false; settings.useSteeringWheelForSteering = false; break;
            case 1: settings.useAccelerometerForSteering = true; settings.useSteeringWheelForSteering = false; break;
            case 2: settings.useAccelerometerForSteering = false; settings.useSteeringWheelForSteering = true; break;
        }
    }

    public static int Clamp(int code) => code is >= 0 and < Count ? code : 0;
}
