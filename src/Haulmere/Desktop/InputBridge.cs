/*
 * Carries a sampled frame of keyboard, mouse and gamepad input into the engine's InputState. Two
 * static tables pair engine codes with raylib codes, and Apply walks them, writing the current
 * level of each key and button. Presses that ended before the frame was sampled are passed on
 * separately as taps. Apply keeps nothing between calls.
 */
using Haulmere.Engine;
using Raylib_cs;
using EKey = Haulmere.Engine.KeyCode;
using EPad = Haulmere.Engine.GamepadButton;

namespace Haulmere.Desktop;

/// <summary>Copies one frame of device input into the engine's input model (mouse as touch 0, taps kept).</summary>
public static class InputBridge
{
    /// <summary>
    /// Only keys paired here reach the engine through Apply; a new key needs an entry in BuildKeys.
    /// </summary>
    static readonly (EKey engine, KeyboardKey raylib)[] keys = BuildKeys();
    /// <summary>
    /// Face buttons are matched by position, A being the lowest. The raylib value later indexes
    /// GamepadDown, so that array must reach the highest code listed. LeftTrigger1 and
    /// RightTrigger1 are the shoulder buttons; the analogue triggers are copied separately in
    /// Apply.
    /// </summary>
    static readonly (EPad engine, Raylib_cs.GamepadButton raylib)[] pads =
    {
        (EPad.A, Raylib_cs.GamepadButton.RightFaceDown), (EPad.B, Raylib_cs.GamepadButton.RightFaceRight),
        (EPad.X, Raylib_cs.GamepadButton.RightFaceLeft), (EPad.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (EPad.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (EPad.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (EPad.Back, Raylib_cs.GamepadButton.MiddleLeft), (EPad.Start, Raylib_cs.GamepadButton.MiddleRight),
        (EPad.LeftStick, Raylib_cs.GamepadButton.LeftThumb), (EPad.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (EPad.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (EPad.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (EPad.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (EPad.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    static (EKey, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(EKey, KeyboardKey)>
        {
            (EKey.Backspace, KeyboardKey.Backspace), (EKey.Tab, KeyboardKey.Tab), (EKey.Return, KeyboardKey.Enter),
            (EKey.Escape, KeyboardKey.Escape), (EKey.Space, KeyboardKey.Space), (EKey.Delete, KeyboardKey.Delete),
            (EKey.Insert, KeyboardKey.Insert), (EKey.Home, KeyboardKey.Home), (EKey.End, KeyboardKey.End),
            (EKey.PageUp, KeyboardKey.PageUp), (EKey.PageDown, KeyboardKey.PageDown),
            (EKey.UpArrow, KeyboardKey.Up), (EKey.DownArrow, KeyboardKey.Down), (EKey.LeftArrow, KeyboardKey.Left), (EKey.RightArrow, KeyboardKey.Right),
            (EKey.LeftShift, KeyboardKey.LeftShift), (EKey.RightShift, KeyboardKey.RightShift),
            (EKey.LeftControl, KeyboardKey.LeftControl), (EKey.RightControl, KeyboardKey.RightControl),
            (EKey.LeftAlt, KeyboardKey.LeftAlt), (EKey.RightAlt, KeyboardKey.RightAlt),
            (EKey.Minus, KeyboardKey.Minus), (EKey.Equals, KeyboardKey.Equal), (EKey.Comma, KeyboardKey.Comma),
            (EKey.Period, KeyboardKey.Period), (EKey.Slash, KeyboardKey.Slash), (EKey.KeypadEnter, KeyboardKey.KpEnter),
            (EKey.KeypadPlus, KeyboardKey.KpAdd), (EKey.KeypadMinus, KeyboardKey.KpSubtract),
        };
        // These loops need both enums to number each run consecutively and in the same order: i =
        // 25 pairs Z with Z, and a gap in either would shift the later keys.
        for (int i = 0; i < 26; i++) list.Add((EKey.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) { list.Add((EKey.Alpha0 + i, KeyboardKey.Zero + i)); list.Add((EKey.Keypad0 + i, KeyboardKey.Kp0 + i)); }
        for (int i = 0; i < 12; i++) list.Add((EKey.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    /// <summary>Writes the frame into the engine's state. The engine rolls "previous" over after each frame it runs.</summary>
    public static void Apply(DesktopInputFrame f, InputState s)
    {
        foreach (var (e, r) in keys)
        {
            int k = (int)r;
            bool down = f.IsDown(k);
            s.SetKey(e, down);
            // A key pressed and released between two frames is already up here, so SetKey alone
            // would lose the press. While it is still held, SetKey reports it and no tap is added.
            if (f.WasPressed(k) && !down) s.TapKey(e);
        }
        s.SetMousePosition(f.MousePosition);
        // Assigned, not added, so a frame without wheel movement clears the previous value.
        s.scrollDelta = f.MouseWheel;
        // The index goes through without a table, so both sides must number mouse buttons alike.
        for (int b = 0; b < DesktopInputFrame.MouseButtonCount; b++)
        {
            s.SetMouseButton(b, f.MouseDown[b]);
            if (f.MousePressed[b] && !f.MouseDown[b]) s.TapMouseButton(b);
        }
        s.gamepadConnected = f.GamepadAvailable;
        // Sticks pass raw: the player's deadzone is applied where they are read.
        s.leftStickX = f.LeftStick.X; s.leftStickY = f.LeftStick.Y;
        s.rightStickX = f.RightStick.X; s.rightStickY = f.RightStick.Y;
        s.leftTrigger = f.LeftTrigger; s.rightTrigger = f.RightTrigger;
        // Without a gamepad the test stops before GamepadDown is read and writes each button as
        // up, so one held while unplugging does not stay down.
        foreach (var (e, r) in pads) s.SetGamepadButton(e, f.GamepadAvailable && f.GamepadDown[(int)r]);
    }
}
