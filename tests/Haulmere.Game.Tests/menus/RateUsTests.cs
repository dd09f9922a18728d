/*
 * Covers the rate-us dialog, from its stages and its done mark to the rule for offering it, and
 * the modal message that stops game time. The dialog is either switched on by hand or opened by
 * the menu itself when the saved record has enough won levels. Tests compare run.Data, the record
 * in memory, with run.OnDisk(), because one of the answers changes only the former.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Menus;

[Collection("run state")]
public class RateUsTests
{
    [Fact]
    public void The_dialog_starts_at_its_first_stage_every_time_it_is_shown()
    {
        using var run = new MenuRun();
        // A new player's dialog is inactive, so it is reached through its parent's transform and
        // switched on by hand.
        var dialog = UiDriver.Find("PopupCanvas").transform.Find("RateUsDialog").gameObject;
        dialog.SetActive(true);
        run.Click("enjoyingGame");
        Assert.True(run.Visible("RateUsDialog/UI2"));
        run.Click("RateUsDialog/UI2/closeRateUs");
        Assert.False(dialog.activeSelf);
        // Activating the dialog is what puts it back to UI1. It was closed from UI2, so without
        // that reset it would reopen on the second stage.
        dialog.SetActive(true);
        Assert.True(run.Visible("RateUsDialog/UI1"));
        Assert.False(run.Visible("RateUsDialog/UI2"));
        Assert.False(run.Data.isRateUSDone);
    }

    [Fact]
    public void Rating_opens_the_store_page_and_marks_it_done()
    {
        using var run = new MenuRun();
        UiDriver.Find("PopupCanvas").transform.Find("RateUsDialog").gameObject.SetActive(true);
        run.Click("enjoyingGame");
        run.Click("RateUSURL");
        Assert.Equal(new[] { MConstants.RATE_US }, run.Platform.OpenedUrls);
        Assert.True(run.Data.isRateUSDone);
    }

    [Fact]
    public void Never_marks_it_done_in_the_record_only_so_a_restart_before_any_other_save_asks_again()
    {
        using var dir = new State.DataDir();
        // The prepared record is saved before the menu opens, so the second run on the same
        // directory still finds level 5 without preparing anything. The directory belongs to the
        // test, and disposing a run does not remove it.
        using (var run = new MenuRun(d => d.LastUnlockedLevel = 5, dataDir: dir))
        {
            Assert.True(run.Visible("RateUsDialog")); // shown once to a player who has won a few levels
            run.Click("enjoyingGame");
            run.Click("NeverShoRateUS");
            Assert.True(run.Data.isRateUSDone);
            // The mark is in memory but not in the file, which is why the second run below asks
            // again.
            Assert.False(run.OnDisk().isRateUSDone);
        }
        using (var run = new MenuRun(dataDir: dir))
        {
            Assert.False(run.Data.isRateUSDone);
            Assert.True(run.Visible("RateUsDialog"));
        }
    }

    [Fact]
    public void The_prompt_is_not_shown_to_a_new_player_nor_twice_in_one_run()
    {
        using (var run = new MenuRun())
            Assert.False(run.Visible("RateUsDialog"));
        using (var run = new MenuRun(d => d.LastUnlockedLevel = 5))
        {
            run.Click("RateUsDialog/UI1/closeRateUs");
            // Reloading the menu inside the same run keeps the process-wide values, whereas a new
            // MenuRun would reset them. The level still qualifies, so only the memory of having
            // asked keeps the dialog away.
            SceneManager.LoadScene(MenuScene.Name);
            run.Host.Step(2);
            Assert.False(run.Visible("RateUsDialog"));
        }
    }

    [Fact]
    public void The_modal_message_holds_the_game_still_against_a_resume_until_its_ok_button()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Message");
        var modal = go.AddComponent<IOSRateMenuSupportManager>();
        host.Step();
        Assert.Equal(0f, Time.timeScale);
        Time.timeScale = 1f; // a menu that resumes play
        host.Step();
        // The message sets the time scale again as frames run, so one outside change lasts no
        // longer than the next step.
        Assert.Equal(0f, Time.timeScale);
        modal.okButtonCLicked();
        host.Step();
        Assert.Equal(1f, Time.timeScale);
        // The variable still holds a reference. The comparison is true because a destroyed engine
        // object counts as equal to null.
        Assert.True(go == null);
    }
}
