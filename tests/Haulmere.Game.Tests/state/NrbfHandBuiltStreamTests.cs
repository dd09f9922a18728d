/*
 * Builds promo streams record by record with NrbfBuilder and decodes them with PromoCodec, to pin
 * which layout freedoms the reader must accept. Most tests describe the same two entries and end
 * in AssertTwoEntries; they differ in record order, null encoding, type information, member order
 * or nesting. The graph is root 1, list 3, backing array 4 and entries 5 and 6, tied together by
 * object ids. When editing a stream, keep the ids, the announced member counts and the array
 * lengths in step with the values that follow.
 */
namespace Haulmere.Game.Tests.State;

/// <summary>Valid encodings of the promo graph that other writers may choose; all must read the same.</summary>
public class NrbfHandBuiltStreamTests
{
    private const string LinkA = "https://example.org/a";
    private const string LinkB = "https://example.org/b";

    /// <summary>Root, list, array of capacity 4 with two entries, in the reference writer's order.</summary>
    internal static NrbfBuilder StandardPromo() => new NrbfBuilder()
        .Header().Library(2)
        .PromoRootClass(1, 2).Ref(3)
        .PromoListClass(3, 2).Ref(4).Int(2).Int(7)
        .BinaryArrayOfEntries(4, 2, 4).Ref(5).Ref(6).Nulls256(2)
        .EntryClass(5, 2, 1, b => b.String(7, LinkA), false)
        .EntryWithId(6, 5, 2, b => b.String(8, LinkB), true)
        .End();

    /// <summary>
    /// The defaults fit StandardPromo. A test whose stream has another array length passes it as
    /// capacity, because the decoded list takes its capacity from the array's length and its count
    /// from _size.
    /// </summary>
    private static void AssertTwoEntries(PromoDataSrialized promo, string secondLink = LinkB, int capacity = 4)
    {
        Assert.Equal(2, promo.PromoListList.Count);
        Assert.Equal(capacity, promo.PromoListList.Capacity);
        // Comparing tuples checks the three members at once, and a failure prints them together.
        Assert.Equal((1, LinkA, false), (promo.PromoListList[0].Id, promo.PromoListList[0].gameLink, promo.PromoListList[0].isPromoClicked));
        Assert.Equal((2, secondLink, true), (promo.PromoListList[1].Id, promo.PromoListList[1].gameLink, promo.PromoListList[1].isPromoClicked));
    }

    /// <summary>
    /// The baseline for the variations below: references point forward to records that come later,
    /// and the array's 4 slots are filled by two references and one run of two nulls.
    /// </summary>
    [Fact]
    public void The_standard_layout_reads()
    {
        AssertTwoEntries(PromoCodec.Decode(StandardPromo().ToArray()));
    }

    [Fact]
    public void A_repeated_string_may_be_sent_as_a_reference()
    {
        // String 7 is defined inside entry 5 and only referred to by entry 6, so both links come
        // out as LinkA. The array has 2 slots and no spare ones, hence capacity 2.
        var stream = new NrbfBuilder()
            .Header().Library(2)
            .PromoRootClass(1, 2).Ref(3)
            .PromoListClass(3, 2).Ref(4).Int(2).Int(0)
            .BinaryArrayOfEntries(4, 2, 2).Ref(5).Ref(6)
            .EntryClass(5, 2, 1, b => b.String(7, LinkA), false)
            .EntryWithId(6, 5, 2, b => b.Ref(7), true)
            .End();

        AssertTwoEntries(PromoCodec.Decode(stream.ToArray()), secondLink: LinkA, capacity: 2);
    }

    [Theory]
    [InlineData("single nulls")]
    [InlineData("short run")]
    [InlineData("long run")]
    [InlineData("all three")]
    public void Spare_slots_may_be_sent_in_any_null_form(string form)
    {
        // The array announces 300 slots and two references fill the first two, so each form must
        // supply exactly 298 nulls: 298 single records, 255 + 43, one run of 298, or 1 + 7 + 290.
        // A different total would leave slots open or overrun the array.
        var stream = new NrbfBuilder()
            .Header().Library(2)
            .PromoRootClass(1, 2).Ref(3)
            .PromoListClass(3, 2).Ref(4).Int(2).Int(0)
            .BinaryArrayOfEntries(4, 2, 300).Ref(5).Ref(6)
            .Then(b =>
            {
                switch (form)
                {
                    case "single nulls": for (int i = 0; i < 298; i++) b.Null(); break;
                    case "short run": b.Nulls256(255).Nulls256(43); break;
                    case "long run": b.Nulls(298); break;
                    default: b.Null().Nulls256(7).Nulls(290); break;
                }
            })
            .EntryClass(5, 2, 1, b => b.String(7, LinkA), false)
            .EntryWithId(6, 5, 2, b => b.String(8, LinkB), true)
            .End();

        AssertTwoEntries(PromoCodec.Decode(stream.ToArray()), capacity: 300);
    }

