using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The ground surface at every point of an environment, for the tyres: road ribbons (an ice road is ice), frozen lakes, water,
/// rock and shore as dirt and gravel, and the open land as grass, or snow where the palette's ground (or high ground) is white,
/// following the same rules that colour the terrain. Built once with the world: the roads rasterised at 1 m, the land per height
/// sample, so a wheel's lookup is two array reads.
/// </summary>
public sealed class TerrainSurfaceMap : IWheelSurfaceMap
{
    const float RoadCell = 1f;

    readonly Terrain terrain;
    readonly byte[] land;          // per terrain sample
    readonly byte[] road;          // per road cell: 0 none, else surface + 1
    readonly int roadCells;
    readonly float half;
    readonly WheelSurface[] surfaces;

    public TerrainSurfaceMap(Terrain terrain)
    {
        this.terrain = terrain;
        half = terrain.Half;
        surfaces = Enum.GetValues<GroundSurface>().Select(GroundSurfaces.For).ToArray();
        land = BuildLand(terrain);
        roadCells = (int)MathF.Ceiling(terrain.Size / RoadCell);
        road = new byte[roadCells * roadCells];
        foreach (var route in terrain.Routes) Rasterise(route);
    }

    /// <summary>The surface at a world point.</summary>
    public GroundSurface At(float x, float z)
    {
        int rx = (int)((x + half) / RoadCell), rz = (int)((z + half) / RoadCell);
        if ((uint)rx < (uint)roadCells && (uint)rz < (uint)roadCells)
        {
            byte r = road[rz * roadCells + rx];
            if (r != 0) return (GroundSurface)(r - 1);
        }
        int s = terrain.SamplesPerSide;
        int ix = Math.Clamp((int)MathF.Round((x + half) / terrain.CellSize), 0, s - 1);
        int iz = Math.Clamp((int)MathF.Round((z + half) / terrain.CellSize), 0, s - 1);
        return (GroundSurface)land[iz * s + ix];
    }

    public WheelSurface SurfaceAt(Vector3 point) => surfaces[(int)At(point.X, point.Z)];

    /// <summary>What a palette colour name means underfoot.</summary>
    public static GroundSurface OfName(string name, EnvironmentPalette palette)
    {
        if (name.Contains("ice", StringComparison.OrdinalIgnoreCase)) return GroundSurface.Ice;
        if (name.Contains("snow", StringComparison.OrdinalIgnoreCase)) return GroundSurface.Snow;
        if (name.Equals("road", StringComparison.OrdinalIgnoreCase)) return GroundSurface.Road;
        if (name is "rock" or "shore" or "roadEdge") return GroundSurface.Dirt;
        if (name == "water" || name == "bed") return GroundSurface.Water;
        return palette.Has(name) && IsWhite(palette[name]) ? GroundSurface.Snow : GroundSurface.Grass;
    }

    static bool IsWhite(Vector4 c) => (c.X + c.Y + c.Z) / 3f > 0.8f;

    static byte[] BuildLand(Terrain terrain)
    {
        var data = terrain.Data;
        var pal = data.Palette;
        var col = data.Terrain.Colouring;
        var ground = OfName("ground", pal);
        var high = OfName("high", pal);
        var flats = data.Terrain.Flats.Select(f => OfName(f.Surface, pal)).ToArray();
        int side = terrain.SamplesPerSide;
        var result = new byte[side * side];
        float rockMid = (col.RockStart + col.RockFull) * 0.5f;
        for (int iz = 0; iz < side; iz++)
            for (int ix = 0; ix < side; ix++)
            {
                int s = iz * side + ix;
                var p = terrain.SamplePosition(ix, iz);
                float h = p.Y;
                var kind = h > col.HighHeight ? high : ground;
                float slope = 1f - terrain.NormalAt(p.X, p.Z).Y;
                if (slope > rockMid) kind = GroundSurface.Dirt;
                if (terrain.FlatMask[s] > 0.5f) kind = flats[terrain.FlatIndex[s]];
                float level = terrain.WaterLevel[s];
                if (!float.IsNaN(level))
                {
                    if (h < level - 0.05f) kind = GroundSurface.Water;
                    else if (h < level + 0.9f && kind != GroundSurface.Ice) kind = GroundSurface.Dirt; // the shore
                }
                result[s] = (byte)kind;
            }
        return result;
    }

    void Rasterise(Route route)
    {
        var kind = OfName(route.Data.Surface, terrain.Data.Palette);
        byte mark = (byte)((int)kind + 1);
        var samples = route.Samples;
        int n = samples.Length, segments = route.Loop ? n : n - 1;
        float hw = route.HalfWidth;
        for (int i = 0; i < segments; i++)
        {
            var a = samples[i].Position; var b = samples[(i + 1) % n].Position;
            var a2 = new Vector2(a.X, a.Z); var b2 = new Vector2(b.X, b.Z);
            int x0 = Cell(MathF.Min(a.X, b.X) - hw), x1 = Cell(MathF.Max(a.X, b.X) + hw);
            int z0 = Cell(MathF.Min(a.Z, b.Z) - hw), z1 = Cell(MathF.Max(a.Z, b.Z) + hw);
            for (int cz = z0; cz <= z1; cz++)
                for (int cx = x0; cx <= x1; cx++)
                {
                    var c = new Vector2((cx + 0.5f) * RoadCell - half, (cz + 0.5f) * RoadCell - half);
                    if (RoadGeometry.DistanceToSegment(c, a2, b2, out _) <= hw) road[cz * roadCells + cx] = mark;
                }
        }
    }

    int Cell(float v) => Math.Clamp((int)((v + half) / RoadCell), 0, roadCells - 1);
}
