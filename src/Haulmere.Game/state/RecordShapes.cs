/*
 * Describes the stored classes as tables of named fields with untyped accessors, so that general
 * code can walk a record without reflection. The builder methods of the generic shape wrap typed
 * lambdas into object delegates and append them in call order, which becomes the field order.
 * RecordShapes holds the finished tables, which SaveJson and RecordEquality walk and the codecs
 * pass to NrbfCodec. The list-name helpers at the end build and recognise the type name of a list
 * of such a class.
 */
using System.Collections;

namespace Haulmere.Game;

// One description of each stored class (its name in the stream, its members in file
// order and how to reach them) drives the writer, the reader and the JSON conversion,
// so the three cannot disagree about a member.

internal enum RecordFieldKind
{
    /// <summary>
    /// The kind fixes the type that Get returns and Set expects: int here, then bool, float, string
    /// and a List of the element class. Consumers cast by kind, so a new kind needs a case in their
    /// switches too.
    /// </summary>
    Int32,
    Boolean,
    Single,
    String,
    List,
}

/// <summary>
/// Fields are set once in the constructor, so a finished entry can be shared by all users of the
/// static tables.
/// </summary>
internal sealed class RecordField
{
    public readonly string Name;
    public readonly RecordFieldKind Kind;
    /// <summary>Element class of a list member.</summary>
    public readonly RecordShape Element;
    /// <summary>
    /// Takes the owning record and returns the member's value, with numbers and booleans boxed.
    /// </summary>
    public readonly Func<object, object> Get;
    /// <summary>
    /// Takes the owning record, then the value. Unboxing is exact: a boxed long given to an Int32
    /// field throws InvalidCastException even if the number would fit.
    /// </summary>
    public readonly Action<object, object> Set;

    public RecordField(string name, RecordFieldKind kind, RecordShape element, Func<object, object> get, Action<object, object> set)
    {
        Name = name;
        Kind = kind;
        Element = element;
        Get = get;
        Set = set;
    }
}

/// <summary>
/// The untyped base lets one routine handle records and lists whose element type it knows only at
/// run time.
/// </summary>
internal abstract class RecordShape
{
    public string ClassName { get; protected init; }
    /// <summary>
    /// The order matters: SaveJson writes members in it, and RecordEquality reports the first
    /// difference by it.
    /// </summary>
    public RecordField[] Fields { get; protected set; }

    /// <summary>
    /// Runs the class's own initializers, so a new PlayerDataSerializeable holds 10000 gold until
    /// the field is set.
    /// </summary>
    public abstract object Create();
    public abstract IList CreateList(int capacity);
    /// <summary>
    /// The list must be a List of this shape's class; any other list type fails the cast.
    /// </summary>
    public abstract int CapacityOf(IList list);

    /// <summary>
    /// Matches by exact, case-sensitive name and returns null when there is none, so "rank" does
    /// not find "Rank".
    /// </summary>
    public RecordField FindField(string name)
    {
        foreach (var field in Fields)
            if (field.Name == name)
                return field;
        return null;
    }
}

internal sealed class RecordShape<T> : RecordShape where T : class, new()
{
    public RecordShape(string className)
    {
        ClassName = className;
        Fields = Array.Empty<RecordField>();
    }

    public override object Create() => new T();
    public override IList CreateList(int capacity) => new List<T>(capacity);
    public override int CapacityOf(IList list) => ((List<T>)list).Capacity;

    /// <summary>
    /// The lambdas cast the record back to T and unbox the value, which keeps the table entries
    /// type-checked where they are declared. The other builders work the same way.
    /// </summary>
    public RecordShape<T> Int(string name, Func<T, int> get, Action<T, int> set) =>
        Add(new RecordField(name, RecordFieldKind.Int32, null, o => get((T)o), (o, v) => set((T)o, (int)v)));

    public RecordShape<T> Bool(string name, Func<T, bool> get, Action<T, bool> set) =>
        Add(new RecordField(name, RecordFieldKind.Boolean, null, o => get((T)o), (o, v) => set((T)o, (bool)v)));

