/*
 * Supplies the world tests with input at two scales: whole shipped environments, cached by name
 * because tests share them, and one small JSON text that a test can alter before parsing. The
 * cached worlds are shared objects, so tests should only read them.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Haulmere.Game;

namespace Haulmere.Game.Tests.World;

/// <summary>The shipped environments, each built once for the whole test run.</summary>
internal static class BuiltWorlds
{
    /// <summary>
    /// GetOrAdd may run its factory twice when threads race, but only one Lazy is kept, and that
    /// runs Load once. A Load that throws is remembered too, so later calls for that name throw
    /// again.
    /// </summary>
    static readonly ConcurrentDictionary<string, Lazy<EnvironmentWorld>> worlds = new();

    public static EnvironmentWorld Get(string name) =>
        worlds.GetOrAdd(name, n => new Lazy<EnvironmentWorld>(() => EnvironmentWorld.Load(n))).Value;

    /// <summary>
    /// A name added here becomes a further case of each theory that takes this member, and must be
    /// one that Load accepts.
    /// </summary>
    public static TheoryData<string> Names => new("arctic", "greenland", "winter");
}

/// <summary>A small valid environment (512 m, 8 m cells) that the bad-input cases break one field at a time.</summary>
internal static class SmallEnvironment
{
    public const string Json = """
    {
      "name": "test",
      "seed": 42,
      "terrain": {
        "size": 512, "cellSize": 8, "baseHeight": 5,
        "noise": { "amplitude": 20, "frequency": 0.006 },
        "edgeWidth": 40, "edgeHeight": 20
      },
      "palette": {
        "ground": "#EEF3F8", "groundAlt": "#D9E5F1", "high": "#FFFFFF", "rock": "#7D858F",
        "shore": "#C9D6E0", "bed": "#5E7D94", "ice": "#A9D4EC", "road": "#B7C1CB", "roadEdge": "#D3DCE5",
        "water": "#3E7FA8D9", "trunk": "#5B4636", "foliage": "#3E6B55", "foliageAlt": "#557C68",
        "snowCap": "#F4F8FB", "wood": "#8A6A4C", "roof": "#B5483C", "sign": "#E8B62C", "signFace": "#2B2B2B",
        "metal": "#9AA3AD"
      },
      "dressings": [
        { "skyTop": "#5E9BD6", "skyHorizon": "#CFE3F2", "fogColor": "#D6E6F2", "fogDensity": 0.004,
          "sunDirection": [-0.5, -0.6, 0.6], "sunColor": "#F2E6D2", "ambient": "#1C1E22",
          "skyLight": "#56687C", "groundLight": "#3C4048" }
      ],
      "routes": [
        { "name": "Test Road", "width": 8, "maxGrade": 0.15, "points": [[-150, -100], [-50, -60], [60, -90], [160, -40]] }
      ],
      "water": [ { "name": "Pond", "center": [60, 2, 120], "size": [60, 3, 40] } ],
      "props": [ { "kind": "pine", "density": 4, "roadClearance": 3 } ],
      "startPoints": [ { "route": 0, "at": 10 } ],
      "coins": [ { "route": 0, "from": 10, "to": 200, "spacing": 20 } ]
    }
    """;

    public static EnvironmentData Load() => EnvironmentLoader.Parse(Json, "test.json");

    /// <summary>
    /// Parses the constant afresh on each call, so one test's change cannot reach another. The
    /// result is text again, so the altered environment still passes through EnvironmentLoader, as
    /// with r["seed"] = 43.
    /// </summary>
    public static string With(Action<JsonObject> change)
    {
        var root = JsonNode.Parse(Json)!.AsObject();
        change(root);
        return root.ToJsonString();
    }
}
