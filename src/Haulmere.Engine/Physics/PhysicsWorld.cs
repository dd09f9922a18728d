using System.Diagnostics;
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
/// A terrain whose height field is shared (<see cref="TerrainShapeCache"/>) is not built into the current Jitter world: the
/// physics moves into the world that already holds its shape, and when the scene goes, that world waits with the terrain in it
/// (untagged, touched by nothing) for the next scene, which either takes the terrain up again or moves on to another world.
/// The scenery's static bodies wait there with it and are taken up by the same colliders of the next scene; those it does
/// not take up leave at the end of its first flush.
/// </summary>
public sealed class PhysicsWorld : IPhysicsSimulation
{
    /// <summary>The Jitter world stepped now: a plain one, or the one of the shared terrain in use.</summary>
    internal World world;
    CachedTerrain sharedTerrain;        // the shared terrain whose world `world` is
    TerrainCollider sharedUser;         // the collider using it; null while it waits for the next scene
    readonly List<TerrainCollider> terrains = new();
    readonly World.WorldStep onPreStep, onPreSubStep;
    readonly GameRuntime rt;
    readonly List<Rigidbody> bodies = new();
    readonly HashSet<Collider> solids = new();
    readonly List<Collider> staticSolids = new();
    readonly List<WheelCollider> wheels = new();
    readonly List<HitchJoint> joints = new();
    readonly List<CharacterController> characters = new();
    readonly List<Rigidbody> wheeled = new();
    readonly TriggerTracker triggers;
    readonly StaticIndex staticIndex = new();
    readonly WheelRays wheelRays;
    int staticsVersion;                 // bumped whenever a static collider's body comes or goes (moves go to the index itself)
    bool structureDirty, orderDirty;
    bool disposed;
    int nextColliderId = 1;

    /// <summary>Time spent in the last step including the trigger pass (ms); for the benchmark.</summary>
    public double LastStepMs { get; private set; }

    /// <summary>Where the last step's time went; for the benchmark.</summary>
    public PhysicsStepTimings LastTimings { get; private set; }

    PhysicsWorld(GameRuntime rt)
    {
        this.rt = rt;
        onPreStep = ts => SenseWheels();
        onPreSubStep = ts => SolveWheels(ts.SubstepDt);
        world = new World { SubstepCount = 4, SolverIterations = (4, 2) };
        world.BroadPhaseFilter = new PairFilter();
        KeepNoStaticPairs(world);
        Hook(world);
        triggers = new TriggerTracker(this);
        wheelRays = new WheelRays(staticIndex);
    }

    void Hook(World w) { w.PreStep += onPreStep; w.PreSubStep += onPreSubStep; }
    void Unhook(World w) { w.PreStep -= onPreStep; w.PreSubStep -= onPreSubStep; }

