/*
 * Turns a scene's level JSON into a LevelFile, stopping at the first value that breaks a rule.
 * LoadForScene goes through the folder and hands each path to Load, which passes the text to
 * Parse; Parse reads the file-level fields, then sends each list element through ParseLevel and
 * stores the result by its level number. The nested Reader does the field access and carries the
 * file name and level number, so its errors say where the bad value is. ParseLevel depends on its
 * order: kind, start and checkpoints are read first because later defaults, bounds and position
 * checks use them.
 */
using System.Text.Json;

namespace Haulmere.Game;

/// <summary>
/// Reads content/levels/NAME.json: the scene's ranks list and its levels. Every value is checked as it is read, and a bad
/// one stops loading with a message naming the file, the level and the field. A scene file describes every level number
/// from 1 to 15: a level left out would have nothing to play.
/// </summary>
public static class LevelLoader
{
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>
    /// The accepted "kind" texts. The comparison is ordinal, so "Delivery" is refused, and the keys
    /// are also listed in the error for an unknown kind.
    /// </summary>
    static readonly Dictionary<string, MissionKind> Kinds = new(StringComparer.Ordinal)
    {
        ["delivery"] = MissionKind.Delivery, ["goods"] = MissionKind.Goods, ["passenger"] = MissionKind.Passenger,
        ["towPickup"] = MissionKind.TowPickup, ["towDropoff"] = MissionKind.TowDropoff, ["survival"] = MissionKind.Survival,
        ["laps"] = MissionKind.Laps,
    };

    public const int MaxCheckpoints = 12;

    /// <summary>The level file of a level scene ("Vuvidar_Env_Arctic" reads the file whose "scene" names it).</summary>
    public static LevelFile LoadForScene(string sceneName)
    {
        var dir = ContentDirectory;
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"level folder '{dir}' is missing");
        // The ordinal sort gives a fixed search order, so if two files name the same scene, the
        // one whose path sorts first wins.
        foreach (var path in Directory.GetFiles(dir, "*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            // Each file is fully parsed and checked before its scene is compared, so a bad file
            // that sorts ahead of the wanted one stops the load even though it belongs to another
            // scene.
            var file = Load(path);
            if (file.Scene == sceneName) return file;
        }
        throw new FileNotFoundException($"no level file in '{dir}' is for scene '{sceneName}'");
    }

    public static LevelFile Load(string path) => Parse(Path.GetFileName(path), File.ReadAllText(path));

    /// <summary>Reads a level file. <paramref name="complete"/> asks for all fifteen level numbers; tools and tests that
    /// check single levels pass false and get null for the numbers the text leaves out.</summary>
    public static LevelFile Parse(string fileName, string json, bool complete = true)
    {
        // Declared outside the try so that only the parsing is covered by the catch: a syntax
        // error becomes a LevelDataException like other content errors, with level 0 standing for
        // the file as a whole.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new LevelDataException(fileName, 0, "(file)", $"not valid JSON: {e.Message}"); }
        // Disposes the document when Parse ends. Every JsonElement below reads from it, so none
        // may be kept in the result; the strings and numbers copied out can be.
        using var _ = doc;
        var root = doc.RootElement;
        var r = new Reader(fileName, 0);
        if (root.ValueKind != JsonValueKind.Object) throw r.Bad("(file)", "expected an object");
        var file = new LevelFile
        {
            FileName = fileName,
            Scene = r.Str(root, "scene"),
            Environment = r.Str(root, "environment"),
        };
        file.RanksList = r.Ints(root, "ranksList", 1, 99).ToList();
        // LevelsManager uses the list only from 3 entries up, and LapsForRank then reads as far as
        // index 4. With 4 entries a rank of 9 would silently fall back to index 3, so 3 and 4 are
        // refused; 0 to 2 entries pass and leave the manager's own lap count standing.
        if (file.RanksList.Count is >= 3 and < 5) throw r.Bad("ranksList", $"ranks from 6 upwards read the fifth entry: give at least 5 entries (or fewer than 3), got {file.RanksList.Count}");

        if (!root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array) throw r.Bad("levels", "missing (a list of levels)");
        int i = 0;
        foreach (var el in levels.EnumerateArray())
        {
            var def = ParseLevel(fileName, el, i);
            // The number was checked to be within 1 to LevelCount, so number - 1 is a valid slot.
            // The slot comes from the number and not from the list position, so levels may be
            // written in any order.
            if (file.Levels[def.Number - 1] != null) throw new LevelDataException(fileName, def.Number, "number", "this level number is described twice");
            file.Levels[def.Number - 1] = def;
            i++;
        }
        var missing = Enumerable.Range(1, LevelFile.LevelCount).Where(n => file.Levels[n - 1] == null).ToArray();
        if (complete && missing.Length > 0)
            throw r.Bad("levels", $"every level number from 1 to {LevelFile.LevelCount} needs its level; missing: {string.Join(", ", missing)}");
        return file;
    }

