/*
 * Exercises the length-prefixed message framing without a socket: tests build byte chunks, hand
 * them to OnRecievedData on a TestClient or TestServerConnection, then inspect the recorded
 * messages, the log and the reassembly buffer. NetPeer.EncodeFrame supplies outgoing frames, and
 * hand-written hex pins the exact bytes so that encoder and decoder cannot drift together. Each
 * test makes its own peer, because a peer carries a partial frame over from one call to the next.
 * Malformed input is usually followed by a valid SelectGame frame, whose arrival or absence shows
 * whether reading resumed.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Molvane.Net;
using Molvane.Net.Message;

namespace Tavren.Protocol.Tests;

/// <summary>
/// A frame is a four-byte little-endian size that counts itself, a two-byte type code, then the
/// fields. Text has a two-byte count in front and an array a four-byte one, so "hoola" takes 4 + 2
/// + 2 + 5 = 13 bytes, written 0D000000.
/// </summary>
public class FramingTests
{
    /// <summary>
    /// The valid 13-byte frame that follows bad input in many tests. It is shared, so tests must
    /// only read or copy it.
    /// </summary>
    private static readonly byte[] s_selectHoola = Hex.Bytes("0D000000 0500 0500 686F6F6C61");

    /// <summary>
    /// Covers bytes, text, an int and arrays, including an empty array that still writes its count:
    /// 4 + 2 + 4 = 10 bytes, 0A000000. The stake 1000 appears as E8030000, low byte first.
    /// </summary>
    public static TheoryData<NetMessage, string> Frames => new()
    {
        { new EmotionSound { avatar = 2, number = 5 }, "08000000 1700 02 05" },
        { new SelectGame { gameid = "hoola" }, "0D000000 0500 0500 686F6F6C61" },
        { new RoomEnter { roomid = "12", betting = 1000 }, "0E000000 0700 0200 3132 E8030000" },
        { new RegisterCards { cards = [3, 5] }, "0C000000 0D00 02000000 0305" },
        { new SessionLogin { sessionid = "s-42" }, "0C000000 0100 0400 732D3432" },
        { new RegisterCards(), "0A000000 0D00 00000000" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Messages_encode_to_their_frames_and_decode_back(NetMessage message, string hex)
    {
        byte[] frame = NetPeer.EncodeFrame(message);
        // Passing the expected text through Hex.Bytes and Hex.Of removes its spaces, so both sides
        // have the same format.
        Assert.Equal(Hex.Of(Hex.Bytes(hex)), Hex.Of(frame));

        var client = new TestClient();
        client.OnRecievedData(frame);
        NetMessage received = Assert.Single(client.Record.Messages);
        Assert.IsType(message.GetType(), received);
        Assert.Equal(message.MessageType, received.MessageType);
        // Encoding the decoded message again compares its serialized fields without needing
        // equality on the message classes.
        Assert.Equal(Hex.Of(frame), Hex.Of(NetPeer.EncodeFrame(received)));
        Assert.Contains((LogLevel.Debug, $"received [{message.GetType().Name}] from server."), client.Log.Texts);
    }

    [Fact]
    public void A_received_message_is_a_debug_line_and_a_server_names_its_client_as_the_sender()
    {
        var client = new TestClient();
        client.OnRecievedData(NetPeer.EncodeFrame(new SessionLogin()));
        Assert.Contains((LogLevel.Debug, "received [SessionLogin] from server."), client.Log.Texts);

        // The server end registers SelectGame but not SessionLogin, so the message sent here has
        // to be one it knows.
        var server = new TestServerConnection(new Recorder(), echo: false);
        server.OnRecievedData(NetPeer.EncodeFrame(new SelectGame()));
        Assert.Single(server.Record.Messages);
        Assert.Contains((LogLevel.Debug, "received [SelectGame] from client."), server.Log.Texts);
        Assert.DoesNotContain(server.Log.Texts, t => t.Text.Contains("from server", StringComparison.Ordinal));
        // An ordinary receive must stay below Warning on both ends, so a log watched for warnings
        // is not filled by normal traffic.
        Assert.DoesNotContain(client.Log.Texts.Concat(server.Log.Texts), t => t.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_frame_arriving_one_byte_at_a_time_is_dispatched_once_after_its_last_byte()
    {
        var client = new TestClient();
        for (int i = 0; i < s_selectHoola.Length; i++)
        {
            // Checked before each byte goes in, so a dispatch after twelve of the thirteen bytes
            // would fail here.
            Assert.Empty(client.Record.Messages);
            client.OnRecievedData([s_selectHoola[i]]);
        }
        Assert.Equal("hoola", Assert.IsType<SelectGame>(Assert.Single(client.Record.Messages)).gameid);
        // Zero length and zero position mean that no partial frame is pending. A leftover here
        // would be taken as the start of the next frame.
        Assert.Equal((0L, 0L), client.Buffer);
    }

    [Fact]
    public void Whole_frames_in_one_chunk_are_dispatched_in_order_and_a_trailing_part_is_kept()
    {
        byte[] emotion = NetPeer.EncodeFrame(new EmotionSound { avatar = 1, number = 2 });
        byte[] enter = NetPeer.EncodeFrame(new RoomEnter { roomid = "7", betting = 9 });
        var client = new TestClient();

        // The third frame is cut after seven bytes: its size, its code and the first half of the
        // text count. The split therefore falls inside a field.
        client.OnRecievedData([.. emotion, .. s_selectHoola, .. enter.AsSpan(0, 7)]);
        Assert.Collection(client.Record.Messages,
            m => Assert.IsType<EmotionSound>(m),
            m => Assert.IsType<SelectGame>(m));
        // The buffer's length is the announced frame size, 13 here, and its position is the number
        // of bytes gathered so far, 7.
        Assert.Equal((enter.Length, 7L), client.Buffer);

        client.OnRecievedData(enter.AsSpan(7).ToArray());
        RoomEnter last = Assert.IsType<RoomEnter>(client.Record.Messages[2]);
        Assert.Equal(("7", 9), (last.roomid, last.betting));
    }

    [Fact]
    public void A_chunk_ending_right_after_the_size_field_leaves_the_frame_open()
    {
        var client = new TestClient();
        client.OnRecievedData(s_selectHoola.AsSpan(0, 4).ToArray());
        // Four bytes are enough to learn the size, so the length is already 13 although nothing
        // beyond the size field has arrived.
        Assert.Equal((13L, 4L), client.Buffer);
        Assert.Empty(client.Record.Messages);

        client.OnRecievedData(s_selectHoola.AsSpan(4).ToArray());
        Assert.IsType<SelectGame>(Assert.Single(client.Record.Messages));
    }

    [Fact]
    public void The_largest_frame_is_accepted()
    {
        // The ten bytes subtracted are the size (4), the code (2) and the array count (4), which
        // brings the frame to exactly MaxPacketSize.
        byte[] frame = NetPeer.EncodeFrame(new RegisterCards { cards = new byte[NetPeer.MaxPacketSize - 10] });
        Assert.Equal(NetPeer.MaxPacketSize, frame.Length);
        var client = new TestClient();
        // The small frame behind it shows that the reader stops exactly at the end of the largest
        // one.
        client.OnRecievedData([.. frame, .. s_selectHoola]);
        Assert.Equal(NetPeer.MaxPacketSize - 10, Assert.IsType<RegisterCards>(client.Record.Messages[0]).cards.Length);
        Assert.IsType<SelectGame>(client.Record.Messages[1]);
    }

    [Fact]
    public void Frames_the_receiver_would_refuse_are_not_sent()
    {
        // One card more than the largest frame holds: MaxPacketSize - 9 + 10 is one byte over the
        // limit, and the encoder throws instead of returning a frame.
        Assert.Throws<InvalidOperationException>(() => NetPeer.EncodeFrame(new RegisterCards { cards = new byte[NetPeer.MaxPacketSize - 9] }));
    }

    /// <summary>
    /// A size of 4 leaves no room for a code and counts as underflow. Negative sizes are underflow
    /// too, so the size is compared as a signed number.
    /// </summary>
    [Theory]
    [InlineData(40961, "packet size overflow")]
    [InlineData(int.MaxValue, "packet size overflow")]
    [InlineData(4, "packet size underflow")]
    [InlineData(0, "packet size underflow")]
    [InlineData(-1, "packet size underflow")]
    [InlineData(int.MinValue, "packet size underflow")]
    public void A_bad_announced_size_empties_the_buffer_and_drops_the_rest_of_the_chunk(int size, string reason)
    {
        var client = new TestClient();
        // The frame after the bad size is valid but is lost with the chunk, since a wrong size
        // leaves no way to tell where the next frame starts.
        client.OnRecievedData([.. BitConverter.GetBytes(size), .. s_selectHoola]);
        Assert.Empty(client.Record.Messages);
        Assert.Equal((0L, 0L), client.Buffer);
        // Comparing the whole log also proves that the dropped frame caused no entry of its own.
        Assert.Equal(new[] { (LogLevel.Information, "NetClient::OnRecievedData ERROR:" + reason) }, client.Log.Texts);

        // The peer stays usable: the next chunk is read from its first byte as a new frame.
        client.OnRecievedData(s_selectHoola);
        Assert.IsType<SelectGame>(Assert.Single(client.Record.Messages));
    }

    /// <summary>
    /// The sizes here are acceptable, so the reader knows where each frame ends and can go on after
    /// it. In order, the rows have half a code, no text count, a text count of -1, array counts of
    /// -1 and 2147483647, code 98 whose handler throws, and code 97 whose class cannot be created.
    /// </summary>
    [Theory]
    [InlineData("05000000 17", "EndOfStreamException")]
    [InlineData("06000000 0500", "EndOfStreamException")]
    [InlineData("08000000 0500 FFFF", "negative text length")]
    [InlineData("0A000000 0D00 FFFFFFFF", "negative array count")]
    [InlineData("0A000000 0D00 FFFFFF7F", "array count 2147483647 exceeds")]
    [InlineData("06000000 6200", "handler failed on purpose")]
    [InlineData("06000000 6100", "NoDefaultConstructor클래스에 빈 파라메터 생성자를 구현해주어야 합니다.")]
    public void A_frame_that_fails_to_decode_is_logged_and_dropped_and_the_next_frame_decodes(string hex, string cause)
    {
        var client = new TestClient();
        client.OnRecievedData([.. Hex.Bytes(hex), .. s_selectHoola]);

        Assert.IsType<SelectGame>(Assert.Single(client.Record.Messages));
        LogEntry error = Assert.Single(client.Log.Entries, e => e.Text.StartsWith("NetClient::OnRecievedData 파켓처리중 에러:", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, error.Level);
        Assert.Contains(cause, error.Text, StringComparison.Ordinal);
        // The colon and line break separate the short message from the full exception description.
        Assert.Contains(":\n", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_handler_failure_is_logged_with_its_message_then_its_full_description()
    {
        var client = new TestClient();
        client.OnRecievedData(Hex.Bytes("06000000 6200"));
        // The failure is the last entry because the debug line for the received message is written
        // before the handler runs.
        LogEntry error = client.Log.Entries.Last();
        Assert.StartsWith("NetClient::OnRecievedData 파켓처리중 에러:handler failed on purpose:\nSystem.InvalidOperationException: handler failed on purpose", error.Text);
    }

    /// <summary>
    /// Negative codes are included because a culture may have its own minus sign, which would
    /// change the logged number if formatting followed the current culture.
    /// </summary>
    [Theory]
    [InlineData((short)6, "6", "ko-KR")]
    [InlineData((short)-1, "-1", "sv-SE")]
    [InlineData((short)-300, "-300", "fa-IR")]
    [InlineData((short)0, "0", "mn-MN")]
    public void An_unregistered_code_is_logged_and_nothing_else_happens(short code, string shown, string culture)
    {
        // The code is written the same plain way whatever the machine's culture would make of it.
        CultureInfo previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        var client = new TestClient();
        try
        {
            // The announced size 10 covers the size, the code and four payload bytes, so the
            // unknown frame can be skipped whole and SelectGame read after it.
            client.OnRecievedData([.. Hex.Bytes("0A000000"), .. BitConverter.GetBytes(code), .. Hex.Bytes("01020304"), .. s_selectHoola]);
        }
        finally
        {
            // Restored even when the call throws, so that the changed culture does not leak into
            // other work on this thread.
            CultureInfo.CurrentCulture = previous;
        }

        Assert.IsType<SelectGame>(Assert.Single(client.Record.Messages));
        Assert.Equal((LogLevel.Information,
            "NetClient 오브젝트에 메시지[" + shown + "]를 등록하지 않았습니다. 생성자에서 RegisterMessage메서드를 이용하여 메시지를 등록해야 합니다."),
            client.Log.Texts[0]);
        // The two entries are the notice about the code and the debug line for SelectGame. The
        // skipped frame gets no "received" line.
        Assert.Equal(2, client.Log.Entries.Count);
    }

    [Fact]
    public void A_registered_class_without_a_handler_is_read_logged_as_received_then_as_unhandled()
    {
        var client = new TestClient();
        client.OnRecievedData(NetPeer.EncodeFrame(new Unhandled { value = 3 }));
        Assert.Empty(client.Record.Messages);
        Assert.Equal(
        new[]
        {
            (LogLevel.Debug, "received [Unhandled] from server."),
            (LogLevel.Information, "NetClient 오브젝트에 메시지[99]에 대한 처리부를 정의하지 않았습니다. public void OnReceiveMessage(Unhandled)형식으로 메서드를 정의해야 합니다."),
        }, client.Log.Texts);
    }

    [Fact]
    public void The_message_takes_the_frames_code_and_bytes_beyond_its_fields_are_ignored()
    {
        var client = new TestClient();
        // SelectGame now answers to two codes, 5 and 55. Registering 7 again on the next line
        // replaces RoomEnter, so the latest registration of a code wins.
        client.RegisterMessage(55, typeof(SelectGame));
        client.RegisterMessage(7, typeof(EmotionSound));
        // The first frame is 14 bytes: size 4, code 55 (3700), count 2, "hi", and four extra bytes
        // that no field claims. Reading must continue at the announced end, not where the fields
        // stopped.
        client.OnRecievedData([.. Hex.Bytes("0E000000 3700 0200 6869 AABBCCDD"), .. Hex.Bytes("08000000 0700 0102")]);

        SelectGame first = Assert.IsType<SelectGame>(client.Record.Messages[0]);
        // The constructor sets code 5, so 55 shows that the code from the frame overwrites it.
        Assert.Equal(((short)55, "hi"), (first.MessageType, first.gameid));
        EmotionSound second = Assert.IsType<EmotionSound>(client.Record.Messages[1]);
        Assert.Equal(((short)7, (byte)1, (byte)2), (second.MessageType, second.avatar, second.number));
    }

    [Fact]
    public void Only_message_classes_can_be_registered()
    {
        Assert.Throws<ArgumentException>(() => new TestClient().RegisterMessage(3, typeof(string)));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_frame_that_does_not_decode_is_reported_and_the_peer_may_drop_the_rest_of_the_chunk(bool drop, int dispatched)
    {
        // The answer from OnBadFrame decides what follows: true abandons the chunk, so SelectGame
        // is not dispatched, and false skips only the bad frame.
        var client = new TestClient { BadFrame = _ => drop };
        // RoomEnter whose 32-bit stake is missing, then a whole frame.
        client.OnRecievedData([.. Hex.Bytes("0A000000 0700 0200 3132"), .. s_selectHoola]);
        Assert.Equal(dispatched, client.Record.Messages.Count);
        Assert.Single(client.Record.Events, e => e.StartsWith("bad:", StringComparison.Ordinal));
        // The buffer is empty whichever answer was given, so the next chunk starts a new frame.
        Assert.Equal((0L, 0L), client.Buffer);
    }

    [Theory]
    [InlineData("FFFF0000", "bad:packet size overflow")]
    [InlineData("04000000", "bad:packet size underflow")]
    public void A_size_field_out_of_range_is_reported(string size, string reported)
    {
        var client = new TestClient();
        // The size field alone triggers the report, without waiting for a body. FFFF0000 is 65535,
        // above the limit.
        client.OnRecievedData(Hex.Bytes(size));
        Assert.Equal([reported], client.Record.Events);
    }

    [Fact]
    public void A_failing_handler_is_not_a_bad_frame()
    {
        // Answering true would drop the rest of the chunk if OnBadFrame were asked. SelectGame
        // still arrives, so an exception from a handler does not take that path.
        var client = new TestClient { BadFrame = _ => true };
        client.OnRecievedData([.. NetPeer.EncodeFrame(new Failing()), .. s_selectHoola]);
        Assert.Empty(client.Record.Events);
        Assert.IsType<SelectGame>(Assert.Single(client.Record.Messages));
    }

    [Fact]
    public void Whole_frames_of_any_size_and_codes_past_the_small_ones_are_read_where_they_lie()
    {
        var client = new TestClient();
        client.RegisterMessage(3000, typeof(SelectGame));
        // The cast keeps the low byte, so index 37 gives 259 - 256 = 3. The changing values reveal
        // bytes that were shifted or lost, which a constant fill would hide.
        byte[] cards = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        byte[] big = NetPeer.EncodeFrame(new RegisterCards { cards = cards });
        // code 3000 with a text whose count runs past the frame's end: the shorter text that is there
        byte[] farCode = Hex.Bytes("0B000000 B80B 0900 6869 21");
        // The last piece ends after nine bytes, one short of the complete array count. The same
        // large frame is thus read once whole from the chunk and once through reassembly.
        client.OnRecievedData([.. s_selectHoola, .. big, .. farCode, .. big.AsSpan(0, 9)]);
        client.OnRecievedData(big.AsSpan(9).ToArray());

        Assert.Equal(4, client.Record.Messages.Count);
        Assert.Equal("hoola", Assert.IsType<SelectGame>(client.Record.Messages[0]).gameid);
        Assert.Equal(cards, Assert.IsType<RegisterCards>(client.Record.Messages[1]).cards);
        var far = Assert.IsType<SelectGame>(client.Record.Messages[2]);
        Assert.Equal((short)3000, far.MessageType);
        Assert.Equal("hi!", far.gameid);
        Assert.Equal(cards, Assert.IsType<RegisterCards>(client.Record.Messages[3]).cards);
        Assert.Equal((0L, 0L), client.Buffer);
    }

    [Fact]
    public void A_class_with_a_reader_of_its_own_is_read_by_it_whole_or_reassembled()
    {
        byte[] frame = Hex.Bytes("07000000 6000 2A");
        var client = new TestClient();
        // The second copy is cut after five bytes, between the two bytes of its code, so it has to
        // be reassembled before the override can read it.
        client.OnRecievedData([.. frame, .. frame.AsSpan(0, 5)]);
        client.OnRecievedData(frame.AsSpan(5).ToArray());

        Assert.Equal(2, client.Record.Messages.Count);
        Assert.All(client.Record.Messages, m =>
        {
            var self = Assert.IsType<SelfReading>(m);
            Assert.Equal(("override", (short)96, (byte)42), (self.readBy, self.MessageType, self.value));
        });
        Assert.Equal((0L, 0L), client.Buffer);
    }

    /// <summary>Frames another message while it is being framed itself.</summary>
    public sealed class FramesAnother : NetMessage
    {
        public byte before = 1;
        public byte after = 2;

        /// <summary>
        /// Holds the nested frame for the test to inspect; it is not part of this message's own
        /// bytes.
        /// </summary>
        [NonSerialized]
        public byte[] inner = [];

        public FramesAnother() : base(95)
        {
        }

        public override void Serialize(Molvane.Model.IO.BufferWriter writer)
        {
            writer.WriteInt16(MessageType);
            writer.WriteByte(before);
            // Encoding in the middle of writing would damage the outer frame if both calls shared
            // one writer's state. The outer frame must still have 01 and 02 side by side.
            inner = NetPeer.EncodeFrame(new EmotionSound { avatar = 7, number = 8 });
            writer.WriteByte(after);
        }
    }

    [Fact]
    public void Each_frame_is_exact_after_a_refused_message_and_when_framed_inside_another()
    {
        // The refusal comes first so that the next frame would show any bytes or length left
        // behind by the failed encoding.
        Assert.Throws<InvalidOperationException>(() => NetPeer.EncodeFrame(new RegisterCards { cards = new byte[NetPeer.MaxPacketSize] }));
        Assert.Equal("0800000017000205", Hex.Of(NetPeer.EncodeFrame(new EmotionSound { avatar = 2, number = 5 })));

        var outer = new FramesAnother();
        Assert.Equal("080000005F000102", Hex.Of(NetPeer.EncodeFrame(outer)));
        Assert.Equal("0800000017000708", Hex.Of(outer.inner));
        // A last plain frame checks that the nested call left the encoder in order for later
        // messages.
        Assert.Equal("0800000017000102", Hex.Of(NetPeer.EncodeFrame(new EmotionSound { avatar = 1, number = 2 })));
    }
}
