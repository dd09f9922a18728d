/*
 * Parsing is one forward pass over a byte array: Parse makes a single-use parser, and ParseStream
 * reads the header and then records until the message-end record. ReadObjectRecord dispatches to a
 * reader per record type, and those readers come back to it through ReadValueRecord when a member
 * or element holds an inline object. The cursor, nesting depth, value count and id tables are
 * shared by all the readers. References and library uses may point forward, so they are only
 * collected on the way and checked once the last record has been read.
 */
using System.Buffers.Binary;
using System.Text;

namespace Haulmere.Game;

/// <summary>
/// Reads an MS-NRBF stream into an <see cref="NrbfGraph"/>. It loads no types and runs
/// nothing from the file; every size is checked against the bytes left and fixed limits
/// before anything is allocated, so hostile input ends in <see cref="NrbfFormatException"/>.
/// </summary>
internal sealed class NrbfParser
{
    /// <summary>Inline records nested deeper than this are refused (our graphs need five levels).</summary>
    public const int MaxDepth = 32;
    /// <summary>Objects per stream; a saved game has about fifteen.</summary>
    public const int MaxObjects = 65536;
    /// <summary>Slots per array; runs of nulls are cheap to encode, so the byte count alone is no bound.</summary>
    public const int MaxArrayLength = 65536;
    /// <summary>
    /// Checked in ReadClassRecord before the array of names is allocated.
    /// </summary>
    public const int MaxMembers = 1024;
    /// <summary>Member values and non-null array elements kept per stream, so memory stays proportional to a real file.</summary>
    public const int MaxValues = 1 << 18;

    /// <summary>
    /// Throws on malformed bytes, where the default decoder would put in replacement characters;
    /// ReadString turns that exception into a format failure.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] _data;
    /// <summary>
    /// End of the valid bytes. The array may be longer than the data, so bounds checks use this and
    /// not the array's length.
    /// </summary>
    private readonly int _end;
    /// <summary>
    /// Next byte to read. Readers copy it to a local before consuming anything, so that a failure
    /// names the start of the faulty item.
    /// </summary>
    private int _pos;
    /// <summary>
    /// Object records currently open, the outermost included.
    /// </summary>
    private int _depth;

    // Ids come from the file: hash them with a per-process seed so chosen ids cannot collide on purpose.
    private readonly Dictionary<int, NrbfObject> _objects = new(SeededIdComparer.Instance);
    /// <summary>
    /// Class layouts under the id of the object whose record spelled them out. ClassWithId objects
    /// borrow a layout and add none, so they cannot serve as the source for another.
    /// </summary>
    private readonly Dictionary<int, NrbfClassLayout> _layouts = new(SeededIdComparer.Instance);
    private readonly HashSet<int> _libraries = new(SeededIdComparer.Instance);
    private int _values;
    /// <summary>
    /// Each reference with the offset it was read at, so that a dangling one can still be located
    /// after the whole stream has been parsed.
    /// </summary>
    private readonly List<(int Id, int Offset)> _references = new();
    private readonly List<(int Id, int Offset)> _libraryUses = new();

    private NrbfParser(byte[] data, int length)
    {
        _data = data;
        _end = length;
    }

    /// <summary>
    /// A bad length is a caller's mistake and gives ArgumentOutOfRangeException; faults in the data
    /// itself give NrbfFormatException.
    /// </summary>
    public static NrbfGraph Parse(byte[] data, int length)
    {
        if (length < 0 || length > data.Length)
            throw new ArgumentOutOfRangeException(nameof(length));
        return new NrbfParser(data, length).ParseStream();
    }

