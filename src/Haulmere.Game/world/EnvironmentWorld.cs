using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>A free-drive start: a place on a road and the way to face.</summary>
public readonly struct StartPoint
{
    /// <summary>On the road surface; a truck is spawned a little above it.</summary>
    public readonly Vector3 Position;
    /// <summary>Radians: 0 faces +Z, positive turns towards +X.</summary>
    public readonly float Heading;
    /// <summary>Route it lies on and metres along it.</summary>
    public readonly int Route;
    public readonly float Along;

    public StartPoint(Vector3 position, float heading, int route, float along)
    {
        Position = position; Heading = heading; Route = route; Along = along;
    }

    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading);
}

/// <summary>
/// Everything the scene builder needs to assemble an environment, as plain data: the terrain (queries,
/// render chunks, physics mesh), road ribbons, water volumes and surfaces, placed props with one mesh per
/// kind and variant, free-drive starts and coins.
/// </summary>
public sealed class EnvironmentWorld
{
    public EnvironmentData Data { get; private init; }
    public Terrain Terrain { get; private init; }
    public TerrainChunk[] TerrainChunks { get; private init; }
    public TerrainPhysicsMesh Physics { get; private init; }
    /// <summary>The terrain's heights as the collider takes them: one field shared by every scene built from this world, so
    /// its physics shape is made once (<see cref="TerrainShapeCache"/>).</summary>
    public HeightField Ground { get; private init; }
    public RoadPiece[] RoadPieces { get; private init; }
    public IReadOnlyList<WaterVolume> WaterVolumes => Data.Water;
    public WaterSurface[] WaterSurfaces { get; private init; }
    public IReadOnlyList<PropInstance> Props { get; private init; }
    /// <summary>Mesh of each (kind, variant) that the props use.</summary>
    public IReadOnlyDictionary<(PropKind kind, int variant), MeshData> PropMeshes { get; private init; }
    public StartPoint[] StartPoints { get; private init; }
    /// <summary>Centres of the free-drive coins.</summary>
    public Vector3[] Coins { get; private init; }

    /// <summary>The ground surface under every point, for the tyres (built on first use).</summary>
    public TerrainSurfaceMap Surfaces => surfaces.Value;
    readonly Lazy<TerrainSurfaceMap> surfaces;

    EnvironmentWorld() => surfaces = new Lazy<TerrainSurfaceMap>(() => new TerrainSurfaceMap(Terrain));

    public static EnvironmentWorld Load(string name) => Build(EnvironmentLoader.LoadBuiltIn(name));

    public static EnvironmentWorld Build(EnvironmentData data, int chunkCells = TerrainMeshBuilder.DefaultChunkCells)
    {
        var terrain = TerrainGenerator.Generate(data);
        var props = PropPlacer.Place(terrain);
        var meshes = new Dictionary<(PropKind, int), MeshData>();
        foreach (var p in props)
            if (!meshes.ContainsKey((p.Kind, p.Variant)))
                meshes[(p.Kind, p.Variant)] = Game.PropMeshes.Build(p.Kind, p.Variant, data.Palette);
        return new EnvironmentWorld
        {
            Data = data,
            Terrain = terrain,
            TerrainChunks = TerrainMeshBuilder.BuildChunks(terrain, chunkCells),
            Physics = TerrainMeshBuilder.BuildPhysics(terrain),
            Ground = new HeightField(terrain.Heights, terrain.SamplesPerSide, terrain.SamplesPerSide, terrain.CellSize, new Vector3(-terrain.Half, 0, -terrain.Half)),
            RoadPieces = RoadMeshBuilder.Build(terrain),
            WaterSurfaces = WaterMeshBuilder.Build(terrain),
            Props = props,
            PropMeshes = meshes,
            StartPoints = ResolveStarts(terrain),
            Coins = LayCoins(terrain),
        };
    }

    static StartPoint[] ResolveStarts(Terrain terrain)
    {
        var data = terrain.Data;
        var result = new StartPoint[data.StartPoints.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var s = data.StartPoints[i];
            if (s.OnRoute)
            {
                var sample = terrain.Routes[s.Route].SampleAt(s.At);
                float heading = sample.Heading + (s.Reverse ? MathF.PI : 0);
                result[i] = new StartPoint(sample.Position, heading, s.Route, s.At);
            }
            else
            {
                var hit = terrain.Roads.Nearest(s.Position.X, s.Position.Y);
                result[i] = new StartPoint(terrain.PointAt(s.Position.X, s.Position.Y), s.Heading * (MathF.PI / 180f), hit.Route, hit.Along);
            }
        }
        return result;
    }

    static Vector3[] LayCoins(Terrain terrain)
    {
        var coins = new List<Vector3>();
        foreach (var row in terrain.Data.Coins)
        {
            var route = terrain.Routes[row.Route];
            for (float d = row.From; d <= row.To + 1e-3f; d += row.Spacing)
                coins.Add(route.SampleAt(d).SurfacePoint(row.Offset) + new Vector3(0, row.Height, 0));
        }
        return coins.ToArray();
    }
}
