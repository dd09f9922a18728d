using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The level scene's manager: activates the level that <see cref="MConstants.CurrentLevelNumber"/> names, sets the lap
/// count from the player's rank, and keeps the race counters the finish logic uses.
/// </summary>
public class LevelsManager : Behaviour
{
    [ThreadStatic] public static LevelsManager instance;

    public Level[] Levels = Array.Empty<Level>();
    public int currentLevelsNumbersOfLaps = 2;
    public int totalVehicleReachedBeforePlayer;
    public int PlayerPosition;
    public int PlayerLaps;
    public float startTime;
    public float endTime;
    public int currentLevel;
    public List<int> ranksList = new();
    public Material greenCheckPointMaterial;
    public GameObject coinAnim;
    public GameObject[] freeModeCheckPoints = Array.Empty<GameObject>();
    public GameObject[] Env = Array.Empty<GameObject>();

    /// <summary>The level being played (by <see cref="MConstants.CurrentLevelNumber"/>).</summary>
    public Level CurrentLevel => Levels[MConstants.CurrentLevelNumber - 1];

    public override void Awake()
    {
        instance = this;
    }

    public void SetStartTime() => startTime = Time.time;
    public void SetEndTime() => endTime = Time.time;
}
