using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>One level of a level scene: its mission kind, time limit, load, mission text, intro cameras and AI cars.</summary>
public class Level : Behaviour
{
    public int noLaps;
    public GameObject LastKnownPosition;
    public GameObject[] CamerasList = Array.Empty<GameObject>();
    public List<float> timesList = new();
    public bool isTimedMission;
    public bool isSurvivalMission;
    public float time;
    public MConstants.TOW_TYPES towType;
    public MConstants.GOOD_TYPE goodType;
    public bool isPickUpLevel;
    public bool hideTrailor;
    public int lvlVehicleNum;
    public string MissionInfo = "Mission Statement";
    public MConstants.LVL_ENV lvlEnv;
    private int index;

    public void ActiveCamera(int index)
    {
        foreach (var cam in CamerasList) if (cam != null) cam.SetActive(false);
        var chosen = CamerasList[index - 1];
        if (chosen != null) chosen.SetActive(true);
    }

    public void DeActiveCameras()
    {
        foreach (var cam in CamerasList) if (cam != null) cam.SetActive(false);
    }

    public void setTimesList()
    {
        timesList = new List<float>();
    }
}
