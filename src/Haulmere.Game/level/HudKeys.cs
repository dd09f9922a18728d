using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The level's keys: Escape (or the gamepad's Start) opens the pause menu, and closes it again when it is open.</summary>
public class HudKeys : Behaviour
{
    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) && !Input.GetGamepadButtonDown(GamepadButton.Start)) return;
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
        spawner.PauseGame();
    }
}