    [Fact]
    public void Objects_may_come_before_the_records_that_refer_to_them_and_the_root_last()
    {
        // The reader cannot resolve references as it meets them: entry 5 names string 8 before it
        // exists, and the root, found through the header's root id, is the last object. Entry 6
        // may still take its layout from entry 5, because that class has already been written.
        var stream = new NrbfBuilder()
            .Header(rootId: 1).Library(2)
            .EntryClass(5, 2, 1, b => b.Ref(8), false)           // the string comes later
            .EntryWithId(6, 5, 2, b => b.String(8, LinkA), true)
            .ArraySingleObject(4, 2).Ref(6).Ref(5)               // order in the list is the array's
            .PromoListClass(3, 2).Ref(4).Int(2).Int(0)
            .PromoRootClass(1, 2).Ref(3)
            .End();

        var promo = PromoCodec.Decode(stream.ToArray());

        // The array refers to 6 and then 5, so the Ids come out as 2, 1 although entry 5 was
        // written first.
        Assert.Equal(new[] { 2, 1 }, promo.PromoListList.Select(e => e.Id));
        Assert.All(promo.PromoListList, e => Assert.Equal(LinkA, e.gameLink));
    }

    [Fact]
    public void Items_may_be_an_object_array()
    {
        // An object array does not state an element class, so whether the slots hold entries can
        // only be judged from the objects they refer to. The two single nulls fill the spare slots
        // and keep the capacity at 4.
        var stream = new NrbfBuilder()
            .Header().Library(2)
            .PromoRootClass(1, 2).Ref(3)
            .PromoListClass(3, 2).Ref(4).Int(2).Int(0)
            .ArraySingleObject(4, 4).Ref(5).Ref(6).Null().Null()
            .EntryClass(5, 2, 1, b => b.String(7, LinkA), false)
            .EntryWithId(6, 5, 2, b => b.String(8, LinkB), true)
            .End();

        AssertTwoEntries(PromoCodec.Decode(stream.ToArray()));
    }

    [Fact]
    public void Unreferenced_primitive_arrays_are_read_past()
    {
        // These arrays are not part of the promo graph, but their exact size must still be worked
        // out to find the next record. The Char array is the hard one: its length of 2 counts
        // characters, while the data takes 1 + 3 = 4 bytes, so the reader has to look at the UTF-8
        // lead bytes.
        var stream = new NrbfBuilder()
            .Header().Library(2)
            .Byte(15).Int(20).Int(3).Byte(8).Int(1).Int(2).Int(3)                  // ArraySinglePrimitive of Int32
            .Byte(7).Int(21).Byte(0).Int(1).Int(2).Byte(0, 11).Float(1.5f).Float(2) // BinaryArray of Single
            .Byte(15).Int(22).Int(2).Byte(3).Byte(0x41).Byte(0xE2, 0x82, 0xAC)    // Char values, one of three bytes
            .PromoRootClass(1, 2).Ref(3)
            .PromoListClass(3, 2).Ref(4).Int(2).Int(0)
            .BinaryArrayOfEntries(4, 2, 4).Ref(5).Ref(6).Nulls256(2)
            .EntryClass(5, 2, 1, b => b.String(7, LinkA), false)
            .EntryWithId(6, 5, 2, b => b.String(8, LinkB), true)
            .End();

        AssertTwoEntries(PromoCodec.Decode(stream.ToArray()));
    }

