using System.Numerics;

namespace Haulmere.Engine;

/// <summary>
/// Base of every collider. The physics layer fills in shapes and bodies; the frame loop and trigger callbacks only need this much.
/// A disabled collider takes part in nothing.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;

    /// <summary>The rigid body this collider moves with: on its own object or a parent.</summary>
    public virtual Rigidbody attachedRigidbody => GetComponentInParent<Rigidbody>();
}

/// <summary>What a solid contact reports.</summary>
public sealed class Collision
{
    public Collider collider;
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
    public Rigidbody rigidbody => collider?.attachedRigidbody;
    public Vector3 relativeVelocity;
    public Vector3 point;
    public Vector3 normal;
}
