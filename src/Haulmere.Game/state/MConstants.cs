using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The game's blackboard: run values that carry the player's choice from the menu into a level and the state of the
/// running level into the game-over screen. Never saved; scene loads do not reset them. Like the runtime, they belong to
/// the thread that runs the game (each thread starts with the start-of-process values), so a game run on another thread
/// (the start-up warm-up, tests side by side) never sees or changes the player's.
/// </summary>
public class MConstants : Behaviour
{
    public enum GAME_MODES { FREE = 0, LEVEL = 1, MOUNTAIN_LEVELS = 2 }
    public enum TOW_TYPES { TANKER_BLACK = 0 }
    public enum GOOD_TYPE { WOODS = 0 }
    public enum LVL_ENV { WINTER_04 = 0, WINTER_05 = 1 }

    sealed class Values
    {
        public int CurrentLevelNumber = 2;
        public GAME_MODES CurrentGameMode = GAME_MODES.LEVEL;
        public bool isGameStarted, isGameOver, isPlayerWin, isTimeOver, isPassengerPicked, isPassengerMissed;
        public int FREE_TIME = 60;
        public int ChosenEnvironment;
        public bool ISNATIVE_AD_LOADED;
        public string Env_1 = "Vuvidar_Env_Arctic", Env_2 = "Vuvidar_Env_GreenLand", Env_3 = "WinterMountain";
        public string RATE_US = BuildSettings.StoreAppDetailsUrl;
    }

    [ThreadStatic] static Values values;
    static Values V => values ??= new Values();

    public static int CurrentLevelNumber { get => V.CurrentLevelNumber; set => V.CurrentLevelNumber = value; }
    public static GAME_MODES CurrentGameMode { get => V.CurrentGameMode; set => V.CurrentGameMode = value; }
    public static bool isGameStarted { get => V.isGameStarted; set => V.isGameStarted = value; }
    public static bool isGameOver { get => V.isGameOver; set => V.isGameOver = value; }
    public static bool isPlayerWin { get => V.isPlayerWin; set => V.isPlayerWin = value; }
    public static bool isTimeOver { get => V.isTimeOver; set => V.isTimeOver = value; }
    public static bool isPassengerPicked { get => V.isPassengerPicked; set => V.isPassengerPicked = value; }
    public static bool isPassengerMissed { get => V.isPassengerMissed; set => V.isPassengerMissed = value; }
    public static int FREE_TIME { get => V.FREE_TIME; set => V.FREE_TIME = value; }
    /// <summary>The landscape (1 to 3) the player picked on an environment card, or 0: the level-environment rule decides.</summary>
    public static int ChosenEnvironment { get => V.ChosenEnvironment; set => V.ChosenEnvironment = value; }
    public static bool ISNATIVE_AD_LOADED { get => V.ISNATIVE_AD_LOADED; set => V.ISNATIVE_AD_LOADED = value; }
    public static string Env_1 { get => V.Env_1; set => V.Env_1 = value; }
    public static string Env_2 { get => V.Env_2; set => V.Env_2 = value; }
    public static string Env_3 { get => V.Env_3; set => V.Env_3 = value; }
    public static string RATE_US { get => V.RATE_US; set => V.RATE_US = value; }

    /// <summary>Scene name of environment number 1..3.</summary>
    public static string EnvScene(int environment) => environment switch { 1 => Env_1, 2 => Env_2, 3 => Env_3, _ => throw new ArgumentOutOfRangeException(nameof(environment), environment, "environments are 1 to 3") };

    /// <summary>Puts every value back to its start-of-process value; for tests and tools that run several games in one process.</summary>
    public static void ResetForNewRun() => values = new Values();
}
