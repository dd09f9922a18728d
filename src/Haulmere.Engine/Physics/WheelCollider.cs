using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haulmere.Engine;

/// <summary>Suspension spring: force per metre of compression, damping per m/s, and the rest fraction (kept for scene data).</summary>
public struct JointSpring
{
    public float spring, damper, targetPosition;
    public JointSpring(float spring, float damper, float targetPosition = 0.5f) { this.spring = spring; this.damper = damper; this.targetPosition = targetPosition; }
}

/// <summary>
/// Tyre grip in one direction against slip. The peak friction coefficient is <see cref="extremumValue"/> × <see cref="stiffness"/>,
/// reached at <see cref="extremumSlip"/>; past it the grip falls to <see cref="asymptoteValue"/> × <see cref="stiffness"/> (the
/// sliding value) by <see cref="asymptoteSlip"/>. Slip is the slip ratio forwards and the tangent of the slip angle sideways.
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, stiffness;
    public static WheelFrictionCurve Default => new() { extremumSlip = 0.12f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };
    /// <summary>Peak friction coefficient.</summary>
    public float mu => extremumValue * stiffness;

    /// <summary>Friction coefficient at a normalised slip (1 = the peak's slip): the peak up to 1, easing to the sliding value.</summary>
    public float AtNormalisedSlip(float n)
    {
        if (n <= 1f) return mu;
        float end = MathF.Max(1.01f, asymptoteSlip / MathF.Max(1e-3f, extremumSlip));
        float t = Math.Clamp((n - 1f) / (end - 1f), 0f, 1f);
        t = t * t * (3f - 2f * t);
        return (extremumValue + (asymptoteValue - extremumValue) * t) * stiffness;
    }
}

/// <summary>What a wheel touches.</summary>
public struct WheelHit
{
    public Collider collider;
    public Vector3 point, normal, forwardDir, sidewaysDir;
    public float force, forwardSlip, sidewaysSlip;
}

/// <summary>The ground under a wheel: its kind (a number the game gives meaning to), a grip factor on the tyre's friction and
/// the rolling resistance (a share of the load).</summary>
public struct WheelSurface
{
    public int kind;
    public float grip, rollingResistance;
    public static WheelSurface Plain => new() { kind = 0, grip = 1f, rollingResistance = 0.012f };
}

/// <summary>Gives the surface at a point of a collider (terrain materials, roads, water); set on <see cref="Collider.wheelSurface"/>.</summary>
public interface IWheelSurfaceMap
{
    WheelSurface SurfaceAt(Vector3 point);
}

