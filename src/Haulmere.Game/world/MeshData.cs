using System.Numerics;

namespace Haulmere.Game;

/// <summary>An axis-aligned box in world space (chunk and prop bounds, for culling).</summary>
public readonly struct BoxBounds
{
    public readonly Vector3 Min, Max;

    public BoxBounds(Vector3 min, Vector3 max) { Min = min; Max = max; }

    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public static BoxBounds Of(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        Vector3 min = points[0], max = points[0];
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return new BoxBounds(min, max);
    }
}

/// <summary>
/// Plain vertex arrays of one mesh in world convention (+X right, +Y up, +Z forward).
/// Winding: each triangle (a, b, c) faces the side <c>Vector3.Cross(b - a, c - a)</c> points to, which is
/// outwards (up, for ground); seen from that side the corners run counter-clockwise in a right-handed view,
/// the front face of the desktop renderer, and it is the order the physics heightfield wants.
/// Colours are rgba 0..1; Uvs may be empty.
/// </summary>
public sealed class MeshData
{
    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public Vector4[] Colors = [];
    public Vector2[] Uvs = [];
    public int[] Indices = [];

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public BoxBounds Bounds => BoxBounds.Of(Positions);
}

/// <summary>Growable lists that fill a <see cref="MeshData"/>.</summary>
internal sealed class MeshDataBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector4> colours = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> indices = new();
    bool withUvs;

    public int VertexCount => positions.Count;

    public int Vertex(Vector3 position, Vector3 normal, Vector4 colour)
    {
        positions.Add(position); normals.Add(normal); colours.Add(colour); uvs.Add(default);
        return positions.Count - 1;
    }

    public int Vertex(Vector3 position, Vector3 normal, Vector4 colour, Vector2 uv)
    {
        withUvs = true;
        positions.Add(position); normals.Add(normal); colours.Add(colour); uvs.Add(uv);
        return positions.Count - 1;
    }

    public void Triangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

    public Vector3 PositionOf(int v) => positions[v];
    public Vector3 NormalOf(int v) => normals[v];
    public Vector4 ColourOf(int v) => colours[v];

    /// <summary>A flat-shaded triangle with its own three corners (the faceted low-poly look).</summary>
    public void Facet(Vector3 a, Vector3 b, Vector3 c, Vector4 colour)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        int i = Vertex(a, n, colour);
        Vertex(b, n, colour);
        Vertex(c, n, colour);
        Triangle(i, i + 1, i + 2);
    }

    /// <summary>A quad a-b-c-d (corners in winding order); a bent one becomes two facets.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector4 colour)
    {
        var n1 = Vector3.Cross(b - a, c - a);
        var n2 = Vector3.Cross(c - a, d - a);
        if (n1.LengthSquared() < 1e-12f || n2.LengthSquared() < 1e-12f || Vector3.Dot(Vector3.Normalize(n1), Vector3.Normalize(n2)) < 0.9999f)
        {
            Facet(a, b, c, colour);
            Facet(a, c, d, colour);
            return;
        }
        var n = Vector3.Normalize(n1);
        int i = Vertex(a, n, colour);
        Vertex(b, n, colour); Vertex(c, n, colour); Vertex(d, n, colour);
        Triangle(i, i + 1, i + 2);
        Triangle(i, i + 2, i + 3);
    }

    public MeshData Build() => new()
    {
        Positions = positions.ToArray(),
        Normals = normals.ToArray(),
        Colors = colours.ToArray(),
        Uvs = withUvs ? uvs.ToArray() : [],
        Indices = indices.ToArray(),
    };
}
