using System.Globalization;
using System.Text.Json;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The driving actions a player can bind to a key and a gamepad input.</summary>
public enum DriveAction { Gas, Brake, SteerLeft, SteerRight, Handbrake, Nitro, Camera, Horn, Reset, Pause }

/// <summary>Gamepad axes, each half of a stick on its own so one half can steer left and the other right.</summary>
public enum PadAxis
{
    LeftStickLeft, LeftStickRight, LeftStickUp, LeftStickDown,
    RightStickLeft, RightStickRight, RightStickUp, RightStickDown,
    LeftTrigger, RightTrigger,
}

/// <summary>One gamepad input: a button, or how far an axis (a trigger, a stick half) is pushed.</summary>
public readonly record struct PadInput
{
    public bool IsAxis { get; private init; }
    public GamepadButton Button { get; private init; }
    public PadAxis Axis { get; private init; }
    /// <summary>Nothing bound.</summary>
    public bool IsNone { get; private init; }

    public static readonly PadInput None = new() { IsNone = true };
    public static PadInput Of(GamepadButton b) => new() { Button = b };
    public static PadInput Of(PadAxis a) => new() { IsAxis = true, Axis = a };

    public bool IsTrigger => IsAxis && Axis is PadAxis.LeftTrigger or PadAxis.RightTrigger;
    public bool IsStick => IsAxis && !IsTrigger;

    /// <summary>The name kept in the settings file ("A", "RightTrigger", "LeftStickLeft", "None").</summary>
    public override string ToString() => IsNone ? "None" : IsAxis ? Axis.ToString() : Button.ToString();

    public static bool TryParse(string name, out PadInput input)
    {
        input = None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        if (name.Equals("None", StringComparison.OrdinalIgnoreCase)) return true;
        if (Enum.TryParse(name, true, out PadAxis axis) && Enum.IsDefined(axis) && !int.TryParse(name, out _)) { input = Of(axis); return true; }
        if (Enum.TryParse(name, true, out GamepadButton b) && b is >= 0 and < GamepadButton.Count && !int.TryParse(name, out _)) { input = Of(b); return true; }
        return false;
    }
}

/// <summary>
/// The player's controls: a key and a gamepad input for every driving action, and the tuning of sticks and steering.
/// Menu keys never move (arrows, Enter, Escape on the keyboard; the d-pad, A and B in menus), so the arrows also drive
/// and Escape also pauses, whatever is bound; no action can take one of them.
/// </summary>
public sealed class ControlSettings
{
    public const float MaxDeadzone = 0.4f, MinKeySteering = 0.5f, MaxKeySteering = 1.5f, MinStickCurve = 1f, MaxStickCurve = 3f;

    readonly KeyCode[] keys = new KeyCode[Actions.Length];
    readonly PadInput[] pads = new PadInput[Actions.Length];

    /// <summary>Stick travel (0 to 0.4) that counts as centred.</summary>
    public float deadzone = DefaultDeadzone;
    /// <summary>How fast the wheel turns under the keys, as a share of the truck's own steering rate (0.5 to 1.5).</summary>
    public float keySteering = 1f;
    /// <summary>Exponent of the stick's response: 1 linear, up to 3 for fine control near the centre.</summary>
    public float stickCurve = 1f;
    /// <summary>The orbit view turns the other way under the right stick and the mouse.</summary>
    public bool invertOrbit;

    public static readonly DriveAction[] Actions = Enum.GetValues<DriveAction>();

    /// <summary>Keys that belong to the menus (and the desktop's fullscreen and screenshot keys): never bound to an action.</summary>
    public static bool IsReservedKey(KeyCode k) => k is KeyCode.None or KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow
        or KeyCode.Return or KeyCode.KeypadEnter or KeyCode.Escape or KeyCode.F11 or KeyCode.F12 or KeyCode.Count;

    /// <summary>The fixed key that also does an action (the arrows drive, Escape pauses), or None.</summary>
    public static KeyCode FixedKey(DriveAction a) => a switch
    {
        DriveAction.Gas => KeyCode.UpArrow, DriveAction.Brake => KeyCode.DownArrow,
        DriveAction.SteerLeft => KeyCode.LeftArrow, DriveAction.SteerRight => KeyCode.RightArrow,
        DriveAction.Pause => KeyCode.Escape, _ => KeyCode.None,
    };

    public static KeyCode DefaultKey(DriveAction a) => a switch
    {
        DriveAction.Gas => KeyCode.W, DriveAction.Brake => KeyCode.S, DriveAction.SteerLeft => KeyCode.A, DriveAction.SteerRight => KeyCode.D,
        DriveAction.Handbrake => KeyCode.Space, DriveAction.Nitro => KeyCode.LeftShift, DriveAction.Camera => KeyCode.C,
        DriveAction.Horn => KeyCode.H, DriveAction.Reset => KeyCode.R, DriveAction.Pause => KeyCode.P,
        _ => throw new ArgumentOutOfRangeException(nameof(a)),
    };

