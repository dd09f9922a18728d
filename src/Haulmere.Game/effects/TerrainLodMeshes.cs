using System.Numerics;
using System.Runtime.CompilerServices;

namespace Haulmere.Game;

/// <summary>
/// Distant versions of the terrain's render chunks: every 2nd or 4th sample of the same grid, with the full mesh's
/// normals and colours at those samples, and a skirt hanging from the chunk's rim that hides the cracks against a finer
/// neighbour. Only drawn far away, where the fog thins the view; the wheels always run on the full heightfield.
/// </summary>
public static class TerrainLodMeshes
{
    /// <summary>Sample steps of the levels after the full mesh.</summary>
    public static readonly int[] Steps = [2, 4];

    static readonly ConditionalWeakTable<EnvironmentWorld, MeshData[][]> cache = new();
    static readonly object gate = new();

    /// <summary>Per chunk of <see cref="EnvironmentWorld.TerrainChunks"/>, one mesh per entry of <see cref="Steps"/>.</summary>
    public static MeshData[][] For(EnvironmentWorld world)
    {
        lock (gate)
        {
            if (cache.TryGetValue(world, out var made)) return made;
            made = Build(world);
            cache.Add(world, made);
            return made;
        }
    }

    static MeshData[][] Build(EnvironmentWorld world) => Build(world.Terrain, world.TerrainChunks);

    /// <summary>The levels of any chunking of a terrain (the world's own are cached by <see cref="For"/>).</summary>
    internal static MeshData[][] Build(Terrain terrain, TerrainChunk[] chunks)
    {
        var normals = TerrainMeshBuilder.SampleNormals(terrain);
        var colours = TerrainMeshBuilder.SampleColours(terrain, normals);
        // The chunk grid of the world: chunk (X, Z) covers cells X * n .. X * n + n, n from the first chunk's size.
        int chunkCells = chunks.Length == 0 ? 1 : (int)MathF.Round(MathF.Sqrt(chunks[0].Mesh.VertexCount)) - 1;
        var result = new MeshData[chunks.Length][];
        for (int c = 0; c < chunks.Length; c++)
        {
            var chunk = chunks[c];
            int x0 = chunk.X * chunkCells, z0 = chunk.Z * chunkCells;
            int w = Math.Min(chunkCells, terrain.Cells - x0), h = Math.Min(chunkCells, terrain.Cells - z0);
            result[c] = new MeshData[Steps.Length];
            for (int l = 0; l < Steps.Length; l++)
                result[c][l] = Level(terrain, normals, colours, x0, z0, w, h, Steps[l]);
        }
        return result;
    }

    static MeshData Level(Terrain terrain, Vector3[] normals, Vector4[] colours, int x0, int z0, int w, int h, int step)
    {
        int side = terrain.SamplesPerSide;
        var xs = Samples(x0, w, step);
        var zs = Samples(z0, h, step);
        int vw = xs.Length, vh = zs.Length;
        var positions = new List<Vector3>(vw * vh + 2 * (vw + vh));
        var norms = new List<Vector3>(positions.Capacity);
        var cols = new List<Vector4>(positions.Capacity);
        for (int j = 0; j < vh; j++)
            for (int i = 0; i < vw; i++)
            {
                int s = zs[j] * side + xs[i];
                positions.Add(terrain.SamplePosition(xs[i], zs[j]));
                norms.Add(normals[s]);
                cols.Add(colours[s]);
            }
        var indices = new List<int>((vw - 1) * (vh - 1) * 6);
        for (int j = 0; j + 1 < vh; j++)
            for (int i = 0; i + 1 < vw; i++)
            {
                int a = j * vw + i, b = a + 1, d = a + vw, e = d + 1;
                // Same diagonal and winding as the full chunks: (a, d, b) and (b, d, e) face up.
                indices.Add(a); indices.Add(d); indices.Add(b);
                indices.Add(b); indices.Add(d); indices.Add(e);
            }

        float drop = terrain.CellSize * step * 1.5f;
        void Skirt(IReadOnlyList<int> rim, bool flip)
        {
            int first = positions.Count;
            foreach (int v in rim)
            {
                positions.Add(positions[v] - new Vector3(0, drop, 0));
                norms.Add(norms[v]);
                cols.Add(cols[v]);
            }
            for (int k = 0; k + 1 < rim.Count; k++)
            {
                int top0 = rim[k], top1 = rim[k + 1], low0 = first + k, low1 = first + k + 1;
                if (!flip) { indices.Add(top0); indices.Add(low0); indices.Add(top1); indices.Add(top1); indices.Add(low0); indices.Add(low1); }
                else { indices.Add(top0); indices.Add(top1); indices.Add(low0); indices.Add(top1); indices.Add(low1); indices.Add(low0); }
            }
        }
        // Each skirt faces out of the chunk (the side a finer neighbour's viewer sees it from).
        Skirt(Enumerable.Range(0, vw).ToArray(), true);                                   // -Z edge, rim along +X
        Skirt(Enumerable.Range(0, vw).Select(i => (vh - 1) * vw + i).ToArray(), false);  // +Z edge
        Skirt(Enumerable.Range(0, vh).Select(j => j * vw).ToArray(), false);              // -X edge, rim along +Z
        Skirt(Enumerable.Range(0, vh).Select(j => j * vw + vw - 1).ToArray(), true);      // +X edge

        return new MeshData { Positions = positions.ToArray(), Normals = norms.ToArray(), Colors = cols.ToArray(), Indices = indices.ToArray() };
    }

    /// <summary>Sample indices from start to start + count, every step, always including both ends.</summary>
    static int[] Samples(int start, int count, int step)
    {
        var list = new List<int>();
        for (int k = 0; k < count; k += step) list.Add(start + k);
        list.Add(start + count);
        return list.ToArray();
    }
}
