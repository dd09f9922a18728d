/*
 * Checks that a menu scene whose lists, order or button bindings do not match the enumerations is
 * refused with a message naming the fault. Some tests damage a full scene through the BeforeChecks
 * hook, which changes the built parts before they are validated. Others hand
 * MenuSceneCheck.Validate a bare manager with lists made from the enumeration names. The last one
 * goes the other way and confirms that the real scene's numbered buttons carry the ids in their
 * names.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Menus;

[Collection("run state")]
public class MenuSceneCheckTests
{
    [Fact]
    public void A_button_bound_to_a_popup_past_the_list_stops_the_build_with_a_message_naming_it()
    {
        // The popup list has 14 entries, so the valid indexes are 0 to 13 and 14 is the first one
        // past the end.
        var options = new MenuSceneOptions { BeforeChecks = parts => parts.Bindings.Add(new MenuBinding("showSubMenu_14", true, 14)) };
        // The exception comes out of the constructor, which disposes its own host before
        // rethrowing. The Dispose call here runs only if the build wrongly succeeds, so that no
        // host is left for the next test.
        var e = Assert.Throws<MenuSceneException>(() => new MenuRun(options: options).Dispose());
        Assert.Contains("'showSubMenu_14'", e.Message);
        Assert.Contains("0 to 13", e.Message);
    }

    [Fact]
    public void A_failing_menu_build_during_play_keeps_the_running_scene_and_logs_why()
    {
        using var run = new MenuRun();
        // Removing one popup leaves 13 of 14. A build that fails in a scene load during play is
        // logged, not thrown to the caller, and the menu scene stays active.
        run.Host.Runtime.Scenes.Register("BrokenMenu", s => MenuScene.Build(s, new MenuSceneOptions
        {
            BeforeChecks = parts => parts.Menu.subMenusList.RemoveAt(3),
        }));
        SceneManager.LoadScene("BrokenMenu");
        run.Host.Step(2);
        Assert.Equal(MenuScene.Name, run.Scene);
        Assert.Contains(run.Platform.LogSnapshot(), l => l.Contains("13 popups in the list, expected 14"));
    }

    [Theory]
    [InlineData(false, 4, "menu")]
    [InlineData(false, -1, "menu")]
    [InlineData(true, 20, "popup")]
    public void Indexes_outside_either_list_are_refused(bool popup, int index, string kind)
    {
        using var host = new HeadlessHost();
        var menu = new GameObject("m").AddComponent<MainMenuManager>();
        menu.menusList = Enum.GetNames<MenuNames>().Select(n => new GameObject(n)).ToList();
        menu.subMenusList = Enum.GetNames<SubMenuNames>().Select(n => new GameObject(n)).ToList();
        // The lists alone must pass first, so that the exception expected next can only come from
        // the added binding.
        MenuSceneCheck.Validate(menu, Array.Empty<MenuBinding>());
        var e = Assert.Throws<MenuSceneException>(() => MenuSceneCheck.Validate(menu, new[] { new MenuBinding("b", popup, index) }));
        Assert.Contains($"opens {kind} {index}", e.Message);
    }

    [Fact]
    public void Popups_out_of_order_are_refused_by_name()
    {
        using var host = new HeadlessHost();
        var menu = new GameObject("m").AddComponent<MainMenuManager>();
        menu.menusList = Enum.GetNames<MenuNames>().Select(n => new GameObject(n)).ToList();
        // Swapping entries 1 and 2 keeps the count right, so only the comparison by name can catch
        // it. It reports index 1, the first position that differs.
        var names = Enum.GetNames<SubMenuNames>().ToList();
        (names[1], names[2]) = (names[2], names[1]);
        menu.subMenusList = names.Select(n => new GameObject(n)).ToList();
        var e = Assert.Throws<MenuSceneException>(() => MenuSceneCheck.Validate(menu, Array.Empty<MenuBinding>()));
        Assert.Contains("popup 1 is 'CAR_UPGRADE_POPUP', expected 'CAR_UNLOCK_POPUP'", e.Message);
    }

    [Fact]
    public void Every_level_and_environment_button_of_the_scene_is_named_after_its_operation_and_argument()
    {
        using var run = new MenuRun();
        run.Menu.showMenu(MenuNames.ENVIORNMENT_SELECTION);
        for (int n = 1; n <= 15; n++) Assert.Equal(n, UiDriver.Find("Level_" + n).GetComponent<LevelUIController>().levelID);
        for (int e = 1; e <= 3; e++) Assert.Equal(e, UiDriver.Find("SelectEnviornMent_" + e).GetComponent<EnvironmentLockController>().EnvironmentId);
        // Ids start at 1, so 16 is just above the 15 levels and 0 just below the first
        // environment.
        Assert.Throws<MenuSceneException>(() => MenuSceneCheck.CheckLevelButton("Level_16", 16, 15));
        Assert.Throws<MenuSceneException>(() => MenuSceneCheck.CheckEnvironmentButton("SelectEnviornMent_0", 0, 3));
    }
}
