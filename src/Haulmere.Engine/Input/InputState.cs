using System.Numerics;

namespace Haulmere.Engine;

/// <summary>
/// This frame's input, filled by the back end (or a test script) before the frame runs. Keys and buttons remember the previous
/// frame so "down" and "up" mean "changed in this frame". A press and release inside one frame still counts as a press.
/// </summary>
public sealed class InputState
{
    readonly bool[] keys = new bool[(int)KeyCode.Count], prevKeys = new bool[(int)KeyCode.Count], tapped = new bool[(int)KeyCode.Count];
    readonly bool[] mouse = new bool[3], prevMouse = new bool[3], mouseTapped = new bool[3];
    readonly bool[] pad = new bool[(int)GamepadButton.Count], prevPad = new bool[(int)GamepadButton.Count];
    // Presses the UI took (a layer's back or focus keys): hidden from the game until the key is let go.
    readonly bool[] consumedKeys = new bool[(int)KeyCode.Count], consumedPad = new bool[(int)GamepadButton.Count];

    public Vector2 mousePosition;
    public Vector2 mouseDelta;
    public Vector2 scrollDelta;
    public Vector3 acceleration = new(0, -1, 0);
    public bool gamepadConnected;
    public float leftStickX, leftStickY, rightStickX, rightStickY, leftTrigger, rightTrigger;
    public bool mousePresent = true;

    /// <summary>Called by the source of input at the start of each frame, before it sets the new state.</summary>
    public void NewFrame()
    {
        Array.Copy(keys, prevKeys, keys.Length);
        Array.Copy(mouse, prevMouse, mouse.Length);
        Array.Copy(pad, prevPad, pad.Length);
        for (int i = 0; i < keys.Length; i++) if (!keys[i]) consumedKeys[i] = false;
        for (int i = 0; i < pad.Length; i++) if (!pad[i]) consumedPad[i] = false;
        Array.Clear(tapped); Array.Clear(mouseTapped);
        scrollDelta = Vector2.Zero;
        mouseDelta = Vector2.Zero;
    }

    internal void BeginFrameUse() { }

    public void SetKey(KeyCode k, bool down) => keys[(int)k] = down;
    /// <summary>A press that is released again within the frame.</summary>
    public void TapKey(KeyCode k) { tapped[(int)k] = true; }
    public void SetMouseButton(int b, bool down) { if (b is >= 0 and < 3) mouse[b] = down; }
    public void TapMouseButton(int b) { if (b is >= 0 and < 3) mouseTapped[b] = true; }
    public void SetGamepadButton(GamepadButton b, bool down) => pad[(int)b] = down;
    public void SetMousePosition(Vector2 p) { mouseDelta += p - mousePosition; mousePosition = p; }
    public void ReleaseAll() { Array.Clear(keys); Array.Clear(mouse); Array.Clear(pad); leftStickX = leftStickY = rightStickX = rightStickY = leftTrigger = rightTrigger = 0; }

    public bool Key(KeyCode k) => !consumedKeys[(int)k] && (keys[(int)k] || tapped[(int)k]);
    public bool KeyDown(KeyCode k) => !consumedKeys[(int)k] && ((keys[(int)k] && !prevKeys[(int)k]) || (tapped[(int)k] && !prevKeys[(int)k]));
    public bool KeyUp(KeyCode k) => !consumedKeys[(int)k] && ((!keys[(int)k] && prevKeys[(int)k]) || (tapped[(int)k] && !keys[(int)k]));
    public bool Mouse(int b) => b is >= 0 and < 3 && (mouse[b] || mouseTapped[b]);
    public bool MouseDown(int b) => b is >= 0 and < 3 && ((mouse[b] || mouseTapped[b]) && !prevMouse[b]);
    public bool MouseUp(int b) => b is >= 0 and < 3 && ((!mouse[b] && prevMouse[b]) || (mouseTapped[b] && !mouse[b]));
    public bool Pad(GamepadButton b) => !consumedPad[(int)b] && pad[(int)b];
    public bool PadDown(GamepadButton b) => !consumedPad[(int)b] && pad[(int)b] && !prevPad[(int)b];
    public bool PadUp(GamepadButton b) => !consumedPad[(int)b] && !pad[(int)b] && prevPad[(int)b];
    public bool AnyKeyDown()
    {
        for (int i = 1; i < keys.Length; i++) if (KeyDown((KeyCode)i)) return true;
        return MouseDown(0);
    }

    /// <summary>
    /// Marks a key as taken by the UI (an open layer's back or focus keys): until it is let go, game logic sees it neither
    /// pressed nor held, so a key held into a closing popup does not steer the truck or press again beneath.
    /// </summary>
    public void Consume(KeyCode k) => consumedKeys[(int)k] = true;
    public void Consume(GamepadButton b) => consumedPad[(int)b] = true;
}

/// <summary>Input as the game's components read it.</summary>
public static class Input
{
    static InputState S => GameRuntime.Current.Input;

    public static bool GetKey(KeyCode k) => S.Key(k);
    public static bool GetKeyDown(KeyCode k) => S.KeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.KeyUp(k);
    public static bool anyKeyDown => S.AnyKeyDown();
    public static bool GetMouseButton(int b) => S.Mouse(b);
    public static bool GetMouseButtonDown(int b) => S.MouseDown(b);
    public static bool GetMouseButtonUp(int b) => S.MouseUp(b);
    /// <summary>Mouse position in window pixels, origin top-left, y down.</summary>
    public static Vector2 mousePosition => S.mousePosition;
    public static Vector2 mouseScrollDelta => S.scrollDelta;
    public static Vector3 acceleration => S.acceleration;
    public static bool mousePresent => S.mousePresent;

    /// <summary>The mouse acts as touch 0 while its left button is held.</summary>
    public static int touchCount => S.Mouse(0) || S.MouseUp(0) ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var phase = S.MouseDown(0) ? TouchPhase.Began : S.MouseUp(0) ? TouchPhase.Ended : S.mouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch { fingerId = 0, position = S.mousePosition, deltaPosition = S.mouseDelta, phase = phase };
    }

    public static bool gamepadConnected => S.gamepadConnected;
    public static bool GetGamepadButton(GamepadButton b) => S.Pad(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => S.PadDown(b);
    public static bool GetGamepadButtonUp(GamepadButton b) => S.PadUp(b);
    public static float leftStickX => S.leftStickX;
    public static float leftStickY => S.leftStickY;
    public static float rightStickX => S.rightStickX;
    public static float rightStickY => S.rightStickY;
    public static float leftTrigger => S.leftTrigger;
    public static float rightTrigger => S.rightTrigger;

    /// <summary>"Horizontal" and "Vertical": arrows/WASD and the left stick, -1..1.</summary>
    public static float GetAxis(string axis)
    {
        float v = axis switch
        {
            "Horizontal" => (S.Key(KeyCode.D) || S.Key(KeyCode.RightArrow) ? 1 : 0) - (S.Key(KeyCode.A) || S.Key(KeyCode.LeftArrow) ? 1 : 0) + S.leftStickX,
            "Vertical" => (S.Key(KeyCode.W) || S.Key(KeyCode.UpArrow) ? 1 : 0) - (S.Key(KeyCode.S) || S.Key(KeyCode.DownArrow) ? 1 : 0) - S.leftStickY,
            "Mouse ScrollWheel" => S.scrollDelta.Y,
            _ => throw new ArgumentException($"unknown input axis '{axis}'"),
        };
        return Math.Clamp(v, -1f, 1f);
    }
}
