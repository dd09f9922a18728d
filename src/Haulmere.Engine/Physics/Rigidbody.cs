using System.Numerics;

namespace Haulmere.Engine;

/// <summary>Freeze flags with the usual values.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

public enum ForceMode { Force = 0, Impulse = 1, VelocityChange = 2, Acceleration = 5 }

/// <summary>A simulated body. Placeholder data holder until the physics layer backs it with the physics engine.</summary>
public class Rigidbody : Behaviour
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public RigidbodyConstraints constraints;
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public Vector3 centerOfMass;
    public float drag;
    public float angularDrag = 0.05f;

    public virtual void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public virtual void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) { }
    public virtual void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) { }
    public virtual void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public virtual void Sleep() { }
    public virtual void WakeUp() { }
}
