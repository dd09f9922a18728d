/*
 * Generates vertex and index arrays for simple solids, flat shapes and height-field grids on the
 * CPU. Each public method fills a MeshBuilder of its own and returns its ToArrays(), so calls
 * share no state. Corners are mostly added in whatever order is handy, and AddTriangleFacing then
 * turns each triangle towards an outward direction the method supplies; only the flat path of
 * HeightGrid settles the winding itself. Ring gives the directions around the Y axis for
 * cylinders, cones and discs, and AddCap builds the flat ends. Segment counts below 3 are raised
 * to 3, not refused.
 */
using System.Numerics;

namespace Haulmere.Desktop;

/// <summary>
/// Pure C# primitive meshes (no GPU calls, usable headless). Every triangle faces out
/// (see <see cref="MeshArrays"/>); colours are white so a material colour or a later tint decides them.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>A box centred on the origin; 4 vertices per face so the edges stay sharp.</summary>
    public static MeshArrays Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var half = size * 0.5f;
        Span<Vector3> faceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in faceNormals)
        {
            // Any axis not parallel to n will do for u, since a parallel one would make the cross
            // product below zero. The two Y faces therefore take X and the other four take Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);                      // Cross(u, v) == n, so (0,1,2) faces out
            // The products with half are per component, so n picks the distance to its own face:
            // for size (2, 4, 6) and n = -X the centre is (-1, 0, 0), hu is (0, 2, 0) and hv has
            // length 3.
            var centre = n * half;
            var hu = u * half; var hv = v * half;
            int i0 = b.AddVertex(centre - hu - hv, n, new Vector2(0, 1));
            int i1 = b.AddVertex(centre + hu - hv, n, new Vector2(1, 1));
            int i2 = b.AddVertex(centre + hu + hv, n, new Vector2(1, 0));
            int i3 = b.AddVertex(centre - hu + hv, n, new Vector2(0, 0));
            b.AddTriangleFacing(i0, i1, i2, n);
            b.AddTriangleFacing(i0, i2, i3, n);
        }
        return b.ToArrays();
    }

    /// <summary>A cylinder along Y, centred on the origin (a wheel is this turned 90° about Z).</summary>
    public static MeshArrays Cylinder(float radius, float height, int segments = 16, bool smooth = true, bool caps = true)
    {
        // With two segments d0 + d1 below would be the zero vector and its normal NaN; at three
        // the sum still has length 1.
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            // Each segment gets four vertices of its own, even when smooth. That lets flat normals
            // differ at a shared edge and lets u reach 1 at the seam, where the position is the
            // same as at u = 0.
            var (d0, d1) = (Ring(i, segments), Ring(i + 1, segments));
            var faceNormal = Vector3.Normalize(d0 + d1);
            var n0 = smooth ? d0 : faceNormal; var n1 = smooth ? d1 : faceNormal;
            float u0 = i / (float)segments, u1 = (i + 1) / (float)segments;
            int a = b.AddVertex(d0 * radius + new Vector3(0, y0, 0), n0, new Vector2(u0, 1));
            int c = b.AddVertex(d1 * radius + new Vector3(0, y0, 0), n1, new Vector2(u1, 1));
            int e = b.AddVertex(d1 * radius + new Vector3(0, y1, 0), n1, new Vector2(u1, 0));
            int f = b.AddVertex(d0 * radius + new Vector3(0, y1, 0), n0, new Vector2(u0, 0));
            b.AddTriangleFacing(a, c, e, faceNormal);
            b.AddTriangleFacing(a, e, f, faceNormal);
        }
        if (caps)
        {
            // The caps add their own rim vertices, because the side's normals point outwards and
            // would round off the edge. With the default 16 segments the mesh has 16 * 4 + 2 * 17
            // = 98 vertices.
            AddCap(b, radius, y1, Vector3.UnitY, segments);
            AddCap(b, radius, y0, -Vector3.UnitY, segments);
        }
        return b.ToArrays();
    }

    /// <summary>A cone with its base disc at y = 0 and its apex at y = height (a pine is a few of these).</summary>
    public static MeshArrays Cone(float radius, float height, int segments = 12, bool smooth = false)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var apex = new Vector3(0, height, 0);
        // A cone's side leans back by radius over height, so that is how far its normal tilts up
        // for one unit outwards: radius 1 and height 1 give (1, 1) normalised, 45 degrees. The
        // lower bound keeps a height of zero from dividing by zero.
        float slope = radius / MathF.Max(height, 1e-6f);
        for (int i = 0; i < segments; i++)
        {
            var (d0, d1) = (Ring(i, segments), Ring(i + 1, segments));
            var mid = Vector3.Normalize(d0 + d1);
            Vector3 SideNormal(Vector3 d) => Vector3.Normalize(d + new Vector3(0, slope, 0));
            var faceNormal = SideNormal(mid);
            int a = b.AddVertex(d0 * radius, smooth ? SideNormal(d0) : faceNormal, new Vector2(i / (float)segments, 1));
            int c = b.AddVertex(d1 * radius, smooth ? SideNormal(d1) : faceNormal, new Vector2((i + 1) / (float)segments, 1));
            // The apex is repeated for each segment and takes the segment's middle normal even
            // when smooth, as the normals of all sides meet there and no single one fits. Its u
            // lies halfway between those of the two base corners.
            int t = b.AddVertex(apex, faceNormal, new Vector2((i + 0.5f) / segments, 0));
            b.AddTriangleFacing(a, c, t, faceNormal);
        }
        AddCap(b, radius, 0, -Vector3.UnitY, segments);
        return b.ToArrays();
    }

    /// <summary>A latitude/longitude sphere centred on the origin.</summary>
    public static MeshArrays Sphere(float radius, int rings = 10, int segments = 16)
    {
        // With a single ring both rows of vertices would be poles, leaving no surface between
        // them.
        rings = Math.Max(2, rings); segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The loop runs to s == segments, so the first meridian is stored twice, once with u =
            // 0 and once with u = 1; sharing it would squeeze the whole texture backwards into the
            // last column.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.AddVertex(n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // a and c lie on the upper row, d and e below them. In the top row a and c are
                // both the pole, so (a, c, e) has no area and is dropped. Radius 1 with 4 rings
                // and 6 segments gives 35 vertices and 36 triangles out of 48 tried.
                int a = r * stride + s, c = a + 1, d = a + stride, e = d + 1;
                // The half steps give the direction through the middle of the cell, which is
                // clearly outward for both of its triangles, unlike a corner's direction beside a
                // pole.
                float phi = MathF.PI * (r + 0.5f) / rings, theta = 2 * MathF.PI * (s + 0.5f) / segments;
                var outward = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.AddTriangleFacing(a, c, e, outward);
                b.AddTriangleFacing(a, e, d, outward);
            }
        return b.ToArrays();
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, centred on the origin (water, decals).</summary>
    public static MeshArrays Quad(float width, float depth)
    {
        var b = new MeshBuilder();
        float hx = width * 0.5f, hz = depth * 0.5f;
        var up = Vector3.UnitY;
        int i0 = b.AddVertex(new Vector3(-hx, 0, -hz), up, new Vector2(0, 1));
        int i1 = b.AddVertex(new Vector3(hx, 0, -hz), up, new Vector2(1, 1));
        int i2 = b.AddVertex(new Vector3(hx, 0, hz), up, new Vector2(1, 0));
        int i3 = b.AddVertex(new Vector3(-hx, 0, hz), up, new Vector2(0, 0));
        // In the listed order the cross product has Y = -width * depth, so AddTriangleFacing
        // stores both triangles with their last two corners swapped.
        b.AddTriangleFacing(i0, i1, i2, up);
        b.AddTriangleFacing(i0, i2, i3, up);
        return b.ToArrays();
    }

    /// <summary>A disc in the XZ plane facing +Y, centred on the origin; uvs map the unit square (blob shadows).</summary>
    public static MeshArrays Disc(float radius, int segments = 24)
    {
        var b = new MeshBuilder();
        AddCap(b, radius, 0, Vector3.UnitY, Math.Max(3, segments));
        return b.ToArrays();
    }

    /// <summary>
    /// A height-field grid of cellsX x cellsZ cells centred on the origin. Flat shading gives every triangle its own
    /// three vertices (the faceted low-poly look, 6 vertices per cell); smooth shares them ((cellsX+1)(cellsZ+1)).
    /// </summary>
    public static MeshArrays HeightGrid(int cellsX, int cellsZ, float cellSize, Func<float, float, float> height,
        Func<Vector3, Vector3, Vector4> colour = null, bool flat = true)
    {
        // The height function must give the same result for the same x and z: neighbouring cells
        // ask again for the corners they share, and differing answers would open cracks.
        var b = new MeshBuilder();
        float x0 = -cellsX * cellSize * 0.5f, z0 = -cellsZ * cellSize * 0.5f;
        Vector3 Point(int i, int j)
        {
            float x = x0 + i * cellSize, z = z0 + j * cellSize;
            return new Vector3(x, height(x, z), z);
        }
        Vector4 ColourAt(Vector3 p, Vector3 n) => colour?.Invoke(p, n) ?? Vector4.One;
        Vector2 UvAt(int i, int j) => new(i / (float)cellsX, j / (float)cellsZ);

        if (flat)
        {
            for (int j = 0; j < cellsZ; j++)
                for (int i = 0; i < cellsX; i++)
                {
                    // Alternate the diagonal so ridges do not all run the same way.
                    bool flip = ((i + j) & 1) == 1;
                    // An even cell is cut from p00 to p11, an odd one from p10 to p01.
                    var (p00, p10, p01, p11) = (Point(i, j), Point(i + 1, j), Point(i, j + 1), Point(i + 1, j + 1));
                    if (!flip) { FlatTriangle(p00, p01, p11, (i, j), (i, j + 1), (i + 1, j + 1)); FlatTriangle(p00, p11, p10, (i, j), (i + 1, j + 1), (i + 1, j)); }
                    else { FlatTriangle(p00, p01, p10, (i, j), (i, j + 1), (i + 1, j)); FlatTriangle(p10, p01, p11, (i + 1, j), (i, j + 1), (i + 1, j + 1)); }
                }
        }
        else
        {
            float d = cellSize * 0.5f;
            for (int j = 0; j <= cellsZ; j++)
                for (int i = 0; i <= cellsX; i++)
                {
                    var p = Point(i, j);
                    // The slope comes from heights half a cell to either side, 2 * d apart; on
                    // level ground this is (0, 2d, 0), straight up. At the border it samples half
                    // a cell outside the grid, so height must be defined there too.
                    var n = Vector3.Normalize(new Vector3(height(p.X - d, p.Z) - height(p.X + d, p.Z), 2 * d, height(p.X, p.Z - d) - height(p.X, p.Z + d)));
                    b.AddVertex(p, n, UvAt(i, j), ColourAt(p, n));
                }
            int stride = cellsX + 1;
            for (int j = 0; j < cellsZ; j++)
                for (int i = 0; i < cellsX; i++)
                {
                    int a = j * stride + i, c = a + 1, e = a + stride, f = e + 1;
                    b.AddTriangleFacing(a, e, f, Vector3.UnitY);
                    b.AddTriangleFacing(a, f, c, Vector3.UnitY);
                }
        }
        return b.ToArrays();

        void FlatTriangle(Vector3 a, Vector3 c, Vector3 e, (int, int) ia, (int, int) ic, (int, int) ie)
        {
            var n = Vector3.Cross(c - a, e - a);
            // Uv indices move with their corners, so the texture stays in place when the order is
            // turned.
            if (n.Y < 0) { (c, e) = (e, c); (ic, ie) = (ie, ic); n = -n; }
            n = Vector3.Normalize(n);
            // One colour, asked for at the centroid with the face normal, goes to all three
            // corners, so a triangle is evenly coloured with no blending to its neighbours.
            var col = ColourAt((a + c + e) / 3, n);
            int va = b.AddVertex(a, n, UvAt(ia.Item1, ia.Item2), col);
            int vc = b.AddVertex(c, n, UvAt(ic.Item1, ic.Item2), col);
            int ve = b.AddVertex(e, n, UvAt(ie.Item1, ie.Item2), col);
            b.AddTriangle(va, vc, ve);
        }
    }

    /// <summary>
    /// Unit direction number i of segments around Y, from +X towards +Z. The modulo makes
    /// Ring(segments, segments) exactly Ring(0, segments), so a closed shape has no hairline gap
    /// from rounding.
    /// </summary>
    static Vector3 Ring(int i, int segments)
    {
        float a = 2 * MathF.PI * (i % segments) / segments;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    /// <summary>
    /// Adds a fan of one centre and segments rim vertices at height y, facing normal. Callers clamp
    /// segments to at least 3 first. The uvs place the disc in the unit square: direction +X maps
    /// to (1, 0.5) and +Z to (0.5, 0).
    /// </summary>
    static void AddCap(MeshBuilder b, float radius, float y, Vector3 normal, int segments)
    {
        int centre = b.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int i = 0; i < segments; i++)
        {
            var d = Ring(i, segments);
            b.AddVertex(d * radius + new Vector3(0, y, 0), normal, new Vector2(0.5f + d.X * 0.5f, 0.5f - d.Z * 0.5f));
        }
        // The modulo joins the last rim vertex back to the first, so no rim vertex is stored
        // twice.
        for (int i = 0; i < segments; i++)
            b.AddTriangleFacing(centre, first + i, first + (i + 1) % segments, normal);
    }
}