    public static PadInput DefaultPad(DriveAction a) => a switch
    {
        DriveAction.Gas => PadInput.Of(PadAxis.RightTrigger), DriveAction.Brake => PadInput.Of(PadAxis.LeftTrigger),
        DriveAction.SteerLeft => PadInput.Of(PadAxis.LeftStickLeft), DriveAction.SteerRight => PadInput.Of(PadAxis.LeftStickRight),
        DriveAction.Handbrake => PadInput.Of(GamepadButton.A), DriveAction.Nitro => PadInput.Of(GamepadButton.B),
        DriveAction.Camera => PadInput.Of(GamepadButton.Y), DriveAction.Horn => PadInput.Of(GamepadButton.X),
        DriveAction.Reset => PadInput.Of(GamepadButton.Back), DriveAction.Pause => PadInput.Of(GamepadButton.Start),
        _ => throw new ArgumentOutOfRangeException(nameof(a)),
    };

    public ControlSettings() => RestoreDefaults();

    public void RestoreDefaults()
    {
        foreach (var a in Actions) { keys[(int)a] = DefaultKey(a); pads[(int)a] = DefaultPad(a); }
        deadzone = DefaultDeadzone; keySteering = 1f; stickCurve = 1f; invertOrbit = false;
    }

    public const float DefaultDeadzone = 0.15f;

    public KeyCode Key(DriveAction a) => keys[(int)a];
    public PadInput Pad(DriveAction a) => pads[(int)a];

    /// <summary>The action that has this key (or this pad input) already, other than <paramref name="except"/>; null if none.</summary>
    public DriveAction? KeyOwner(KeyCode k, DriveAction? except = null)
    {
        if (k == KeyCode.None) return null;
        foreach (var a in Actions) if (a != except && keys[(int)a] == k) return a;
        return null;
    }

    public DriveAction? PadOwner(PadInput p, DriveAction? except = null)
    {
        if (p.IsNone) return null;
        foreach (var a in Actions) if (a != except && pads[(int)a] == p) return a;
        return null;
    }

    /// <summary>Binds a key. When another action has it, that action takes this one's old key (a swap). False for a menu key.</summary>
    public bool BindKey(DriveAction a, KeyCode k)
    {
        if (IsReservedKey(k)) return false;
        var owner = KeyOwner(k, a);
        if (owner is { } o) keys[(int)o] = keys[(int)a];
        keys[(int)a] = k;
        return true;
    }

    /// <summary>Binds a pad input, swapping with the action that had it.</summary>
    public bool BindPad(DriveAction a, PadInput p)
    {
        if (p.IsNone) return false;
        var owner = PadOwner(p, a);
        if (owner is { } o) pads[(int)o] = pads[(int)a];
        pads[(int)a] = p;
        return true;
    }

    /// <summary>Gas and brake on the triggers (analogue) or on the shoulder buttons, swapping out whatever had those.</summary>
    public void SetPedals(bool triggers)
    {
        BindPad(DriveAction.Gas, triggers ? PadInput.Of(PadAxis.RightTrigger) : PadInput.Of(GamepadButton.RightShoulder));
        BindPad(DriveAction.Brake, triggers ? PadInput.Of(PadAxis.LeftTrigger) : PadInput.Of(GamepadButton.LeftShoulder));
    }

    /// <summary>Whether both pedals sit on the triggers.</summary>
    public bool PedalsOnTriggers => Pad(DriveAction.Gas).IsTrigger && Pad(DriveAction.Brake).IsTrigger;

    public ControlSettings Clone()
    {
        var c = new ControlSettings();
        CopyTo(c);
        return c;
    }

    public void CopyTo(ControlSettings c)
    {
        Array.Copy(keys, c.keys, keys.Length); Array.Copy(pads, c.pads, pads.Length);
        c.deadzone = deadzone; c.keySteering = keySteering; c.stickCurve = stickCurve; c.invertOrbit = invertOrbit;
    }

    public static string FileName(DriveAction a) => a switch
    {
        DriveAction.Gas => "gas", DriveAction.Brake => "brake", DriveAction.SteerLeft => "steerLeft", DriveAction.SteerRight => "steerRight",
        DriveAction.Handbrake => "handbrake", DriveAction.Nitro => "nitro", DriveAction.Camera => "camera", DriveAction.Horn => "horn",
        DriveAction.Reset => "reset", DriveAction.Pause => "pause", _ => a.ToString(),
    };

