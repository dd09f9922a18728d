using System.Numerics;

namespace Haulmere.Game;

/// <summary>
/// The named colours of one environment (rgba 0..1). Every name in <see cref="RequiredNames"/> must be in
/// the file; terrain, roads, water and props take their colours from here, so a palette is the look.
/// </summary>
public sealed class EnvironmentPalette
{
    public static readonly string[] RequiredNames =
    [
        "ground", "groundAlt", "high", "rock", "shore", "bed", "ice", "road", "roadEdge", "water",
        "trunk", "foliage", "foliageAlt", "snowCap", "wood", "roof", "sign", "signFace", "metal",
    ];

    readonly Dictionary<string, Vector4> colours;

    public EnvironmentPalette(IReadOnlyDictionary<string, Vector4> colours)
    {
        this.colours = new Dictionary<string, Vector4>(colours);
    }

    public IEnumerable<string> Names => colours.Keys;

    public bool Has(string name) => colours.ContainsKey(name);

    public Vector4 this[string name] =>
        colours.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"palette has no colour \"{name}\"");

    public Vector4 Ground => this["ground"];
    public Vector4 GroundAlt => this["groundAlt"];
    public Vector4 High => this["high"];
    public Vector4 Rock => this["rock"];
    public Vector4 Shore => this["shore"];
    public Vector4 Bed => this["bed"];
    public Vector4 Ice => this["ice"];
    public Vector4 Road => this["road"];
    public Vector4 RoadEdge => this["roadEdge"];
    public Vector4 Water => this["water"];
    public Vector4 Trunk => this["trunk"];
    public Vector4 Foliage => this["foliage"];
    public Vector4 FoliageAlt => this["foliageAlt"];
    public Vector4 SnowCap => this["snowCap"];
    public Vector4 Wood => this["wood"];
    public Vector4 Roof => this["roof"];
    public Vector4 Sign => this["sign"];
    public Vector4 SignFace => this["signFace"];
    public Vector4 Metal => this["metal"];
}
