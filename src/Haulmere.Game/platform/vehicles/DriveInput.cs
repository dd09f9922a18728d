using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>One frame of the player's driving input from the keyboard and the gamepad, as the bindings and tuning make it.</summary>
public struct DriveInputFrame
{
    public float gas, brake, steer, handbrake, nitro;
    /// <summary>The steering came from keys only (so the key steering rate applies).</summary>
    public bool steerByKeys;
    public bool camera, horn, reset, pause;
}

/// <summary>
/// The input layer between the devices and the driving controls: reads each action's bound key and gamepad input,
/// shapes the sticks (deadzone, response curve) and tells which device the player is using.
/// </summary>
public static class DriveInput
{
    /// <summary>Trigger travel below which a pedal reads as released (triggers rest a little off zero).</summary>
    const float TriggerRest = 0.05f;

    public static ControlSettings Settings => DesktopSettings.Current.controls;

    public static DriveInputFrame Read(InputState s, ControlSettings c)
    {
        var f = new DriveInputFrame();
        float keyRight = Held(s, c, DriveAction.SteerRight) ? 1f : 0f, keyLeft = Held(s, c, DriveAction.SteerLeft) ? 1f : 0f;
        float padSteer = PadAmount(s, c, c.Pad(DriveAction.SteerRight)) - PadAmount(s, c, c.Pad(DriveAction.SteerLeft));
        float keySteer = keyRight - keyLeft;
        f.steer = Math.Clamp(keySteer + padSteer, -1f, 1f);
        f.steerByKeys = keySteer != 0 && padSteer == 0;
        f.gas = Pedal(s, c, DriveAction.Gas);
        f.brake = Pedal(s, c, DriveAction.Brake);
        f.handbrake = Pedal(s, c, DriveAction.Handbrake) > 0.5f ? 1f : 0f;
        f.nitro = Pedal(s, c, DriveAction.Nitro) > 0.5f ? 1f : 0f;
        f.camera = Pressed(s, c, DriveAction.Camera);
        f.horn = Pressed(s, c, DriveAction.Horn);
        f.reset = Pressed(s, c, DriveAction.Reset);
        f.pause = Pressed(s, c, DriveAction.Pause);
        return f;
    }

    static float Pedal(InputState s, ControlSettings c, DriveAction a) => MathF.Max(Held(s, c, a) ? 1f : 0f, PadAmount(s, c, c.Pad(a)));

    /// <summary>The action's key (or its fixed key) is held.</summary>
    public static bool Held(InputState s, ControlSettings c, DriveAction a)
    {
        var k = c.Key(a);
        var fixedKey = ControlSettings.FixedKey(a);
        return (k != KeyCode.None && s.Key(k)) || (fixedKey != KeyCode.None && s.Key(fixedKey));
    }

    /// <summary>The action's key or pad button went down this frame.</summary>
    public static bool Pressed(InputState s, ControlSettings c, DriveAction a)
    {
        var k = c.Key(a);
        var fixedKey = ControlSettings.FixedKey(a);
        if ((k != KeyCode.None && s.KeyDown(k)) || (fixedKey != KeyCode.None && s.KeyDown(fixedKey))) return true;
        var p = c.Pad(a);
        if (p.IsNone) return false;
        if (!p.IsAxis) return s.PadDown(p.Button);
        return false; // an axis has no edge of its own; actions that are presses want buttons
    }

    public static bool Pressed(DriveAction a) => Pressed(GameRuntime.Current.Input, Settings, a);

    /// <summary>How far a pad input is pushed, 0..1: buttons 0 or 1, triggers past their rest, stick halves shaped by the tuning.</summary>
    public static float PadAmount(InputState s, ControlSettings c, PadInput p)
    {
        if (p.IsNone || !s.gamepadConnected) return 0f;
        if (!p.IsAxis) return s.Pad(p.Button) ? 1f : 0f;
        float raw = RawAxis(s, p.Axis);
        if (p.IsTrigger) return raw < TriggerRest ? 0f : Math.Clamp(raw, 0f, 1f);
        return Shape(raw, c.deadzone, c.stickCurve);
    }

