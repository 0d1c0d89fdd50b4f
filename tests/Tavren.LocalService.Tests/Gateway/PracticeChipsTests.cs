/*
 * Runs a gateway with the practice chips option set and makes deposits over the web gateway and
 * over the older TCP gateway. Each test gets its own host through InitializeAsync, then compares
 * what the reply says with the balance that results. The web test also looks at the transaction
 * list and at the hint reply.
 */
using System.Globalization;
using System.Text.Json;
using Tavren.LocalService.Tests.TcpGateway;
using Tavren.Net.Message.Gateway;

namespace Tavren.LocalService.Tests.Gateway;

/// <summary>A practice house (practice chips on): a deposit credits up to the practice amount at once, on both gateways, and says so.</summary>
public sealed class PracticeChipsTests : IAsyncLifetime
{
    private const int Chips = 30_000;
    private GatewayHost m_gw = null!;

    public async Task InitializeAsync() => m_gw = await GatewayHost.StartAsync(o => o.PracticeChips = Chips);

    public async Task DisposeAsync() => await m_gw.DisposeAsync();

    private async Task<JsonElement> UserAsync(string token) => (await m_gw.OkAsync("session", token)).GetProperty("user");

    [Theory]
    [InlineData(5_000, 5_000)]
    [InlineData(50_000, Chips)] // no more than the practice amount at once
    public async Task A_web_deposit_credits_at_once_and_says_how_much(int asked, int credited)
    {
        var (_, token) = await m_gw.SignUpAsync();
        var reply = await m_gw.OkAsync("deposit", token, ("amount", asked.ToString(CultureInfo.InvariantCulture)));

        Assert.Contains(credited.ToString(CultureInfo.InvariantCulture), reply.GetProperty("message").GetString(), StringComparison.Ordinal);
        // A new account starts with 100,000. Asking for 5,000 gives 105,000, and asking for 50,000
        // gives 130,000 because the credit stops at the 30,000 of Chips.
        Assert.Equal(100_000 + credited, (await UserAsync(token)).GetProperty("balance").GetInt32());
        // an income, confirmed
        var latest = (await m_gw.OkAsync("transaction", token)).GetProperty("transaction").EnumerateArray().First();
        Assert.Equal((0, 2, credited), (latest.GetProperty("type").GetInt32(), latest.GetProperty("status").GetInt32(), latest.GetProperty("amount").GetInt32()));
        // the deposit screen learns of the practice house with the hints
        Assert.Equal(Chips, (await m_gw.OkAsync("hint/1/2", token)).GetProperty("practiceChips").GetInt32());
    }

    [Fact]
    public async Task An_older_deposit_credits_at_once_and_the_balance_follows()
    {
        await m_gw.RegisterAsync("topper", "topper@example.com");
        using var client = TcpGatewayTestClient.Open(m_gw.Host.Endpoints.Find(ServiceEndpoints.TcpGateway)!.Port);
        client.Send(new ReqClientLogin { loginid = "topper", loginpwd = PasswordHasher.Digest(GatewayHost.Password) });
        Assert.Equal(0, client.Next<ResClientLogin>().result);
        client.Next<ResUpdateUserData>();
        // The sign-in is followed by the user data and then the money, read here in that order.
        // The starting balance is taken from the second of these, so the check does not depend on
        // a configured amount.
        var start = long.Parse(client.Next<ResUpdateUserMoney>().gamemoney, CultureInfo.InvariantCulture);

        client.Send(new ReqChargeMoney { money = 10_000 });
        Assert.Equal(1, client.Next<ResChargeMoney>().result);
        Assert.Equal((start + 10_000).ToString(CultureInfo.InvariantCulture), client.Next<ResUpdateUserMoney>().gamemoney);
        // The store is read as well, so the new figure must be saved and not only announced to the
        // client.
        Assert.Equal(start + 10_000, m_gw.Store.FindUserByName("topper")!.Balance);
    }
}
