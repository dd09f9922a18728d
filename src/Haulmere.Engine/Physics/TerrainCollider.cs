using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haulmere.Engine;

/// <summary>
/// A static heightfield collider. The grid is placed at the object's position (rotation and scale are ignored: terrains are
/// axis-aligned). Jitter's triangle-edge filter keeps bodies sliding over the internal edges without ghost bumps.
/// </summary>
public sealed class TerrainCollider : Collider
{
    HeightField heights;
    /// <summary>The grid the wheels' rays are cast on, from the heights the shape was made of; null without a shape.</summary>
    internal HeightFieldRay rayField;

    /// <summary>The height samples. Setting a new heights rebuilds the collider before the next step.</summary>
    public HeightField terrainData { get => heights; set { heights = value; ShapeChanged(); } }

    Vector3 Offset => transform.position;

    /// <summary>Surface height at a world (x, z); NaN without data.</summary>
    public float SampleHeight(Vector3 worldPos) => heights == null ? float.NaN : heights.SampleHeight(worldPos.X - Offset.X, worldPos.Z - Offset.Z) + Offset.Y;

    public bool ContainsXZ(Vector3 worldPos) => heights != null && heights.Contains(worldPos.X - Offset.X, worldPos.Z - Offset.Z);

    internal override bool CanTestOverlap => heights != null;

    internal override IEnumerable<RigidBodyShape> BuildShapes(Vector3 framePos, Quaternion frameRot, bool forDynamic)
    {
        if (heights == null || forDynamic) return []; // triangles have no mass: terrain is static only
        return ShapesOf(heights, Offset - framePos);
    }

    /// <summary>The triangles of a height field, moved by <paramref name="offset"/>, as Jitter shapes.</summary>
    internal static List<RigidBodyShape> ShapesOf(HeightField field, Vector3 offset)
    {
        var (v, idx) = field.Triangulate(offset);
        var jv = new JVector[v.Length];
        for (int i = 0; i < v.Length; i++) jv[i] = v[i].ToJ();
        var mesh = new TriangleMesh(jv, idx, true);
        return new List<RigidBodyShape>(TriangleShape.CreateAllShapes(mesh));
    }

    internal override (Vector3 min, Vector3 max) WorldAabb()
    {
        if (heights == null) return (Offset, Offset);
        var o = heights.Origin + Offset;
        return (new Vector3(o.X, heights.MinHeight + Offset.Y, o.Z), new Vector3(o.X + heights.SizeX, heights.MaxHeight + Offset.Y, o.Z + heights.SizeZ));
    }

    /// <summary>Whether a world box reaches below the surface anywhere over its footprint.</summary>
    internal bool BoxBelowSurface(Vector3 min, Vector3 max)
    {
        if (heights == null) return false;
        var o = Offset;
        float top = heights.MaxHeightIn(min.X - o.X, min.Z - o.Z, max.X - o.X, max.Z - o.Z) + o.Y;
        return min.Y <= top; // conservative at cell resolution: enough for trigger volumes touching the ground
    }
}

/// <summary>A static triangle-mesh collider (level geometry such as ramps and bridges). Dynamic bodies need convex colliders.</summary>
public sealed class MeshCollider : Collider
{
    Mesh m;
    public Mesh sharedMesh { get => m; set { m = value; ShapeChanged(); } }
    public bool convex;

    internal override bool CanTestOverlap => false;

    internal override IEnumerable<RigidBodyShape> BuildShapes(Vector3 framePos, Quaternion frameRot, bool forDynamic)
    {
        if (m == null || m.vertexCount < 3 || m.triangles.Length < 3) yield break;
        if (forDynamic)
        {
            if (!convex) yield break;
            var inv = Quaternion.Inverse(frameRot);
            var pts = m.vertices.Select(p => Vector3.Transform(transform.TransformPoint(p) - framePos, inv).ToJ()).ToList();
            yield return new PointCloudShape(pts);
            yield break;
        }
        var mat = transform.localToWorldMatrix;
        var invRot = Quaternion.Inverse(frameRot);
        var jv = m.vertices.Select(p => Vector3.Transform(Vector3.Transform(p, mat) - framePos, invRot).ToJ()).ToArray();
        var mesh = new TriangleMesh(jv, m.triangles, true);
        foreach (var s in TriangleShape.CreateAllShapes(mesh)) yield return s;
    }

    internal override (Vector3 min, Vector3 max) WorldAabb()
    {
        if (m == null || m.vertexCount == 0) return (transform.position, transform.position);
        var mat = transform.localToWorldMatrix;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in m.vertices) { var w = Vector3.Transform(p, mat); min = Vector3.Min(min, w); max = Vector3.Max(max, w); }
        return (min, max);
    }
}
