using System.Globalization;
using System.Text;
using System.Text.Json;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The best run of one level in one landscape.</summary>
public sealed class LevelRecord
{
    /// <summary>Landscape 1 to 3 (arctic, green land, winter mountain) and level 1 to 15: the level as it was driven.</summary>
    public int Environment, Level;
    /// <summary>Fastest winning time in seconds; null where time does not rank a run (survival) or none is known.</summary>
    public float? BestSeconds;
    /// <summary>Most stars of a win, 1 to 3; 0 when none is known.</summary>
    public int BestStars;

    public LevelRecord Copy() => (LevelRecord)MemberwiseClone();
}

/// <summary>What one win changed in its level's record.</summary>
public sealed class RecordResult
{
    /// <summary>The record before this win (null: the level had never been won here).</summary>
    public LevelRecord Before;
    public LevelRecord After;
    public bool NewBestTime, NewBestStars;
}

/// <summary>
/// Best times and stars per landscape and level, in records.json beside the saved game (GameState.Gd keeps its fixed
/// format). Written whole to a temporary file and swapped in. Read back as far as it is sound: a bad entry or field is
/// dropped, and a file that is not JSON, or ends early, keeps the entries before the damage and is set aside (renamed
/// beside it) so that the next save starts it afresh; either way a log line says so.
/// </summary>
public sealed class LevelRecords
{
    public const string FileName = "records.json";
    public const int Version = 1;
    /// <summary>No level takes longer; a time beyond this is damage.</summary>
    public const float MaxSeconds = 36000f;

    readonly SortedDictionary<(int env, int level), LevelRecord> entries = new();

    /// <summary>The file this set was read from and saves to (null for a set that is not backed by a file).</summary>
    public string FilePath { get; private set; }

    /// <summary>Problems met while reading, one line each (empty for a sound file).</summary>
    public List<string> Problems { get; } = new();

    /// <summary>The file was damaged and was moved aside to this path.</summary>
    public string SetAsidePath { get; private set; }

    public IEnumerable<LevelRecord> All => entries.Values;

    public LevelRecord Get(int environment, int level) => entries.TryGetValue((environment, level), out var r) ? r : null;

    /// <summary>The most stars level <paramref name="level"/> has earned in any of <paramref name="environments"/>.</summary>
    public int BestStars(int level, params int[] environments) => environments.Max(e => Get(e, level)?.BestStars ?? 0);

    /// <summary>Stars of every level of the given landscapes, each level counted once with its best landscape.</summary>
    public int TotalStars(params int[] environments) =>
        Enumerable.Range(LevelNumbers.First, LevelNumbers.Last).Sum(n => BestStars(n, environments));

    /// <summary>The records of the running game's data folder.</summary>
    public static LevelRecords ForGame() => Open(Path.Combine(Application.persistentDataPath, FileName));

