using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tavren.LocalService.Tests.Gateway;
using Tavren.Net.Message.Gateway;

namespace Tavren.LocalService.Tests.TcpGateway;

/// <summary>The TCP gateway over real loopback sockets, against the real store.</summary>
public sealed class TcpGatewayTests : IAsyncLifetime
{
    private GatewayHost m_gw = null!;

    private int Port => m_gw.Host.Endpoints.Find(ServiceEndpoints.TcpGateway)!.Port;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case and awaits this first, so no test
    /// sees another's accounts or sign-ins.
    /// </summary>
    public async Task InitializeAsync() => m_gw = await GatewayHost.StartAsync();

    public async Task DisposeAsync() => await m_gw.DisposeAsync();

    private static string Digest(string password) => PasswordHasher.Digest(password);

    /// <summary>
    /// Checks only the login result. After a success the ResUpdateUserData and ResUpdateUserMoney
    /// that follow are still queued for the caller to take. The returned connection stays open, and
    /// with it the sign-in, until the caller disposes it.
    /// </summary>
    private TcpGatewayTestClient SignIn(string username, string password = GatewayHost.Password, byte expected = 0)
    {
        var client = TcpGatewayTestClient.Open(Port);
        client.Send(new ReqClientLogin { loginid = username, loginpwd = Digest(password) });
        Assert.Equal(expected, client.Next<ResClientLogin>().result);
        return client;
    }

    private static byte Register(TcpGatewayTestClient client, string username, string email = "", string bankname = "Bat Dorj")
    {
        client.Send(new ReqMemberRegister
        {
            username = username, bankname = bankname, password = Digest(GatewayHost.Password), phone = "99112233",
            email = email.Length > 0 ? email : username + "@example.com", banknumber = "5000123456",
        });
        return client.Next<ResMemberRegister>().result;
    }

    [Fact]
    public async Task A_member_registered_over_tcp_signs_in_on_both_gateways_and_gets_the_profile_and_money()
    {
        using (var reg = TcpGatewayTestClient.Open(Port))
        {
            Assert.Equal(0, Register(reg, "tcpuser"));
            // Result 1 means already taken, by the name here and by the email in the next line.
            // Result 2 below means a field is not acceptable: an empty name, a malformed address
            // or a blank bank name.
            Assert.Equal(1, Register(reg, "tcpuser", "other@example.com"));
            Assert.Equal(1, Register(reg, "tcpuser2", "tcpuser@example.com"));
            Assert.Equal(2, Register(reg, "", "x@example.com"));
            Assert.Equal(2, Register(reg, "tcpuser3", "not-an-address"));
            Assert.Equal(2, Register(reg, "tcpuser4", bankname: "  "));
        }

        using var client = SignIn("tcpuser");
        var profile = client.Next<ResUpdateUserData>();
        Assert.Equal(("tcpuser", "99112233", "tcpuser@example.com", "Bat Dorj", "5000123456"),
            (profile.name, profile.phone, profile.email, profile.bankname, profile.banknum));
        Assert.NotEqual("", profile.joindate);
        var money = client.Next<ResUpdateUserMoney>();
        Assert.Equal((m_gw.Store.Options.StartingBalance.ToString(System.Globalization.CultureInfo.InvariantCulture), (byte)1), (money.gamemoney, money.isactiveuser));

        // The digest is what a client sends as its password, so the stored value must be a further
        // hash and must not contain it.
        var stored = m_gw.Store.FindUserByName("tcpuser")!.PasswordHash;
        Assert.StartsWith(PasswordHasher.DigestScheme + "$", stored);
        Assert.DoesNotContain(Digest(GatewayHost.Password), stored);
        // The web login sends the plain password, although this account was registered from the
        // digest alone.
        await m_gw.OkAsync("login", null, ("username", "tcpuser"), ("password", GatewayHost.Password));
    }