    /// <summary>Gives another Jitter world the settings of the current one.</summary>
    void CopySettings(World to)
    {
        to.SubstepCount = world.SubstepCount;
        to.SolverIterations = world.SolverIterations;
        to.Gravity = world.Gravity;
        to.AllowDeactivation = world.AllowDeactivation;
        to.BroadPhaseFilter = world.BroadPhaseFilter;
        KeepNoStaticPairs(to);
        to.NarrowPhaseFilter = world.NarrowPhaseFilter;
        to.EnableAuxiliaryContactPoints = world.EnableAuxiliaryContactPoints;
        to.PersistentContactManifold = world.PersistentContactManifold;
        to.CcdIterations = world.CcdIterations;
        to.CcdRelaxationFactor = world.CcdRelaxationFactor;
        to.CcdVelocityThreshold = world.CcdVelocityThreshold;
        to.SolveMode = world.SolveMode;
        to.ThreadModel = world.ThreadModel;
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
    internal HashSet<Collider> Solids => solids;
    /// <summary>Bumped whenever colliders, bodies or their owners change, so the trigger pass knows when to re-list what moves.</summary>
    internal int Version { get; private set; }
    internal IReadOnlyList<Collider> StaticSolids => staticSolids;
    /// <summary>The static colliders by place, up to date.</summary>
    internal StaticIndex Statics { get { staticIndex.Refresh(staticsVersion, staticSolids); return staticIndex; } }
    internal IReadOnlyList<WheelCollider> Wheels => wheels;
    internal IReadOnlyList<CharacterController> Characters => characters;
    /// <summary>Wheel rays cast on a height field's grid and through the tree so far (for tests and the benchmark).</summary>
    internal (long grid, long tree) WheelRayCounts => (wheelRays.gridRays, wheelRays.treeRays);

    internal void MarkDirty(bool structure = true) { if (structure) { structureDirty = true; Version++; } }

    // ---- registration ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.world == this) return;
        rb.world = this;
        bodies.Add(rb);
        rb.shapesDirty = true;
        structureDirty = orderDirty = true;
        Version++;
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
        Version++;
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
                else
                {
                    solids.Add(c);
                    if (c is TerrainCollider t) terrains.Add(t);
                }
                break;
        }
        structureDirty = true;
        Version++;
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
                if (solids.Remove(c)) DetachSolid(c, park: true);
                if (c is TerrainCollider t) terrains.Remove(t);
                break;
        }
        triggers.Forget(c); // no exit is sent for a collider that is switched off while inside
        Version++;
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.owner != null) c.owner.shapesDirty = true;
        else if (c.staticBody != null) { RemoveStatic(c); }
        structureDirty = true;
        Version++;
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
        Version++;

        PickWorld();
        // Held parts get no body of their own until they are released (see HoldOrRelease).
        foreach (var rb in bodies) if (rb.body == null) { rb.RefreshHeld(); if (!rb.held) CreateBody(rb); }

        foreach (var c in solids)
        {
            var owner = OwnerFor(c);
            if (owner == c.owner && (owner != null || c.staticBody != null)) continue;
            DetachSolid(c);
            if (owner != null) { c.owner = owner; owner.colliders.Add(c); owner.shapesDirty = true; }
            else CreateStatic(c);
        }
        foreach (var rb in bodies) if (rb.shapesDirty && rb.body != null) RebuildShapes(rb);
        DropParked();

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

    void DetachSolid(Collider c, bool park = false)
    {
        if (c.owner != null) { c.owner.colliders.Remove(c); c.owner.shapesDirty = true; structureDirty = true; c.owner = null; }
        RemoveStatic(c, park);
        c.shapes.Clear();
    }

    /// <summary>
    /// Takes a static collider's body out. In a shared terrain's world, a collider that goes (its scene unloads) may leave its
    /// body parked there, untagged, for the same scenery of the next scene on that terrain (see <see cref="ParkKey"/>).
    /// </summary>
    void RemoveStatic(Collider c, bool park = false)
    {
        if (c.staticBody == null) return;
        if (sharedTerrain != null && c.staticBody == sharedTerrain.Body)
        {
            // Left in its world for the next scene; untagged, so queries and contacts see no collider behind it.
            sharedTerrain.Body.Tag = null;
            sharedUser = null;
            if (c is TerrainCollider tc) tc.rayField = null;
            c.shapes = new List<RigidBodyShape>();
            structureDirty = true;
        }
        else if (park && sharedTerrain != null && ParkKey(c) is { } key)
        {
            c.staticBody.Tag = null;
            var parked = sharedTerrain.Parked;
            if (!parked.TryGetValue(key, out var queue)) parked[key] = queue = new Queue<RigidBody>(1);
            queue.Enqueue(c.staticBody);
            c.shapes = new List<RigidBodyShape>();
            structureDirty = true;   // what the next scene does not take up leaves at the end of the next flush
        }
        else world.Remove(c.staticBody);
        if (c is TerrainCollider t) t.rayField = null;
        c.staticBody = null;
        staticSolids.Remove(c);
        staticsVersion++;
    }

    /// <summary>
    /// What makes a parked static body fit a new collider: the same kind of plain convex collider at the same pose and
    /// scale, with the same bounds (which for boxes, spheres and capsules pin the shape). Null for colliders never parked.
    /// </summary>
    static (Type, Vector3, Quaternion, Vector3, Vector3, Vector3)? ParkKey(Collider c)
    {
        if (c is not (BoxCollider or SphereCollider or CapsuleCollider)) return null;
        var t = c.transform;
        var (min, max) = c.WorldAabb();
        return (c.GetType(), t.position, t.rotation, t.lossyScale, min, max);
    }

    /// <summary>A parked body that fits the collider, taken up; false when there is none.</summary>
    bool TakeParked(Collider c)
    {
        if (sharedTerrain == null || sharedTerrain.Parked.Count == 0 || ParkKey(c) is not { } key) return false;
        if (!sharedTerrain.Parked.TryGetValue(key, out var queue)) return false;
        var b = queue.Dequeue();
        if (queue.Count == 0) sharedTerrain.Parked.Remove(key);
        b.Tag = c;
        b.Friction = c.material?.dynamicFriction ?? 0.8f;
        b.Restitution = c.material?.bounciness ?? 0f;
        c.staticBody = b;
        c.shapes.Clear(); c.shapes.AddRange(b.Shapes);
        // The key is the collider's pose, scale and bounds as they are now: thousands are taken up on a level's first step.
        c.staticPos = key.Item2; c.staticRot = key.Item3; c.staticScale = key.Item4;
        c.staticAabb = (key.Item5, key.Item6);
        staticSolids.Add(c);
        staticsVersion++;
        return true;
    }

    /// <summary>Parked bodies no collider took up leave the world: nothing untagged may be met by a step.</summary>
    void DropParked()
    {
        if (sharedTerrain == null || sharedTerrain.Parked.Count == 0) return;
        foreach (var queue in sharedTerrain.Parked.Values)
            foreach (var b in queue) world.Remove(b);
        sharedTerrain.Parked.Clear();
    }

    // ---- shared terrains ----

    /// <summary>
    /// Before anything is made in the Jitter world: a shared terrain that waits for its body takes up the kept one, moving
    /// the physics into that terrain's world if need be; a kept terrain that no collider wants any more is left behind in
    /// its world (given back to the cache) for a plain world.
    /// </summary>
    void PickWorld()
    {
        TerrainCollider wanted = null;
        foreach (var t in terrains)
            if (t.staticBody == null && t.owner == null && NearestBody(t) == null && TerrainShapeCache.IsShared(t.terrainData, t.transform.position)) { wanted = t; break; }
        if (wanted != null)
        {
            var pos = wanted.transform.position;
            bool here = sharedTerrain != null && sharedUser == null && sharedTerrain.Field == wanted.terrainData && sharedTerrain.Position == pos
                && sharedTerrain.StillMatches();
            if (!here)
            {
                if (sharedTerrain != null && sharedUser != null) return; // the kept one is in use: this one is built as usual
                var taken = TerrainShapeCache.Take(wanted.terrainData, pos);
                if (taken == null) return;
                MoveTo(taken.World, taken);
            }
            TakeUp(wanted);
        }
        else if (sharedTerrain != null && sharedUser == null) MoveTo(new World(), null);
    }

    void TakeUp(TerrainCollider c)
    {
        var b = sharedTerrain.Body;
        b.Tag = c;
        b.Friction = c.material?.dynamicFriction ?? 0.8f;
        b.Restitution = c.material?.bounciness ?? 0f;
        c.staticBody = b;
        c.shapes = sharedTerrain.Shapes;
        c.staticPos = c.transform.position; c.staticRot = c.transform.rotation; c.staticScale = c.transform.lossyScale;
        c.staticAabb = c.WorldAabb();
        c.rayField = sharedTerrain.RayField;
        staticSolids.Add(c);
        sharedUser = c;
        staticsVersion++;
    }

    /// <summary>
    /// Steps another Jitter world from now on. What the current one simulates (bodies, static colliders, hitches) is taken
    /// out and made again in the next by the rest of this flush, bodies keeping their speed; a shared terrain's world goes
    /// back to the cache with only the terrain in it, a plain one is thrown away.
    /// </summary>
    void MoveTo(World next, CachedTerrain terrain)
    {
        foreach (var j in joints) DropConstraint(j);
        foreach (var rb in bodies)
        {
            var b = rb.body;
            if (b == null) continue;
            bool moving = b.MotionType == MotionType.Dynamic;
            var v = b.Velocity.ToV(); var w = b.AngularVelocity.ToV();
            world.Remove(b);
            rb.body = null;
            foreach (var c in rb.colliders) c.shapes.Clear();
            rb.shapeOwners.Clear();
            rb.shapesDirty = true;
            if (moving) { rb.velocity = v; rb.angularVelocity = w; }
        }
        // By reference: colliders of a scene being torn down are destroyed, and a destroyed one equals null (and every other).
        foreach (var c in staticSolids.ToArray()) if (!ReferenceEquals(c, sharedUser)) RemoveStatic(c, park: true);
        if (sharedUser is not null) RemoveStatic(sharedUser);

        var old = world;
        Unhook(old);
        CopySettings(next);
        Hook(next);
        world = next;
        if (sharedTerrain != null) TerrainShapeCache.GiveBack(sharedTerrain);
        else old.Dispose();
        sharedTerrain = terrain;
        structureDirty = true;
        Version++;
    }

    void CreateStatic(Collider c)
    {
        if (TakeParked(c)) return;
        bool axisAligned = c is TerrainCollider;
        var pos = c.transform.position;
        var rot = axisAligned ? Quaternion.Identity : c.transform.rotation;
        var shapes = c.BuildShapes(pos, rot, false).ToList();
        if (shapes.Count == 0) { c.staticBody = null; return; }
        var b = world.CreateRigidBody();
        b.Tag = c;
        // Pose and motion type first: moving a body after its shapes are in re-inserts every shape into the tree one by one,
        // which for a terrain's many triangles is slow and leaves a worse tree.
        b.Position = pos.ToJ();
        b.Orientation = rot.ToJ();
        b.MotionType = MotionType.Static;
        b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        b.Friction = c.material?.dynamicFriction ?? 0.8f;
        b.Restitution = c.material?.bounciness ?? 0f;
        c.staticBody = b;
        c.shapes.Clear(); c.shapes.AddRange(shapes);
        c.staticPos = c.transform.position; c.staticRot = c.transform.rotation; c.staticScale = c.transform.lossyScale;
        c.staticAabb = c.WorldAabb();
        if (c is TerrainCollider t && t.terrainData != null) t.rayField = new HeightFieldRay(t.terrainData);
        staticSolids.Add(c);
        staticsVersion++;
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
        rb.held = false; rb.heldBy = null;
        rb.needsInitialVelocity = true;
        rb.snapPose = true; rb.sleepWritten = false;
    }

    /// <summary>Takes a part's body out of the simulation while it rides on a carrier.</summary>
    internal void DropHeldBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        foreach (var j in joints) if (j.ownBody == rb || j.joinedBody == rb) DropConstraint(j);
        world.Remove(rb.body);
        rb.body = null;
        foreach (var c in rb.colliders) c.shapes.Clear();
        rb.shapeOwners.Clear();
        rb.shapesDirty = true;
        rb.poseMoving = false;
        structureDirty = true;
        Version++;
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
        // The body's surface is its colliders' material (the first one that has one).
        b.Friction = 0.5f; b.Restitution = 0f;
        foreach (var c in rb.colliders) if (c.material != null) { b.Friction = MathF.Max(0f, c.material.dynamicFriction); b.Restitution = Math.Clamp(c.material.bounciness, 0f, 1f); break; }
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
        long t0 = Stopwatch.GetTimestamp();
        Flush();
        for (int i = 0; i < bodies.Count; i++) BeforeStep(bodies[i], dt);
        FollowStatics();
        stepDt = dt;
        wheelTicks = 0;
        long t1 = Stopwatch.GetTimestamp();
        world.Step(dt, false);
        long t2 = Stopwatch.GetTimestamp();
        for (int i = 0; i < bodies.Count; i++) WriteBack(bodies[i]);
        for (int i = 0; i < wheeled.Count; i++) foreach (var w in wheeled[i].wheels) w.AfterStep(wheeled[i].body, dt);
        long t3 = Stopwatch.GetTimestamp();
        triggers.Update();
        long t4 = Stopwatch.GetTimestamp();
        LastTimings = new PhysicsStepTimings(Ms(t1 - t0), Ms(t2 - t1), Ms(wheelTicks), Ms(t3 - t2), Ms(t4 - t3));
        LastStepMs = Ms(t4 - t0);
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    float stepDt = 0.02f;
    long wheelTicks;

    void SenseWheels()
    {
        long t0 = Stopwatch.GetTimestamp();
        if (wheeled.Count > 0) { staticIndex.Refresh(staticsVersion, staticSolids); wheelRays.Begin(bodies); }
        for (int i = 0; i < wheeled.Count; i++)
        {
            var rb = wheeled[i];
            if (rb.body == null) continue;
            var list = rb.wheels;
            for (int k = 0; k < list.Count; k++) { var w = list[k]; if (w.isActiveAndEnabled) w.Sense(rb.body, this, wheelRays, stepDt); }
        }
        wheelTicks += Stopwatch.GetTimestamp() - t0;
    }

    void SolveWheels(float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        var g = world.Gravity.ToV();
        for (int i = 0; i < wheeled.Count; i++)
        {
            var rb = wheeled[i];
            if (rb.body == null || rb.body.MotionType != MotionType.Dynamic) continue;
            WheelCollider.SolveBody(rb, dt, rb.useGravity ? g : Vector3.Zero);
        }
        wheelTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>
    /// A part held by a carrier has no body: it rides along through the transform hierarchy, and only its speed is tracked so it
    /// keeps it when let go. True while it is held. Once released it gets a body at its current pose and that speed.
    /// </summary>
    bool HoldOrRelease(Rigidbody rb, float dt)
    {
        var carrier = rb.holdWithParent ? rb.ParentBody() : null;
        if (carrier != null)
        {
            if (rb.body != null) DropHeldBody(rb);
            rb.held = true; rb.heldBy = carrier;
            var tp = rb.transform.position;
            if (rb.heldHasPrev) rb.heldVelocity = (tp - rb.heldPrevPos) / dt;
            rb.heldPrevPos = tp; rb.heldHasPrev = true;
            rb.pendingImpulses.Clear();
            rb.pendingAngularImpulse = rb.pendingAngularVelocity = Vector3.Zero;
            rb.hasMoveTarget = false; rb.hasMoveRot = false;
            return true;
        }
        if (rb.body == null)
        {
            CreateBody(rb);
            rb.needsInitialVelocity = false;
            RebuildShapes(rb);
            var b = rb.body;
            if (b.MotionType == MotionType.Dynamic)
            {
                var v = rb.heldHasPrev ? rb.heldVelocity : Vector3.Zero;
                b.Velocity = v.ToJ(); b.AngularVelocity = JVector.Zero;
                b.SetActivationState(true);
            }
            rb.heldHasPrev = false;
            structureDirty = orderDirty = true;
        }
        return false;
    }

    void BeforeStep(Rigidbody rb, float dt)
    {
        if (rb.holdWithParent || rb.held) { if (HoldOrRelease(rb, dt)) return; }
        var b = rb.body;
        if (b == null) return;
        rb.RefreshMotion();
        var t = rb.transform;
        var tp = t.position; var tr = t.rotation;
        if (tp != rb.cachedPos || tr != rb.cachedRot)
        {
            // Moved by game code: a teleport, drawn at once rather than blended.
            b.Position = rb.ComWorld(tp, tr).ToJ();
            b.Orientation = Quaternion.Normalize(tr).ToJ();
            b.SetActivationState(true);
            rb.snapPose = true;
        }

        if (b.MotionType == MotionType.Kinematic)
        {
            if (rb.hasMoveTarget)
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
            else { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
            rb.movedKinematic = rb.hasMoveTarget;
        }
        else if (rb.hasMoveTarget)
        {
            b.Position = rb.ComWorld(rb.movePos, rb.moveRot).ToJ(); b.Orientation = rb.moveRot.ToJ();
            rb.snapPose = true;
        }
        rb.hasMoveTarget = false; rb.hasMoveRot = false;

        if (b.MotionType == MotionType.Dynamic)
        {
            var pending = rb.pendingImpulses;
            for (int i = 0; i < pending.Count; i++)
            {
                var (j, p, atPoint) = pending[i];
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

    /// <summary>Writes the step's pose to the transform and keeps the last two poses for drawing in between.</summary>
    void WriteBack(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null || rb.held) return;
        if (b.MotionType == MotionType.Kinematic && !rb.movedKinematic) { rb.poseMoving = false; return; }
        if (!b.IsActive)
        {
            // Asleep: the pose no longer changes, so one write after it fell asleep is enough.
            if (rb.sleepWritten && !rb.snapPose && rb.transform.position == rb.cachedPos && rb.transform.rotation == rb.cachedRot) { rb.poseMoving = false; return; }
            rb.sleepWritten = true;
        }
        else rb.sleepWritten = false;
        var p = b.Position.ToV(); var q = b.Orientation.ToQ();
        if (!JitterConvert.IsFinite(p) || float.IsNaN(q.W))
        {
            // A blown-up body goes back to where it was, at rest, rather than spreading NaN through the scene.
            b.Position = rb.ComWorld(rb.cachedPos, rb.cachedRot).ToJ(); b.Orientation = rb.cachedRot.ToJ();
            b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
            rb.snapPose = true; rb.poseMoving = false;
            return;
        }
        q = Quaternion.Normalize(q);
        var t = rb.transform;
        t.SetPositionAndRotation(p - Vector3.Transform(rb.com, q), q);
        // Read back: the teleport check compares against what the transform reports, rounding included.
        var tp = t.position; var tq = t.rotation;
        rb.cachedPos = tp; rb.cachedRot = tq;
        if (rb.snapPose) { rb.poseP0 = tp; rb.poseQ0 = tq; rb.snapPose = false; }
        else { rb.poseP0 = rb.poseP1; rb.poseQ0 = rb.poseQ1; }
        rb.poseP1 = tp; rb.poseQ1 = tq;
        rb.poseMoving = rb.poseP0 != rb.poseP1 || rb.poseQ0 != rb.poseQ1;
    }

    // The statics' transforms and their stamps when last found unmoved, side by side, so the check of thousands of scenery
    // colliders every step reads one object each (the collider and its object are looked at only when it may have moved).
    Transform[] followT = Array.Empty<Transform>();
    int[] followS = Array.Empty<int>();
    int followVersion = -1;

    // Every step walks thousands of statics, and each level lists them anew: both are compiled optimised at once. Left to
    // the runtime, a player's first level compiled their loops afresh on its first frames (12 ms for this one alone).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void FollowStatics()
    {
        for (int i = 0; i < staticSolids.Count; i++)
        {
            if (followVersion != staticsVersion) ListFollowed();
            var t = followT[i];
            if (!t.IsWorldDirty && t.worldStamp == followS[i]) continue;
            var c = staticSolids[i];
            FollowStatic(c);
            if (i < followS.Length && ReferenceEquals(followT[i], t)) followS[i] = c.followStamp;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void ListFollowed()
    {
        followVersion = staticsVersion;
        int n = staticSolids.Count;
        if (followT.Length < n) { followT = new Transform[n * 2]; followS = new int[n * 2]; }
        for (int i = 0; i < n; i++) { var c = staticSolids[i]; followT[i] = c.transform; followS[i] = c.followStamp; }
    }

    void FollowStatic(Collider c)
    {
        var t = c.transform;
        // No world pose worked out for it since it was last found unmoved (nor one due): it has not moved. Most statics
        // are scenery, looked at every step, so this is the cheap test first.
        if (!t.IsWorldDirty && t.worldStamp == c.followStamp) return;
        if (t.position == c.staticPos && t.rotation == c.staticRot) { c.followStamp = t.worldStamp; return; }
        // A shared terrain's kept shape stays where it was made: a moved one is built afresh, in a plain world.
        if (c == sharedUser) { RemoveStatic(c); Flush(); return; }
        if (t.lossyScale != c.staticScale || c is TerrainCollider or MeshCollider) { RemoveStatic(c); CreateStatic(c); return; }
        c.staticBody.Position = t.position.ToJ();
        c.staticBody.Orientation = t.rotation.ToJ();
        c.staticPos = t.position; c.staticRot = t.rotation;
        c.staticAabb = c.WorldAabb();
        staticIndex.Moved(c);
    }

    // ---- drawing between steps ----

    /// <summary>Per body transform: how to move what rides on it from its step pose to its drawn pose this frame.</summary>
    readonly Dictionary<Transform, (bool moved, Matrix4x4 delta, Quaternion turn)> renderPoses = new(ReferenceEqualityComparer.Instance);
    long renderFrame = -1; double renderTime = double.NaN, renderFixedTime = double.NaN;
    bool anyRenderOffset;

    /// <summary>How far the frame is past the last step, in steps (0..1).</summary>
    internal float RenderAlpha
    {
        get
        {
            var t = rt.Time;
            if (!(t.fixedDeltaTime > 0)) return 1f;
            return (float)Math.Clamp((t.time - t.fixedTime) / t.fixedDeltaTime, 0.0, 1.0);
        }
    }

    void PrepareRenderPoses()
    {
        var time = rt.Time;
        if (renderFrame == time.frameCount && renderTime == time.time && renderFixedTime == time.fixedTime) return;
        renderFrame = time.frameCount; renderTime = time.time; renderFixedTime = time.fixedTime;
        renderPoses.Clear();
        anyRenderOffset = false;
        float a = RenderAlpha;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.body == null) continue; // held parts ride on their carrier's entry
            var t = rb.transform;
            var entry = (moved: false, delta: Matrix4x4.Identity, turn: Quaternion.Identity);
            if (rb.interpolation != RigidbodyInterpolation.None && rb.isActiveAndEnabled)
            {
                var tp = t.position; var tq = t.rotation;
                // Only while the transform still holds the step pose: anything game code moved since is drawn where it is.
                if (tp == rb.poseP1 && tq == rb.poseQ1 && (rb.poseMoving || rb.interpolation == RigidbodyInterpolation.Extrapolate))
                {
                    Vector3 com, p; Quaternion q;
                    if (rb.interpolation == RigidbodyInterpolation.Extrapolate)
                    {
                        float ahead = a * time.fixedDeltaTime;
                        var w = rb.angularVelocity;
                        float angle = w.Length() * ahead;
                        q = angle > 1e-7f ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * tq) : tq;
                        com = tp + Vector3.Transform(rb.com, tq) + rb.velocity * ahead;
                    }
                    else
                    {
                        q = Quaternion.Slerp(rb.poseQ0, rb.poseQ1, a);
                        // Blend the centre of mass, so a spinning body turns about it rather than about its origin.
                        com = Vector3.Lerp(rb.poseP0 + Vector3.Transform(rb.com, rb.poseQ0), rb.poseP1 + Vector3.Transform(rb.com, rb.poseQ1), a);
                    }
                    p = com - Vector3.Transform(rb.com, q);
                    if (p != tp || q != tq)
                    {
                        var turn = Quaternion.Normalize(q * Quaternion.Inverse(tq));
                        entry = (true, Matrix4x4.CreateTranslation(-tp) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(p), turn);
                        anyRenderOffset = true;
                    }
                }
            }
            renderPoses[t] = entry;
        }
    }

    /// <summary>The nearest body entry on the way up from a transform (a body's own transform stops the search).</summary>
    bool RenderOffset(Transform t, out Matrix4x4 delta, out Quaternion turn)
    {
        delta = Matrix4x4.Identity; turn = Quaternion.Identity;
        PrepareRenderPoses();
        if (!anyRenderOffset) return false;
        for (var x = t; x != null; x = x.parent)
        {
            if (!renderPoses.TryGetValue(x, out var e)) continue;
            if (!e.moved) return false;
            delta = e.delta; turn = e.turn;
            return true;
        }
        return false;
    }

    /// <summary>The local-to-world matrix to draw a transform with this frame: moved with the blended pose of the body it rides on.</summary>
    public Matrix4x4 RenderMatrix(Transform t)
    {
        if (t == null) return Matrix4x4.Identity;
        var m = t.localToWorldMatrix;
        if (disposed) return m;
        return RenderOffset(t, out var d, out _) ? m * d : m;
    }

    /// <summary>The position and rotation a transform is drawn at this frame (see <see cref="RenderMatrix"/>).</summary>
    public void GetRenderPose(Transform t, out Vector3 position, out Quaternion rotation)
    {
        position = t.position; rotation = t.rotation;
        if (disposed) return;
        if (!RenderOffset(t, out var d, out var turn)) return;
        position = Vector3.Transform(position, d);
        rotation = Quaternion.Normalize(turn * rotation);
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

    int rayMask;
    DynamicTree.RayCastFilterPre rayPre;
    static readonly DynamicTree.RayCastFilterPost RayPost = r => r.Lambda > 0f; // a ray starting inside a collider does not hit it

    internal bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        Flush();
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !JitterConvert.IsFinite(origin)) return false;
        var dir = Vector3.Normalize(direction);
        // The filters are made once: the mask of the ray under way sits in a field (queries run on the runtime's thread).
        rayMask = layerMask;
        rayPre ??= p =>
        {
            var c = ColliderOf(p);
            return c != null && ((1 << c.gameObject.layer) & rayMask) != 0;
        };
        var pre = rayPre;
        var post = RayPost;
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
        if (sharedTerrain != null)
        {
            // Hand the terrain back for the next runtime: everything else leaves its world first.
            foreach (var j in joints) DropConstraint(j);
            foreach (var rb in bodies) if (rb.body != null) { world.Remove(rb.body); rb.body = null; }
            // By reference: the runtime marks every object destroyed first, and a destroyed collider equals null.
            foreach (var c in staticSolids.ToArray()) if (!ReferenceEquals(c, sharedUser)) RemoveStatic(c, park: true);
            if (sharedUser is not null) RemoveStatic(sharedUser);
            Unhook(world);
            TerrainShapeCache.GiveBack(sharedTerrain);
            sharedTerrain = null;
        }
        else world.Dispose();
        if (rt.Physics == this) rt.Physics = null;
    }

    /// <summary>
    /// Two static bodies never touch, so the broad phase keeps no pair of their shapes. Otherwise every prop standing on
    /// the terrain adds pairs with the triangles beneath it (thousands in a forest), which every step walks until Jitter
    /// prunes them a few at a time: 2-4 ms a step for the first seconds of a level.
    /// </summary>
    internal static void KeepNoStaticPairs(World w)
    {
        if (w.DynamicTree.Filter != (Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>)NotBothStatic) w.DynamicTree.Filter = NotBothStatic;
    }

    static bool NotBothStatic(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        if (sa.RigidBody == sb.RigidBody) return false;   // Jitter's own rule: never two shapes of one body
        return sa.RigidBody.MotionType != MotionType.Static || sb.RigidBody.MotionType != MotionType.Static;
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

/// <summary>Where one physics step's time went (ms): syncing transforms and forces in, the Jitter step (including the wheel code,
/// also shown alone), writing poses and wheel state back, and the trigger pass.</summary>
public readonly record struct PhysicsStepTimings(double SyncInMs, double WorldStepMs, double WheelsMs, double WriteBackMs, double TriggersMs);
