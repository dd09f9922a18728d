using System.Numerics;

namespace Haulmere.Desktop;

/// <summary>
/// Plain vertex arrays of one mesh, in world convention (left-handed, +X right, +Y up, +Z forward).
/// A triangle (a, b, c) faces the side that Vector3.Cross(b - a, c - a) points to.
/// Colours are rgba 0..1 and may be empty (white); uvs may be empty.
/// </summary>
public sealed class MeshArrays
{
    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public Vector4[] Colors = [];
    public Vector2[] Uvs = [];
    public int[] Indices = [];

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Sets every vertex colour (allocating the colour array when it was empty).</summary>
    public MeshArrays Tinted(Vector4 color)
    {
        if (Colors.Length != Positions.Length) Colors = new Vector4[Positions.Length];
        Array.Fill(Colors, color);
        return this;
    }

    /// <summary>A copy moved by a System.Numerics transform (row vectors); normals follow the inverse transpose.</summary>
    public MeshArrays Transformed(Matrix4x4 transform)
    {
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var copy = new MeshArrays
        {
            Positions = new Vector3[Positions.Length],
            Normals = new Vector3[Normals.Length],
            Colors = (Vector4[])Colors.Clone(),
            Uvs = (Vector2[])Uvs.Clone(),
            Indices = (int[])Indices.Clone(),
        };
        for (int i = 0; i < Positions.Length; i++) copy.Positions[i] = Vector3.Transform(Positions[i], transform);
        for (int i = 0; i < Normals.Length; i++) copy.Normals[i] = Vector3.Normalize(Vector3.TransformNormal(Normals[i], normalMatrix));
        // A mirroring transform turns every triangle inside out: swap two corners to keep them facing out.
        if (transform.GetDeterminant() < 0)
            for (int t = 0; t + 2 < copy.Indices.Length; t += 3) (copy.Indices[t + 1], copy.Indices[t + 2]) = (copy.Indices[t + 2], copy.Indices[t + 1]);
        return copy;
    }

    /// <summary>Joins meshes into one; a mesh without colours or uvs gets white and (0,0).</summary>
    public static MeshArrays Merge(params MeshArrays[] parts)
    {
        var builder = new MeshBuilder();
        foreach (var part in parts) builder.Append(part);
        return builder.ToArrays();
    }
}

/// <summary>Growable vertex lists; the primitive builders and the terrain grid fill one of these.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector4> colors = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> indices = new();

    public int VertexCount => positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Vector4 color)
    {
        positions.Add(position); normals.Add(normal); uvs.Add(uv); colors.Add(color);
        return positions.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, Vector4.One);

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>
    /// Adds a triangle that faces <paramref name="outward"/>, swapping two corners when needed.
    /// Degenerate triangles (the poles of a sphere) are dropped.
    /// </summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (cross.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(cross, outward) >= 0) AddTriangle(a, b, c);
        else AddTriangle(a, c, b);
    }

    public void Append(MeshArrays part)
    {
        int start = positions.Count;
        for (int i = 0; i < part.Positions.Length; i++)
        {
            positions.Add(part.Positions[i]);
            normals.Add(i < part.Normals.Length ? part.Normals[i] : Vector3.UnitY);
            uvs.Add(i < part.Uvs.Length ? part.Uvs[i] : Vector2.Zero);
            colors.Add(i < part.Colors.Length ? part.Colors[i] : Vector4.One);
        }
        foreach (int index in part.Indices) indices.Add(start + index);
    }

    public MeshArrays ToArrays() => new()
    {
        Positions = positions.ToArray(),
        Normals = normals.ToArray(),
        Colors = colors.ToArray(),
        Uvs = uvs.ToArray(),
        Indices = indices.ToArray(),
    };
}
