/*
 * Converts stored records to indented JSON and back, guided by the field tables in RecordShapes.
 * ToJson goes through Write, where WriteMembers and WriteObject call each other to descend into
 * lists. ParseSave and ParsePromo go through Parse, where ReadObject and ReadValue do the same in
 * reverse while building a path for error messages. Reading is strict: a missing, unknown or
 * repeated field, or one of the wrong type, raises SaveJsonException. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Haulmere.Game;

/// <summary>Raised for JSON that does not describe a stored record; the message names the field.</summary>
public sealed class SaveJsonException : FormatException
{
    /// <summary>
    /// The inner exception is filled in when the JSON parser itself rejected the text; the other
    /// throws here pass a message alone.
    /// </summary>
    public SaveJsonException(string message, Exception inner = null) : base(message, inner) { }
}

/// <summary>
/// The stored records as indented JSON for support tools: members by their stored names in
/// file order, lists as arrays of objects, floats printed so that parsing gives the same bits
/// (non-finite floats as the strings "NaN", "Infinity", "-Infinity").
/// </summary>
public static class SaveJson
{
    /// <summary>
    /// Written at the top level only. On reading it may be left out, but where it appears, in list
    /// entries too, it must name the expected class.
    /// </summary>
    private const string TypeKey = "$type";

    public static string ToJson(PlayerDataSerializeable record) => Write(record, RecordShapes.PlayerData);

    public static string ToJson(PromoDataSrialized record) => Write(record, RecordShapes.PromoData);

    public static PlayerDataSerializeable ParseSave(string json) => (PlayerDataSerializeable)Parse(json, RecordShapes.PlayerData);

    public static PromoDataSrialized ParsePromo(string json) => (PromoDataSrialized)Parse(json, RecordShapes.PromoData);

    /// <summary>Shortest text that parses back to the same float (e.g. "500000", "123.456").</summary>
    public static string FormatFloat(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    // ---- writing ----

    private static string Write(object record, RecordShape shape)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var buffer = new MemoryStream();
        // The writer has its own buffer, so this inner using must end, and flush it, before the
        // stream is turned into text.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            // Output goes to a terminal or a file, never into HTML: keep links readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            writer.WriteStartObject();
            writer.WriteString(TypeKey, shape.ClassName);
            WriteMembers(writer, record, shape);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Writes a list entry: a null one becomes JSON null, and no type key is added, since the
    /// list's field already fixes the class.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter writer, object record, RecordShape shape)
    {
        if (record == null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        WriteMembers(writer, record, shape);
        writer.WriteEndObject();
    }

    private static void WriteMembers(Utf8JsonWriter writer, object record, RecordShape shape)
    {
        foreach (var field in shape.Fields)
        {
            object value = field.Get(record);
            writer.WritePropertyName(field.Name);
            // The property name is already out at this point, so each kind has to write exactly
            // one value.
            switch (field.Kind)
            {
                case RecordFieldKind.Int32:
                    writer.WriteNumberValue((int)value);
                    break;
                case RecordFieldKind.Boolean:
                    writer.WriteBooleanValue((bool)value);
                    break;
                case RecordFieldKind.Single:
                    // The raw text keeps the digits of FormatFloat, and forms such as 1E+20 are
                    // valid JSON numbers. NaN and the infinities have no JSON number form, so they
                    // go out as strings that ReadFloat recognises.
                    float f = (float)value;
                    if (float.IsFinite(f))
                        writer.WriteRawValue(FormatFloat(f));
                    else
                        writer.WriteStringValue(FormatFloat(f));
                    break;
                case RecordFieldKind.String:
                    if (value == null)
                        writer.WriteNullValue();
                    else
                        writer.WriteStringValue((string)value);
                    break;
                case RecordFieldKind.List:
                    if (value == null)
                    {
                        writer.WriteNullValue();
                        break;
                    }
                    writer.WriteStartArray();
                    foreach (var item in (System.Collections.IList)value)
                        WriteObject(writer, item, field.Element);
                    writer.WriteEndArray();
                    break;
            }
        }
    }

    // ---- reading ----

    private static object Parse(string json, RecordShape shape)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new SaveJsonException($"not valid JSON: {e.Message}", e);
        }
        // The elements read from the document while it is open, so the whole record must be built
        // before it is disposed.
        using (document)
            return ReadObject(document.RootElement, shape, "");
    }

    /// <summary>
    /// Works in two passes: the first checks the names and collects the values, the second sets the
    /// fields in table order. The JSON may therefore list its fields in any order.
    /// </summary>
    private static object ReadObject(JsonElement element, RecordShape shape, string path)
    {
        string where = path.Length == 0 ? "the top level" : path;
        if (element.ValueKind != JsonValueKind.Object)
            throw new SaveJsonException($"{where}: expected an object ({shape.ClassName}), found {Describe(element)}");

        // The JSON parser lets repeated names through, so they are caught here; the type key is
        // included in the check.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            // The name is decoded when it is read and may throw there. It cannot be shown in that
            // case, so the error gives the path of the enclosing object.
            string name = Text(() => property.Name, path);
            if (!seen.Add(name))
                throw new SaveJsonException($"{Join(path, name)}: the field appears twice");
            if (name == TypeKey)
            {
                // The kind is tested first because GetString throws on a number or an object, and
                // Text would then wrongly report a bad surrogate.
                if (property.Value.ValueKind != JsonValueKind.String || Text(property.Value.GetString, Join(path, name)) != shape.ClassName)
                    throw new SaveJsonException($"{Join(path, name)}: expected \"{shape.ClassName}\", found {Describe(property.Value)}");
                continue;
            }
            if (shape.FindField(name) == null)
                throw new SaveJsonException($"{Join(path, name)}: unknown field of {shape.ClassName}");
            values[name] = property.Value;
        }

        var record = shape.Create();
        foreach (var field in shape.Fields)
        {
            string fieldPath = Join(path, field.Name);
            // A field left out is an error, so the initial values of a new record do not slip in
            // unnoticed.
            if (!values.TryGetValue(field.Name, out var value))
                throw new SaveJsonException($"{fieldPath}: missing field");
            field.Set(record, ReadValue(value, field, fieldPath));
        }
        return record;
    }

    private static object ReadValue(JsonElement value, RecordField field, string path)
    {
        switch (field.Kind)
        {
            case RecordFieldKind.Int32:
                // TryGetInt32 throws for anything but a number, hence the kind test before it. It
                // returns false for 1.5 and for 2147483648, one past the largest int.
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i))
                    return i;
                throw new SaveJsonException($"{path}: expected a 32-bit integer, found {Describe(value)}");
            case RecordFieldKind.Boolean:
                if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    return value.GetBoolean();
                throw new SaveJsonException($"{path}: expected true or false, found {Describe(value)}");
            case RecordFieldKind.Single:
                return ReadFloat(value, path);
            case RecordFieldKind.String:
                if (value.ValueKind == JsonValueKind.Null)
                    return null;
                if (value.ValueKind == JsonValueKind.String)
                    return Text(value.GetString, path);
                throw new SaveJsonException($"{path}: expected a string or null, found {Describe(value)}");
            case RecordFieldKind.List:
                // A null is refused here, although a string field accepts one.
                if (value.ValueKind != JsonValueKind.Array)
                    throw new SaveJsonException($"{path}: expected an array, found {Describe(value)}");
                // Built by adding, so the capacity grows as the game's own lists do.
                var list = field.Element.CreateList(0);
                // Used for the error path alone, so a fault in the first car reads
                // "CarsList[0].Speed: ...".
                int index = 0;
                foreach (var item in value.EnumerateArray())
                {
                    list.Add(ReadObject(item, field.Element, $"{path}[{index}]"));
                    index++;
                }
                return list;
            default:
                // Reached if a kind is added to the enum without a case above.
                throw new InvalidOperationException(field.Kind.ToString());
        }
    }

    private static float ReadFloat(JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            // Any other string, "nan" or "1.5" included, leaves the switch and ends at the throw
            // below.
            switch (Text(value.GetString, path))
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        else if (value.ValueKind == JsonValueKind.Number)
        {
            // Parse the text straight to float: going through double could round twice.
            float f = float.Parse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
            // Parsing 1e39 gives infinity rather than an exception, so overflow is caught here;
            // infinity itself has to be written as a string.
            if (float.IsFinite(f))
                return f;
            throw new SaveJsonException($"{path}: {value.GetRawText()} is out of range for a 32-bit float");
        }
        throw new SaveJsonException($"{path}: expected a number (or \"NaN\", \"Infinity\", \"-Infinity\"), found {Describe(value)}");
    }

    /// <summary>
    /// A JSON string as .NET text. JSON may escape half of a surrogate pair ("\ud800"), which is no text at all: the
    /// reader throws on it, and we say where.
    /// </summary>
    private static string Text(Func<string> read, string path)
    {
        // The read is passed in as a delegate so that its exception is raised inside this try.
        // Callers check for a string value beforehand, since GetString throws the same exception
        // type for other kinds.
        try
        {
            return read();
        }
        catch (InvalidOperationException)
        {
            throw new SaveJsonException($"{(path.Length == 0 ? "the top level" : path)}: the text holds an unpaired surrogate (such as \\ud800), which is not valid UTF-16");
        }
    }

    /// <summary>
    /// At the root "Rank" stays "Rank"; below it, "CarsList[0]" and "Speed" give
    /// "CarsList[0].Speed".
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

    /// <summary>
    /// Uses the raw text, so strings keep their quotes and escapes, and a string that cannot be
    /// decoded can still be shown.
    /// </summary>
    private static string Describe(JsonElement value)
    {
        string text = value.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.Null => "null",
            _ => value.GetRawText(),
        };
        // Keeps messages short: a text of 41 characters is cut to 40 plus three dots.
        return text.Length > 40 ? text[..40] + "..." : text;
    }
}
