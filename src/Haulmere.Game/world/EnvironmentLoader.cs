/*
 * Turns the JSON text of an environment file into a checked EnvironmentData. Load reads the file
 * and passes its text to Parse, which works in two stages. First the Read methods convert each
 * section and check what can be judged from that section alone. Then CheckPlacement samples the
 * routes and tests roads, water, flats, starts and coins against the terrain, the palette and the
 * roads. The first fault found ends the load with an exception, so a caller gets either a complete
 * object or none.
 */
using System.Numerics;
using System.Text.Json;

namespace Haulmere.Game;

/// <summary>
/// Reads and validates an environment file. Any fault stops loading with an
/// <see cref="EnvironmentDataException"/> naming the file and the field; nothing is silently fixed.
/// </summary>
public static class EnvironmentLoader
{
    /// <summary>Least size of a terrain side, metres.</summary>
    public const float MinTerrainSize = 512;
    /// <summary>Routes keep this much ground between their road edge and the terrain's edge.</summary>
    public const float RouteEdgeMargin = 16;

    /// <summary>Bounds that keep generation finite for any file (roads are indexed in 16 bits).</summary>
    public const int MaxRoutes = 1000;
    /// <summary>
    /// Metres, measured along the sampled curve and not between the authored points; a route of
    /// just this length still passes.
    /// </summary>
    public const float MaxRouteLength = 20000;

    /// <summary>The environments shipped with the game, by file name without ".json".</summary>
    public static readonly string[] BuiltInNames = ["arctic", "greenland", "winter"];

    /// <summary>content/environments next to the game's assemblies.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content", "environments");

    public static EnvironmentData LoadBuiltIn(string name) => Load(Path.Combine(ContentDirectory, name + ".json"));

    /// <summary>The shipped environment whose "scene" is <paramref name="sceneName"/> ("WinterMountain", ...), or null.</summary>
    public static EnvironmentData LoadForScene(string sceneName)
    {
        // Each candidate is fully loaded and validated before its scene is compared, so a fault in
        // an earlier file ends the search even if a later one would match. The comparison is
        // case-sensitive.
        foreach (string name in BuiltInNames)
        {
            var data = LoadBuiltIn(name);
            if (data.Scene == sceneName) return data;
        }
        return null;
    }

