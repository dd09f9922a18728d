using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// What the game reports to the leaderboards, from the best times and stars beside the saved game: each level's best
/// time in its landscape (in hundredths of a second, lower is better) and the total stars of every level. A win reports
/// its level; signing in reports everything, so runs won before the sign-in still reach the boards.
/// </summary>
public static class LeaderboardScores
{
    /// <summary>Every landscape: the total counts each level of each landscape once.</summary>
    static readonly int[] Landscapes = { 1, 2, 3 };

    public static long TimeScore(float seconds) => (long)MathF.Round(seconds * 100f);

    public static long TotalStars(LevelRecords records) => records.All.Sum(r => (long)r.BestStars);

    /// <summary>Reports a won level's best time and the new total of stars.</summary>
    public static void ReportWin(LevelRecords records, int environment, int level, SocialScores social = null)
    {
        social ??= Reporter();
        var r = records.Get(environment, level);
        if (r?.BestSeconds is float t) social.ReportScore(TimeScore(t), LeaderBoard.LevelTime(environment, level));
        social.ReportScore(TotalStars(records), LeaderBoard.leaderboard_stars);
    }

    /// <summary>Reports every best time and the total of stars (after a sign-in).</summary>
    public static void ReportAll(LevelRecords records, SocialScores social)
    {
        foreach (var r in records.All)
            if (r.BestSeconds is float t) social.ReportScore(TimeScore(t), LeaderBoard.LevelTime(r.Environment, r.Level));
        if (records.All.Any()) social.ReportScore(TotalStars(records), LeaderBoard.leaderboard_stars);
    }

    /// <summary>A score reporter that does not sign in by itself (which would open the leaderboard over the results).</summary>
    static SocialScores Reporter()
    {
        var go = new GameObject("ScoreReporter");
        var s = go.AddComponent<SocialScores>();
        s.signInOnStart = false;
        return s;
    }
}