/// <summary>
/// A raycast wheel on the nearest rigid body, with a spinning wheel and a slip-based tyre. The object's position plus
/// <see cref="center"/> is the wheel centre at full compression; the wheel hangs up to <see cref="suspensionDistance"/> below it.
/// One ray per step finds the ground and its surface; in every substep the spring, damper and anti-roll bar push the body, the
/// motor torque turns the wheel, and the brake, the tyre's grip (forwards between the wheel's rim and the ground, sideways with a
/// cornering stiffness) and a bump stop at full compression are solved over all wheels of the body together.
/// </summary>
public sealed class WheelCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float suspensionDistance = 0.3f;
    public JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    public float forceAppPointDistance;
    /// <summary>Wheel and tyre mass (kg), for the wheel's own inertia unless <see cref="inertia"/> is set.</summary>
    public float mass = 20f;
    /// <summary>Spin inertia of the wheel (kg·m²); 0 takes a solid disc of <see cref="mass"/>.</summary>
    public float inertia;
    /// <summary>Inertia of the engine and gearbox as this wheel feels it through the gears (kg·m²); set by the drivetrain each step.</summary>
    public float drivetrainInertia;
    public float wheelDampingRate = 0.25f;
    public WheelFrictionCurve forwardFriction = WheelFrictionCurve.Default;
    public WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.Default;
    /// <summary>Drive torque at the wheel (N·m).</summary>
    public float motorTorque;
    /// <summary>Service brake torque (N·m). With <see cref="antiLock"/> it is held below what the tyre can carry, so the wheel keeps
    /// rolling and steering.</summary>
    public float brakeTorque;
    /// <summary>Parking brake torque (N·m), never held back: it locks the wheel.</summary>
    public float handbrakeTorque;
    public bool antiLock = true;
    /// <summary>Share of the tyre's peak grip the anti-lock lets the brake use.</summary>
    public float antiLockShare = 0.85f;
    /// <summary>Traction control: the motor torque is held to what the tyre can pass to the ground (share of its peak grip), so
    /// a full throttle pulls at the tyre's best instead of spinning it; at the limit of grip the wheel still spins.</summary>
    public bool tractionControl;
    public float tractionShare = 1.05f;
    /// <summary>Degrees; positive turns the wheel's front towards +X (right).</summary>
    public float steerAngle;
    /// <summary>Rolling resistance of the tyre as a share of the load, on top of the surface's.</summary>
    public float rollingResistance;
    /// <summary>The other wheel of the axle and the anti-roll bar's rate between them (N per metre of difference in compression).</summary>
    public WheelCollider antiRollPartner;
    public float antiRollStiffness;

    public bool isGrounded => grounded;
    /// <summary>Wheel spin (rad/s, positive rolling forwards).</summary>
    public float angularVelocity => spin;
    public float rpm => spin * 60f / (2f * MathF.PI);
    public float sprungMass => grounded ? load / 9.81f : 0f;
    /// <summary>Compression in metres (0 at full extension, suspensionDistance at full compression).</summary>
    public float compression => compressionValue;
    /// <summary>Load on the tyre (N).</summary>
    public float load => loadValue;
    /// <summary>The surface under the wheel (its kind as the game numbers them); <see cref="WheelSurface.Plain"/> when airborne.</summary>
    public WheelSurface surface => surfaceValue;
    /// <summary>Speed of the tyre's tread over the ground (m/s): wheelspin, a locked wheel or a sideways slide.</summary>
    public float slipSpeed => slipSpeedValue;
    /// <summary>Past the tyre's peak: the tyre slides rather than grips.</summary>
    public bool isSliding => grounded && slipNorm > 1.05f;
    /// <summary>Combined slip against the peak's (1 = at the peak).</summary>
    public float normalisedSlip => slipNorm;

    internal Rigidbody wheelOwner;
    // State of the last step: a ground plane within reach this step, and the tyre touching it at the last substep.
    bool grounded, hasGround;
    float stepDt = 0.02f;
    Vector3 hitPoint, hitNormal = Vector3.UnitY, contact, fwdDir = Vector3.UnitZ, sideDir = Vector3.UnitX;
    Collider hitCollider;
    WheelSurface surfaceValue = WheelSurface.Plain;
    float loadValue, compressionValue, fwdSlip, sideSlip, slipSpeedValue, slipNorm;
    float spin, spinAngle;
    // Step constants in the body frame.
    Vector3 mountLocal, upLocal = Vector3.UnitY, fwdLocal = Vector3.UnitZ;
    // Substep scratch.
    bool active; Vector3 c, r, f, s, up; float x, fs, maxLong, muS, latScale, jl, js, jb, jn, invKf, invKs, invKn, inertiaEff, brakeLimit, pen;
    float gripF, bias;           // forward grip per unit of bump-stop impulse, and the bump stop's target speed, for the substep
    float steerSin, steerCos;    // half the steering angle's sine and cosine, for the step
    bool anchored; Vector3 anchor;
    DynamicTree.RayCastFilterPre rayFilter;

    /// <summary>How far above the top of its travel the ground ray starts, so a wheel pushed into the ground still finds it.</summary>
    const float RayHeadroom = 0.6f;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = default;
        if (!grounded) return false;
        hit = new WheelHit { collider = hitCollider, point = contact, normal = hitNormal, forwardDir = fwdDir, sidewaysDir = sideDir, force = loadValue, forwardSlip = fwdSlip, sidewaysSlip = sideSlip };
        return true;
    }

    /// <summary>Where the visual wheel goes: its centre on the suspension, turned by the steering and rolled by its spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        var rot = t.rotation;
        var upW = Vector3.Transform(Vector3.UnitY, rot);
        pos = t.TransformPoint(center) - upW * (suspensionDistance - compressionValue);
        quat = Quaternion.Normalize(rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * Mathf.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle));
    }

    internal override bool CanTestOverlap => true;

    // Wheels take part in trigger overlaps as a sphere at the wheel's centre (water volumes see the wheel), never in collisions.
    SphereShape query; float queryR;
    internal override RigidBodyShape QueryShape(out Vector3 pos, out Quaternion rot)
    {
        if (query == null || queryR != radius) { query = new SphereShape(MathF.Max(0.01f, radius)); queryR = radius; }
        GetWorldPose(out pos, out _); rot = transform.rotation;
        return query;
    }

    internal override IEnumerable<RigidBodyShape> BuildShapes(Vector3 framePos, Quaternion frameRot, bool forDynamic) { yield break; }

    // The query sphere's bounds: where its centre is, without the wheel's turn and roll (a sphere's bounds have none).
    internal override (Vector3 min, Vector3 max) WorldAabb()
    {
        var t = transform;
        var upW = Vector3.Transform(Vector3.UnitY, t.rotation);
        var pos = t.TransformPoint(center) - upW * (suspensionDistance - compressionValue);
        var r = new Vector3(MathF.Max(0.01f, radius));
        return (pos - r, pos + r);
    }

    internal override void OnCopied() { query = null; rayFilter = null; wheelOwner = null; grounded = false; spin = 0; spinAngle = 0; anchored = false; }

    float OwnInertia => inertia > 0 ? inertia : MathF.Max(0.05f, 0.5f * mass * radius * radius);

    // ---- simulation, driven by the physics world ----

    /// <summary>Start of a step: fix the wheel's frame on the body, cast the suspension ray and read the surface.</summary>
    internal void Sense(RigidBody b, PhysicsWorld pw, WheelRays rays, float stepDt)
    {
        this.stepDt = stepDt;
        // The steering turns the wheel about its up axis by the same angle every substep of the step.
        (steerSin, steerCos) = MathF.SinCos(steerAngle * Mathf.Deg2Rad * 0.5f);
        var bodyRot = b.Orientation.ToQ();
        var inv = Quaternion.Inverse(bodyRot);
        var t = transform;
        var wrot = t.rotation;
        mountLocal = Vector3.Transform(t.TransformPoint(center) - b.Position.ToV(), inv);
        upLocal = Vector3.Transform(Vector3.Transform(Vector3.UnitY, wrot), inv);
        fwdLocal = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, wrot), inv);

        rayFilter ??= proxy => proxy is RigidBodyShape sh && sh.RigidBody != wheelOwner?.body && !(sh.RigidBody.Tag is Rigidbody other && wheelOwner != null && wheelOwner.ignoredBodies.Contains(other));
        var upW = Vector3.Transform(upLocal, bodyRot);
        var mount = b.Position.ToV() + Vector3.Transform(mountLocal, bodyRot);
        var from = mount + upW * RayHeadroom;
        // Reach a little further than the hanging wheel by the distance the wheel falls this step, so a landing meets the ground
        // within the step (the substeps decide when the tyre actually touches).
        var vMount = (b.Velocity + JVector.Cross(b.AngularVelocity, (mount - b.Position.ToV()).ToJ())).ToV();
        float fall = MathF.Max(0f, -Vector3.Dot(vMount, upW)) * stepDt + 0.05f;
        var ray = -upW * (RayHeadroom + suspensionDistance + radius + fall);
        bool hit = rays.Cast(pw, wheelOwner, from, ray, rayFilter, out var ground, out var n, out float lambda);
        if (hit && lambda > 0f)
        {
            hitPoint = from + ray * lambda;
            hitNormal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : upW;
            hitCollider = ground;
            hasGround = Vector3.Dot(upW, hitNormal) > 0.2f;
        }
        else hasGround = false;
        float reach = RayHeadroom + suspensionDistance + radius + 0.02f;
        grounded = hasGround && Vector3.Dot(from - hitPoint, upW) <= reach;
        if (hasGround)
        {
            var map = hitCollider?.wheelSurface;
            surfaceValue = map != null ? map.SurfaceAt(hitPoint) : WheelSurface.Plain;
            if (!(surfaceValue.grip > 0)) surfaceValue.grip = 0.01f;
        }
        if (!grounded) { loadValue = 0; fwdSlip = sideSlip = 0; slipSpeedValue = 0; slipNorm = 0; anchored = false; }
        if (!hasGround) { hitCollider = null; surfaceValue = WheelSurface.Plain; }
    }

    /// <summary>One substep for all wheels of a body: suspension, anti-roll and drive first, then brake, grip and bump stop together.</summary>
    internal static void SolveBody(Rigidbody rb, float dt, Vector3 gravity)
    {
        var b = rb.body;
        var wheels = rb.wheels;
        // The body's speeds are kept here over the substep and written back once: the wheels' impulses change only them (the
        // same sums as the body's own ApplyImpulse).
        ref var data = ref b.Data;
        var posJ = data.Position;
        var pos = posJ.ToV();
        var rot = b.Orientation.ToQ();
        float invMass = 1f / b.Mass;
        var bodyInvMass = data.InverseMassVector;
        var invI = data.InverseInertiaWorld;
        var lin = data.Velocity; var ang = data.AngularVelocity;
        bool pushed = false;
        void Push(in JVector impulse, Vector3 at, ref JVector lin, ref JVector ang)
        {
            if (impulse.LengthSquared() < 1e-16f) return;   // dropped, as the body's ApplyImpulse drops them
            pushed = true;
            lin += JVector.Multiply(impulse, bodyInvMass);
            ang += JVector.Transform(JVector.Cross(at.ToJ() - posJ, impulse), invI);
        }
        bool any = false;

        // Geometry: where each wheel meets the ground and how far its spring is compressed.
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.active = false;
            w.inertiaEff = w.OwnInertia + MathF.Max(0f, w.drivetrainInertia);
            if (!w.hasGround || !w.isActiveAndEnabled) { w.grounded = false; w.FreeSpin(dt); continue; }
            var upW = Vector3.Transform(w.upLocal, rot);
            var mount = pos + Vector3.Transform(w.mountLocal, rot);
            float denom = Vector3.Dot(upW, w.hitNormal);
            if (denom <= 0.2f) { w.grounded = false; w.FreeSpin(dt); continue; }
            float dist = Vector3.Dot(mount - w.hitPoint, w.hitNormal) / denom;
            float extension = dist - w.radius;
            if (extension > w.suspensionDistance + 0.02f) { w.compressionValue = 0; w.grounded = false; w.FreeSpin(dt); continue; } // not (or no longer) touching
            w.x = Math.Clamp(w.suspensionDistance - extension, 0f, w.suspensionDistance);
            w.compressionValue = w.x;
            w.pen = -extension;          // past full compression: the tyre is being pushed into the ground
            w.c = mount - upW * dist;
            w.up = upW;
            w.active = true;
            w.grounded = true;
        }

        // Springs, dampers and anti-roll bars, then the rows of the grip solve.
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.active) continue;
            var r = w.c - pos;
            var vel = lin.ToV() + Vector3.Cross(ang.ToV(), r);
            float fsN = w.x > 0 ? w.suspensionSpring.spring * w.x - w.suspensionSpring.damper * Vector3.Dot(vel, w.up) : 0f;
            var p = w.antiRollPartner;
            if (p != null && p.active && w.antiRollStiffness > 0) fsN += w.antiRollStiffness * (w.x - p.x);
            fsN = MathF.Max(0f, fsN);
            if (fsN > 0) Push((w.up * (fsN * dt)).ToJ(), w.c, ref lin, ref ang);

            var fw = Vector3.Transform(Vector3.Transform(w.fwdLocal, rot), new Quaternion(w.up * w.steerSin, w.steerCos));
            var fwd = fw - w.hitNormal * Vector3.Dot(fw, w.hitNormal);
            if (fwd.LengthSquared() < 1e-8f) { w.active = false; continue; }
            fwd = Vector3.Normalize(fwd);
            var side = Vector3.Cross(w.hitNormal, fwd);
            w.f = fwd; w.s = side; w.fs = fsN;
            w.contact = w.c; w.fwdDir = fwd; w.sideDir = side;

            // Grip from the slip the tyre was left with at the end of the last substep, so that a tyre that kept up stays at its peak.
            float muF = w.forwardFriction.AtNormalisedSlip(w.slipNorm);
            // Drive turns the wheel; the tyre row below passes it to the ground as far as the grip allows.
            float motor = w.motorTorque;
            if (w.tractionControl)
            {
                // Past the peak it eases off below what the tyre can pass, so a spinning wheel comes back to the peak.
                float share = w.slipNorm > 1.3f ? 0.8f : w.tractionShare;
                float most = share * muF * w.surfaceValue.grip * fsN * w.radius;
                motor = Math.Clamp(motor, -most, most);
            }
            w.spin += motor * dt / w.inertiaEff;

            var rf = Vector3.Cross(r, fwd); var rs = Vector3.Cross(r, side); var rn = Vector3.Cross(r, w.hitNormal);
            w.invKf = 1f / (invMass + Vector3.Dot(rf, JVector.Transform(rf.ToJ(), invI).ToV()) + w.radius * w.radius / w.inertiaEff);
            w.invKs = 1f / (invMass + Vector3.Dot(rs, JVector.Transform(rs.ToJ(), invI).ToV()));
            w.invKn = 1f / (invMass + Vector3.Dot(rn, JVector.Transform(rn.ToJ(), invI).ToV()));
            w.jl = 0; w.js = 0; w.jb = 0; w.jn = 0;

            float mu = w.surfaceValue.grip;
            w.maxLong = muF * mu * fsN * dt;
            w.gripF = muF * mu;
            w.r = r;
            // Bump stop: closing the gap to full compression within the substep is allowed, going past it is not; a wheel
            // already past it is pushed back out.
            w.bias = w.pen > 0.005f ? MathF.Min((w.pen - 0.005f) * 0.5f / dt, 3f) : w.pen < 0f ? w.pen / dt : 0f;
            w.muS = w.sidewaysFriction.AtNormalisedSlip(w.slipNorm) * mu;
            // Cornering stiffness: below the peak's slip angle the side force grows with the angle. At walking pace the tyre
            // simply holds (as its carcass does), so a truck parked across a slope stays put.
            float vf = MathF.Abs(Vector3.Dot(vel, fwd));
            float tanPeak = MathF.Max(0.02f, w.sidewaysFriction.extremumSlip);
            float stiff = Math.Clamp(MathF.Abs(w.sideSlip) / tanPeak, 0.02f, 1f);
            float walk = Math.Clamp((vf - 1.5f) / 3f, 0f, 1f);
            w.latScale = 1f + (stiff - 1f) * walk;

            // Brakes: the service brake held below the tyre's grip by the anti-lock, the handbrake as it is, and rolling resistance.
            float service = w.brakeTorque;
            if (w.antiLock && service > 0) service = MathF.Min(service, w.antiLockShare * w.forwardFriction.mu * mu * fsN * w.radius + 50f);
            float roll = (w.surfaceValue.rollingResistance + w.rollingResistance) * fsN * w.radius;
            w.brakeLimit = (MathF.Max(0f, service) + MathF.Max(0f, w.handbrakeTorque) + roll) * dt;

            // Parked: pin the tyre to the ground so the solver's later impulses (hitch, contacts) cannot make it creep.
            bool braked = w.brakeTorque > 0 || w.handbrakeTorque > 0;
            if (braked && vel.Length() < 0.3f && MathF.Abs(w.spin * w.radius) < 0.3f) { if (!w.anchored) { w.anchored = true; w.anchor = w.c; } }
            else w.anchored = false;
            if (w.anchored) w.latScale = 1f;
            any = true;
        }
        if (!any) { Store(b, lin, ang, pushed); return; }

        var gdt = gravity * dt;
        float pin = 0.2f / dt;
        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 0; i < wheels.Count; i++)
            {
                var w = wheels[i];
                if (!w.active) continue;
                var r = w.r;
                var vc = lin.ToV() + Vector3.Cross(ang.ToV(), r) + gdt;
                var vt = vc;
                if (w.anchored) vt += (w.c - w.anchor) * pin;

                // Bump stop: at full compression the wheel may not go further into the ground.
                {
                    float vn = Vector3.Dot(vc, w.hitNormal);
                    float jn = MathF.Max(0f, w.jn + (w.bias - vn) * w.invKn);
                    float dn = jn - w.jn;
                    w.jn = jn;
                    if (dn != 0)
                    {
                        Push((w.hitNormal * dn).ToJ(), w.c, ref lin, ref ang);
                        vc = lin.ToV() + Vector3.Cross(ang.ToV(), r) + gdt;
                        vt = w.anchored ? vc + (w.c - w.anchor) * pin : vc;
                    }
                }
                float loadDt = w.fs * dt + w.jn;
                float limL = w.maxLong + w.gripF * w.jn;

                // Brake on the wheel's spin.
                float jb = Math.Clamp(w.jb + w.inertiaEff * w.spin, -w.brakeLimit, w.brakeLimit);
                w.spin -= (jb - w.jb) / w.inertiaEff;
                w.jb = jb;

                // Tyre forwards: the tread's speed over the ground, closed as far as the grip allows.
                float u = Vector3.Dot(vt, w.f) - w.spin * w.radius;
                float jl = Math.Clamp(w.jl - u * w.invKf, -limL, limL);
                float dl = jl - w.jl;
                w.jl = jl;
                w.spin -= dl * w.radius / w.inertiaEff;

                // Tyre sideways: what the grip has left after the forward force (friction ellipse).
                float used = limL > 0 ? MathF.Min(1f, MathF.Abs(jl) / limL) : 1f;
                float limS = w.muS * loadDt * w.latScale * MathF.Sqrt(MathF.Max(0f, 1f - used * used));
                float js = Math.Clamp(w.js - Vector3.Dot(vt, w.s) * w.invKs, -limS, limS);
                float ds = js - w.js;
                w.js = js;
                var imp = w.f * dl + w.s * ds;
                if (imp.LengthSquared() > 0) Push(imp.ToJ(), w.c, ref lin, ref ang);
                if (pass == 3 && w.anchored && limL > 0 && (MathF.Abs(jl) >= limL * 0.999f || MathF.Abs(jb) >= w.brakeLimit * 0.999f)) w.anchor = w.c; // slipping: let go
            }
        }

        // What the tyres were left with: slip for the next substep's grip, and for skid marks, smoke and sound.
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.active) continue;
            var r = w.c - pos;
            var vel = lin.ToV() + Vector3.Cross(ang.ToV(), r) + gravity * dt;
            float vf = Vector3.Dot(vel, w.f), vs = Vector3.Dot(vel, w.s);
            float slipF = w.spin * w.radius - vf;
            float vref = MathF.Max(MathF.Abs(vf), 2f);
            w.fwdSlip = slipF / vref;
            w.sideSlip = vs / MathF.Max(MathF.Abs(vf), 1f);
            w.slipSpeedValue = MathF.Sqrt(slipF * slipF + vs * vs);
            float kf = w.fwdSlip / MathF.Max(1e-3f, w.forwardFriction.extremumSlip);
            float ks = w.sideSlip / MathF.Max(1e-3f, w.sidewaysFriction.extremumSlip);
            // At walking pace a small creep is not a slide.
            w.slipNorm = w.slipSpeedValue < 0.3f ? 0f : MathF.Sqrt(kf * kf + ks * ks);
            w.loadValue = w.fs + w.jn / dt;
        }
        Store(b, lin, ang, pushed);
    }

    /// <summary>The substep's new speeds onto the body (waking it, as an impulse does).</summary>
    static void Store(RigidBody b, in JVector lin, in JVector ang, bool pushed)
    {
        if (!pushed) return;
        if (!b.IsActive) b.SetActivationState(true);
        ref var d = ref b.Data;
        d.Velocity = lin; d.AngularVelocity = ang;
    }

    /// <summary>A wheel off the ground: the motor spins it up, the brakes and bearing friction slow it.</summary>
    void FreeSpin(float dt)
    {
        float i = inertiaEff > 0 ? inertiaEff : OwnInertia;
        float next = spin + motorTorque * dt / i;
        float drag = (brakeTorque + handbrakeTorque + wheelDampingRate * 40f) * dt / i;
        next = MathF.Abs(next) <= drag ? 0f : next - MathF.Sign(next) * drag;
        spin = Math.Clamp(next, -400f, 400f);
        jl = js = jn = 0;
    }

    /// <summary>End of a step: the visual roll, and the spring easing out while airborne.</summary>
    internal void AfterStep(RigidBody b, float dt)
    {
        if (b == null || b.MotionType != MotionType.Dynamic) spin = 0;
        spinAngle = (spinAngle + spin * dt) % (2f * MathF.PI);
        if (!grounded) compressionValue = MathF.Max(0, compressionValue - suspensionDistance * dt * 8f);
    }
}