    public RecordShape<T> Float(string name, Func<T, float> get, Action<T, float> set) =>
        Add(new RecordField(name, RecordFieldKind.Single, null, o => get((T)o), (o, v) => set((T)o, (float)v)));

    public RecordShape<T> Text(string name, Func<T, string> get, Action<T, string> set) =>
        Add(new RecordField(name, RecordFieldKind.String, null, o => get((T)o), (o, v) => set((T)o, (string)v)));

    /// <summary>
    /// The element shape is stored as a reference at the time of the call, so it must already
    /// exist.
    /// </summary>
    public RecordShape<T> ListOf<TElement>(string name, RecordShape<TElement> element, Func<T, List<TElement>> get, Action<T, List<TElement>> set)
        where TElement : class, new() =>
        Add(new RecordField(name, RecordFieldKind.List, element, o => get((T)o), (o, v) => set((T)o, (List<TElement>)v)));

    private RecordShape<T> Add(RecordField field)
    {
        // Builds a new array one longer and swaps it in; returning this lets the calls chain. It
        // changes the shape itself, so adding belongs in the initializers below, before anyone
        // walks the table.
        Fields = [.. Fields, field];
        return this;
    }
}

internal static class RecordShapes
{
    /// <summary>
    /// Static initializers run from top to bottom. PlayerCar and PlayerEnvironment must stay above
    /// PlayerData, and PromoEntry above PromoData, or the list fields would capture a null element
    /// shape.
    /// </summary>
    public static readonly RecordShape<PlayerCar> PlayerCar = new RecordShape<PlayerCar>("PlayerCar")
        .Int("ID", r => r.ID, (r, v) => r.ID = v)
        .Int("UnlockPrice", r => r.UnlockPrice, (r, v) => r.UnlockPrice = v)
        .Int("UpgradePrice", r => r.UpgradePrice, (r, v) => r.UpgradePrice = v)
        .Int("UpgradeLevel", r => r.UpgradeLevel, (r, v) => r.UpgradeLevel = v)
        .Float("Speed", r => r.Speed, (r, v) => r.Speed = v)
        .Float("Acceleration", r => r.Acceleration, (r, v) => r.Acceleration = v)
        .Float("Control", r => r.Control, (r, v) => r.Control = v)
        .Float("N2O", r => r.N2O, (r, v) => r.N2O = v)
        .Bool("isLocked", r => r.isLocked, (r, v) => r.isLocked = v)
        .Bool("isFullyUpgraded", r => r.isFullyUpgraded, (r, v) => r.isFullyUpgraded = v);

    public static readonly RecordShape<PlayerEnvironment> PlayerEnvironment = new RecordShape<PlayerEnvironment>("PlayerEnvironment")
        .Int("ID", r => r.ID, (r, v) => r.ID = v)
        .Int("UnlockPrice", r => r.UnlockPrice, (r, v) => r.UnlockPrice = v)
        .Bool("isLocked", r => r.isLocked, (r, v) => r.isLocked = v);

