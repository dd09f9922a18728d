using System.Numerics;

namespace Haulmere.Game;

/// <summary>
/// The generated heightfield of an environment with its roads and water.
/// Samples lie on a square grid of (Cells + 1)² points from (-Half, -Half) to (Half, Half), row by row
/// along +X, rows stepping along +Z: sample (ix, iz) is <c>Heights[iz * SamplesPerSide + ix]</c>.
/// Each cell is two triangles split along the diagonal from (ix + 1, iz) to (ix, iz + 1), exactly as the
/// physics heightfield and the render mesh are built, so <see cref="HeightAt"/> is the ground the wheels touch.
/// </summary>
public sealed class Terrain
{
    public EnvironmentData Data { get; }
    public int Cells { get; }
    public int SamplesPerSide => Cells + 1;
    public float CellSize { get; }
    public float Size => Cells * CellSize;
    public float Half => Size * 0.5f;
    public float[] Heights { get; }
    public IReadOnlyList<Route> Routes { get; }
    public RoadNetwork Roads { get; }
    public IReadOnlyList<WaterVolume> Water => Data.Water;

    /// <summary>Per sample: how strongly a road shaped it (1 on the road's flat, falling to 0 across its shoulders).</summary>
    internal float[] RoadWeight { get; }
    /// <summary>Per sample: 1 under the road surface itself, 0 off it.</summary>
    internal float[] RoadSurface { get; }
    /// <summary>Per sample: the route whose road is there (for its surface colour), or -1.</summary>
    internal short[] RoadRoute { get; }
    /// <summary>Per sample: 1 on a flat (frozen lake), with its index in <see cref="FlatIndex"/>.</summary>
    internal float[] FlatMask { get; }
    internal short[] FlatIndex { get; }
    /// <summary>Per sample: the surface height of the water it is in or beside, NaN when none is near.</summary>
    internal float[] WaterLevel { get; }

    internal Terrain(EnvironmentData data, float[] heights, List<Route> routes, float[] roadWeight, float[] roadSurface,
        short[] roadRoute, float[] flatMask, short[] flatIndex, float[] waterLevel)
    {
        Data = data;
        Cells = data.Terrain.Cells;
        CellSize = data.Terrain.CellSize;
        Heights = heights;
        Routes = routes;
        Roads = new RoadNetwork(routes, Half);
        RoadWeight = roadWeight; RoadSurface = roadSurface; RoadRoute = roadRoute;
        FlatMask = flatMask; FlatIndex = flatIndex; WaterLevel = waterLevel;
    }

    public float SampleHeight(int ix, int iz) => Heights[iz * SamplesPerSide + ix];

    /// <summary>World position of sample (ix, iz).</summary>
    public Vector3 SamplePosition(int ix, int iz) => new(ix * CellSize - Half, SampleHeight(ix, iz), iz * CellSize - Half);

    public bool Contains(float x, float z) => MathF.Abs(x) <= Half && MathF.Abs(z) <= Half;

    /// <summary>Height of the ground triangle under (x, z); positions outside the terrain are clamped to its edge.</summary>
    public float HeightAt(float x, float z) => GridHeight(Heights, Cells, CellSize, x, z);

    /// <summary>Upward unit normal of the ground triangle under (x, z) (the face the physics collides with).</summary>
    public Vector3 NormalAt(float x, float z)
    {
        Locate(Cells, CellSize, x, z, out int ix, out int iz, out float fx, out float fz);
        int s = SamplesPerSide, i0 = iz * s + ix;
        float h00 = Heights[i0], h10 = Heights[i0 + 1], h01 = Heights[i0 + s], h11 = Heights[i0 + s + 1];
        float dx, dz;
        if (fx + fz <= 1) { dx = h10 - h00; dz = h01 - h00; }
        else { dx = h11 - h01; dz = h11 - h10; }
        return Vector3.Normalize(new Vector3(-dx, CellSize, -dz));
    }

    /// <summary>A smooth normal from the surrounding samples (the render mesh's vertex normals, interpolated).</summary>
    public Vector3 SmoothNormalAt(float x, float z)
    {
        float d = CellSize;
        float hl = HeightAt(x - d, z), hr = HeightAt(x + d, z), hb = HeightAt(x, z - d), hf = HeightAt(x, z + d);
        return Vector3.Normalize(new Vector3(hl - hr, 2 * d, hb - hf));
    }

    /// <summary>The point on the ground under (x, z).</summary>
    public Vector3 PointAt(float x, float z) => new(x, HeightAt(x, z), z);

    public float DistanceToRoad(float x, float z) => Roads.DistanceToRoad(x, z);

    public RoadHit NearestRoadPoint(float x, float z) => Roads.Nearest(x, z);

    public bool IsOnRoad(float x, float z, float margin = 0) => Roads.IsOnRoad(x, z, margin);

    /// <summary>The water volume whose footprint holds (x, z) where the ground is below its surface, or null.</summary>
    public WaterVolume WaterAt(float x, float z)
    {
        foreach (var w in Data.Water)
            if (w.ContainsXZ(x, z) && HeightAt(x, z) < w.SurfaceHeight) return w;
        return null;
    }

    /// <summary>True where there is water over the ground (widened by margin metres of footprint).</summary>
    public bool IsInWater(float x, float z, float margin = 0)
    {
        foreach (var w in Data.Water)
            if (w.ContainsXZ(x, z, margin) && HeightAt(x, z) < w.SurfaceHeight + 0.25f) return true;
        return false;
    }

    /// <summary>How much (x, z) lies on a flat (a frozen lake): 1 on it, 0 off it.</summary>
    public float FlatAt(float x, float z)
    {
        Locate(Cells, CellSize, x, z, out int ix, out int iz, out float fx, out float fz);
        int s = SamplesPerSide, i0 = iz * s + ix;
        float a = FlatMask[i0] + (FlatMask[i0 + 1] - FlatMask[i0]) * fx;
        float b = FlatMask[i0 + s] + (FlatMask[i0 + s + 1] - FlatMask[i0 + s]) * fx;
        return a + (b - a) * fz;
    }

    internal static void Locate(int cells, float cellSize, float x, float z, out int ix, out int iz, out float fx, out float fz)
    {
        float half = cells * cellSize * 0.5f;
        float gx = Math.Clamp((x + half) / cellSize, 0, cells), gz = Math.Clamp((z + half) / cellSize, 0, cells);
        ix = Math.Min((int)gx, cells - 1); iz = Math.Min((int)gz, cells - 1);
        fx = gx - ix; fz = gz - iz;
    }

    internal static float GridHeight(float[] heights, int cells, float cellSize, float x, float z)
    {
        Locate(cells, cellSize, x, z, out int ix, out int iz, out float fx, out float fz);
        int s = cells + 1, i0 = iz * s + ix;
        float h00 = heights[i0], h10 = heights[i0 + 1], h01 = heights[i0 + s], h11 = heights[i0 + s + 1];
        // Triangle (i0, i0+s, i0+1) below the diagonal, (i0+1, i0+s, i0+s+1) above it.
        return fx + fz <= 1
            ? h00 + (h10 - h00) * fx + (h01 - h00) * fz
            : h11 + (h01 - h11) * (1 - fx) + (h10 - h11) * (1 - fz);
    }
}
