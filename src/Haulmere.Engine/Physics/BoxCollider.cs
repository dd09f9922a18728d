/*
 * Gives box, sphere and capsule colliders their Jitter shapes, scaled by the object's transform.
 * BuildShapes makes a new shape on each enumeration and has Place position it in the frame passed
 * in. QueryShape instead reuses one cached shape and returns the world position and rotation to
 * use with it. Property setters call ShapeChanged, and the cached shape is replaced when the
 * dimensions it was built from no longer match.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Haulmere.Engine;

/// <summary>A box of <see cref="size"/> (full extents) around <see cref="center"/>, in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 c, s = Vector3.One;
    BoxShape query; Vector3 queryScale;

    public Vector3 center { get => c; set { c = value; ShapeChanged(); } }
    /// <summary>
    /// The cache test in QueryShape compares only scale, so a new size has to drop the cached shape
    /// here.
    /// </summary>
    public Vector3 size { get => s; set { s = value; query = null; ShapeChanged(); } }

    /// <summary>
    /// Each side is held to at least 0.001, so a flat or zero-sized box still has volume.
    /// </summary>
    Vector3 ScaledSize() { var k = ScaleVector(); return new Vector3(MathF.Max(1e-3f, s.X * k.X), MathF.Max(1e-3f, s.Y * k.Y), MathF.Max(1e-3f, s.Z * k.Z)); }

    internal override IEnumerable<RigidBodyShape> BuildShapes(Vector3 framePos, Quaternion frameRot, bool forDynamic)
    {
        var ss = ScaledSize();
        yield return Place(new BoxShape(ss.X, ss.Y, ss.Z), c, Quaternion.Identity, framePos, frameRot);
    }

    internal override RigidBodyShape QueryShape(out Vector3 pos, out Quaternion rot)
    {
        var k = ScaleVector();
        if (query == null || k != queryScale) { var ss = ScaledSize(); query = new BoxShape(ss.X, ss.Y, ss.Z); queryScale = k; }
        // The centre goes into the position rather than the shape, which is why moving it leaves
        // the cache valid.
        pos = transform.TransformPoint(c); rot = transform.rotation;
        return query;
    }

    /// <summary>
    /// Drops the cached shape so that the next query builds one for this collider.
    /// </summary>
    internal override void OnCopied() => query = null;
    internal override bool BoundsFollowTransform => true;
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 c; float r = 0.5f;
    SphereShape query; float queryR;

    public Vector3 center { get => c; set { c = value; ShapeChanged(); } }
    public float radius { get => r; set { r = value; ShapeChanged(); } }

    /// <summary>
    /// A sphere cannot stretch, so the largest axis wins: radius 0.5 at scale (1, 2, 3) gives 1.5.
    /// </summary>
    float ScaledRadius() { var k = ScaleVector(); return MathF.Max(1e-3f, r * MathF.Max(k.X, MathF.Max(k.Y, k.Z))); }

    internal override IEnumerable<RigidBodyShape> BuildShapes(Vector3 framePos, Quaternion frameRot, bool forDynamic)
    {
        yield return Place(new SphereShape(ScaledRadius()), c, Quaternion.Identity, framePos, frameRot);
    }

    internal override RigidBodyShape QueryShape(out Vector3 pos, out Quaternion rot)
    {
        float sr = ScaledRadius();
        // Compares the final radius, which covers changes of both radius and scale, so the setter
        // need not clear the cache.
        if (query == null || sr != queryR) { query = new SphereShape(sr); queryR = sr; }
        pos = transform.TransformPoint(c); rot = transform.rotation;
        return query;
    }

    internal override void OnCopied() => query = null;
    internal override bool BoundsFollowTransform => true;
}

/// <summary>A capsule of total <see cref="height"/> and <see cref="radius"/> along <see cref="direction"/> (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 c; float r = 0.5f, h = 2f; int dir = 1;
    CapsuleShape query; (float, float) queryDims;

    public Vector3 center { get => c; set { c = value; ShapeChanged(); } }
    public float radius { get => r; set { r = value; ShapeChanged(); } }
    public float height { get => h; set { h = value; ShapeChanged(); } }
    public int direction { get => dir; set { dir = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    (float radius, float length) Dims()
    {
        // Height scales with the capsule's own axis, radius with the larger of the other two.
        // Height 2 and radius 0.5 at scale 1 give a cylinder of 2 - 2 * 0.5 = 1; a height below
        // two radii gives length 0, in effect a sphere.
        var k = ScaleVector();
        float along = dir == 0 ? k.X : dir == 1 ? k.Y : k.Z;
        float across = dir == 0 ? MathF.Max(k.Y, k.Z) : dir == 1 ? MathF.Max(k.X, k.Z) : MathF.Max(k.X, k.Y);
        float sr = MathF.Max(1e-3f, r * across);
        // Jitter's capsule length is the cylinder part only.
        return (sr, MathF.Max(0f, h * along - 2f * sr));
    }

    // Jitter's capsule lies along Y; turn it onto the chosen axis.
    Quaternion AxisRotation() => dir switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override IEnumerable<RigidBodyShape> BuildShapes(Vector3 framePos, Quaternion frameRot, bool forDynamic)
    {
        var (sr, len) = Dims();
        yield return Place(new CapsuleShape(sr, len), c, AxisRotation(), framePos, frameRot);
    }

    internal override RigidBodyShape QueryShape(out Vector3 pos, out Quaternion rot)
    {
        var d = Dims();
        // Direction is not part of the key because it only affects the rotation returned below.
        if (query == null || d != queryDims) { query = new CapsuleShape(d.radius, d.length); queryDims = d; }
        // The axis turn is the right-hand factor, so it acts first, in the object's own space,
        // before the object's rotation.
        pos = transform.TransformPoint(c); rot = transform.rotation * AxisRotation();
        return query;
    }

    internal override void OnCopied() => query = null;
    internal override bool BoundsFollowTransform => true;
}