    private NrbfGraph ParseStream()
    {
        if (_end == 0)
            throw Fail("the stream is empty", 0);
        int start = _pos;
        if (ReadByte() != (byte)NrbfRecordType.SerializedStreamHeader)
            throw Fail("the stream does not start with a serialization header", start);
        int rootId = ReadInt32();
        ReadInt32(); // header id: only meaningful for remoting messages
        int major = ReadInt32();
        int minor = ReadInt32();
        // The major version follows the type byte, the root id and the header id: 1 + 4 + 4 puts
        // it at byte 9.
        if (major != 1 || minor != 0)
            throw Fail($"unsupported format version {major}.{minor}", start + 9);
        if (rootId == 0)
            throw Fail("the header names no root object", start + 1);

        // Each pass reads one top-level record. The object returned by ReadObjectRecord can be
        // dropped here because Register has already stored it by id.
        while (true)
        {
            if (_pos >= _end)
                throw Fail("the stream ends before its message-end record", _pos);
            int offset = _pos;
            var type = (NrbfRecordType)ReadByte();
            if (type == NrbfRecordType.MessageEnd)
                break;
            switch (type)
            {
                case NrbfRecordType.BinaryLibrary:
                    ReadLibrary(offset);
                    break;
                case NrbfRecordType.ClassWithId:
                case NrbfRecordType.SystemClassWithMembers:
                case NrbfRecordType.ClassWithMembers:
                case NrbfRecordType.SystemClassWithMembersAndTypes:
                case NrbfRecordType.ClassWithMembersAndTypes:
                case NrbfRecordType.BinaryObjectString:
                case NrbfRecordType.BinaryArray:
                case NrbfRecordType.ArraySinglePrimitive:
                case NrbfRecordType.ArraySingleObject:
                case NrbfRecordType.ArraySingleString:
                    ReadObjectRecord(type, offset);
                    break;
                default:
                    throw Fail($"{DescribeRecordType((byte)type)} is not allowed between objects", offset);
            }
        }
        // The message-end record must be the last byte of the data, so trailing content makes the
        // stream invalid.
        if (_pos != _end)
            throw Fail($"{_end - _pos} unexpected bytes after the message-end record", _pos);

        // The binder looks up references without checking them, so it depends on this loop. A
        // reference to id 0 fails here too, since Register never admits that id.
        foreach (var (id, offset) in _references)
            if (!_objects.ContainsKey(id))
                throw Fail($"reference to object {id}, which the stream never defines", offset);
        foreach (var (id, offset) in _libraryUses)
            if (!_libraries.Contains(id))
                throw Fail($"class refers to library {id}, which the stream never defines", offset);
        if (!_objects.ContainsKey(rootId))
            throw Fail($"the root object {rootId} is never defined", 1);

        return new NrbfGraph { RootId = rootId, Objects = _objects };
    }

    // ---- records ----

    private void ReadLibrary(int offset)
    {
        // The id is read before the name but checked after it; its offset is one past the type
        // byte.
        int id = ReadInt32();
        ReadString(); // the library name: any name is accepted, none is loaded
        if (id == 0)
            throw Fail("library id 0", offset + 1);
        if (!_libraries.Add(id))
            throw Fail($"library id {id} is defined twice", offset + 1);
    }

    /// <summary>Reads a class, string or array record whose type byte has been consumed.</summary>
    private NrbfObject ReadObjectRecord(NrbfRecordType type, int offset)
    {
        // Inline objects recurse through here, so this limit also bounds the call stack. Depth 32
        // passes and 33 fails. A throw leaves the counter raised, which does no harm as the parse
        // ends there.
        if (++_depth > MaxDepth)
            throw Fail($"records nested deeper than {MaxDepth} levels", offset);
        NrbfObject result = type switch
        {
            NrbfRecordType.ClassWithId => ReadClassWithId(offset),
            NrbfRecordType.SystemClassWithMembers => ReadClassRecord(offset, system: true, typed: false),
            NrbfRecordType.ClassWithMembers => ReadClassRecord(offset, system: false, typed: false),
            NrbfRecordType.SystemClassWithMembersAndTypes => ReadClassRecord(offset, system: true, typed: true),
            NrbfRecordType.ClassWithMembersAndTypes => ReadClassRecord(offset, system: false, typed: true),
            NrbfRecordType.BinaryObjectString => ReadStringRecord(offset),
            NrbfRecordType.BinaryArray => ReadBinaryArray(offset),
            NrbfRecordType.ArraySinglePrimitive => ReadArraySinglePrimitive(offset),
            NrbfRecordType.ArraySingleObject => ReadArraySingle(offset, "ArraySingleObject"),
            NrbfRecordType.ArraySingleString => ReadArraySingle(offset, "ArraySingleString"),
            _ => throw Fail($"{DescribeRecordType((byte)type)} is not an object record", offset),
        };
        _depth--;
        return result;
    }

