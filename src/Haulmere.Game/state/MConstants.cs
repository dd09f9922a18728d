using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The game's blackboard: process-wide run values that carry the player's choice from the menu into a level and the state
/// of the running level into the game-over screen. Never saved; scene loads do not reset them.
/// </summary>
public class MConstants : Behaviour
{
    public enum GAME_MODES { FREE = 0, LEVEL = 1, MOUNTAIN_LEVELS = 2 }
    public enum TOW_TYPES { TANKER_BLACK = 0 }
    public enum GOOD_TYPE { WOODS = 0 }
    public enum LVL_ENV { WINTER_04 = 0, WINTER_05 = 1 }

    public static int CurrentLevelNumber = 2;
    public static GAME_MODES CurrentGameMode = GAME_MODES.LEVEL;
    public static bool isGameStarted;
    public static bool isGameOver;
    public static bool isPlayerWin;
    public static bool isTimeOver;
    public static bool isPassengerPicked;
    public static bool isPassengerMissed;
    public static int FREE_TIME = 60;
    /// <summary>The landscape (1 to 3) the player picked on an environment card, or 0: the level-environment rule decides.</summary>
    public static int ChosenEnvironment;
    public static bool ISNATIVE_AD_LOADED;
    public static string Env_1 = "Vuvidar_Env_Arctic";
    public static string Env_2 = "Vuvidar_Env_GreenLand";
    public static string Env_3 = "WinterMountain";
    public static string RATE_US = BuildSettings.StoreAppDetailsUrl;

    /// <summary>Scene name of environment number 1..3.</summary>
    public static string EnvScene(int environment) => environment switch { 1 => Env_1, 2 => Env_2, 3 => Env_3, _ => throw new ArgumentOutOfRangeException(nameof(environment), environment, "environments are 1 to 3") };

    /// <summary>Puts every value back to its start-of-process value; for tests and tools that run several games in one process.</summary>
    public static void ResetForNewRun()
    {
        CurrentLevelNumber = 2; CurrentGameMode = GAME_MODES.LEVEL;
        isGameStarted = isGameOver = isPlayerWin = isTimeOver = isPassengerPicked = isPassengerMissed = false;
        FREE_TIME = 60; ISNATIVE_AD_LOADED = false; ChosenEnvironment = 0;
        Env_1 = "Vuvidar_Env_Arctic"; Env_2 = "Vuvidar_Env_GreenLand"; Env_3 = "WinterMountain";
        RATE_US = BuildSettings.StoreAppDetailsUrl;
    }
}
