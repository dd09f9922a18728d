/*
 * Checks the run values in MConstants and the behaviour of GenericSingletonClass, with a small
 * nested subclass as the singleton. The run values are reset before they are read, since other
 * tests in the process may have changed them. The singleton tests create a HeadlessHost first and
 * step it wherever a destroyed object has to be gone before the next check.
 */
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Game.Tests;

[Collection("run state")] // the run values are process-wide
public class RunStateTests
{
    public class Analytics : GenericSingletonClass<Analytics> { public int awakes; public override void Awake() { awakes++; base.Awake(); } }

    [Fact]
    public void A_fresh_run_plays_level_2_of_mode_level_and_names_the_three_scenes()
    {
        MConstants.ResetForNewRun();
        Assert.Equal(2, MConstants.CurrentLevelNumber);
        Assert.Equal(MConstants.GAME_MODES.LEVEL, MConstants.CurrentGameMode);
        Assert.Equal(60, MConstants.FREE_TIME);
        Assert.Equal(new[] { "Vuvidar_Env_Arctic", "Vuvidar_Env_GreenLand", "WinterMountain" }, new[] { 1, 2, 3 }.Select(MConstants.EnvScene));
        Assert.EndsWith("store/apps/details?id=" + BuildSettings.PackageId, MConstants.RATE_US);
        // Enum.GetValues returns values in numeric order, so this holds for three modes numbered 0
        // to 2 without gaps.
        Assert.Equal(new[] { 0, 1, 2 }, Enum.GetValues<MConstants.GAME_MODES>().Select(v => (int)v));
        Assert.Equal(1, (int)MConstants.LVL_ENV.WINTER_05);
    }

    [Fact]
    public void Reading_the_singleton_with_none_in_any_scene_creates_one_on_an_object_named_after_its_type()
    {
        using var host = new HeadlessHost();
        var a = Analytics.Instance;
        Assert.NotNull(a);
        Assert.Equal("Analytics", a.gameObject.name);
        Assert.Same(a, Analytics.Instance);
        Assert.True(a.gameObject.Scene.IsPersistent);
    }

    [Fact]
    public void Of_two_singleton_objects_the_first_survives_and_the_whole_second_object_is_destroyed()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("first").AddComponent<Analytics>();
        var second = new GameObject("second");
        second.AddComponent<Analytics>();
        host.Step();
        Assert.Same(first, Analytics.Instance);
        // A destroyed engine object compares equal to null although the variable still holds a
        // reference, so this uses == and not Assert.Null.
        Assert.True(second == null, "the duplicate's object is gone");
        Assert.NotNull(GameObject.Find("first"));
    }

    [Fact]
    public void A_destroyed_singleton_counts_as_absent_and_is_found_or_made_again()
    {
        using var host = new HeadlessHost();
        var first = Analytics.Instance;
        // Destroys the object that carries the singleton; the step below must run before Instance
        // can treat it as absent.
        EngineObject.Destroy(first.gameObject);
        host.Step();
        var next = Analytics.Instance;
        Assert.NotSame(first, next);
        Assert.True(next != null);
    }
}
