/*
 * Holds the Poker13 messages to literal frames, to a complete round trip and to a fixed table of
 * codes. A row goes through NetPeer.EncodeFrame, is compared byte for byte, and is read back with
 * NetMessage.ReadMessage and compared field by field. Two reflection tests guard the lists
 * themselves: one requires a row for each message class in the namespace, the other compares all
 * public constants of MyMessageType with the expected numbers. Adding a message therefore means
 * adding a row here, and a new code an entry in the table.
 */
using System.Reflection;
using Molvane.Model.IO;
using Molvane.Net;
using Molvane.Net.Message;
using Tavren.Net.Message.Poker13;

namespace Tavren.Protocol.Tests.Poker13;

public class Poker13MessageTests
{
    // One row per message class: a value with every field set, and the frame it must be.
    public static TheoryData<NetMessage, string> Frames => new()
    {
        { new ReqClientLogin { sessionid = "ab12" }, "0C000000 0100 0400 61623132" },
        { new ResClientLogin { result = 3 }, "07000000 0100 03" },
        { new ReqGameReady(), "06000000 0200" },
        {
            new ResPlayerData { seat = 2, name = "Bo", avatar = 7, money = "-1500", score = -3, ready = 1 },
            "1B000000 0300 02 0200 426F 07000000 0500 2D31353030 FDFFFFFF 01"
        },
        { new ReqRobotLogin { robotid = "r1" }, "0A000000 0400 0200 7231" },
        { new ResGameMoney { money = 5_000_000_000 }, "0E000000 0500 00F2052A01000000" },
        { new ReqRoomData(), "06000000 0600" },
        {
            new ResRoomData { roomid = 258, betting = 1000, players = 3, seats = 4 },
            "18000000 0600 0201000000000000 E803000000000000 03 04"
        },
        { new ReqRoomEnter { roomid = "ch-1", betting = 500 }, "10000000 0700 0400 63682D31 F4010000" },
        {
            new ResRoomEnter { code = 0, roomid = 9, seatno = 2, betting = 3_000_000_000 },
            "1B000000 0700 00 0900000000000000 02000000 005ED0B200000000"
        },
        { new ReqRoomOut(), "06000000 0800" },
        { new ResRoomOut { seat = 3, flag = 1 }, "08000000 0800 03 01" },
        { new ResGameStart { round = 2, seats = [0, 1, 2, 3], boss = 1 }, "13000000 0900 02000000 04000000 00010203 01" },
        { new ResDealingCards { cards = [1, 0, 52] }, "0D000000 0C00 03000000 010034" },
        { new ReqRegisterCards { cards = [3, 5] }, "0C000000 0D00 02000000 0305" },
        {
            new ResRegisterCards { result = 1, seatno = 2, cards = [40, 27], bundleString = "Pair", soundString = "play" },
            "1A000000 0D00 01 02 02000000 281B 0400 50616972 0400 706C6179"
        },
        { new ResRoomReset(), "06000000 0E00" },
        {
            new ResGameResult
            {
                // The frame has 66 bytes (42): 6 for size and code, 1 for players, 6 each for
                // seats and iswinner, 20 for winmoney, 15 for gamemoney and 12 for score. Three
                // kinds of amount meet here: winmoney is 64-bit, gamemoney is text and score is
                // 32-bit, where -300 is D4FEFFFF.
                players = 2, seats = [0, 3], iswinner = [1, 0], winmoney = [300, 300],
                gamemoney = ["1300", "700"], score = [300, -300],
            },
            "42000000 1200 02 02000000 0003 02000000 0100 02000000 2C01000000000000 2C01000000000000"
            + " 02000000 0400 31333030 0300 373030 02000000 2C010000 D4FEFFFF"
        },
        {
            new ResUpdateCards { seats = [0, 1], counts = [2, 1], cards = [5, 9, 0] },
            "19000000 1300 02000000 0001 02000000 0201 03000000 050900"
        },
        { new ResRegisterTurn { seat = 1, name = "Бат", timeout = 15, bundleInfo = 1 }, "11000000 1400 01 0600 D091D0B0D182 0F 01" },
        { new ReqPassCard(), "06000000 1500" },
        { new ResPassCard { seat = 2 }, "07000000 1500 02" },
        { new ReqRegisterReady(), "06000000 1600" },
        { new ReqEmotionSound { avatar = 9, number = 4 }, "08000000 1700 09 04" },
        { new ResEmotionSound { avatar = 1, number = 12 }, "08000000 1700 01 0C" },
        { new ReqRoomMove(), "06000000 1800" },
        { new ResRoomMove { seat = 0, flag = 2 }, "08000000 1800 00 02" },
        { new ReqCardSort { type = 1 }, "07000000 1900 01" },
    };

