/*
 * Turns one record and the lists hanging from it into a byte array, using a fresh writer for each
 * call to Encode. WriteStream emits the root at once, then drains a queue of delayed writes until
 * no more are added. WriteClass queues its lists, WriteList queues its array and WriteItems queues
 * its elements, so each parent holds only references to objects that follow later. Those
 * references work because an id is taken from the shared counter before the object's body is
 * written. The layout and string tables, also shared, decide whether a definition is written in
 * full or pointed back to.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;

namespace Haulmere.Game;

/// <summary>
/// Writes a record graph as MS-NRBF in the layout the reference writer uses: header, one
/// library, the root with member types, then each list, its array and its elements in
/// first-reference order. The first object of a class carries its member names and types,
/// later ones point back with ClassWithId; equal strings are sent once and referenced.
/// </summary>
internal sealed class NrbfWriter
{
    /// <summary>
    /// Ids share one number space: the root is 1, the library 2, and the counter hands out 3
    /// onwards.
    /// </summary>
    private const int LibraryId = 2;

    private readonly string _libraryName;
    private readonly ByteBuffer _out = new();
    /// <summary>
    /// Maps a class or list type name to the id of the first object written with that layout, which
    /// is what ClassWithId must point to.
    /// </summary>
    private readonly Dictionary<string, int> _layoutIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _stringIds = new(StringComparer.Ordinal);
    /// <summary>
    /// First in, first out, which gives the first-reference order. Writing a list directly instead
    /// would put its record in the middle of its owner's member values.
    /// </summary>
    private readonly Queue<Action> _pending = new();
    private int _nextId = LibraryId + 1;

    private NrbfWriter(string libraryName)
    {
        _libraryName = libraryName;
    }

    /// <summary>
    /// Bytes leave only through the final return, so an exception on a bad record yields no partial
    /// stream. A null root is refused before anything is written.
    /// </summary>
    public static byte[] Encode<T>(T root, RecordShape<T> shape, string libraryName) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(root);
        var writer = new NrbfWriter(libraryName);
        writer.WriteStream(root, shape);
        return writer._out.ToArray();
    }

    private void WriteStream(object root, RecordShape shape)
    {
        _out.Byte((byte)NrbfRecordType.SerializedStreamHeader);
        _out.Int32(1);  // root id
        _out.Int32(-1); // no headers
        _out.Int32(1);
        _out.Int32(0);
        _out.Byte((byte)NrbfRecordType.BinaryLibrary);
        _out.Int32(LibraryId);
        _out.String(_libraryName);

        WriteClass(1, root, shape, shape.ClassName);
        // Running actions enqueue more, so the count is checked again after each one; the end
        // marker may come only once the graph is exhausted.
        while (_pending.Count > 0)
            _pending.Dequeue()();
        _out.Byte((byte)NrbfRecordType.MessageEnd);
    }

    /// <summary>
    /// The path, such as a root class name followed by a field and an index, serves only to locate
    /// the bad value in an exception message.
    /// </summary>
    private void WriteClass(int id, object record, RecordShape shape, string path)
    {
        if (_layoutIds.TryGetValue(shape.ClassName, out int layoutId))
        {
            _out.Byte((byte)NrbfRecordType.ClassWithId);
            _out.Int32(id);
            _out.Int32(layoutId);
        }
        else
        {
            _layoutIds[shape.ClassName] = id;
            _out.Byte((byte)NrbfRecordType.ClassWithMembersAndTypes);
            _out.Int32(id);
            _out.String(shape.ClassName);
            _out.Int32(shape.Fields.Length);
            foreach (var field in shape.Fields)
                _out.String(field.Name);
            // Names, binary types and extra type details are three separate runs over the same
            // fields, so they need separate loops in the same order.
            foreach (var field in shape.Fields)
                _out.Byte((byte)BinaryTypeOf(field));
            foreach (var field in shape.Fields)
            {
                // Strings have no case here because the format gives them no extra type detail.
                switch (field.Kind)
                {
                    case RecordFieldKind.Int32: _out.Byte((byte)NrbfPrimitiveType.Int32); break;
                    case RecordFieldKind.Boolean: _out.Byte((byte)NrbfPrimitiveType.Boolean); break;
                    case RecordFieldKind.Single: _out.Byte((byte)NrbfPrimitiveType.Single); break;
                    case RecordFieldKind.List: _out.String(RecordShapes.ListTypeName(field.Element, _libraryName)); break;
                }
            }
            _out.Int32(LibraryId);
        }

        // Values carry no names, so they must follow the field order declared by the first object
        // of this class.
        foreach (var field in shape.Fields)
        {
            object value = field.Get(record);
            switch (field.Kind)
            {
                case RecordFieldKind.Int32: _out.Int32((int)value); break;
                case RecordFieldKind.Boolean: _out.Byte((bool)value ? (byte)1 : (byte)0); break;
                // Sends the raw float bits as a little-endian integer: 1.0f is 0x3F800000 and
                // becomes 00 00 80 3F.
                case RecordFieldKind.Single: _out.Int32(BitConverter.SingleToInt32Bits((float)value)); break;
                case RecordFieldKind.String: WriteStringValue(ValidText((string)value, $"{path}.{field.Name}")); break;
                case RecordFieldKind.List:
                {
                    // A null list cannot be read back into a usable record, so it is never written.
                    var list = (IList)value ?? throw new ArgumentException($"{path}.{field.Name} is null; a stored list must exist", nameof(record));
                    int listId = _nextId++;
                    var element = field.Element;
                    string listPath = $"{path}.{field.Name}";
                    _pending.Enqueue(() => WriteList(listId, list, element, listPath));
                    WriteReference(listId);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// A SystemClass detail is a type name alone, whereas a Class detail, as used for the items
    /// array, also needs the library id.
    /// </summary>
    private static NrbfBinaryType BinaryTypeOf(RecordField field) => field.Kind switch
    {
        RecordFieldKind.String => NrbfBinaryType.String,
        RecordFieldKind.List => NrbfBinaryType.SystemClass,
        _ => NrbfBinaryType.Primitive,
    };

    private void WriteList(int id, IList list, RecordShape element, string path)
    {
        string typeName = RecordShapes.ListTypeName(element, _libraryName);
        if (_layoutIds.TryGetValue(typeName, out int layoutId))
        {
            _out.Byte((byte)NrbfRecordType.ClassWithId);
            _out.Int32(id);
            _out.Int32(layoutId);
        }
        else
        {
            _layoutIds[typeName] = id;
            _out.Byte((byte)NrbfRecordType.SystemClassWithMembersAndTypes);
            _out.Int32(id);
            _out.String(typeName);
            _out.Int32(3);
            _out.String("_items");
            _out.String("_size");
            _out.String("_version");
            _out.Byte((byte)NrbfBinaryType.Class);
            _out.Byte((byte)NrbfBinaryType.Primitive);
            _out.Byte((byte)NrbfBinaryType.Primitive);
            _out.String(element.ClassName + "[]");
            _out.Int32(LibraryId);
            _out.Byte((byte)NrbfPrimitiveType.Int32);
            _out.Byte((byte)NrbfPrimitiveType.Int32);
        }
        int arrayId = _nextId++;
        WriteReference(arrayId);
        // The size is the real element count; the array written later may be longer, with null
        // slots at its end.
        _out.Int32(list.Count);
        _out.Int32(0); // change counter: nothing reads it, and we do not track edits
        _pending.Enqueue(() => WriteItems(arrayId, list, element, path));
    }

    private void WriteItems(int id, IList list, RecordShape element, string path)
    {
        // Must be at least the element count, since the array length is declared before the items.
        // With 3 items and a capacity of 4, three references and one null follow.
        int capacity = element.CapacityOf(list);
        _out.Byte((byte)NrbfRecordType.BinaryArray);
        _out.Int32(id);
        _out.Byte((byte)NrbfBinaryArrayType.Single);
        _out.Int32(1); // rank
        _out.Int32(capacity);
        _out.Byte((byte)NrbfBinaryType.Class);
        _out.String(element.ClassName);
        _out.Int32(LibraryId);
        for (int i = 0; i < list.Count; i++)
        {
            object item = list[i] ?? throw new ArgumentException($"{path}[{i}] is null; stored lists hold no empty entries", "record");
            // Records are not matched by identity: an object listed twice gets two ids and is
            // written twice.
            int itemId = _nextId++;
            string itemPath = $"{path}[{i}]";
            _pending.Enqueue(() => WriteClass(itemId, item, element, itemPath));
            WriteReference(itemId);
        }
        WriteNulls(capacity - list.Count);
    }

    /// <summary>
    /// Writes nothing for zero. The short form stores its count in one byte, so 255 nulls use it
    /// and 256 need the four-byte form.
    /// </summary>
    private void WriteNulls(int count)
    {
        if (count == 1)
        {
            _out.Byte((byte)NrbfRecordType.ObjectNull);
        }
        else if (count > 1 && count < 256)
        {
            _out.Byte((byte)NrbfRecordType.ObjectNullMultiple256);
            _out.Byte((byte)count);
        }
        else if (count >= 256)
        {
            _out.Byte((byte)NrbfRecordType.ObjectNullMultiple);
            _out.Int32(count);
        }
    }

    /// <summary>Refuses text that is not valid UTF-16: an unpaired surrogate would be written as U+FFFD, changing it silently.</summary>
    private static string ValidText(string value, string path)
    {
        if (value == null)
            return null;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            // A valid pair is stepped over as a unit; a high surrogate at the end, or without a
            // low one after it, falls through to the throw.
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                i++;
            else if (char.IsSurrogate(c))
                throw new NrbfFormatException($"{path} holds an unpaired surrogate (U+{(int)c:X4} at character {i}), which is not valid UTF-16", -1);
        }
        return value;
    }

    /// <summary>
    /// Unlike lists, a new string is written in place as the member's value, taking its id at that
    /// moment.
    /// </summary>
    private void WriteStringValue(string value)
    {
        if (value == null)
        {
            _out.Byte((byte)NrbfRecordType.ObjectNull);
        }
        else if (_stringIds.TryGetValue(value, out int existing))
        {
            WriteReference(existing);
        }
        else
        {
            int id = _nextId++;
            _stringIds[value] = id;
            _out.Byte((byte)NrbfRecordType.BinaryObjectString);
            _out.Int32(id);
            _out.String(value);
        }
    }

    private void WriteReference(int id)
    {
        _out.Byte((byte)NrbfRecordType.MemberReference);
        _out.Int32(id);
    }

    /// <summary>Growable little-endian byte sink with the format's length-prefixed strings.</summary>
    private sealed class ByteBuffer
    {
        private byte[] _bytes = new byte[2048];
        private int _length;

        public void Byte(byte value)
        {
            Reserve(1);
            _bytes[_length++] = value;
        }

        public void Int32(int value)
        {
            Reserve(4);
            BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(_length), value);
            _length += 4;
        }

        public void String(string value)
        {
            int count = Encoding.UTF8.GetByteCount(value);
            // Five extra bytes cover the longest prefix, as a 32-bit length splits into at most
            // five groups of seven bits.
            Reserve(count + 5);
            uint length = (uint)count;
            // Low seven bits go first, with the top bit set while more follow: 300 becomes AC 02.
            while (length >= 0x80)
            {
                _bytes[_length++] = (byte)(length | 0x80);
                length >>= 7;
            }
            _bytes[_length++] = (byte)length;
            _length += Encoding.UTF8.GetBytes(value, 0, value.Length, _bytes, _length);
        }

        public byte[] ToArray() => _bytes.AsSpan(0, _length).ToArray();

        /// <summary>
        /// Must run before each write, as it may replace the array. Doubling keeps copies rare, and
        /// the exact need wins for a large string: 2000 bytes used plus 5005 gives 7005, not 4096.
        /// </summary>
        private void Reserve(int count)
        {
            if (_length + count > _bytes.Length)
                Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + count));
        }
    }
}
