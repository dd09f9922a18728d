/*
 * Assembles an MS-NRBF stream by appending bytes to one list; the chaining methods return the same
 * builder, so the order of calls is the order of bytes. Byte, Int, Float and Str write raw values,
 * and the other writers combine them into records or record openings. Nothing checks ids, lengths
 * or counts, so the caller must supply the values an opening announces, and can just as well break
 * that promise to get a malformed stream. ToArray copies what has been written so far.
 */
using System.Buffers.Binary;
using System.Text;

namespace Haulmere.Game.Tests.State;

/// <summary>Writes MS-NRBF records by hand, so tests can send encodings our own writer never makes.</summary>
internal sealed class NrbfBuilder
{
    public const string PromoListType =
        "System.Collections.Generic.List`1[[PromoDataSerializeableScript, Other.Games, Version=2.1.0, Culture=neutral, PublicKeyToken=null]]";

    private readonly List<byte> _bytes = new();

    public int Length => _bytes.Count;
    public byte[] ToArray() => _bytes.ToArray();

    public NrbfBuilder Byte(params byte[] values)
    {
        _bytes.AddRange(values);
        return this;
    }

    public NrbfBuilder Int(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        _bytes.AddRange(b.ToArray());
        return this;
    }

    public NrbfBuilder Float(float value) => Int(BitConverter.SingleToInt32Bits(value));

    /// <summary>LengthPrefixedString.</summary>
    public NrbfBuilder Str(string value)
    {
        // The prefix counts UTF-8 bytes, not characters, seven bits at a time with the lowest
        // group first; a set high bit means more follow. A 300-byte string gets 0xAC, 0x02: 300 |
        // 0x80 keeps 0xAC in its low byte, and 300 >> 7 leaves 2.
        var utf8 = Encoding.UTF8.GetBytes(value);
        uint length = (uint)utf8.Length;
        while (length >= 0x80)
        {
            _bytes.Add((byte)(length | 0x80));
            length >>= 7;
        }
        _bytes.Add((byte)length);
        _bytes.AddRange(utf8);
        return this;
    }

    public NrbfBuilder Header(int rootId = 1) => Byte(0).Int(rootId).Int(-1).Int(1).Int(0);
    public NrbfBuilder Library(int id, string name = "Other.Games, Version=2.1.0, Culture=neutral, PublicKeyToken=null") => Byte(12).Int(id).Str(name);
    public NrbfBuilder End() => Byte(11);
    public NrbfBuilder Ref(int id) => Byte(9).Int(id);
    public NrbfBuilder Null() => Byte(10);
    /// <summary>
    /// The run length is a single byte, so one record covers at most 255 slots; Nulls takes an
    /// Int32 for longer runs.
    /// </summary>
    public NrbfBuilder Nulls256(byte count) => Byte(13, count);
    public NrbfBuilder Nulls(int count) => Byte(14).Int(count);
    public NrbfBuilder String(int id, string value) => Byte(6).Int(id).Str(value);
    public NrbfBuilder PrimitiveTyped(byte primitiveType) => Byte(8, primitiveType);

    /// <summary>Root PromoDataSrialized with its one member typed as the generic list; the value follows.</summary>
    public NrbfBuilder PromoRootClass(int id, int library, string listType = PromoListType) =>
        Byte(5).Int(id).Str("PromoDataSrialized").Int(1).Str("PromoListList").Byte(3).Str(listType).Int(library);

    /// <summary>The generic list class with _items, _size, _version; the three values follow.</summary>
    public NrbfBuilder PromoListClass(int id, int library, string listType = PromoListType) =>
        Byte(4).Int(id).Str(listType).Int(3).Str("_items").Str("_size").Str("_version")
            .Byte(4, 0, 0).Str("PromoDataSerializeableScript[]").Int(library).Byte(8, 8);

    /// <summary>
    /// Writes only the array's opening; exactly length slots must follow, where a run of nulls
    /// counts for as many slots as it covers.
    /// </summary>
    public NrbfBuilder BinaryArrayOfEntries(int id, int library, int length) =>
        Byte(7).Int(id).Byte(0).Int(1).Int(length).Byte(4).Str("PromoDataSerializeableScript").Int(library);

    public NrbfBuilder ArraySingleObject(int id, int length) => Byte(16).Int(id).Int(length);

    /// <summary>First entry of the class, with member names and types; the link value is written by <paramref name="link"/>.</summary>
    public NrbfBuilder EntryClass(int id, int library, int gameId, Action<NrbfBuilder> link, bool clicked) =>
        Byte(5).Int(id).Str("PromoDataSerializeableScript").Int(3).Str("Id").Str("gameLink").Str("isPromoClicked")
            .Byte(0, 1, 0).Byte(8, 1).Int(library)
            .Int(gameId).Then(link).Byte(clicked ? (byte)1 : (byte)0);

    /// <summary>
    /// Carries no names or types: the values are laid out as in the class of object metadataId, so
    /// they fit only if that class has Id, gameLink and isPromoClicked in this order.
    /// </summary>
    public NrbfBuilder EntryWithId(int id, int metadataId, int gameId, Action<NrbfBuilder> link, bool clicked) =>
        Byte(1).Int(id).Int(metadataId).Int(gameId).Then(link).Byte(clicked ? (byte)1 : (byte)0);

    /// <summary>
    /// Runs the callback at once on this builder, so a nested record lands between the values
    /// before and after it in the chain.
    /// </summary>
    public NrbfBuilder Then(Action<NrbfBuilder> write)
    {
        write(this);
        return this;
    }
}
