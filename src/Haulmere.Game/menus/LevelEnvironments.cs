namespace Haulmere.Game;

/// <summary>Which environment a level plays in.</summary>
public static class LevelEnvironments
{
    static readonly int[] ArcticLevels = { 2, 4, 7, 8, 10, 12, 15 };

    /// <summary>Levels 2, 4, 7, 8, 10, 12 and 15 of the level mode play in environment 1, the others in 2; every mountain level in 3.</summary>
    public static int For(MConstants.GAME_MODES mode, int level) => mode switch
    {
        MConstants.GAME_MODES.MOUNTAIN_LEVELS => 3,
        MConstants.GAME_MODES.LEVEL => Array.IndexOf(ArcticLevels, level) >= 0 ? 1 : 2,
        _ => 1,
    };

    /// <summary>
    /// The environment a level of a level mode is (re)started in: the one the player picked on an environment card, while
    /// that choice stands, else the rule's. Retry and next level keep the player in the landscape they chose.
    /// </summary>
    public static int Of(MConstants.GAME_MODES mode, int level) =>
        MConstants.ChosenEnvironment is >= 1 and <= 3 && mode != MConstants.GAME_MODES.FREE ? MConstants.ChosenEnvironment : For(mode, level);
}