    public static EnvironmentData Load(string path)
    {
        // Messages carry the bare file name, without its directory.
        string file = Path.GetFileName(path);
        string json;
        // IOException covers a missing file or directory too. The empty field passed below marks
        // the fault as concerning the whole file, and the cause is kept as the inner exception.
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new EnvironmentDataException(file, "", "cannot be read: " + e.Message, e);
        }
        return Parse(json, file);
    }

    public static EnvironmentData Parse(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            // Content files may hold comments and trailing commas, which strict JSON forbids.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, so one is added to match what a text editor shows.
            throw new EnvironmentDataException(fileName, "", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        // Every DataField reads from this document, and CheckPlacement goes back to the fields to
        // name faults, so it must run before the document is disposed. The returned data holds
        // only converted values and outlives it.
        using (doc)
        {
            var root = new DataField(doc.RootElement, fileName, "")
                .Object("name", "scene", "seed", "terrain", "palette", "dressings", "routes", "water", "props", "startPoints", "coins");
            var terrain = ReadTerrain(root.Get("terrain"));
            var routes = ReadList(root.Get("routes"), ReadRoute);
            if (routes.Count == 0) throw root.Get("routes").Error("needs at least one route");
            // Sections are read in the order written here, which decides the fault reported when a
            // file has several. Water, props and coins may be left out and become empty lists; the
            // other sections must be present. A missing name falls back to the file name, so
            // "arctic.json" gives "arctic".
            var data = new EnvironmentData
            {
                FileName = fileName,
                Name = root.String("name", Path.GetFileNameWithoutExtension(fileName)),
                Scene = root.String("scene", ""),
                Seed = root.Get("seed").Int(),
                Terrain = terrain,
                Palette = ReadPalette(root.Get("palette")),
                Dressings = ReadList(root.Get("dressings"), ReadDressing),
                Routes = routes,
                Water = root.Has("water") ? ReadList(root.Get("water"), ReadWater) : [],
                Props = root.Has("props") ? ReadList(root.Get("props"), ReadPropRule) : [],
                StartPoints = ReadList(root.Get("startPoints"), ReadStartPoint),
                Coins = root.Has("coins") ? ReadList(root.Get("coins"), ReadCoinRow) : [],
            };
            if (data.Dressings.Count == 0) throw root.Get("dressings").Error("needs at least one dressing");
            if (data.StartPoints.Count == 0) throw root.Get("startPoints").Error("needs at least one start point");
            CheckPlacement(root, data);
            return data;
        }
    }

    /// <summary>
    /// Keeps file order, so item i of the result belongs to the field with index i. CheckPlacement
    /// relies on that to pair data with paths. Count throws at once if the value is not an array.
    /// </summary>
    static List<T> ReadList<T>(DataField list, Func<DataField, T> read)
    {
        var result = new List<T>(list.Count);
        foreach (var item in list.Items()) result.Add(read(item));
        return result;
    }

    static TerrainSettings ReadTerrain(DataField f)
    {
        f.Object("size", "cellSize", "baseHeight", "heightScale", "noise", "peaks", "ridges", "flats", "edgeWidth", "edgeHeight", "colouring");
        float size = f.Get("size").Float(MinTerrainSize, 4096);
        var cellField = f.Get("cellSize");
        float cell = cellField.Float(0.5f, 16);
        // A size of 1024 with cells of 2 gives 512 and passes; 1000 with cells of 3 gives 333.33
        // and is refused. The small tolerance absorbs float rounding, and TerrainSettings.Cells
        // rounds the same quotient to the whole number checked here.
        float cells = size / cell;
        if (MathF.Abs(cells - MathF.Round(cells)) > 1e-3f) throw cellField.Error($"must divide the size ({size} m) into whole cells");
        // The cell limit ties the two ranges together: a side of 4096 m needs cells of at least 4
        // m, although 0.5 m is allowed on smaller terrain.
        if (MathF.Round(cells) > 1024) throw cellField.Error("gives more than 1024 cells a side");
        var noise = f.Get("noise").Object("amplitude", "frequency", "octaves", "lacunarity", "gain", "ridged", "warp");
        // Without the key this stays a default field, which is not read: the initializer below
        // tests for the key again and takes the TerrainColouring defaults instead.
        var colouring = f.Has("colouring")
            ? f.Get("colouring").Object("highHeight", "highBlend", "rockStart", "rockFull", "variation", "patchSize")
            : default;
        // The rim may take at most a quarter of the side, so two opposite rims together leave at
        // least half the width between them.
        var terrain = new TerrainSettings
        {
            Size = size,
            CellSize = cell,
            BaseHeight = f.Float("baseHeight", 0),
            HeightScale = f.Float("heightScale", 1, 0, 100),
            Noise = new NoiseSettings
            {
                Amplitude = noise.Get("amplitude").Float(0, 1000),
                Frequency = noise.Get("frequency").Float(1e-5f, 1),
                Octaves = noise.Int("octaves", 5, 1, 10),
                Lacunarity = noise.Float("lacunarity", 2, 1, 4),
                Gain = noise.Float("gain", 0.5f, 0, 1),
                Ridged = noise.Float("ridged", 0, 0, 1),
                Warp = noise.Float("warp", 0, 0, 1000),
            },
            Peaks = f.Has("peaks") ? ReadList(f.Get("peaks"), ReadPeak) : [],
            Ridges = f.Has("ridges") ? ReadList(f.Get("ridges"), ReadRidge) : [],
            Flats = f.Has("flats") ? ReadList(f.Get("flats"), ReadFlat) : [],
            EdgeWidth = f.Float("edgeWidth", 0, 0, size / 4),
            EdgeHeight = f.Float("edgeHeight", 0, -1000, 1000),
            Colouring = f.Has("colouring")
                ? new TerrainColouring
                {
                    HighHeight = colouring.Float("highHeight", 1e9f),
                    HighBlend = colouring.Float("highBlend", 20, 0.1f, 1000),
                    RockStart = colouring.Float("rockStart", 0.25f, 0, 1),
                    RockFull = colouring.Float("rockFull", 0.45f, 0, 1),
                    Variation = colouring.Float("variation", 0.5f, 0, 1),
                    PatchSize = colouring.Float("patchSize", 60, 1, 10000),
                }
                : new TerrainColouring(),
        };
        // Checked on the finished object so that defaults count as well: a rockStart of 0.5 alone
        // stops the load, because rockFull defaults to 0.45. Equal values are refused too, so
        // there is always a span between the two.
        if (terrain.Colouring.RockFull <= terrain.Colouring.RockStart)
            throw f.Get("colouring").Get("rockFull").Error("must be above rockStart");
        return terrain;
    }

    /// <summary>
    /// Height may be negative, whereas the radius must be at least 1 because distances are divided
    /// by it.
    /// </summary>
    static PeakData ReadPeak(DataField f)
    {
        f.Object("center", "height", "radius", "shape", "roughness");
        return new PeakData
        {
            Center = f.Get("center").Vec2(),
            Height = f.Get("height").Float(-1000, 1000),
            Radius = f.Get("radius").Float(1, 10000),
            Shape = f.Float("shape", 1.5f, 0.2f, 8),
            Roughness = f.Float("roughness", 0.25f, 0, 1),
        };
    }

    static RidgeData ReadRidge(DataField f)
    {
        f.Object("points", "height", "width", "roughness");
        var points = f.Get("points");
        if (points.Count < 2) throw points.Error("needs at least two points");
        return new RidgeData
        {
            Points = ReadList(points, p => p.Vec2()),
            Height = f.Get("height").Float(-1000, 1000),
            Width = f.Get("width").Float(1, 10000),
            Roughness = f.Float("roughness", 0.4f, 0, 1),
        };
    }

    static FlatData ReadFlat(DataField f)
    {
        f.Object("center", "radius", "yaw", "height", "drop", "blend", "surface");
        var radius = f.Get("radius");
        var r = radius.Vec2();
        // Both half-axes must be above zero, or the ellipse would have no area.
        if (r.X <= 0 || r.Y <= 0) throw radius.Error("must be positive");
        // A missing height stays null and does not become 0, since 0 is a real level while null
        // asks for the natural height less the drop.
        return new FlatData
        {
            Center = f.Get("center").Vec2(),
            Radius = r,
            Yaw = f.Float("yaw", 0),
            Height = f.Has("height") ? f.Get("height").Float() : null,
            Drop = f.Float("drop", 1, -100, 100),
            Blend = f.Float("blend", 25, 0.1f, 1000),
            Surface = f.String("surface", "ice"),
        };
    }

    static EnvironmentPalette ReadPalette(DataField f)
    {
        // The kind is tested by hand because Object would refuse names outside a fixed list, and a
        // palette may add its own.
        if (f.Kind != JsonValueKind.Object) throw f.Error("must be an object");
        var colours = new Dictionary<string, Vector4>();
        // Required colours are read first, so a missing one is reported by name. The second pass
        // skips those already stored.
        foreach (string name in EnvironmentPalette.RequiredNames) colours[name] = f.Get(name).Colour();
        // Further names are allowed: routes and flats may name them as their surface.
        foreach (string name in f.Names()) if (!colours.ContainsKey(name)) colours[name] = f.Get(name).Colour();
        return new EnvironmentPalette(colours);
    }

    static Dressing ReadDressing(DataField f)
    {
        f.Object("name", "skyTop", "skyHorizon", "fogColor", "fogDensity", "sunDirection", "sunColor", "ambient", "skyLight", "groundLight", "snowfall", "wind");
        var sunField = f.Get("sunDirection");
        var sun = sunField.Vec3();
        // A horizontal sun is refused along with a rising one. The length test keeps Normalize
        // away from a near-zero vector; an accepted (0, -2, 0) is stored as (0, -1, 0).
        if (sun.Length() < 1e-3f || sun.Y >= 0) throw sunField.Error("must point down (negative y), from the sun towards the ground");
        return new Dressing
        {
            Name = f.String("name", ""),
            SkyTop = f.Get("skyTop").Colour(),
            SkyHorizon = f.Get("skyHorizon").Colour(),
            FogColor = f.Get("fogColor").Colour(),
            FogDensity = f.Get("fogDensity").Float(0, 1),
            SunDirection = Vector3.Normalize(sun),
            SunColor = f.Get("sunColor").Colour(),
            Ambient = f.Get("ambient").Colour(),
            SkyLight = f.Get("skyLight").Colour(),
            GroundLight = f.Get("groundLight").Colour(),
            Snowfall = f.Float("snowfall", 0, 0, 1),
            Wind = f.Has("wind") ? f.Get("wind").Vec2() : Vector2.Zero,
        };
    }

    static RouteData ReadRoute(DataField f)
    {
        f.Object("name", "points", "width", "maxGrade", "maxBank", "loop", "surface");
        // Read before the points because it sets how many are needed: three for a loop, two for an
        // open road.
        bool loop = f.Bool("loop", false);
        var pointsField = f.Get("points");
        if (pointsField.Count < (loop ? 3 : 2)) throw pointsField.Error(loop ? "a loop needs at least three points" : "needs at least two points");
        var points = ReadList(pointsField, p =>
        {
            // Two numbers are x and z; a third is the target height. Without it the height is
            // null, which lets the road follow the land.
            var a = p.Numbers(2, 3);
            return new RoutePoint(a[0], a[1], a.Length == 3 ? a[2] : null);
        });
        // Neighbours must be at least 1 m apart on the ground: (0, 0) followed by (0.6, 0.6) is
        // 0.85 m and fails. Height is ignored, so two points stacked vertically fail as well. The
        // later point of the pair is named.
        for (int i = 1; i < points.Count; i++)
            if (Vector2.Distance(points[i].XZ, points[i - 1].XZ) < 1)
                throw new EnvironmentDataException(f.File, $"{pointsField.Path}[{i}]", "repeats the point before it");
        return new RouteData
        {
            Name = f.String("name", ""),
            Points = points,
            Width = f.Float("width", 8, 3, 30),
            MaxGrade = f.Float("maxGrade", 0.15f, 0.01f, 0.4f),
            MaxBank = f.Float("maxBank", 4, 0, 15),
            Loop = loop,
            Surface = f.String("surface", "road"),
        };
    }

    static WaterVolume ReadWater(DataField f)
    {
        f.Object("name", "center", "size", "yaw", "shape");
        var sizeField = f.Get("size");
        var size = sizeField.Vec3();
        // Zero is accepted. A negative Y would put SurfaceHeight below BottomHeight.
        if (size.X < 0 || size.Y < 0 || size.Z < 0) throw sizeField.Error("must not be negative");
        string shape = f.String("shape", "ellipse");
        // Matching is case-sensitive. The default passes, so when this throws the key is present
        // and Get can find it.
        if (shape != "ellipse" && shape != "channel") throw f.Get("shape").Error("must be \"ellipse\" or \"channel\"");
        return new WaterVolume
        {
            Name = f.String("name", ""),
            Center = f.Get("center").Vec3(),
            Size = size,
            Yaw = f.Float("yaw", 0),
            Shape = shape,
        };
    }

    static PropRule ReadPropRule(DataField f)
    {
        f.Object("kind", "placement", "density", "minScale", "maxScale", "roadClearance", "maxRoadDistance", "maxSlope",
            "minHeight", "maxHeight", "clusterSize", "clusterCover", "spacing", "coverage", "side", "runLength", "curveRadius", "maxCount", "onFlats");
        var kindField = f.Get("kind");
        // TryParse also accepts digits in the text, whether or not a member has that value, so
        // IsDefined has to follow it. Letter case does not matter.
        if (!Enum.TryParse(kindField.String(), ignoreCase: true, out PropKind kind) || !Enum.IsDefined(kind))
            throw kindField.Error($"unknown prop kind \"{kindField.String()}\" (known: {string.Join(", ", Enum.GetNames<PropKind>())})");
        var placementField = f.Has("placement") ? f.Get("placement") : default;
        PropPlacement placement = PropPlacement.Scatter;
        // When the key is absent the first test short-circuits, so placement keeps Scatter and the
        // default field is not read.
        if (f.Has("placement") && (!Enum.TryParse(placementField.String(), ignoreCase: true, out placement) || !Enum.IsDefined(placement)))
            throw placementField.Error("must be \"scatter\", \"roadside\" or \"curves\"");
        string side = f.String("side", "both");
        if (side is not ("both" or "left" or "right" or "outside" or "downhill"))
            throw f.Get("side").Error("must be \"both\", \"left\", \"right\", \"outside\" or \"downhill\"");
        // A missing maxScale falls back to the rule's own minScale, not to 1. A file with only
        // minScale 2 therefore gives a fixed scale of 2 instead of failing the check below.
        var rule = new PropRule
        {
            Kind = kind,
            Placement = placement,
            Density = f.Float("density", 0, 0, 400),
            MinScale = f.Float("minScale", 1, 0.05f, 20),
            MaxScale = f.Float("maxScale", f.Float("minScale", 1, 0.05f, 20), 0.05f, 20),
            RoadClearance = f.Float("roadClearance", 4, 0, 1000),
            MaxRoadDistance = f.Float("maxRoadDistance", 0, 0, 10000),
            MaxSlope = f.Float("maxSlope", 0.5f, 0, 100),
            MinHeight = f.Float("minHeight", -1e9f),
            MaxHeight = f.Float("maxHeight", 1e9f),
            ClusterSize = f.Float("clusterSize", 0, 0, 10000),
            ClusterCover = f.Float("clusterCover", 0.5f, 0, 1),
            Spacing = f.Float("spacing", 2, 0, 1000),
            Coverage = f.Float("coverage", 0.3f, 0, 1),
            Side = side,
            RunLength = f.Float("runLength", 60, 1, 10000),
            CurveRadius = f.Float("curveRadius", 40, 1, 10000),
            MaxCount = f.Int("maxCount", 0, 0, 100000),
            OnFlats = f.Bool("onFlats", false),
        };
        if (rule.MaxScale < rule.MinScale) throw f.Get("maxScale").Error("must not be below minScale");
        if (rule.MaxHeight < rule.MinHeight) throw f.Get("maxHeight").Error("must not be below minHeight");
        // Scatter is the default placement, so a rule that names only its kind fails here. The
        // error points at density if it was written, otherwise at the whole rule.
        if (placement == PropPlacement.Scatter && rule.Density <= 0) throw (f.Has("density") ? f.Get("density") : f).Error("a scatter rule needs a density above 0");
        return rule;
    }

    static StartPointData ReadStartPoint(DataField f)
    {
        f.Object("route", "at", "reverse", "position", "heading");
        // Equal answers mean both keys or neither, and exactly one is required.
        if (f.Has("route") == f.Has("position")) throw f.Error("needs either \"route\" (with \"at\") or \"position\" (with \"heading\")");
        // The index must not be negative because StartPointData uses -1 for a start that is off
        // the routes. Its upper limit, and that of "at", wait for CheckPlacement, where the routes
        // and their lengths are known.
        if (f.Has("route"))
            return new StartPointData { Route = f.Get("route").Int(0), At = f.Float("at", 0, 0), Reverse = f.Bool("reverse", false) };
        return new StartPointData { Position = f.Get("position").Vec2(), Heading = f.Get("heading").Float() };
    }

    static CoinRow ReadCoinRow(DataField f)
    {
        f.Object("route", "from", "to", "spacing", "offset", "height");
        var row = new CoinRow
        {
            Route = f.Get("route").Int(0),
            From = f.Get("from").Float(0),
            To = f.Get("to").Float(0),
            Spacing = f.Float("spacing", 20, 1, 10000),
            Offset = f.Float("offset", 0),
            Height = f.Float("height", 1.2f, 0, 100),
        };
        // Equal ends are allowed. This order also lets CheckPlacement test only "to" against the
        // route's length.
        if (row.To < row.From) throw f.Get("to").Error("must not be before \"from\"");
        return row;
    }

    /// <summary>Checks that need the geometry: everything inside the terrain, starts and coins on their roads.</summary>
    static void CheckPlacement(DataField root, EnvironmentData data)
    {
        float half = data.Terrain.Half;
        var routeLines = new RouteSpline.Polyline[data.Routes.Count];
        // The raw fields run parallel to data.Routes, so routes[r] supplies the path for a fault
        // in route r. Water, starts and coins are paired the same way below.
        var routes = root.Get("routes").Items().ToArray();
        if (data.Routes.Count > MaxRoutes) throw root.Get("routes").Error($"more than {MaxRoutes} routes");
        for (int r = 0; r < data.Routes.Count; r++)
        {
            var route = data.Routes[r];
            // Points far outside would make the spline absurdly long before the edge check below sees it.
            for (int k = 0; k < route.Points.Count; k++)
                if (MathF.Abs(route.Points[k].X) > half || MathF.Abs(route.Points[k].Z) > half)
                    throw new EnvironmentDataException(data.FileName, $"{routes[r].Path}.points[{k}]", $"outside the terrain (±{half:0} m)");
            // A Catmull-Rom curve can swing out beyond its control points, so the sampled line
            // needs its own edge check. The line is also kept for the start and coin checks.
            var line = RouteSpline.Sample(route.Points.Select(p => p.XZ).ToList(), route.Loop, 2f);
            if (line.Length > MaxRouteLength) throw routes[r].Get("points").Error($"the route is longer than {MaxRouteLength / 1000:0} km");
            routeLines[r] = line;
            // On a terrain of 1024 m, a road 8 m wide must keep its centre line within 512 - 4 -
            // 16 = 492 m of the middle on both axes.
            float limit = half - route.Width * 0.5f - RouteEdgeMargin;
            for (int i = 0; i < line.Points.Length; i++)
            {
                var p = line.Points[i];
                // The points are two-dimensional, so Y holds the world's z.
                if (MathF.Abs(p.X) > limit || MathF.Abs(p.Y) > limit)
                {
                    // Name the control point nearest to where the road leaves.
                    int c = 0;
                    for (int k = 1; k < route.Points.Count; k++)
                        if (Vector2.Distance(route.Points[k].XZ, p) < Vector2.Distance(route.Points[c].XZ, p)) c = k;
                    throw new EnvironmentDataException(data.FileName, $"{routes[r].Path}.points[{c}]",
                        $"the road leaves the terrain near ({p.X:0}, {p.Y:0}); it must stay {RouteEdgeMargin} m inside the edge at ±{half:0} m");
                }
            }
            if (!data.Palette.Has(route.Surface)) throw routes[r].Get("surface").Error($"no palette colour \"{route.Surface}\"");
        }

        var water = root.Has("water") ? root.Get("water").Items().ToArray() : [];
        // Corners takes the yaw into account, so a turned box is tested by its real footprint. As
        // with roads, c.Y is the world's z.
        for (int w = 0; w < data.Water.Count; w++)
            foreach (var c in data.Water[w].Corners())
                if (MathF.Abs(c.X) > half || MathF.Abs(c.Y) > half)
                    throw water[w].Get("center").Error($"the volume reaches outside the terrain (corner at {c.X:0}, {c.Y:0})");

        var terrainField = root.Get("terrain");
        for (int i = 0; i < data.Terrain.Flats.Count; i++)
        {
            var flat = data.Terrain.Flats[i];
            var field = terrainField.Get("flats").Items().ElementAt(i);
            // The larger radius stands for both axes, which holds at any yaw but is stricter than
            // the ellipse itself. With half at 512, a flat centred at x = 420 with radii 30 and
            // 100 is refused, since 420 + 100 is 520.
            float reach = MathF.Max(flat.Radius.X, flat.Radius.Y);
            if (MathF.Abs(flat.Center.X) + reach > half || MathF.Abs(flat.Center.Y) + reach > half)
                throw field.Get("center").Error("the flat reaches outside the terrain");
            if (!data.Palette.Has(flat.Surface)) throw field.Get("surface").Error($"no palette colour \"{flat.Surface}\"");
        }

        var starts = root.Get("startPoints").Items().ToArray();
        for (int i = 0; i < data.StartPoints.Count; i++)
        {
            var s = data.StartPoints[i];
            if (s.OnRoute)
            {
                // This must come before the length test, which uses the index to look up the
                // sampled line. A start exactly at the route's end is accepted.
                if (s.Route >= data.Routes.Count) throw starts[i].Get("route").Error($"no route {s.Route} (there are {data.Routes.Count})");
                if (s.At > routeLines[s.Route].Length) throw starts[i].Get("at").Error($"beyond the route's end ({routeLines[s.Route].Length:0} m)");
            }
            else
            {
                float best = float.MaxValue; int bestRoute = 0;
                for (int r = 0; r < routeLines.Length; r++)
                {
                    // Distance from the road's edge, negative on the road: on an 8 m road, 3 m
                    // from the centre line gives -1 and 6 m gives 2. Subtracting each route's own
                    // width first makes the nearest edge win, not the nearest centre line. Parse
                    // has already refused an empty route list, so best is always compared with at
                    // least one road.
                    float d = DistanceToLine(routeLines[r], s.Position) - data.Routes[r].Width * 0.5f;
                    if (d < best) { best = d; bestRoute = r; }
                }
                if (best > 0) throw starts[i].Get("position").Error($"not on a road ({best:0.0} m off route {bestRoute})");
            }
        }

        var coins = root.Has("coins") ? root.Get("coins").Items().ToArray() : [];
        for (int i = 0; i < data.Coins.Count; i++)
        {
            var c = data.Coins[i];
            if (c.Route >= data.Routes.Count) throw coins[i].Get("route").Error($"no route {c.Route} (there are {data.Routes.Count})");
            if (c.To > routeLines[c.Route].Length) throw coins[i].Get("to").Error($"beyond the route's end ({routeLines[c.Route].Length:0} m)");
            // Offsets run to both sides, so the size alone counts: an 8 m road allows -4 to 4,
            // edges included.
            if (MathF.Abs(c.Offset) > data.Routes[c.Route].Width * 0.5f) throw coins[i].Get("offset").Error("puts the coins off the road");
        }
    }

    static float DistanceToLine(RouteSpline.Polyline line, Vector2 p)
    {
        float best = float.MaxValue;
        // A loop has one segment more, joining the last point to the first through the modulo
        // below: 10 points make 10 segments in a loop and 9 on an open road.
        int n = line.Points.Length, segments = line.Loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
            best = MathF.Min(best, RoadGeometry.DistanceToSegment(p, line.Points[i], line.Points[(i + 1) % n], out _));
        return best;
    }
}
