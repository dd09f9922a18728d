namespace Haulmere.Game;

// The stream as parsed, before it is bound to our record classes. Nothing here knows
// about the game's types: objects are kept by id so that references, which may point
// forward, are resolved only once the whole stream has been read.

internal enum NrbfSlotKind : byte
{
    Null,
    Primitive,
    Reference,
}

/// <summary>One member value or array element: a primitive, null, or a reference to an object by id.</summary>
internal readonly struct NrbfSlot
{
    public readonly NrbfSlotKind Kind;
    public readonly NrbfPrimitiveType Primitive;
    /// <summary>Raw bits of Boolean, Int32 and Single values (other primitives are only validated).</summary>
    public readonly long Bits;
    public readonly int ReferenceId;
    public readonly int Offset;

    private NrbfSlot(NrbfSlotKind kind, NrbfPrimitiveType primitive, long bits, int referenceId, int offset)
    {
        Kind = kind;
        Primitive = primitive;
        Bits = bits;
        ReferenceId = referenceId;
        Offset = offset;
    }

    public static NrbfSlot Null(int offset) => new(NrbfSlotKind.Null, NrbfPrimitiveType.None, 0, 0, offset);
    public static NrbfSlot Value(NrbfPrimitiveType type, long bits, int offset) => new(NrbfSlotKind.Primitive, type, bits, 0, offset);
    public static NrbfSlot Reference(int id, int offset) => new(NrbfSlotKind.Reference, NrbfPrimitiveType.None, 0, id, offset);
}

/// <summary>Member names and types of a class, shared by every later object of it (ClassWithId).</summary>
internal sealed class NrbfClassLayout
{
    public string Name;
    public bool IsSystemClass;
    public int LibraryId;
    public string[] MemberNames;
    /// <summary>Null when the class record carries no member types (values are then records).</summary>
    public NrbfBinaryType[] MemberTypes;
    public NrbfPrimitiveType[] MemberPrimitives;
}

internal abstract class NrbfObject
{
    public int Id;
    public int Offset;
}

internal sealed class NrbfClassObject : NrbfObject
{
    public NrbfClassLayout Layout;
    public NrbfSlot[] Values;
}

internal enum NrbfArrayElements : byte
{
    /// <summary>Elements are records (objects, strings, nulls, boxed primitives).</summary>
    Records,
    /// <summary>Elements are raw primitives; their values are not kept.</summary>
    Primitives,
}

internal sealed class NrbfArrayObject : NrbfObject
{
    public string RecordName;
    public NrbfArrayElements Elements;
    /// <summary>Declared element type of a BinaryArray; Object for ArraySingleObject.</summary>
    public NrbfBinaryType ElementType;
    public string ElementClassName;
    public NrbfPrimitiveType ElementPrimitive;
    public bool IsJagged;
    public int LowerBound;
    public int Length;
    /// <summary>Non-null elements only, in index order: null runs cost nothing to hold.</summary>
    public List<(int Index, NrbfSlot Slot)> Items;
}

internal sealed class NrbfStringObject : NrbfObject
{
    public string Value;
}

internal sealed class NrbfGraph
{
    public int RootId;
    public Dictionary<int, NrbfObject> Objects;
}
