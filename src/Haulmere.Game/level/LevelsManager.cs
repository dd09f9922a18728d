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
        var mode = MConstants.CurrentGameMode;
        if (mode == MConstants.GAME_MODES.LEVEL || mode == MConstants.GAME_MODES.MOUNTAIN_LEVELS)
        {
            // The menus keep the number within 1 to 15; a number from anywhere else must not leave the scene without a level.
            MConstants.CurrentLevelNumber = LevelNumbers.Clamp(MConstants.CurrentLevelNumber);
            CurrentLevel.gameObject.SetActive(true);
        }
        var store = PlayerDataController.Instance;
        if (store != null && ranksList.Count >= 3)
            currentLevelsNumbersOfLaps = LapsForRank(ranksList, store.playerData.Rank);
    }

    /// <summary>
    /// Shows the current level's dressing. The mountain levels name theirs (clear sky or snowstorm); a level of the level
    /// mode played on the winter mountain is that mountain level, so it gets the same dressing in either mode.
    /// </summary>
    public override void Start()
    {
        var mode = MConstants.CurrentGameMode;
        if (mode != MConstants.GAME_MODES.MOUNTAIN_LEVELS && mode != MConstants.GAME_MODES.LEVEL) return;
        int v = (int)CurrentLevel.lvlEnv;
        if (v >= 0 && v < Env.Length && Env[v] != null) Env[v].SetActive(true);
    }

    /// <summary>
    /// Laps by rank: ranks up to 2 read element 0, 3 to 5 element 1, 6 to 8 element 3, 9 and up element 4 (element 2
    /// is never read). A list too short for the rank keeps its last entry rather than reading past the end.
    /// </summary>
    public static int LapsForRank(IReadOnlyList<int> ranks, int rank)
    {
        int index = rank <= 2 ? 0 : rank <= 5 ? 1 : rank <= 8 ? 3 : 4;
        return ranks[Math.Min(index, ranks.Count - 1)];
    }

    public void SetStartTime() => startTime = Time.time;
    public void SetEndTime() => endTime = Time.time;
}
