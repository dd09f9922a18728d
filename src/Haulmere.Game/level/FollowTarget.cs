using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Keeps its object at a target's position (and heading), after the frame's updates.</summary>
public class FollowTarget : Behaviour
{
    public Transform target;
    public bool followHeading = true;
    Transform tracked, trackedFor;

    public override void LateUpdate()
    {
        if (target == null) return;
        if (trackedFor != target) { trackedFor = target; tracked = Moving(target); }
        transform.position = tracked.position;
        if (followHeading)
        {
            var f = tracked.forward;
            transform.rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.Atan2(f.X, f.Z));
        }
    }

    /// <summary>
    /// What actually moves: a truck's root stays where the truck was made while its body (the object with the
    /// controller and rigid body) drives off, so a truck is followed by its body.
    /// </summary>
    static Transform Moving(Transform t)
    {
        if (t.gameObject.GetComponent<Rigidbody>() != null) return t;
        var car = t.gameObject.GetComponentInChildren<VehicleController>(true);
        return car != null ? car.transform : t;
    }
}
