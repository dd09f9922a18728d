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

/// <summary>Tyre grip in one direction. The friction coefficient is <see cref="extremumValue"/> × <see cref="stiffness"/>; the slip
/// values describe where the curve peaks and are kept for scene data.</summary>
public struct WheelFrictionCurve
{
    public float extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, stiffness;
    public static WheelFrictionCurve Default => new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
    public float mu => extremumValue * stiffness;
}

/// <summary>What a wheel touches.</summary>
public struct WheelHit
{
    public Collider collider;
    public Vector3 point, normal, forwardDir, sidewaysDir;
    public float force, forwardSlip, sidewaysSlip;
}

/// <summary>
/// A raycast wheel on the nearest rigid body. The object's position plus <see cref="center"/> is the wheel centre at full
/// compression; the wheel hangs up to <see cref="suspensionDistance"/> below it. One ray per step finds the ground; spring, damper,
/// drive, brake and grip act as impulses in every substep, with the grip solved over all wheels of the body together.
/// Rolling is assumed while the tyre grips: drive force = torque / radius, capped by the friction circle.
/// </summary>
public sealed class WheelCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float suspensionDistance = 0.3f;
    public JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    public float forceAppPointDistance;
    public float mass = 20f;
    public float wheelDampingRate = 0.25f;
    public WheelFrictionCurve forwardFriction = WheelFrictionCurve.Default;
    public WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.Default;
    public float motorTorque, brakeTorque;
    /// <summary>Degrees; positive turns the wheel's front towards +X (right).</summary>
    public float steerAngle;
    /// <summary>Rolling resistance as a share of the load (0.015 = 1.5 %).</summary>
    public float rollingResistance = 0.015f;

    public bool isGrounded => grounded;
    public float rpm => spin * 60f / (2f * MathF.PI);
    public float sprungMass => grounded ? load / 9.81f : 0f;
    /// <summary>Compression in metres (0 at full extension, suspensionDistance at full compression).</summary>
    public float compression => compressionValue;

    internal Rigidbody wheelOwner;
    // State of the last step.
    bool grounded;
    Vector3 hitPoint, hitNormal = Vector3.UnitY, contact, fwdDir = Vector3.UnitZ, sideDir = Vector3.UnitX;
    Collider hitCollider;
    float load, compressionValue, fwdSlip, sideSlip;
    float spin, spinAngle;
    // Step constants in the body frame.
    Vector3 mountLocal, upLocal = Vector3.UnitY, fwdLocal = Vector3.UnitZ;
    // Substep scratch.
    bool active; Vector3 c, f, s; float fs, maxLong, drive, jl, js, invKf, invKs;
    bool anchored; Vector3 anchor;
    DynamicTree.RayCastFilterPre rayFilter;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = default;
        if (!grounded) return false;
        hit = new WheelHit { collider = hitCollider, point = contact, normal = hitNormal, forwardDir = fwdDir, sidewaysDir = sideDir, force = load, forwardSlip = fwdSlip, sidewaysSlip = sideSlip };
        return true;
    }

    /// <summary>Where the visual wheel goes: its centre on the suspension, turned by the steering and rolled by its spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        var rot = t.rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        pos = t.TransformPoint(center) - up * (suspensionDistance - compressionValue);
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

    internal override void OnCopied() { query = null; rayFilter = null; wheelOwner = null; grounded = false; spin = 0; spinAngle = 0; anchored = false; }

    // ---- simulation, driven by the physics world ----

    /// <summary>Start of a step: fix the wheel's frame on the body and cast the suspension ray.</summary>
    internal void Sense(RigidBody b, DynamicTree tree, Rigidbody rb)
    {
        var bodyRot = b.Orientation.ToQ();
        var inv = Quaternion.Inverse(bodyRot);
        var t = transform;
        var wrot = t.rotation;
        mountLocal = Vector3.Transform(t.TransformPoint(center) - b.Position.ToV(), inv);
        upLocal = Vector3.Transform(Vector3.Transform(Vector3.UnitY, wrot), inv);
        fwdLocal = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, wrot), inv);

        rayFilter ??= proxy => proxy is RigidBodyShape sh && sh.RigidBody != wheelOwner?.body && !(sh.RigidBody.Tag is Rigidbody other && wheelOwner != null && wheelOwner.ignoredBodies.Contains(other));
        var up = Vector3.Transform(upLocal, bodyRot);
        var mount = b.Position.ToV() + Vector3.Transform(mountLocal, bodyRot);
        var ray = -up * (suspensionDistance + radius);
        bool hit = PhysicsWorld.TreeRay(tree, mount.ToJ(), ray.ToJ(), 1f, rayFilter, null, out var proxy, out var n, out float lambda);
        if (hit && lambda > 0f)
        {
            hitPoint = mount + ray * lambda;
            hitNormal = n.LengthSquared() > 0 ? Vector3.Normalize(n.ToV()) : up;
            hitCollider = PhysicsWorld.ColliderOf(proxy);
            grounded = Vector3.Dot(up, hitNormal) > 0.2f;
        }
        else grounded = false;
        if (!grounded) { hitCollider = null; load = 0; fwdSlip = sideSlip = 0; anchored = false; }
    }

    /// <summary>One substep for all wheels of a body: suspension and drive first, then the grip solved together.</summary>
    internal static void SolveBody(Rigidbody rb, float dt, Vector3 gravity)
    {
        var b = rb.body;
        var wheels = rb.wheels;
        var pos = b.Position.ToV();
        var rot = b.Orientation.ToQ();
        float invMass = 1f / b.Mass;
        var invI = b.Data.InverseInertiaWorld;
        bool any = false;

        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.active = false;
            if (!w.grounded || !w.isActiveAndEnabled) continue;
            var up = Vector3.Transform(w.upLocal, rot);
            var mount = pos + Vector3.Transform(w.mountLocal, rot);
            float denom = Vector3.Dot(up, w.hitNormal);
            if (denom <= 0.2f) continue;
            float dist = Vector3.Dot(mount - w.hitPoint, w.hitNormal) / denom;
            float extension = dist - w.radius;
            if (extension > w.suspensionDistance + 0.02f) { w.compressionValue = 0; continue; } // lifted off within the step
            float x = Math.Clamp(w.suspensionDistance - extension, 0f, w.suspensionDistance);
            w.compressionValue = x;
            var cp = mount - up * dist;
            var r = cp - pos;
            var vel = b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), r);
            // Bottoming out: a stiff bump stop stands in for the chassis hitting the ground.
            float bump = extension < 0 ? -extension * w.suspensionSpring.spring * 10f : 0f;
            float fsN = x > 0 ? MathF.Max(0f, w.suspensionSpring.spring * x + bump - w.suspensionSpring.damper * Vector3.Dot(vel, up)) : 0f;
            b.ApplyImpulse((up * (fsN * dt)).ToJ(), cp.ToJ());

            var fw = Vector3.Transform(Vector3.Transform(w.fwdLocal, rot), Quaternion.CreateFromAxisAngle(up, w.steerAngle * Mathf.Deg2Rad));
            var fwd = fw - w.hitNormal * Vector3.Dot(fw, w.hitNormal);
            if (fwd.LengthSquared() < 1e-8f) continue;
            fwd = Vector3.Normalize(fwd);
            var side = Vector3.Cross(w.hitNormal, fwd);
            w.c = cp; w.f = fwd; w.s = side; w.fs = fsN;
            w.maxLong = w.forwardFriction.mu * fsN * dt;
            w.drive = Math.Clamp(w.motorTorque / MathF.Max(0.05f, w.radius) * dt, -w.maxLong, w.maxLong);
            if (w.drive != 0) b.ApplyImpulse((fwd * w.drive).ToJ(), cp.ToJ());
            w.jl = 0; w.js = 0;
            var rf = Vector3.Cross(r, fwd); var rs = Vector3.Cross(r, side);
            w.invKf = 1f / (invMass + Vector3.Dot(rf, JVector.Transform(rf.ToJ(), invI).ToV()));
            w.invKs = 1f / (invMass + Vector3.Dot(rs, JVector.Transform(rs.ToJ(), invI).ToV()));
            // Slip as the contact sees it before the grip acts (for skid marks and smoke).
            float vf = Vector3.Dot(vel, fwd), vs = Vector3.Dot(vel, side);
            w.sideSlip = vs / MathF.Max(1f, MathF.Abs(vf));
            float driveNeeded = MathF.Abs(w.motorTorque / MathF.Max(0.05f, w.radius) * dt);
            w.fwdSlip = w.maxLong > 0 && driveNeeded > w.maxLong ? MathF.Sign(w.motorTorque) * MathF.Min(1f, driveNeeded / w.maxLong - 1f) : 0f;
            w.load = fsN;
            w.contact = cp; w.fwdDir = fwd; w.sideDir = side;

            // Parked: pin the tyre to the ground so the solver's later impulses (hitch, contacts) cannot make it creep.
            float speed = vel.Length();
            if (w.brakeTorque > 0 && speed < 0.3f) { if (!w.anchored) { w.anchored = true; w.anchor = cp; } }
            else w.anchored = false;
            w.active = true; any = true;
        }
        if (!any) return;

        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 0; i < wheels.Count; i++)
            {
                var w = wheels[i];
                if (!w.active) continue;
                var r = w.c - b.Position.ToV();
                var vt = b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), r) + gravity * dt;
                if (w.anchored) vt += (w.c - w.anchor) * (0.2f / dt);
                float limL = MathF.Min((w.brakeTorque / MathF.Max(0.05f, w.radius) + w.rollingResistance * w.fs) * dt, w.maxLong);
                float jl = Math.Clamp(w.jl - Vector3.Dot(vt, w.f) * w.invKf, -limL, limL);
                float used = w.maxLong > 0 ? MathF.Min(1f, MathF.Abs(w.drive + jl) / w.maxLong) : 1f;
                float limS = w.sidewaysFriction.mu * w.fs * dt * MathF.Sqrt(MathF.Max(0f, 1f - used * used));
                float js = Math.Clamp(w.js - Vector3.Dot(vt, w.s) * w.invKs, -limS, limS);
                var imp = w.f * (jl - w.jl) + w.s * (js - w.js);
                w.jl = jl; w.js = js;
                if (imp.LengthSquared() > 0) b.ApplyImpulse(imp.ToJ(), w.c.ToJ());
                if (pass == 3 && w.anchored && MathF.Abs(jl) >= limL * 0.999f && limL > 0) w.anchor = w.c; // brake slipping: let go
            }
        }
    }

    /// <summary>End of a step: wheel spin for rpm and the visual roll.</summary>
    internal void AfterStep(RigidBody b, float dt)
    {
        float inertia = MathF.Max(0.05f, 0.5f * mass * radius * radius);
        if (grounded && b != null && b.MotionType == MotionType.Dynamic)
        {
            var vel = b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), contact - b.Position.ToV());
            float rolling = Vector3.Dot(vel, fwdDir) / MathF.Max(0.05f, radius);
            // A saturated drive spins the tyre faster than the ground moves (wheelspin), a locked brake stops it.
            spin = rolling + fwdSlip * 20f;
        }
        else if (b != null && b.MotionType == MotionType.Dynamic)
        {
            float torque = motorTorque - MathF.Sign(spin) * (brakeTorque + wheelDampingRate * 40f);
            float next = spin + torque / inertia * dt;
            if (motorTorque == 0 && MathF.Sign(next) != MathF.Sign(spin)) next = 0;
            spin = Math.Clamp(next, -300f, 300f);
        }
        else spin = 0;
        spinAngle = (spinAngle + spin * dt) % (2f * MathF.PI);
        if (!grounded) compressionValue = MathF.Max(0, compressionValue - suspensionDistance * dt * 8f);
    }
}
