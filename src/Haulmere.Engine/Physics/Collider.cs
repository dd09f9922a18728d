using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haulmere.Engine;

/// <summary>
/// Base of every collider. A solid collider becomes one or more shapes of its rigid body (the nearest <see cref="Rigidbody"/> on its
/// object or a parent), or of a static body of its own when there is none. A trigger is not a physics body: the world tests it for
/// overlap after each step. A disabled collider, or one on an inactive object, takes part in nothing.
/// </summary>
public abstract class Collider : Behaviour
{
    bool trigger;
    public PhysicMaterial material;
    /// <summary>What wheels rolling on this collider meet (grip and rolling resistance by place); null for a plain surface.</summary>
    public IWheelSurfaceMap wheelSurface;

    /// <summary>Triggers report overlaps instead of colliding.</summary>
    public bool isTrigger
    {
        get => trigger;
        set { if (trigger == value) return; trigger = value; if (registeredWith != null) { var w = registeredWith; w.RemoveCollider(this); w.AddCollider(this); } }
    }

    // Physics-world bookkeeping.
    internal PhysicsWorld registeredWith;
    internal int physicsId;
    internal Rigidbody owner;              // the body whose shapes include ours (solids)
    internal RigidBody staticBody;         // our own static body when there is no owner
    internal Vector3 staticPos; internal Quaternion staticRot; internal Vector3 staticScale;
    internal (Vector3 min, Vector3 max) staticAabb; // bounds of a static collider, refreshed when it moves
    internal int followStamp = -1;         // the transform's world stamp when its pose was last found unmoved
    internal int staticEntry = -1;         // its entry in the static index
    internal List<RigidBodyShape> shapes = new();

    /// <summary>The rigid body this collider moves with: on its own object or a parent.</summary>
    public Rigidbody attachedRigidbody
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var rb = t.gameObject.GetComponent<Rigidbody>();
                if (rb != null) return rb;
            }
            return null;
        }
    }

    /// <summary>World-space bounds of the collider.</summary>
    public Bounds bounds
    {
        get
        {
            var (min, max) = WorldAabb();
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>The shapes this collider adds, in the frame of <paramref name="frameRotation"/> / <paramref name="frameOrigin"/>
    /// (a body's centre of mass and orientation). Static-only colliders return false when asked for a dynamic body.</summary>
    internal abstract IEnumerable<RigidBodyShape> BuildShapes(Vector3 framePos, Quaternion frameRot, bool forDynamic);

    /// <summary>Overlap of this collider (as a trigger or candidate) with another one. Default: convex shapes via the narrow phase.</summary>
    internal virtual bool CanTestOverlap => true;

    /// <summary>A convex query shape at the collider's current world pose, for trigger overlap tests.</summary>
    internal virtual RigidBodyShape QueryShape(out Vector3 pos, out Quaternion rot) { pos = default; rot = Quaternion.Identity; return null; }

    internal virtual (Vector3 min, Vector3 max) WorldAabb()
    {
        var s = QueryShape(out var p, out var r);
        if (s == null) { var tp = transform.position; return (tp, tp); }
        var q = r.ToJ(); var jp = p.ToJ();
        s.CalculateBoundingBox(q, jp, out JBoundingBox box);
        return (box.Min.ToV(), box.Max.ToV());
    }

    /// <summary>Closest point on the collider to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var s = QueryShape(out var p, out var r);
        if (s == null) return transform.position;
        var sphere = new SphereShape(1e-3f);
        var q = r.ToJ();
        var jq = JQuaternion.Identity;
        var pa = point.ToJ(); var pb = p.ToJ();
        if (Jitter2.Collision.NarrowPhase.Distance(sphere, s, jq, q, pa, pb, out _, out var onB, out _, out float dist) && dist > 0)
            return onB.ToV();
        return point;
    }

    internal override void EngineEnable() => PhysicsWorld.Of(GameRuntime.Current).AddCollider(this);
    internal override void EngineDisable() => registeredWith?.RemoveCollider(this);

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        registeredWith = null; owner = null; staticBody = null; followStamp = -1; boundsStamp = -1;
        shapes = new List<RigidBodyShape>();
        OnCopied();
    }

    /// <summary>Per-type reset of cached data after instantiation.</summary>
    internal virtual void OnCopied() { }

    /// <summary>Marks the collider's shape as changed (size, centre), so its body is rebuilt before the next step.</summary>
    protected void ShapeChanged() { shapeVersion++; registeredWith?.ColliderChanged(this); }

    // Bounds kept between steps for colliders whose bounds follow from their transform and shape alone.
    int shapeVersion, boundsStamp = -1, boundsShape = -1;
    (Vector3 min, Vector3 max) keptBounds;
    internal virtual bool BoundsFollowTransform => false;

    /// <summary>
    /// <see cref="WorldAabb"/>, kept while neither the transform's world pose (its stamp) nor the shape changed: most
    /// trigger volumes stand still, and the trigger pass asks for their bounds every step.
    /// </summary>
    internal (Vector3 min, Vector3 max) KeptWorldAabb()
    {
        if (!BoundsFollowTransform) return WorldAabb();
        var t = transform;
        if (!t.IsWorldDirty && t.worldStamp == boundsStamp && boundsShape == shapeVersion) return keptBounds;
        keptBounds = WorldAabb();
        t.EnsureWorldNow();
        boundsStamp = t.worldStamp; boundsShape = shapeVersion;
        return keptBounds;
    }

    /// <summary>Scale of the collider's object relative to the given frame (absolute, per axis).</summary>
    internal Vector3 ScaleVector() { var s = transform.lossyScale; return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z)); }

    /// <summary>Places a shape given in collider-local space (offset and rotation) into the body frame.</summary>
    internal RigidBodyShape Place(RigidBodyShape shape, Vector3 localCenter, Quaternion localRot, Vector3 framePos, Quaternion frameRot)
    {
        var worldCenter = transform.TransformPoint(localCenter);
        var worldRot = transform.rotation * localRot;
        var inv = Quaternion.Inverse(frameRot);
        var offset = Vector3.Transform(worldCenter - framePos, inv);
        var rel = Quaternion.Normalize(inv * worldRot);
        bool rotated = MathF.Abs(rel.W) < 0.999999f;
        if (!rotated && offset.LengthSquared() < 1e-12f) return shape;
        return rotated ? new TransformedShape(shape, offset.ToJ(), rel.ToMatrix()) : new TransformedShape(shape, offset.ToJ());
    }
}

/// <summary>Friction and bounce of a collider's surface.</summary>
public sealed class PhysicMaterial
{
    public string name = "Material";
    public float dynamicFriction = 0.6f, staticFriction = 0.6f, bounciness;
    public PhysicMaterial() { }
    public PhysicMaterial(string name) { this.name = name; }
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
