using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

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
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>
/// A simulated body backed by a Jitter2 rigid body. Its solid colliders (on its object and on children that have no rigid body of
/// their own) are its shapes. The transform is read before each physics step (a moved transform teleports the body) and written
/// after it. Forces added between steps act in the next step, as in the commercial engines.
/// </summary>
public class Rigidbody : Behaviour
{
    float massValue = 1f;
    bool kinematic, gravity = true, autoCom = true;
    RigidbodyConstraints cons;
    internal Vector3 com;
    float dragValue, angularDragValue = 0.05f;
    Vector3 storedVelocity, storedAngularVelocity;

    /// <summary>How the body is drawn between physics steps (see <see cref="RenderPose"/>): <see cref="RigidbodyInterpolation.Interpolate"/>
    /// (the default) blends the last two step poses, Extrapolate runs the last pose on at the body's velocity, None draws the step
    /// pose. Only drawing is affected: the transform always holds the pose of the last step.</summary>
    public RigidbodyInterpolation interpolation = RigidbodyInterpolation.Interpolate;
    public CollisionDetectionMode collisionDetectionMode;
    public float maxAngularVelocity = 50f;

    /// <summary>While this object sits under another rigid body, ride along with that body (detachable truck parts): it is not
    /// simulated then, and its colliders only take part in trigger volumes. Once detached it simulates on its own, keeping the
    /// speed it had.</summary>
    public bool holdWithParent;

    /// <summary>Keep the body awake at rest (vehicles, whose wheels must answer input at once).</summary>
    public bool neverSleep;

    // Physics-world bookkeeping.
    internal PhysicsWorld world;
    internal RigidBody body;
    internal bool shapesDirty = true;
    internal Vector3 cachedPos; internal Quaternion cachedRot = Quaternion.Identity;
    internal bool held;
    internal Rigidbody heldBy;     // the body carrying a held part
    internal int depth;
    internal bool sleepWritten;    // the pose of a sleeping body was written once; it does not change until it wakes
    // The transform poses after the last two steps, for drawing in between; snapPose drops the blend after a teleport.
    internal Vector3 poseP0, poseP1; internal Quaternion poseQ0 = Quaternion.Identity, poseQ1 = Quaternion.Identity;
    internal bool poseMoving, snapPose = true;
    internal Vector3 heldVelocity; internal Vector3 heldPrevPos; internal bool heldHasPrev;
    internal List<Collider> colliders = new();
    internal List<WheelCollider> wheels = new();
    internal Dictionary<RigidBodyShape, Collider> shapeOwners = new(ReferenceEqualityComparer.Instance);
    internal List<Rigidbody> ignoredBodies = new();
    internal List<(Vector3 impulse, Vector3 point, bool atPoint)> pendingImpulses = new();
    internal Vector3 pendingAngularVelocity, pendingAngularImpulse;
    internal bool needsInitialVelocity, movedKinematic;
    internal void ClearStoredVelocity() { storedVelocity = Vector3.Zero; storedAngularVelocity = Vector3.Zero; }
    internal bool hasMoveTarget; internal Vector3 movePos; internal Quaternion moveRot; internal bool hasMoveRot;

    public float mass
    {
        get => massValue;
        set { massValue = MathF.Max(1e-4f, value); if (body != null) ApplyMass(); }
    }

    public bool isKinematic
    {
        get => kinematic;
        set { if (kinematic == value) return; kinematic = value; RefreshMotion(); }
    }

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    public RigidbodyConstraints constraints
    {
        get => cons;
        set { cons = value; if (body != null) body.AllowedMotion = ToMotionAxes(value); }
    }

    public float drag { get => dragValue; set { dragValue = MathF.Max(0, value); ApplyDamping(); } }
    public float angularDrag { get => angularDragValue; set { angularDragValue = MathF.Max(0, value); ApplyDamping(); } }

