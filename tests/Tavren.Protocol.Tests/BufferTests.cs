/*
 * Pins the byte format shared by BufferWriter and BufferReader by comparing hex dumps of memory
 * streams with literal strings. Write runs a delegate against a fresh writer and returns what
 * reached the stream; Reader goes the other way and opens a reader on bytes given as hex. Because
 * the short cases are held against literals, a change made alike to both sides still fails. The
 * long texts make a round trip through one stream, which has to be rewound before it is read.
 */
using System.Text;
using Molvane.Model.IO;

namespace Tavren.Protocol.Tests;

public class BufferTests
{
    private static string Write(Action<BufferWriter> write)
    {
        using var stream = new MemoryStream();
        write(new BufferWriter(stream));
        // ToArray returns the whole stream whatever its position, so a delegate that seeks back
        // still has all its bytes dumped.
        return Hex.Of(stream.ToArray());
    }

    private static BufferReader Reader(string hex) => new(new MemoryStream(Hex.Bytes(hex)));

    [Theory]
    [InlineData("hoola", "0500686F6F6C61")]
    [InlineData("", "0000")]
    [InlineData("12", "02003132")]
    public void Texts_are_a_byte_count_then_utf8(string text, string hex)
    {
        Assert.Equal(hex, Write(w => w.WriteString(text)));
        Assert.Equal(text, Reader(hex).ReadString());
    }

    [Fact]
    public void Text_count_is_of_utf8_bytes_not_characters()
    {
        // Ten letters of two bytes and one space make 21 bytes, 0x15; a count of characters would
        // start with 0B00.
        const string text = "Өрөөнд орох";
        string hex = Write(w => w.WriteString(text));
        Assert.StartsWith("1500D3A8D180", hex);
        Assert.Equal((2 + 21) * 2, hex.Length);
        Assert.Equal(text, Reader(hex).ReadString());
    }

    [Fact]
    public void Fixed_width_values_are_little_endian()
    {
        Assert.Equal("E8030000", Write(w => w.WriteInt32(1000)));
        Assert.Equal("FFFFFFFFFFFFFFFF", Write(w => w.WriteInt64(-1)));
        Assert.Equal("1900", Write(w => w.WriteInt16(25)));
        Assert.Equal("FE", Write(w => w.WriteByte(254)));

        BufferReader reader = Reader("E8030000" + "FFFFFFFFFFFFFFFF" + "1900" + "FE" + "0080");
        Assert.Equal(1000, reader.ReadInt32());
        Assert.Equal(-1L, reader.ReadInt64());
        Assert.Equal((short)25, reader.ReadInt16());
        Assert.Equal((byte)254, reader.ReadByte());
        Assert.Equal(short.MinValue, reader.ReadInt16());
    }

    [Fact]
    public void Seek_from_begin_overwrites_in_place()
    {
        Assert.Equal("2A000000FF", Write(w =>
        {
            w.WriteInt32(0);
            w.WriteByte(0xFF);
            // Going back must not truncate: the second Int32 replaces four bytes and the FF behind
            // them stays.
            w.SeekFromBegin(0);
            w.WriteInt32(42);
        }));
    }

    [Fact]
    public void Fixed_width_reads_past_the_end_fail_with_end_of_data()
    {
        Assert.Throws<EndOfStreamException>(() => Reader("0102").ReadInt32());
        Assert.Throws<EndOfStreamException>(() => Reader("").ReadByte());
        Assert.Throws<EndOfStreamException>(() => Reader("01").ReadString());
    }

    [Fact]
    public void A_text_count_beyond_the_data_yields_what_is_left()
    {
        // The count promises ten bytes but two follow, so the text comes back short instead of
        // failing.
        BufferReader reader = Reader("0A00" + "6869");
        Assert.Equal("hi", reader.ReadString());
        Assert.Throws<EndOfStreamException>(() => reader.ReadByte());
    }

    [Fact]
    public void A_negative_text_count_fails()
    {
        // FFFF is -1 as a signed 16-bit count.
        Assert.Throws<InvalidDataException>(() => Reader("FFFF6869").ReadString());
    }

    [Theory]
    [InlineData(32767, true)]
    [InlineData(32768, false)]
    public void Texts_longer_than_the_count_can_say_are_refused(int bytes, bool accepted)
    {
        string text = new('a', bytes);
        using var stream = new MemoryStream();
        var writer = new BufferWriter(stream);
        if (accepted)
        {
            writer.WriteString(text);
            stream.Position = 0;
            Assert.Equal(text, new BufferReader(stream).ReadString());
        }
        else
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => writer.WriteString(text));
            // The length has to be checked before anything is written, or a stray count would stay
            // in the stream.
            Assert.Equal(0, stream.Length);
        }
    }

    [Fact]
    public void Long_multibyte_texts_round_trip()
    {
        // Each piece takes 2 + 2 + 3 bytes, so the text is 14,000 bytes for 6,000 characters.
        string text = string.Concat(Enumerable.Repeat("Өө♠", 2000));
        using var stream = new MemoryStream();
        new BufferWriter(stream).WriteString(text);
        Assert.Equal(2 + Encoding.UTF8.GetByteCount(text), stream.Length);
        stream.Position = 0;
        Assert.Equal(text, new BufferReader(stream).ReadString());
    }
}
