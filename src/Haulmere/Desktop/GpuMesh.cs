using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Desktop;

/// <summary>
/// One engine mesh on the GPU. Raylib indices are 16-bit, so a mesh of more than 65,535 vertices is split into
/// parts of at most that many (triangles stay whole). Dispose frees the GPU buffers and raylib's CPU copies.
/// </summary>
public sealed class GpuMesh : IDisposable
{
    public const int MaxVerticesPerPart = 65535;

    readonly Mesh[] parts;

    public int VertexCount { get; }
    public int TriangleCount { get; }
    public int PartCount => parts.Length;
    /// <summary>Local-space bounds (world convention), for culling.</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public bool IsDisposed { get; private set; }

    GpuMesh(Mesh[] parts, int vertexCount, int triangleCount, Vector3 min, Vector3 max)
    {
        this.parts = parts; VertexCount = vertexCount; TriangleCount = triangleCount; BoundsMin = min; BoundsMax = max;
    }

    public static GpuMesh Upload(MeshArrays m) => Upload(m.Positions, m.Normals, m.Colors, m.Uvs, m.Indices);

    /// <summary>
    /// Uploads vertex arrays (world convention, see <see cref="MeshArrays"/>). Colours (rgba 0..1) and uvs may be
    /// empty; empty normals are computed smooth from the triangles. Throws on mismatched lengths or bad indices.
    /// </summary>
    public static GpuMesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector4> colors,
        ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices)
    {
        Validate(positions, normals, colors, uvs, indices);
        if (!IsWindowReady()) throw new InvalidOperationException("GpuMesh.Upload needs an open window (the GL context).");
        Vector3[] computedNormals = null;
        if (normals.Length == 0 && positions.Length > 0) normals = computedNormals = SmoothNormals(positions, indices);

        var min = positions.Length > 0 ? new Vector3(float.MaxValue) : Vector3.Zero;
        var max = positions.Length > 0 ? new Vector3(float.MinValue) : Vector3.Zero;
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }

        var result = new List<Mesh>();
        if (positions.Length <= MaxVerticesPerPart)
        {
            if (indices.Length > 0) result.Add(UploadPart(positions, normals, colors, uvs, indices, null));
        }
        else
        {
            foreach (var part in MeshSplit.ByVertexCount(indices, positions.Length, MaxVerticesPerPart))
                result.Add(UploadPart(positions, normals, colors, uvs, part.Indices, part.SourceVertices));
        }
        return new GpuMesh(result.ToArray(), positions.Length, indices.Length / 3, min, max);
    }

    static void Validate(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector4> colors,
        ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices)
    {
        int n = positions.Length;
        if (normals.Length != 0 && normals.Length != n) throw new ArgumentException($"normals: {normals.Length} for {n} vertices");
        if (colors.Length != 0 && colors.Length != n) throw new ArgumentException($"colors: {colors.Length} for {n} vertices");
        if (uvs.Length != 0 && uvs.Length != n) throw new ArgumentException($"uvs: {uvs.Length} for {n} vertices");
        if (indices.Length % 3 != 0) throw new ArgumentException($"indices: {indices.Length} is not a whole number of triangles");
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)n) throw new ArgumentException($"indices[{i}] = {indices[i]} is outside 0..{n - 1}");
    }

    /// <summary>Uploads one part; <paramref name="source"/> maps part vertices to input vertices (null = identity).</summary>
    static Mesh UploadPart(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector4> colors,
        ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices, int[] source)
    {
        int count = source?.Length ?? positions.Length;
        var mesh = new Mesh(count, indices.Length / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
        // Without a colour buffer raylib feeds white to the shader, which is what empty colours mean.
        if (colors.Length > 0) mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>();
        var nr = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        var col = colors.Length > 0 ? mesh.ColorsAs<Color>() : default;
        for (int i = 0; i < count; i++)
        {
            int s = source?[i] ?? i;
            v[i] = positions[s];
            nr[i] = normals[s];
            uv[i] = uvs.Length > 0 ? uvs[s] : Vector2.Zero;
            if (colors.Length > 0) col[i] = RenderMath.ToColor(colors[s]);
        }
        for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)indices[i];
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Area-weighted vertex normals from the triangles: what a mesh without normals is drawn with.</summary>
    internal static Vector3[] SmoothNormals(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        var n = new Vector3[positions.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>Draws every part with the lit shader. <paramref name="drawMatrix"/> comes from RenderMath.DrawMatrix.</summary>
    public void Draw(LitShader shader, Matrix4x4 drawMatrix, in SurfaceParams surface)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(GpuMesh));
        for (int i = 0; i < parts.Length; i++) shader.Draw(parts[i], drawMatrix, surface);
    }

    /// <summary>Draws a run of the triangles of a mesh that fits one part (see <see cref="LitShader.DrawRange"/>).</summary>
    public void DrawRange(LitShader shader, Matrix4x4 drawMatrix, in SurfaceParams surface, int firstIndex, int indexCount)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(GpuMesh));
        if (parts.Length != 1) throw new InvalidOperationException($"a run of triangles needs a mesh of one part, this one has {parts.Length}");
        shader.DrawRange(parts[0], drawMatrix, surface, firstIndex, indexCount);
    }

    /// <summary>Draws every part with another material (the shadow caster pass).</summary>
    public void DrawWith(Material material, Matrix4x4 drawMatrix)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(GpuMesh));
        for (int i = 0; i < parts.Length; i++) DrawMesh(parts[i], material, drawMatrix);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        foreach (var part in parts) UnloadMesh(part);
    }
}
