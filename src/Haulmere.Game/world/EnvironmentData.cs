using System.Numerics;

namespace Haulmere.Game;

/// <summary>
/// One environment as read from content/environments/NAME.json and validated. Everything the world is
/// generated from; generation itself is <see cref="TerrainGenerator"/> and <see cref="EnvironmentWorld"/>.
/// The terrain is centred on the origin and spans [-Size/2, Size/2] in x and z (metres, +Y up).
/// </summary>
public sealed class EnvironmentData
{
    /// <summary>File the data came from ("arctic.json"); error messages of later stages name it too.</summary>
    public string FileName { get; init; } = "";
    public string Name { get; init; } = "";
    /// <summary>Scene name that shows this environment ("Vuvidar_Env_Arctic", ...).</summary>
    public string Scene { get; init; } = "";
    public int Seed { get; init; }
    public TerrainSettings Terrain { get; init; }
    public EnvironmentPalette Palette { get; init; }
    /// <summary>At least one; index 0 is the default look. The winter mountain has two (clear day, snowstorm).</summary>
    public IReadOnlyList<Dressing> Dressings { get; init; } = [];
    public IReadOnlyList<RouteData> Routes { get; init; } = [];
    public IReadOnlyList<WaterVolume> Water { get; init; } = [];
    public IReadOnlyList<PropRule> Props { get; init; } = [];
    public IReadOnlyList<StartPointData> StartPoints { get; init; } = [];
    public IReadOnlyList<CoinRow> Coins { get; init; } = [];
}

public sealed class TerrainSettings
{
    /// <summary>Edge length of the square terrain in metres (at least 512).</summary>
    public float Size { get; init; }
    /// <summary>Spacing of the height samples in metres; Size / CellSize is a whole number of cells.</summary>
    public float CellSize { get; init; }
    public float BaseHeight { get; init; }
    /// <summary>Multiplies the noise, peaks and ridges (not the flats, water or roads).</summary>
    public float HeightScale { get; init; } = 1;
    public NoiseSettings Noise { get; init; }
    public IReadOnlyList<PeakData> Peaks { get; init; } = [];
    public IReadOnlyList<RidgeData> Ridges { get; init; } = [];
    public IReadOnlyList<FlatData> Flats { get; init; } = [];
    /// <summary>The terrain rises by EdgeHeight over the last EdgeWidth metres, a natural rim that keeps trucks in.</summary>
    public float EdgeWidth { get; init; }
    public float EdgeHeight { get; init; }
    public TerrainColouring Colouring { get; init; }

    public int Cells => (int)MathF.Round(Size / CellSize);
    public float Half => Size * 0.5f;
}

/// <summary>Fractal noise of the base landscape. Frequency in cycles per metre, amplitude in metres.</summary>
public sealed class NoiseSettings
{
    public float Amplitude { get; init; }
    public float Frequency { get; init; }
    public int Octaves { get; init; } = 5;
    public float Lacunarity { get; init; } = 2;
    public float Gain { get; init; } = 0.5f;
    /// <summary>0 = rolling fBm, 1 = ridged (sharp crests); in between mixes them.</summary>
    public float Ridged { get; init; }
    /// <summary>Domain warp in metres: bends the noise so hills are not aligned to a grid.</summary>
    public float Warp { get; init; }
}

/// <summary>A mountain: adds Height * (1 - t)^Shape with t = distance / Radius, t roughened by noise.</summary>
public sealed class PeakData
{
    public Vector2 Center { get; init; }
    public float Height { get; init; }
    public float Radius { get; init; }
    public float Shape { get; init; } = 1.5f;
    /// <summary>How much noise bends the outline (0..1).</summary>
    public float Roughness { get; init; } = 0.25f;
}

/// <summary>A rocky crest along a polyline with a jagged top.</summary>
public sealed class RidgeData
{
    public IReadOnlyList<Vector2> Points { get; init; } = [];
    public float Height { get; init; }
    /// <summary>Distance from the crest line at which the ridge has fallen to the plain.</summary>
    public float Width { get; init; }
    public float Roughness { get; init; } = 0.4f;
}

/// <summary>A levelled ellipse (a frozen lake, a meadow): terrain set to one height, coloured as Surface.</summary>
public sealed class FlatData
{
    public Vector2 Center { get; init; }
    public Vector2 Radius { get; init; }
    /// <summary>Degrees about +Y (turns +Z towards +X), like a water volume's yaw.</summary>
    public float Yaw { get; init; }
    /// <summary>Level of the flat; null takes the natural height at the centre less <see cref="Drop"/>.</summary>
    public float? Height { get; init; }
    public float Drop { get; init; } = 1;
    /// <summary>Metres over which the surroundings blend down (or up) to the flat.</summary>
    public float Blend { get; init; } = 25;
    /// <summary>Palette colour of the flat ("ice", "ground", ...).</summary>
    public string Surface { get; init; } = "ice";
}

