/*
 * Pins how SerializableObject finds, writes, reads and copies the fields of a record. Small nested
 * record classes each isolate one rule, such as field order, inheritance, nesting or an
 * unsupported type. The Serialize and Deserialize helpers run them over a memory stream and use
 * hex text, with no frame size or code around the bytes. Probe opens the per-value operations that
 * the field walk can be built from. Further tests cover failures partway through a record and the
 * shallow copies made by Clone and CopyFrom.
 */
using Molvane.Model.IO;

namespace Tavren.Protocol.Tests;

public class SerializableObjectTests
{
    public class Pair : SerializableObject
    {
        public string name = "";
        public int amount;
    }

    /// <summary>
    /// The same fields as Pair in reverse, so equal values must give different bytes.
    /// </summary>
    public class PairSwapped : SerializableObject
    {
        public int amount;
        public string name = "";
    }

    public class BaseRecord : SerializableObject
    {
        public short baseValue;
    }

    public class MidRecord : BaseRecord
    {
        public byte mid;
    }

    /// <summary>
    /// Mixes one public instance field with a static field, a private field and properties, which
    /// must all stay out of the bytes.
    /// </summary>
    public class LeafRecord : MidRecord
    {
        public static int Shared = 9;
        public int leaf;
        private readonly int m_hidden = 3;

        public int Property { get; set; } = 4;

        public int Hidden => m_hidden;
    }

    /// <summary>
    /// Readonly fields still have to be filled when reading, which happens after the constructor
    /// has set them.
    /// </summary>
    public class Fixed : SerializableObject
    {
        public readonly int limit = 7;
        public byte after;
    }

    public class FixedLeaf : Fixed
    {
        public readonly string label = "x";
    }

    /// <summary>
    /// The supported field comes first, which lets a test see what was written before bool is
    /// refused.
    /// </summary>
    public class WithBool : SerializableObject
    {
        public int before = 1;
        public bool flag;
    }

    /// <summary>
    /// Writes a constant and reads into a field, so the byte 77 in the output can come only from
    /// this override and not from a field walk.
    /// </summary>
    public class Custom : SerializableObject
    {
        public byte seen;

        public override void Serialize(BufferWriter writer) => writer.WriteByte(0x77);

        public override void Deserialize(BufferReader reader) => seen = reader.ReadByte();
    }

    /// <summary>
    /// Puts a record, an array of records and a self-serializing record before a plain number; tail
    /// reads correctly only if each of them took exactly its own bytes.
    /// </summary>
    public class WithNested : SerializableObject
    {
        public Pair inner = new();
        public Pair[] many = [];
        public Custom custom = new();
        public long tail;
    }

    public class Arrays : SerializableObject
    {
        public byte[] bytes = [];
        public int[] ints = [];
        public string[] texts = [];
        public long[] longs = [];
        public short[] shorts = [];
    }

    /// <summary>
    /// Declaring this constructor removes the implicit parameterless one, which reading and cloning
    /// need.
    /// </summary>
    public class NeedsArgs : SerializableObject
    {
        public int x;

        public NeedsArgs(int x) => this.x = x;
    }

    public class HoldsNeedsArgs : SerializableObject
    {
        public NeedsArgs inner = new(1);
    }

    /// <summary>
    /// The outer array is a supported shape, but its elements are arrays themselves, and these are
    /// refused.
    /// </summary>
    public class Jagged : SerializableObject
    {
        public int[][] rows = [];
    }

    /// <summary>
    /// Makes the per-value operations callable from the tests, outside a walk over fields.
    /// </summary>
    public class Probe : SerializableObject
    {
        public void Put(object value, BufferWriter writer) => SerializeObject(value, writer);

        public object Take(Type type, BufferReader reader) => DeserializeObject(type, reader);
    }

    private static string Serialize(SerializableObject record)
    {
        using var stream = new MemoryStream();
        record.Serialize(new BufferWriter(stream));
        return Hex.Of(stream.ToArray());
    }

