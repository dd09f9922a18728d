using System.Numerics;

namespace Haulmere.Engine;

/// <summary>Triangle mesh data. The back end uploads it once and again whenever <see cref="version"/> changes.</summary>
public sealed class Mesh
{
    Vector3[] verts = Array.Empty<Vector3>();
    Vector3[] norms = Array.Empty<Vector3>();
    Color[] cols = Array.Empty<Color>();
    Vector2[] uvs = Array.Empty<Vector2>();
    int[] tris = Array.Empty<int>();

    public string name = "Mesh";
    /// <summary>Bumped on every change; the GPU copy is refreshed when it differs.</summary>
    public int version { get; private set; }
    /// <summary>A mesh rewritten often (skid marks): the back end keeps it in a dynamic buffer.</summary>
    public bool isDynamic;
    /// <summary>
    /// How many of the indices of <see cref="triangles"/> are drawn, from the start (-1: all). A ring of marks that has not
    /// filled yet draws only its used part. Drawing only: no new upload.
    /// </summary>
    public int drawnIndexCount = -1;
    /// <summary>One mesh object used by scene after scene (an environment's ground and scenery, rebuilt for every level):
    /// the back end keeps its GPU copy across scene loads for a while instead of uploading it again.</summary>
    public bool shared;
    public Bounds bounds { get; private set; }

    public Vector3[] vertices { get => verts; set { verts = value ?? Array.Empty<Vector3>(); RecalculateBounds(); version++; } }
    public Vector3[] normals { get => norms; set { norms = value ?? Array.Empty<Vector3>(); version++; } }
    public Color[] colors { get => cols; set { cols = value ?? Array.Empty<Color>(); version++; } }
    public Vector2[] uv { get => uvs; set { uvs = value ?? Array.Empty<Vector2>(); version++; } }
    public int[] triangles { get => tris; set { tris = value ?? Array.Empty<int>(); version++; } }
    public int vertexCount => verts.Length;

    public void MarkChanged() { RecalculateBounds(); version++; }

    public void Clear() { verts = Array.Empty<Vector3>(); norms = Array.Empty<Vector3>(); cols = Array.Empty<Color>(); uvs = Array.Empty<Vector2>(); tris = Array.Empty<int>(); bounds = default; version++; }

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { bounds = default; return; }
        var min = verts[0]; var max = verts[0];
        foreach (var v in verts) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = new Bounds((min + max) / 2, max - min);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = verts[tris[i]]; var b = verts[tris[i + 1]]; var c = verts[tris[i + 2]];
            var f = Vector3.Cross(b - a, c - a);
            n[tris[i]] += f; n[tris[i + 1]] += f; n[tris[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }
}

public struct Bounds
{
    public Vector3 center, size;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }
    public Vector3 extents => size / 2;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    public void Encapsulate(Vector3 p) { var mn = Vector3.Min(min, p); var mx = Vector3.Max(max, p); center = (mn + mx) / 2; size = mx - mn; }
}
