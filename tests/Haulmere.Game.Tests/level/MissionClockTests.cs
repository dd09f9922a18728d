using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Levels;

public class ClockFormatTests
{
    [Theory]
    [InlineData(75.9f, "01 : 15")]
    [InlineData(605f, "10 : 05")]
    [InlineData(0f, "00 : 00")]
    [InlineData(59.99f, "00 : 59")]
    [InlineData(5999.5f, "99 : 59")]
    [InlineData(6000f, "100 : 00")]
    public void The_clock_shows_whole_minutes_and_seconds_with_two_digits(float seconds, string shown)
    {
        Assert.Equal(shown, Timer.Format(seconds));
        Assert.Equal(shown, Timer.Format(seconds));   // the kept reading is the same text
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(87, "87")]
    [InlineData(999, "999")]
    [InlineData(1000, "1000")]   // beyond the kept ones: made each time, the same text
    [InlineData(-3, "-3")]
    public void The_speedometers_numbers_read_as_invariant_digits(int n, string shown)
    {
        Assert.Equal(shown, HudTexts.Number(n));
        Assert.Equal(shown + " %", HudTexts.Percent(n));
    }
}

[Collection("run state")] // the clock reads the process-wide run values
public class MissionClockTests
{
    [Theory]
    [InlineData(0.40f, 3)]
    [InlineData(0.31f, 3)]
    [InlineData(0.20f, 2)]
    [InlineData(0.16f, 2)]
    [InlineData(0.10f, 1)]
    public void Stars_come_from_the_share_of_the_time_limit_left(float left, int stars)
    {
        // The clock counts one physics step at a time; run it until the share left is reached.
        Assert.Equal(stars, StarsAfter(100f * (1f - left), l => { l.isTimedMission = true; l.time = 100f; }));
    }

    /// <summary>The stars of a one-level scene with a bare clock, after <paramref name="used"/> seconds of driving.</summary>
    static int StarsAfter(float used, Action<Level> setUp, int laps = 2)
    {
        using var host = new HeadlessHost(0.1f, new TestPlatform());
        MConstants.ResetForNewRun();
        MConstants.CurrentLevelNumber = 1;
        var root = new GameObject("Levels");
        root.SetActive(false);
        var level = new GameObject("Level_1").AddComponent<Level>();
        level.transform.SetParent(root.transform, false);
        setUp(level);
        var lm = root.AddComponent<LevelsManager>();
        lm.Levels = new[] { level };
        lm.currentLevelsNumbersOfLaps = laps;
        var clock = root.AddComponent<Timer>();
        root.SetActive(true);
        MConstants.isGameStarted = true;
        host.Step();
        host.RunUntil(() => clock.ElapsedTime >= used - 0.05f || MConstants.isGameOver, 600f);
        return clock.getStars();
    }

    [Theory]
    [InlineData(true, 0f, 61f, 3)]      // survival: the whole clock survived
    [InlineData(true, 0f, 41f, 2)]      // two thirds of it
    [InlineData(true, 0f, 30f, 1)]
    [InlineData(false, 50f, 2 * 50f * 0.65f, 3)]  // lap race, 2 laps of 50 s par: 35 % under par
    [InlineData(false, 50f, 2 * 50f * 0.80f, 2)]
    [InlineData(false, 50f, 2 * 50f * 0.95f, 1)]
    [InlineData(false, 0f, 500f, 3)]    // no clock and no par: nothing to rate against
    public void Survival_levels_rate_the_clock_survived_and_lap_races_their_par(bool survival, float lapPar, float used, int stars)
        => Assert.Equal(stars, StarsAfter(used, l =>
        {
            l.isTimedMission = l.isSurvivalMission = survival;
            l.time = survival ? 60f : 0f;
            l.lapPar = lapPar;
        }));

    [Fact]
    public void A_timed_level_runs_out_as_a_loss_and_a_revive_gives_back_the_whole_limit()
    {
        // Level 3 with a 12 s limit. Nobody drives; a rewarded video is ready.
        using var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 3, videoReady: true, beforeStart: LevelPlay.TimeLimit(3, 12f));
        p.Controller.canControl = false; // parked on the handbrake, so it cannot roll through a gate on a slope
        p.RunFor(0.5f);
        Assert.Equal("00 : 11", Timer.Instance.timerLabel.text);

        Assert.True(p.RunUntil(() => MConstants.isGameOver, 20f));
        Assert.Equal("00 : 00", Timer.Instance.timerLabel.text);
        Assert.True(MConstants.isTimeOver);
        Assert.False(MConstants.isPlayerWin);
        Assert.True(p.ReviveShown);
        Assert.False(p.GameOverShown);
        Assert.Equal(0.001f, Time.timeScale, 4);