    /// <summary>A stick half's travel (0..1, already signed into the half) through the deadzone and the response curve.</summary>
    public static float Shape(float travel, float deadzone, float curve)
    {
        if (travel <= deadzone) return 0f;
        float t = Math.Clamp((travel - deadzone) / MathF.Max(1e-4f, 1f - deadzone), 0f, 1f);
        return MathF.Pow(t, Math.Clamp(curve, ControlSettings.MinStickCurve, ControlSettings.MaxStickCurve));
    }

    /// <summary>Travel into a stick half or a trigger's pull, 0..1 (stick y is down-positive as the device reports).</summary>
    public static float RawAxis(InputState s, PadAxis a) => a switch
    {
        PadAxis.LeftStickLeft => MathF.Max(0, -s.leftStickX), PadAxis.LeftStickRight => MathF.Max(0, s.leftStickX),
        PadAxis.LeftStickUp => MathF.Max(0, -s.leftStickY), PadAxis.LeftStickDown => MathF.Max(0, s.leftStickY),
        PadAxis.RightStickLeft => MathF.Max(0, -s.rightStickX), PadAxis.RightStickRight => MathF.Max(0, s.rightStickX),
        PadAxis.RightStickUp => MathF.Max(0, -s.rightStickY), PadAxis.RightStickDown => MathF.Max(0, s.rightStickY),
        PadAxis.LeftTrigger => s.leftTrigger, PadAxis.RightTrigger => s.rightTrigger,
        _ => 0f,
    };

    /// <summary>The orbit view's turn from the right stick this frame (x yaw, y pitch), past the deadzone and inverted when asked.</summary>
    public static Vector2 Orbit(InputState s, ControlSettings c)
    {
        if (!s.gamepadConnected) return Vector2.Zero;
        float x = Shape(MathF.Abs(s.rightStickX), c.deadzone, 1f) * MathF.Sign(s.rightStickX);
        float y = Shape(MathF.Abs(s.rightStickY), c.deadzone, 1f) * MathF.Sign(s.rightStickY);
        return new Vector2(x, y) * OrbitSign(c);
    }

    public static Vector2 Orbit() => Orbit(GameRuntime.Current.Input, Settings);

    /// <summary>-1 when the orbit is inverted, else 1 (for the mouse's drag as well).</summary>
    public static float OrbitSign(ControlSettings c) => c.invertOrbit ? -1f : 1f;
    public static float OrbitSign() => OrbitSign(Settings);
}

/// <summary>
/// Which device the player is using now, for the prompts: the gamepad once one of its buttons or a stick or trigger moves,
/// the keyboard (and mouse) once a key is pressed or the mouse clicks. A pad that goes away hands back to the keyboard.
/// </summary>
public sealed class ActiveDevice
{
    public bool padInUse { get; private set; }

    // The lookup comes first (the prompts ask every frame): the making closure is only built when there is none yet.
    public static ActiveDevice Of(GameRuntime rt) => rt.TryService<ActiveDevice>() ?? Make(rt);

    static ActiveDevice Make(GameRuntime rt) => rt.Service(() =>
    {
        var d = new ActiveDevice();
        rt.BeforeUpdate += () => d.Observe(rt.Input);
        return d;
    });

    public static ActiveDevice Current => Of(GameRuntime.Current);

    static readonly PadAxis[] Axes = Enum.GetValues<PadAxis>();

    public void Observe(InputState s)
    {
        if (!s.gamepadConnected) { padInUse = false; return; }
        if (padInUse)
        {
            for (var k = KeyCode.None + 1; k < KeyCode.Count; k++) if (s.KeyDown(k)) { padInUse = false; return; }
            if (s.MouseDown(0) || s.MouseDown(1)) padInUse = false;
            return;
        }
        for (var b = GamepadButton.A; b < GamepadButton.Count; b++) if (s.PadDown(b)) { padInUse = true; return; }
        foreach (var ax in Axes) if (DriveInput.RawAxis(s, ax) > 0.5f) { padInUse = true; return; }
    }
}
