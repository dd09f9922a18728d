/*
 * Checks how RankTable turns experience into ranks and how it refuses a bad table. Table wraps the
 * given thresholds in a small JSON text for Parse, so these cases need no file, while the last
 * test reads the game's own table through RankTable.Current.
 */
namespace Haulmere.Game.Tests.Results;

public class RankTableTests
{
    static RankTable Table(string xp, string reward = "500") => RankTable.Parse("ranks.json", $"{{ \"xpForRank\": {xp}, \"levelUpReward\": {reward} }}");

    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(299, 2)]
    [InlineData(300, 3)]
    [InlineData(499, 3)]   // past the table each rank takes its last step again (200)
    [InlineData(500, 4)]
    [InlineData(1500, 9)]
    public void A_rank_is_the_highest_threshold_the_experience_reaches(int xp, int rank)
    {
        // Past 300 the last step of 200 repeats: rank 4 starts at 500, 5 at 700, 6 at 900, 7 at
        // 1100, 8 at 1300 and 9 at 1500.
        var t = Table("[0, 100, 300]");
        Assert.Equal(rank, t.RankFor(xp));
        // XpFor must agree with RankFor: the experience lies from this rank's threshold up to, but
        // not including, the next one's.
        Assert.True(t.XpFor(rank) <= xp && xp < t.XpFor(rank + 1));
    }

    [Theory]
    [InlineData("[0]", "xpForRank")]
    [InlineData("[5, 100]", "xpForRank[0]")]
    [InlineData("[0, 100, 100]", "xpForRank[2]")]
    [InlineData("[0, -1]", "xpForRank[1]")]
    [InlineData("[0, 1.5]", "xpForRank[1]")]
    public void A_bad_table_is_refused_naming_the_field(string xp, string field)
    {
        var e = Assert.Throws<InvalidDataException>(() => Table(xp));
        Assert.Contains($"field '{field}'", e.Message);
        Assert.Contains("ranks.json", e.Message);
        Assert.Contains("levelUpReward", Assert.Throws<InvalidDataException>(() => Table("[0, 10]", "-5")).Message);
    }

    [Fact]
    public void The_games_table_gives_rank_two_within_five_wins_and_rank_five_about_the_end_of_the_level_mode()
    {
        // Every game over pays 200 to 299 experience.
        var t = RankTable.Current;
        Assert.True(t.RankFor(5 * 200) >= 2, "five wins at the least experience reach rank 2");
        Assert.Equal(1, t.RankFor(2 * 299)); // not at once: the first two levels never do it
        Assert.InRange(t.RankFor(15 * 200), 4, 5);
        Assert.InRange(t.RankFor(15 * 299), 5, 6);
        Assert.True(t.LevelUpReward > 0);
    }
}
