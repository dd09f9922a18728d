using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haulmere.Engine;

/// <summary>
/// Moves a walking figure with collision but without physics: a capsule swept along the motion that slides along what it hits
/// and steps down slopes and small ledges instead of floating off them. Not a body: rigid bodies do not push it, but it does take
/// part in trigger volumes.
/// </summary>
public sealed class CharacterController : Collider
{
    public float height = 2f, radius = 0.5f;
    public Vector3 center;
    public float stepOffset = 0.3f, slopeLimit = 45f, skinWidth = 0.05f, minMoveDistance = 0.001f;

    public bool isGrounded { get; private set; }
    public Vector3 velocity { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }

    CapsuleShape query; (float, float) queryDims;
    DynamicTree.SweepCastFilterPre sweepFilter;

    float HalfLength => MathF.Max(0f, height * 0.5f - radius);

    internal override RigidBodyShape QueryShape(out Vector3 pos, out Quaternion rot)
    {
        var dims = (radius, HalfLength * 2);
        if (query == null || dims != queryDims) { query = new CapsuleShape(MathF.Max(0.01f, radius), HalfLength * 2); queryDims = dims; }
        pos = transform.TransformPoint(center); rot = Quaternion.Identity;
        return query;
    }

    internal override IEnumerable<RigidBodyShape> BuildShapes(Vector3 framePos, Quaternion frameRot, bool forDynamic) { yield break; }
    internal override void OnCopied() { query = null; sweepFilter = null; }

    /// <summary>Moves by <paramref name="motion"/> (metres), sliding along obstacles; returns which sides touched something.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!JitterConvert.IsFinite(motion)) return collisionFlags;
        var w = PhysicsWorld.Of(GameRuntime.Current);
        w.Flush();
        var start = transform.position;
        var pos = transform.TransformPoint(center);
        var flags = CollisionFlags.None;
        var remaining = motion;
        var original = motion;
        float cosSlope = MathF.Cos(slopeLimit * Mathf.Deg2Rad);

        for (int iter = 0; iter < 4 && remaining.Length() > minMoveDistance; iter++)
        {
            if (!Sweep(w, pos, remaining, out float dist, out var n))
            {
                pos += remaining;
                break;
            }
            float len = remaining.Length();
            var dir = remaining / len;
            if (dist == 0 && n != Vector3.Zero && penetration >= 0 && iter < 3 && Vector3.Dot(remaining, n) >= 0)
            {
                // Inside, but moving out: push out of the surface and try again.
                pos += n * (penetration + skinWidth);
                if (n.Y > cosSlope) flags |= CollisionFlags.Below; else flags |= CollisionFlags.Sides;
                continue;
            }
            if (dist == 0 && n != Vector3.Zero && penetration >= 0)
            {
                pos += n * (penetration + skinWidth);
                if (n.Y > cosSlope) flags |= CollisionFlags.Below; else flags |= CollisionFlags.Sides;
                remaining -= n * Vector3.Dot(remaining, n);
                continue;
            }
            if (n == Vector3.Zero)
            {
                // Starting inside something: stand up out of the ground if that is what it is, else walk out freely.
                if (iter < 3 && PhysicsWorld.Of(GameRuntime.Current).RayCast(pos, -Vector3.UnitY, HalfLength + radius + skinWidth + 0.5f, Engine.Physics.AllLayers, out var g)
                    && g.normal.Y > cosSlope)
                {
                    float want = g.point.Y + (HalfLength + radius) / MathF.Max(0.3f, g.normal.Y) + skinWidth;
                    if (pos.Y < want) { pos.Y = want; flags |= CollisionFlags.Below; continue; }
                }
                pos += remaining;
                break;
            }
            if (dist <= 1e-5f)
            {
                // Touching already (no clearance left): try the motion's axes one by one, so a figure against a wall still slides.
                pos = AxisSlide(w, pos, remaining, ref flags);
                break;
            }
            float travel = MathF.Max(0f, dist - skinWidth);
            pos += dir * travel;
            if (n.Y > cosSlope) flags |= CollisionFlags.Below;
            else if (n.Y < -0.7f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            remaining = dir * (len - travel);
            // Slide: drop the part of the motion that goes into the surface; on walkable ground do not slide downhill.
            remaining -= n * Vector3.Dot(remaining, n);
            if (n.Y > cosSlope && Vector3.Dot(original, Vector3.UnitY) <= 0) remaining.Y = MathF.Max(remaining.Y, 0f);
            if (Vector3.Dot(remaining, original) <= 0) break; // never bounce back against the intended motion
        }

        // Step down: a figure that walked off a slope or small ledge follows the ground instead of floating.
        if ((flags & CollisionFlags.Below) == 0 && original.Y <= 0 && (isGrounded || original.Y < 0))
        {
            var down = new Vector3(0, -(stepOffset + skinWidth), 0);
            if (Sweep(w, pos, down, out float dd, out var n2) && n2 != Vector3.Zero && n2.Y > cosSlope)
            {
                pos.Y -= MathF.Max(0f, dd - skinWidth);
                flags |= CollisionFlags.Below;
            }
        }

        transform.position = pos - Vector3.Transform(center, transform.rotation);
        isGrounded = (flags & CollisionFlags.Below) != 0;
        collisionFlags = flags;
        float dt = Time.deltaTime;
        velocity = dt > 0 ? (transform.position - start) / dt : Vector3.Zero;
        return flags;
    }

