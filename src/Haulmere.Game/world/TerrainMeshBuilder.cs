using System.Numerics;

namespace Haulmere.Game;

/// <summary>A square piece of the terrain's render mesh, drawn and culled on its own.</summary>
public sealed class TerrainChunk
{
    /// <summary>Chunk coordinates (0, 0 at the -X, -Z corner).</summary>
    public int X { get; init; }
    public int Z { get; init; }
    public MeshData Mesh { get; init; }
    /// <summary>
    /// The same ground at half the resolution (every other sample), for chunks far from the camera: a quarter
    /// of the triangles. Its edges carry skirts hanging <see cref="TerrainMeshBuilder.SkirtDepth"/> down, which
    /// hide the slits where it meets a full-resolution neighbour.
    /// </summary>
    public MeshData FarMesh { get; init; }
    public BoxBounds Bounds { get; init; }
}

/// <summary>
/// The whole terrain as one triangle mesh for the physics heightfield: vertex (ix, iz) at index
/// iz * (Cells + 1) + ix; each cell is triangles (i0, i2, i1) and (i1, i2, i3) with i1 = i0 + 1 (+X) and
/// i2 = i0 + Cells + 1 (+Z), so every (B - A) x (C - A) points up.
/// </summary>
public sealed class TerrainPhysicsMesh
{
    public Vector3[] Vertices { get; init; }
    public int[] Indices { get; init; }
    public int Cells { get; init; }
}

/// <summary>
/// Vertex arrays of the terrain. The render mesh uses the same samples and the same diagonal as the
/// physics (one picture, one ground). The shipped environments are 1024 m with 4 m cells: 256² cells,
/// 131 k triangles in all (the size the physics was measured at), cut into 32-cell chunks of 128 m
/// (33² = 1089 vertices, 2048 triangles each) so the software renderer can cull by chunk and distance and
/// keep to its ~40 k visible triangles. (16-cell chunks take a third fewer triangles from a chase camera but
/// twice the draws, and measured no faster in software: the ground's cost there is in its pixels.) Roads get their crisp surface from <see cref="RoadMeshBuilder"/>,
/// so the coarse grid only has to be flat under them.
/// </summary>
public static class TerrainMeshBuilder
{
    public const int DefaultChunkCells = 32;

    public static TerrainChunk[] BuildChunks(Terrain terrain, int chunkCells = DefaultChunkCells)
    {
        if (chunkCells < 1 || chunkCells > 255) throw new ArgumentOutOfRangeException(nameof(chunkCells), "a chunk has 1 to 255 cells a side");
        var normals = SampleNormals(terrain);
        var colours = SampleColours(terrain, normals);
        int cells = terrain.Cells, side = cells + 1;
        int chunksPerSide = (cells + chunkCells - 1) / chunkCells;
        var chunks = new TerrainChunk[chunksPerSide * chunksPerSide];
        for (int cz = 0; cz < chunksPerSide; cz++)
            for (int cx = 0; cx < chunksPerSide; cx++)
            {
                int x0 = cx * chunkCells, z0 = cz * chunkCells;
                int w = Math.Min(chunkCells, cells - x0), h = Math.Min(chunkCells, cells - z0);
                int vw = w + 1, vh = h + 1;
                var positions = new Vector3[vw * vh];
                var chunkNormals = new Vector3[vw * vh];
                var chunkColours = new Vector4[vw * vh];
                for (int j = 0; j < vh; j++)
                    for (int i = 0; i < vw; i++)
                    {
                        int s = (z0 + j) * side + x0 + i, v = j * vw + i;
                        positions[v] = terrain.SamplePosition(x0 + i, z0 + j);
                        chunkNormals[v] = normals[s];
                        chunkColours[v] = colours[s];
                    }
                var mesh = new MeshData
                {
                    Positions = positions,
                    Normals = chunkNormals,
                    Colors = chunkColours,
                    Indices = GridIndices(w, h),
                };
                chunks[cz * chunksPerSide + cx] = new TerrainChunk
                {
                    X = cx, Z = cz, Mesh = mesh, Bounds = BoxBounds.Of(positions),
                    FarMesh = FarMesh(terrain, normals, colours, x0, z0, w, h),
                };
            }
        return chunks;
    }