    static LevelDefinition ParseLevel(string fileName, JsonElement el, int position)
    {
        // Until the number is known, errors go under level 0 and name the list position instead,
        // for example "levels[3].number".
        var pre = new Reader(fileName, 0);
        if (el.ValueKind != JsonValueKind.Object) throw pre.Bad($"levels[{position}]", "expected an object");
        int number = (int)pre.Num(el, "number", 1, LevelFile.LevelCount, $"levels[{position}].", integer: true);
        var r = new Reader(fileName, number);
        var d = new LevelDefinition { Number = number };
        var kind = r.Str(el, "kind");
        if (!Kinds.TryGetValue(kind, out d.Kind)) throw r.Bad("kind", $"unknown kind '{kind}' ({string.Join(", ", Kinds.Keys)})");
        d.Mission = r.Str(el, "mission");
        d.Truck = (int)r.Num(el, "truck", 0, 99, integer: true);
        // An explicit null counts as left out here and leaves TimeLimit null. The optional readers
        // are stricter: they refuse a null.
        if (el.TryGetProperty("timeLimit", out var tl) && tl.ValueKind != JsonValueKind.Null) d.TimeLimit = r.Num(el, "timeLimit", 1, 3600);
        d.Route = r.Str(el, "route");
        d.Reverse = r.OptBool(el, "reverse", false);
        d.Start = r.Num(el, "start", 0, 100000);
        d.Checkpoints = r.Nums(el, "checkpoints", 0, 100000);
        if (d.Checkpoints.Length > MaxCheckpoints) throw r.Bad("checkpoints", $"at most {MaxCheckpoints} checkpoints, got {d.Checkpoints.Length}");
        // Positions must rise strictly, starting from Start. With start 50, the list [200, 200]
        // fails at index 1, and [50, 200] fails at index 0 because 50 is not beyond 50.
        for (int k = 0; k < d.Checkpoints.Length; k++)
        {
            float before = k == 0 ? d.Start : d.Checkpoints[k - 1];
            if (d.Checkpoints[k] <= before)
                throw r.Bad($"checkpoints[{k}]", k == 0 ? $"must lie beyond the start ({d.Start} m), got {d.Checkpoints[k]}" : $"must lie beyond the previous checkpoint ({before} m), got {d.Checkpoints[k]}");
        }
        if (el.TryGetProperty("pickPoints", out _))
        {
            // Entries are indexes into Checkpoints, so the checkpoints must be read before this:
            // with three of them, 0 to 2 are accepted. An empty list passes.
            d.PickPoints = r.Ints(el, "pickPoints", 0, d.Checkpoints.Length - 1);
        }
        d.GoodType = (int)r.OptNum(el, "goodType", 0, 0, 15, integer: true);
        d.TowType = (int)r.OptNum(el, "towType", 0, 0, 15, integer: true);
        d.LvlEnv = (int)r.OptNum(el, "lvlEnv", 0, 0, 15, integer: true);
        // Both defaults depend on the kind read above and satisfy the four checks that follow, so
        // the pick-up and trailer checks can only fail on a value written in the file.
        d.IsPickUpLevel = r.OptBool(el, "isPickUpLevel", d.HasZone);
        d.HideTrailer = r.OptBool(el, "hideTrailor", d.Kind != MissionKind.TowDropoff);

        if (d.IsPickUpLevel && !d.HasZone) throw r.Bad("isPickUpLevel", $"a pick-up level wins only with its load aboard, and a {kind} level has no point to take it on");
        if (d.Kind == MissionKind.Survival && d.TimeLimit == null) throw r.Bad("timeLimit", "a survival level is won when its clock runs out: it needs a time limit");
        if (d.Kind == MissionKind.TowDropoff && d.HideTrailer) throw r.Bad("hideTrailor", "a drop-off level starts with the trailer: it cannot hide it");
        if (d.Kind == MissionKind.TowPickup && !d.HideTrailer) throw r.Bad("hideTrailor", "a hitch-up level starts without the trailer");

        if (el.TryGetProperty("zone", out var z))
        {
            if (!d.HasZone) throw r.Bad("zone", $"a {kind} level has no mission point");
            // The required "at" is read first on purpose: its lookup refuses a value that is not
            // an object with a proper level error, whereas the optional readers call
            // TryGetProperty directly, which throws InvalidOperationException on one. The laps and
            // parkingFinish blocks keep the same order.
            d.Zone = new MissionZoneData
            {
                At = r.Num(z, "at", 0, 100000, "zone."),
                Offset = r.OptNum(z, "offset", 0, -20, 20, prefix: "zone."),
                Length = r.OptNum(z, "length", 12, 4, 40, prefix: "zone."),
                Width = r.OptNum(z, "width", 8, 3, 30, prefix: "zone."),
            };
        }
        else if (d.HasZone) throw r.Bad("zone", $"a {kind} level needs its mission point (zone.at)");

        if (el.TryGetProperty("laps", out var lp))
        {
            if (d.Kind != MissionKind.Laps) throw r.Bad("laps", $"only a laps level has lap volumes");
            d.Laps = new LapsData
            {
                Checker = r.Num(lp, "checker", 0, 100000, "laps."),
                Line = r.Num(lp, "line", 0, 100000, "laps."),
                BayOffset = r.OptNum(lp, "bayOffset", 14, -60, 60, prefix: "laps."),
            };
            if (!(d.Start < d.Laps.Checker)) throw r.Bad("laps.checker", $"the checker must lie beyond the start ({d.Start} m), got {d.Laps.Checker}");
            if (!(d.Laps.Checker < d.Laps.Line)) throw r.Bad("laps.line", $"the lap line must lie beyond the checker ({d.Laps.Checker} m), got {d.Laps.Line}");
            if (d.Checkpoints[0] <= d.Laps.Line) throw r.Bad("checkpoints[0]", $"a lap's checkpoints lie beyond the lap line ({d.Laps.Line} m), got {d.Checkpoints[0]}");
        }
        else if (d.Kind == MissionKind.Laps) throw r.Bad("laps", "a laps level needs its checker and lap line");
        if (el.TryGetProperty("lapPar", out _))
        {
            if (d.Kind != MissionKind.Laps) throw r.Bad("lapPar", "only a laps level has a par time per lap (the others rate the time left on their clock)");
            d.LapPar = r.Num(el, "lapPar", 1, 3600);
        }

        if (el.TryGetProperty("parkingFinish", out var pf))
        {
            d.ParkingFinish = new ParkingFinishData
            {
                Checker = r.Num(pf, "checker", 0, 100000, "parkingFinish."),
                Hurdle = r.OptBool(pf, "hurdle", true, "parkingFinish."),
                Length = r.OptNum(pf, "length", 16, 6, 60, prefix: "parkingFinish."),
            };
            // Indexing from the end needs at least one checkpoint, which Nums guarantees by
            // refusing an empty list. With a single checkpoint, the start takes the place of the
            // previous one.
            float finish = d.Checkpoints[^1];
            float before = d.Checkpoints.Length > 1 ? d.Checkpoints[^2] : d.Start;
            // The upper bound is half the area's length plus 4 m before the finish. With
            // checkpoints 500 and 900 and length 16, the checker must be above 500 and below 900 -
            // 8 - 4 = 888.
            if (!(d.ParkingFinish.Checker > before && d.ParkingFinish.Checker < finish - d.ParkingFinish.Length / 2 - 4))
                throw r.Bad("parkingFinish.checker", $"the checker must lie between the last checkpoint before the finish ({before} m) and the finish area (which starts at {finish - d.ParkingFinish.Length / 2} m), got {d.ParkingFinish.Checker}");
        }

        // Laps levels skip this check, so a zone on one is held only to the range given when it
        // was read.
        if (d.Zone != null && d.Kind != MissionKind.Laps)
        {
            float finish = d.Checkpoints[^1];
            if (!(d.Zone.At > d.Start && d.Zone.At < finish))
                throw r.Bad("zone.at", $"the mission point must lie between the start ({d.Start} m) and the finish ({finish} m), got {d.Zone.At}");
        }
        return d;
    }

