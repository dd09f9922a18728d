namespace Haulmere.Game;

/// <summary>The game-services identifiers of the game's leaderboard and achievements.</summary>
public static class LeaderBoard
{
    public const string achievement_achievement_5 = "CgkIhM8lq7sREAIQBQ";
    public const string leaderboard_rank = "CgkIhM8lq7sREAIQAA";
    public const string achievement_achievement_1 = "CgkIhM8lq7sREAIQAQ";
    public const string achievement_achievement_2 = "CgkIhM8lq7sREAIQAg";
    public const string achievement_achievement_3 = "CgkIhM8lq7sREAIQAw";
    public const string achievement_achievement_4 = "CgkIhM8lq7sREAIQBA";

    /// <summary>Total stars of every level in every landscape.</summary>
    public const string leaderboard_stars = "CgkIhM8lq7sREAIQBg";

    const string TimePrefix = "time-";

    /// <summary>The best-time board of one level in one landscape (1 arctic, 2 green land, 3 winter mountain).</summary>
    public static string LevelTime(int environment, int level) => $"{TimePrefix}{environment}-{level:00}";

    /// <summary>A best-time board: its scores are hundredths of a second, and the lowest is the best.</summary>
    public static bool IsTimeBoard(string id) => id != null && id.StartsWith(TimePrefix, StringComparison.Ordinal);

    /// <summary>The landscape and level of a best-time board.</summary>
    public static bool TryParseLevelTime(string id, out int environment, out int level)
    {
        environment = level = 0;
        if (!IsTimeBoard(id)) return false;
        var parts = id[TimePrefix.Length..].Split('-');
        return parts.Length == 2 && int.TryParse(parts[0], out environment) && int.TryParse(parts[1], out level);
    }
}