    /// <summary>How far the skirts of the far meshes hang below their edges, metres.</summary>
    public const float SkirtDepth = 3;

    static MeshData FarMesh(Terrain terrain, Vector3[] normals, Vector4[] colours, int x0, int z0, int w, int h)
    {
        int side = terrain.SamplesPerSide;
        // Every other sample, always keeping the chunk's last row and column so the edges meet the neighbours.
        var xs = Coarse(x0, w); var zs = Coarse(z0, h);
        int vw = xs.Count, vh = zs.Count;
        var b = new MeshDataBuilder();
        for (int j = 0; j < vh; j++)
            for (int i = 0; i < vw; i++)
            {
                int s = zs[j] * side + xs[i];
                b.Vertex(terrain.SamplePosition(xs[i], zs[j]), normals[s], colours[s]);
            }
        var grid = GridIndices(vw - 1, vh - 1);
        for (int t = 0; t < grid.Length; t += 3) b.Triangle(grid[t], grid[t + 1], grid[t + 2]);

        // Skirts: each edge copied SkirtDepth lower and joined to it, facing outwards.
        void Skirt(IEnumerable<int> edge)
        {
            int prevTop = -1, prevBottom = -1;
            foreach (int v in edge)
            {
                var top = b.PositionOf(v);
                int bottom = b.Vertex(top - new Vector3(0, SkirtDepth, 0), b.NormalOf(v), b.ColourOf(v));
                if (prevTop >= 0)
                {
                    b.Triangle(prevTop, v, prevBottom);
                    b.Triangle(v, bottom, prevBottom);
                }
                prevTop = v; prevBottom = bottom;
            }
        }
        // Walk round the chunk (+X along the near edge, then +Z, -X, -Z) so every skirt faces outwards.
        Skirt(Enumerable.Range(0, vw).Select(i => i));                                   // -Z edge, along +X
        Skirt(Enumerable.Range(0, vh).Select(j => j * vw + vw - 1));                     // +X edge, along +Z
        Skirt(Enumerable.Range(0, vw).Select(i => (vh - 1) * vw + vw - 1 - i));          // +Z edge, along -X
        Skirt(Enumerable.Range(0, vh).Select(j => (vh - 1 - j) * vw));                   // -X edge, along -Z
        return b.Build();
    }

    static List<int> Coarse(int first, int cells)
    {
        var list = new List<int>();
        for (int k = 0; k < cells; k += 2) list.Add(first + k);
        list.Add(first + cells);
        return list;
    }

    public static TerrainPhysicsMesh BuildPhysics(Terrain terrain)
    {
        int cells = terrain.Cells, side = cells + 1;
        var vertices = new Vector3[side * side];
        for (int iz = 0; iz < side; iz++)
            for (int ix = 0; ix < side; ix++)
                vertices[iz * side + ix] = terrain.SamplePosition(ix, iz);
        return new TerrainPhysicsMesh { Vertices = vertices, Indices = GridIndices(cells, cells), Cells = cells };
    }