    /// <summary>Reads a records file; a missing file is an empty set. Never throws for what the file holds.</summary>
    public static LevelRecords Open(string path)
    {
        var records = new LevelRecords { FilePath = path };
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return records;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"{FileName}: could not be read ({e.Message}); best times start afresh");
            return records;
        }
        bool broken = !records.Read(bytes);
        if (broken)
        {
            string damage = records.Problems[^1];
            records.SetAside();
            Log($"{FileName} is damaged ({damage}): kept {records.entries.Count} sound record(s), set the file aside as {Path.GetFileName(records.SetAsidePath) ?? "(not possible)"} and started it afresh");
            records.TrySave();
        }
        else if (records.Problems.Count > 0)
            Log($"{FileName}: dropped what was not sound ({string.Join("; ", records.Problems)})");
        return records;
    }

    /// <summary>A set read from text, for tests and tools (no file behind it).</summary>
    public static LevelRecords Parse(string json)
    {
        var records = new LevelRecords();
        records.Read(Encoding.UTF8.GetBytes(json));
        return records;
    }

    /// <summary>Reads entries one by one; false when the text is not JSON or ends early (the entries before stay).</summary>
    bool Read(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                Problems.Add("the file is not a JSON object");
                return false;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString();
                reader.Read();
                if (name != "levels") { reader.Skip(); continue; }
                if (reader.TokenType != JsonTokenType.StartArray) { Problems.Add("'levels' is not a list"); reader.Skip(); continue; }
                int index = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    using var entry = JsonDocument.ParseValue(ref reader);
                    Add(entry.RootElement, index++);
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject)
            {
                Problems.Add("the file ends early");
                return false;
            }
            return true;
        }
        catch (JsonException e)
        {
            Problems.Add($"not valid JSON at byte {e.BytePositionInLine ?? reader.BytesConsumed}");
            return false;
        }
    }

    void Add(JsonElement e, int index)
    {
        string where = $"levels[{index}]";
        if (e.ValueKind != JsonValueKind.Object) { Problems.Add($"{where} is not an object"); return; }
        if (!WholeNumber(e, "environment", 1, 3, out int env) || !WholeNumber(e, "level", LevelNumbers.First, LevelNumbers.Last, out int level))
        {
            Problems.Add($"{where} names no landscape 1-3 and level 1-15");
            return;
        }
        var r = new LevelRecord { Environment = env, Level = level };
        if (e.TryGetProperty("bestSeconds", out var s) && s.ValueKind != JsonValueKind.Null)
        {
            if (s.ValueKind == JsonValueKind.Number && s.TryGetDouble(out double v) && double.IsFinite(v) && v > 0 && v <= MaxSeconds)
                r.BestSeconds = (float)v;
            else Problems.Add($"{where}.bestSeconds is no time (dropped)");
        }
        if (e.TryGetProperty("bestStars", out _))
        {
            if (WholeNumber(e, "bestStars", 0, 3, out int stars)) r.BestStars = stars;
            else Problems.Add($"{where}.bestStars is not 0 to 3 (dropped)");
        }
        if (r.BestSeconds == null && r.BestStars == 0) return;
        if (entries.TryGetValue((env, level), out var had))
        {
            // Listed twice: keep the best of both.
            had.BestStars = Math.Max(had.BestStars, r.BestStars);
            if (r.BestSeconds is float t && (had.BestSeconds == null || t < had.BestSeconds)) had.BestSeconds = t;
        }
        else entries[(env, level)] = r;
    }

    static bool WholeNumber(JsonElement o, string name, int min, int max, out int value)
    {
        value = 0;
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) return false;
        if (d != Math.Floor(d) || d < min || d > max) return false;
        value = (int)d;
        return true;
    }

    /// <summary>
    /// Records a win: <paramref name="seconds"/> is its time (null where time does not rank a run), <paramref name="stars"/>
    /// its stars. Returns the record before and after and what improved.
    /// </summary>
    public RecordResult RecordWin(int environment, int level, float? seconds, int stars)
    {
        var before = Get(environment, level);
        var result = new RecordResult { Before = before?.Copy() };
        var r = before ?? (entries[(environment, level)] = new LevelRecord { Environment = environment, Level = level });
        stars = Math.Clamp(stars, 1, 3);
        if (seconds is float t && float.IsFinite(t) && t > 0 && t <= MaxSeconds && (r.BestSeconds == null || t < r.BestSeconds))
        {
            result.NewBestTime = before != null && before.BestSeconds != null;
            r.BestSeconds = t;
        }
        if (stars > r.BestStars)
        {
            result.NewBestStars = before != null && before.BestStars > 0;
            r.BestStars = stars;
        }
        result.After = r.Copy();
        return result;
    }

    public string ToJson()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n  \"version\": ").Append(Version).Append(",\n  \"levels\": [");
        bool first = true;
        foreach (var r in entries.Values)
        {
            sb.Append(first ? "\n" : ",\n");
            first = false;
            sb.Append("    { \"environment\": ").Append(r.Environment).Append(", \"level\": ").Append(r.Level);
            if (r.BestSeconds is float t) sb.Append(", \"bestSeconds\": ").Append(Math.Round(t, 2).ToString("0.0#", inv));
            sb.Append(", \"bestStars\": ").Append(r.BestStars).Append(" }");
        }
        sb.Append(first ? "]\n}\n" : "\n  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>Writes the file whole, through a temporary file swapped in. Throws on I/O failure.</summary>
    public void Save()
    {
        if (FilePath == null) throw new InvalidOperationException("these records have no file");
        AtomicFile.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(ToJson()));
    }

    /// <summary>Saves, and logs instead of throwing: a best time that cannot be written must not stop the results.</summary>
    public bool TrySave()
    {
        try { Save(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"{FileName}: could not be written ({e.Message})");
            return false;
        }
    }

    void SetAside()
    {
        try
        {
            string aside = FilePath + ".broken-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            File.Move(FilePath, aside, overwrite: true);
            SetAsidePath = aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Problems.Add($"could not set it aside: {e.Message}"); }
    }

    static void Log(string line)
    {
        if (GameRuntime.Current.Platform != null) Debug.LogWarning(line);
    }
}
