using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// One level of a level scene: its mission kind, time limit, load, mission text, intro cameras and AI cars. Its object is
/// inactive until the levels manager chooses it, so only the chosen level's gates, props and cameras take part.
/// </summary>
public class Level : Behaviour
{
    public AIRacer[] smartCarList = Array.Empty<AIRacer>();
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
    /// <summary>A lap race's par seconds per lap, for its stars (0: none).</summary>
    public float lapPar;
    private int index;

    public const float CarStartInterval = 1.5f;

    public override void OnEnable()
    {
        var store = PlayerDataController.Instance;
        if (store != null && store.playerData.CurrentMode == 1)
            foreach (var car in smartCarList) if (car != null) car.gameObject.SetActive(false);
    }

    public void ActiveCamera(int index)
    {
        foreach (var cam in CamerasList) if (cam != null) cam.SetActive(false);
        var chosen = CamerasList[index - 1];
        if (chosen != null) chosen.SetActive(true);
    }

    public void DeActiveCameras()
    {
        foreach (var cam in CamerasList) if (cam != null) cam.SetActive(false);
        for (int j = 0; j < smartCarList.Length; j++) Invoke(nameof(activeCars), j * CarStartInterval);
    }

    public void activeCars()
    {
        var car = smartCarList[index];
        if (car != null) car.enabled = true;
        index++;
    }

    public void setTimesList()
    {
        timesList = new List<float>();
        foreach (var car in smartCarList) timesList.Add(car.endTime - car.startTime);
        timesList.Sort();
    }
}