    [Fact]
    public void Everything_may_be_written_inline_with_libraries_announced_on_the_way()
    {
        // Here a value stands where the other tests put a reference, so the array sits inside the
        // list and the entries inside the array. A library record may come just before a value
        // without using up a member or a slot. After the array's third slot, reading returns to
        // the list, whose _size 2 and _version 0 are still due.
        var stream = new NrbfBuilder()
            .Header().Library(40, "First")
            .PromoRootClass(1, 40)
            .Library(41, "Second")
            .Byte(5).Int(3).Str(NrbfBuilder.PromoListType).Int(3).Str("_items").Str("_size").Str("_version")
                .Byte(2, 0, 0).Byte(8, 8).Int(41)                                  // _items typed as Object
                .BinaryArrayOfEntries(4, 41, 3)
                    .Library(42, "Third")
                    .EntryClass(5, 42, 1, b => b.String(7, LinkA), false)
                    .EntryWithId(6, 5, 2, b => b.String(8, LinkB), true)
                    .Null()
                .Int(2).Int(0)
            .End();

        AssertTwoEntries(PromoCodec.Decode(stream.ToArray()), capacity: 3);
    }

    [Fact]
    public void Members_are_matched_by_name_in_any_order()
    {
        // Both classes are spelled out byte by byte because the builder's helpers fix the member
        // order. Types and values follow the declared names: the list sends _version 9, _size 2,
        // then _items. Entry 6 reuses the class of entry 5, so its values also come as
        // isPromoClicked, gameLink, Id; reading by position would confuse the flag with the Id.
        var stream = new NrbfBuilder()
            .Header().Library(2)
            .PromoRootClass(1, 2).Ref(3)
            .Byte(4).Int(3).Str(NrbfBuilder.PromoListType).Int(3).Str("_version").Str("_size").Str("_items")
                .Byte(0, 0, 4).Byte(8, 8).Str("PromoDataSerializeableScript[]").Int(2)
                .Int(9).Int(2).Ref(4)
            .BinaryArrayOfEntries(4, 2, 4).Ref(5).Ref(6).Nulls256(2)
            .Byte(5).Int(5).Str("PromoDataSerializeableScript").Int(3).Str("isPromoClicked").Str("gameLink").Str("Id")
                .Byte(0, 1, 0).Byte(1, 8).Int(2)
                .Byte(0).String(7, LinkA).Int(1)
            .Byte(1).Int(6).Int(5).Byte(1).String(8, LinkB).Int(2)
            .End();

        AssertTwoEntries(PromoCodec.Decode(stream.ToArray()));
    }

    [Fact]
    public void Members_we_do_not_know_are_left_unread_as_a_later_version_may_add_them()
    {
        // Adds _syncRoot to the list and rating to the entry. Their values do not reach the
        // result, yet they must be parsed, or the members after them would be read from the wrong
        // place. Entry 6 refers back to string 20, so an object first met in an unknown member
        // must still be registered under its id.
        var stream = new NrbfBuilder()
            .Header().Library(2)
            .PromoRootClass(1, 2).Ref(3)
            .Byte(4).Int(3).Str(NrbfBuilder.PromoListType).Int(4).Str("_items").Str("_size").Str("_version").Str("_syncRoot")
                .Byte(4, 0, 0, 2).Str("PromoDataSerializeableScript[]").Int(2).Byte(8, 8)
                .Ref(4).Int(2).Int(0).Null()
            .BinaryArrayOfEntries(4, 2, 4).Ref(5).Ref(6).Nulls256(2)
            .Byte(5).Int(5).Str("PromoDataSerializeableScript").Int(4).Str("Id").Str("rating").Str("gameLink").Str("isPromoClicked")
                .Byte(0, 1, 1, 0).Byte(8, 1).Int(2)
                .Int(1).String(20, "five stars").String(7, LinkA).Byte(0)
            .Byte(1).Int(6).Int(5).Int(2).Ref(20).String(8, LinkB).Byte(1)
            .End();

        AssertTwoEntries(PromoCodec.Decode(stream.ToArray()));
    }

    [Fact]
    public void A_run_of_nulls_may_cover_several_members()
    {
        // The entry declares four members and one run of two nulls stands for gameLink and note
        // together. The reader has to carry the rest of the run over to the next member, and only
        // then read the byte for isPromoClicked.
        var stream = new NrbfBuilder()
            .Header().Library(2)
            .PromoRootClass(1, 2).Ref(3)
            .PromoListClass(3, 2).Ref(4).Int(1).Int(0)
            .ArraySingleObject(4, 1)
            .Byte(5).Int(5).Str("PromoDataSerializeableScript").Int(4).Str("Id").Str("gameLink").Str("note").Str("isPromoClicked")
                .Byte(0, 1, 1, 0).Byte(8, 1).Int(2)
                .Int(3).Nulls256(2).Byte(1)
            .End();

        var entry = Assert.Single(PromoCodec.Decode(stream.ToArray()).PromoListList);
        Assert.Equal((3, (string)null, true), (entry.Id, entry.gameLink, entry.isPromoClicked));
    }