    private NrbfClassObject ReadClassWithId(int offset)
    {
        int id = ReadInt32();
        int metadataId = ReadInt32();
        // Unlike object references, a layout must already be known at this point: without it the
        // number and types of the values that follow cannot be told. The metadata id sits after
        // the type byte and the object id, hence offset + 5.
        if (!_layouts.TryGetValue(metadataId, out var layout))
            throw Fail($"class record refers to the metadata of object {metadataId}, which is not defined before it", offset + 5);
        var obj = new NrbfClassObject { Id = id, Offset = offset, Layout = layout };
        Register(obj);
        obj.Values = ReadMemberValues(layout);
        return obj;
    }

    /// <summary>
    /// Reads the member names, then their types if the record has them, then the library id for
    /// non-system classes, and last the values. The order is fixed by the format, and each part
    /// depends on the cursor left by the one before.
    /// </summary>
    private NrbfClassObject ReadClassRecord(int offset, bool system, bool typed)
    {
        int id = ReadInt32();
        string name = ReadString();
        int countOffset = _pos;
        int count = ReadInt32();
        // Each name takes at least its one-byte length prefix, so a count above the bytes left
        // cannot be genuine.
        if (count < 0 || count > MaxMembers || count > Remaining)
            throw Fail($"class '{name}' claims {count} members", countOffset);
        var layout = new NrbfClassLayout { Name = name, IsSystemClass = system, MemberNames = new string[count] };
        for (int i = 0; i < count; i++)
            layout.MemberNames[i] = ReadString();
        if (typed)
            (layout.MemberTypes, layout.MemberPrimitives, _) = ReadTypeInfo(count);
        if (!system)
        {
            int libraryOffset = _pos;
            layout.LibraryId = ReadInt32();
            _libraryUses.Add((layout.LibraryId, libraryOffset));
        }
        var obj = new NrbfClassObject { Id = id, Offset = offset, Layout = layout };
        // Registered before its values are read, so a nested object with the same id is refused
        // and cannot replace this layout.
        Register(obj);
        // Stored ahead of the values because an inline child of the same class may already refer
        // to this layout through ClassWithId.
        _layouts[id] = layout;
        obj.Values = ReadMemberValues(layout);
        return obj;
    }

    private NrbfStringObject ReadStringRecord(int offset)
    {
        int id = ReadInt32();
        var obj = new NrbfStringObject { Id = id, Offset = offset, Value = ReadString() };
        Register(obj);
        return obj;
    }

    private NrbfArrayObject ReadBinaryArray(int offset)
    {
        int id = ReadInt32();
        int shapeOffset = _pos;
        var shape = (NrbfBinaryArrayType)ReadByte();
        int rank = ReadInt32();
        if (shape > NrbfBinaryArrayType.RectangularOffset)
            throw Fail($"unknown array shape {(byte)shape}", shapeOffset);
        // Refused before the length is read: the code below expects one length and at most one
        // lower bound, which holds only for rank 1.
        if (rank != 1 || shape == NrbfBinaryArrayType.Rectangular || shape == NrbfBinaryArrayType.RectangularOffset)
            throw Fail($"only single-dimension arrays are supported (rank {rank}, shape {shape})", shapeOffset);
        int lengthOffset = _pos;
        int length = ReadInt32();
        int lowerBound = 0;
        // Only the offset shapes store a lower bound; for the others the next byte already belongs
        // to the type information.
        if (shape == NrbfBinaryArrayType.SingleOffset || shape == NrbfBinaryArrayType.JaggedOffset)
            lowerBound = ReadInt32();
        var (types, primitives, classNames) = ReadTypeInfo(1);
        var array = new NrbfArrayObject
        {
            Id = id,
            Offset = offset,
            RecordName = "BinaryArray",
            ElementType = types[0],
            ElementPrimitive = primitives[0],
            ElementClassName = classNames[0],
            IsJagged = shape == NrbfBinaryArrayType.Jagged || shape == NrbfBinaryArrayType.JaggedOffset,
            LowerBound = lowerBound,
        };
        bool primitiveElements = types[0] == NrbfBinaryType.Primitive;
        // The length can only be checked now, because the size of an element is known only after
        // the type information. The offset saved earlier still points the error at the length.
        CheckArrayLength(length, primitiveElements ? primitives[0] : NrbfPrimitiveType.None, lengthOffset);
        array.Length = length;
        Register(array);
        if (primitiveElements)
        {
            // The values are read to validate them and move the cursor, then dropped. Items stays
            // null, so check Elements before using it.
            array.Elements = NrbfArrayElements.Primitives;
            for (int i = 0; i < length; i++)
                ReadPrimitive(primitives[0]);
        }
        else
        {
            array.Elements = NrbfArrayElements.Records;
            array.Items = ReadArrayRecords(length);
        }
        return array;
    }

