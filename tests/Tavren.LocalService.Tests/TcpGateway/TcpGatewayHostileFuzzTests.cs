using Molvane.Net.Message;
using Tavren.LocalService.Tests.Gateway;
using Tavren.Net.Message.Gateway;
using Tavren.LocalService.TcpGateway;

namespace Tavren.LocalService.Tests.TcpGateway;

/// <summary>
/// A client that sends the gateway a seeded stream of requests out of order and out of range
/// (before and after its sign-in, second sign-ins as itself and guesses at another player, registrations
/// with odd fields, deposits and withdrawals of extreme amounts, selections of any game, frames of
/// unknown codes), then half a frame and goes: only its own balance moves, by exactly what it was
/// told it withdrew; another player signed in beside it is untouched and served; it may sign in again.
/// </summary>
public sealed class TcpGatewayHostileFuzzTests : IAsyncLifetime
{
    private static readonly string[] s_texts = ["", "hoola", "holdem", "muushig", "한글", "\u202E", "😀", "x@y.z", new string('x', 3000)];
    private GatewayHost m_gw = null!;

    private int Port => m_gw.Host.Endpoints.Find(ServiceEndpoints.TcpGateway)!.Port;

    public async Task InitializeAsync() => m_gw = await GatewayHost.StartAsync();

    public async Task DisposeAsync() => await m_gw.DisposeAsync();

    private static int Amount(Random rng) => rng.Next(5) switch { 0 => int.MinValue, 1 => int.MaxValue, 2 => 0, 3 => -rng.Next(1000), _ => rng.Next(1, 5000) };

    private static string Text(Random rng) => s_texts[rng.Next(s_texts.Length)];

    private static NetMessage RandomRequest(Random rng) => rng.Next(8) switch
    {
        // the stream knows its own password, not the victim's (the right one would take the victim's account over)
        0 => rng.Next(3) switch
        {
            0 => new ReqClientLogin { loginid = "hostile", loginpwd = rng.Next(2) == 0 ? PasswordHasher.Digest(GatewayHost.Password) : Text(rng) },
            1 => new ReqClientLogin { loginid = "victim", loginpwd = rng.Next(2) == 0 ? PasswordHasher.Digest(GatewayHost.Password + "?") : Text(rng) },
            _ => new ReqClientLogin { loginid = Text(rng), loginpwd = rng.Next(2) == 0 ? PasswordHasher.Digest(GatewayHost.Password) : Text(rng) },
        },
        1 => new ReqMemberRegister { username = Text(rng), bankname = Text(rng), email = Text(rng), phone = Text(rng), banknumber = Text(rng), password = Text(rng) },
        2 => new ReqSelectGame { gameid = Text(rng) },
        3 => new ReqChargeMoney { money = Amount(rng), account = Text(rng), name = Text(rng), tel = Text(rng) },
        4 or 5 => new ReqDischargeMoney { money = Amount(rng) },
        6 => new ReqHistoryData(),
        _ => new ReqTransactionData(),
    };

    private TcpGatewayTestClient SignIn(string username)
    {
        var client = TcpGatewayTestClient.Open(Port);
        client.Send(new ReqClientLogin { loginid = username, loginpwd = PasswordHasher.Digest(GatewayHost.Password) });
        Assert.Equal(0, client.Next<ResClientLogin>().result);
        client.Next<ResUpdateUserData>();
        client.Next<ResUpdateUserMoney>();
        return client;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task A_hostile_request_stream_moves_only_its_own_money_by_what_it_was_told(int seed)
    {
        var rng = new Random(seed);
        await m_gw.RegisterAsync("hostile", "hostile@example.com");
        await m_gw.RegisterAsync("victim", "victim@example.com");
        long hostileId = m_gw.Store.FindUserByName("hostile")!.Id;
        long victimId = m_gw.Store.FindUserByName("victim")!.Id;
        long hostileBefore = m_gw.Store.GetUser(hostileId)!.Balance;
        long victimBefore = m_gw.Store.GetUser(victimId)!.Balance;
        using var victim = SignIn("victim");

        var requests = Enumerable.Range(0, 250).Select(_ => RandomRequest(rng)).ToArray();
        long withdrawn = 0;
        using (var hostile = TcpGatewayTestClient.Open(Port))
        {
            foreach (var request in requests)
            {
                if (rng.Next(30) == 0) hostile.SendRaw(Wire.Frame((short)rng.Next(100, short.MaxValue), Wire.I32(rng.Next())));
                hostile.Send(request);
                // Each withdrawal is answered in order; one that was done took exactly its amount.
                if (request is ReqDischargeMoney { money: var amount })
                {
                    var answer = NextOf<ResDischargeMoney>(hostile);
                    if (answer.result == TcpGatewayConnection.DischargeDone) withdrawn += amount;
                }
            }
            hostile.SendRaw(Wire.Frame(MyMessageType.DischargeMoney, Wire.I32(100))[..7]);
        }

        Assert.True(withdrawn > 0, $"seed {seed}: the stream never signed in and withdrew");
        Assert.Equal(hostileBefore - withdrawn, m_gw.Store.GetUser(hostileId)!.Balance);
        Assert.InRange(m_gw.Store.GetUser(hostileId)!.Balance, 0, hostileBefore);
        Assert.Equal(victimBefore, m_gw.Store.GetUser(victimId)!.Balance);
        Assert.True(victim.Quiet(TimeSpan.FromMilliseconds(100)), "the victim heard something it did not ask for");
        victim.Send(new ReqDischargeMoney { money = 1 });
        Assert.Equal(TcpGatewayConnection.DischargeDone, victim.Next<ResDischargeMoney>().result);
        Assert.Equal(victimBefore - 1, m_gw.Store.GetUser(victimId)!.Balance);

        // Its sign-in ended with its connection.
        using var again = TcpGatewayTests.Eventually(() => SignIn("hostile"));
    }

    /// <summary>Skips the replies to the other requests up to the next <typeparamref name="T"/>.</summary>
    private static T NextOf<T>(TcpGatewayTestClient client)
    {
        while (true)
        {
            var next = client.Next(typeof(T).Name);
            if (next is T found) return found;
            Assert.IsNotType<string>(next);
        }
    }
}
