/*
 * Checks lap counting and the finish line, first in real level scenes and then on hand-built
 * parts. FinishLineTests starts a level through LevelPlay, teleports the truck onto the checker or
 * the finish bay and steps the host, so that physics fires the triggers. LapTests wires a bare
 * race in its constructor and calls OnTriggerEnter itself, so it needs neither road nor driving.
 * In both, the checker has to be touched before the line, as it sets the flag that makes a
 * crossing valid. Results are read from process-wide run values, and the shared collection keeps
 * the classes from running in parallel.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Levels;

[Collection("run state")] // level scenes run on the process-wide run values
public class FinishLineTests
{
    /// <summary>A lap level: its finish line stands in a bay beside the road, its checker across the road before the lap line.</summary>
    static (MConstants.GAME_MODES mode, int level) LapLevel()
    {
        var (mode, number, _) = LevelPlay.Find(d => d.Kind == MissionKind.Laps);
        return (mode, number);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Touching_the_finish_line_without_the_checker_blows_the_truck_up_and_loses(bool withExplosion)
    {
        // Going straight to the bay leaves the crossing invalid, and both rows must end in the
        // same loss. With an ExplosionController the game-over screen waits for the blast; without
        // one it is up within the two steps after the teleport.
        var (mode, number) = LapLevel();
        using var p = new LevelPlay(mode, number, beforeStart: s =>
        {
            // Has to happen in beforeStart, which LevelPlay calls before the first host step, so
            // that the truck in play comes up without the component.
            if (!withExplosion) foreach (var t in s.Templates) EngineObject.DestroyImmediate(t.Main.GetComponent<ExplosionController>());
        });
        // Set after LevelPlay has reset the run values, and to the opposite of what is expected,
        // so the two False checks prove that the touch cleared them.
        MConstants.isPlayerWin = MConstants.isPassengerMissed = true; // whatever the last level left
        // Fetched before the touch because the explosion unparents pieces of the truck; the case
        // without an explosion returns before using it.
        var blast = p.Truck.GetComponentInChildren<ExplosionController>();
        p.TeleportTo(p.Layout.FinishBay.Value);
        p.Step(2);
        Assert.False(MConstants.isPlayerWin);
        Assert.False(MConstants.isPassengerMissed);
        if (!withExplosion)
        {
            Assert.True(p.GameOverShown);
            Assert.Equal("You Crashed!", p.FailReason);
            return;
        }
        Assert.True(blast.HasExploded);
        Assert.Null(blast.particle.transform.parent);
        Assert.True(blast.particle.activeSelf);
        Assert.All(blast.partsToExplode, part => Assert.Null(part.transform.parent));
        Assert.All(blast.partsToDeactive, part => Assert.False(part.activeSelf));
        float at = p.GameTime;
        // The result is ignored, as this call only moves game time past 4.8 s, with 6 s as the
        // cap. The screen must still be hidden then and appear within another 0.5 s, which puts
        // the delay between about 4.8 and 5.3 s.
        p.RunUntil(() => p.GameTime - at > 4.8f, 6f);
        Assert.False(p.GameOverShown);
        Assert.True(p.RunUntil(() => p.GameOverShown, 0.5f));
        Assert.Equal("You Crashed!", p.FailReason);
    }

    [Fact]
    public void After_the_checker_the_finish_line_parks_the_truck_stops_the_clock_and_hides_its_marker_after_two_seconds()
    {
        var (mode, number) = LapLevel();
        using var p = new LevelPlay(mode, number);
        var line = FinishLineController.instance;
        p.Controller.canControl = false; // on the handbrake: it stands in the bay, wherever the ground slopes

        // The checker must come first: it makes the crossing valid, and without it the same bay
        // blows the truck up.
        p.TeleportTo(p.Layout.LapChecker.Value);
        p.Step(2);
        Assert.True(line.isValidFinishLineCrossing);

        p.TeleportTo(p.Layout.FinishBay.Value);
        p.Step(2);
        Assert.True(p.Hud.parkingProgress.activeSelf);
        Assert.True(MConstants.isGameOver);
        Assert.False(p.Truck.GetComponentInChildren<ExplosionController>().HasExploded);
        // The label is kept from just after parking and compared again about two seconds later, so
        // a clock that went on running would fail the test.
        var shown = Timer.Instance.timerLabel.text;
        float at = p.GameTime;
        // Brackets the delay: the marker is still there after 1.8 s and must be gone before about
        // 2.3 s.
        p.RunUntil(() => p.GameTime - at > 1.8f, 3f);
        Assert.True(line.cylinder.activeSelf);
        Assert.True(p.RunUntil(() => !line.cylinder.activeSelf, 0.5f));
        Assert.Equal(shown, Timer.Instance.timerLabel.text);
    }

    [Fact]
    public void A_parking_finish_checker_removes_its_barrier()
    {
        // ParkingFinish is null for levels that have none, so it is tested before Hurdle is read.
        var (mode, number, _) = LevelPlay.Find(d => d.ParkingFinish != null && d.ParkingFinish.Hurdle);
        using var p = new LevelPlay(mode, number);
        var hurdle = p.Level.transform.Find("Hurdle").gameObject;
        Assert.True(hurdle.activeSelf);
        p.TeleportTo(p.Layout.ParkingChecker.Value);
        p.Step(2);
        Assert.True(FinishLineController.instance.isValidFinishLineCrossing);
        Assert.False(hurdle.activeSelf);
    }
}

/// <summary>The lap parts without a level scene: a checker, a lap line, the finish line and the race counters.</summary>
[Collection("run state")]
public class LapTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists before the first
    /// GameObject is made. xUnit creates a new instance per test, which gives each one its own host
    /// and race.
    /// </summary>
    readonly HeadlessHost host = new(0.05f, new TestPlatform());
    readonly LevelsManager lm;
    readonly FinishLineController line;
    readonly FinishPointMechanism checker, lap;
    readonly HudMenuManager hud;
    readonly Collider truck;

    public LapTests()
    {
        MConstants.ResetForNewRun();
        MConstants.CurrentLevelNumber = 1;
        var root = new GameObject("Race");
        // The root stays inactive while LevelsManager and HudMenuManager are added beneath it, so
        // they start only once their levels, labels and screens are assigned. Activating it
        // earlier would start them with empty fields.
        root.SetActive(false);
        var level = new GameObject("Level_1").AddComponent<Level>();
        level.transform.SetParent(root.transform, false);
        lm = root.AddComponent<LevelsManager>();
        lm.Levels = new[] { level };
        var canvas = UIFactory.Canvas("HUD");
        canvas.transform.SetParent(root.transform, false);
        hud = canvas.AddComponent<HudMenuManager>();
        hud.lapText = new[] { UIFactory.Label(canvas.transform, "lapText", "", Vector2.Zero, Vector2.Zero, new Vector2(200, 50)) };
        hud.LapCompleteGo = new GameObject("LapCompleteGo", ui: true);
        hud.LapCompleteGo.transform.SetParent(canvas.transform, false);
        hud.LapCompleteGo.SetActive(false);
        hud.gameOverMenu = new GameObject("gameOverMenu");
        hud.gameOverMenu.transform.SetParent(root.transform, false);
        hud.gameOverMenu.SetActive(false);
        line = new GameObject("FinishLine").AddComponent<FinishLineController>();
        line.transform.SetParent(root.transform, false);
        checker = new GameObject("Checker").AddComponent<FinishPointMechanism>();
        // The checker and the lap line are the same component; this flag is what tells them apart.
        checker.isfinishLineCorectChecker = true;
        checker.transform.SetParent(root.transform, false);
        lap = new GameObject("LapLine").AddComponent<FinishPointMechanism>();
        lap.transform.SetParent(root.transform, false);
        root.SetActive(true);
        truck = Tagged("PlayerCollider");
        // One frame lets the activated components set themselves up before a test calls a trigger.
        host.Step();
    }

    static Collider Tagged(string tag) => new GameObject("Collider") { tag = tag }.AddComponent<BoxCollider>();

    /// <summary>
    /// The racer sits on the parent and the tagged collider on a child, so the lap line is handed
    /// the child and has to find the racer above it.
    /// </summary>
    static AIRacer AiCar()
    {
        var car = new GameObject("AICar").AddComponent<AIRacer>();
        var body = new GameObject("Body") { tag = "AICarCollider" };
        body.transform.SetParent(car.transform, false);
        body.AddComponent<BoxCollider>();
        return car;
    }

    /// <summary>
    /// Order matters: the checker makes the crossing valid, then the lap line counts it and
    /// withdraws that validity, so each lap needs both calls.
    /// </summary>
    void PlayerLap()
    {
        checker.OnTriggerEnter(truck);
        lap.OnTriggerEnter(truck);
    }

    [Fact]
    public void With_two_laps_the_third_counted_crossing_ends_the_race_behind_the_ai_trucks_that_finished_first()
    {
        var early = AiCar();
        var late = AiCar();
        var earlyBody = early.transform.GetChild(0).GetComponent<Collider>();
        var lateBody = late.transform.GetChild(0).GetComponent<Collider>();
        // AI crossings count without the checker, and the third one finishes the truck, as it does
        // for the player.
        for (int i = 0; i < 3; i++) lap.OnTriggerEnter(earlyBody);
        Assert.True(early.inBrakeZone);
        Assert.Equal(1, lm.totalVehicleReachedBeforePlayer);

        PlayerLap();
        Assert.Equal("1/2 Lap", hud.lapText[0].text);
        Assert.True(hud.LapCompleteGo.activeSelf);
        PlayerLap();
        Assert.False(MConstants.isGameOver);
        lap.OnTriggerEnter(lateBody);
        lap.OnTriggerEnter(lateBody); // two crossings: not yet through its laps
        // The player's third lap ends the race. One AI truck has three crossings and the other
        // two, so one finished ahead and the position is 1 + 1 = 2.
        PlayerLap();
        Assert.True(MConstants.isGameOver);
        Assert.True(MConstants.isPlayerWin);
        Assert.Equal("3/2 Lap", hud.lapText[0].text);
        Assert.Equal(2, lm.PlayerPosition);
        Assert.True(hud.gameOverMenu.activeSelf);

        lap.OnTriggerEnter(lateBody);
        Assert.True(late.inBrakeZone); // it stops, but finished after the player
        Assert.Equal(2, lm.PlayerPosition);
    }

    [Fact]
    public void A_lap_line_crossed_twice_without_the_checker_counts_once()
    {
        checker.OnTriggerEnter(truck);
        lap.OnTriggerEnter(truck);
        // The first crossing used up the checker's permission, so this one must leave both lap
        // counters at 1.
        lap.OnTriggerEnter(truck);
        Assert.Equal(1, lm.PlayerLaps);
        Assert.Equal(1, line.currentRountLaps);
        Assert.False(line.isValidFinishLineCrossing);
    }

    [Fact]
    public void The_lap_banner_shows_for_two_seconds()
    {
        PlayerLap();
        Assert.True(hud.LapCompleteGo.activeSelf);
        // Checks either side of the two seconds: still shown at 1.9 s, gone at 2.1 s.
        host.RunFor(1.9f);
        Assert.True(hud.LapCompleteGo.activeSelf);
        host.RunFor(0.2f);
        Assert.False(hud.LapCompleteGo.activeSelf);
    }

    public void Dispose() => host.Dispose();
}
