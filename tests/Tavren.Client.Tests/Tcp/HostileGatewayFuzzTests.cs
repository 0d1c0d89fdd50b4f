/*
 * Plays one session of the older lobby against a FakeGateway whose Answer function holds the
 * script: the sign-in gets an honest profile, the history request gets 200 random replies and the
 * transaction request gets a second honest profile. All of it arrives in that order on one
 * connection, so the last profile in the lobby shows that the client got through the stream.
 * RandomReply draws from a seeded Random, so a failing seed repeats the same replies.
 */
using Molvane.Net;
using Molvane.Net.Message;
using Tavren.Net;
using Tavren.Net.Message.Gateway;

namespace Tavren.Client.Tests.TcpStack;

/// <summary>
/// A gateway that answers a signed-in player with a seeded stream of replies nobody asked for:
/// second login answers, money texts that are no numbers, extreme integers, odd text, game
/// selections and channels with any values, history and transaction rows. Nothing fails on the
/// main thread, the connection stays, and the lobby still shows the next honest profile and money.
/// </summary>
public class HostileGatewayFuzzTests : IDisposable
{
    /// <summary>
    /// The third text is long.MaxValue and the fourth is one more, which overflows a long; others
    /// are empty, contain letters or a leading space, or use digits outside ASCII.
    /// </summary>
    private static readonly string[] s_money = ["1000", "-5", "9223372036854775807", "9223372036854775808", "", "1e3", "١٢", " 7", "abc", "-0"];
    private static readonly string[] s_texts = ["", "hoola", "vip", "gold", "한글", "Өрөө", "\u202E", "😀", new string('x', 500)];

    private readonly TcpHarness m_h = new();

    public void Dispose() => m_h.Dispose();

    /// <summary>
    /// Three draws in four give an edge value (int.MinValue, int.MaxValue or -1), the fourth a
    /// number from 0 to 99.
    /// </summary>
    private static int Extreme(Random rng) => rng.Next(4) switch { 0 => int.MinValue, 1 => int.MaxValue, 2 => -1, _ => rng.Next(100) };

    private static string Text(Random rng) => s_texts[rng.Next(s_texts.Length)];

    /// <summary>
    /// Next(10) gives 0 to 9, so the last arm covers 9. The initialisers draw in the order written;
    /// adding or moving one changes the stream that a seed produces.
    /// </summary>
    private static NetMessage RandomReply(Random rng) => rng.Next(10) switch
    {
        0 => new ResClientLogin { result = (byte)rng.Next(256) },
        1 => new ResUpdateUserData
        {
            name = Text(rng), avatar = Extreme(rng), playCnt = Extreme(rng), winCnt = Extreme(rng), phone = Text(rng), email = Text(rng),
            bankname = Text(rng), banknum = Text(rng), joindate = Text(rng), lastdate = Text(rng),
        },
        // An inactive user is closed on purpose; that path has its own test.
        2 => new ResUpdateUserMoney { gamemoney = s_money[rng.Next(s_money.Length)], safemoney = s_money[rng.Next(s_money.Length)], isactiveuser = 1 },
        3 => new ResSelectGame { serverip = Text(rng), serverport = Extreme(rng), sessionid = Text(rng), chatip = Text(rng), chatport = Extreme(rng) },
        4 => new ResChannelData { uuid = Text(rng), type = Text(rng), title = Text(rng), bid = Extreme(rng), gameTimer = Extreme(rng), num_playing_users = Extreme(rng) },
        5 => new ResMemberRegister { result = (byte)rng.Next(256) },
        6 => new ResChargeMoney { result = (byte)rng.Next(256) },
        7 => new ResDischargeMoney { result = Extreme(rng) },
        8 => new ResHistoryData { status = Extreme(rng), reward = Extreme(rng), date = Text(rng) },
        _ => new ResTransactionData { type = Extreme(rng), status = Extreme(rng), bank = Text(rng), amount = Extreme(rng), date = Text(rng) },
    };

    public static TheoryData<int> Seeds => new(Enumerable.Range(1, 5));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_hostile_reply_stream_leaves_the_lobby_working(int seed)
    {
        var rng = new Random(seed);
        // ToArray draws the replies here, once. Answer runs on the server's network thread and
        // only hands out the finished array.
        var stream = Enumerable.Range(0, 200).Select(_ => RandomReply(rng)).ToArray();
        m_h.Gateway.Answer = m => m switch
        {
            ReqClientLogin => [new ResClientLogin { result = 0 }, new ResUpdateUserData { name = "bataa" }, new ResUpdateUserMoney { gamemoney = "12345", safemoney = "0", isactiveuser = 1 }],
            ReqHistoryData => stream,
            ReqTransactionData => [new ResUpdateUserData { name = "after" }, new ResUpdateUserMoney { gamemoney = "777", safemoney = "0", isactiveuser = 1 }],
            _ => [],
        };
        var r = m_h.Load();
        r.Login!.txtUserName!.Text = "bataa";
        r.Login.txtPassword!.Text = "pw";
        r.Login.onClickLogin();
        Assert.True(m_h.Until(() => r.Lobby!.IsOpened() && r.Lobby.NickName == "bataa"), "the lobby did not open");
        r.Profile!.Open();
        r.History!.Open();

        GatewayClient.Instance.DoReqHistoryData();
        m_h.Host.Advance(1f);
        GatewayClient.Instance.DoReqTransactionData();

        // Neither "after" nor "777" is among the random texts, so only the closing profile can
        // meet this condition.
        Assert.True(m_h.Until(() => r.Lobby!.NickName == "after" && r.Lobby.GameMoney == 777), $"seed {seed}: the lobby stopped following the gateway");
        Assert.Equal(NetState.Connected, GatewayClient.Instance.ConnectStatus());
        Assert.Equal("777", r.Lobby!.m_txtGameMoney!.Text);
    }
}
