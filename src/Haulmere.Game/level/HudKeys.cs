using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The level's own back key: Escape, the gamepad's Start or the player's pause key opens the pause menu while the level
/// runs. The screens over the level (pause, the Controls page, revive, results and their questions, covers, adverts) are
/// layers that take the back keys themselves while they are open; the pause menu also closes with the player's own
/// pause key.
/// </summary>
public class HudKeys : Behaviour
{
    public override void Update()
    {
        bool pauseKey = DriveInput.Pressed(DriveAction.Pause);
        var spawner = VehicleSpawner.instance;
        var pause = spawner != null ? spawner.PauseMenu : null;
        var top = UISystem.Current.TopLayer;
        if (top != null && !top.passBack)
        {
            if (pauseKey && pause != null && top.gameObject == pause) pause.GetComponent<PauseMenuManager>()?.Resume();
            return;
        }
        if (!pauseKey && !Input.GetKeyDown(KeyCode.Escape) && !Input.GetGamepadButtonDown(GamepadButton.Start)) return; // B alone does not pause
        if (pause == null || pause.activeSelf || MConstants.isGameOver) return;
        spawner.PauseGame();
    }
}
