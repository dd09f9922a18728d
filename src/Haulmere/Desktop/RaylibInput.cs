using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Desktop;

/// <summary>Reads raylib's keyboard, mouse and first gamepad into a <see cref="DesktopInputFrame"/>, once per frame.</summary>
public static class RaylibInput
{
    static readonly int[] Keys = Enum.GetValues<KeyboardKey>().Select(k => (int)k)
        .Where(k => k > 0 && k < DesktopInputFrame.KeyCount).Distinct().ToArray();
    static readonly StringBuilder typed = new();

    /// <summary>Fills <paramref name="frame"/> from the devices. Call after BeginFrame/PollInputEvents (raylib polls in EndDrawing).</summary>
    public static void Read(DesktopInputFrame frame)
    {
        frame.PressedOrder.Clear();
        foreach (int k in Keys)
        {
            var key = (KeyboardKey)k;
            frame.KeyDown[k] = IsKeyDown(key);
            frame.KeyPressed[k] = IsKeyPressed(key);
            frame.KeyReleased[k] = IsKeyReleased(key);
        }
        // The queue keeps presses that polling misses (down and up between two frames): count them as a tap.
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            frame.PressedOrder.Add(k);
            if ((uint)k >= DesktopInputFrame.KeyCount) continue;
            if (!frame.KeyPressed[k])
            {
                frame.KeyPressed[k] = true;
                if (!frame.KeyDown[k]) frame.KeyReleased[k] = true;
            }
        }
        typed.Clear();
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c > 0 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        frame.Typed = typed.ToString();

        frame.MousePosition = GetMousePosition();
        frame.MouseDelta = GetMouseDelta();
        frame.MouseWheel = GetMouseWheelMoveV();
        for (int b = 0; b < DesktopInputFrame.MouseButtonCount; b++)
        {
            var button = (MouseButton)b;
            frame.MouseDown[b] = IsMouseButtonDown(button);
            frame.MousePressed[b] = IsMouseButtonPressed(button);
            frame.MouseReleased[b] = IsMouseButtonReleased(button);
        }

        frame.GamepadAvailable = IsGamepadAvailable(0);
        if (frame.GamepadAvailable)
        {
            frame.GamepadName = GetGamepadName_(0) ?? "";
            frame.LeftStick = new(GetGamepadAxisMovement(0, GamepadAxis.LeftX), GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            frame.RightStick = new(GetGamepadAxisMovement(0, GamepadAxis.RightX), GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // Triggers report -1 released .. 1 pulled.
            frame.LeftTrigger = leftGate.Amount(GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger));
            frame.RightTrigger = rightGate.Amount(GetGamepadAxisMovement(0, GamepadAxis.RightTrigger));
            for (int b = 0; b < DesktopInputFrame.GamepadButtonCount; b++)
            {
                var button = (GamepadButton)b;
                frame.GamepadDown[b] = IsGamepadButtonDown(0, button);
                frame.GamepadPressed[b] = IsGamepadButtonPressed(0, button);
                frame.GamepadReleased[b] = IsGamepadButtonReleased(0, button);
            }
        }
        else
        {
            leftGate.Disconnected(); rightGate.Disconnected();
            frame.GamepadName = "";
            frame.LeftStick = frame.RightStick = default;
            frame.LeftTrigger = frame.RightTrigger = 0;
            Array.Clear(frame.GamepadDown); Array.Clear(frame.GamepadPressed); Array.Clear(frame.GamepadReleased);
        }
    }

    /// <summary>Trigger axis (-1 released .. 1 pulled) as 0..1.</summary>
    public static float TriggerAmount(float axis) => Math.Clamp((axis + 1) * 0.5f, 0, 1);

    static readonly TriggerGate leftGate = new(), rightGate = new();
}

/// <summary>
/// A trigger of a pad plugged in mid-game: until the device reports it once at rest, its axis may read 0 (half pulled),
/// which would open the throttle by itself. It counts as released until then.
/// </summary>
public sealed class TriggerGate
{
    bool rested;

    public float Amount(float axis)
    {
        if (axis <= -0.9f) rested = true;
        return rested ? RaylibInput.TriggerAmount(axis) : 0f;
    }

    public void Disconnected() => rested = false;
}