        // Over, the clock stands still.
        float elapsed = Timer.Instance.ElapsedTime;
        p.Step(5);
        Assert.Equal(elapsed, Timer.Instance.ElapsedTime);

        // A watched video: back above the start marker (no gate passed yet), at rest, with the whole limit again.
        UiDriver.Click("reviveMenu/YesRevive");
        p.Step(); // the video closes and the revive runs in the next frame's delayed calls
        Assert.False(MConstants.isGameOver);
        Assert.False(MConstants.isTimeOver);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, p.Set.Checkpoints.PassedCount);
        var marker = p.Level.LastKnownPosition.transform;
        var truck = p.Controller.transform.position;
        Assert.True(Vector3.Distance(marker.position + new Vector3(0, 3f, 0), truck) < 1e-3f, $"truck at {truck}, marker at {marker.position}");
        p.RunFor(0.5f);
        Assert.Equal("00 : 11", Timer.Instance.timerLabel.text);

        // Out of time again, the offer is declined: the game-over screen says why.
        Assert.True(p.RunUntil(() => MConstants.isGameOver, 20f));
        UiDriver.Click("reviveMenu/NoRevive");
        p.Step();
        Assert.True(p.GameOverShown);
        Assert.Equal("Time Over!", p.FailReason);
        Assert.Equal(1f, Time.timeScale);

        // Escape on the results screen goes back to the menu, as its continue button does.
        p.Host.Runtime.Input.TapKey(KeyCode.Escape);
        Assert.True(p.RunUntil(() => SceneManager.GetActiveScene().name == "UIScene", 5f));
        Assert.True(p.RunUntil(() => UiDriver.IsVisible(GameObject.Find("MODE_SELCT_MENU")), 2f), "the menu reopens on mode selection");
    }

    [Fact]
    public void A_level_completed_a_second_before_its_limit_is_won_with_the_time_of_its_arrival()
    {
        // The results follow the arrival by two seconds: the clock must not run on into a time-out meanwhile.
        var (mode, number, _) = LevelPlay.Find(d => d.Kind == MissionKind.Delivery && d.ParkingFinish == null);
        using var p = new LevelPlay(mode, number, beforeStart: LevelPlay.TimeLimit(number, 8f));
        int gates = p.Layout.Checkpoints.Length;
        for (int k = 1; k < gates; k++) p.PassGate(k);
        Assert.True(p.RunUntil(() => Timer.Instance.ElapsedTime >= 7f, 10f));
        p.PassGate(gates);
        float arrival = Timer.Instance.ElapsedTime;
        Assert.True(p.RunUntil(() => p.GameOverShown, 3f));
        Assert.True(MConstants.isPlayerWin);
        Assert.False(MConstants.isTimeOver);
        Assert.Equal(arrival, Timer.Instance.ElapsedTime);
    }

    [Fact]
    public void A_survival_level_is_won_when_its_clock_runs_out()
    {
        // A survival level, its clock cut to 8 s: the truck waits at the start, which is survival enough.
        var (mode, number, _) = LevelPlay.Find(d => d.IsSurvival);
        using var p = new LevelPlay(mode, number, videoReady: true, beforeStart: LevelPlay.TimeLimit(number, 8f));
        Assert.True(p.RunUntil(() => MConstants.isGameOver, 12f));
        Assert.True(MConstants.isPlayerWin);
        Assert.False(MConstants.isTimeOver);
        Assert.True(p.GameOverShown);
        Assert.False(p.ReviveShown);
        Assert.Equal("00 : 00", Timer.Instance.timerLabel.text);
    }

    [Fact]
    public void Free_drive_counts_up_from_zero_and_shows_no_levels_limit_while_its_start_panel_waits()
    {
        using var p = new LevelPlay(MConstants.GAME_MODES.FREE, 3);
        p.RunFor(2f);
        Assert.Equal("00 : 00", Timer.Instance.timerLabel.text);
        UiDriver.Click("StartGame");
        p.RunFor(3.05f);
        Assert.Equal("00 : 03", Timer.Instance.timerLabel.text);
    }

    [Fact]
    public void A_level_without_a_limit_counts_up_and_never_ends_on_time()
    {
        using var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 15, beforeStart: s => s.LevelObject(15).isTimedMission = false);
        p.RunFor(6f);
        Assert.Equal("00 : 06", Timer.Instance.timerLabel.text);
        Assert.False(MConstants.isGameOver);
    }
}
