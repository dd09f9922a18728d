using System.Numerics;

namespace Haulmere.Desktop;

/// <summary>
/// Everything the devices said in one frame, as plain values. Keys are indexed by raylib key code
/// (<c>(int)KeyboardKey.X</c>); mouse buttons 0 left, 1 right, 2 middle; gamepad buttons by raylib's GamepadButton.
/// Reuse one instance: <see cref="RaylibInput.Read"/> overwrites it.
/// </summary>
public sealed class DesktopInputFrame
{
    public const int KeyCount = 350;
    public const int MouseButtonCount = 3;
    public const int GamepadButtonCount = 18;

    public readonly bool[] KeyDown = new bool[KeyCount];
    /// <summary>Went down this frame; also true for a tap that went down and up within the frame.</summary>
    public readonly bool[] KeyPressed = new bool[KeyCount];
    public readonly bool[] KeyReleased = new bool[KeyCount];
    /// <summary>Key codes in the order they were pressed (raylib's queue: nothing within a frame is lost).</summary>
    public readonly List<int> PressedOrder = new();
    /// <summary>Characters typed this frame (text fields).</summary>
    public string Typed = "";

    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    /// <summary>Wheel notches this frame (y: up positive; x: tilt wheels).</summary>
    public Vector2 MouseWheel;
    public readonly bool[] MouseDown = new bool[MouseButtonCount];
    public readonly bool[] MousePressed = new bool[MouseButtonCount];
    public readonly bool[] MouseReleased = new bool[MouseButtonCount];

    public bool GamepadAvailable;
    public string GamepadName = "";
    /// <summary>Sticks -1..1 (y down positive, as the device reports).</summary>
    public Vector2 LeftStick, RightStick;
    /// <summary>Triggers 0 (released) .. 1 (fully pulled).</summary>
    public float LeftTrigger, RightTrigger;
    public readonly bool[] GamepadDown = new bool[GamepadButtonCount];
    public readonly bool[] GamepadPressed = new bool[GamepadButtonCount];
    public readonly bool[] GamepadReleased = new bool[GamepadButtonCount];

    public bool IsDown(int key) => (uint)key < KeyCount && KeyDown[key];
    public bool WasPressed(int key) => (uint)key < KeyCount && KeyPressed[key];
    public bool WasReleased(int key) => (uint)key < KeyCount && KeyReleased[key];

    public void Clear()
    {
        Array.Clear(KeyDown); Array.Clear(KeyPressed); Array.Clear(KeyReleased);
        PressedOrder.Clear(); Typed = "";
        MousePosition = MouseDelta = MouseWheel = Vector2.Zero;
        Array.Clear(MouseDown); Array.Clear(MousePressed); Array.Clear(MouseReleased);
        GamepadAvailable = false; GamepadName = "";
        LeftStick = RightStick = Vector2.Zero; LeftTrigger = RightTrigger = 0;
        Array.Clear(GamepadDown); Array.Clear(GamepadPressed); Array.Clear(GamepadReleased);
    }
}