    Vector3 AxisSlide(PhysicsWorld w, Vector3 pos, Vector3 motion, ref CollisionFlags flags)
    {
        Span<Vector3> axes = stackalloc Vector3[] { new(motion.X, 0, 0), new(0, 0, motion.Z), new(0, motion.Y, 0) };
        foreach (var a in axes)
        {
            float l = a.Length();
            if (l < 1e-7f) continue;
            if (!Sweep(w, pos, a, out float d, out var n) || n == Vector3.Zero) { pos += a; continue; }
            if (d > skinWidth) pos += a / l * (d - skinWidth);
            flags |= n.Y > 0.7f ? CollisionFlags.Below : n.Y < -0.7f ? CollisionFlags.Above : CollisionFlags.Sides;
        }
        return pos;
    }

    /// <summary>Moves at a speed (per second) with gravity, like walking; true when grounded afterwards.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var g = Physics.gravity;
        float dt = Time.deltaTime;
        Move(new Vector3(speed.X, 0, speed.Z) * dt + g * dt * dt + new Vector3(0, isGrounded ? -stepOffset * 0.5f : 0, 0));
        return isGrounded;
    }

    float penetration;

    bool Sweep(PhysicsWorld w, Vector3 pos, Vector3 motion, out float dist, out Vector3 normal)
    {
        dist = 0; normal = Vector3.UnitY; penetration = 0;
        float len = motion.Length();
        if (len < 1e-7f) return false;
        sweepFilter ??= p => PhysicsWorld.ColliderOf(p) != null;
        var q = JQuaternion.Identity;
        var jp = pos.ToJ();
        var jd = motion.ToJ();
        bool hit = w.world.DynamicTree.SweepCastCapsule(MathF.Max(0.01f, radius), HalfLength, q, jp, jd, 1f, sweepFilter, null,
            out var proxy, out _, out _, out var n, out float lambda);
        if (!hit) return false;
        var nv = n.ToV();
        if (nv.LengthSquared() < 1e-12f)
        {
            // Starts inside: take the way out from the penetration, so the figure can step back and slide.
            dist = 0; normal = Vector3.Zero;
            if (proxy is RigidBodyShape other)
            {
                var cap = new CapsuleShape(MathF.Max(0.01f, radius), HalfLength * 2);
                var qb = other.RigidBody.Orientation; var pb = other.RigidBody.Position;
                if (NarrowPhase.MprEpa(cap, other, q, qb, jp, pb, out _, out _, out var pn, out float pen, 0.05f))
                {
                    var out1 = pn.ToV();
                    if (out1.LengthSquared() > 1e-12f) { normal = Vector3.Normalize(out1); penetration = pen; }
                }
            }
            return true;
        }
        nv = Vector3.Normalize(nv);
        if (Vector3.Dot(nv, motion) > 0) nv = -nv; // face the normal against the motion
        dist = lambda * len;
        normal = nv;
        return true;
    }
}
