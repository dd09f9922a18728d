/*
 * Covers sign-in, score reporting and the leaderboard screen, from the SocialScores component down
 * to the file that keeps the scores. Start chooses the sign-in result, adds the component and
 * steps three frames, after which tests look at the logs, the GameServices state and the UI texts.
 * Two tests use LocalLeaderboards directly to check ranking without a running game. Files placed
 * in the shared data directory must be written before Start, because signing in already reads
 * them.
 */
using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Services;

public sealed class SocialScoresTests : IDisposable
{
    readonly DataDir dir = new();
    readonly GameRun run;

    public SocialScoresTests() => run = new GameRun(dir);

    public void Dispose()
    {
        run.Dispose();
        dir.Dispose();
    }

    GameServices Services => GameServices.Of(run.Host.Runtime);
    string BoardFile => Path.Combine(dir, LocalLeaderboards.FileName);

    SocialScores Start(bool signInSucceeds = true)
    {
        // Set before the component exists, since its first run signs in without being asked.
        Services.SignInSucceeds = signInSucceeds;
        var social = new GameObject("SocialScores").AddComponent<SocialScores>();
        run.Host.Step(3);
        return social;
    }

    [Fact]
    public void A_successful_sign_in_opens_the_leaderboard_without_any_button_press()
    {
        Start();
        Assert.True(Services.localUser.authenticated);
        Assert.Contains("Authenticated, checking achievements", run.Logs);
        Assert.True(Services.LeaderboardVisible);
        Assert.True(UiDriver.IsVisible(UiDriver.Find("Leaderboard")));
        Assert.StartsWith("Signed in as ", UiDriver.TextOf("Leaderboard/Panel/SignedIn"));
    }

    [Fact]
    public void A_failed_sign_in_is_only_logged()
    {
        Start(signInSucceeds: false);
        Assert.Contains("Failed to authenticate", run.Logs);
        Assert.DoesNotContain("Authenticated, checking achievements", run.Logs);
        Assert.False(Services.LeaderboardVisible);
        // The count also rules out a screen that was shown and hidden again within the three
        // frames.
        Assert.Equal(0, Services.LeaderboardShows);
    }

    [Fact]
    public void A_reported_score_is_logged_kept_in_the_file_and_listed_on_the_leaderboard()
    {
        var social = Start();
        social.ReportScore(4200, LeaderBoard.leaderboard_stars);
        // The report's outcome and the refreshed row are checked only after these frames have run.
        run.Host.Step(2);

        Assert.Contains("Reporting score 4200 on leaderboard " + LeaderBoard.leaderboard_stars, run.Logs);
        Assert.Contains("Reported score successfully", run.Logs);
        var entry = Assert.Single(Services.Leaderboards.Scores(LeaderBoard.leaderboard_stars));
        Assert.Equal(4200, entry.score);
        Assert.Equal(Services.localUser.userName, entry.player);
        Assert.True(File.Exists(BoardFile));
        // The screen groups thousands, while the stored entry keeps the plain number 4200.
        Assert.Equal("4,200", UiDriver.TextOf("Row1/Score"));
    }

    [Fact]
    public void A_player_keeps_their_best_score_and_the_board_is_ordered_best_first()
    {
        var boards = new LocalLeaderboards(dir);
        var day = new DateTime(2024, 3, 3);
        boards.Report("board", "ann", 300, day);
        boards.Report("board", "bob", 900, day);
        boards.Report("board", "ann", 100, day); // worse: ignored
        boards.Report("board", "cid", 300, day);
        boards.Report("board", "ann", 500, day);

        // Ann's 300 gives way to 500 and her 100 is dropped, so she has one row, between bob's 900
        // and cid's 300.
        Assert.Equal(new[] { ("bob", 900L), ("ann", 500L), ("cid", 300L) }, boards.Scores("board").Select(e => (e.player, e.score)));
        // A board nobody has reported to reads as empty and does not throw.
        Assert.Empty(boards.Scores("other"));
    }

    [Fact]
    public void On_a_best_time_board_the_lowest_time_is_best_and_shows_as_minutes_and_seconds()
    {
        var boards = new LocalLeaderboards(dir);
        var day = new DateTime(2024, 3, 3);
        // Environment 1, level 3; the title checked below shows the same pair as ARCTIC and LEVEL
        // 3.
        string id = LeaderBoard.LevelTime(1, 3);
        // Times are whole hundredths of a second, so 4210 is 42.10 s.
        boards.Report(id, "ann", 4210, day);
        boards.Report(id, "bob", 3905, day);
        boards.Report(id, "ann", 4500, day); // slower: ignored
        boards.Report(id, "ann", 3990, day);
        // Ann's 3990 beats her 4210, but bob's 3905 is lower still and comes first.
        Assert.Equal(new[] { ("bob", 3905L), ("ann", 3990L) }, boards.Scores(id).Select(e => (e.player, e.score)));
        Assert.Equal("0:39.05", LeaderboardScreen.ScoreText(id, 3905));
        // 7525 hundredths are 75.25 s, shown as one minute and 15.25 s.
        Assert.Equal("1:15.25", LeaderboardScreen.ScoreText(id, 7525));
        Assert.Equal("ARCTIC \u00b7 LEVEL 3 \u00b7 BEST TIME", LeaderboardScreen.BoardTitle(id));
        Assert.Equal("1,234", LeaderboardScreen.ScoreText(LeaderBoard.leaderboard_stars, 1234));
    }