    [Fact]
    public async Task An_account_made_on_the_web_signs_in_over_tcp_on_one_connection_at_a_time_and_wrong_passwords_are_refused()
    {
        await m_gw.RegisterAsync("webuser", "webuser@example.com");
        using (SignIn("webuser", GatewayHost.Password + "x", expected: 1))
        using (SignIn("nobody", expected: 1))
        using (var first = SignIn("webuser"))
        {
            Assert.Equal("webuser", first.Next<ResUpdateUserData>().name);
            first.Next<ResUpdateUserMoney>();
            // the same connection asking again is told it is in already
            first.Send(new ReqClientLogin { loginid = "webuser", loginpwd = Digest(GatewayHost.Password) });
            Assert.Equal(2, first.Next<ResClientLogin>().result);
            // a wrong password from elsewhere takes nothing
            using (SignIn("webuser", GatewayHost.Password + "x", expected: 1))
            {
            }
            Assert.True(first.Quiet());
            // the right password from elsewhere takes the account over: the first connection is closed
            using var second = SignIn("webuser");
            Assert.Equal("webuser", second.Next<ResUpdateUserData>().name);
            Assert.Equal("disconnected", first.Next<string>());
        }
        // Closing the connection signs the account out. The server may see the close a moment later.
        using var again = Eventually(() => SignIn("webuser", expected: 0));
        Assert.Equal("webuser", again.Next<ResUpdateUserData>().name);
    }

    [Fact]
    public async Task An_account_kept_in_the_old_plain_form_is_rehashed_at_its_next_web_sign_in()
    {
        await m_gw.RegisterAsync("olduser", "olduser@example.com");
        // Puts the account back into the plain-password form, which registration no longer leaves
        // behind, by writing the hash straight into the store.
        using (var conn = m_gw.Store.Open())
        {
            conn.Execute("UPDATE users SET password_hash = @h WHERE username = 'olduser'", new { h = PasswordHasher.Hash(GatewayHost.Password, 1000) });
        }
        // TCP carries only the digest, which cannot be checked against a hash of the plain
        // password, so even the right password is refused.
        using (SignIn("olduser", expected: 1))
        {
        }
        // CallAsync is used because this login is meant to fail; a wrong password must leave the
        // old hash in place.
        await m_gw.CallAsync("login", null, ("username", "olduser"), ("password", "wrong"));
        Assert.StartsWith(PasswordHasher.PlainScheme + "$", m_gw.Store.FindUserByName("olduser")!.PasswordHash);

        await m_gw.OkAsync("login", null, ("username", "olduser"), ("password", GatewayHost.Password));
        Assert.StartsWith(PasswordHasher.DigestScheme + "$", m_gw.Store.FindUserByName("olduser")!.PasswordHash);
        // The second web login checks against the rewritten hash, and the TCP sign-in after it
        // shows that the digest now matches too.
        await m_gw.OkAsync("login", null, ("username", "olduser"), ("password", GatewayHost.Password));
        using var client = SignIn("olduser");
    }

    [Fact]
    public async Task Hoola_answers_the_poker13_server_a_single_use_ticket_and_the_channels_and_other_games_answer_nothing()
    {
        // Nothing has to listen at this address: the test only checks that the gateway passes it
        // on.
        m_gw.Host.Endpoints.Publish(ServiceEndpoints.Poker13, new EndpointAddress("127.0.0.1", 4567));
        await m_gw.RegisterAsync("chooser", "chooser@example.com");
        using var client = SignIn("chooser");
        client.Next<ResUpdateUserData>();
        client.Next<ResUpdateUserMoney>();

        // The first two selections get no reply, so the next thing heard must be the answer to
        // "hoola".
        client.Send(new ReqSelectGame { gameid = "holdem" });
        client.Send(new ReqSelectGame { gameid = "muushig" });
        client.Send(new ReqSelectGame { gameid = "hoola" });
        var selected = client.Next<ResSelectGame>();
        Assert.Equal(("127.0.0.1", 4567), (selected.serverip, selected.serverport));
        var tickets = m_gw.Host.Services.GetRequiredService<GameSessionTickets>();
        // Redeems from the host's own book, as a game server would, which ties the ticket sent
        // over the wire to the signed-in user.
        Assert.True(tickets.TryRedeem(selected.sessionid, out var user));
        Assert.Equal(m_gw.Store.FindUserByName("chooser")!.Id, user);
        Assert.False(tickets.TryRedeem(selected.sessionid, out _));

        var channels = Enumerable.Range(0, 4).Select(_ => client.Next<ResChannelData>()).ToList();
        Assert.Equal(["free", "gold", "platinum", "vip"], channels.Select(c => c.type));
        // NumberStyles.None admits digits only, so a sign, a space or a separator in the uuid
        // fails.
        Assert.All(channels, c => Assert.True(long.TryParse(c.uuid, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)));
        Assert.Equal(channels.Count, channels.Select(c => c.uuid).Distinct().Count());
        // Compares the bids with their sorted copy, so they must not fall from "free" to "vip";
        // equal neighbours would pass.
        Assert.True(channels.Select(c => c.bid).SequenceEqual(channels.Select(c => c.bid).Order()));
        Assert.True(client.Quiet());

        client.Send(new ReqSelectGame { gameid = "hoola" });
        Assert.NotEqual(selected.sessionid, client.Next<ResSelectGame>().sessionid);
    }

