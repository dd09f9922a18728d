using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Escape or the gamepad's B in the menu scene: closes an open panel, else goes back through the menu controller
/// (which asks to quit on the first menu). Ignored while a level is loading, so the cover stays up.
/// </summary>
public class MenuBackKey : Behaviour
{
    /// <summary>Panels outside the popup list (the rate dialog, the lock explanation) that the key closes first.</summary>
    public List<GameObject> overlays = new();

    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) && !Input.GetGamepadButtonDown(GamepadButton.B)) return;
        var menu = MainMenuManager.Instance;
        if (menu == null || GameRuntime.Current.Scenes.IsLoading) return;
        if (menu.isSubMenuVisible && menu.currentSubMenu is SubMenuNames.LOADING or SubMenuNames.VIEWING_AD) return;
        if (ControlsPage.IsOpen(GameRuntime.Current))
        {
            // The page's own back: a wait or its question first, then the page.
            foreach (var o in overlays)
                if (o != null && o.activeInHierarchy && o.GetComponent<ControlsPage>() is { } page) { page.Back(); return; }
        }
        foreach (var o in overlays)
        {
            if (o != null && o.activeInHierarchy) { o.SetActive(false); return; }
        }
        menu.handleBackMenu();
    }
}