    private NrbfArrayObject ReadArraySinglePrimitive(int offset)
    {
        int id = ReadInt32();
        int lengthOffset = _pos;
        int length = ReadInt32();
        // Here the element type comes after the length and is a bare primitive code, without the
        // member type byte that BinaryArray has.
        var primitive = ReadPrimitiveType(_pos);
        CheckArrayLength(length, primitive, lengthOffset);
        var array = new NrbfArrayObject
        {
            Id = id,
            Offset = offset,
            RecordName = "ArraySinglePrimitive",
            Elements = NrbfArrayElements.Primitives,
            ElementType = NrbfBinaryType.Primitive,
            ElementPrimitive = primitive,
            Length = length,
        };
        Register(array);
        for (int i = 0; i < length; i++)
            ReadPrimitive(primitive);
        return array;
    }

    /// <summary>
    /// Both record types have the same layout. The name passed in also selects the element type, so
    /// it must match the literal compared below.
    /// </summary>
    private NrbfArrayObject ReadArraySingle(int offset, string recordName)
    {
        int id = ReadInt32();
        int lengthOffset = _pos;
        int length = ReadInt32();
        CheckArrayLength(length, NrbfPrimitiveType.None, lengthOffset);
        var array = new NrbfArrayObject
        {
            Id = id,
            Offset = offset,
            RecordName = recordName,
            Elements = NrbfArrayElements.Records,
            ElementType = recordName == "ArraySingleString" ? NrbfBinaryType.String : NrbfBinaryType.Object,
            Length = length,
        };
        Register(array);
        array.Items = ReadArrayRecords(length);
        return array;
    }

    private void CheckArrayLength(int length, NrbfPrimitiveType primitive, int offset)
    {
        // For arrays of records this is the only limit on the length: 65536 nulls fit in one short
        // run, so the bytes left prove nothing.
        if (length < 0 || length > MaxArrayLength)
            throw Fail($"array length {length} is out of range", offset);
        // Raw primitives take at least their size each; records at least one byte unless in a null run.
        if (primitive != NrbfPrimitiveType.None && (long)length * MinimumSize(primitive) > Remaining)
            throw Fail($"array of {length} {primitive} values is longer than the rest of the stream", offset);
    }

    /// <summary>
    /// Grows the list as elements arrive instead of reserving the claimed length, so a long array
    /// of nulls stays small. Each pass moves the index on by at least one slot, since a run is
    /// never zero or negative.
    /// </summary>
    private List<(int, NrbfSlot)> ReadArrayRecords(int length)
    {
        var items = new List<(int, NrbfSlot)>();
        int index = 0;
        while (index < length)
        {
            int offset = _pos;
            var slot = ReadValueRecord(out int nullRun);
            if (nullRun > 0)
            {
                // Compared with the slots left rather than by adding to the index, so a huge run
                // cannot overflow.
                if (nullRun > length - index)
                    throw Fail($"a run of {nullRun} nulls overruns the array ({length - index} slots left)", offset);
                index += nullRun;
                continue;
            }
            if (slot.Kind != NrbfSlotKind.Null)
            {
                CountValues(1);
                items.Add((index, slot));
            }
            index++;
        }
        return items;
    }

