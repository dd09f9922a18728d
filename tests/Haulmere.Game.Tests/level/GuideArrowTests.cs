/*
 * Checks that the guide arrow hides near its checkpoint and returns for the next, and that its
 * follower keeps up with a moving truck. The constructor puts the pointer and its reshow component
 * on one object, with the arrow mesh as a child, and adds a CheckPointController. Tests change
 * that controller's target or move things, step the world, then read the mesh's enabled flag or
 * the positions.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;
using Haulmere.Game.Tests.Effects;

namespace Haulmere.Game.Tests.Levels;

[Collection("run state")] // the pointer reads the process-wide game mode and game-over flag
public class GuideArrowTests : IDisposable
{
    readonly EffectsWorld world = new(withSkidmarks: false);
    readonly Helper pointer;
    readonly MeshRenderer arrow;
    readonly CheckPointController controller;

    public GuideArrowTests()
    {
        MConstants.ResetForNewRun();
        MConstants.CurrentGameMode = MConstants.GAME_MODES.LEVEL;
        var go = new GameObject("GuideArrow");
        pointer = go.AddComponent<Helper>();
        // With the pointer at the origin, a target at 5 is inside this distance and one at 60
        // outside; moving the pointer to 55 leaves 5 again.
        pointer.DistanceToHide = 8f;
        go.AddComponent<GuideArrowReshow>().pointer = pointer;
        var model = new GameObject("ArrowModel");
        model.transform.SetParent(go.transform, false);
        arrow = model.AddComponent<MeshRenderer>();
        controller = new GameObject("CheckPoints").AddComponent<CheckPointController>();
    }

    public void Dispose()
    {
        MConstants.ResetForNewRun();
        world.Dispose();
    }

    static GameObject CheckPoint(float z)
    {
        var go = new GameObject("CheckPoint");
        go.transform.position = new Vector3(0, 0, z);
        return go;
    }

    [Fact]
    public void The_arrow_hidden_at_one_checkpoint_shows_again_for_the_next_one_farther_on()
    {
        var first = CheckPoint(5f);
        controller.targetCheckPoint = first;
        world.Steps(2);
        Assert.False(arrow.enabled); // close to its target: hidden, as the pointer does

        controller.targetCheckPoint = CheckPoint(60f); // passed: the chain points on
        world.Steps(2);
        Assert.True(arrow.enabled);
        // A dot product above 0.999 allows the arrow to be about 2.5 degrees off straight ahead.
        Assert.True(Vector3.Dot(pointer.transform.forward, Vector3.UnitZ) > 0.999f);

        pointer.transform.position = new Vector3(0, 0, 55f); // close to that one in turn
        world.Steps(2);
        Assert.False(arrow.enabled);
    }

    [Fact]
    public void The_follower_carrying_the_arrow_rides_with_the_truck_body_not_the_root_left_at_the_spawn()
    {
        var rig = world.Truck(new Vector3(0, 0.3f, 0));
        var follower = new GameObject("PlayerFollower").AddComponent<FollowTarget>();
        follower.followHeading = false;
        follower.target = rig.Root.transform; // as the spawner hands it the new truck
        world.Steps(2);
        rig.Body.velocity = new Vector3(0, 0, 12f);
        world.Seconds(2f);
        Assert.True(rig.Main.transform.position.Z > 10f, "the truck body should have moved on");
        Assert.True(Vector3.Distance(follower.transform.position, rig.Main.transform.position) < 0.01f);
        // Guards the check above: with the root over 10 units behind, a follower that stayed on
        // its assigned target could not have passed.
        Assert.True(Vector3.Distance(rig.Root.transform.position, rig.Main.transform.position) > 10f);
    }
}
