using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Keeps its object at a target's position (and heading), after the frame's updates.</summary>
public class FollowTarget : Behaviour
{
    public Transform target;
    public bool followHeading = true;

    public override void LateUpdate()
    {
        if (target == null) return;
        transform.position = target.position;
        if (followHeading)
        {
            var f = target.forward;
            transform.rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.Atan2(f.X, f.Z));
        }
    }
}
