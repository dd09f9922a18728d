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
            if (Sweep(w, pos, down, out float dd, out var n2) && n2.Y > cosSlope)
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

    /// <summary>Moves at a speed (per second) with gravity, like walking; true when grounded afterwards.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var g = Physics.gravity;
        float dt = Time.deltaTime;
        Move(new Vector3(speed.X, 0, speed.Z) * dt + g * dt * dt + new Vector3(0, isGrounded ? -stepOffset * 0.5f : 0, 0));
        return isGrounded;
    }

    bool Sweep(PhysicsWorld w, Vector3 pos, Vector3 motion, out float dist, out Vector3 normal)
    {
        dist = 0; normal = Vector3.UnitY;
        float len = motion.Length();
        if (len < 1e-7f) return false;
        sweepFilter ??= p => PhysicsWorld.ColliderOf(p) != null;
        var q = JQuaternion.Identity;
        var jp = pos.ToJ();
        var jd = motion.ToJ();
        bool hit = w.world.DynamicTree.SweepCastCapsule(MathF.Max(0.01f, radius), HalfLength, q, jp, jd, 1f, sweepFilter, null,
            out _, out _, out _, out var n, out float lambda);
        if (!hit) return false;
        var nv = n.ToV();
        if (nv.LengthSquared() < 1e-12f) nv = -motion / len;
        nv = Vector3.Normalize(nv);
        if (Vector3.Dot(nv, motion) > 0) nv = -nv; // face the normal against the motion
        dist = lambda * len;
        normal = nv;
        return true;
    }
}