    /// <summary>
    /// Bytes left over after the read go unnoticed here. A failing read throws, so the partly
    /// filled record is not returned.
    /// </summary>
    private static T Deserialize<T>(string hex) where T : SerializableObject, new()
    {
        var record = new T();
        record.Deserialize(new BufferReader(new MemoryStream(Hex.Bytes(hex))));
        return record;
    }

    [Fact]
    public void Fields_go_out_in_declaration_order()
    {
        // The text is 0200 and 3132, then 1000 follows as E8030000.
        Assert.Equal("02003132E8030000", Serialize(new Pair { name = "12", amount = 1000 }));
        Assert.Equal("E803000002003132", Serialize(new PairSwapped { name = "12", amount = 1000 }));

        Pair back = Deserialize<Pair>("02003132E8030000");
        Assert.Equal(("12", 1000), (back.name, back.amount));
    }

    [Fact]
    public void Own_fields_come_first_then_base_classes_nearest_first_and_only_public_fields()
    {
        // The values are chosen so that each byte is recognizable: 0x01020304 comes out as
        // 04030201, then mid, then 0x0607 as 0706.
        var leaf = new LeafRecord { leaf = 0x01020304, mid = 0x05, baseValue = 0x0607 };
        Assert.Equal("04030201" + "05" + "0706", Serialize(leaf));

        LeafRecord back = Deserialize<LeafRecord>("0D000000" + "0E" + "0F00");
        Assert.Equal((13, (byte)14, (short)15), (back.leaf, back.mid, back.baseValue));
        // The private field, the property and the static field keep their initial values, so the
        // read did not touch them.
        Assert.Equal((3, 4, 9), (back.Hidden, back.Property, LeafRecord.Shared));
    }

    [Fact]
    public void Readonly_public_fields_are_written_read_and_copied_like_any_other()
    {
        // The label declared in FixedLeaf comes first (010078), then limit and after from the base
        // class.
        Assert.Equal("010078" + "07000000" + "02", Serialize(new FixedLeaf { after = 2 }));

        // Values other than the initial "x" and 7 prove that the readonly fields were really set
        // by the read.
        FixedLeaf back = Deserialize<FixedLeaf>("0200796F" + "09000000" + "03");
        Assert.Equal(("yo", 9, (byte)3), (back.label, back.limit, back.after));

        var clone = (FixedLeaf)back.Clone();
        Assert.Equal(("yo", 9), (clone.label, clone.limit));
        var target = new FixedLeaf();
        target.CopyFrom(back);
        Assert.Equal(("yo", 9, (byte)3), (target.label, target.limit, target.after));
    }

    [Fact]
    public void Arrays_are_a_count_then_their_elements()
    {
        var record = new Arrays
        {
            bytes = [3, 5],
            ints = [1000],
            texts = ["a", ""],
            longs = [-1],
            shorts = [],
        };
        // In order: count 2 with 03 05; count 1 with 1000; count 2 with "a" and an empty text
        // (0000); count 1 with -1 in eight bytes; count 0 with nothing after it.
        const string hex = "02000000" + "0305" + "01000000" + "E8030000" + "02000000" + "010061" + "0000"
            + "01000000" + "FFFFFFFFFFFFFFFF" + "00000000";
        Assert.Equal(hex, Serialize(record));

        Arrays back = Deserialize<Arrays>(hex);
        Assert.Equal([3, 5], back.bytes);
        Assert.Equal([1000], back.ints);
        Assert.Equal(["a", ""], back.texts);
        Assert.Equal([-1L], back.longs);
        // A count of zero gives an empty array and not null, so the record can be written again.
        Assert.NotNull(back.shorts);
        Assert.Empty(back.shorts);
    }