    sealed class Reader
    {
        readonly string file;
        readonly int level;
        public Reader(string file, int level) { this.file = file; this.level = level; }
        /// <summary>
        /// Builds the exception without throwing it; callers write "throw", which lets the compiler
        /// see that the path ends there.
        /// </summary>
        public LevelDataException Bad(string field, string problem) => new(file, level, field, problem);

        JsonElement Get(JsonElement o, string name, string prefix)
        {
            // The kind is tested first because TryGetProperty itself throws on anything but an
            // object.
            if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v)) throw Bad(prefix + name, "missing");
            return v;
        }

        public string Str(JsonElement o, string name, string prefix = "")
        {
            var v = Get(o, name, prefix);
            // Blank text counts as missing, but accepted text is returned untrimmed, so a kind of
            // "laps " passes here and then fails the lookup.
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Bad(prefix + name, "expected a non-empty text");
            return v.GetString();
        }

        public bool OptBool(JsonElement o, string name, bool fallback, string prefix = "")
        {
            if (!o.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad(prefix + name, "expected true or false");
            return v.GetBoolean();
        }

        public float Num(JsonElement o, string name, float min, float max, string prefix = "", bool integer = false)
        {
            var v = Get(o, name, prefix);
            return Check(v, prefix + name, min, max, integer);
        }

        /// <summary>
        /// Only an absent field gives the fallback, which is returned without a range check; a
        /// present value must pass Check, so a null is refused.
        /// </summary>
        public float OptNum(JsonElement o, string name, float fallback, float min, float max, string prefix = "", bool integer = false)
        {
            if (!o.TryGetProperty(name, out var v)) return fallback;
            return Check(v, prefix + name, min, max, integer);
        }

        float Check(JsonElement v, string field, float min, float max, bool integer)
        {
            // The kind test must come first, since TryGetDouble throws on a non-number. The finite
            // test catches literals too large for a double, such as 1e999.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) throw Bad(field, "expected a number");
            // Judged by value and not by spelling: 3.0 passes as whole, 3.5 does not.
            if (integer && d != Math.Floor(d)) throw Bad(field, $"expected a whole number, got {d}");
            if (d < min || d > max) throw Bad(field, $"must be between {min} and {max}, got {d}");
            // Both bounds are inclusive and tested before narrowing. Whole numbers up to 16777216
            // survive the float exactly, so the callers' casts to int lose nothing in the ranges
            // used here.
            return (float)d;
        }

        public float[] Nums(JsonElement o, string name, float min, float max, string prefix = "")
        {
            var v = Get(o, name, prefix);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) throw Bad(prefix + name, "expected a non-empty list of numbers");
            var list = new List<float>();
            int i = 0;
            // The index goes into the field name, so a bad third entry is reported as
            // "checkpoints[2]".
            foreach (var e in v.EnumerateArray()) list.Add(Check(e, $"{prefix}{name}[{i++}]", min, max, false));
            return list.ToArray();
        }

        public int[] Ints(JsonElement o, string name, int min, int max, string prefix = "")
        {
            var v = Get(o, name, prefix);
            // Unlike Nums, an empty list is accepted and gives an empty array.
            if (v.ValueKind != JsonValueKind.Array) throw Bad(prefix + name, "expected a list of whole numbers");
            var list = new List<int>();
            int i = 0;
            foreach (var e in v.EnumerateArray()) list.Add((int)Check(e, $"{prefix}{name}[{i++}]", min, max, true));
            return list.ToArray();
        }
    }
}
