/*
 * Builds levels, AI cars and player data by hand and checks how LevelsManager, Level and
 * AIRacerSpeedRule act on them. Each test gets a fresh host after the static run values are reset.
 * Store supplies a saved rank and has to run before the objects that read it wake; a test that
 * skips it plays without a saved game. Manager wires fifteen levels under an inactive root and
 * wakes them together, so the mode and level number must be set before it is called.
 */
using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Levels;

/// <summary>The levels manager, level and AI rules on small fixtures (no level scene).</summary>
[Collection("run state")]
public class LevelsManagerTests : IDisposable
{
    readonly DataDir dir = new();
    readonly HeadlessHost host;

    public LevelsManagerTests()
    {
        MConstants.ResetForNewRun();
        host = new HeadlessHost(0.05f, new TestPlatform(dir));
    }

    PlayerDataController Store(int rank)
    {
        var s = PersistentManagers.CreatePlayerDataStore(DefaultTables.LoadPlayer());
        s.playerData.Rank = rank;
        return s;
    }

    static (LevelsManager, Level[]) Manager(List<int> ranks, Action<Level[]> configure = null)
    {
        var root = new GameObject("LevelsManager");
        // While the root is inactive its components do not wake, which leaves time to fill in
        // Levels and ranksList; switching it on at the end starts the manager with everything in
        // place.
        root.SetActive(false);
        var levels = new Level[15];
        for (int i = 0; i < levels.Length; i++)
        {
            levels[i] = new GameObject("Level_" + (i + 1)).AddComponent<Level>();
            levels[i].transform.SetParent(root.transform, false);
            levels[i].gameObject.SetActive(false);
        }
        // Cars and cameras are attached here, before waking, because a level deals with its cars
        // as the scene wakes.
        configure?.Invoke(levels);
        var lm = root.AddComponent<LevelsManager>();
        lm.Levels = levels;
        lm.ranksList = ranks;
        root.SetActive(true);
        return (lm, levels);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(4, 3)]
    [InlineData(7, 5)]
    [InlineData(12, 6)]
    public void Laps_come_from_the_players_rank(int rank, int laps)
    {
        // Ranks 1 and 2 share the lowest count of 2, and rank 12, above the last entry, gets 6.
        Store(rank);
        var (lm, _) = Manager(new List<int> { 2, 3, 4, 5, 6 });
        Assert.Equal(laps, lm.currentLevelsNumbersOfLaps);
    }

    [Fact]
    public void A_ranks_list_of_two_entries_leaves_two_laps()
    {
        // Rank 9 is above both entries, yet the short list is read without failing and the count
        // stays at 2.
        Store(9);
        var (lm, _) = Manager(new List<int> { 7, 8 });
        Assert.Equal(2, lm.currentLevelsNumbersOfLaps);
    }

    [Fact]
    public void Only_the_chosen_level_wakes_and_free_drive_wakes_none()
    {
        MConstants.CurrentLevelNumber = 5;
        var (lm, levels) = Manager(new List<int>());
        // Level numbers count from 1, so level 5 is at index 4.
        Assert.True(levels[4].gameObject.activeSelf);
        Assert.Equal(1, levels.Count(l => l.gameObject.activeSelf));
        Assert.Same(lm, LevelsManager.instance);

        // The choice is made on waking, so the new mode needs a second manager to show its effect.
        MConstants.CurrentGameMode = MConstants.GAME_MODES.FREE;
        var (_, free) = Manager(new List<int>());
        Assert.All(free, l => Assert.False(l.gameObject.activeSelf));
    }

    static AIRacer Car(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var car = go.AddComponent<AIRacer>();
        // A car starts disabled so that enabled shows when its level has let it go.
        car.enabled = false;
        return car;
    }

    [Fact]
    public void Deactivating_the_intro_cameras_starts_the_ai_cars_one_and_a_half_seconds_apart()
    {
        AIRacer[] cars = null;
        MConstants.CurrentLevelNumber = 1;
        // There is no Store call here: with a saved game in level mode the cars would be switched
        // off, as the next test shows.
        var (_, levels) = Manager(new List<int>(), ls =>
        {
            cars = new[] { Car(ls[0].transform, "A"), Car(ls[0].transform, "B"), Car(ls[0].transform, "C") };
            ls[0].smartCarList = cars;
            var cam = new GameObject("IntroCamera1");
            cam.transform.SetParent(ls[0].transform, false);
            ls[0].CamerasList = new[] { cam };
        });
        host.Step();
        // ActiveCamera counts from 1, so this switches on CamerasList[0].
        levels[0].ActiveCamera(1);
        Assert.True(levels[0].CamerasList[0].activeSelf);
        levels[0].DeActiveCameras();
        Assert.False(levels[0].CamerasList[0].activeSelf);
        host.Step(); // a delay of 0 runs in the next frame
        Assert.Equal(new[] { true, false, false }, cars.Select(c => c.enabled));
        // The cars are due at 0, 1.5 and 3 s, so each further 1.5 s releases one more.
        host.RunFor(1.5f);
        Assert.Equal(new[] { true, true, false }, cars.Select(c => c.enabled));
        host.RunFor(1.5f);
        Assert.All(cars, c => Assert.True(c.enabled));
    }

    [Fact]
    public void A_level_switches_its_ai_cars_off_in_the_saved_level_mode_and_sorts_their_times()
    {
        Store(1);
        AIRacer[] cars = null;
        MConstants.CurrentLevelNumber = 1;
        var (_, levels) = Manager(new List<int>(), ls =>
        {
            cars = new[] { Car(ls[0].transform, "A"), Car(ls[0].transform, "B") };
            ls[0].smartCarList = cars;
        });
        Assert.All(cars, c => Assert.False(c.gameObject.activeSelf));
        // A time is end less start: A takes 90 and B 60, so the sorted list reverses the order of
        // the cars.
        cars[0].startTime = 1; cars[0].endTime = 91;
        cars[1].startTime = 2; cars[1].endTime = 62;
        levels[0].setTimesList();
        Assert.Equal(new[] { 60f, 90f }, levels[0].timesList);
    }

    [Theory]
    [InlineData(80f, 1, 88f)]
    [InlineData(80f, 5, 120f)]
    [InlineData(150f, 3, 195f)]
    [InlineData(150f, 9, 200f)]
    public void Ai_trucks_are_faster_the_higher_the_players_rank_up_to_200(float template, int rank, float expected)
    {
        // Each rank adds a tenth of the template speed: 80 at rank 5 gives 80 x 1.5 = 120, while
        // 150 at rank 9 would give 285 and is held at 200.
        Store(rank);
        var go = new GameObject("AICar");
        var racer = go.AddComponent<AIRacer>();
        racer.maximumSpeed = template;
        go.AddComponent<AIRacerSpeedRule>();
        host.Step();
        Assert.Equal(expected, racer.maximumSpeed, 3);
    }

    [Fact]
    public void Without_a_saved_game_ai_trucks_keep_their_template_speed()
    {
        var go = new GameObject("AICar");
        var racer = go.AddComponent<AIRacer>();
        racer.maximumSpeed = 80f;
        go.AddComponent<AIRacerSpeedRule>();
        host.Step();
        Assert.Equal(80f, racer.maximumSpeed);
    }

    public void Dispose()
    {
        // The host goes first, since its platform was built on this directory.
        host.Dispose();
        dir.Dispose();
    }
}