    /// <summary>
    /// Text lengths count UTF-8 bytes, not letters: the three Cyrillic letters in ResRegisterTurn
    /// give 0600, and the frame is 6 + 1 + (2 + 6) + 1 + 1 = 17 bytes (11).
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void Each_message_is_its_exact_frame_and_reads_back_whole(NetMessage message, string hex)
    {
        byte[] frame = NetPeer.EncodeFrame(message);
        Assert.Equal(Hex.Of(Hex.Bytes(hex)), Hex.Of(frame));

        // The size is cut off, because ReadMessage expects the code first.
        using var stream = new MemoryStream(frame[4..]);
        var reader = new BufferReader(stream);
        NetMessage back = NetMessage.ReadMessage(message.GetType(), reader);
        // Nothing may be left over: the reader must take exactly the bytes the writer produced, or
        // one of the two has the wrong field or width.
        Assert.Equal(0, reader.Remaining);
        Assert.Equal(message.MessageType, back.MessageType);
        // DeclaredOnly limits this to the fields of the class itself; the inherited code is
        // compared just above. Arrays are compared by their elements.
        foreach (FieldInfo field in message.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            Assert.Equal(field.GetValue(message), field.GetValue(back));
        }
    }

    [Fact]
    public void Every_message_class_of_the_set_has_a_frame_row()
    {
        // IsSubclassOf leaves out NetMessage itself, so what remains are the classes that can be
        // sent.
        Type[] classes = typeof(MyMessageType).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(MyMessageType).Namespace && t.IsSubclassOf(typeof(NetMessage)))
            .ToArray();
        string[] covered = Frames.Select(row => row[0].GetType().Name).Order().ToArray();
        // Both lists are sorted and compared as sequences, so a missing row fails and so does a
        // second row for the same class.
        Assert.Equal(classes.Select(t => t.Name).Order(), covered);
    }

    [Fact]
    public void The_codes_are_those_the_client_and_server_agree_on()
    {
        // The cast unboxes, so a constant of any type but short throws here. GetValue takes null
        // because constants belong to no instance.
        var codes = typeof(MyMessageType).GetFields().ToDictionary(f => f.Name, f => (short)f.GetValue(null)!);
        // The numbers have gaps, for example between 9 and 12 and between 15 and 18. RoundNotify
        // has a code here but no message among the frames above.
        var expected = new Dictionary<string, short>
        {
            ["ClientLogin"] = 1, ["GameReady"] = 2, ["PlayerData"] = 3, ["RobotLogin"] = 4, ["GameMoney"] = 5,
            ["RoomData"] = 6, ["RoomEnter"] = 7, ["RoomOut"] = 8, ["GameStart"] = 9, ["DealingCards"] = 12,
            ["RegisterCards"] = 13, ["RoomReset"] = 14, ["RoundNotify"] = 15, ["GameResult"] = 18,
            ["UpdateCards"] = 19, ["RegisterTurn"] = 20, ["PassCard"] = 21, ["RegisterReady"] = 22,
            ["EmotionSound"] = 23, ["RoomMove"] = 24, ["SortCards"] = 25,
        };
        // Sorting by name removes any dependence on declaration order. A constant that is added,
        // removed, renamed or renumbered makes the comparison fail.
        Assert.Equal(expected.OrderBy(p => p.Key), codes.OrderBy(p => p.Key));
    }
}
