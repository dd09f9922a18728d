/*
 * Tests four small level components on their own, without loading a level. The constructor resets
 * the run's static state and builds a headless host on a temporary data folder; each test then
 * makes bare GameObjects, attaches the component and checks the scene after a host step or a
 * direct call. xUnit creates a new instance per test case, so host and folder are fresh each time
 * and Dispose takes them down.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Levels;

/// <summary>The level's small components: the start hider, the hidden indicator, the checkpoint copier and the AI truck spawner.</summary>
[Collection("run state")]
public class SmallPartsTests : IDisposable
{
    readonly DataDir dir = new();
    readonly HeadlessHost host;

    public SmallPartsTests()
    {
        // The run state is static and outlives a test, so it is reset before the host is built and
        // any component can read it.
        MConstants.ResetForNewRun();
        host = new HeadlessHost(0.05f, new TestPlatform(dir));
    }

    /// <summary>
    /// Makes a collider that carries only a tag, since OnTriggerEnter is called directly and no
    /// physics contact is needed.
    /// </summary>
    static Collider Tagged(string tag) => new GameObject("Visitor") { tag = tag }.AddComponent<BoxCollider>();

    /// <summary>
    /// Only the truck's body collider hides the object; its trigger and an AI car's collider leave
    /// it active.
    /// </summary>
    [Theory]
    [InlineData("PlayerCollider", false)]
    [InlineData("PlayerTrigger", true)]
    [InlineData("AICarCollider", true)]
    public void The_start_hider_goes_once_the_truck_drives_through(string tag, bool stays)
    {
        var hider = new GameObject("StartHider").AddComponent<StartHider>();
        host.Step();
        hider.OnTriggerEnter(Tagged(tag));
        Assert.Equal(stays, hider.gameObject.activeSelf);
    }

    [Fact]
    public void The_indicator_hides_itself_in_the_saved_level_mode_and_stays_without_a_saved_game()
    {
        var without = new GameObject("Indicator").AddComponent<IndicatorController>();
        host.Step();
        Assert.True(without.gameObject.activeSelf);

        // The order matters: the first indicator has already been stepped with no player data in
        // existence, and only now is the store created for the second one.
        PersistentManagers.CreatePlayerDataStore(DefaultTables.LoadPlayer());
        var with = new GameObject("Indicator").AddComponent<IndicatorController>();
        host.Step();
        Assert.False(with.gameObject.activeSelf);
    }

    [Fact]
    public void The_checkpoint_copier_places_a_copy_under_its_parent()
    {
        var template = new GameObject("GateTemplate");
        template.AddComponent<CheckPoint>();
        var parent = new GameObject("Chain");
        parent.transform.position = new Vector3(5, 0, 5);
        var spot = new GameObject("Spot");
        spot.transform.position = new Vector3(30, 2, -40);
        var maker = new GameObject("Maker").AddComponent<CreateCheckPoint>();
        maker.clone = template; maker.parent = parent; maker.transformPos = spot.transform;
        maker.createObject();
        Assert.Equal(1, parent.transform.childCount);
        var copy = parent.transform.GetChild(0);
        // The copy's world position matches the spot although its parent stands at (5, 0, 5). Had
        // the spot been applied as a local position, the copy would be at (35, 2, -35).
        Assert.Equal(new Vector3(30, 2, -40), copy.position);
        Assert.NotNull(copy.gameObject.GetComponent<CheckPoint>());
    }

    [Fact]
    public void The_enemy_spawner_makes_one_ai_truck_a_unit_up_that_follows_its_path()
    {
        var templates = Enumerable.Range(0, 3).Select(i =>
        {
            var t = new GameObject("AITruck" + i);
            t.AddComponent<AIDriver>();
            // The templates are inactive, so they do not drive themselves when the host steps.
            t.SetActive(false);
            return t;
        }).ToArray();
        var path = new GameObject("Path").AddComponent<WaypointPath>();
        var spawner = new GameObject("EnemySelfCreater").AddComponent<EnemySelfCreater>();
        spawner.transform.position = new Vector3(10, 4, 20);
        spawner.eneyVehicle = templates;
        spawner.waypointsContainer = path;
        host.Step();
        // Inactive objects are searched too, so a copy still switched off would be found; the
        // three templates are then taken out, leaving what the spawner made.
        var made = EngineObject.FindObjectsOfType<AIDriver>(includeInactive: true).Where(d => !templates.Contains(d.gameObject)).ToArray();
        Assert.Single(made);
        // The spawner stands at height 4 and the truck appears at 5, one unit up, with x and z
        // unchanged.
        Assert.Equal(new Vector3(10, 5, 20), made[0].transform.position);
        Assert.Same(path, made[0].waypointsContainer);
    }

    public void Dispose()
    {
        // The host goes first because its platform uses the data folder that is deleted next.
        host.Dispose();
        dir.Dispose();
    }
}
