using System.Numerics;

namespace Haulmere.Game;

/// <summary>Faceted primitive shapes for the props: every face flat-shaded, few triangles.</summary>
internal static class LowPoly
{
    /// <summary>A prism or frustum along +Y with <paramref name="sides"/> faces; caps optional.</summary>
    public static void Prism(MeshDataBuilder b, Vector3 baseCenter, float bottomRadius, float topRadius, float height, int sides,
        Vector4 colour, bool bottomCap = false, bool topCap = false, float turn = 0, Vector4? topColour = null)
    {
        var top = baseCenter + new Vector3(0, height, 0);
        var tc = topColour ?? colour;
        for (int i = 0; i < sides; i++)
        {
            var d0 = Dir(i, sides, turn); var d1 = Dir(i + 1, sides, turn);
            var b0 = baseCenter + d0 * bottomRadius; var b1 = baseCenter + d1 * bottomRadius;
            var t0 = top + d0 * topRadius; var t1 = top + d1 * topRadius;
            // Going round the +Y axis from +X towards +Z, (b0, t0, b1) faces outwards.
            if (topRadius > 1e-4f) { FacetColours(b, b0, t0, b1, colour, tc, colour); FacetColours(b, b1, t0, t1, colour, tc, tc); }
            else FacetColours(b, b0, top, b1, colour, tc, colour);
        }
        if (bottomCap)
            for (int i = 1; i + 1 < sides; i++)
                b.Facet(baseCenter + Dir(0, sides, turn) * bottomRadius, baseCenter + Dir(i, sides, turn) * bottomRadius, baseCenter + Dir(i + 1, sides, turn) * bottomRadius, colour);
        if (topCap && topRadius > 1e-4f)
            for (int i = 1; i + 1 < sides; i++)
                b.Facet(top + Dir(0, sides, turn) * topRadius, top + Dir(i + 1, sides, turn) * topRadius, top + Dir(i, sides, turn) * topRadius, tc);
    }

    /// <summary>A cone (apex up) with a closed base.</summary>
    public static void Cone(MeshDataBuilder b, Vector3 baseCenter, float radius, float height, int sides, Vector4 colour, Vector4 apexColour, float turn = 0)
    {
        Prism(b, baseCenter, radius, 0, height, sides, colour, bottomCap: true, turn: turn, topColour: apexColour);
    }

    /// <summary>An axis-aligned box; the bottom face is left out when it sits on the ground.</summary>
    public static void Box(MeshDataBuilder b, Vector3 center, Vector3 size, Vector4 colour, bool bottom = false, Vector4? topColour = null)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), colour);   // -Z
        b.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), colour);       // +Z
        b.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), colour);   // -X
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), colour);       // +X
        b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), topColour ?? colour); // +Y
        if (bottom) b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), colour);
    }

    /// <summary>
    /// A lumpy icosahedron (20 faces): radii per axis, corners pushed in and out by up to
    /// <paramref name="roughness"/> from a seed. Faces pointing up take <paramref name="topColour"/>.
    /// </summary>
    public static void Blob(MeshDataBuilder b, Vector3 center, Vector3 radii, float roughness, uint seed, Vector4 colour, Vector4 topColour, float topFrom = 0.55f)
    {
        var v = IcoVertices();
        var p = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            float k = 1 + roughness * (WorldHash.Unit(seed, i) * 2 - 1);
            p[i] = center + v[i] * radii * k;
        }
        foreach (var (a, c, d) in IcoFaces)
        {
            var n = Vector3.Normalize(Vector3.Cross(p[c] - p[a], p[d] - p[a]));
            float shade = 0.94f + 0.12f * WorldHash.Unit(seed, a, c, d);
            var baseColour = n.Y > topFrom ? topColour : colour;
            b.Facet(p[a], p[c], p[d], new Vector4(baseColour.X * shade, baseColour.Y * shade, baseColour.Z * shade, baseColour.W));
        }
    }

    public static void FacetColours(MeshDataBuilder b, Vector3 a, Vector3 c, Vector3 d, Vector4 ca, Vector4 cc, Vector4 cd)
    {
        var n = Vector3.Cross(c - a, d - a);
        float len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        int i = b.Vertex(a, n, ca);
        b.Vertex(c, n, cc);
        b.Vertex(d, n, cd);
        b.Triangle(i, i + 1, i + 2);
    }

    static Vector3 Dir(int i, int sides, float turn)
    {
        float a = turn + i * MathF.Tau / sides;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    static Vector3[] IcoVertices()
    {
        float t = (1 + MathF.Sqrt(5)) / 2;
        var v = new Vector3[]
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        return v;
    }

    // Icosahedron faces, wound so that Cross(b - a, c - a) points outwards.
    static readonly (int, int, int)[] IcoFaces =
    [
        (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
        (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
        (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
        (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
    ];
}