    [Fact]
    public void Nested_records_are_written_by_their_own_serialize_without_a_prefix()
    {
        var record = new WithNested
        {
            inner = new Pair { name = "ab", amount = 1 },
            many = [new Pair { name = "c", amount = 2 }],
            tail = 5,
        };
        // The parts are "ab" and 1, the array count 1, "c" and 2, the byte 77, and 5 in eight
        // bytes. Just the array has a count; the records carry no size or type.
        const string hex = "02006162" + "01000000" + "01000000" + "010063" + "02000000" + "77" + "0500000000000000";
        Assert.Equal(hex, Serialize(record));

        WithNested back = Deserialize<WithNested>(hex);
        Assert.Equal(("ab", 1), (back.inner.name, back.inner.amount));
        Assert.Equal(("c", 2), (back.many.Single().name, back.many.Single().amount));
        Assert.Equal(0x77, back.custom.seen);
        Assert.Equal(5, back.tail);
    }

    [Fact]
    public void Unsupported_field_types_fail_with_the_developer_texts()
    {
        // The texts name different classes: writing blames BufferWriter, reading blames the record
        // being read.
        var write = Assert.Throws<NotSupportedException>(() => Serialize(new WithBool()));
        Assert.Equal("BufferWriter클래스에 Boolean타입을 바이너리쓰기할수 있는 함수를 찾을수 없습니다.", write.Message);

        var read = Assert.Throws<NotSupportedException>(() => Deserialize<WithBool>("01000000" + "01"));
        Assert.Equal("WithBool클래스에 Boolean타입을 바이너리읽기할수 있는 함수를 찾을수 없습니다.", read.Message);

        // The error names the element type Int32[], not the field's type, so it arises when the
        // first row is written.
        var jagged = Assert.Throws<NotSupportedException>(() => Serialize(new Jagged { rows = [[1]] }));
        Assert.Equal("BufferWriter클래스에 Int32[]타입을 바이너리쓰기할수 있는 함수를 찾을수 없습니다.", jagged.Message);
    }

    [Fact]
    public void A_field_walk_stops_at_the_unsupported_field()
    {
        using var stream = new MemoryStream();
        Assert.Throws<NotSupportedException>(() => new WithBool { before = 7 }.Serialize(new BufferWriter(stream)));
        // The bytes of the earlier field are already in the stream and are not taken back when the
        // walk fails.
        Assert.Equal("07000000", Hex.Of(stream.ToArray()));
    }

    [Fact]
    public void Records_without_a_parameterless_constructor_cannot_be_read_or_cloned()
    {
        const string text = "NeedsArgs클래스에 빈 파라메터 생성자를 구현해주어야 합니다.";
        // HoldsNeedsArgs already holds an instance in inner, yet the read fails, because it
        // creates a new record for the field instead of filling the present one.
        Assert.Equal(text, Assert.Throws<MissingMethodException>(() => Deserialize<HoldsNeedsArgs>("01000000")).Message);
        Assert.Equal(text, Assert.Throws<MissingMethodException>(() => new NeedsArgs(1).Clone()).Message);
        // Writing needs no constructor, so the same record can still be sent.
        Assert.Equal("01000000", Serialize(new HoldsNeedsArgs()));
    }

    [Fact]
    public void Missing_values_fail_to_serialize_and_empty_values_do_not()
    {
        // Null has no form in the bytes, whether it is a text, an array, a record or an element
        // inside an array. An empty text does: two zero bytes, here followed by the four of
        // amount.
        Assert.Throws<NullReferenceException>(() => Serialize(new Pair { name = null! }));
        Assert.Throws<NullReferenceException>(() => Serialize(new Arrays { ints = null! }));
        Assert.Throws<NullReferenceException>(() => Serialize(new Arrays { texts = ["a", null!] }));
        Assert.Throws<NullReferenceException>(() => Serialize(new WithNested { inner = null! }));
        Assert.Throws<NullReferenceException>(() => Serialize(new WithNested { many = [null!] }));
        Assert.Equal("000000000000", Serialize(new Pair { name = "" }));
    }

