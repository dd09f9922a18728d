/*
 * Plays real levels to their end and compares the results screen with the outcome behind it and
 * with the record file on disk. Finish wins a level by placing the truck at each gate in turn; the
 * losses take the controls away and let a shortened time limit run out. Both then read the game
 * over screen's summary and lastOutcome. A retry builds a new scene, so anything fetched from the
 * old one has to be fetched again.
 */
using Haulmere.Engine;
using Haulmere.Game.Tests.Levels;

namespace Haulmere.Game.Tests.Results;

/// <summary>The results screen of a real level: what it tells after a win and after a loss, and the record it keeps.</summary>
[Collection("run state")]
public class ResultsScreenTests
{
    /// <summary>Drives through every gate, <paramref name="wait"/> seconds after the start, and waits for the results.</summary>
    static void Finish(LevelPlay p, float wait)
    {
        // The scene built last: a retry builds a new one.
        var set = LevelScene.Last;
        var layout = set.Layout(MConstants.CurrentLevelNumber);
        var body = set.Spawner.newVehicle.GetComponentInChildren<VehicleController>().GetComponent<Rigidbody>();
        // The wait is spent before the first gate, so it sets the least time the run can take.
        p.RunFor(wait);
        foreach (var gate in layout.Checkpoints)
        {
            // The truck is moved, not driven: its speed is cleared so that it does not carry on
            // out of the gate, and it is set down 0.4 above the gate's position. The three steps
            // give the gate time to notice it.
            body.velocity = body.angularVelocity = System.Numerics.Vector3.Zero;
            body.transform.rotation = gate.Rotation;
            body.transform.position = gate.Position + new System.Numerics.Vector3(0, 0.4f, 0);
            p.Step(3);
        }
        // The results do not have to appear at the last gate; they get up to 4 seconds.
        Assert.True(p.RunUntil(() => set.Screens.gameOverMenu.activeInHierarchy, 4f));
    }

    /// <summary>
    /// Stars are told apart by colour, so an unlit one is still in the array and is simply not
    /// counted.
    /// </summary>
    static int StarsLit(Image[] stars) => stars.Count(s => s.color == ResultsSummary.StarOn);

    [Fact]
    public void A_win_tells_the_time_taken_and_left_its_stars_the_best_run_what_opened_and_the_reward_split()
    {
        // Level 3 (a delivery in the green land), the last unlocked one: winning it opens level 4 and the mountain.
        using var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 3, data: d => d.LastUnlockedLevel = 3);
        Assert.Equal(MissionKind.Delivery, p.Layout.Definition.Kind);
        Finish(p, 2f);

        var gm = p.Set.Screens.GameOver;
        var s = gm.summary;
        var o = gm.lastOutcome;
        float limit = p.Layout.Definition.TimeLimit.Value;
        Assert.True(o.Won);
        Assert.Equal(2, o.Environment);
        // At least the 2 seconds waited in Finish, and at most 2 more for the gates.
        Assert.InRange(o.Seconds, 2f, 4f);
        Assert.Equal(Timer.Instance.getStars(), o.Stars);
        Assert.Equal(3, o.Stars);
        Assert.Equal(3, StarsLit(s.stars));
        Assert.True(UiDriver.IsVisible(gm.winImage));
        Assert.False(UiDriver.IsVisible(gm.loseImage));

        Assert.Equal(("TIME", ResultsSummary.Clock(o.Seconds)), (s.timeCaption.text, s.timeValue.text));
        Assert.Equal(("LEFT", ResultsSummary.Clock(limit - o.Seconds)), (s.secondCaption.text, s.secondValue.text));
        Assert.Equal(ResultsSummary.Clock(o.Seconds), s.bestValue.text); // the first win is the best so far
        Assert.Equal(3, StarsLit(s.bestStars));
        // Winning the last unlocked level brings two pieces of news, one to a line, with the level
        // before the landscape.
        Assert.Equal("LEVEL 4 IS OPEN\nTHE MOUNTAIN LEVELS ARE OPEN", s.news.text);

        Assert.Equal(gm.lastGold.ToString(), gm.goldReward.text);
        Assert.Equal(gm.lastCash.ToString(), s.cash.text);
        Assert.Equal(gm.lastXp + " XP", s.xp.text);

        // Opened afresh from the file under environment 2 and level 3, so the record must be on
        // disk and not just in memory.
        var kept = LevelRecords.Open(Path.Combine(p.Dir, LevelRecords.FileName)).Get(2, 3);
        Assert.Equal(o.Seconds, kept.BestSeconds.Value, 2);

