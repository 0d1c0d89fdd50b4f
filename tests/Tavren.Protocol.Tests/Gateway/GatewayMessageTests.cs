/*
 * Pins the byte layout and the numeric codes of the gateway messages. Literal frames are compared
 * with what NetPeer.EncodeFrame produces, and the same bytes are read back through
 * NetMessage.ReadMessage and encoded again. A reflection pass then encodes a fresh instance of
 * each message class in the namespace, which also reaches classes without a literal frame.
 * Requests and responses share codes, for example 1 for both login messages, so a reader has to be
 * told which class to build.
 */
using Molvane.Model.IO;
using Molvane.Net;
using Molvane.Net.Message;
using Tavren.Net.Message.Gateway;

namespace Tavren.Protocol.Tests.Gateway;

public class GatewayMessageTests
{
    /// <summary>
    /// ResUpdateUserData adds up to 39 (27): 6 for size and code, 3 for the name, 12 for three
    /// integers and 18 for six one-letter texts. Unset texts still go out as 0000, as in
    /// ResSelectGame. Widths differ between similar messages: the result takes one byte in
    /// ResChargeMoney and four in ResDischargeMoney. In ResUpdateChannelPlayers, betting has 64-bit
    /// elements and count has single bytes.
    /// </summary>
    public static TheoryData<NetMessage, string> Frames => new()
    {
        { new ReqClientLogin { loginid = "ab", loginpwd = "c" }, "0D000000 0100 0200 6162 0100 63" },
        { new ResClientLogin { result = 2 }, "07000000 0100 02" },
        {
            new ResUpdateUserData
            {
                // The order written here has no effect on the frame, which follows the order of
                // the fields in the class.
                name = "N", avatar = 3, playCnt = 10, winCnt = 4, phone = "1", email = "e",
                bankname = "b", banknum = "9", joindate = "d", lastdate = "l",
            },
            "27000000 0200 0100 4E 03000000 0A000000 04000000 0100 31 0100 65 0100 62 0100 39 0100 64 0100 6C"
        },
        { new ResUpdateUserMoney { gamemoney = "100", isactiveuser = 1 }, "0E000000 0300 0300 313030 0000 01" },
        { new ReqSelectGame { gameid = "hoola" }, "0D000000 0500 0500 686F6F6C61" },
        { new ResSelectGame { serverip = "1.2", serverport = 70000, sessionid = "s" }, "18000000 0500 0300 312E32 70110100 0100 73 0000 00000000" },
        {
            new ResChannelData { uuid = "42", type = "free", title = "T", bid = 1000, gameTimer = 20, num_playing_users = 3 },
            "1F000000 0600 0200 3432 0400 66726565 0100 54 E8030000 14000000 03000000"
        },
        { new ResUpdateChannelPlayers { gatewayUsers = 5, betting = [-1], count = [7] }, "1B000000 0800 05000000 01000000 FFFFFFFFFFFFFFFF 01000000 07" },
        { new ReqChargeMoney { money = 5000 }, "10000000 0B00 0000 0000 88130000 0000" },
        { new ResChargeMoney { result = 1 }, "07000000 0B00 01" },
        { new ReqDischargeMoney { account = "a", name = "n", money = 300, tel = "t" }, "13000000 0C00 0100 61 0100 6E 2C010000 0100 74" },
        { new ResDischargeMoney { result = 2 }, "0A000000 0C00 02000000" },
        {
            new ReqMemberRegister { username = "u", bankname = "b", password = "p", phone = "1", email = "e", banknumber = "9" },
            "18000000 0D00 0100 75 0100 62 0100 70 0100 31 0100 65 0100 39"
        },
        { new ResMemberRegister { result = 1 }, "07000000 0D00 01" },
        { new ReqHistoryData(), "06000000 1F00" },
        { new ResHistoryData { status = 1, reward = 500, date = "d" }, "11000000 1F00 01000000 F4010000 0100 64" },
        { new ReqTransactionData(), "06000000 2000" },
        { new ResTransactionData { type = 0, status = 2, bank = "b", amount = -5, date = "d" }, "18000000 2000 00000000 02000000 0100 62 FBFFFFFF 0100 64" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Each_message_has_its_code_field_order_and_widths(NetMessage message, string hex)
    {
        byte[] frame = NetPeer.EncodeFrame(message);
        Assert.Equal(Hex.Of(Hex.Bytes(hex)), Hex.Of(frame));

        // ReadMessage starts at the code, so the stream begins after the four bytes of the size.
        var reader = new BufferReader(new MemoryStream(frame, 4, frame.Length - 4));
        NetMessage back = NetMessage.ReadMessage(message.GetType(), reader);
        Assert.Equal(message.MessageType, back.MessageType);
        // Equal bytes after a second encoding show that no written field was lost or changed by
        // the reader.
        Assert.Equal(Hex.Of(frame), Hex.Of(NetPeer.EncodeFrame(back)));
    }

    [Fact]
    public void A_fresh_message_holds_no_absent_value_and_so_always_encodes()
    {
        // Found by reflection, so a new message class in this namespace is included without
        // touching the test.
        foreach (Type type in typeof(ReqSelectGame).Assembly.GetTypes().Where(t => t.Namespace == typeof(ReqSelectGame).Namespace && t.IsSubclassOf(typeof(NetMessage))))
        {
            // Needs a public parameterless constructor; without one CreateInstance throws and the
            // test fails.
            var message = (NetMessage)Activator.CreateInstance(type)!;
            Assert.True(message.MessageType > 0, type.Name);
            // Six bytes are the size and the code, the whole frame of a message without fields. A
            // text or array left null would make the encoding throw before this comparison.
            Assert.True(NetPeer.EncodeFrame(message).Length >= 6, type.Name);
        }
    }

    /// <summary>
    /// The expected numbers are written out because both ends must agree on them; renumbering a
    /// constant breaks the protocol even though everything still compiles. The codes jump from 21
    /// to 31. The list is kept by hand, so a new code is checked once it has a row.
    /// </summary>
    [Theory]
    [InlineData(MyMessageType.ClientLogin, 1)]
    [InlineData(MyMessageType.UpdateUserData, 2)]
    [InlineData(MyMessageType.UpdateUserMoney, 3)]
    [InlineData(MyMessageType.ChangeAvatar, 4)]
    [InlineData(MyMessageType.SelectGame, 5)]
    [InlineData(MyMessageType.ChannelData, 6)]
    [InlineData(MyMessageType.LoadNotice, 7)]
    [InlineData(MyMessageType.UpdateChannelPlayers, 8)]
    [InlineData(MyMessageType.EnterSafe, 9)]
    [InlineData(MyMessageType.ExchangeSafemoney, 10)]
    [InlineData(MyMessageType.ChargeMoney, 11)]
    [InlineData(MyMessageType.DischargeMoney, 12)]
    [InlineData(MyMessageType.MemberRegister, 13)]
    [InlineData(MyMessageType.ChargeBankInfo, 14)]
    [InlineData(MyMessageType.DischargeBankInfo, 15)]
    [InlineData(MyMessageType.ChangeSafePwd, 16)]
    [InlineData(MyMessageType.ChargeResult, 17)]
    [InlineData(MyMessageType.DischargeResult, 18)]
    [InlineData(MyMessageType.Chat, 19)]
    [InlineData(MyMessageType.ChatMsgServer, 20)]
    [InlineData(MyMessageType.ChatLogin, 21)]
    [InlineData(MyMessageType.HistoryData, 31)]
    [InlineData(MyMessageType.TransactionData, 32)]
    public void Codes_are_those_of_the_gateway(short constant, short code) => Assert.Equal(code, constant);
}
