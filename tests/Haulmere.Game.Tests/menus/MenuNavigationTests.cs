/*
 * Drives the front-end menus through a headless MenuRun and checks which screen is visible and
 * what the menu stack holds after each step. Buttons are pressed by path with run.Click, which
 * also steps a frame, or the menu manager is called directly, and the back action then unwinds the
 * result. Two separate things are tracked: the stack of menus, where showing a menu adds an entry
 * and back removes one, and a single popup slot that leaves the stack alone. Back closes an open
 * popup first, then pops the stack, and with one entry left opens the EXIT popup instead.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Menus;

[Collection("run state")] // menu choices go through the process-wide run values
public class MenuNavigationTests
{
    /// <summary>
    /// Takes a copy for comparison. The expected arrays run from the oldest entry to the menu on
    /// screen, so the last element is the one that back removes.
    /// </summary>
    static MenuNames[] Stack(MenuRun run) => run.Menu.menusStack.ToArray();

    [Fact]
    public void The_scene_opens_on_the_main_menu_with_every_other_menu_and_popup_hidden_and_lists_in_enumeration_order()
    {
        using var run = new MenuRun();
        // Menus and popups are picked by index, so each list has to follow its enumeration name
        // for name. An inserted or moved enumeration value without the same change in the scene
        // fails here.
        Assert.Equal(Enum.GetNames<MenuNames>(), run.Menu.menusList.Select(m => m.name));
        Assert.Equal(Enum.GetNames<SubMenuNames>(), run.Menu.subMenusList.Select(m => m.name));
        Assert.True(run.Visible("MAIN_MENU"));
        // Skipping one entry leaves out MAIN_MENU, which can only be right while it is the first
        // value of the enumeration.
        Assert.All(run.Menu.menusList.Skip(1), m => Assert.False(m.activeSelf));
        Assert.All(run.Menu.subMenusList, m => Assert.False(m.activeSelf));
        Assert.Equal(new[] { MenuNames.MAIN_MENU }, Stack(run));
        Assert.False(run.Menu.isSubMenuVisible);
    }

    [Fact]
    public void Back_with_a_popup_open_closes_only_the_popup_and_keeps_the_menu_and_its_stack()
    {
        using var run = new MenuRun();
        run.Click("StartMenuDrive");
        // The popup is opened over the second menu, so a back that wrongly popped the stack as
        // well would show up as a return to MAIN_MENU.
        run.Menu.showSubMenu(SubMenuNames.NO_VIDEO_POPUP);
        run.Host.Step();
        run.Menu.handleBackMenu();
        Assert.False(run.Visible("NO_VIDEO_POPUP"));
        Assert.True(run.Visible("MODE_SELCT_MENU"));
        Assert.Equal(new[] { MenuNames.MAIN_MENU, MenuNames.MODE_SELCT_MENU }, Stack(run));
    }

    [Fact]
    public void Back_on_the_first_menu_asks_to_quit_and_back_again_closes_the_question()
    {
        using var run = new MenuRun();
        run.Menu.handleBackMenu();
        Assert.True(run.Visible("EXIT"));
        Assert.Equal(SubMenuNames.EXIT, run.Menu.currentSubMenu);
        run.Menu.handleBackMenu();
        Assert.False(run.Visible("EXIT"));
        Assert.True(run.Visible("MAIN_MENU"));
    }

    [Fact]
    public void Returning_from_a_level_opens_on_mode_selection_over_the_main_menu_and_back_shows_the_main_menu()
    {
        using var run = new MenuRun();
        // Has to be set after the MenuRun is built, because its constructor clears the flag. The
        // scene is then loaded a second time so that the menu starts with it set.
        MainMenuManager.isGoToGrage = true;
        SceneManager.LoadScene(MenuScene.Name);
        run.Host.Step(2);
        // The menu uses the flag up when it opens, so a later load does not jump to mode selection
        // again.
        Assert.False(MainMenuManager.isGoToGrage);
        Assert.True(run.Visible("MODE_SELCT_MENU"));
        Assert.False(run.Visible("MAIN_MENU"));
        // The main menu lies under mode selection although it was not shown, which gives the back
        // button somewhere to go.
        Assert.Equal(new[] { MenuNames.MAIN_MENU, MenuNames.MODE_SELCT_MENU }, Stack(run));
        run.Click("MODE_SELCT_MENU/handleBackMenu");
        Assert.True(run.Visible("MAIN_MENU"));
        Assert.Equal(new[] { MenuNames.MAIN_MENU }, Stack(run));
    }

    [Fact]
    public void Back_to_the_start_menu_from_mode_selection_is_one_more_entry_that_back_unwinds_then_asks_to_quit()
    {
        using var run = new MenuRun();
        run.Click("StartMenuDrive");
        run.Menu.BackToStartMenu();
        // BackToStartMenu pushes and does not clear: the stack goes from MAIN, MODE to MAIN, MODE,
        // MAIN. The first back therefore shows mode selection, the second the main menu, and only
        // the third, with one entry left, asks to quit.
        Assert.Equal(new[] { MenuNames.MAIN_MENU, MenuNames.MODE_SELCT_MENU, MenuNames.MAIN_MENU }, Stack(run));
        run.Menu.handleBackMenu();
        Assert.True(run.Visible("MODE_SELCT_MENU"));
        run.Menu.handleBackMenu();
        Assert.True(run.Visible("MAIN_MENU"));
        Assert.False(run.Visible("EXIT"));
        run.Menu.handleBackMenu();
        Assert.True(run.Visible("EXIT"));
        Assert.Equal(MenuNames.MAIN_MENU, run.Menu.currentMenuName);
    }

    [Fact]
    public void Showing_the_menu_already_on_screen_adds_an_entry_so_the_next_back_leaves_the_screen_as_it_was()
    {
        using var run = new MenuRun();
        run.Click("StartMenuDrive");
        run.Menu.showMenu(MenuNames.MODE_SELCT_MENU);
        // The entries are MAIN, MODE, MODE, since a repeated menu is not merged with the one
        // below. Back removes the upper MODE, leaving two entries and the same screen.
        Assert.Equal(3, run.Menu.menusStack.Count);
        run.Menu.handleBackMenu();
        Assert.True(run.Visible("MODE_SELCT_MENU"));
        Assert.Equal(MenuNames.MODE_SELCT_MENU, run.Menu.previousMenuName);
        Assert.Equal(2, run.Menu.menusStack.Count);
    }

    [Fact]
    public void A_new_popup_replaces_the_open_one_and_the_stack_is_not_touched()
    {
        using var run = new MenuRun();
        run.Click("openSettings");
        run.Menu.AdGold(); // the popup covers the menu's button, but whatever opens another popup replaces this one
        Assert.False(run.Visible("SETTING_MENU"));
        Assert.True(run.Visible("FREE_GOLD_POPUP"));
        Assert.Equal(new[] { MenuNames.MAIN_MENU }, Stack(run));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_or_the_gamepad_B_goes_back_and_on_the_first_menu_asks_to_quit(bool gamepad)
    {
        using var run = new MenuRun();
        void Back()
        {
            // A tapped key needs no release, but the gamepad button stays down until it is
            // cleared. It is let go after one frame and another frame is run, so that the next
            // call counts as a fresh press.
            if (gamepad) run.Host.Runtime.Input.SetGamepadButton(GamepadButton.B, true);
            else run.Host.Runtime.Input.TapKey(KeyCode.Escape);
            run.Host.Step();
            run.Host.Runtime.Input.SetGamepadButton(GamepadButton.B, false);
            run.Host.Step();
        }
        // Two clicks put two menus over the main one, so the four backs give mode selection, main
        // menu, the quit question, and the question closed.
        run.Click("StartMenuDrive");
        run.Click("SelectMode_2");
        Back();
        Assert.True(run.Visible("MODE_SELCT_MENU"));
        Back();
        Assert.True(run.Visible("MAIN_MENU"));
        Back();
        Assert.True(run.Visible("EXIT"));
        Back();
        Assert.False(run.Visible("EXIT"));
    }

    [Fact]
    public void The_back_key_leaves_the_loading_cover_up_while_a_level_loads()
    {
        // Unlocks beyond the first level, so that Level_1 can be started from the level list.
        using var run = new MenuRun(d => d.LastUnlockedLevel = 2);
        run.Click("StartMenuDrive");
        run.Click("SelectMode_2");
        // Uses UiDriver directly because run.Click would step a frame. This way the level start
        // and the Escape key fall into the same following step, while the loading cover is up.
        UiDriver.Click("Level_1");
        run.Host.Runtime.Input.TapKey(KeyCode.Escape);
        run.Host.Step();
        Assert.True(run.Visible("LOADING"));
    }

    [Fact]
    public void Keyboard_focus_starts_on_the_play_button_and_moves_with_the_arrows_and_enter_presses_the_focused_button()
    {
        using var run = new MenuRun();
        run.Host.Step();
        Assert.Equal("StartMenuDrive", UISystem.Current.Focused?.name);
        run.Tap(KeyCode.DownArrow);
        Assert.Equal("openSettings", UISystem.Current.Focused?.name);
        run.Tap(KeyCode.Return);
        // Tap has already run one frame. The further frame gives the focus time to move into the
        // popup that Return opened.
        run.Host.Step();
        Assert.True(run.Visible("SETTING_MENU"));
        Assert.Equal("ChangeController_0", UISystem.Current.Focused?.name);
        run.Tap(KeyCode.Escape);
        run.Host.Step();
        Assert.False(run.Visible("SETTING_MENU"));
        // Closing the popup gives the focus back to the button that opened it, not to the first
        // button of the menu.
        Assert.Equal("openSettings", UISystem.Current.Focused?.name);
    }
}
