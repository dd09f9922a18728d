/*
 * Checks what a level scene holds once it has started: the truck and its place, the live gate, the
 * dressing, the HUD and the controls, and which level and landscape a number or a pick leads to.
 * Most tests build a LevelPlay, whose constructor loads the scene and returns after the start; its
 * data callback sets saved values first, and its beforeStart callback changes the scene while
 * nothing has started. Where a test loads a further scene through the same host, it reads the
 * result from LevelScene.Last. The background-load test drives a HeadlessHost itself, because it
 * needs a reading after each frame.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Levels;

/// <summary>
/// xUnit runs the classes of one collection one after another, so another class in it cannot change
/// MConstants, Timer.Instance or LevelScene.Last halfway through a test.
/// </summary>
[Collection("run state")] // level scenes run on the process-wide run values
public class LevelStartTests
{
    [Fact]
    public void A_level_starts_with_its_own_truck_above_its_marker_and_only_the_first_gate_live()
    {
        // A level driven with another truck than the garage's choice (truck 1).
        var (mode, number, def) = LevelPlay.Find(d => d.Truck > 0);
        // The saved choice counts from 1 and the spawner's index from 0, so this stands for index
        // 0. Find took a level whose Truck is above 0, so a spawner that followed the garage would
        // fail the index check below.
        using var p = new LevelPlay(mode, number, data: d => d.CurrentSelectedVehicle = 1);
        var marker = p.Level.LastKnownPosition;

        Assert.Equal(def.Truck, p.Set.Spawner.selectedCarIndex);
        Assert.StartsWith("Template_" + TruckTemplates.All[def.Truck].Name, p.Truck.name);
        Assert.False(marker.activeSelf);
        var spawnedAt = p.Truck.transform.position;
        // The truck spawns one unit above the marker. The marker is inactive by now, but its
        // transform still gives the place.
        Assert.True(Vector3.Distance(marker.transform.position + Vector3.UnitY, spawnedAt) < 1e-3f, $"truck at {spawnedAt}, marker at {marker.transform.position}");
        // The dot product of two equal unit quaternions is 1; 0.9999 leaves room for a turn of
        // about 1.6 degrees.
        Assert.True(Quaternion.Dot(marker.transform.rotation, p.Truck.transform.rotation) > 0.9999f);

        Assert.Same(marker, p.Set.Checkpoints.resetPoint);
        // Gate takes a number from 1, while Gates is indexed from 0.
        Assert.Same(p.Gate(1).target, p.Set.Checkpoints.targetCheckPoint);
        Assert.True(p.Gates[0].activeSelf);
        Assert.All(p.Gates.Skip(1), g => Assert.False(g.activeSelf));

        Assert.All(p.Set.Manager.Levels.Where(l => l != p.Level), l => Assert.False(l.gameObject.activeSelf));
        Assert.False(p.Set.Coins.activeSelf);
        Assert.False(p.Ads.bannerVisible);
        Assert.Equal("1/6 Pos", p.Hud.posText[0].text);
        Assert.Equal(p.Level.MissionInfo, UiDriver.TextOf("Objective/MissionText"));
        Assert.True(MConstants.isGameStarted);

        // The camera hint comes with the orbit view, each time.
        for (int i = 0; i < 2; i++)
        {
            p.Set.Chase.ChangeCamera(CameraMode.ORBIT);
            // The hint follows the camera mode on a later frame, so each change needs a step
            // before the check.
            p.Step();
            Assert.True(p.Hud.CameraTutorial.activeSelf);
            p.Set.Chase.ChangeCamera(CameraMode.TPS);
            p.Step();
            Assert.False(p.Hud.CameraTutorial.activeSelf);
        }
    }

    [Fact]
    public void A_level_loaded_in_the_background_is_built_over_many_frames_with_its_progress_rising()
    {
        using var host = new HeadlessHost(1f / 60f, new TestPlatform());
        // The scenes must be registered before one can be loaded by name.
        GameScenes.RegisterAll(host.Runtime);
        string name = LevelScene.Names[1];
        var op = SceneManager.LoadSceneAsync(name);
        var progress = new List<float>();
        // The limit of 100 frames makes a stalled load fail at the isDone check instead of hanging
        // the run.
        for (int i = 0; i < 100 && !op.isDone; i++) { host.Step(); progress.Add(op.progress); }

        Assert.True(op.isDone);
        Assert.Equal(name, SceneManager.GetActiveScene().name);
        // The environment's props alone take several steps: no single frame builds the scene.
        int partial = progress.Count(p => p > 0f && p < 0.9f);
        Assert.True(partial >= 5, $"progress by frame: {string.Join(" ", progress)}");
        // Comparing the list with its sorted self allows equal neighbours but no step back: 0.2,
        // 0.5, 0.5 passes and 0.5, 0.4 fails.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(EnvironmentBuilder.WorldOf(name).Props.Count, LevelScene.Last.Environment.Props.Length);
        // The length alone would not reveal a slot the stepwise build left empty.
        Assert.All(LevelScene.Last.Environment.Props, p => Assert.NotNull(p));
    }

    [Fact]
    public void The_loading_cover_stays_until_the_hud_and_the_camera_are_set_for_the_level()
    {
        // A timed level without laps: its HUD must not show the lap labels or a zero clock once it is drawn.
        var (mode, number, def) = LevelPlay.Find(d => d.TimeLimit.HasValue && d.Laps == null);
        bool coveredAtFirst = false;
        string clockAtFirst = null;
        using var p = new LevelPlay(mode, number, beforeStart: s =>
        {
            // The scene is live and about to be drawn for the first time: nothing has started yet.
            coveredAtFirst = UiDriver.IsVisible(s.Screens.loading);
            // The text is kept here because the level's own clock has replaced it by the time the
            // constructor returns.
            clockAtFirst = s.Hud.timerLabel.text;
        });
        Assert.True(coveredAtFirst);
        Assert.Equal("00 : 00", clockAtFirst); // what the first frame would have shown without the cover

        // Once the cover has gone (the LevelPlay start waits for that), the level's own HUD and view are in place.
        Assert.False(UiDriver.IsVisible(p.Set.Screens.loading));
        Assert.NotEqual("00 : 00", p.Set.Hud.timerLabel.text);
        Assert.Equal(p.Level.MissionInfo, UiDriver.TextOf("Objective/MissionText"));
        Assert.False(UiDriver.IsVisible(p.Hud.posText[0].gameObject));
        // Exactly one enabled camera may have the greatest depth; two sharing it would fail just
        // as none would.
        var view = Assert.Single(Camera.allCameras, c => c.isActiveAndEnabled && c.depth == Camera.allCameras.Where(x => x.isActiveAndEnabled).Max(x => x.depth));
        var at = view.transform.position;
        Assert.True(at.Y > p.Set.Environment.HeightAt(at.X, at.Z) + 0.5f, $"the camera at {at} is under the ground");
        Assert.True(Vector3.Distance(at, p.Controller.transform.position) < 60f, $"the camera at {at} is far from the truck");

        // The same cover still serves the level's own loads later (retry, menu): shown again, it stays.
        p.Set.Screens.loading.SetActive(true);
        // Running one step past the start cover's frame count shows that its hiding does not act a
        // second time.
        p.Step(LevelStartCover.Frames + 1);
        Assert.True(UiDriver.IsVisible(p.Set.Screens.loading));
    }

    [Fact]
    public void Free_drive_starts_at_a_free_drive_point_with_the_garage_truck_and_the_coins_and_waits_for_the_start_button()
    {
        using var p = new LevelPlay(MConstants.GAME_MODES.FREE, 2, data: d => d.CurrentSelectedVehicle = 4);

        // Choice 4, counted from 1, is index 3 here and in TruckTemplates.All.
        Assert.Equal(3, p.Set.Spawner.selectedCarIndex);
        Assert.StartsWith("Template_" + TruckTemplates.All[3].Name, p.Truck.name);
        var points = p.Set.Manager.freeModeCheckPoints.Select(f => f.transform.position + Vector3.UnitY).ToArray();
        // Any of the free-drive points will do, each raised by the same one unit as a level's
        // marker.
        Assert.Contains(points, q => Vector3.Distance(q, p.Truck.transform.position) < 1e-3f);
        Assert.True(p.Set.Coins.activeSelf);
        Assert.True(p.Ads.bannerVisible);
        Assert.All(p.Set.Manager.Levels, l => Assert.False(l.gameObject.activeSelf));
        Assert.All(p.Set.Manager.Env, e => Assert.False(e.activeSelf));
        Assert.Equal(MissionStatementController.FreeDriveText, UiDriver.TextOf("MissionInfo/MissionText"));
        Assert.Equal(MissionStatementController.FreeDriveText, UiDriver.TextOf("Objective/MissionText"));

        // Before the start button the clock stands and the controls are hidden.
        Assert.False(MConstants.isGameStarted);
        var before = Timer.Instance.timerLabel.text;
        // Two seconds is long enough for a running clock to change its whole-second text.
        p.RunFor(2f);
        Assert.Equal(before, Timer.Instance.timerLabel.text);
        Assert.False(p.Set.Controls.gasButton.gameObject.activeSelf);

        UiDriver.Click("MissionInfo/StartGame");
        p.Step();
        Assert.True(MConstants.isGameStarted);
        Assert.False(p.Hud.transform.Find("MissionInfo").gameObject.activeSelf);
        var c = p.Set.Controls;
        Assert.True(c.enabled);
        Assert.True(c.gasButton.gameObject.activeSelf && c.brakeButton.gameObject.activeSelf);
        // The handbrake and nitro come with the pedals (every on-screen scheme has them); the gear button stays hidden.
        Assert.True(c.NOSButton.gameObject.activeSelf);
        Assert.True(c.handbrakeButton.gameObject.activeSelf);
        Assert.False(c.gearButton.activeSelf);

        // The clock counts up from the start, without limit.
        p.RunFor(3f);
        // The text drops fractions, so any time from 3 s to just under 4 s reads like this.
        Assert.Equal("00 : 03", Timer.Instance.timerLabel.text);
    }

    [Fact]
    public void A_mountain_level_shows_the_dressing_its_level_names()
    {
        // A winter level that names dressing 1.
        var (mode, number, _) = LevelPlay.Find(d => d.LvlEnv == 1, MConstants.GAME_MODES.MOUNTAIN_LEVELS);
        using var p = new LevelPlay(mode, number);
        // The definition's 1 appears both as this enum value and as the index of the active object
        // in Env.
        Assert.Equal(MConstants.LVL_ENV.WINTER_05, p.Level.lvlEnv);
        Assert.True(p.Set.Manager.Env[1].activeSelf);
        Assert.False(p.Set.Manager.Env[0].activeSelf);
    }

    [Fact]
    public void A_level_mode_level_on_the_winter_mountain_is_the_mountain_level_of_that_number_with_its_dressing()
    {
        var (_, number, def) = LevelPlay.Find(d => d.LvlEnv == 1, MConstants.GAME_MODES.MOUNTAIN_LEVELS);
        // This play only supplies a running host. LevelRun.Start then begins the run under test,
        // where environment 3 leads to the WinterMountain scene.
        using var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 2);
        LevelRun.Start(p.Host.Runtime, MConstants.GAME_MODES.LEVEL, number, autopilot: false, environment: 3);
        p.Step(2);
        var set = LevelScene.Last;
        Assert.Equal("WinterMountain", SceneManager.GetActiveScene().name);
        Assert.Equal(def.Mission, set.LevelObject(number).MissionInfo);
        Assert.True(set.LevelObject(number).gameObject.activeSelf);
        Assert.True(set.Manager.Env[1].activeSelf);
        // The mission comes from the mountain list, yet the mode stays LEVEL.
        Assert.Equal(MConstants.GAME_MODES.LEVEL, MConstants.CurrentGameMode);
    }

    [Fact]
    public void A_start_marker_at_the_origin_puts_the_truck_above_the_chase_camera_instead()
    {
        var camAt = new Vector3(12f, 40f, -7f);
        using var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 2, beforeStart: s =>
        {
            // Both changes must come before the start, since the truck is placed during it. With
            // the marker at zero the camera's place is used, raised by one: (12, 40, -7) puts the
            // truck at (12, 41, -7).
            s.LevelObject(2).LastKnownPosition.transform.position = Vector3.Zero;
            s.Chase.transform.position = camAt;
        });
        Assert.True(Vector3.Distance(camAt + Vector3.UnitY, p.Truck.transform.position) < 1e-3f, $"truck at {p.Truck.transform.position}");
    }

    [Theory]
    [InlineData(17, 15)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    public void A_level_number_outside_1_to_15_reaching_a_level_scene_plays_the_nearest_level_with_its_truck(int number, int played)
    {
        using var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 2);
        // The number goes straight into the run value and the scene is loaded by name, so the
        // scene itself has to bring it into range.
        MConstants.CurrentLevelNumber = number;
        p.Host.Runtime.Scenes.LoadNow(p.SceneName);
        p.Step(2);
        var set = LevelScene.Last;
        // The corrected number is written back, so 17 reads as 15 from here on.
        Assert.Equal(played, MConstants.CurrentLevelNumber);
        Assert.True(set.LevelObject(played).gameObject.activeSelf);
        Assert.NotNull(set.Spawner.newVehicle);
        Assert.Equal(set.LevelObject(played).MissionInfo, UiDriver.TextOf("Objective/MissionText"));
    }

    [Fact]
    public void A_retry_keeps_the_landscape_a_card_picked()
    {
        // Level 3 belongs to the green land by the rule; picked on the arctic card it stays in the arctic.
        using var p = new LevelPlay(MConstants.GAME_MODES.LEVEL, 2);
        LevelRun.Start(p.Host.Runtime, MConstants.GAME_MODES.LEVEL, 3, autopilot: false, environment: 1);
        p.Step();
        Assert.Equal("Vuvidar_Env_Arctic", SceneManager.GetActiveScene().name);
        // Retry gets neither a number nor a landscape, so both must come from what the run has
        // kept; the pick is in the player data as CurrentEnvironment.
        LevelScene.Last.Screens.GameOver.Retry();
        p.Step(2);
        Assert.Equal("Vuvidar_Env_Arctic", SceneManager.GetActiveScene().name);
        Assert.Equal(3, MConstants.CurrentLevelNumber);
        Assert.Equal(1, p.Data.CurrentEnvironment);
    }
}
