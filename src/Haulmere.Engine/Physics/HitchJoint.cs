using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Haulmere.Engine;

/// <summary>
/// A ball-and-socket coupling between this object's rigid body and <see cref="connectedBody"/> at <see cref="anchor"/> (in this
/// object's local space): a trailer's drawbar on a truck's hitch. Rigid (no softness), and the two bodies do not collide with each
/// other unless <see cref="enableCollision"/> is set. The coupling is made where the bodies stand when it is enabled.
/// </summary>
public sealed class HitchJoint : Behaviour
{
    public Rigidbody connectedBody;
    public Vector3 anchor;
    public bool enableCollision;

    internal PhysicsWorld world;
    internal BallSocket constraint;
    internal Rigidbody ownBody, joinedBody;

    /// <summary>The hitch point in world space.</summary>
    public Vector3 worldAnchor => transform.TransformPoint(anchor);

    /// <summary>Distance between the two bodies' views of the hitch point (0 when the coupling holds exactly).</summary>
    public float separation
    {
        get
        {
            if (constraint == null) return 0f;
            return (constraint.Anchor1 - constraint.Anchor2).Length();
        }
    }

    public bool isCoupled => constraint != null;

    internal override void EngineEnable() => PhysicsWorld.Of(GameRuntime.Current).AddJoint(this);
    internal override void EngineDisable() => world?.RemoveJoint(this);
    internal override void ResetCopiedState() { base.ResetCopiedState(); world = null; constraint = null; ownBody = joinedBody = null; }
}
