/*
 * Checks the key and pad bindings of ControlSettings and how DesktopSettings writes them to JSON
 * and reads them back. The binding tests start from a fresh ControlSettings and lean on its
 * defaults, such as H for the horn, so changing a default means changing them too. The file tests
 * hand Parse a list's Add method to receive its warnings; the number of warnings is checked along
 * with the values, so a fallback that warns too often or not at all fails as well.
 */
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Game.Tests.platform;

public class ControlSettingsTests
{
    [Fact]
    public void Binding_a_free_key_moves_the_action_and_a_taken_key_swaps_the_two_actions()
    {
        var c = new ControlSettings();
        Assert.True(c.BindKey(DriveAction.Gas, KeyCode.K));
        Assert.Equal(KeyCode.K, c.Key(DriveAction.Gas));
        // The key left behind becomes free; it does not stay with the gas as a second binding.
        Assert.Null(c.KeyOwner(KeyCode.W));

        // The gas holds K by now, so the horn must receive K: the swap hands over the current key,
        // not the default W.
        Assert.True(c.BindKey(DriveAction.Gas, KeyCode.H)); // the horn's
        Assert.Equal(KeyCode.H, c.Key(DriveAction.Gas));
        Assert.Equal(KeyCode.K, c.Key(DriveAction.Horn));

        Assert.True(c.BindPad(DriveAction.Nitro, PadInput.Of(GamepadButton.A))); // the handbrake's
        Assert.Equal(PadInput.Of(GamepadButton.A), c.Pad(DriveAction.Nitro));
        // B was the nitro's default, and the handbrake gets it in exchange for A.
        Assert.Equal(PadInput.Of(GamepadButton.B), c.Pad(DriveAction.Handbrake));

        c.RestoreDefaults();
        // Runs after several swaps, so keys and pad inputs both have something to restore.
        foreach (var a in ControlSettings.Actions)
        {
            Assert.Equal(ControlSettings.DefaultKey(a), c.Key(a));
            Assert.Equal(ControlSettings.DefaultPad(a), c.Pad(a));
        }
    }