    /// <summary>Centre of mass in the object's local space. Computed from the colliders until set.</summary>
    public Vector3 centerOfMass
    {
        get { if (autoCom && body == null) com = ComputeAutoCom(); return com; }
        set { com = value; autoCom = false; shapesDirty = true; world?.MarkDirty(); }
    }

    public void ResetCenterOfMass() { autoCom = true; shapesDirty = true; world?.MarkDirty(); }

    public Vector3 worldCenterOfMass => body != null ? body.Position.ToV() : transform.TransformPoint(centerOfMass);

    public Vector3 velocity
    {
        get => body != null && !IsKinematicNow ? body.Velocity.ToV() : storedVelocity;
        set
        {
            if (!JitterConvert.IsFinite(value)) return;
            storedVelocity = value;
            if (body != null && !IsKinematicNow) { body.Velocity = value.ToJ(); if (value != Vector3.Zero) body.SetActivationState(true); }
        }
    }

    public Vector3 angularVelocity
    {
        get => body != null && !IsKinematicNow ? body.AngularVelocity.ToV() : storedAngularVelocity;
        set
        {
            if (!JitterConvert.IsFinite(value)) return;
            storedAngularVelocity = value;
            if (body != null && !IsKinematicNow) { body.AngularVelocity = value.ToJ(); if (value != Vector3.Zero) body.SetActivationState(true); }
        }
    }

    public Vector3 position { get => transform.position; set { transform.position = value; } }
    public Quaternion rotation { get => transform.rotation; set { transform.rotation = value; } }

    internal bool IsKinematicNow => kinematic || held;

