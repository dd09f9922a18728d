/*
 * Binding starts in BindRoot, which checks the root's class name and hands it to BindClass; that
 * fills a new record by passing each field the shape lists to BindField. A list field goes on to
 * BindList, which calls BindClass again for each item, so the walk follows the shapes rather than
 * the file. One binder serves one graph, and its set of used ids is shared by the whole walk. A
 * mismatch at any level throws NrbfFormatException with the dotted path and the byte offset, so a
 * caller gets a complete record or none.
 */
namespace Haulmere.Game;

/// <summary>
/// Turns a parsed graph into our record classes, guided by their shapes: class names must match,
/// every member we know must be present with the expected type, and each object is
/// used at most once (only strings may be shared), so no cycle or alias reaches a record.
/// </summary>
internal sealed class NrbfBinder
{
    private readonly NrbfGraph _graph;
    /// <summary>
    /// Ids of class and array objects already bound. Strings are not entered, so two fields may
    /// point to the same one.
    /// </summary>
    private readonly HashSet<int> _used = new(SeededIdComparer.Instance);

    private NrbfBinder(NrbfGraph graph)
    {
        _graph = graph;
    }

    /// <summary>
    /// The shape's class name doubles as the first part of the path in error messages, for example
    /// "Name.field[2].other".
    /// </summary>
    public static T BindRoot<T>(NrbfGraph graph, RecordShape<T> shape) where T : class, new()
    {
        var binder = new NrbfBinder(graph);
        var root = graph.Objects[graph.RootId];
        if (root is not NrbfClassObject rootClass)
            throw new NrbfFormatException($"the root object is {Describe(root)}, expected class '{shape.ClassName}'", root.Offset);
        if (rootClass.Layout.Name != shape.ClassName)
            throw new NrbfFormatException($"the root object is of class '{rootClass.Layout.Name}', expected '{shape.ClassName}'", root.Offset);
        // The root is claimed directly because no slot refers to it here; a field or item pointing
        // back to it then fails in Use.
        binder._used.Add(root.Id);
        return (T)binder.BindClass(rootClass, shape, shape.ClassName);
    }

    /// <summary>
    /// Relies on the caller to have checked the class name and claimed the object. As no object can
    /// be claimed twice, the recursion between this method and BindList ends.
    /// </summary>
    private object BindClass(NrbfClassObject obj, RecordShape shape, string path)
    {
        var values = MatchMembers(obj, path);
        var record = shape.Create();
        foreach (var field in shape.Fields)
        {
            if (!values.TryGetValue(field.Name, out var slot))
                throw new NrbfFormatException($"{path} lacks member '{field.Name}'", obj.Offset);
            // Fields are set in the order of the shape, whatever order the stream has its members
            // in.
            field.Set(record, BindField(field, slot, $"{path}.{field.Name}"));
        }
        return record;
    }

