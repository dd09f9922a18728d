using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Shows the HUD's camera hint each time the chase camera enters its orbit view, and hides it on leaving it.</summary>
public class CameraTutorialHint : Behaviour
{
    public VehicleCamera chase;
    CameraMode last = CameraMode.TPS;

    public override void LateUpdate()
    {
        var hud = HudMenuManager.instance;
        if (chase == null || hud == null || hud.CameraTutorial == null) return;
        var mode = chase.cameraMode;
        if (mode == last) return;
        if (mode == CameraMode.ORBIT) hud.CameraTutorial.SetActive(true);
        else if (last == CameraMode.ORBIT) hud.CameraTutorial.SetActive(false);
        last = mode;
    }
}