    [Fact]
    public async Task Behind_a_public_address_the_hoola_hand_off_names_that_host_and_the_nodes_own_poker13_port()
    {
        m_gw.Host.Endpoints.Publish(ServiceEndpoints.Poker13, new EndpointAddress("0.0.0.0", 4568));
        m_gw.Host.Services.GetRequiredService<ServiceOptions>().PublicUrl = "http://203.0.113.7:5080";
        await m_gw.RegisterAsync("behind", "behind@example.com");
        using var client = SignIn("behind");
        client.Next<ResUpdateUserData>();
        client.Next<ResUpdateUserMoney>();

        client.Send(new ReqSelectGame { gameid = "hoola" });
        var selected = client.Next<ResSelectGame>();
        Assert.Equal(("203.0.113.7", 4568), (selected.serverip, selected.serverport));
    }

    [Fact]
    public async Task Deposits_are_pending_withdrawals_move_the_balance_and_the_lists_show_the_newest_rows()
    {
        await m_gw.RegisterAsync("payer", "payer@example.com");
        using var client = SignIn("payer");
        client.Next<ResUpdateUserData>();
        var start = long.Parse(client.Next<ResUpdateUserMoney>().gamemoney, System.Globalization.CultureInfo.InvariantCulture);

        client.Send(new ReqChargeMoney { money = 5000 });
        Assert.Equal(1, client.Next<ResChargeMoney>().result);
        client.Send(new ReqChargeMoney { money = 0 });
        Assert.Equal(0, client.Next<ResChargeMoney>().result);

        foreach (var (amount, result) in new[] { (0, 1), (-5, 1), ((int)start + 1, 2) })
        {
            client.Send(new ReqDischargeMoney { money = amount });
            Assert.Equal(result, client.Next<ResDischargeMoney>().result);
        }
        client.Send(new ReqDischargeMoney { money = 300 });
        Assert.Equal(0, client.Next<ResDischargeMoney>().result);
        Assert.Equal((start - 300).ToString(System.Globalization.CultureInfo.InvariantCulture), client.Next<ResUpdateUserMoney>().gamemoney);

        client.Send(new ReqTransactionData());
        var rows = Enumerable.Range(0, 3).Select(_ => client.Next<ResTransactionData>()).ToList();
        Assert.Equal([(1, 0, 300), (0, 0, 5000), (0, 2, (int)start)], rows.Select(r => (r.type, r.status, r.amount)));
        Assert.Equal("5000123456", rows[0].bank);

        var id = m_gw.Store.FindUserByName("payer")!.Id;
        m_gw.Store.SettleGame("g1", 1, "big2", [new GameShare(id, 700, 1)]);
        m_gw.Store.SettleGame("g1", 2, "big2", [new GameShare(id, -200, 0)]);
        m_gw.Store.SettleGame("g2", 1, "big2", [new GameShare(id, 0, 0)]);
        client.Send(new ReqHistoryData());
        var lostFree = client.Next<ResHistoryData>();
        var lostFreeGame = client.Next<ResHistoryGame>();
        var lost = client.Next<ResHistoryData>();
        client.Next<ResHistoryGame>();
        var won = client.Next<ResHistoryData>();
        var wonGame = client.Next<ResHistoryGame>();
        Assert.Equal([(1, 0), (1, 200), (0, 700)], new[] { (lostFree.status, lostFree.reward), (lost.status, lost.reward), (won.status, won.reward) });
        Assert.Equal(("g2", 1, "big2"), (lostFreeGame.game_id, lostFreeGame.round, lostFreeGame.mode));
        Assert.Equal(("g1", 1), (wonGame.game_id, wonGame.round));
        Assert.NotEqual("", won.date);
        Assert.True(client.Quiet());

        // A game's record comes in parts that join into the move list's reply; a game the player
        // did not play, or a bad id, gets one part that says none.
        var moves = Enumerable.Range(0, 120).Select(k => new CardHistoryRow("g1", "big2", 1, "payer", [k % 52], [.. Enumerable.Range(0, 13)], [1, 2, 3], 0)).ToList();
        foreach (var m in moves) m_gw.Store.RecordMove(m);
        client.Send(new ReqGameRecord { game_id = "g1", round = 1 });
        var first = client.Next<ResGameRecord>();
        var parts = new List<ResGameRecord> { first };
        while (parts.Count < first.parts) parts.Add(client.Next<ResGameRecord>());
        Assert.True(first.parts > 1);
        Assert.Equal(Enumerable.Range(0, first.parts), parts.Select(p => p.part));
        using (var doc = System.Text.Json.JsonDocument.Parse(string.Concat(parts.Select(p => p.json))))
        {
            Assert.Equal(moves.Count, doc.RootElement.GetProperty("history").GetArrayLength());
            Assert.Equal("payer", doc.RootElement.GetProperty("history")[0].GetProperty("username").GetString());
        }
        foreach (var (game, round) in new[] { ("g1", 3), ("nobody's", 1), ("", 1) })
        {
            client.Send(new ReqGameRecord { game_id = game, round = round });
            var none = client.Next<ResGameRecord>();
            Assert.Equal((0, ""), (none.parts, none.json));
        }
        Assert.True(client.Quiet());
    }

