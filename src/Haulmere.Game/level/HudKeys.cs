using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The level's keys: Escape (or the gamepad's Start) opens the pause menu, and closes it again when it is open; on the
/// results screen Escape (or B) goes back.
/// </summary>
public class HudKeys : Behaviour
{
    public override void Update()
    {
        bool back = Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.B);
        if (!back && !Input.GetGamepadButtonDown(GamepadButton.Start) && !DriveInput.Pressed(DriveAction.Pause)) return;
        var page = ControlsPageOpen();
        if (page != null) { if (back) page.Back(); return; }
        if (back && ResultsBack()) return;
        var spawner = VehicleSpawner.instance;
        if (spawner == null || spawner.PauseMenu == null) return;
        var pause = spawner.PauseMenu;
        if (pause.activeSelf)
        {
            var resume = pause.GetComponent<PauseMenuManager>();
            if (resume != null) resume.Resume();
            return;
        }
        if (MConstants.isGameOver) return;
        if (!Input.GetKeyDown(KeyCode.Escape) && !DriveInput.Pressed(DriveAction.Pause)) return; // B alone does not pause
        spawner.PauseGame();
    }

    static ControlsPage ControlsPageOpen()
    {
        var spawner = VehicleSpawner.instance;
        var page = spawner != null && spawner.PauseMenu != null ? spawner.PauseMenu.transform.parent?.Find("ControlsPage") : null;
        return page != null && page.gameObject.activeInHierarchy ? page.gameObject.GetComponent<ControlsPage>() : null;
    }

    /// <summary>On the results screen the back key closes an open question, or else leaves for the menu (as Continue does).</summary>
    static bool ResultsBack()
    {
        var hud = HudMenuManager.instance;
        var screen = hud != null && hud.gameOverMenu != null && hud.gameOverMenu.activeInHierarchy
            ? hud.gameOverMenu.GetComponentInChildren<GameOverMenuManager>() : null;
        if (screen == null) return false;
        if (screen.RateUsUI != null && screen.RateUsUI.activeInHierarchy) screen.closeRateUs();
        else if (screen.SkipUI != null && screen.SkipUI.activeInHierarchy) screen.skipLevelNoClick();
        else screen.Continue();
        return true;
    }
}
