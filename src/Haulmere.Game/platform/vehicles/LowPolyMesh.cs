using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Builds flat-shaded, vertex-coloured meshes from boxes, cylinders and wedges: the low-poly look of the trucks and the test
/// track. Triangles face outwards (Cross(b - a, c - a) points out of the solid).
/// </summary>
public sealed class LowPolyMesh
{
    readonly List<Vector3> v = new();
    readonly List<Vector3> n = new();
    readonly List<Color> c = new();
    readonly List<int> t = new();

    public int VertexCount => v.Count;

    /// <summary>A flat quad a-b-c-d (in order around its edge); it faces the side Cross(b - a, c - a) points to.</summary>
    public LowPolyMesh Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Color col)
    {
        var normal = VectorMath.NormalizeSafe(Vector3.Cross(b - a, cc - a));
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(cc); v.Add(d);
        for (int k = 0; k < 4; k++) { n.Add(normal); c.Add(col); }
        t.Add(i); t.Add(i + 1); t.Add(i + 2); t.Add(i); t.Add(i + 2); t.Add(i + 3);
        return this;
    }

    public LowPolyMesh Triangle(Vector3 a, Vector3 b, Vector3 cc, Color col)
    {
        var normal = VectorMath.NormalizeSafe(Vector3.Cross(b - a, cc - a));
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(cc);
        for (int k = 0; k < 3; k++) { n.Add(normal); c.Add(col); }
        t.Add(i); t.Add(i + 1); t.Add(i + 2);
        return this;
    }

    /// <summary>An axis-aligned box (optionally rotated about its centre), each face its own colour shade for a crisp look.</summary>
    public LowPolyMesh Box(Vector3 center, Vector3 size, Color col, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), r);
        var shadeTop = col; var shadeSide = Shade(col, 0.9f); var shadeBottom = Shade(col, 0.7f);
        // Corners listed so each face winds outwards.
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), shadeTop);        // top (+Y)
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), shadeBottom); // bottom
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), shadeSide);       // front (+Z)
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), shadeSide);   // back
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Shade(col, 0.95f)); // right (+X)
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), Shade(col, 0.85f)); // left
        return this;
    }

    /// <summary>A cylinder along <paramref name="axis"/> (unit), centred, with flat caps.</summary>
    public LowPolyMesh Cylinder(Vector3 center, Vector3 axis, float radius, float length, int segments, Color side, Color cap)
    {
        axis = Vector3.Normalize(axis);
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var w = Vector3.Cross(axis, u);
        var a0 = center - axis * (length / 2); var a1 = center + axis * (length / 2);
        for (int i = 0; i < segments; i++)
        {
            float t0 = i * MathF.Tau / segments, t1 = (i + 1) * MathF.Tau / segments;
            var d0 = u * MathF.Cos(t0) + w * MathF.Sin(t0);
            var d1 = u * MathF.Cos(t1) + w * MathF.Sin(t1);
            var p0 = a0 + d0 * radius; var p1 = a0 + d1 * radius; var q0 = a1 + d0 * radius; var q1 = a1 + d1 * radius;
            AddFacing(p0, p1, q1, q0, (d0 + d1) * 0.5f, Shade(side, 0.85f + 0.15f * MathF.Abs(Vector3.Dot(d0, Vector3.UnitY))));
            AddTriFacing(a1, q0, q1, axis, cap);
            AddTriFacing(a0, p1, p0, -axis, Shade(cap, 0.85f));
        }
        return this;
    }

    /// <summary>A prism with a sloped top: the front of a cab or a ramp. Height goes from <paramref name="backHeight"/> to <paramref name="frontHeight"/> along +Z.</summary>
    public LowPolyMesh Wedge(Vector3 baseCenter, float width, float length, float backHeight, float frontHeight, Color col)
    {
        float hw = width / 2, hl = length / 2;
        var b = baseCenter;
        Vector3 P(float x, float y, float z) => b + new Vector3(x, y, z);
        var lb = P(-hw, 0, -hl); var rb = P(hw, 0, -hl); var lf = P(-hw, 0, hl); var rf = P(hw, 0, hl);
        var lbt = P(-hw, backHeight, -hl); var rbt = P(hw, backHeight, -hl); var lft = P(-hw, frontHeight, hl); var rft = P(hw, frontHeight, hl);
        AddFacing(lbt, lft, rft, rbt, Vector3.UnitY, col);
        AddFacing(lb, rb, rf, lf, -Vector3.UnitY, Shade(col, 0.7f));
        AddFacing(lf, rf, rft, lft, Vector3.UnitZ, Shade(col, 0.9f));
        AddFacing(lb, lbt, rbt, rb, -Vector3.UnitZ, Shade(col, 0.9f));
        AddFacing(rb, rbt, rft, rf, Vector3.UnitX, Shade(col, 0.95f));
        AddFacing(lb, lf, lft, lbt, -Vector3.UnitX, Shade(col, 0.85f));
        return this;
    }

    void AddFacing(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Vector3 outward, Color col)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, cc - a), outward) >= 0) Quad(a, b, cc, d, col); else Quad(a, d, cc, b, col);
    }

    void AddTriFacing(Vector3 a, Vector3 b, Vector3 cc, Vector3 outward, Color col)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, cc - a), outward) >= 0) Triangle(a, b, cc, col); else Triangle(a, cc, b, col);
    }

    public static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh { name = name };
        m.vertices = v.ToArray();
        m.normals = n.ToArray();
        m.colors = c.ToArray();
        m.triangles = t.ToArray();
        return m;
    }

    /// <summary>Adds a renderer with this mesh on a new child object.</summary>
    public MeshRenderer Attach(Transform parent, string name, Vector3? localPos = null, Material material = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos ?? Vector3.Zero;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = ToMesh(name);
        r.material = material ?? new Material(Color.white);
        return r;
    }
}