    /// <summary>
    /// FFFFFFFF is -1 and is refused as invalid data. FFFFFF7F is 2147483647 with two bytes behind
    /// it, and 3 also has just two, so both run out of data. A reader that allocated the huge array
    /// first would fail with OutOfMemoryException instead.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFF", typeof(InvalidDataException))]
    [InlineData("FFFFFF7F0102", typeof(EndOfStreamException))]
    [InlineData("03000000" + "0102", typeof(EndOfStreamException))]
    public void Bad_array_counts_fail_without_reserving_room_for_them(string bytesField, Type failure)
    {
        Assert.IsType(failure, Record.Exception(() => Deserialize<Arrays>(bytesField)));
        // The same holds for arrays of wider elements: 0x10000000 ints would need 1 GiB.
        Assert.IsType<EndOfStreamException>(Record.Exception(() => Deserialize<Arrays>("00000000" + "00000010" + "01020304")));
    }

    [Fact]
    public void A_failed_read_leaves_the_fields_read_so_far()
    {
        // The record is made here and not by the helper, because it has to be inspected after the
        // exception. The five bytes cover leaf and mid, and the data ends before baseValue.
        var record = new LeafRecord();
        Assert.Throws<EndOfStreamException>(() => record.Deserialize(new BufferReader(new MemoryStream(Hex.Bytes("0D000000" + "0E")))));
        Assert.Equal((13, (byte)14, (short)0), (record.leaf, record.mid, record.baseValue));
    }

    [Fact]
    public void Clone_and_copy_from_are_shallow_copies_of_every_public_field()
    {
        var source = new GameResult { players = 2, seats = [0, 1], gamemoney = ["10"], MessageType = 77 };
        var clone = (GameResult)source.Clone();
        Assert.NotSame(source, clone);
        Assert.Equal((byte)2, clone.players);
        Assert.Equal((short)77, clone.MessageType);
        // Copy and source share their arrays, so changing an element through one is visible
        // through the other.
        Assert.Same(source.seats, clone.seats);
        Assert.Same(source.gamemoney, clone.gamemoney);

        var target = new GameResult();
        target.CopyFrom(source);
        Assert.Equal((short)77, target.MessageType);
        Assert.Same(source.seats, target.seats);
        // The source must fit the target's class; two message classes with the same base are not
        // enough.
        Assert.Throws<InvalidCastException>(() => target.CopyFrom(new EmotionSound()));
    }

    [Fact]
    public void Per_value_operations_dispatch_on_the_type_name()
    {
        var probe = new Probe();
        using var stream = new MemoryStream();
        var writer = new BufferWriter(stream);
        // The value 25 goes out as 1900 because its runtime type is short; boxed as an int it
        // would take four bytes.
        probe.Put((short)25, writer);
        probe.Put("hi", writer);
        probe.Put(new Pair { name = "x", amount = 1 }, writer);
        Assert.Equal("1900" + "02006869" + "010078" + "01000000", Hex.Of(stream.ToArray()));
        Assert.Equal("BufferWriter클래스에 Boolean타입을 바이너리쓰기할수 있는 함수를 찾을수 없습니다.",
            Assert.Throws<NotSupportedException>(() => probe.Put(true, writer)).Message);

        // Rewound so that the three values are read back in the order they were written.
        stream.Position = 0;
        var reader = new BufferReader(stream);
        Assert.Equal((short)25, probe.Take(typeof(short), reader));
        Assert.Equal("hi", probe.Take(typeof(string), reader));
        Assert.Equal("x", ((Pair)probe.Take(typeof(Pair), reader)).name);
        // On reading, the text names Probe, the class whose method is running, as it named
        // WithBool for a field.
        Assert.Equal("Probe클래스에 Boolean타입을 바이너리읽기할수 있는 함수를 찾을수 없습니다.",
            Assert.Throws<NotSupportedException>(() => probe.Take(typeof(bool), reader)).Message);
    }
}
