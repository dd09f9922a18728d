/*
 * Names the keys and gamepad buttons, holds the touch data that Input.GetTouch fills in, and turns
 * key names from text into key codes. The enum values double as array indexes in InputState, which
 * sizes its arrays by the Count members, so Count has to stay last. TryParse tries the aliases
 * first, then single digits, then the enum's own names.
 */
namespace Haulmere.Engine;

/// <summary>Keys by name, as scripts and components refer to them.</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    /// <summary>
    /// TryParse adds a digit to Alpha0, so these ten must stay consecutive and in rising order.
    /// </summary>
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash,
    KeypadEnter, Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadPlus, KeypadMinus,
    Count,
}

public enum GamepadButton
{
    A = 0, B, X, Y, LeftShoulder, RightShoulder, Back, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight, Count,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public System.Numerics.Vector2 position;
    public System.Numerics.Vector2 deltaPosition;
    public TouchPhase phase;
}

public static class KeyNames
{
    static readonly Dictionary<string, KeyCode> aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Enter"] = KeyCode.Return, ["Esc"] = KeyCode.Escape, ["Up"] = KeyCode.UpArrow, ["Down"] = KeyCode.DownArrow,
        ["Left"] = KeyCode.LeftArrow, ["Right"] = KeyCode.RightArrow, ["Shift"] = KeyCode.LeftShift, ["Ctrl"] = KeyCode.LeftControl,
        ["Back"] = KeyCode.Escape,
    };

    /// <summary>Parses a key name ("Escape", "W", "Enter", "Up", "1"); false for an unknown name.</summary>
    public static bool TryParse(string name, out KeyCode key)
    {
        if (aliases.TryGetValue(name, out key)) return true;
        // Has to run before Enum.TryParse, which reads digits as a numeric value: "7" would become
        // Insert there, but here it gives Alpha7.
        if (name.Length == 1 && char.IsDigit(name[0])) { key = KeyCode.Alpha0 + (name[0] - '0'); return true; }
        // The range test turns away "None" and "Count", which are enum names but not keys.
        return Enum.TryParse(name, true, out key) && key is > KeyCode.None and < KeyCode.Count;
    }
}
