/*
 * Each frame levels the pointer, takes the current target from the checkpoint controller and,
 * unless that target is missing or near, aims at it.
 */
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The guidance pointer: turns towards the next checkpoint and hides when close to it.</summary>
public class Helper : Behaviour
{
    public GameObject Target;
    public float DistanceToHide = 10f;
    public bool Started;

    public override void Update()
    {
        var checkpoints = CheckPointController.instance;
        if (checkpoints == null) return;
        if (MConstants.isGameOver || MConstants.CurrentGameMode == MConstants.GAME_MODES.FREE) gameObject.SetActive(false);
        Target = checkpoints.targetCheckPoint;
        // Only the heading survives, pitch and roll being zeroed, so the pointer stands level when
        // a return below skips LookAt; a heading of 370 becomes 10.
        float yaw = Mathf.Repeat(transform.eulerAngles.Y, 360f);
        transform.rotation = VectorMath.Euler(0f, yaw, 0f);
        if (Target == null) return;
        if (System.Numerics.Vector3.Distance(transform.position, Target.transform.position) <= DistanceToHide)
        {
            var r = GetComponentInChildren<MeshRenderer>(true);
            if (r != null) r.enabled = false;
            return;
        }
        transform.LookAt(Target.transform.position);
    }
}