    /// <summary>
    /// Reads the "controls" object of the settings file. Each entry stands alone: an unknown key or button name, a menu key,
    /// a key another action already has, or a value of the wrong kind gives that entry's default and one warning line.
    /// </summary>
    public static ControlSettings Read(JsonElement e, string file, Action<string> warn)
    {
        var c = new ControlSettings();
        if (e.ValueKind != JsonValueKind.Object) { warn($"{file}: 'controls' is not an object; using the default controls"); return c; }
        if (e.TryGetProperty("keys", out var keyObj))
        {
            if (keyObj.ValueKind != JsonValueKind.Object) warn($"{file}: 'controls.keys' is not an object; using the default keys");
            else
            {
                var taken = new HashSet<KeyCode>();
                var read = new Dictionary<DriveAction, KeyCode>();
                foreach (var a in Actions)
                {
                    if (!keyObj.TryGetProperty(FileName(a), out var v)) continue;
                    string name = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                    if (name != null && name.Equals("None", StringComparison.OrdinalIgnoreCase)) { read[a] = KeyCode.None; continue; }
                    if (name == null || !KeyNames.TryParse(name, out var k) || IsReservedKey(k))
                    { warn($"{file}: controls key '{v}' for {FileName(a)} is not a key that can be bound; using {DefaultKey(a)}"); continue; }
                    if (!taken.Add(k)) { warn($"{file}: controls key {k} is bound twice; {FileName(a)} uses {DefaultKey(a)}"); continue; }
                    read[a] = k;
                }
                // Entries that fell back keep their default unless a read entry took it; then they stay unbound.
                foreach (var a in Actions)
                {
                    if (read.TryGetValue(a, out var k)) c.keys[(int)a] = k;
                    else if (read.ContainsValue(DefaultKey(a)) && DefaultKey(a) != KeyCode.None) c.keys[(int)a] = KeyCode.None;
                    else c.keys[(int)a] = DefaultKey(a);
                }
            }
        }
        if (e.TryGetProperty("pad", out var padObj))
        {
            if (padObj.ValueKind != JsonValueKind.Object) warn($"{file}: 'controls.pad' is not an object; using the default gamepad inputs");
            else
            {
                var read = new Dictionary<DriveAction, PadInput>();
                foreach (var a in Actions)
                {
                    if (!padObj.TryGetProperty(FileName(a), out var v)) continue;
                    string name = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                    if (name == null || !PadInput.TryParse(name, out var p))
                    { warn($"{file}: controls gamepad input '{v}' for {FileName(a)} is unknown; using {DefaultPad(a)}"); continue; }
                    if (!p.IsNone && read.ContainsValue(p)) { warn($"{file}: controls gamepad input {p} is bound twice; {FileName(a)} uses {DefaultPad(a)}"); continue; }
                    read[a] = p;
                }
                foreach (var a in Actions)
                {
                    if (read.TryGetValue(a, out var p)) c.pads[(int)a] = p;
                    else c.pads[(int)a] = read.ContainsValue(DefaultPad(a)) ? PadInput.None : DefaultPad(a);
                }
            }
        }
        c.deadzone = Number(e, "deadzone", 0f, MaxDeadzone, c.deadzone, file, warn);
        c.keySteering = Number(e, "keySteering", MinKeySteering, MaxKeySteering, c.keySteering, file, warn);
        c.stickCurve = Number(e, "stickCurve", MinStickCurve, MaxStickCurve, c.stickCurve, file, warn);
        if (e.TryGetProperty("invertOrbit", out var inv))
        {
            if (inv.ValueKind is JsonValueKind.True or JsonValueKind.False) c.invertOrbit = inv.GetBoolean();
            else warn($"{file}: controls 'invertOrbit' must be true or false; using false");
        }
        return c;
    }

    static float Number(JsonElement e, string name, float min, float max, float fallback, string file, Action<string> warn)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return Math.Clamp(f, min, max);
        warn($"{file}: controls '{name}' must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteStartObject("keys");
        foreach (var a in Actions) w.WriteString(FileName(a), keys[(int)a] == KeyCode.None ? "None" : keys[(int)a].ToString());
        w.WriteEndObject();
        w.WriteStartObject("pad");
        foreach (var a in Actions) w.WriteString(FileName(a), pads[(int)a].ToString());
        w.WriteEndObject();
        w.WriteNumber("deadzone", MathF.Round(deadzone, 3));
        w.WriteNumber("keySteering", MathF.Round(keySteering, 3));
        w.WriteNumber("stickCurve", MathF.Round(stickCurve, 3));
        w.WriteBoolean("invertOrbit", invertOrbit);
        w.WriteEndObject();
    }
}