    [Fact]
    public void Classes_without_member_types_carry_boxed_primitives()
    {
        // Without declared types a primitive cannot be sent bare: each one is wrapped in a record
        // that names its type first, such as PrimitiveTyped(8).Int(2) for _size. Strings and
        // references are already records and need no wrapping.
        var stream = new NrbfBuilder()
            .Header().Library(2)
            .Byte(3).Int(1).Str("PromoDataSrialized").Int(1).Str("PromoListList").Int(2).Ref(3)
            .Byte(2).Int(3).Str(NrbfBuilder.PromoListType).Int(3).Str("_items").Str("_size").Str("_version")
                .Ref(4).PrimitiveTyped(8).Int(2).PrimitiveTyped(8).Int(0)
            .BinaryArrayOfEntries(4, 2, 2).Ref(5).Ref(6)
            .Byte(3).Int(5).Str("PromoDataSerializeableScript").Int(3).Str("Id").Str("gameLink").Str("isPromoClicked").Int(2)
                .PrimitiveTyped(8).Int(1).String(7, LinkA).PrimitiveTyped(1).Byte(0)
            // a typed class whose members are declared Object also takes boxed values
            .Byte(5).Int(6).Str("PromoDataSerializeableScript").Int(3).Str("Id").Str("gameLink").Str("isPromoClicked")
                .Byte(2, 2, 2).Int(2)
                .PrimitiveTyped(8).Int(2).String(8, LinkB).PrimitiveTyped(1).Byte(1)
            .End();

        AssertTwoEntries(PromoCodec.Decode(stream.ToArray()), capacity: 2);
    }

    /// <summary>
    /// The same name is used for the root's member type and for the list's class, so the two agree
    /// in each case. What must match is the element class; the library after it, and the double
    /// brackets, may vary.
    /// </summary>
    [Theory]
    [InlineData("System.Collections.Generic.List`1[[PromoDataSerializeableScript, Some.Other.Lib]]")]
    [InlineData("System.Collections.Generic.List`1[[PromoDataSerializeableScript]]")]
    [InlineData("System.Collections.Generic.List`1[PromoDataSerializeableScript]")]
    public void The_list_type_may_name_its_argument_with_any_library_or_none(string listType)
    {
        var stream = new NrbfBuilder()
            .Header().Library(2)
            .PromoRootClass(1, 2, listType).Ref(3)
            .PromoListClass(3, 2, listType).Ref(4).Int(2).Int(0)
            .BinaryArrayOfEntries(4, 2, 4).Ref(5).Ref(6).Nulls256(2)
            .EntryClass(5, 2, 1, b => b.String(7, LinkA), false)
            .EntryWithId(6, 5, 2, b => b.String(8, LinkB), true)
            .End();

        AssertTwoEntries(PromoCodec.Decode(stream.ToArray()));
    }

    [Fact]
    public void Slots_past_the_count_are_spare_capacity_even_when_not_null()
    {
        // _size is 1 although the second slot refers to a complete entry. The count decides what
        // belongs to the list, so entry 6 is dropped, while the array length of 3 still sets the
        // capacity.
        var stream = new NrbfBuilder()
            .Header().Library(2)
            .PromoRootClass(1, 2).Ref(3)
            .PromoListClass(3, 2).Ref(4).Int(1).Int(0)
            .BinaryArrayOfEntries(4, 2, 3).Ref(5).Ref(6).Null()
            .EntryClass(5, 2, 1, b => b.String(7, LinkA), false)
            .EntryWithId(6, 5, 2, b => b.String(8, LinkB), true)
            .End();

        var promo = PromoCodec.Decode(stream.ToArray());

        Assert.Single(promo.PromoListList);
        Assert.Equal(3, promo.PromoListList.Capacity);
    }

    [Fact]
    public void An_empty_list_may_have_no_array()
    {
        // A null _items is accepted only together with _size 0; the hostile-input tests refuse it
        // when the count is 1.
        var stream = new NrbfBuilder()
            .Header().Library(2)
            .PromoRootClass(1, 2).Ref(3)
            .PromoListClass(3, 2).Null().Int(0).Int(0)
            .End();

        Assert.Empty(PromoCodec.Decode(stream.ToArray()).PromoListList);
    }
}
