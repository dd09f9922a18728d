using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Escape or the gamepad's B on the menus themselves: back through the menu controller (which asks to quit on the first
/// menu). Popups, panels, the Controls page, the leaderboard and adverts over the menus are layers that take the key
/// while they are open, so this acts only when none is. Ignored while a level is loading, so the cover stays up.
/// </summary>
public class MenuBackKey : Behaviour
{
    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) && !Input.GetGamepadButtonDown(GamepadButton.B)) return;
        var menu = MainMenuManager.Instance;
        if (menu == null || GameRuntime.Current.Scenes.IsLoading || UISystem.Current.BackKeyTaken) return;
        menu.handleBackMenu();
    }
}
