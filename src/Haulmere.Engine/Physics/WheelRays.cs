using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haulmere.Engine;

/// <summary>
/// Ray casts against the triangles of a height field straight from its grid: the same two triangles per cell as the
/// collider's mesh (<see cref="HeightField.Triangulate"/>), only the front faces, as the physics tree's triangles are hit.
/// The heights are a copy taken when the collider's shape was made, so the ray meets what the bodies meet even if the
/// field is changed in place afterwards.
/// </summary>
internal sealed class HeightFieldRay
{
    readonly float[] heights;
    readonly int nx, nz;
    readonly float cell;
    readonly Vector3 origin;

    /// <summary>Segments crossing more cells than this go to the physics tree instead (long slanted rays).</summary>
    internal const int MaxCells = 64;

    public HeightFieldRay(HeightField field)
    {
        heights = (float[])field.Heights.Clone();
        nx = field.SamplesX; nz = field.SamplesZ; cell = field.CellSize; origin = field.Origin;
    }

    // The vertex as the collider's mesh has it.
    Vector3 Vertex(int x, int z) => new(origin.X + x * cell, origin.Y + heights[z * nx + x], origin.Z + z * cell);

    /// <summary>
    /// The nearest hit of the segment <paramref name="o"/> + t <paramref name="d"/> (t in 0..1, field space) on a triangle's
    /// upper face: t and the triangle's unit normal. <paramref name="tooLong"/> when the segment crosses more than
    /// <see cref="MaxCells"/> cells (nothing is tested then).
    /// </summary>
    public bool Cast(Vector3 o, Vector3 d, out float lambda, out Vector3 normal, out bool tooLong)
    {
        lambda = 0f; normal = default; tooLong = false;
        var e = o + d;
        // A hair wider than the segment, so a ray along a cell's edge also tests the cell beside it.
        const float slack = 1e-4f;
        int x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(o.X, e.X) - origin.X) / cell - slack));
        int x1 = Math.Min(nx - 2, (int)MathF.Floor((MathF.Max(o.X, e.X) - origin.X) / cell + slack));
        int z0 = Math.Max(0, (int)MathF.Floor((MathF.Min(o.Z, e.Z) - origin.Z) / cell - slack));
        int z1 = Math.Min(nz - 2, (int)MathF.Floor((MathF.Max(o.Z, e.Z) - origin.Z) / cell + slack));
        if (x0 > x1 || z0 > z1) return false;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells) { tooLong = true; return false; }
        float best = float.MaxValue;
        Vector3 bestN = default;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var a = Vertex(x, z); var b = Vertex(x + 1, z); var c = Vertex(x, z + 1); var dd = Vertex(x + 1, z + 1);
                Triangle(o, d, a, c, b, ref best, ref bestN);
                Triangle(o, d, b, c, dd, ref best, ref bestN);
            }
        if (best > 1f) return false;
        lambda = best; normal = bestN;
        return true;
    }

    /// <summary>Segment against one triangle's front face (normal (b - a) x (c - a)), keeping the nearest.</summary>
    static void Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, ref float best, ref Vector3 bestN)
    {
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (det <= 1e-12f) return;                   // parallel, or meeting the back face
        float inv = 1f / det;
        var tv = o - a;
        float u = Vector3.Dot(tv, p) * inv;
        const float eps = 1e-6f;
        if (u < -eps || u > 1f + eps) return;
        var q = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -eps || u + v > 1f + eps) return;
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0f || t >= best) return;
        best = t;
        bestN = Vector3.Normalize(Vector3.Cross(e1, e2));
    }
}

/// <summary>
/// The wheels' ground rays. Most of them meet nothing but the terrain, and a ray through the physics tree, which holds the
/// terrain's 131k triangles, costs microseconds; so where nothing but terrain can be near the ray (no other body's or static
/// collider's bounds reach it), the ray is cast on the height fields' grids directly. Everywhere else it goes through the
/// tree as before. The static colliders' bounds come from the <see cref="StaticIndex"/>, the bodies' once a step.
/// </summary>
internal sealed class WheelRays
{
    const float Margin = 0.05f;

    readonly StaticIndex statics;
    // Bodies' bounds for this step.
    (Rigidbody rb, Vector3 min, Vector3 max)[] movers = new (Rigidbody, Vector3, Vector3)[16];
    int moverCount;

    /// <summary>Rays cast on a grid / through the tree since the world was made (for tests).</summary>
    internal long gridRays, treeRays;

    internal WheelRays(StaticIndex statics) => this.statics = statics;

    /// <summary>Before a step's rays (the static index refreshed): where the bodies are now.</summary>
    internal void Begin(IReadOnlyList<Rigidbody> bodies)
    {
        moverCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b == null) continue;
            var shapes = b.Shapes;
            if (shapes.Count == 0) continue;
            var box = shapes[0].WorldBoundingBox;
            var min = box.Min.ToV(); var max = box.Max.ToV();
            for (int s = 1; s < shapes.Count; s++)
            {
                var bb = shapes[s].WorldBoundingBox;
                min = Vector3.Min(min, bb.Min.ToV()); max = Vector3.Max(max, bb.Max.ToV());
            }
            if (moverCount == movers.Length) Array.Resize(ref movers, movers.Length * 2);
            movers[moverCount++] = (rb, min, max);
        }
    }

    /// <summary>Whether anything but a terrain (and the wheel's own body and the bodies it ignores) could meet the segment.</summary>
    bool OthersNear(Rigidbody own, Vector3 lo, Vector3 hi)
    {
        for (int i = 0; i < moverCount; i++)
        {
            ref var m = ref movers[i];
            if (ReferenceEquals(m.rb, own) || !StaticIndex.Overlap(lo, hi, m.min, m.max)) continue;
            if (own is not null && own.ignoredBodies.Contains(m.rb)) continue;
            return true;
        }
        return statics.Any(lo, hi);
    }

    /// <summary>
    /// The wheel's ground ray from <paramref name="from"/> along <paramref name="ray"/> (t in 0..1): what it hits first, where
    /// (t) and the surface normal there (unit length, or zero when the hit gives none).
    /// </summary>
    internal bool Cast(PhysicsWorld pw, Rigidbody own, Vector3 from, Vector3 ray, DynamicTree.RayCastFilterPre filter,
        out Collider collider, out Vector3 normal, out float lambda)
    {
        var terrains = statics.terrains;
        if (terrains.Count > 0 && !statics.terrainWithoutGrid)
        {
            var end = from + ray;
            var lo = Vector3.Min(from, end) - new Vector3(Margin); var hi = Vector3.Max(from, end) + new Vector3(Margin);
            if (!OthersNear(own, lo, hi))
            {
                bool hit = false, tooLong = false;
                float best = float.MaxValue; Vector3 bestN = default; Collider bestC = null;
                for (int i = 0; i < terrains.Count && !tooLong; i++)
                {
                    var c = terrains[i];
                    if (c.rayField.Cast(from - c.staticBody.Position.ToV(), ray, out float l, out var n, out tooLong) && l < best)
                    { best = l; bestN = n; bestC = c; hit = true; }
                }
                if (!tooLong)
                {
                    gridRays++;
                    collider = bestC; normal = bestN; lambda = hit ? best : 0f;
                    return hit;
                }
            }
        }
        treeRays++;
        bool ok = PhysicsWorld.TreeRay(pw.world.DynamicTree, from.ToJ(), ray.ToJ(), 1f, filter, null, out var proxy, out JVector jn, out lambda);
        collider = ok ? PhysicsWorld.ColliderOf(proxy) : null;
        normal = ok ? jn.ToV() : default;
        return ok;
    }
}