    /// <summary>
    /// The name strings are the stored names, odd spellings included; changing one changes what is
    /// written and which JSON is accepted, even if the C# member keeps its name.
    /// </summary>
    public static readonly RecordShape<PlayerDataSerializeable> PlayerData = new RecordShape<PlayerDataSerializeable>("PlayerDataSerializeable")
        .Int("PlayerGold", r => r.PlayerGold, (r, v) => r.PlayerGold = v)
        .Int("PlayerCash", r => r.PlayerCash, (r, v) => r.PlayerCash = v)
        .Int("Rank", r => r.Rank, (r, v) => r.Rank = v)
        .Int("xpoints", r => r.xpoints, (r, v) => r.xpoints = v)
        .ListOf("CarsList", PlayerCar, r => r.CarsList, (r, v) => r.CarsList = v)
        .ListOf("envioronmentList", PlayerEnvironment, r => r.envioronmentList, (r, v) => r.envioronmentList = v)
        .Int("CurrentSelectedVehicle", r => r.CurrentSelectedVehicle, (r, v) => r.CurrentSelectedVehicle = v)
        .Int("LastUnlockedVehicle", r => r.LastUnlockedVehicle, (r, v) => r.LastUnlockedVehicle = v)
        .Int("CurrentMode", r => r.CurrentMode, (r, v) => r.CurrentMode = v)
        .Int("CurrentEnvironment", r => r.CurrentEnvironment, (r, v) => r.CurrentEnvironment = v)
        .Int("SelectedControl", r => r.SelectedControl, (r, v) => r.SelectedControl = v)
        .Bool("isSoundOn", r => r.isSoundOn, (r, v) => r.isSoundOn = v)
        .Bool("isPromoClicked", r => r.isPromoClicked, (r, v) => r.isPromoClicked = v)
        .Int("currentSelectLevel", r => r.currentSelectLevel, (r, v) => r.currentSelectLevel = v)
        .Int("currentSelectMountainLevel", r => r.currentSelectMountainLevel, (r, v) => r.currentSelectMountainLevel = v)
        .Bool("isRateUSDone", r => r.isRateUSDone, (r, v) => r.isRateUSDone = v)
        .Int("LastUnlockedLevel", r => r.LastUnlockedLevel, (r, v) => r.LastUnlockedLevel = v)
        .Int("LastUnlockedMountainLevel", r => r.LastUnlockedMountainLevel, (r, v) => r.LastUnlockedMountainLevel = v)
        .Float("BestTime", r => r.BestTime, (r, v) => r.BestTime = v)
        .Bool("isNotFirstTime", r => r.isNotFirstTime, (r, v) => r.isNotFirstTime = v);

    public static readonly RecordShape<PromoDataSerializeableScript> PromoEntry = new RecordShape<PromoDataSerializeableScript>("PromoDataSerializeableScript")
        .Int("Id", r => r.Id, (r, v) => r.Id = v)
        .Text("gameLink", r => r.gameLink, (r, v) => r.gameLink = v)
        .Bool("isPromoClicked", r => r.isPromoClicked, (r, v) => r.isPromoClicked = v);

    public static readonly RecordShape<PromoDataSrialized> PromoData = new RecordShape<PromoDataSrialized>("PromoDataSrialized")
        .ListOf("PromoListList", PromoEntry, r => r.PromoListList, (r, v) => r.PromoListList = v);

    public const string ListClassPrefix = "System.Collections.Generic.List`1";

    /// <summary>The generic list's type name as our writer sends it.</summary>
    public static string ListTypeName(RecordShape element, string libraryName) =>
        $"{ListClassPrefix}[[{element.ClassName}, {libraryName}]]";

    /// <summary>
    /// True when <paramref name="typeName"/> names List`1 of the element class, whatever library
    /// (if any) qualifies the argument: "List`1[[PlayerCar, Lib...]]", "List`1[[PlayerCar]]" or "List`1[PlayerCar]".
    /// </summary>
    public static bool IsListOf(string typeName, RecordShape element)
    {
        // Requires the opening bracket as well, so the bare prefix without an argument is refused.
        if (typeName == null || !typeName.StartsWith(ListClassPrefix + "[", StringComparison.Ordinal))
            return false;
        // Take the prefix followed by "[[PlayerCar, Lib]]". Here rest is "[PlayerCar, Lib]]"; the
        // next step drops the second bracket and expects "]]" at the end, and removing the class
        // name leaves ", Lib]]", which passes the last test.
        var rest = typeName.AsSpan(ListClassPrefix.Length + 1);
        string close = "]";
        if (rest.StartsWith("["))
        {
            rest = rest[1..];
            close = "]]";
        }
        // This matches a prefix only; what follows must be the closing brackets or a comma, so
        // "PlayerCarX" is still refused.
        if (!rest.StartsWith(element.ClassName, StringComparison.Ordinal))
            return false;
        rest = rest[element.ClassName.Length..];
        if (rest.SequenceEqual(close))
            return true;
        // The argument may be qualified by its library: "PlayerCar, Name, Version=..."; no further brackets.
        return close == "]]" && rest.StartsWith(",") && rest.EndsWith("]]") && rest[..^2].IndexOfAny('[', ']') < 0;
    }
}
