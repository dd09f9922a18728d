/*
 * Finds the first difference between two stored records by walking them with the tables in
 * RecordShapes. The public overloads pick the shape; Compare visits its fields in order and hands
 * list members to CompareLists, which calls Compare back for the elements. The path grows on the
 * way down and the first message found goes straight back up, so later differences are not
 * reported.
 */
using System.Collections;

namespace Haulmere.Game;

/// <summary>
/// Member-by-member comparison of the stored records (floats by their bits, lists by count and
/// order; list capacity is not a member and is not compared). <c>Difference</c> names the first
/// member that differs, or returns null when the two are the same.
/// </summary>
public static class RecordEquality
{
    public static bool Same(PlayerDataSerializeable a, PlayerDataSerializeable b) => Difference(a, b) == null;
    public static bool Same(PlayerCar a, PlayerCar b) => Difference(a, b) == null;
    public static bool Same(PlayerEnvironment a, PlayerEnvironment b) => Difference(a, b) == null;
    public static bool Same(PromoDataSrialized a, PromoDataSrialized b) => Difference(a, b) == null;
    public static bool Same(PromoDataSerializeableScript a, PromoDataSerializeableScript b) => Difference(a, b) == null;

    public static string Difference(PlayerDataSerializeable a, PlayerDataSerializeable b) => Compare(a, b, RecordShapes.PlayerData, "");
    public static string Difference(PlayerCar a, PlayerCar b) => Compare(a, b, RecordShapes.PlayerCar, "");
    public static string Difference(PlayerEnvironment a, PlayerEnvironment b) => Compare(a, b, RecordShapes.PlayerEnvironment, "");
    public static string Difference(PromoDataSrialized a, PromoDataSrialized b) => Compare(a, b, RecordShapes.PromoData, "");
    public static string Difference(PromoDataSerializeableScript a, PromoDataSerializeableScript b) => Compare(a, b, RecordShapes.PromoEntry, "");

    /// <summary>
    /// Gives null for equal records, otherwise a message such as "CarsList[2].Speed: 1.5 vs 2". An
    /// empty path marks the root, which has no member name, so its class name is shown instead.
    /// </summary>
    private static string Compare(object a, object b, RecordShape shape, string path)
    {
        string where = path.Length == 0 ? shape.ClassName : path;
        // With at least one side null, a == b holds just when both are. Past this check the
        // getters have two real records to read.
        if (a == null || b == null)
            return a == b ? null : $"{where}: {Show(a)} vs {Show(b)}";
        foreach (var field in shape.Fields)
        {
            string fieldPath = path.Length == 0 ? field.Name : $"{path}.{field.Name}";
            object x = field.Get(a), y = field.Get(b);
            // Comparing bits makes a NaN equal to the same NaN and 0 different from -0; the ==
            // operator would say the opposite in both cases.
            string difference = field.Kind switch
            {
                RecordFieldKind.Single => BitConverter.SingleToInt32Bits((float)x) == BitConverter.SingleToInt32Bits((float)y)
                    ? null
                    : $"{fieldPath}: {SaveJson.FormatFloat((float)x)} vs {SaveJson.FormatFloat((float)y)}",
                RecordFieldKind.List => CompareLists((IList)x, (IList)y, field.Element, fieldPath),
                _ => Equals(x, y) ? null : $"{fieldPath}: {Show(x)} vs {Show(y)}",
            };
            if (difference != null)
                return difference;
        }
        return null;
    }

    private static string CompareLists(IList a, IList b, RecordShape element, string path)
    {
        if (a == null || b == null)
            return a == b ? null : $"{path}: {Show(a)} vs {Show(b)}";
        // Checked before the loop so that b[i] stays in range; 3 cars against 2 gives "CarsList: 3
        // entries vs 2".
        if (a.Count != b.Count)
            return $"{path}: {a.Count} entries vs {b.Count}";
        for (int i = 0; i < a.Count; i++)
        {
            string difference = Compare(a[i], b[i], element, $"{path}[{i}]");
            if (difference != null)
                return difference;
        }
        return null;
    }

    /// <summary>
    /// The quotes tell the text "null" from a null reference and keep an empty string visible in
    /// the message.
    /// </summary>
    private static string Show(object value) => value switch
    {
        null => "null",
        string s => $"\"{s}\"",
        bool flag => flag ? "true" : "false",
        IList list => $"a list of {list.Count}",
        _ => value.ToString(),
    };
}
