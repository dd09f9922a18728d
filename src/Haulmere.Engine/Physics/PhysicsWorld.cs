using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Haulmere.Engine;

/// <summary>
/// The runtime's physics: one Jitter2 world stepped once per fixed step (4 substeps, single-threaded), the bodies and colliders
/// of the live scenes, raycast wheels, hitches and trigger volumes. Created on first use; bodies, colliders and joints register
/// themselves when they become active and enabled and leave when disabled or destroyed.
/// </summary>
public sealed class PhysicsWorld : IPhysicsSimulation
{
    internal readonly World world;
    readonly GameRuntime rt;
    readonly List<Rigidbody> bodies = new();
    readonly HashSet<Collider> solids = new();
    readonly List<Collider> staticSolids = new();
    readonly List<WheelCollider> wheels = new();
    readonly List<HitchJoint> joints = new();
    readonly List<CharacterController> characters = new();
    readonly List<Rigidbody> wheeled = new();
    readonly TriggerTracker triggers;
    bool structureDirty, orderDirty;
    bool disposed;
    int nextColliderId = 1;

    /// <summary>Time spent in the last step including the trigger pass (ms); for the benchmark.</summary>
    public double LastStepMs { get; private set; }

    PhysicsWorld(GameRuntime rt)
    {
        this.rt = rt;
        world = new World { SubstepCount = 4, SolverIterations = (4, 2) };
        world.BroadPhaseFilter = new PairFilter();
        world.PreStep += ts => SenseWheels();
        world.PreSubStep += ts => SolveWheels(ts.SubstepDt);
        triggers = new TriggerTracker(this);
    }

    /// <summary>The physics of a runtime, created and installed as its physics step on first use.</summary>
    public static PhysicsWorld Of(GameRuntime rt)
    {
        if (rt.Physics is PhysicsWorld pw && !pw.disposed) return pw;
        pw = new PhysicsWorld(rt);
        rt.Physics = pw;
        return pw;
    }

    public static PhysicsWorld Current => Of(GameRuntime.Current);

    public Vector3 Gravity { get => world.Gravity.ToV(); set => world.Gravity = value.ToJ(); }
    public int SubstepCount { get => world.SubstepCount; set => world.SubstepCount = Math.Max(1, value); }
    public int BodyCount => bodies.Count;
    public int TriggerCount => triggers.Count;
    internal IReadOnlyList<Rigidbody> Bodies => bodies;
    internal IEnumerable<Collider> Solids => solids;
    internal IReadOnlyList<Collider> StaticSolids => staticSolids;
    internal IReadOnlyList<WheelCollider> Wheels => wheels;
    internal IReadOnlyList<CharacterController> Characters => characters;

    internal void MarkDirty(bool structure = true) { if (structure) structureDirty = true; }