    /// <summary>
    /// Maps the object's member names to their values, refusing a name given twice. Members we
    /// do not know are left unread, as the reference reader does, so a file from a later version
    /// of the record still loads; every member we do know must be present.
    /// </summary>
    private static Dictionary<string, NrbfSlot> MatchMembers(NrbfClassObject obj, string path)
    {
        var names = obj.Layout.MemberNames;
        var values = new Dictionary<string, NrbfSlot>(names.Length, StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
        {
            if (!values.TryAdd(names[i], obj.Values[i]))
                throw new NrbfFormatException($"{path} (class '{obj.Layout.Name}') has member '{names[i]}' twice", obj.Offset);
        }
        return values;
    }

    /// <summary>
    /// Converts one slot to the boxed value that the field's setter receives. A string may be null,
    /// while a list may not.
    /// </summary>
    private object BindField(RecordField field, NrbfSlot slot, string path)
    {
        switch (field.Kind)
        {
            case RecordFieldKind.Int32:
                return (int)ExpectPrimitive(slot, NrbfPrimitiveType.Int32, path);
            case RecordFieldKind.Boolean:
                return ExpectPrimitive(slot, NrbfPrimitiveType.Boolean, path) != 0;
            case RecordFieldKind.Single:
                // The slot holds the float's 32 bits as a number, so they are reinterpreted and
                // not converted: 0x3F800000 becomes 1.0, not 1065353216.
                return BitConverter.Int32BitsToSingle((int)ExpectPrimitive(slot, NrbfPrimitiveType.Single, path));
            case RecordFieldKind.String:
                if (slot.Kind == NrbfSlotKind.Null)
                    return null;
                if (slot.Kind == NrbfSlotKind.Reference && Target(slot) is NrbfStringObject text)
                    return text.Value;
                throw WrongType(slot, "a string", path);
            case RecordFieldKind.List:
                if (slot.Kind == NrbfSlotKind.Null)
                    throw new NrbfFormatException($"{path} is null, expected a list", slot.Offset);
                if (slot.Kind != NrbfSlotKind.Reference || Target(slot) is not NrbfClassObject list
                    || !RecordShapes.IsListOf(list.Layout.Name, field.Element))
                    throw WrongType(slot, $"a list of '{field.Element.ClassName}'", path);
                // Claimed only after the class check, so a reference of the wrong type is reported
                // as such and not as a double use.
                Use(list, slot, path);
                return BindList(list, field.Element, path);
            default:
                throw new InvalidOperationException(field.Kind.ToString());
        }
    }

    /// <summary>
    /// Rebuilds a list from the three members it is stored with: the backing array, the count in
    /// use and a version number.
    /// </summary>
    private object BindList(NrbfClassObject list, RecordShape element, string path)
    {
        var values = MatchMembers(list, path);
        foreach (var name in new[] { "_items", "_size", "_version" })
            if (!values.ContainsKey(name))
                throw new NrbfFormatException($"{path} lacks member '{name}'", list.Offset);
        var sizeSlot = values["_size"];
        int size = (int)ExpectPrimitive(sizeSlot, NrbfPrimitiveType.Int32, path + "._size");
        // The version must be present as an Int32, but its value is not used.
        ExpectPrimitive(values["_version"], NrbfPrimitiveType.Int32, path + "._version");
        if (size < 0)
            throw new NrbfFormatException($"{path}._size is negative ({size})", sizeSlot.Offset);

        var itemsSlot = values["_items"];
        // A list without a backing array is accepted only when its count is zero.
        if (itemsSlot.Kind == NrbfSlotKind.Null)
        {
            if (size != 0)
                throw new NrbfFormatException($"{path}._items is null but _size is {size}", itemsSlot.Offset);
            return element.CreateList(0);
        }
        // HoldsClass must pass before Items is read, since an array of raw primitives leaves Items
        // null.
        if (itemsSlot.Kind != NrbfSlotKind.Reference || Target(itemsSlot) is not NrbfArrayObject items
            || !HoldsClass(items, element))
            throw WrongType(itemsSlot, $"an array of '{element.ClassName}'", path + "._items");
        Use(items, itemsSlot, path + "._items");
        if (size > items.Length)
            throw new NrbfFormatException($"{path}._size {size} exceeds the array length {items.Length}", sizeSlot.Offset);

        var result = element.CreateList(items.Length);
        // Items skips nulls, so a gap shows as an index ahead of this counter. With a count of 3
        // and slots 0 and 2 filled, the second pass has index 2 but expects 1, and [1] is reported
        // as null.
        int expected = 0;
        foreach (var (index, slot) in items.Items)
        {
            if (index >= size)
                break; // slots past the count are spare capacity; a list clears them, we ignore them
            string itemPath = $"{path}[{index}]";
            if (index != expected)
                throw new NrbfFormatException($"{path}[{expected}] is null within the list's count {size}", items.Offset);
            // Checked per item because an object[] array says nothing about the class of its
            // elements.
            if (slot.Kind != NrbfSlotKind.Reference || Target(slot) is not NrbfClassObject item || item.Layout.Name != element.ClassName)
                throw WrongType(slot, $"class '{element.ClassName}'", itemPath);
            Use(item, slot, itemPath);
            result.Add(BindClass(item, element, itemPath));
            expected++;
        }
        // Catches nulls at the end of the counted range, which the loop never meets: a count of 3
        // with only slots 0 and 1 filled leaves this counter at 2.
        if (expected != size)
            throw new NrbfFormatException($"{path}[{expected}] is null within the list's count {size}", items.Offset);
        return result;
    }

    /// <summary>An array that may hold our element class: object[] or a one-dimensional, zero-based array of that class.</summary>
    private static bool HoldsClass(NrbfArrayObject array, RecordShape element)
    {
        if (array.Elements != NrbfArrayElements.Records || array.IsJagged || array.LowerBound != 0)
            return false;
        return array.ElementType switch
        {
            NrbfBinaryType.Object => true,
            NrbfBinaryType.Class or NrbfBinaryType.SystemClass => array.ElementClassName == element.ClassName,
            _ => false,
        };
    }

    /// <summary>
    /// Returns the raw bits; callers narrow them to the type they asked for. No numeric conversion
    /// takes place, so an Int32 stored where a Single is expected is refused.
    /// </summary>
    private static long ExpectPrimitive(NrbfSlot slot, NrbfPrimitiveType type, string path)
    {
        if (slot.Kind != NrbfSlotKind.Primitive || slot.Primitive != type)
            throw new NrbfFormatException($"{path} holds {DescribeSlot(slot)}, expected {type}", slot.Offset);
        return slot.Bits;
    }

    /// <summary>
    /// Call it only for slots of kind Reference. The lookup needs no check because the parser has
    /// already refused references to undefined ids.
    /// </summary>
    private NrbfObject Target(NrbfSlot slot) => _graph.Objects[slot.ReferenceId];

    private void Use(NrbfObject obj, NrbfSlot slot, string path)
    {
        if (!_used.Add(obj.Id))
            throw new NrbfFormatException($"{path} refers to object {obj.Id}, which is already used elsewhere in the record", slot.Offset);
    }

    /// <summary>
    /// Names the object a reference leads to, so the message gives its class or array kind and not
    /// just an id.
    /// </summary>
    private NrbfFormatException WrongType(NrbfSlot slot, string expected, string path) =>
        new($"{path} holds {(slot.Kind == NrbfSlotKind.Reference ? Describe(Target(slot)) : DescribeSlot(slot))}, expected {expected}", slot.Offset);

    private static string DescribeSlot(NrbfSlot slot) => slot.Kind switch
    {
        NrbfSlotKind.Null => "null",
        NrbfSlotKind.Primitive => $"a {slot.Primitive} value",
        _ => $"a reference to object {slot.ReferenceId}",
    };

    private static string Describe(NrbfObject obj) => obj switch
    {
        NrbfClassObject c => $"object {c.Id} of class '{c.Layout.Name}'",
        NrbfStringObject => $"string {obj.Id}",
        NrbfArrayObject a => $"array {a.Id} ({a.RecordName})",
        _ => $"object {obj.Id}",
    };
}
