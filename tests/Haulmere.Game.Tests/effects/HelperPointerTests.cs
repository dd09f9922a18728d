/*
 * Checks how the Helper pointer reacts to CheckPointController's target: it turns toward a distant
 * one, hides its arrow near one, and switches its own object off on game over or in free mode.
 * xUnit builds the class anew for each case, so the constructor supplies a fresh pointer with a
 * child arrow, and Dispose resets the shared MConstants state before it drops the world. A test
 * sets up its state first, then steps the world, then reads the pointer.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Game.Tests.Effects;

[Collection("run state")] // the pointer reads the process-wide game mode and game-over flag
public class HelperPointerTests : IDisposable
{
    readonly EffectsWorld world = new(withSkidmarks: false);
    readonly Helper pointer;
    readonly MeshRenderer arrow;

    public HelperPointerTests()
    {
        MConstants.ResetForNewRun();
        var go = new GameObject("Pointer");
        pointer = go.AddComponent<Helper>();
        pointer.DistanceToHide = 10f;
        var arrowGo = new GameObject("Arrow");
        arrowGo.transform.SetParent(go.transform, false);
        arrow = arrowGo.AddComponent<MeshRenderer>();
    }

    public void Dispose()
    {
        MConstants.ResetForNewRun();
        world.Dispose();
    }

    static GameObject CheckPoint(Vector3 at)
    {
        var go = new GameObject("CheckPoint");
        go.transform.position = at;
        return go;
    }

    static CheckPointController Controller(GameObject target)
    {
        var c = new GameObject("CheckPoints").AddComponent<CheckPointController>();
        c.targetCheckPoint = target;
        return c;
    }

    [Fact]
    public void Without_a_checkpoint_controller_the_pointer_is_left_alone()
    {
        // The instance is static, so it is cleared here to make the no-controller case hold
        // whatever ran earlier.
        CheckPointController.instance = null;
        pointer.transform.rotation = VectorMath.Euler(30, 40, 0);
        world.Steps(2);
        Assert.True(pointer.gameObject.activeSelf);
        // A quaternion and its negative are the same rotation, hence the absolute dot; 1 means
        // equal.
        Assert.True(MathF.Abs(Quaternion.Dot(VectorMath.Euler(30, 40, 0), pointer.transform.rotation)) > 0.9999f);
    }

    [Fact]
    public void The_pointer_turns_to_the_next_checkpoint_and_hides_its_arrow_when_close()
    {
        var far = CheckPoint(new Vector3(40, 0, 0));
        var controller = Controller(far);
        world.Steps(1);
        Assert.Same(far, pointer.Target);
        Assert.True(Vector3.Dot(pointer.transform.forward, Vector3.UnitX) > 0.999f);
        Assert.True(arrow.enabled);

        // A distance of 6 is under the DistanceToHide of 10, where 40 was beyond it. It lies along
        // Z so that a turn would show: forward's dot with X would drop to 0.
        var near = CheckPoint(new Vector3(0, 0, 6));
        controller.targetCheckPoint = near;
        world.Steps(1);
        Assert.Same(near, pointer.Target);
        Assert.False(arrow.enabled);
        Assert.True(Vector3.Dot(pointer.transform.forward, Vector3.UnitX) > 0.999f);   // hidden, not turned
    }

    /// <summary>
    /// Each row trips one condition alone: game over while in level mode, then free mode without
    /// game over.
    /// </summary>
    [Theory]
    [InlineData(true, MConstants.GAME_MODES.LEVEL)]
    [InlineData(false, MConstants.GAME_MODES.FREE)]
    public void After_the_level_ends_or_in_free_drive_the_pointer_switches_itself_off(bool gameOver, MConstants.GAME_MODES mode)
    {
        Controller(CheckPoint(new Vector3(40, 0, 0)));
        MConstants.isGameOver = gameOver;
        MConstants.CurrentGameMode = mode;
        world.Steps(1);
        Assert.False(pointer.gameObject.activeSelf);
    }
}
