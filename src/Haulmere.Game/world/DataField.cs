/*
 * Wraps one JSON value with its file and path, so a reader can walk down an environment file and a
 * bad value is reported by name. Get and Items hand out child fields with a longer path, and the
 * typed readers at the leaves convert the value or throw through Error. The overloads that take a
 * name and a fallback serve optional keys by combining Has and Get. The struct holds a
 * JsonElement, so it can be read only while the JsonDocument behind it is open.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Haulmere.Game;

/// <summary>
/// One value of an environment file together with its path, so every read can fail with the file and
/// the field in the message. Objects are strict: a key the reader did not ask for is an error (catches typos).
/// </summary>
internal readonly struct DataField
{
    readonly JsonElement element;
    public readonly string File;
    public readonly string Path;

    public DataField(JsonElement element, string file, string path)
    {
        this.element = element;
        File = file;
        Path = path;
    }

    public JsonValueKind Kind => element.ValueKind;

    public EnvironmentDataException Error(string problem) => new(File, Path, problem);

    /// <summary>
    /// The root has an empty path, so its children get no leading dot: "terrain" first, then
    /// "terrain.size".
    /// </summary>
    string Child(string name) => Path.Length == 0 ? name : Path + "." + name;

    /// <summary>Checks this is an object whose keys are all among <paramref name="allowed"/>.</summary>
    public DataField Object(params string[] allowed)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Error("must be an object");
        foreach (var property in element.EnumerateObject())
            if (Array.IndexOf(allowed, property.Name) < 0)
                throw new EnvironmentDataException(File, Child(property.Name), "unknown field");
        return this;
    }

    /// <summary>
    /// An explicit null counts as absent here and in Get. A default DataField, whose element is
    /// undefined, answers false instead of throwing.
    /// </summary>
    public bool Has(string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public DataField Get(string name)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Error("must be an object");
        if (!element.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            throw new EnvironmentDataException(File, Child(name), "missing");
        return new DataField(value, File, Child(name));
    }

    public IEnumerable<string> Names()
    {
        if (element.ValueKind != JsonValueKind.Object) throw Error("must be an object");
        foreach (var property in element.EnumerateObject()) yield return property.Name;
    }

    /// <summary>
    /// Being an iterator, this checks the kind only when enumeration starts, so a call whose result
    /// is not enumerated raises no error. Names works the same way.
    /// </summary>
    public IEnumerable<DataField> Items()
    {
        if (element.ValueKind != JsonValueKind.Array) throw Error("must be an array");
        int i = 0;
        foreach (var item in element.EnumerateArray())
            yield return new DataField(item, File, $"{Path}[{i++}]");
    }

    public int Count => element.ValueKind == JsonValueKind.Array ? element.GetArrayLength() : throw Error("must be an array");

    public float Float(float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out double d)) throw Error("must be a number");
        float f = (float)d;
        // The cast can overflow: 1e39 fits a double but becomes infinity as a float, and is
        // refused here. The range is then tested on the rounded float, the value the caller
        // receives.
        if (!float.IsFinite(f)) throw Error("must be a finite number");
        if (f < min) throw Error($"must be at least {Format(min)} (is {Format(f)})");
        if (f > max) throw Error($"must be at most {Format(max)} (is {Format(f)})");
        return f;
    }

    public int Int(int min = int.MinValue, int max = int.MaxValue)
    {
        // Reading 64 bits first lets 3000000000 fail with a range message that shows the number.
        // 1.5 is refused as not whole. The cast at the end cannot overflow, because both limits
        // are ints.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt64(out long l)) throw Error("must be a whole number");
        if (l < min) throw Error($"must be at least {min} (is {l})");
        if (l > max) throw Error($"must be at most {max} (is {l})");
        return (int)l;
    }

    public bool Bool()
    {
        if (element.ValueKind == JsonValueKind.True) return true;
        if (element.ValueKind == JsonValueKind.False) return false;
        throw Error("must be true or false");
    }

    public string String()
    {
        if (element.ValueKind != JsonValueKind.String) throw Error("must be a text");
        return element.GetString();
    }

    public float[] Numbers(int minLength, int maxLength)
    {
        if (element.ValueKind != JsonValueKind.Array) throw Error("must be an array of numbers");
        int n = element.GetArrayLength();
        if (n < minLength || n > maxLength)
            throw Error(minLength == maxLength ? $"must have {minLength} numbers" : $"must have {minLength} to {maxLength} numbers");
        var result = new float[n];
        int i = 0;
        // Each item is read as its own field, so a bad second number is reported as "center[1]",
        // not just "center".
        foreach (var item in Items()) result[i++] = item.Float();
        return result;
    }

    public Vector2 Vec2() { var a = Numbers(2, 2); return new Vector2(a[0], a[1]); }

    public Vector3 Vec3() { var a = Numbers(3, 3); return new Vector3(a[0], a[1], a[2]); }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" as rgba 0..1.</summary>
    public Vector4 Colour()
    {
        string s = String();
        if ((s.Length != 7 && s.Length != 9) || s[0] != '#' ||
            !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            throw Error($"must be a colour \"#RRGGBB\" or \"#RRGGBBAA\" (is \"{s}\")");
        // Six digits lack alpha, so they move up a byte and gain full opacity: "#FFB300" becomes
        // 0xFFB300FF, which unpacks to about (1, 0.70, 0, 1).
        if (s.Length == 7) v = (v << 8) | 0xFF;
        return new Vector4((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>
    /// The fallback is returned without a range check. A key that is present but has the wrong type
    /// or range still throws.
    /// </summary>
    public float Float(string name, float fallback, float min = float.NegativeInfinity, float max = float.PositiveInfinity) =>
        Has(name) ? Get(name).Float(min, max) : fallback;

    public int Int(string name, int fallback, int min = int.MinValue, int max = int.MaxValue) =>
        Has(name) ? Get(name).Int(min, max) : fallback;

    public bool Bool(string name, bool fallback) => Has(name) ? Get(name).Bool() : fallback;

    public string String(string name, string fallback) => Has(name) ? Get(name).String() : fallback;

    static string Format(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
