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
}
