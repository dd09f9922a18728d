using Haulmere.Engine;

namespace Haulmere.Game.Tests.Levels;

[Collection("run state")] // the countdown step lives for the whole process
public class CountdownTests
{
    [Fact]
    public void The_first_level_of_a_run_counts_down_in_real_time_and_the_next_one_starts_at_once()
    {
        using var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 2, countdown: true);
        var ready = p.Set.Hud.Ready;
        var cams = p.Level.CamerasList;
        Time.timeScale = 0.5f; // the steps wait in real time, whatever the game's speed

        for (int step = 0; step < 4; step++)
        {
            p.Host.RunFor(step == 0 ? 1f : 2f); // real seconds: 1, 3, 5, 7
            for (int k = 0; k < 4; k++)
            {
                Assert.Equal(k == step, ready.TextArray[k].activeSelf);
                Assert.Equal(k == step, cams[k].activeSelf);
            }
            Assert.False(p.Set.Controls.enabled);
            Assert.True(ready.blackImage.activeSelf);
        }
        p.Host.RunFor(2f); // 9 s: released
        Assert.True(p.Set.Controls.enabled);
        Assert.True(p.Set.Controls.gasButton.gameObject.activeSelf);
        Assert.All(ready.TextArray, c => Assert.False(c.activeSelf));
        Assert.False(ready.blackImage.activeSelf);
        p.Step(); // the scene's start binding turns the intro cameras off once the drive is released
        Assert.All(cams, c => Assert.False(c.activeSelf));
        Assert.Equal(4, ReadyToGO.count);
        Time.timeScale = 1f;

        // The next level of the same run: the first step releases the controls.
        LevelRun.Start(p.Host.Runtime, MConstants.GAME_MODES.LEVEL, 4, autopilot: false);
        p.Step(2);
        var next = LevelScene.Last;
        Assert.True(next.Controls.enabled);
        Assert.All(next.Hud.Ready.TextArray, c => Assert.False(c.activeSelf));
        Assert.All(next.LevelObject(4).CamerasList, c => Assert.False(c.activeSelf));
    }

    [Fact]
    public void The_mission_clock_waits_for_the_release_of_the_controls_and_starts_at_once_on_the_next_level()
    {
        using var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 2, countdown: true);
        var clock = Timer.Instance;
        float before = clock.ElapsedTime;
        string shown = clock.timerLabel.text;

        p.RunFor(7.5f); // the last caption is up
        Assert.False(MConstants.isGameStarted);
        Assert.Equal(before, clock.ElapsedTime);
        Assert.Equal(shown, clock.timerLabel.text);

        Assert.True(p.RunUntil(() => p.Set.Controls.enabled, 2f));
        Assert.True(MConstants.isGameStarted);
        p.RunFor(3f);
        Assert.InRange(clock.ElapsedTime - before, 2.9f, 3.1f);

        // The next level of the run has no countdown: its clock runs from the first step, from zero.
        LevelRun.Start(p.Host.Runtime, MConstants.GAME_MODES.LEVEL, 4, autopilot: false);
        p.RunFor(1f);
        Assert.True(MConstants.isGameStarted);
        Assert.InRange(Timer.Instance.ElapsedTime, 0.9f, 1.1f);
    }
}