        // Again, slower: no new best, and the best shown is still the first run's.
        float first = o.Seconds;
        gm.Retry();
        p.Step(2);
        // Waiting 6 seconds makes this run slower than the first, which took 4 at most.
        Finish(p, 6f);
        // The retry replaced the scene, so the screen is taken from the newest one; the earlier gm
        // belongs to the first run.
        gm = LevelScene.Last.Screens.GameOver;
        Assert.False(gm.lastOutcome.NewBestTime);
        Assert.Equal(ResultsSummary.Clock(first), gm.summary.bestValue.text);
        Assert.Equal("BEST HERE", gm.summary.bestCaption.text);
    }

    [Fact]
    public void A_loss_shows_its_reason_no_stars_and_the_record_it_did_not_beat()
    {
        using var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 3, beforeStart: LevelPlay.TimeLimit(3, 3f));
        var path = Path.Combine(p.Dir, LevelRecords.FileName);
        var records = LevelRecords.Open(path);
        // A record of 31.5 seconds and 2 stars is put on disk before the loss, so the screen has a
        // best run to show beside the lost one.
        records.RecordWin(2, 3, 31.5f, 2);
        records.Save();

        // Without control the truck reaches no gate, and the 3-second limit ends the level.
        p.Controller.canControl = false;
        Assert.True(p.RunUntil(() => p.GameOverShown, 6f));
        var gm = p.Set.Screens.GameOver;
        Assert.Equal("Time Over!", gm.reasonToFail.text);
        Assert.False(UiDriver.IsVisible(gm.winImage));
        Assert.True(UiDriver.IsVisible(gm.loseImage));
        Assert.Equal(0, gm.lastOutcome.Stars);
        Assert.Equal(("TIME", "0:03.0"), (gm.summary.timeCaption.text, gm.summary.timeValue.text));
        Assert.Equal("0:31.5", gm.summary.bestValue.text);
        Assert.Equal(2, StarsLit(gm.summary.bestStars));
        Assert.Equal("", gm.summary.news.text);
        // Compared without a tolerance: the stored time must be the very value written above.
        Assert.Equal(31.5f, LevelRecords.Open(path).Get(2, 3).BestSeconds.Value); // a loss changes no record
    }

    [Fact]
    public void A_loss_that_reaches_a_rank_shows_the_news_and_the_skip_offer_apart()
    {
        // Level 3 is the last unlocked one (the skip is offered) and the loss's experience reaches rank 2.
        using var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 3, beforeStart: LevelPlay.TimeLimit(3, 3f), data: d =>
        {
            d.LastUnlockedLevel = 3;
            d.PlayerGold = 5000;
            // One point short of the next rank, so whatever experience the loss pays is enough to
            // reach it.
            d.xpoints = RankTable.Current.XpFor(d.Rank + 1) - 1;
        });
        p.Controller.canControl = false;
        Assert.True(p.RunUntil(() => p.GameOverShown, 6f));
        var gm = p.Set.Screens.GameOver;
        // Just the start is compared, as more text may follow the rank.
        Assert.StartsWith("RANK 2 REACHED", gm.summary.news.text);
        Assert.True(UiDriver.IsVisible(gm.skipButton));

        Rect news = gm.summary.news.gameObject.Rect().rect, skip = gm.skipButton.Rect().rect;
        Rect times = gm.summary.secondValue.gameObject.Rect().rect, caption = UiDriver.Find("RewardCaption").Rect().rect;
        // With growing y the order is time row, skip button, news, reward caption. Each must end
        // before the next begins; touching edges are allowed.
        Assert.True(skip.yMax <= news.yMin, $"skip {skip} runs into the news {news}");
        Assert.True(times.yMax <= skip.yMin, $"skip {skip} runs into the time row {times}");
        Assert.True(news.yMax <= caption.yMin, $"news {news} runs into the reward row {caption}");
    }

    /// <summary>
    /// Tenths are cut off, not rounded: 599.99 stays 9:59.9 and does not become 10:00.0. Minutes
    /// run on past 59, so an hour reads 60:00.0.
    /// </summary>
    [Theory]
    [InlineData(75.25f, "1:15.2")]
    [InlineData(0f, "0:00.0")]
    [InlineData(599.99f, "9:59.9")]
    [InlineData(3600f, "60:00.0")]
    public void Times_read_as_minutes_seconds_and_tenths(float seconds, string text) => Assert.Equal(text, ResultsSummary.Clock(seconds));
}