    public bool IsSleeping() => body != null && !body.IsActive;
    public void WakeUp() => body?.SetActivationState(true);
    public void Sleep() { if (body != null && !neverSleep) body.SetActivationState(false); }

    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    // ---- forces: queued and applied at the start of the next step ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Queue(ToImpulse(force, mode), default, false);
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) => Queue(ToImpulse(force, mode), position, true);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JitterConvert.IsFinite(torque)) return;
        float dt = Time.fixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: pendingAngularImpulse += torque * dt; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: pendingAngularVelocity += torque * dt; break;
            default: pendingAngularVelocity += torque; break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: linear falloff to nothing at <paramref name="explosionRadius"/> (0 = no falloff,
    /// unlimited reach), pushed away from the centre lowered by <paramref name="upwardsModifier"/> so bodies also lift.
    /// Applied at the centre of mass, so it does not spin the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var c = worldCenterOfMass;
        float d = (c - explosionPosition).Length();
        if (explosionRadius > 0 && d > explosionRadius) return;
        float f = explosionRadius > 0 ? explosionForce * (1 - d / explosionRadius) : explosionForce;
        var dir = VectorMath.NormalizeSafe(c - (explosionPosition - Vector3.UnitY * upwardsModifier));
        Queue(ToImpulse(dir * f, mode), default, false);
    }

    public void MovePosition(Vector3 p) { if (!JitterConvert.IsFinite(p)) return; hasMoveTarget = true; movePos = p; if (!hasMoveRot) moveRot = transform.rotation; world?.MarkDirty(false); }
    public void MoveRotation(Quaternion r) { if (!hasMoveTarget) movePos = transform.position; hasMoveTarget = true; hasMoveRot = true; moveRot = Quaternion.Normalize(r); }

    Vector3 ToImpulse(Vector3 f, ForceMode mode)
    {
        float dt = Time.fixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => f * dt,
            ForceMode.Acceleration => f * dt * massValue,
            ForceMode.Impulse => f,
            _ => f * massValue,
        };
    }

    void Queue(Vector3 impulse, Vector3 point, bool atPoint)
    {
        if (!JitterConvert.IsFinite(impulse) || !JitterConvert.IsFinite(point)) return;
        pendingImpulses.Add((impulse, point, atPoint));
    }

    // ---- lifecycle ----

    internal override void EngineEnable() => PhysicsWorld.Of(GameRuntime.Current).AddBody(this);
    internal override void EngineDisable() => world?.RemoveBody(this);

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        world = null; body = null; shapesDirty = true;
        colliders = new(); wheels = new(); shapeOwners = new(ReferenceEqualityComparer.Instance); ignoredBodies = new(); pendingImpulses = new();
        held = false; heldBy = null; heldHasPrev = false; hasMoveTarget = false; sleepWritten = false; poseMoving = false; snapPose = true;
        if (body == null) { storedVelocity = Vector3.Zero; storedAngularVelocity = Vector3.Zero; }
    }

    // ---- physics-world side ----

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>Whether this body currently sits under another rigid body (for <see cref="holdWithParent"/>).</summary>
    internal Rigidbody ParentBody()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    /// <summary>Re-evaluates dynamic / kinematic (the kinematic switch). Holding and releasing parts is the world's business
    /// (<see cref="PhysicsWorld"/> gives a part a body only once it is released).</summary>
    internal void RefreshMotion()
    {
        if (body == null) return;
        bool wasKinematic = body.MotionType == MotionType.Kinematic;
        bool k = kinematic || held;
        if (k == wasKinematic) return;
        if (k)
        {
            storedVelocity = body.Velocity.ToV(); storedAngularVelocity = body.AngularVelocity.ToV();
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; // a frozen truck stops, it does not coast
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            ApplyMass();
            body.AllowedMotion = ToMotionAxes(cons);
            var v = heldHasPrev && !kinematic ? heldVelocity : Vector3.Zero;
            body.Velocity = v.ToJ(); body.AngularVelocity = JVector.Zero;
            body.SetActivationState(true);
            heldHasPrev = false;
        }
    }

    internal void ApplyMass()
    {
        if (body == null || body.MotionType != MotionType.Dynamic) return;
        if (body.Shapes.Count > 0 && body.Shapes.Any(s => s is not TriangleShape))
        {
            try { body.SetMassInertia(massValue); return; }
            catch (ArgumentException) { }
        }
        float i = massValue * 0.4f; // a unit sphere's inertia, for bodies without solid shapes
        body.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), massValue, false);
    }

    internal void ApplyDamping()
    {
        if (body == null) return;
        float dt = GameRuntime.Current.Time.fixedDeltaTime;
        body.Damping = (Math.Clamp(dragValue * dt, 0f, 1f), Math.Clamp(angularDragValue * dt, 0f, 1f));
    }

    internal Vector3 ComputeAutoCom()
    {
        Vector3 sum = Vector3.Zero; float wsum = 0;
        foreach (var c in colliders)
        {
            if (c is TerrainCollider or MeshCollider or WheelCollider) continue;
            var (mn, mx) = c.WorldAabb();
            var size = mx - mn;
            float w = MathF.Max(1e-6f, size.X * size.Y * size.Z);
            sum += transform.InverseTransformPoint((mn + mx) * 0.5f) * w; wsum += w;
        }
        return wsum > 0 ? sum / wsum : Vector3.Zero;
    }

    internal void ResolveCom() { if (autoCom) com = ComputeAutoCom(); }

    internal void RefreshHeld() { heldBy = holdWithParent ? ParentBody() : null; held = heldBy != null; }

    /// <summary>Velocity for a freshly made body: what was set before it existed, or else the motion of the body that carries it
    /// (a trailer switched on behind a moving truck keeps up with it).</summary>
    internal (Vector3 lin, Vector3 ang) InitialVelocity()
    {
        var parent = ParentBody();
        if (parent?.body != null && !parent.IsKinematicNow && storedVelocity == Vector3.Zero)
            return (parent.GetPointVelocity(worldCenterOfMass), parent.angularVelocity);
        return (storedVelocity, storedAngularVelocity);
    }

    internal Vector3 ComWorld(Vector3 pos, Quaternion rot) => pos + Vector3.Transform(com, rot);

    /// <summary>The collider a shape of this body came from.</summary>
    internal Collider ColliderOf(RigidBodyShape s) => shapeOwners.TryGetValue(s, out var c) ? c : null;
}
