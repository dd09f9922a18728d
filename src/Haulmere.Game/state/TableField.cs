/*
 * Turns JSON text into checked values through nested cursors, each pairing a JSON element with the
 * file name and a dotted path. ReadFile loads the text and hands it to Parse, which wraps the root
 * element and passes it to the caller's reader. The reader typically calls Object to reject
 * unknown keys, then Get or List to step down and Int, Float, Bool or String to take a value. A
 * failed check throws DefaultTableException at the first problem, so nothing is collected or
 * defaulted. The cursors depend on the parsed document, which lives only while the reader runs.
 */
using System.Text.Json;

namespace Haulmere.Game;

/// <summary>
/// One value of a default-table file with its path, so every read can fail naming the file and the field.
/// Objects are strict: a key the reader did not ask for is an error, which catches misspelt names.
/// </summary>
internal readonly struct TableField
{
    readonly JsonElement element;
    public readonly string File;
    public readonly string Path;

    TableField(JsonElement element, string file, string path)
    {
        this.element = element;
        File = file;
        Path = path;
    }

    /// <summary>Reads a whole file's text as the root field; comments and trailing commas are allowed.</summary>
    public static T ReadFile<T>(string path, Func<TableField, T> read)
    {
        // Errors carry the bare file name, without its folder.
        string file = System.IO.Path.GetFileName(path);
        string json;
        try { json = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DefaultTableException(file, "", "cannot be read: " + e.Message, e);
        }
        return Parse(json, file, read);
    }

    public static T Parse<T>(string json, string fileName, Func<TableField, T> read)
    {
        JsonDocument doc;
        try
        {
            // Null text becomes empty text, which is not valid JSON, so it is reported by the
            // catch below instead of as a null argument.
            doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, hence the + 1.
            throw new DefaultTableException(fileName, "", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        // The document is disposed once the reader returns or throws, so the reader must return
        // finished values: a TableField kept for later would fail on use.
        using (doc) return read(new TableField(doc.RootElement, fileName, ""));
    }

    public DefaultTableException Error(string problem) => new(File, Path, problem);

    /// <summary>
    /// The root's path is empty, so its children get no leading dot: "rows" from the root, then
    /// "rows[2].speed" further down.
    /// </summary>
    string Child(string name) => Path.Length == 0 ? name : Path + "." + name;

    /// <summary>Checks this is an object whose keys are all among <paramref name="allowed"/>.</summary>
    public TableField Object(params string[] allowed)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Error("must be an object");
        // Checks names only, by exact case. An allowed key that is absent passes here and is
        // noticed when Get asks for it.
        foreach (var property in element.EnumerateObject())
            if (Array.IndexOf(allowed, property.Name) < 0)
                throw new DefaultTableException(File, Child(property.Name), "unknown field");
        return this;
    }

    /// <summary>
    /// An explicit null counts as absent, as it does in Get, so an optional field can be tested
    /// here first. A non-object gives false, not an error.
    /// </summary>
    public bool Has(string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public TableField Get(string name)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Error("must be an object");
        if (!element.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            throw new DefaultTableException(File, Child(name), "missing");
        return new TableField(value, File, Child(name));
    }

    public List<T> List<T>(int minCount, int maxCount, Func<TableField, int, T> read)
    {
        if (element.ValueKind != JsonValueKind.Array) throw Error("must be an array");
        int n = element.GetArrayLength();
        if (n < minCount) throw Error($"needs at least {minCount} {(minCount == 1 ? "row" : "rows")} (has {n})");
        if (n > maxCount) throw Error($"may have at most {maxCount} rows (has {n})");
        var result = new List<T>(n);
        int i = 0;
        foreach (var item in element.EnumerateArray())
        {
            // The reader gets the row's zero-based index, the same number the path shows in an
            // error.
            result.Add(read(new TableField(item, File, $"{Path}[{i}]"), i));
            i++;
        }
        return result;
    }

    public int Int(int min = int.MinValue, int max = int.MaxValue)
    {
        // Fractions and exponents are refused, so 1.0 and 1e3 fail as well as 1.5. Reading as long
        // lets 3000000000 reach the range check and be quoted in its message.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt64(out long l)) throw Error("must be a whole number");
        if (l < min) throw Error($"must be at least {min} (is {l})");
        if (l > max) throw Error($"must be at most {max} (is {l})");
        // The cast cannot overflow, as both bounds are ints and have been checked.
        return (int)l;
    }

    public float Float(float min, float max)
    {
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out double d)) throw Error("must be a number");
        float f = (float)d;
        // A number too large for a float, such as 1e39, becomes infinity in the cast and is
        // stopped here.
        if (!float.IsFinite(f)) throw Error("must be a finite number");
        // The rounded float is compared, not the double: with a min of 0.1f, a written 0.1 passes,
        // though as a double it lies just below 0.1f. The message quotes the double.
        if (f < min) throw Error($"must be at least {min.ToString(System.Globalization.CultureInfo.InvariantCulture)} (is {d.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        if (f > max) throw Error($"must be at most {max.ToString(System.Globalization.CultureInfo.InvariantCulture)} (is {d.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        return f;
    }

    public bool Bool()
    {
        if (element.ValueKind == JsonValueKind.True) return true;
        if (element.ValueKind == JsonValueKind.False) return false;
        throw Error("must be true or false");
    }

    public string String(int maxLength = 256)
    {
        if (element.ValueKind != JsonValueKind.String) throw Error("must be a text");
        string s = element.GetString();
        if (s.Length == 0) throw Error("must not be empty");
        // Length counts UTF-16 units, so a character outside the basic plane counts as two.
        if (s.Length > maxLength) throw Error($"may have at most {maxLength} characters (has {s.Length})");
        return s;
    }

    /// <summary>
    /// These shorthands go through Get, so a missing or null field is an error. For an optional
    /// one, ask Has first.
    /// </summary>
    public int Int(string name, int min = int.MinValue, int max = int.MaxValue) => Get(name).Int(min, max);
    public float Float(string name, float min, float max) => Get(name).Float(min, max);
    public bool Bool(string name) => Get(name).Bool();
    public string String(string name, int maxLength = 256) => Get(name).String(maxLength);
}
