/*
 * Checks that the display page's palette and interface size apply at once and survive a restart.
 * The first menu run changes both through the page and leaves with Escape; the second opens on the
 * same data folder and reads the settings back. UISystem.Current.ColorFilter carries the palette:
 * it is null for the standard one and maps colours for the colour-blind safe one.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Menus;

[Collection("run state")]
public class DisplayPageTests
{
    [Fact]
    public void The_palette_switch_recolours_the_ui_at_once_and_with_the_size_is_kept_for_the_next_start_and_escape_closes_only_the_page()
    {
        using var dir = new State.DataDir();
        using (var run = new MenuRun(dataDir: dir))
        {
            Assert.Null(UISystem.Current.ColorFilter);
            run.Click("openSettings");
            run.Click("openDisplay");
            Assert.Equal("STANDARD", run.TextOf("Palette/Text"));
            run.Click("Palette");
            Assert.Equal("COLOUR-BLIND SAFE", run.TextOf("Palette/Text"));
            Assert.Equal(UiPalette.SafeAccent, UISystem.Current.ColorFilter(UiPalette.Amber));
            // Nine clicks go beyond the top of the range, so the size stops at 150 %. One click
            // down then gives 140 %, which shows that the extra clicks were not stored up.
            for (int i = 0; i < 9; i++) run.Click("UiScaleUp");
            Assert.Equal("150 %", run.TextOf("UiScaleValue"));
            run.Click("UiScaleDown");
            Assert.Equal("140 %", run.TextOf("UiScaleValue"));
            // The 3 is the number of decimals compared, as 1.4 reached in steps need not be exact
            // in a float.
            Assert.Equal(1.4f, UISystem.Current.UserScale, 3); // applied at once
            run.Tap(KeyCode.Escape);
            Assert.False(run.Visible("DisplayPage"));
            Assert.True(run.Visible("SETTING_MENU"));
        }
        using (var run = new MenuRun(dataDir: dir))
        {
            Assert.Equal(UiPaletteKind.ColourBlindSafe, DesktopSettings.Current.palette);
            Assert.Equal(1.4f, DesktopSettings.Current.uiScale, 3);
            Assert.NotNull(UISystem.Current.ColorFilter);
        }
    }
}