    [Theory]
    [InlineData(KeyCode.UpArrow)]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.F12)]
    public void Menu_keys_cannot_be_taken_by_an_action(KeyCode k)
    {
        var c = new ControlSettings();
        // A refusal is reported by the false result and changes nothing, so the horn keeps its
        // default.
        Assert.False(c.BindKey(DriveAction.Horn, k));
        Assert.Equal(KeyCode.H, c.Key(DriveAction.Horn));
    }

    [Fact]
    public void The_pedal_choice_puts_gas_and_brake_on_the_shoulders_and_back_on_the_triggers()
    {
        var c = new ControlSettings();
        Assert.True(c.PedalsOnTriggers);
        // Gas and brake move as a pair, and PedalsOnTriggers has to agree with the bindings after
        // each change.
        c.SetPedals(triggers: false);
        Assert.Equal(PadInput.Of(GamepadButton.RightShoulder), c.Pad(DriveAction.Gas));
        Assert.Equal(PadInput.Of(GamepadButton.LeftShoulder), c.Pad(DriveAction.Brake));
        Assert.False(c.PedalsOnTriggers);
        c.SetPedals(triggers: true);
        Assert.True(c.PedalsOnTriggers);
    }

    [Fact]
    public void Every_setting_comes_back_from_the_file_as_it_was_written()
    {
        var s = new DesktopSettings { fullscreen = true, masterVolume = 0.4f, palette = UiPaletteKind.ColourBlindSafe, uiScale = 1.3f };
        s.controls.BindKey(DriveAction.Gas, KeyCode.K);
        s.controls.BindPad(DriveAction.Reset, PadInput.Of(GamepadButton.RightStick));
        s.controls.deadzone = 0.3f; s.controls.keySteering = 0.6f; s.controls.stickCurve = 2f; s.controls.invertOrbit = true;
        var warnings = new List<string>();
        var back = DesktopSettings.Parse(s.ToJson(), warnings.Add);
        Assert.Empty(warnings);
        // Comparing the two texts covers whatever ToJson writes without listing it here; the two
        // checks after it read the bindings themselves, through the same calls the game uses.
        Assert.Equal(s.ToJson(), back.ToJson());
        Assert.Equal(KeyCode.K, back.controls.Key(DriveAction.Gas));
        Assert.Equal(PadInput.Of(GamepadButton.RightStick), back.controls.Pad(DriveAction.Reset));
    }

    [Theory]
    // an unknown key name: that entry alone falls back
    [InlineData("\"keys\": {\"gas\": \"Banana\", \"horn\": \"J\"}", "Gas", "W", "Horn", "J", 1)]
    // a menu key is refused like an unknown one
    [InlineData("\"keys\": {\"brake\": \"Escape\", \"horn\": \"J\"}", "Brake", "S", "Horn", "J", 1)]
    // a key given twice: the second falls back
    [InlineData("\"keys\": {\"gas\": \"K\", \"brake\": \"K\"}", "Gas", "K", "Brake", "S", 1)]
    // a read key that is another action's default leaves that action unbound rather than doubled
    [InlineData("\"keys\": {\"gas\": \"S\"}", "Gas", "S", "Brake", "None", 0)]
    // a number where a name belongs
    [InlineData("\"keys\": {\"horn\": 7, \"camera\": \"V\"}", "Horn", "H", "Camera", "V", 1)]
    public void A_bad_key_entry_gives_its_default_and_a_warning_and_the_rest_loads(string keys, string a1, string k1, string a2, string k2, int expectedWarnings)
    {
        var warnings = new List<string>();
        // Good settings stand on both sides of the tested keys, so a bad entry that stopped the
        // reading would show up as a lost volume or deadzone.
        var s = DesktopSettings.Parse("{\"masterVolume\": 0.5, \"controls\": {" + keys + ", \"deadzone\": 0.25}}", warnings.Add);
        Assert.Equal(0.5f, s.masterVolume);
        Assert.Equal(0.25f, s.controls.deadzone);
        // The names in the data rows go through Enum.Parse, so they must match the enum members
        // exactly, capitals included; None is the KeyCode of an unbound action.
        Assert.Equal(Enum.Parse<KeyCode>(k1), s.controls.Key(Enum.Parse<DriveAction>(a1)));
        Assert.Equal(Enum.Parse<KeyCode>(k2), s.controls.Key(Enum.Parse<DriveAction>(a2)));
        Assert.Equal(expectedWarnings, warnings.Count);
    }

    [Theory]
    [InlineData("{\"controls\": {\"pad\": {\"gas\": \"Paddle9\", \"nitro\": \"Y\"}}}", 1)]
    [InlineData("{\"controls\": {\"deadzone\": \"wide\", \"stickCurve\": 9}}", 1)]   // a word is refused, a number out of range is clamped
    [InlineData("{\"controls\": [1, 2], \"uiScale\": 1.2}", 1)]
    [InlineData("{\"palette\": \"sepia\", \"uiScale\": 3}", 1)]
    public void Bad_entries_elsewhere_fall_back_one_by_one(string json, int expectedWarnings)
    {
        var warnings = new List<string>();
        var s = DesktopSettings.Parse(json, warnings.Add);
        Assert.Equal(expectedWarnings, warnings.Count);
        Assert.All(warnings, w => Assert.StartsWith("settings.json", w));
        // Each row is recognised by a word in its JSON, so whoever edits a row must keep that word
        // or its own checks no longer run.
        if (json.Contains("Paddle9"))
        {
            Assert.Equal(ControlSettings.DefaultPad(DriveAction.Gas), s.controls.Pad(DriveAction.Gas));
            // Y was the camera's: the camera keeps no pad input rather than sharing it
            Assert.Equal(PadInput.Of(GamepadButton.Y), s.controls.Pad(DriveAction.Nitro));
            Assert.True(s.controls.Pad(DriveAction.Camera).IsNone);
        }
        // Two bad values but one warning expected: the word gives the default deadzone, while the
        // curve of 9 is brought down to 3, the top of its range.
        if (json.Contains("wide")) { Assert.Equal(ControlSettings.DefaultDeadzone, s.controls.deadzone); Assert.Equal(3f, s.controls.stickCurve); }
        // An array where an object belongs costs the whole controls block, which goes back to its
        // defaults, but the uiScale after it is still read.
        if (json.Contains("[1, 2]")) { Assert.Equal(KeyCode.W, s.controls.Key(DriveAction.Gas)); Assert.Equal(1.2f, s.uiScale); }
        // An unknown palette name gives the standard one, and a scale of 3 ends at the upper
        // limit, not at the default.
        if (json.Contains("sepia")) { Assert.Equal(UiPaletteKind.Standard, s.palette); Assert.Equal(DesktopSettings.MaxUiScale, s.uiScale); }
    }

    [Fact]
    public void A_file_that_is_not_json_gives_every_default_with_one_warning()
    {
        var warnings = new List<string>();
        // The text breaks off after a complete gas entry. That K must not survive: a file that
        // cannot be parsed is dropped whole, which the comparison with fresh settings shows.
        var s = DesktopSettings.Parse("{\"controls\": {\"keys\": {\"gas\": \"K\"", warnings.Add);
        Assert.Single(warnings);
        Assert.Equal(new DesktopSettings().ToJson(), s.ToJson());
    }
}