    /// <summary>Two triangles per cell of a w x h grid of (w + 1) x (h + 1) vertices, facing up.</summary>
    internal static int[] GridIndices(int w, int h)
    {
        var indices = new int[w * h * 6];
        int k = 0, stride = w + 1;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int i0 = j * stride + i, i1 = i0 + 1, i2 = i0 + stride, i3 = i2 + 1;
                indices[k++] = i0; indices[k++] = i2; indices[k++] = i1;
                indices[k++] = i1; indices[k++] = i2; indices[k++] = i3;
            }
        return indices;
    }

    /// <summary>Smooth vertex normals from central differences of the samples.</summary>
    public static Vector3[] SampleNormals(Terrain terrain)
    {
        int side = terrain.SamplesPerSide;
        var h = terrain.Heights;
        var normals = new Vector3[side * side];
        float c = terrain.CellSize;
        for (int iz = 0; iz < side; iz++)
            for (int ix = 0; ix < side; ix++)
            {
                int xl = Math.Max(ix - 1, 0), xr = Math.Min(ix + 1, side - 1);
                int zb = Math.Max(iz - 1, 0), zf = Math.Min(iz + 1, side - 1);
                float dx = (h[iz * side + xr] - h[iz * side + xl]) / ((xr - xl) * c);
                float dz = (h[zf * side + ix] - h[zb * side + ix]) / ((zf - zb) * c);
                normals[iz * side + ix] = Vector3.Normalize(new Vector3(-dx, 1, -dz));
            }
        return normals;
    }

    /// <summary>Vertex colours by height, slope, flats, water and roads, from the environment's palette.</summary>
    public static Vector4[] SampleColours(Terrain terrain, Vector3[] normals = null)
    {
        normals ??= SampleNormals(terrain);
        var data = terrain.Data;
        var pal = data.Palette;
        var col = data.Terrain.Colouring;
        uint seed = unchecked((uint)data.Seed) ^ 0x5BD1E995u;
        int side = terrain.SamplesPerSide;
        var colours = new Vector4[side * side];
        var flatColours = data.Terrain.Flats.Select(f => pal[f.Surface]).ToArray();
        var routeColours = data.Routes.Select(r => pal[r.Surface]).ToArray();
        for (int iz = 0; iz < side; iz++)
            for (int ix = 0; ix < side; ix++)
            {
                int s = iz * side + ix;
                float x = ix * terrain.CellSize - terrain.Half, z = iz * terrain.CellSize - terrain.Half;
                float h = terrain.Heights[s];

                float patch = Noise.Fbm(x / col.PatchSize, z / col.PatchSize, seed, 3);
                var c = Vector4.Lerp(pal.Ground, pal.GroundAlt, col.Variation * RoadGeometry.SmoothStep(-0.35f, 0.35f, patch));

                if (col.HighHeight < 1e8f)
                {
                    float wobble = patch * col.HighBlend * 0.6f;
                    c = Vector4.Lerp(c, pal.High, RoadGeometry.SmoothStep(col.HighHeight - col.HighBlend * 0.5f, col.HighHeight + col.HighBlend * 0.5f, h + wobble));
                }

                float slope = 1 - normals[s].Y;
                c = Vector4.Lerp(c, pal.Rock, RoadGeometry.SmoothStep(col.RockStart, col.RockFull, slope + patch * 0.04f));

                if (terrain.FlatMask[s] > 0) c = Vector4.Lerp(c, flatColours[terrain.FlatIndex[s]], terrain.FlatMask[s]);

                float level = terrain.WaterLevel[s];
                if (!float.IsNaN(level))
                {
                    c = Vector4.Lerp(c, pal.Shore, 1 - RoadGeometry.SmoothStep(level + 0.9f, level + 2.2f, h));
                    c = Vector4.Lerp(c, pal.Bed, RoadGeometry.SmoothStep(level - 0.1f, level - 1.5f, h));
                }

                // The verge: the road's flat and the top of its shoulders. The surface itself is the ribbon
                // laid over it, so the ground under it only hints at the road's colour and the ribbon's edge stays crisp.
                float road = terrain.RoadWeight[s];
                if (road > 0)
                {
                    c = Vector4.Lerp(c, pal.RoadEdge, RoadGeometry.SmoothStep(0.55f, 1f, road) * 0.85f);
                    int r = terrain.RoadRoute[s];
                    if (r >= 0) c = Vector4.Lerp(c, routeColours[r], terrain.RoadSurface[s] * 0.35f);
                }

                // A little per-vertex shade keeps large plains from looking like plastic.
                float jitter = 1 + 0.05f * (WorldHash.Unit(seed, ix, iz) - 0.5f);
                colours[s] = new Vector4(Math.Clamp(c.X * jitter, 0, 1), Math.Clamp(c.Y * jitter, 0, 1), Math.Clamp(c.Z * jitter, 0, 1), 1);
            }
        return colours;
    }
}
