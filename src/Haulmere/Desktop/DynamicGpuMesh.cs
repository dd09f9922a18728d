using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Haulmere.Engine.Color;
using EMesh = Haulmere.Engine.Mesh;

namespace Haulmere.Desktop;

/// <summary>
/// A mesh rewritten often (the skid-mark ring) in dynamic GPU buffers: a change of its vertices is copied into the
/// buffers in place instead of uploading a new mesh. A change of the vertex count or of the index array makes a new one.
/// </summary>
public sealed unsafe class DynamicGpuMesh : IDisposable
{
    Mesh mesh;
    readonly int[] indexSource;
    bool disposed;

    public int VertexCount { get; }
    public int TriangleCount { get; }
    public int Version { get; private set; }

    DynamicGpuMesh(Mesh mesh, int[] indices, int vertexCount, int version)
    {
        this.mesh = mesh; indexSource = indices; VertexCount = vertexCount; TriangleCount = indices.Length / 3; Version = version;
    }

    /// <summary>Whether the engine mesh can live in dynamic buffers (16-bit indices).</summary>
    public static bool Fits(EMesh m) => m.vertexCount > 0 && m.vertexCount <= GpuMesh.MaxVerticesPerPart && m.triangles.Length >= 3;

    public static DynamicGpuMesh Create(EMesh source)
    {
        if (!Fits(source)) throw new ArgumentException($"mesh '{source.name}' has {source.vertexCount} vertices: too many for one dynamic buffer");
        int n = source.vertexCount;
        var tris = source.triangles;
        var mesh = new Mesh(n, tris.Length / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors(); mesh.AllocIndices();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < tris.Length; i++)
        {
            if ((uint)tris[i] >= (uint)n) throw new ArgumentException($"mesh '{source.name}': triangles[{i}] = {tris[i]} is outside 0..{n - 1}");
            idx[i] = (ushort)tris[i];
        }
        var made = new DynamicGpuMesh(mesh, tris, n, source.version);
        made.Fill(source);
        UploadMesh(ref made.mesh, true);
        return made;
    }

    /// <summary>True when this buffer can take the mesh's current vertices in place.</summary>
    public bool Matches(EMesh source) => !disposed && source.vertexCount == VertexCount && ReferenceEquals(source.triangles, indexSource);

    /// <summary>Copies the mesh's vertices into the GPU buffers when its version moved on.</summary>
    public void Update(EMesh source)
    {
        if (disposed || source.version == Version) return;
        Version = source.version;
        Fill(source);
        UpdateMeshBuffer(mesh, 0, new ReadOnlySpan<Vector3>(mesh.Vertices, VertexCount), 0);
        UpdateMeshBuffer(mesh, 2, new ReadOnlySpan<Vector3>(mesh.Normals, VertexCount), 0);
        UpdateMeshBuffer(mesh, 3, new ReadOnlySpan<Color>(mesh.Colors, VertexCount), 0);
    }

    void Fill(EMesh source)
    {
        var v = mesh.VerticesAs<Vector3>();
        var nr = mesh.NormalsAs<Vector3>();
        var col = mesh.ColorsAs<Color>();
        var sv = source.vertices; var sn = source.normals; var sc = source.colors;
        for (int i = 0; i < VertexCount; i++)
        {
            v[i] = sv[i];
            nr[i] = i < sn.Length ? sn[i] : Vector3.UnitY;
            col[i] = i < sc.Length ? ToBytes(sc[i]) : new Color(255, 255, 255, 255);
        }
    }

    static Color ToBytes(EColor c) => new(
        (byte)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f));

    public void Draw(LitShader shader, Matrix4x4 drawMatrix, in SurfaceParams surface) => Draw(shader, drawMatrix, surface, -1);

    /// <summary>Draws the first <paramref name="indexCount"/> indices (-1 or more than there are: all).</summary>
    public void Draw(LitShader shader, Matrix4x4 drawMatrix, in SurfaceParams surface, int indexCount)
    {
        if (disposed) throw new ObjectDisposedException(nameof(DynamicGpuMesh));
        if (indexCount < 0 || indexCount >= TriangleCount * 3) shader.Draw(mesh, drawMatrix, surface);
        else if (indexCount >= 3) shader.DrawRange(mesh, drawMatrix, surface, 0, indexCount - indexCount % 3);
    }

    /// <summary>Triangles a draw of the first <paramref name="indexCount"/> indices gives.</summary>
    public int TrianglesOf(int indexCount) => indexCount < 0 ? TriangleCount : Math.Min(TriangleCount, indexCount / 3);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        UnloadMesh(mesh);
    }
}