    // ---- registration ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.world == this) return;
        rb.world = this;
        bodies.Add(rb);
        rb.shapesDirty = true;
        structureDirty = orderDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this) return;
        bodies.Remove(rb);
        wheeled.Remove(rb);
        foreach (var j in joints) if (j.ownBody == rb || j.joinedBody == rb) DropConstraint(j);
        if (rb.body != null)
        {
            world.Remove(rb.body);
            rb.body = null;
        }
        foreach (var c in rb.colliders) { c.owner = null; c.shapes.Clear(); }
        rb.colliders.Clear();
        foreach (var w in rb.wheels) w.wheelOwner = null;
        rb.wheels.Clear();
        rb.shapeOwners.Clear();
        foreach (var other in rb.ignoredBodies) other.ignoredBodies.Remove(rb);
        rb.ignoredBodies.Clear();
        rb.ClearStoredVelocity();
        rb.world = null;
        structureDirty = orderDirty = true; // its colliders may become static
    }

    internal void AddCollider(Collider c)
    {
        if (c.registeredWith == this) return;
        c.registeredWith = this;
        if (c.physicsId == 0) c.physicsId = nextColliderId++;
        switch (c)
        {
            case WheelCollider w: wheels.Add(w); break;
            case CharacterController cc: characters.Add(cc); break;
            default:
                if (c.isTrigger) triggers.Add(c);
                else solids.Add(c);
                break;
        }
        structureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.registeredWith != this) return;
        c.registeredWith = null;
        switch (c)
        {
            case WheelCollider w:
                wheels.Remove(w);
                if (w.wheelOwner != null) { w.wheelOwner.wheels.Remove(w); if (w.wheelOwner.wheels.Count == 0) wheeled.Remove(w.wheelOwner); w.wheelOwner = null; }
                break;
            case CharacterController cc: characters.Remove(cc); break;
            default:
                triggers.Remove(c);
                if (solids.Remove(c)) DetachSolid(c);
                break;
        }
        triggers.Forget(c); // no exit is sent for a collider that is switched off while inside
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.owner != null) c.owner.shapesDirty = true;
        else if (c.staticBody != null) { RemoveStatic(c); }
        structureDirty = true;
    }

    internal void AddJoint(HitchJoint j) { if (j.world == this) return; j.world = this; joints.Add(j); structureDirty = true; }

    internal void RemoveJoint(HitchJoint j)
    {
        if (j.world != this) return;
        DropConstraint(j);
        joints.Remove(j);
        j.world = null;
    }

    void DropConstraint(HitchJoint j)
    {
        if (j.constraint != null)
        {
            if (j.ownBody?.body != null && j.joinedBody?.body != null) world.Remove(j.constraint);
            j.constraint = null;
        }
        if (!j.enableCollision && j.ownBody != null && j.joinedBody != null)
        {
            j.ownBody.ignoredBodies.Remove(j.joinedBody);
            j.joinedBody.ignoredBodies.Remove(j.ownBody);
        }
        j.ownBody = j.joinedBody = null;
        structureDirty = true;
    }

    // ---- building bodies ----

    static Rigidbody NearestBody(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    Rigidbody OwnerFor(Component c)
    {
        var rb = NearestBody(c);
        return rb != null && rb.world == this ? rb : null;
    }

    /// <summary>Brings the Jitter side up to date with the components: new bodies, moved colliders, joints.</summary>
    internal void Flush()
    {
        if (!structureDirty) return;
        structureDirty = false;

        foreach (var rb in bodies) if (rb.body == null) CreateBody(rb);

        foreach (var c in solids)
        {
            var owner = OwnerFor(c);
            if (owner == c.owner && (owner != null || c.staticBody != null)) continue;
            DetachSolid(c);
            if (owner != null) { c.owner = owner; owner.colliders.Add(c); owner.shapesDirty = true; }
            else CreateStatic(c);
        }
        foreach (var rb in bodies) if (rb.shapesDirty) RebuildShapes(rb);

        foreach (var w in wheels)
        {
            var owner = OwnerFor(w);
            if (owner == w.wheelOwner) continue;
            w.wheelOwner?.wheels.Remove(w);
            w.wheelOwner = owner;
            owner?.wheels.Add(w);
        }
        wheeled.Clear();
        foreach (var rb in bodies) if (rb.wheels.Count > 0) wheeled.Add(rb);

        foreach (var j in joints) EnsureConstraint(j);

        // Held parts never collide with the body that carries them.
        foreach (var rb in bodies)
        {
            if (!rb.holdWithParent) continue;
            var parent = rb.ParentBody();
            if (parent != null && parent.world == this && !rb.ignoredBodies.Contains(parent)) { rb.ignoredBodies.Add(parent); parent.ignoredBodies.Add(rb); }
        }

        if (orderDirty)
        {
            foreach (var rb in bodies) { int d = 0; for (var t = rb.transform.parent; t != null; t = t.parent) d++; rb.depth = d; }
            bodies.Sort((a, b) => a.depth.CompareTo(b.depth));
            orderDirty = false;
        }
    }

    void DetachSolid(Collider c)
    {
        if (c.owner != null) { c.owner.colliders.Remove(c); c.owner.shapesDirty = true; structureDirty = true; c.owner = null; }
        RemoveStatic(c);
        c.shapes.Clear();
    }

    void RemoveStatic(Collider c)
    {
        if (c.staticBody == null) return;
        world.Remove(c.staticBody);
        c.staticBody = null;
        staticSolids.Remove(c);
    }

    void CreateStatic(Collider c)
    {
        bool axisAligned = c is TerrainCollider;
        var pos = c.transform.position;
        var rot = axisAligned ? Quaternion.Identity : c.transform.rotation;
        var shapes = c.BuildShapes(pos, rot, false).ToList();
        if (shapes.Count == 0) { c.staticBody = null; return; }
        var b = world.CreateRigidBody();
        b.Tag = c;
        b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        b.Position = pos.ToJ();
        b.Orientation = rot.ToJ();
        b.MotionType = MotionType.Static;
        b.Friction = c.material?.dynamicFriction ?? 0.8f;
        b.Restitution = c.material?.bounciness ?? 0f;
        c.staticBody = b;
        c.shapes.Clear(); c.shapes.AddRange(shapes);
        c.staticPos = c.transform.position; c.staticRot = c.transform.rotation; c.staticScale = c.transform.lossyScale;
        staticSolids.Add(c);
    }

    void CreateBody(Rigidbody rb)
    {
        var b = world.CreateRigidBody();
        b.Tag = rb;
        rb.body = b;
        b.Friction = 0.5f;
        if (rb.neverSleep) b.DeactivationTime = TimeSpan.MaxValue;
        rb.shapesDirty = true;
        var t = rb.transform;
        rb.cachedPos = t.position; rb.cachedRot = t.rotation;
        rb.RefreshHeld();
        rb.needsInitialVelocity = true;
    }

    void RebuildShapes(Rigidbody rb)
    {
        var b = rb.body;
        rb.shapesDirty = false;
        if (b.Shapes.Count > 0) b.ClearShapes(MassInertiaUpdateMode.Preserve);
        rb.shapeOwners.Clear();
        var t = rb.transform;
        var pos = t.position; var rot = t.rotation;
        rb.ResolveCom();
        var frame = rb.ComWorld(pos, rot);
        foreach (var c in rb.colliders)
        {
            c.shapes.Clear();
            foreach (var s in c.BuildShapes(frame, rot, true))
            {
                b.AddShape(s, MassInertiaUpdateMode.Preserve);
                rb.shapeOwners[s] = c;
                c.shapes.Add(s);
            }
        }
        b.Position = frame.ToJ();
        b.Orientation = rot.ToJ();
        b.MotionType = rb.IsKinematicNow ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.useGravity;
        b.AllowedMotion = Rigidbody.ToMotionAxes(rb.constraints);
        b.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        rb.ApplyMass();
        rb.ApplyDamping();
        if (rb.needsInitialVelocity)
        {
            rb.needsInitialVelocity = false;
            var v = rb.InitialVelocity();
            if (!rb.IsKinematicNow) { b.Velocity = v.lin.ToJ(); b.AngularVelocity = v.ang.ToJ(); }
        }
        rb.cachedPos = pos; rb.cachedRot = rot;
    }

    void EnsureConstraint(HitchJoint j)
    {
        if (j.constraint != null) return;
        var own = j.GetComponent<Rigidbody>();
        var other = j.connectedBody;
        if (own?.body == null || other == null || other.world != this || other.body == null || own == other) return;
        var c = world.CreateConstraint<BallSocket>(own.body, other.body);
        c.Initialize(j.worldAnchor.ToJ());
        c.Softness = 0f;
        j.constraint = c; j.ownBody = own; j.joinedBody = other;
        if (!j.enableCollision)
        {
            if (!own.ignoredBodies.Contains(other)) own.ignoredBodies.Add(other);
            if (!other.ignoredBodies.Contains(own)) other.ignoredBodies.Add(own);
        }
        own.body.SetActivationState(true); other.body.SetActivationState(true);
    }

    // ---- stepping ----

    public void Step(float dt)
    {
        if (disposed) return;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Flush();
        for (int i = 0; i < bodies.Count; i++) BeforeStep(bodies[i], dt);
        for (int i = 0; i < staticSolids.Count; i++) FollowStatic(staticSolids[i]);
        stepDt = dt;
        world.Step(dt, false);
        for (int i = 0; i < bodies.Count; i++) WriteBack(bodies[i]);
        for (int i = 0; i < bodies.Count; i++) { var t = bodies[i].transform; bodies[i].cachedPos = t.position; bodies[i].cachedRot = t.rotation; }
        for (int i = 0; i < wheeled.Count; i++) foreach (var w in wheeled[i].wheels) w.AfterStep(wheeled[i].body, dt);
        triggers.Update();
        LastStepMs = sw.Elapsed.TotalMilliseconds;
    }

    float stepDt = 0.02f;

    void SenseWheels()
    {
        var tree = world.DynamicTree;
        for (int i = 0; i < wheeled.Count; i++)
        {
            var rb = wheeled[i];
            if (rb.body == null) continue;
            foreach (var w in rb.wheels) if (w.isActiveAndEnabled) w.Sense(rb.body, tree, rb);
        }
    }

    void SolveWheels(float dt)
    {
        var g = world.Gravity.ToV();
        for (int i = 0; i < wheeled.Count; i++)
        {
            var rb = wheeled[i];
            if (rb.body == null || rb.body.MotionType != MotionType.Dynamic) continue;
            WheelCollider.SolveBody(rb, dt, rb.useGravity ? g : Vector3.Zero);
        }
    }


    void BeforeStep(Rigidbody rb, float dt)
    {
        var b = rb.body;
        if (b == null) return;
        rb.RefreshMotion();
        var t = rb.transform;
        var tp = t.position; var tr = t.rotation;
        if (rb.held)
        {
            if (rb.heldHasPrev) rb.heldVelocity = (tp - rb.heldPrevPos) / dt;
            rb.heldPrevPos = tp; rb.heldHasPrev = true;
            b.Position = rb.ComWorld(tp, tr).ToJ(); b.Orientation = tr.ToJ();
            b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
        }
        else if (tp != rb.cachedPos || tr != rb.cachedRot)
        {
            b.Position = rb.ComWorld(tp, tr).ToJ();
            b.Orientation = Quaternion.Normalize(tr).ToJ();
            b.SetActivationState(true);
        }

        if (b.MotionType == MotionType.Kinematic)
        {
            if (rb.hasMoveTarget && !rb.held)
            {
                var target = rb.ComWorld(rb.movePos, rb.moveRot);
                b.Velocity = ((target - b.Position.ToV()) / dt).ToJ();
                var dq = Quaternion.Normalize(rb.moveRot * Quaternion.Inverse(b.Orientation.ToQ()));
                if (dq.W < 0) dq = -dq;
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                b.AngularVelocity = axis.LengthSquared() > 1e-12f ? (Vector3.Normalize(axis) * (angle / dt)).ToJ() : JVector.Zero;
                b.SetActivationState(true);
            }
            else if (!rb.held) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
            rb.movedKinematic = rb.hasMoveTarget;
        }
        else if (rb.hasMoveTarget)
        {
            b.Position = rb.ComWorld(rb.movePos, rb.moveRot).ToJ(); b.Orientation = rb.moveRot.ToJ();
        }
        rb.hasMoveTarget = false; rb.hasMoveRot = false;

        if (b.MotionType == MotionType.Dynamic)
        {
            foreach (var (j, p, atPoint) in rb.pendingImpulses)
            {
                var jj = j.ToJ();
                if (atPoint) { var pp = p.ToJ(); b.ApplyImpulse(jj, pp); } else b.ApplyImpulse(jj);
            }
            if (rb.pendingAngularImpulse != Vector3.Zero || rb.pendingAngularVelocity != Vector3.Zero)
            {
                var dw = JVector.Transform(rb.pendingAngularImpulse.ToJ(), b.Data.InverseInertiaWorld).ToV() + rb.pendingAngularVelocity;
                b.AngularVelocity = (b.AngularVelocity.ToV() + dw).ToJ();
                b.SetActivationState(true);
            }
        }
        rb.pendingImpulses.Clear();
        rb.pendingAngularImpulse = rb.pendingAngularVelocity = Vector3.Zero;
    }

    void WriteBack(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null || rb.held) return;
        if (b.MotionType == MotionType.Kinematic && !rb.movedKinematic) return;
        var p = b.Position.ToV(); var q = b.Orientation.ToQ();
        if (!JitterConvert.IsFinite(p) || float.IsNaN(q.W))
        {
            // A blown-up body goes back to where it was, at rest, rather than spreading NaN through the scene.
            b.Position = rb.ComWorld(rb.cachedPos, rb.cachedRot).ToJ(); b.Orientation = rb.cachedRot.ToJ();
            b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
            return;
        }
        q = Quaternion.Normalize(q);
        rb.transform.SetPositionAndRotation(p - Vector3.Transform(rb.com, q), q);
    }

    void FollowStatic(Collider c)
    {
        var t = c.transform;
        if (t.position == c.staticPos && t.rotation == c.staticRot) return;
        if (t.lossyScale != c.staticScale || c is TerrainCollider or MeshCollider) { RemoveStatic(c); CreateStatic(c); return; }
        c.staticBody.Position = t.position.ToJ();
        c.staticBody.Orientation = t.rotation.ToJ();
        c.staticPos = t.position; c.staticRot = t.rotation;
    }

    // ---- queries ----

    /// <summary>The collider a tree proxy belongs to (null for anything that is not ours).</summary>
    internal static Collider ColliderOf(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return null;
        return s.RigidBody.Tag switch
        {
            Collider c => c,
            Rigidbody rb => rb.ColliderOf(s),
            _ => null,
        };
    }

    /// <summary>
    /// A tree ray cast that does not slip through triangle edges: a ray exactly on an edge shared by two triangles hits neither
    /// in Jitter, which happens for wheels and cameras standing on grid lines; the miss is retried a hair to the side.
    /// </summary>
    internal static bool TreeRay(DynamicTree tree, JVector origin, JVector ray, float maxLambda, DynamicTree.RayCastFilterPre pre, DynamicTree.RayCastFilterPost post,
        out IDynamicTreeProxy proxy, out JVector normal, out float lambda)
    {
        if (tree.RayCast(origin, ray, maxLambda, pre, post, out proxy, out normal, out lambda)) return true;
        var nudged = origin + new JVector(1.7e-4f, 0f, 1.1e-4f);
        return tree.RayCast(nudged, ray, maxLambda, pre, post, out proxy, out normal, out lambda);
    }

    internal bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        Flush();
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !JitterConvert.IsFinite(origin)) return false;
        var dir = Vector3.Normalize(direction);
        DynamicTree.RayCastFilterPre pre = p =>
        {
            var c = ColliderOf(p);
            return c != null && ((1 << c.gameObject.layer) & layerMask) != 0;
        };
        DynamicTree.RayCastFilterPost post = r => r.Lambda > 0f; // a ray starting inside a collider does not hit it
        bool ok;
        IDynamicTreeProxy proxy; JVector n; float lambda;
        if (float.IsPositiveInfinity(maxDistance) || maxDistance > 1e7f)
        {
            // Unbounded: cast a long segment so the edge retry applies too.
            const float far = 1e6f;
            ok = TreeRay(world.DynamicTree, origin.ToJ(), (dir * far).ToJ(), 1f, pre, post, out proxy, out n, out lambda);
            if (ok) hit.distance = lambda * far;
        }
        else
        {
            if (!(maxDistance > 0)) return false;
            ok = TreeRay(world.DynamicTree, origin.ToJ(), (dir * maxDistance).ToJ(), 1f, pre, post, out proxy, out n, out lambda);
            if (ok) hit.distance = lambda * maxDistance;
        }
        if (!ok) return false;
        hit.point = origin + dir * hit.distance;
        hit.normal = n.LengthSquared() > 0 ? Vector3.Normalize(n.ToV()) : -dir;
        hit.collider = ColliderOf(proxy);
        return true;
    }

    // ---- teardown ----

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
        if (rt.Physics == this) rt.Physics = null;
    }

    /// <summary>Skips shape pairs of bodies told to ignore each other (truck and trailer, a truck and its loose parts).</summary>
    sealed class PairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            if (sa.RigidBody.Tag is not Rigidbody ra || sb.RigidBody.Tag is not Rigidbody rb) return true;
            var list = ra.ignoredBodies;
            for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], rb)) return false;
            return true;
        }
    }
}
