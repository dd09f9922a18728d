using System.Numerics;

namespace Haulmere.Engine;

/// <summary>
/// A regular grid of terrain heights: <see cref="SamplesX"/> by <see cref="SamplesZ"/> samples <see cref="CellSize"/> apart,
/// sample (0, 0) at <see cref="Origin"/> (x, z) and heights added to Origin.Y. Sample (x, z) is Heights[z * SamplesX + x].
/// Each cell is split into the same two triangles the collider uses, so <see cref="SampleHeight"/> matches what wheels touch.
/// </summary>
public sealed class HeightField
{
    public int SamplesX { get; }
    public int SamplesZ { get; }
    public float CellSize { get; }
    public Vector3 Origin { get; }
    public float[] Heights { get; }
    public float MinHeight { get; private set; }
    public float MaxHeight { get; private set; }

    public HeightField(float[] heights, int samplesX, int samplesZ, float cellSize, Vector3 origin)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (samplesX < 2 || samplesZ < 2) throw new ArgumentException($"a height field needs at least 2x2 samples, got {samplesX}x{samplesZ}");
        if (heights.Length != samplesX * samplesZ) throw new ArgumentException($"height field of {samplesX}x{samplesZ} samples needs {samplesX * samplesZ} heights, got {heights.Length}");
        if (!(cellSize > 0) || !float.IsFinite(cellSize)) throw new ArgumentException($"cell size must be positive, got {cellSize}");
        foreach (var h in heights) if (!float.IsFinite(h)) throw new ArgumentException("height field holds a height that is not a finite number");
        SamplesX = samplesX; SamplesZ = samplesZ; CellSize = cellSize; Origin = origin; Heights = heights;
        RecomputeRange();
    }

    /// <summary>From a [z, x] grid.</summary>
    public static HeightField FromGrid(float[,] grid, float cellSize, Vector3 origin)
    {
        int nz = grid.GetLength(0), nx = grid.GetLength(1);
        var h = new float[nx * nz];
        for (int z = 0; z < nz; z++) for (int x = 0; x < nx; x++) h[z * nx + x] = grid[z, x];
        return new HeightField(h, nx, nz, cellSize, origin);
    }

    /// <summary>A flat field, handy for tests and simple scenes.</summary>
    public static HeightField Flat(float sizeX, float sizeZ, float cellSize, float height = 0f, Vector3? centre = null)
    {
        int nx = Math.Max(2, (int)MathF.Round(sizeX / cellSize) + 1), nz = Math.Max(2, (int)MathF.Round(sizeZ / cellSize) + 1);
        var c = centre ?? Vector3.Zero;
        var h = new float[nx * nz];
        Array.Fill(h, height);
        return new HeightField(h, nx, nz, cellSize, new Vector3(c.X - (nx - 1) * cellSize / 2, c.Y, c.Z - (nz - 1) * cellSize / 2));
    }

    public float SizeX => (SamplesX - 1) * CellSize;
    public float SizeZ => (SamplesZ - 1) * CellSize;

    public void RecomputeRange()
    {
        float mn = float.MaxValue, mx = float.MinValue;
        foreach (var h in Heights) { if (h < mn) mn = h; if (h > mx) mx = h; }
        MinHeight = mn + Origin.Y; MaxHeight = mx + Origin.Y;
    }

    public float this[int x, int z] => Heights[z * SamplesX + x];

    public bool Contains(float worldX, float worldZ)
    {
        float fx = (worldX - Origin.X) / CellSize, fz = (worldZ - Origin.Z) / CellSize;
        return fx >= 0 && fz >= 0 && fx <= SamplesX - 1 && fz <= SamplesZ - 1;
    }

    /// <summary>Height of the surface at a world (x, z), clamped to the field's edge outside it.</summary>
    public float SampleHeight(float worldX, float worldZ)
    {
        float fx = Math.Clamp((worldX - Origin.X) / CellSize, 0, SamplesX - 1.0001f);
        float fz = Math.Clamp((worldZ - Origin.Z) / CellSize, 0, SamplesZ - 1.0001f);
        int ix = (int)fx, iz = (int)fz;
        float u = fx - ix, v = fz - iz;
        float h0 = this[ix, iz], h1 = this[ix + 1, iz], h2 = this[ix, iz + 1], h3 = this[ix + 1, iz + 1];
        // Same split as the collider's triangles: (0,0)-(0,1)-(1,0) and (1,0)-(0,1)-(1,1).
        float h = u + v <= 1f ? h0 + (h1 - h0) * u + (h2 - h0) * v : h3 + (h2 - h3) * (1f - u) + (h1 - h3) * (1f - v);
        return h + Origin.Y;
    }

    /// <summary>Upward unit normal of the surface at a world (x, z).</summary>
    public Vector3 SampleNormal(float worldX, float worldZ)
    {
        float d = CellSize * 0.5f;
        float hl = SampleHeight(worldX - d, worldZ), hr = SampleHeight(worldX + d, worldZ);
        float hb = SampleHeight(worldX, worldZ - d), hf = SampleHeight(worldX, worldZ + d);
        return Vector3.Normalize(new Vector3(hl - hr, 2 * d, hb - hf));
    }

    /// <summary>Highest sample among the cells touching an x-z rectangle (for quick overlap tests).</summary>
    public float MaxHeightIn(float minX, float minZ, float maxX, float maxZ)
    {
        int x0 = Math.Clamp((int)MathF.Floor((minX - Origin.X) / CellSize), 0, SamplesX - 1);
        int x1 = Math.Clamp((int)MathF.Ceiling((maxX - Origin.X) / CellSize), 0, SamplesX - 1);
        int z0 = Math.Clamp((int)MathF.Floor((minZ - Origin.Z) / CellSize), 0, SamplesZ - 1);
        int z1 = Math.Clamp((int)MathF.Ceiling((maxZ - Origin.Z) / CellSize), 0, SamplesZ - 1);
        float mx = float.MinValue;
        for (int z = z0; z <= z1; z++) for (int x = x0; x <= x1; x++) mx = MathF.Max(mx, this[x, z]);
        return mx + Origin.Y;
    }

    /// <summary>Triangle vertices and indices with upward-facing triangles (Cross(b - a, c - a) points to +Y).</summary>
    public (Vector3[] vertices, int[] indices) Triangulate(Vector3 offset)
    {
        var v = new Vector3[SamplesX * SamplesZ];
        for (int z = 0; z < SamplesZ; z++)
            for (int x = 0; x < SamplesX; x++)
                v[z * SamplesX + x] = new Vector3(Origin.X + x * CellSize, Origin.Y + this[x, z], Origin.Z + z * CellSize) + offset;
        var idx = new int[(SamplesX - 1) * (SamplesZ - 1) * 6];
        int k = 0;
        for (int z = 0; z < SamplesZ - 1; z++)
            for (int x = 0; x < SamplesX - 1; x++)
            {
                int i0 = z * SamplesX + x, i1 = i0 + 1, i2 = i0 + SamplesX, i3 = i2 + 1;
                idx[k++] = i0; idx[k++] = i2; idx[k++] = i1;
                idx[k++] = i1; idx[k++] = i2; idx[k++] = i3;
            }
        return (v, idx);
    }
}
