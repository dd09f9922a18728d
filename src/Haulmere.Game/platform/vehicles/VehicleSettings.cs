namespace Haulmere.Game;

/// <summary>Driving-behaviour presets; the game always selects the first one.</summary>
public enum BehaviorType { Simulator = 0, Racing = 1, SemiArcade = 2, Drift = 3, Fun = 4 }

/// <summary>Global settings of the vehicle package, reached through <see cref="Instance"/>: the steering scheme and the behaviour preset.</summary>
public sealed class VehicleSettings
{
    [ThreadStatic] static VehicleSettings instance; // one game per thread (tests run games side by side)
    public static VehicleSettings Instance => instance ??= new VehicleSettings();

    /// <summary>Steer by tilt (on the desktop: the mouse's horizontal offset from the screen centre, or the device tilt when present).</summary>
    public bool useAccelerometerForSteering;
    /// <summary>Steer with the on-screen wheel instead of the left and right buttons.</summary>
    public bool useSteeringWheelForSteering;
    public BehaviorType behaviorType = BehaviorType.Simulator;

    /// <summary>The preset as an index (0 = simulator).</summary>
    public int selectedBehaviorIndex { get => (int)behaviorType; set => behaviorType = (BehaviorType)Math.Clamp(value, 0, 4); }

    /// <summary>Tilt sensitivity: input per unit of sideways tilt.</summary>
    public float gyroSensitivity = 2.5f;

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset() => instance = new VehicleSettings();
}
