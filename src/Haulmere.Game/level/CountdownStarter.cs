using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The level scene's binding to the start: in a level it runs the countdown as soon as the level starts, and once the
/// controls are released it switches the intro cameras off (which also starts the level's AI trucks).
/// </summary>
public class CountdownStarter : Behaviour
{
    public ReadyToGO ready;
    bool running, released;

    public override void Start()
    {
        if (MConstants.CurrentGameMode == MConstants.GAME_MODES.FREE || ready == null) { enabled = false; return; }
        running = true;
        ready.readyToGo();
    }

    public override void Update()
    {
        if (!running || released) return;
        if (ReadyToGO.count < ReadyToGO.Steps) return;
        // The step that releases the controls runs two seconds after the last caption; wait for it.
        var controls = ready.rcMobileButton;
        if (controls != null && !controls.enabled) return;
        released = true;
        var lm = LevelsManager.instance;
        if (lm != null) lm.CurrentLevel.DeActiveCameras();
    }

    /// <summary>Whether the drive has been released (the countdown is over, or there was none).</summary>
    public bool Released => released;
}