    [Fact]
    public void Signing_in_reports_the_runs_won_before_and_the_arrows_step_through_the_boards()
    {
        var records = LevelRecords.Open(Path.Combine(dir, LevelRecords.FileName));
        // Environment 2, level 4, won in 41.5 s with 3 stars.
        records.RecordWin(2, 4, 41.5f, 3);
        records.RecordWin(1, 9, 77.25f, 2);
        records.RecordWin(3, 5, null, 3); // survival: stars only
        // Saved before Start, because the sign-in reports what the records file holds.
        records.Save();

        Start();
        run.Host.Step(2);
        // 3 + 2 + 3 stars; the survival win counts here although it has no time.
        Assert.Equal(8, Services.Leaderboards.Scores(LeaderBoard.leaderboard_stars).Single().score);
        // 41.5 s times 100.
        Assert.Equal(4150, Services.Leaderboards.Scores(LeaderBoard.LevelTime(2, 4)).Single().score);
        Assert.Equal("TOTAL STARS", UiDriver.TextOf("Leaderboard/Panel/BoardName"));
        Assert.Equal("8", UiDriver.TextOf("Row1/Score"));

        // The order is total stars first, then levels by environment: 1-9 comes before 2-4
        // although it was recorded later. The survival win adds no board, so the third click wraps
        // round to the stars, and stepping back from there wraps to the last board.
        UiDriver.Click("LeaderboardNext");
        Assert.Equal("ARCTIC \u00b7 LEVEL 9 \u00b7 BEST TIME", UiDriver.TextOf("Leaderboard/Panel/BoardName"));
        Assert.Equal("1:17.25", UiDriver.TextOf("Row1/Score"));
        UiDriver.Click("LeaderboardNext");
        Assert.Equal("GREEN LAND \u00b7 LEVEL 4 \u00b7 BEST TIME", UiDriver.TextOf("Leaderboard/Panel/BoardName"));
        UiDriver.Click("LeaderboardNext");
        Assert.Equal("TOTAL STARS", UiDriver.TextOf("Leaderboard/Panel/BoardName"));
        UiDriver.Click("LeaderboardPrev");
        Assert.Equal("GREEN LAND \u00b7 LEVEL 4 \u00b7 BEST TIME", UiDriver.TextOf("Leaderboard/Panel/BoardName"));
    }

    [Fact]
    public void Reporting_without_signing_in_fails_and_writes_nothing()
    {
        var social = new GameObject("SocialScores").AddComponent<SocialScores>();
        social.ReportScore(10, LeaderBoard.leaderboard_rank); // before its first run: nobody is signed in yet
        run.Host.Step(3);
        Assert.Contains("Failed to report score", run.Logs);
        // The sign-in had its chance during the three frames, and still no file: the refused score
        // is not kept for a later try.
        Assert.False(File.Exists(BoardFile));
    }

    /// <summary>
    /// The cases are text that is no JSON, an entry without a player, a number where the boards
    /// belong, and a file with no content.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"leaderboards\": {\"x\": [{\"player\": null, \"score\": 5}]}}")]
    [InlineData("{\"leaderboards\": 7}")]
    [InlineData("")]
    public void A_damaged_leaderboard_file_counts_as_empty_and_is_replaced_by_the_next_report(string content)
    {
        // Must be in place before Start, so that the sign-in meets the damaged file.
        File.WriteAllText(BoardFile, content);
        var social = Start();
        Assert.True(Services.LeaderboardVisible);
        Assert.True(UiDriver.IsVisible(UiDriver.Find("NoScores")));

        social.ReportScore(77, LeaderBoard.leaderboard_rank);
        run.Host.Step(2);

        Assert.Contains("Reported score successfully", run.Logs);
        // A single entry shows that nothing of the damaged content, such as the score 5 of the
        // second case, came through.
        Assert.Equal(77, Assert.Single(Services.Leaderboards.Scores(LeaderBoard.leaderboard_rank)).score);
    }

    [Fact]
    public void The_leaderboard_button_shows_the_screen_and_its_close_button_hides_it()
    {
        // The failed sign-in leaves the screen hidden, so only the call below can have opened it.
        var social = Start(signInSucceeds: false);
        social.ShowLeaderboard();
        Assert.True(Services.LeaderboardVisible);
        UiDriver.Click("LeaderboardClose");
        Assert.False(Services.LeaderboardVisible);
    }

    [Fact]
    public void The_identifiers_are_eighteen_characters_each()
    {
        // Reflection picks up an identifier added later as well; reading with a null target works
        // because the fields are static or constant. LevelTime is a method and is not included.
        var ids = typeof(LeaderBoard).GetFields().Select(f => (string)f.GetValue(null)).ToArray();
        Assert.Equal(7, ids.Length); // the six of the game services and the total-stars board
        Assert.All(ids, id => Assert.Equal(18, id.Length));
        Assert.Equal(ids.Length, ids.Distinct().Count());
    }
}