    /// <summary>
    /// Returns one slot per member, in layout order. Unlike arrays, nulls are kept here, because
    /// the binder pairs names and values by position.
    /// </summary>
    private NrbfSlot[] ReadMemberValues(NrbfClassLayout layout)
    {
        var values = new NrbfSlot[layout.MemberNames.Length];
        CountValues(values.Length);
        int nullsLeft = 0;
        for (int i = 0; i < values.Length; i++)
        {
            // Only members declared primitive are stored without a record byte. If the class has
            // no type information, each value is a full record and a number comes boxed.
            bool raw = layout.MemberTypes != null && layout.MemberTypes[i] == NrbfBinaryType.Primitive;
            if (nullsLeft > 0)
            {
                // A run of nulls covers the next members; a raw primitive cannot be null.
                if (raw)
                    throw Fail($"a run of nulls covers primitive member '{layout.MemberNames[i]}' of '{layout.Name}'", _pos);
                values[i] = NrbfSlot.Null(_pos);
                nullsLeft--;
            }
            else if (raw)
            {
                int offset = _pos;
                values[i] = NrbfSlot.Value(layout.MemberPrimitives[i], ReadPrimitive(layout.MemberPrimitives[i]), offset);
            }
            else
            {
                int offset = _pos;
                values[i] = ReadValueRecord(out int nullRun);
                if (nullRun > values.Length - i)
                    throw Fail($"a run of {nullRun} nulls overruns the members of '{layout.Name}' ({values.Length - i} left)", offset);
                // The current member uses up one null of the run. A run of 3 at member 2 of 5
                // fills member 2 now and leaves 2 for members 3 and 4; an ordinary value gives a
                // run of 0 and leaves none.
                nullsLeft = Math.Max(nullRun - 1, 0);
            }
        }
        return values;
    }

    /// <summary>
    /// Reads one record standing for a value: an inline object, a reference, a null or a boxed
    /// primitive. A run of nulls returns one null and its length in <paramref name="nullRun"/>.
    /// </summary>
    private NrbfSlot ReadValueRecord(out int nullRun)
    {
        nullRun = 0;
        while (true)
        {
            int offset = _pos;
            byte code = ReadByte();
            var type = (NrbfRecordType)code;
            switch (type)
            {
                case NrbfRecordType.BinaryLibrary:
                    // A writer may announce a library just before the first object that uses it.
                    ReadLibrary(offset);
                    // A library is not a value, so the loop goes on to the record after it.
                    continue;
                case NrbfRecordType.ObjectNull:
                    return NrbfSlot.Null(offset);
                case NrbfRecordType.ObjectNullMultiple256:
                case NrbfRecordType.ObjectNullMultiple:
                    nullRun = type == NrbfRecordType.ObjectNullMultiple256 ? ReadByte() : ReadInt32();
                    // The four-byte form can be negative, and a run of zero would stand for no
                    // slot at all, though the caller expects a value.
                    if (nullRun <= 0)
                        throw Fail($"a run of {nullRun} nulls", offset);
                    return NrbfSlot.Null(offset);
                case NrbfRecordType.MemberReference:
                {
                    int id = ReadInt32();
                    // The target may come later in the stream, so it is noted here and checked at
                    // the end of ParseStream.
                    _references.Add((id, offset));
                    return NrbfSlot.Reference(id, offset);
                }
                case NrbfRecordType.MemberPrimitiveTyped:
                {
                    var primitive = ReadPrimitiveType(_pos);
                    return NrbfSlot.Value(primitive, ReadPrimitive(primitive), offset);
                }
                case NrbfRecordType.ClassWithId:
                case NrbfRecordType.SystemClassWithMembers:
                case NrbfRecordType.ClassWithMembers:
                case NrbfRecordType.SystemClassWithMembersAndTypes:
                case NrbfRecordType.ClassWithMembersAndTypes:
                case NrbfRecordType.BinaryObjectString:
                case NrbfRecordType.BinaryArray:
                case NrbfRecordType.ArraySinglePrimitive:
                case NrbfRecordType.ArraySingleObject:
                case NrbfRecordType.ArraySingleString:
                    // An inline object is stored by id and yields the same kind of slot as a
                    // reference, so the binder treats both alike. It needs no later check, as it
                    // is registered by now.
                    return NrbfSlot.Reference(ReadObjectRecord(type, offset).Id, offset);
                default:
                    throw Fail($"{DescribeRecordType(code)} cannot stand for a value", offset);
            }
        }
    }

    /// <summary>
    /// The total covers the whole stream. It cannot overflow, since each step adds at most
    /// MaxMembers to a sum that is still within the limit.
    /// </summary>
    private void CountValues(int count)
    {
        _values += count;
        if (_values > MaxValues)
            throw Fail($"more than {MaxValues} member values and array elements", _pos);
    }

