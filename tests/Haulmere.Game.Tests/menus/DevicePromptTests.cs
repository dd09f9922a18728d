/*
 * Checks that the menu's hint line follows the device last used, not the one merely connected. A
 * single menu run goes from keys to pad, back to keys, to the pad again and then to an unplugged
 * pad, so each step relies on the device left by the one before.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Menus;

[Collection("run state")]
public class DevicePromptTests
{
    [Fact]
    public void The_menu_hints_name_the_pads_buttons_while_the_pad_is_used_and_the_keys_again_after_a_key_or_an_unplug()
    {
        using var run = new MenuRun();
        var input = run.Host.Runtime.Input;
        Assert.Equal("Arrows: move     Enter: choose     Esc: back", run.TextOf("KeyHints/Text"));

        input.gamepadConnected = true; // plugged in: nothing changes until it is used
        run.Host.Step();
        Assert.StartsWith("Arrows", run.TextOf("KeyHints/Text"));
        // The stick is pushed for one step and centred for the next; the hints stay with the pad
        // after it returns to rest.
        input.leftStickX = 0.8f; run.Host.Step(); input.leftStickX = 0f; run.Host.Step();
        Assert.Equal("D-pad: move     A: choose     B: back", run.TextOf("KeyHints/Text"));

        run.Tap(KeyCode.DownArrow);
        run.Host.Step();
        Assert.StartsWith("Arrows", run.TextOf("KeyHints/Text"));

        input.SetGamepadButton(GamepadButton.DpadDown, true); run.Host.Step();
        input.SetGamepadButton(GamepadButton.DpadDown, false); run.Host.Step();
        Assert.StartsWith("D-pad", run.TextOf("KeyHints/Text"));
        input.gamepadConnected = false; // unplugged mid-menu
        // No key is pressed here, so losing the pad is enough by itself to bring the keyboard
        // hints back.
        run.Host.Step(2);
        Assert.StartsWith("Arrows", run.TextOf("KeyHints/Text"));
    }
}
