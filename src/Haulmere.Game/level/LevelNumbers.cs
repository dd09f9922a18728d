namespace Haulmere.Game;

/// <summary>
/// Level numbers as the saved game and the menus hold them, made safe to play: the progress counters pass 15 once the
/// last level is won (and each won replay adds one to the selected level), but every scene holds levels 1 to 15 only.
/// </summary>
public static class LevelNumbers
{
    public const int First = 1;
    public const int Last = LevelFile.LevelCount;

    public static int Clamp(int level) => Math.Clamp(level, First, Last);

    /// <summary>The last unlocked level of a mode (the mountain pair for every mode but the level mode); past 15 once
    /// every level is won. The first level is always open, whatever a damaged saved game says.</summary>
    public static int LastUnlocked(PlayerDataSerializeable data, MConstants.GAME_MODES mode) =>
        Math.Max(First, mode == MConstants.GAME_MODES.LEVEL ? data.LastUnlockedLevel : data.LastUnlockedMountainLevel);

    /// <summary>The selected level of a mode, unclamped.</summary>
    public static int Selected(PlayerDataSerializeable data, MConstants.GAME_MODES mode) =>
        mode == MConstants.GAME_MODES.LEVEL ? data.currentSelectLevel : data.currentSelectMountainLevel;

    /// <summary>
    /// The level a mode plays when none is clicked (the grid's selection, an environment card): the selected level, but
    /// never beyond the last unlocked one nor outside 1 to 15.
    /// </summary>
    public static int Playable(PlayerDataSerializeable data, MConstants.GAME_MODES mode) =>
        Clamp(Math.Min(Selected(data, mode), LastUnlocked(data, mode)));

    public static bool IsUnlocked(PlayerDataSerializeable data, MConstants.GAME_MODES mode, int level) =>
        level >= First && level <= Last && level <= LastUnlocked(data, mode);
}