    [Fact]
    public void Requests_before_sign_in_get_nothing_but_refusals()
    {
        using var client = TcpGatewayTestClient.Open(Port);
        client.Send(new ReqSelectGame { gameid = "hoola" });
        client.Send(new ReqHistoryData());
        client.Send(new ReqTransactionData());
        client.Send(new ReqChargeMoney { money = 10 });
        // This refusal is the first thing heard, so the selection and the two list requests before
        // it went unanswered.
        Assert.Equal(0, client.Next<ResChargeMoney>().result);
        client.Send(new ReqDischargeMoney { money = 10 });
        Assert.Equal(1, client.Next<ResDischargeMoney>().result);
        Assert.True(client.Quiet());
    }

    [Theory]
    [InlineData("0A000000 0100 0200 6162")]          // login whose password field is cut short
    [InlineData("FFFFFF7F 0100")]                    // a size no frame may have
    [InlineData("0A000000 0D00 FFFF 6162 6364")]     // a negative string length
    public async Task A_frame_that_does_not_decode_closes_that_connection_only(string hex)
    {
        // The steady client is signed in before the bad frame is sent, to show that an existing
        // connection survives it.
        await m_gw.RegisterAsync("steady", "steady@example.com");
        using var steady = SignIn("steady");
        steady.Next<ResUpdateUserData>();
        steady.Next<ResUpdateUserMoney>();

        using var broken = TcpGatewayTestClient.Open(Port);
        // The spaces only group the test data; Convert.FromHexString rejects them.
        broken.SendRaw(Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal)));
        Assert.Equal("disconnected", broken.Next<string>());

        steady.Send(new ReqChargeMoney { money = 1 });
        Assert.Equal(1, steady.Next<ResChargeMoney>().result);
        // A new connection is still accepted. Its withdrawal gets the refusal 1 because it never
        // signed in, which is enough to show that the gateway answers.
        using var later = TcpGatewayTestClient.Open(Port);
        later.Send(new ReqDischargeMoney { money = 1 });
        Assert.Equal(1, later.Next<ResDischargeMoney>().result);
    }

    /// <summary>Retries <paramref name="attempt"/> for a few seconds while it fails an assertion.</summary>
    internal static T Eventually<T>(Func<T> attempt)
    {
        // Limits when a new attempt may start, not how long one runs: an attempt that itself waits
        // for a reply can end well after the deadline.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            // Only assertion failures are retried; other exceptions leave at once. After the
            // deadline the filter no longer matches, so the last failure reaches the test with its
            // own message.
            try
            {
                return attempt();
            }
            catch (Xunit.Sdk.XunitException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
        }
    }
}
