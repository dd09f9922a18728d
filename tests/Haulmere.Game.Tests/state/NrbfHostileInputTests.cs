/*
 * Feeds malformed, oversized and randomly damaged streams to the decoders and requires
 * NrbfFormatException as the only kind of failure. Cases supplies single-fault streams, each with
 * a fragment its error message must contain, and one theory runs them. Separate tests build
 * streams that go past the limits on nesting, objects, values and total length. The last part
 * starts from valid files, cuts them at each length or damages them with Corrupt, and lets any
 * other exception fail the test.
 */
namespace Haulmere.Game.Tests.State;

/// <summary>Damaged and hostile streams end in one clean error that says what and where.</summary>
public class NrbfHostileInputTests
{
    private const string Link = "https://example.org/a";

    /// <summary>
    /// Ends right after the array's opening, so the caller must add arrayLength slots and the
    /// message end, or leave them out on purpose. size goes into _size independently of
    /// arrayLength, which lets a case make the two disagree.
    /// </summary>
    private static NrbfBuilder RootAndList(int size = 1, int arrayLength = 1) => new NrbfBuilder()
        .Header().Library(2)
        .PromoRootClass(1, 2).Ref(3)
        .PromoListClass(3, 2).Ref(4).Int(size).Int(0)
        .BinaryArrayOfEntries(4, 2, arrayLength);

    /// <summary>
    /// The link string gets id + 100, so entry 5 brings string 105 and the ids do not collide. The
    /// argument is built first, so in Entry(RootAndList().Ref(5)) the reference fills the slot and
    /// the entry follows the array.
    /// </summary>
    private static NrbfBuilder Entry(NrbfBuilder b, int id = 5) => b.EntryClass(id, 2, 1, e => e.String(id + 100, Link), false);

