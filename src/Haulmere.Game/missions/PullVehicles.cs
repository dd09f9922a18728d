using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// On the truck: switches the towed load that the level names on or off (every truck carries its loads ready coupled), and
/// moves the chase camera farther back and higher while something is towed.
/// </summary>
public class PullVehicles : Behaviour
{
    /// <summary>The towable loads of this truck, in the order of <see cref="MConstants.TOW_TYPES"/>.</summary>
    public GameObject[] trailors = Array.Empty<GameObject>();

    public override void Start()
    {
        var mode = MConstants.CurrentGameMode;
        if (mode == MConstants.GAME_MODES.LEVEL || mode == MConstants.GAME_MODES.MOUNTAIN_LEVELS)
        {
            var level = MissionTruck.CurrentLevel();
            if (level == null) return;
            if (level.hideTrailor)
            {
                MissionTruck.SetActive(Load(level.towType), false);
                NormalCamera();
            }
            else
            {
                MissionTruck.SetActive(Load(level.towType), true);
                TowCamera();
            }
            return;
        }
        // Free drive: two of the trucks drive without a load, yet every truck uses the tow camera.
        int truck = VehicleSpawner.instance != null ? VehicleSpawner.instance.selectedCarIndex : -1;
        if (truck != 0 && truck != 3) MissionTruck.SetActive(Load(0), true);
        TowCamera();
    }

    public void ShowTow()
    {
        var level = MissionTruck.CurrentLevel();
        MissionTruck.SetActive(Load(level != null ? level.towType : 0), true);
        TowCamera();
    }

    public void HideTow()
    {
        var level = MissionTruck.CurrentLevel();
        MissionTruck.SetActive(Load(level != null ? level.towType : 0), false);
        NormalCamera();
    }

    GameObject Load(MConstants.TOW_TYPES type)
    {
        int i = (int)type;
        return i >= 0 && i < trailors.Length ? trailors[i] : null;
    }

    static void NormalCamera() { var c = VehicleCameraConfig.instance; if (c != null) c.SetCameraSettings(); }
    static void TowCamera() { var c = VehicleCameraConfig.instance; if (c != null) c.SetTowCameraSettings(); }
}