/// <summary>How the terrain's vertex colours are chosen.</summary>
public sealed class TerrainColouring
{
    /// <summary>Above this height the ground turns to the palette's "high" colour (over HighBlend metres).</summary>
    public float HighHeight { get; init; } = 1e9f;
    public float HighBlend { get; init; } = 20;
    /// <summary>Slope (1 - normal.y) where rock starts to show and where it is pure rock.</summary>
    public float RockStart { get; init; } = 0.25f;
    public float RockFull { get; init; } = 0.45f;
    /// <summary>Strength of the ground / groundAlt patches (0..1).</summary>
    public float Variation { get; init; } = 0.5f;
    /// <summary>Size of the ground patches in metres.</summary>
    public float PatchSize { get; init; } = 60;
}

/// <summary>A road as authored: a Catmull-Rom spline through the points (x, z, optional target height).</summary>
public sealed class RouteData
{
    public string Name { get; init; } = "";
    public IReadOnlyList<RoutePoint> Points { get; init; } = [];
    public float Width { get; init; } = 8;
    /// <summary>Rise over run the height profile is clamped to (0.25 = 25 %).</summary>
    public float MaxGrade { get; init; } = 0.15f;
    /// <summary>Largest bank angle in degrees, reached in turns of radius 25 m or tighter.</summary>
    public float MaxBank { get; init; } = 4;
    /// <summary>A closed loop (for lap races) rather than an open road.</summary>
    public bool Loop { get; init; }
    /// <summary>Palette colour of the surface ("road" by default).</summary>
    public string Surface { get; init; } = "road";
}

public readonly struct RoutePoint
{
    public readonly float X, Z;
    /// <summary>Height the road should pass at (the profile blends towards it), or null to follow the land.</summary>
    public readonly float? TargetHeight;

    public RoutePoint(float x, float z, float? targetHeight = null) { X = x; Z = z; TargetHeight = targetHeight; }

    public Vector2 XZ => new(X, Z);
}

/// <summary>
/// A box of water tagged "Water" by the scene builder. Center is the box centre, Size its full extent;
/// the surface is the top face. The terrain under the footprint is carved into a basin (an ellipse, or a
/// rounded channel for rivers) whose shore lies inside the box, so visible water never leaves its volume.
/// </summary>
public sealed class WaterVolume
{
    public string Name { get; init; } = "";
    public Vector3 Center { get; init; }
    public Vector3 Size { get; init; }
    /// <summary>Degrees about +Y (turns +Z towards +X).</summary>
    public float Yaw { get; init; }
    /// <summary>"ellipse" (lakes) or "channel" (rounded rectangle, for river reaches).</summary>
    public string Shape { get; init; } = "ellipse";

    public float SurfaceHeight => Center.Y + Size.Y * 0.5f;
    public float BottomHeight => Center.Y - Size.Y * 0.5f;
    public float YawRadians => Yaw * (MathF.PI / 180f);
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawRadians);

    /// <summary>The point in the box's own frame (x across, z along), relative to the centre.</summary>
    public Vector2 ToLocal(float x, float z)
    {
        float dx = x - Center.X, dz = z - Center.Z;
        float s = MathF.Sin(YawRadians), c = MathF.Cos(YawRadians);
        // Local +Z is (sin, cos) in the world, local +X is (cos, -sin).
        return new Vector2(dx * c - dz * s, dx * s + dz * c);
    }

    public bool ContainsXZ(float x, float z, float margin = 0)
    {
        var p = ToLocal(x, z);
        return MathF.Abs(p.X) <= Size.X * 0.5f + margin && MathF.Abs(p.Y) <= Size.Z * 0.5f + margin;
    }

    public bool Contains(Vector3 p) => ContainsXZ(p.X, p.Z) && p.Y >= BottomHeight && p.Y <= SurfaceHeight;

    /// <summary>Corners of the footprint in the world, in order around the box.</summary>
    public Vector2[] Corners()
    {
        float s = MathF.Sin(YawRadians), c = MathF.Cos(YawRadians);
        float hx = Size.X * 0.5f, hz = Size.Z * 0.5f;
        Vector2 Local(float lx, float lz) => new(Center.X + lx * c + lz * s, Center.Z - lx * s + lz * c);
        return [Local(-hx, -hz), Local(hx, -hz), Local(hx, hz), Local(-hx, hz)];
    }
}