    /// <summary>
    /// Each row is a case name, the stream and a message fragment. A new case should have one fault
    /// only; with two, the reader may report the other one and the fragment would not match.
    /// </summary>
    public static TheoryData<string, byte[], string> Cases()
    {
        var data = new TheoryData<string, byte[], string>();
        void Add(string name, NrbfBuilder b, string message) => data.Add(name, b.ToArray(), message);

        Add("empty", new NrbfBuilder(), "empty");
        Add("no header", new NrbfBuilder().Byte(12).Int(2).Str("x"), "serialization header");
        Add("version 2", new NrbfBuilder().Byte(0).Int(1).Int(-1).Int(2).Int(0).End(), "version 2.0");
        Add("no root id", new NrbfBuilder().Header(rootId: 0).End(), "no root");
        Add("no message end", Entry(RootAndList().Ref(5)), "message-end");
        Add("trailing bytes", Entry(RootAndList().Ref(5)).End().Byte(0), "after the message-end");
        Add("root never defined", new NrbfBuilder().Header(rootId: 9).Library(2).End(), "root object 9");
        Add("unknown record", RootAndList().Byte(19), "unknown record type 19");
        Add("method call", new NrbfBuilder().Header().Byte(21), "MethodCall");
        Add("duplicate id", Entry(RootAndList().Ref(5)).String(5, "again").End(), "object id 5 is defined twice");
        Add("duplicate library", new NrbfBuilder().Header().Library(2).Library(2), "library id 2 is defined twice");
        Add("missing reference", RootAndList().Ref(99).End(), "object 99");
        Add("missing library", new NrbfBuilder().Header().PromoRootClass(1, 7).Null().End(), "library 7");
        // A reference may point forward, but class metadata may not: until object 5's members are
        // known, the reader cannot tell how many bytes entry 6's values take.
        Add("metadata defined later", RootAndList().Ref(5).EntryWithId(6, 5, 2, e => e.Null(), false).End(), "metadata of object 5");
        Add("root of another class", new NrbfBuilder().Header().Library(2).EntryClass(1, 2, 1, e => e.Null(), false).End(), "root object is of class 'PromoDataSerializeableScript'");
        Add("root is a string", new NrbfBuilder().Header().String(1, "hello").End(), "root object is string 1");
        Add("null list", new NrbfBuilder().Header().Library(2).PromoRootClass(1, 2).Null().End(), "PromoListList is null");
        Add("list is a string", new NrbfBuilder().Header().Library(2).PromoRootClass(1, 2).String(3, "x").End(), "expected a list of 'PromoDataSerializeableScript'");
        // The array is empty, so no element can give the mismatch away; only the list's type
        // argument, PlayerCar, can cause the refusal.
        Add("list of another class", new NrbfBuilder().Header().Library(2).PromoRootClass(1, 2).Ref(3)
            .PromoListClass(3, 2, "System.Collections.Generic.List`1[[PlayerCar, X]]").Ref(4).Int(0).Int(0).Byte(16).Int(4).Int(0).End(), "expected a list of");
        // A Single takes four bytes just like an Int32, so the stream stays aligned and reads to
        // the end. Only a check of the declared type notices the fault.
        Add("wrong member type", new NrbfBuilder().Header().Library(2).PromoRootClass(1, 2).Ref(3)
            .PromoListClass(3, 2).Ref(4).Int(1).Int(0).BinaryArrayOfEntries(4, 2, 1).Ref(5)
            .Byte(5).Int(5).Str("PromoDataSerializeableScript").Int(3).Str("Id").Str("gameLink").Str("isPromoClicked")
            .Byte(0, 1, 0).Byte(11, 1).Int(2).Float(1).Null().Byte(0).End(), "Id holds a Single value, expected Int32");
        // gameLink is declared as Object, which makes a boxed Int32 legal at the record level; the
        // refusal has to come when the member is read as a string.
        Add("string member holds a number", RootAndList().Ref(5)
            .Byte(5).Int(5).Str("PromoDataSerializeableScript").Int(3).Str("Id").Str("gameLink").Str("isPromoClicked")
            .Byte(0, 2, 0).Byte(8, 1).Int(2).Int(1).PrimitiveTyped(8).Int(3).Byte(0).End(), "gameLink holds a Int32 value, expected a string");
        Add("missing member", RootAndList().Ref(5)
            .Byte(5).Int(5).Str("PromoDataSerializeableScript").Int(2).Str("Id").Str("gameLink")
            .Byte(0, 1).Byte(8).Int(2).Int(1).Null().End(), "lacks member 'isPromoClicked'");
        Add("member twice", RootAndList().Ref(5)
            .Byte(5).Int(5).Str("PromoDataSerializeableScript").Int(4).Str("Id").Str("gameLink").Str("isPromoClicked").Str("Id")
            .Byte(0, 1, 0, 0).Byte(8, 1, 8).Int(2).Int(1).Null().Byte(0).Int(2).End(), "member 'Id' twice");
        // EntryClass writes only 0 or 1 for the flag, so the finished array is patched and added
        // directly, without the local helper.
        var badBoolean = Entry(RootAndList().Ref(5)).End().ToArray();
        badBoolean[^2] = 2; // the entry's isPromoClicked, just before the message end
        data.Add("boolean 2", badBoolean, "neither 0 nor 1");
        Add("size beyond array", Entry(RootAndList(size: 2, arrayLength: 1).Ref(5)).End(), "_size 2 exceeds the array length 1");
        Add("negative size", Entry(RootAndList(size: -1, arrayLength: 1).Ref(5)).End(), "negative");
        // A null is fine as spare capacity, but slot 0 lies within the count of 2, where an entry
        // is required.
        Add("null inside the count", Entry(RootAndList(size: 2, arrayLength: 2).Null().Ref(5)).End(), "[0] is null within the list's count 2");
        Add("no array but a count", new NrbfBuilder().Header().Library(2).PromoRootClass(1, 2).Ref(3).PromoListClass(3, 2).Null().Int(1).Int(0).End(), "_items is null but _size is 1");
        Add("items is a primitive array", new NrbfBuilder().Header().Library(2).PromoRootClass(1, 2).Ref(3)
            .PromoListClass(3, 2).Ref(4).Int(1).Int(0).Byte(15).Int(4).Int(1).Byte(8).Int(5).End(), "holds array 4 (ArraySinglePrimitive), expected an array of");
        Add("items of another class", new NrbfBuilder().Header().Library(2).PromoRootClass(1, 2).Ref(3)
            .PromoListClass(3, 2).Ref(4).Int(0).Int(0).Byte(7).Int(4).Byte(0).Int(1).Int(0).Byte(4).Str("PlayerCar").Int(2).End(), "expected an array of");
        Add("entry of another class", new NrbfBuilder().Header().Library(2).PromoRootClass(1, 2).Ref(3)
            .PromoListClass(3, 2).Ref(4).Int(1).Int(0).ArraySingleObject(4, 1).String(5, "not an entry").End(), "holds string 5, expected class");
        // Two slots share entry 5. A string may be shared between entries, an entry between slots
        // may not.
        Add("entry used twice", Entry(RootAndList(size: 2, arrayLength: 2).Ref(5).Ref(5)).End(), "already used elsewhere");
        // A cycle: the list's array refers back to list 3. It is refused because a list is not an
        // entry; the next case does the same one level up, with the root as its own list.
        Add("list holds itself", new NrbfBuilder().Header().Library(2).PromoRootClass(1, 2).Ref(3)
            .PromoListClass(3, 2).Ref(4).Int(1).Int(0).ArraySingleObject(4, 1).Ref(3).End(), "expected class 'PromoDataSerializeableScript'");
        Add("root refers to itself", new NrbfBuilder().Header().Library(2).PromoRootClass(1, 2).Ref(1).End(), "expected a list");
        Add("null run overruns", RootAndList(size: 0, arrayLength: 3).Nulls256(4).End(), "run of 4 nulls overruns");
        // A run of zero fills no slot, so it is refused instead of being skipped.
        Add("empty null run", RootAndList(size: 0, arrayLength: 3).Nulls(0).End(), "run of 0 nulls");
        // The root has a single member, so a run of 2 has nowhere to put its second null.
        Add("null run past the members", new NrbfBuilder().Header().Library(2).PromoRootClass(1, 2).Nulls256(2).End(), "overruns the members of 'PromoDataSrialized'");
        // The run starts at gameLink, which may be null, and goes on to Id, which is declared
        // primitive and has no null form.
        Add("null run over a primitive", RootAndList().Ref(5)
            .Byte(5).Int(5).Str("PromoDataSerializeableScript").Int(3).Str("gameLink").Str("Id").Str("isPromoClicked")
            .Byte(1, 0, 0).Byte(8, 1).Int(2).Nulls256(2).End(), "covers primitive member 'Id'");
        // Only the announced length is extreme; none of the slots are in the stream. The error
        // must name the length, not the missing data.
        Add("huge array", RootAndList(size: 0, arrayLength: int.MaxValue).End(), "array length 2147483647");
        Add("negative array", RootAndList(size: 0, arrayLength: -1).End(), "array length -1");
        // Claims 60000 elements while only the four bytes of one Int follow.
        Add("primitive array past the end", new NrbfBuilder().Header().Byte(15).Int(9).Int(60000).Byte(9).Int(1), "longer than the rest");
        // Four groups of 127 give 2^28 - 1, and 7 << 28 brings the total to 2147483647, the
        // largest Int32. The prefix itself is therefore valid, and it is the missing content that
        // must be reported.
        Add("huge string", new NrbfBuilder().Header().Byte(6).Int(9).Byte(0xFF, 0xFF, 0xFF, 0xFF, 0x07).Str("x"), "string of 2147483647 bytes");
        // The fifth byte adds 127 << 28, which already goes past Int32, and its high bit announces
        // a sixth.
        Add("string length over six bytes", new NrbfBuilder().Header().Byte(6).Int(9).Byte(0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01), "exceeds the largest Int32");
        // 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte.
        Add("bad utf-8", new NrbfBuilder().Header().Byte(6).Int(9).Byte(2, 0xC3, 0x28).End(), "not valid UTF-8");
        // 0xFF cannot begin a UTF-8 character. The three bytes after it make sure that the refusal
        // is not about running out of data.
        Add("bad char", new NrbfBuilder().Header().Byte(15).Int(9).Int(1).Byte(3).Byte(0xFF, 0x41, 0x41, 0x41).End(), "Char value is not valid UTF-8");
        // The stream stops right after the member count, so the count itself has to be refused
        // before any name is read.
        Add("many members", new NrbfBuilder().Header().Byte(5).Int(1).Str("PromoDataSrialized").Int(1_000_000), "claims 1000000 members");
        Add("bad member type", new NrbfBuilder().Header().Byte(5).Int(1).Str("PromoDataSrialized").Int(1).Str("PromoListList").Byte(9), "unknown member type 9");
        Add("bad primitive type", new NrbfBuilder().Header().Byte(15).Int(9).Int(1).Byte(4).End(), "invalid primitive type 4");
        Add("string as boxed primitive", new NrbfBuilder().Header().Byte(16).Int(9).Int(1).PrimitiveTyped(18).End(), "invalid primitive type 18");
        Add("rectangular array", new NrbfBuilder().Header().Byte(7).Int(9).Byte(2).Int(2).Int(1).Int(1).Byte(2), "single-dimension");
        Add("object id 0", new NrbfBuilder().Header().String(0, "x").End(), "object id 0");
        Add("reference between objects", new NrbfBuilder().Header().Ref(1), "MemberReference is not allowed between objects");
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hostile_stream_is_refused_with_a_message_that_says_what(string name, byte[] stream, string message)
    {
        var error = Assert.Throws<NrbfFormatException>(() => PromoCodec.Decode(stream));
        // The case name goes into the failure text, because the byte array in the test's arguments
        // does not tell which case it is.
        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), $"{name}: {error.Message}");
        // An offset of -1 is accepted as an error without a position. Otherwise it must lie within
        // the stream, where stream.Length itself is allowed because reading can fail at the very
        // end.
        Assert.True(error.Offset == -1 || (error.Offset >= 0 && error.Offset <= stream.Length), $"{name}: offset {error.Offset}");
    }

    [Fact]
    public void The_message_gives_the_byte_offset()
    {
        var stream = RootAndList().Ref(99).End().ToArray();
        var error = Assert.Throws<NrbfFormatException>(() => PromoCodec.Decode(stream));
        // The reference takes 5 bytes, a record byte and an Int32, and the message end takes 1, so
        // the offset is that of the reference's first byte.
        int referenceAt = stream.Length - 6;
        Assert.Equal(referenceAt, error.Offset);
        Assert.EndsWith($"(at byte {referenceAt})", error.Message);
    }

    [Fact]
    public void Nesting_is_bounded()
    {
        // Each array has one slot and the next array fills it, giving 100 levels. The stream stops
        // there without a message end, so the depth limit has to be hit before the data runs out.
        var b = new NrbfBuilder().Header();
        for (int i = 0; i < 100; i++)
            b.ArraySingleObject(10 + i, 1);
        var error = Assert.Throws<NrbfFormatException>(() => PromoCodec.Decode(b.ToArray()));
        Assert.Contains("nested deeper", error.Message);
    }

    [Fact]
    public void The_number_of_objects_is_bounded()
    {
        // An empty string with its id takes 6 bytes, so 70,000 objects fit in about 420 KB. The
        // root would also be of the wrong kind, and the asserted message shows that the count is
        // what stops the reader.
        var b = new NrbfBuilder().Header();
        for (int i = 1; i <= 70_000; i++)
            b.Byte(6).Int(i).Byte(0);
        var error = Assert.Throws<NrbfFormatException>(() => PromoCodec.Decode(b.End().ToArray()));
        Assert.Contains("more than 65536 objects", error.Message);
    }

    [Fact]
    public void The_number_of_values_is_bounded()
    {
        // A wide class repeated by id costs one byte per value in the file; memory must not follow it up.
        var b = new NrbfBuilder().Header().Library(2).Byte(5).Int(10).Str("Wide").Int(1000);
        for (int i = 0; i < 1000; i++)
            b.Str("m" + i);
        // One type byte per member (0, primitive), then one primitive type byte per member (1,
        // Boolean), then the library id. The next line gives the first instance its 1000 values.
        b.Byte(Enumerable.Repeat((byte)0, 1000).ToArray()).Byte(Enumerable.Repeat((byte)1, 1000).ToArray()).Int(2);
        b.Byte(Enumerable.Repeat((byte)0, 1000).ToArray());
        // Each repeat adds 1000 values, 301,000 in all with the first instance. The limit of
        // 262,144 is crossed within the 263rd instance, while the object count stays far below its
        // own limit.
        for (int i = 0; i < 300; i++)
            b.Byte(1).Int(11 + i).Int(10).Byte(Enumerable.Repeat((byte)1, 1000).ToArray());
        var error = Assert.Throws<NrbfFormatException>(() => PromoCodec.Decode(b.End().ToArray()));
        Assert.Contains("more than 262144 member values", error.Message);
    }

    [Fact]
    public void A_stream_longer_than_a_stored_record_may_be_is_refused_before_it_is_buffered()
    {
        // One byte over the limit, tried two ways. The MemoryStream can report its length up
        // front; the forward-only stream throws on Length, so the excess shows only while reading.
        // The two expected messages differ accordingly.
        var big = new byte[NrbfCodec.MaxStreamBytes + 1];
        Assert.Contains("more than", Assert.Throws<NrbfFormatException>(() => SaveGameCodec.Read(new MemoryStream(big))).Message);
        Assert.Contains("longer than", Assert.Throws<NrbfFormatException>(() => SaveGameCodec.Read(new ForwardOnlyStream(big))).Message);
    }

    [Fact]
    public void A_forward_only_stream_reads_like_any_other()
    {
        // The wrapper hands out at most 1000 bytes per call, so a reader that takes one short read
        // for the end of the data would lose the rest of a longer save.
        var bytes = SaveGameCodec.Encode(StateFixtures.TypicalSave());
        Assert.True(RecordEquality.Same(StateFixtures.TypicalSave(), SaveGameCodec.Read(new ForwardOnlyStream(bytes))));
    }

    public static TheoryData<string> ValidFiles() => new() { "sample_gamestate.dat", "sample_promodata.dat", "ours_save", "ours_promo" };

    /// <summary>
    /// The two "ours" names are encoded afresh by the current codecs; other names are loaded as
    /// stored files. Together they cover both root classes and both writers.
    /// </summary>
    private static byte[] ValidFile(string name) => name switch
    {
        "ours_save" => SaveGameCodec.Encode(StateFixtures.TypicalSave()),
        "ours_promo" => PromoCodec.Encode(StateFixtures.TypicalPromo()),
        _ => StateFixtures.Bytes(name),
    };

    /// <summary>
    /// Only NrbfFormatException is swallowed; anything else escapes to the caller and counts as a
    /// failure. Whether the data decodes, and to what, is ignored.
    /// </summary>
    private static void DecodeEither(byte[] data)
    {
        // Both root kinds are tried, so damage that turns one into the other is still exercised.
        try { SaveGameCodec.Decode(data); } catch (NrbfFormatException) { }
        try { PromoCodec.Decode(data); } catch (NrbfFormatException) { }
    }

    [Theory]
    [MemberData(nameof(ValidFiles))]
    public void Every_truncation_is_refused_cleanly(string file)
    {
        var data = ValidFile(file);
        // The full array is passed with a shorter length, so the bytes past the cut are still
        // there and a reader that ignores the length would wrongly succeed. The loop stops one
        // byte short of the full file, which is valid for one of the two shapes.
        for (int length = 0; length < data.Length; length++)
            Assert.Throws<NrbfFormatException>(() => NrbfCodec.Decode(data, length, RecordShapes.PlayerData));
        for (int length = 0; length < data.Length; length++)
            Assert.Throws<NrbfFormatException>(() => NrbfCodec.Decode(data, length, RecordShapes.PromoData));
    }

    [Theory]
    [MemberData(nameof(ValidFiles))]
    public void Random_damage_either_decodes_or_is_refused_cleanly(string file)
    {
        var original = ValidFile(file);
        // The seed is fixed for each file name, so a reported round can be repeated. The rounds
        // share one generator, so a change to the draws in Corrupt changes the damage in later
        // rounds too.
        var random = new Random(20240611 + file.Length);
        for (int round = 0; round < 1500; round++)
        {
            var data = Corrupt(original, random);
            // Catching the exception here lets the assertion report the round number along with
            // it.
            var thrown = Record.Exception(() => DecodeEither(data));
            Assert.True(thrown == null, $"round {round}: {thrown}");
        }
    }

    /// <summary>Flips bits, overwrites bytes and integers with edge values, inserts or removes runs.</summary>
    internal static byte[] Corrupt(byte[] original, Random random)
    {
        // Works on a copy, since the caller passes the same original in each round.
        var data = new List<byte>(original);
        int edits = 1 + random.Next(3);
        // Up to three edits in a row. Removals can empty the list, and the loop then stops,
        // because there would be no index left to edit.
        for (int e = 0; e < edits && data.Count > 0; e++)
        {
            int at = random.Next(data.Count);
            switch (random.Next(6))
            {
                case 0:
                    data[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    data[at] = (byte)random.Next(256);
                    break;
                case 2:
                    // Favours values that upset ids, counts and lengths: zero, negatives, the
                    // extremes of Int32, and the neighbourhood of 255 and 65536, the object limit.
                    // Near the end of the data only the bytes that still fit are written.
                    int[] edge = { 0, 1, -1, 2, 255, 256, 65535, 65536, 65537, int.MaxValue, int.MinValue, 5, 7 };
                    var bytes = BitConverter.GetBytes(edge[random.Next(edge.Length)]);
                    for (int i = 0; i < 4 && at + i < data.Count; i++)
                        data[at + i] = bytes[i];
                    break;
                case 3:
                    data.RemoveRange(at, Math.Min(1 + random.Next(8), data.Count - at));
                    break;
                case 4:
                    // Puts in 1 to 7 random bytes, which shifts the rest of the stream and
                    // misaligns the records after this point.
                    for (int i = random.Next(1, 8); i > 0; i--)
                        data.Insert(at, (byte)random.Next(256));
                    break;
                default:
                    // Duplicate a slice elsewhere: repeats whole records with their ids.
                    int length = Math.Min(1 + random.Next(40), data.Count - at);
                    // GetRange copies the slice, so inserting it cannot disturb its own source,
                    // even when the target lies inside the copied range.
                    var slice = data.GetRange(at, length);
                    data.InsertRange(random.Next(data.Count), slice);
                    break;
            }
        }
        return data.ToArray();
    }

    /// <summary>
    /// Imitates a source that can only be read onward, like a network stream: Length, Position and
    /// Seek throw, so a reader that depends on them fails at once.
    /// </summary>
    private sealed class ForwardOnlyStream : Stream
    {
        private readonly MemoryStream _inner;
        public ForwardOnlyStream(byte[] data) => _inner = new MemoryStream(data);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        /// <summary>
        /// Caps each read at 1000 bytes whatever the caller asks for; 0 still marks the end, as the
        /// inner stream returns it.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, Math.Min(count, 1000));
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