    private void Register(NrbfObject obj)
    {
        // In every object record the id directly follows the type byte, hence offset + 1 in these
        // errors.
        if (obj.Id == 0)
            throw Fail("object id 0", obj.Offset + 1);
        if (_objects.Count >= MaxObjects)
            throw Fail($"more than {MaxObjects} objects", obj.Offset);
        if (!_objects.TryAdd(obj.Id, obj))
            throw Fail($"object id {obj.Id} is defined twice", obj.Offset + 1);
    }

    // ---- member type information ----

    /// <summary>Reads the BinaryTypeEnum bytes and their additional information for <paramref name="count"/> members.</summary>
    private (NrbfBinaryType[] Types, NrbfPrimitiveType[] Primitives, string[] ClassNames) ReadTypeInfo(int count)
    {
        // Each member needs at least its type byte, so this check keeps the three arrays below in
        // proportion to the data.
        if (count > Remaining)
            throw Fail($"{count} member types do not fit in the rest of the stream", _pos);
        var types = new NrbfBinaryType[count];
        var primitives = new NrbfPrimitiveType[count];
        var classNames = new string[count];
        for (int i = 0; i < count; i++)
        {
            int offset = _pos;
            byte code = ReadByte();
            if (code > (byte)NrbfBinaryType.PrimitiveArray)
                throw Fail($"unknown member type {code}", offset);
            types[i] = (NrbfBinaryType)code;
        }
        // A second pass is needed because the format lists all type codes first and their details
        // after. For Primitive, String, Class the details are a primitive code, nothing, then a
        // class name and library id. Types without a case have no details.
        for (int i = 0; i < count; i++)
        {
            switch (types[i])
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    primitives[i] = ReadPrimitiveType(_pos);
                    break;
                case NrbfBinaryType.SystemClass:
                    classNames[i] = ReadString();
                    break;
                case NrbfBinaryType.Class:
                    classNames[i] = ReadString();
                    int libraryOffset = _pos;
                    _libraryUses.Add((ReadInt32(), libraryOffset));
                    break;
            }
        }
        return (types, primitives, classNames);
    }

    private NrbfPrimitiveType ReadPrimitiveType(int offset)
    {
        byte code = ReadByte();
        var type = (NrbfPrimitiveType)code;
        // A minimum size of 0 marks codes with no readable encoding. Refusing them here means
        // ReadPrimitive never gets a type it would skip by zero bytes.
        if (MinimumSize(type) == 0)
            throw Fail($"invalid primitive type {code}", offset);
        return type;
    }

    /// <summary>Smallest encoding of a primitive; 0 for codes that are not valid here (including Null and String).</summary>
    private static int MinimumSize(NrbfPrimitiveType type) => type switch
    {
        NrbfPrimitiveType.Boolean or NrbfPrimitiveType.Byte or NrbfPrimitiveType.SByte or NrbfPrimitiveType.Char or NrbfPrimitiveType.Decimal => 1,
        NrbfPrimitiveType.Int16 or NrbfPrimitiveType.UInt16 => 2,
        NrbfPrimitiveType.Int32 or NrbfPrimitiveType.UInt32 or NrbfPrimitiveType.Single => 4,
        NrbfPrimitiveType.Int64 or NrbfPrimitiveType.UInt64 or NrbfPrimitiveType.Double
            or NrbfPrimitiveType.TimeSpan or NrbfPrimitiveType.DateTime => 8,
        _ => 0,
    };

    /// <summary>Reads one raw primitive; returns its bits for the types our records use, 0 for the others.</summary>
    private long ReadPrimitive(NrbfPrimitiveType type)
    {
        int offset = _pos;
        switch (type)
        {
            case NrbfPrimitiveType.Boolean:
                byte b = ReadByte();
                if (b > 1)
                    throw Fail($"Boolean value {b} is neither 0 nor 1", offset);
                return b;
            case NrbfPrimitiveType.Int32:
                return ReadInt32();
            case NrbfPrimitiveType.Single:
                // Going through uint keeps the upper half of the long zero. For -1.0 the bits
                // 0xBF800000 are held as 3212836864, and the binder's narrowing to int restores
                // the same 32 bits.
                return (uint)ReadInt32();
            case NrbfPrimitiveType.Char:
                ReadChar();
                return 0;
            case NrbfPrimitiveType.Decimal:
                // A decimal is stored as text, so it is read as a string; its content is not
                // checked to be a number.
                ReadString();
                return 0;
            default:
                // The types that get here have a fixed width, so their minimum size is also their
                // exact size.
                Skip(MinimumSize(type));
                return 0;
        }
    }

    /// <summary>
    /// The first byte decides how many bytes the character has: 0x41 stands alone, 0xC3 starts two,
    /// 0xE2 three. A stray continuation byte such as 0x80 is taken as the start of two and then
    /// refused by the decoder.
    /// </summary>
    private void ReadChar()
    {
        int offset = _pos;
        int first = ReadByte();
        int length = first < 0x80 ? 1 : first >= 0xF0 ? 4 : first >= 0xE0 ? 3 : 2;
        // The first byte is already consumed, so only the other bytes must still fit.
        if (length - 1 > Remaining)
            throw Fail("Char value runs past the end of the stream", offset);
        var status = System.Text.Rune.DecodeFromUtf8(_data.AsSpan(offset, length), out _, out int used);
        if (status != System.Buffers.OperationStatus.Done || used != length)
            throw Fail("Char value is not valid UTF-8", offset);
        // Set from the start of the character, as the decoder looked at the bytes without moving
        // the cursor.
        _pos = offset + length;
    }

    // ---- bytes ----

    private int Remaining => _end - _pos;

    private byte ReadByte()
    {
        if (_pos >= _end)
            throw Fail("unexpected end of stream", _pos);
        return _data[_pos++];
    }

    /// <summary>
    /// Reads four bytes, lowest first, whatever the byte order of the machine.
    /// </summary>
    private int ReadInt32()
    {
        if (Remaining < 4)
            throw Fail("unexpected end of stream", _pos);
        int value = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(_pos, 4));
        _pos += 4;
        return value;
    }

    private void Skip(int count)
    {
        // Tested as bytes left against bytes wanted, so the sum of position and count is never
        // formed and cannot overflow.
        if (Remaining < count)
            throw Fail("unexpected end of stream", _pos);
        _pos += count;
    }

    /// <summary>LengthPrefixedString: a 7-bit encoded byte count, then UTF-8.</summary>
    private string ReadString()
    {
        int offset = _pos;
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift == 35)
                throw Fail("string length prefix is longer than five bytes", offset);
            byte b = ReadByte();
            // The fifth byte adds bits 28 and up, and only three of them fit below the sign bit.
            // Refusing more keeps the length from turning negative, which the check against the
            // remaining bytes would let through.
            if (shift == 28 && b > 0x07)
                throw Fail("string length exceeds the largest Int32", offset);
            // Seven bits per byte, lowest first: 0xAC 0x02 gives 44 + (2 << 7) = 300.
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                break;
        }
        // Checked before decoding, so a false length cannot cause a large allocation.
        if (length > Remaining)
            throw Fail($"string of {length} bytes is longer than the rest of the stream", offset);
        string value;
        try
        {
            value = StrictUtf8.GetString(_data, _pos, length);
        }
        catch (DecoderFallbackException)
        {
            throw Fail("string is not valid UTF-8", offset);
        }
        _pos += length;
        return value;
    }

    private static NrbfFormatException Fail(string message, int offset) => new(message, offset);

    /// <summary>
    /// Takes the raw byte because it also has to describe codes that the enum does not define.
    /// </summary>
    internal static string DescribeRecordType(byte code) =>
        Enum.IsDefined(typeof(NrbfRecordType), code)
            ? $"record {(NrbfRecordType)code}"
            : $"unknown record type {code}";
}

/// <summary>Integer ids hashed with the runtime's per-process random seed.</summary>
internal sealed class SeededIdComparer : IEqualityComparer<int>
{
    /// <summary>
    /// Holds no state, so the parser's tables and the binder's set can share this one instance.
    /// </summary>
    public static readonly SeededIdComparer Instance = new();

    public bool Equals(int x, int y) => x == y;

    /// <summary>
    /// The result differs between processes, so neither it nor the enumeration order of these
    /// tables should be stored or relied on.
    /// </summary>
    public int GetHashCode(int id) => HashCode.Combine(id);
}