/// <summary>How the sky, fog and sun look; one environment may have several, switched by activation.</summary>
public sealed class Dressing
{
    public string Name { get; init; } = "";
    public Vector4 SkyTop { get; init; }
    public Vector4 SkyHorizon { get; init; }
    public Vector4 FogColor { get; init; }
    /// <summary>exp2 fog density per metre.</summary>
    public float FogDensity { get; init; }
    /// <summary>Direction the sunlight travels (pointing down, away from the sun), unit length.</summary>
    public Vector3 SunDirection { get; init; }
    public Vector4 SunColor { get; init; }
    public Vector4 Ambient { get; init; }
    public Vector4 SkyLight { get; init; }
    public Vector4 GroundLight { get; init; }
    /// <summary>Falling snow, 0 (none) to 1 (storm).</summary>
    public float Snowfall { get; init; }
    /// <summary>Wind that drives the snow, metres per second in x and z.</summary>
    public Vector2 Wind { get; init; }
}

public enum PropPlacement
{
    /// <summary>Spread over the land by density, optionally in noise clusters (forests, rock fields).</summary>
    Scatter,
    /// <summary>In rows beside the roads (fences, guard rails, lines of trees).</summary>
    Roadside,
    /// <summary>At the outside of sharp turns (warning signs) and at route starts.</summary>
    Curves,
}

public sealed class PropRule
{
    public PropKind Kind { get; init; }
    public PropPlacement Placement { get; init; }
    /// <summary>Scatter: props per hectare (10 000 m²) where the cluster mask is full.</summary>
    public float Density { get; init; }
    public float MinScale { get; init; } = 1;
    public float MaxScale { get; init; } = 1;
    /// <summary>Least distance from a road's edge to the prop's centre.</summary>
    public float RoadClearance { get; init; } = 4;
    /// <summary>Scatter: largest distance from a road's edge (0 = anywhere).</summary>
    public float MaxRoadDistance { get; init; }
    /// <summary>Steepest ground the prop stands on, as rise over run (1 = 45°).</summary>
    public float MaxSlope { get; init; } = 0.5f;
    public float MinHeight { get; init; } = -1e9f;
    public float MaxHeight { get; init; } = 1e9f;
    /// <summary>Size of the clusters in metres (0 = uniform).</summary>
    public float ClusterSize { get; init; }
    /// <summary>Share of the land the clusters cover (0..1).</summary>
    public float ClusterCover { get; init; } = 0.5f;
    /// <summary>Least distance to any other prop of the same rule.</summary>
    public float Spacing { get; init; } = 2;
    /// <summary>Roadside: share of the road length lined (0..1), and the side ("both", "left", "right", "outside", "downhill").</summary>
    public float Coverage { get; init; } = 0.3f;
    public string Side { get; init; } = "both";
    /// <summary>Roadside: length of one run, metres.</summary>
    public float RunLength { get; init; } = 60;
    /// <summary>Curves: turns tighter than this radius get a sign.</summary>
    public float CurveRadius { get; init; } = 40;
    /// <summary>Largest number of props this rule places (0 = no limit).</summary>
    public int MaxCount { get; init; }
    /// <summary>Stand on the flats (frozen lakes) only; otherwise the flats are kept clear.</summary>
    public bool OnFlats { get; init; }
}

/// <summary>A free-drive start: either on a route (Route, At metres from its start) or at a position with a heading.</summary>
public sealed class StartPointData
{
    public int Route { get; init; } = -1;
    public float At { get; init; }
    /// <summary>Drive the route backwards from this point.</summary>
    public bool Reverse { get; init; }
    public Vector2 Position { get; init; }
    /// <summary>Degrees; 0 faces +Z, 90 faces +X.</summary>
    public float Heading { get; init; }

    public bool OnRoute => Route >= 0;
}

/// <summary>Free-drive coins: a row along a route from From to To metres, every Spacing metres.</summary>
public sealed class CoinRow
{
    public int Route { get; init; }
    public float From { get; init; }
    public float To { get; init; }
    public float Spacing { get; init; } = 20;
    /// <summary>Sideways from the centre line, positive to the right.</summary>
    public float Offset { get; init; }
    /// <summary>Height of the coin's centre above the road.</summary>
    public float Height { get; init; } = 1.2f;
}
