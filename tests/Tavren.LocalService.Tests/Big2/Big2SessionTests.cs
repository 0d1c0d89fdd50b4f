/*
 * Runs a whole service per test and plays against it over real sockets, to check seats,
 * reconnects, forfeits and removal from a table. A Big2Player registers, signs in and gets its
 * seat from the lobby first; only then does it connect and join the room. Events from the server
 * are recorded in order, with clearPrev marking a deal and win the end of a game, and tests wait
 * for them before checking balances, history and seats. A mark taken from the player limits a
 * later search to events after that point.
 */
using System.Text;
using System.Text.Json;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tavren.LocalService.SocketIo;
using Tavren.LocalService.Tests.Gateway;

namespace Tavren.LocalService.Tests.Big2;

/// <summary>Who may sit where, coming back after a drop, leaving during a game, and being sent away.</summary>
public class Big2SessionTests
{
    /// <summary>
    /// The first four values stand for tokens that must fail the token check itself. The last two
    /// use a genuine token and must fail later, on the seat and on the room.
    /// </summary>
    public enum Forgery { Garbage, Empty, ForgedSignature, Expired, OtherPlayersToken, UnknownRoom }

    /// <summary>
    /// Encodes text as unpadded base64url, the form in which the parts of a signed token are
    /// written, so a forged claims part is well formed and only its signature is wrong.
    /// </summary>
    private static string B64(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [Theory]
    [InlineData(Forgery.Garbage, "Your game session is not valid. Please sign in again.")]
    [InlineData(Forgery.Empty, "Your game session is not valid. Please sign in again.")]
    [InlineData(Forgery.ForgedSignature, "Your game session is not valid. Please sign in again.")]
    [InlineData(Forgery.Expired, "Your game session is not valid. Please sign in again.")]
    [InlineData(Forgery.OtherPlayersToken, "You have no seat in this room. Please choose a room in the lobby.")]
    [InlineData(Forgery.UnknownRoom, "This room does not exist. Please choose a room in the lobby.")]
    public async Task A_join_that_is_not_backed_by_a_valid_token_and_seat_answers_error_and_seats_no_one(Forgery forgery, string message)
    {
        // The long countdown holds off the deal, so the owner is still the only one seated when
        // the table is inspected at the end.
        await using var host = await Big2TestHost.StartAsync(countdown: 30);
        await using var seated = await Big2Player.SitDownAsync(host, "owner");
        await seated.ConnectAsync();
        await seated.WaitForAsync("updateSeats");

        // The intruder signs in for real but never got a seat in this room from the lobby.
        await host.RegisterAsync("intruder", "intruder@example.com");
        var login = await host.OkAsync("login", null, ("username", "intruder"), ("password", GatewayHost.Password));
        string own = login.GetProperty("token").GetString()!;
        var parts = seated.GameToken.Split('.');
        // Signs with the key from the host's own data directory but with a negative lifetime. The
        // token has expired by the time it is issued, and expiry is its only defect.
        var tokens = new GameTokens(GameTokens.LoadOrCreateKey(host.DataDir), TimeSpan.FromSeconds(-10));
        // The forged token joins the owner's header, claims naming the owner with an expiry far
        // ahead, and the signature of the intruder's own token. The signature does not cover those
        // claims, and expiry cannot be what stops it.
        await using var intruder = await ConnectAsAsync(host, forgery switch
        {
            Forgery.Garbage => "token",
            Forgery.Empty => "",
            // The owner's claims under a signature made for other claims.
            Forgery.ForgedSignature => parts[0] + "." + B64($$"""{"sub":{{seated.UserId}},"name":"owner","exp":4102444800}""") + "." + own.Split('.')[2],
            Forgery.Expired => tokens.Issue(seated.UserId, seated.Username),
            Forgery.OtherPlayersToken => own,
            _ => seated.GameToken,
        }, forgery == Forgery.UnknownRoom ? "no-such-room" : seated.RoomId);

        var error = await intruder.WaitForAsync("Error");
        Assert.Equal(message, error[0].GetString());
        // The refused socket stays open but belongs to no room, so a game action gets its own
        // error instead of reaching the table.
        await intruder.PassAsync();
        await intruder.WaitForAsync("Error", a => a[0].GetString() == "Join a room first.");
        // Exit still takes the refused player away from the table screen.
        await intruder.EmitAsync("unseat", seated.RoomId, 4);
        // Seats run from 0 to 3, so 4 is nobody's seat; the reply returns the same number. The
        // owner must hear nothing of it, as the next checks show.
        Assert.Equal(4, (await intruder.WaitForAsync("unseat"))[0].GetInt32());
        Assert.Empty(intruder.All("updateSeats"));
        Assert.Empty(seated.All("unseat"));
        Assert.Empty(seated.All("seat"));
        var table = RoomSnapshot(host, seated.RoomId).GetProperty("usersSeated");
        Assert.Single(table.EnumerateArray(), s => s.ValueKind == JsonValueKind.Object);
    }

    /// <summary>A player seated in another room who joins <paramref name="roomId"/> with <paramref name="token"/>.</summary>
    private static async Task<Big2Player> ConnectAsAsync(GatewayHost host, string token, string roomId)
    {
        // SitDownAsync is the only way to get a player, so this one takes a real seat in a silver
        // room under a random name. Its token is then replaced before it connects, since joining
        // sends the token.
        var p = await Big2Player.SitDownAsync(host, "x" + Guid.NewGuid().ToString("N")[..8], "silver");
        p.GameToken = token;
        await p.ConnectAsync(roomId);
        return p;
    }

    /// <summary>The room as the gateway's room entry shows it (the table's own description).</summary>
    private static JsonElement RoomSnapshot(GatewayHost host, string roomId) =>
        JsonSerializer.SerializeToElement(host.Rooms.Describe(host.Rooms.Find(roomId)!), TavrenWeb.Model.WebJson.Options);

    [Fact]
    public async Task A_player_who_drops_mid_game_gets_the_table_back_on_rejoin_and_plays_on()
    {
        // The slower bots keep the game going long enough for the connection to be dropped in the
        // middle of it.
        await using var host = await Big2TestHost.StartAsync(think: 0.05);
        await using var p = await Big2Player.SitDownAsync(host, "dropper");
        p.AutoPlay = true;
        await p.ConnectAsync();
        await p.WaitForAsync("clearPrev");
        // Some moves into the game, the network fails.
        await p.WaitForAsync("updateGo", a => a[0].GetInt32() == (p.Seat + 2) % 4);
        // Hand and mark are both taken before the drop: the hand to compare with the one sent
        // back, the mark so that the waits below skip the events of the first connection.
        var hand = p.Hand;
        int mark = p.Mark;
        host.Host.Services.GetRequiredService<SocketIoServer>().DropAll();

        // SocketIOClient reconnects by itself and the player joins again.
        await p.WaitForAsync("connect", since: mark);
        var back = (await p.WaitForAsync("updateSeats", since: mark))[0];
        // State 1 means a game is running, so the player came back to the same game and not to a
        // new one.
        Assert.Equal(1, back.GetProperty("gameState").GetInt32());
        var ownHand = back.GetProperty("hands")[p.Seat];
        Assert.Equal(JsonValueKind.Array, ownHand.ValueKind);
        // A subset is enough because cards may have been played since the hand was noted, but no
        // card may appear that was not there before. The other seats must show only a number,
        // never their cards.
        Assert.Subset(hand.ToHashSet(), ownHand.EnumerateArray().Select(c => c.GetInt32()).ToHashSet());
        foreach (int other in Enumerable.Range(0, 4).Where(s => s != p.Seat))
            Assert.Equal(JsonValueKind.Number, back.GetProperty("hands")[other].ValueKind);

        await p.WaitForAsync("win", since: mark);
        Assert.Empty(p.All("Error"));
        // One connect for the start and one for the return. The single history row shows that the
        // interrupted game was settled once.
        Assert.Equal(2, p.All("connect").Count);
        Assert.NotEmpty(p.All("showHandJustPlayed", mark));
        Assert.Single(host.Store.History(p.UserId));
    }

    [Fact]
    public async Task Leaving_during_a_game_forfeits_the_bid_to_the_winner()
    {
        await using var host = await Big2TestHost.StartAsync(countdown: 0.5);
        await using var leaver = await Big2Player.SitDownAsync(host, "leaver");
        await using var stayer = await Big2Player.SitDownAsync(host, "stayer");
        Assert.Equal(leaver.RoomId, stayer.RoomId);
        stayer.AutoPlay = true;
        // Both sockets connect first and join together, so that neither misses the deal while the
        // other is still connecting.
        await leaver.ConnectAsync(join: false);
        await stayer.ConnectAsync(join: false);
        await Task.WhenAll(leaver.JoinAsync(), stayer.JoinAsync());
        long before = host.Store.BalanceOf(leaver.UserId)!.Value;

        await leaver.WaitForAsync("clearPrev");
        // Without this mark the search for a seat event could find the leaver's own arrival
        // instead of the bot that replaces it.
        int mark = stayer.Mark;
        await leaver.EmitAsync("unseat", leaver.RoomId, leaver.Seat);
        var kick = await leaver.WaitForAsync("kick");
        // The second value is 1 for someone who leaves during a game; a player removed for lack of
        // money gets 0.
        Assert.Equal([leaver.Seat, 1], kick.Select(a => a.GetInt32()));
        Assert.False(host.Rooms.IsSeated(leaver.RoomId, leaver.UserId));
        // A bot plays the hand on.
        var bot = await stayer.WaitForAsync("seat", a => a[0].GetInt32() == leaver.Seat, since: mark);
        Assert.StartsWith("Bot ", bot[1].GetProperty("username").GetString());

        var win = await stayer.WaitForAsync("win");
        await stayer.WaitForAsync("status", a => a[0].GetInt32() == 0);
        // Leaving costs the full bronze bid of 1000, however many cards were left in the hand.
        Assert.Equal(before - 1000, host.Store.BalanceOf(leaver.UserId));
        var row = Assert.Single(host.Store.History(leaver.UserId));
        Assert.Equal((0, -1000), (row.Status, row.Reward));
        // The winner takes the forfeit and what the losers at the table paid.
        Assert.Equal(1000 + stayer.All("round").Sum(r => r[1].GetInt64()), win[1].GetInt64());
        // Three round events make one for each loser at a table of four. If they carried 231, 462
        // and 77, the win above would have to be 1000 + 770 = 1770.
        Assert.Equal(3, stayer.All("round").Count);
        Assert.Empty(stayer.All("Error"));
        // the settlement took the forfeit: nothing is left owing for a later start to charge again
        using var conn = host.Store.Open();
        Assert.Equal(0, conn.ExecuteScalar<long>("SELECT COUNT(*) FROM open_forfeits"));
    }

    [Fact]
    public async Task A_lone_player_at_a_tournament_table_waits_for_its_wave_and_may_leave_before_the_first_deal()
    {
        await using var host = await Big2TestHost.StartAsync(countdown: 0.2);
        await using var p = await Big2Player.SitDownAsync(host, "hopeful", "tournament");
        await p.ConnectAsync();
        var seats = await p.WaitForAsync("updateSeats");
        Assert.Equal(1, seats[0].GetProperty("wave").GetInt32());
        // Three times the countdown, so a deal that was going to happen would have been seen by
        // now.
        await Task.Delay(600); // past the countdown: no bots, no deal
        Assert.Empty(p.All("clearPrev"));

        await p.EmitAsync("unseat", p.RoomId, p.Seat);

        // Before the first deal the answer is unseat and not kick: the seat is given up without a
        // forfeit, and no game enters the history.
        Assert.Equal(p.Seat, (await p.WaitForAsync("unseat"))[0].GetInt32());
        Assert.Empty(p.All("kick"));
        Assert.False(host.Rooms.IsSeated(p.RoomId, p.UserId));
        Assert.Empty(p.All("Error"));
        Assert.Empty(host.Store.History(p.UserId));
    }

    [Fact]
    public async Task A_forfeit_is_settled_when_the_service_stops_before_the_game_ends()
    {
        // Neither player answers its turns, and a turn lasts 60 seconds, so the game cannot finish
        // before the service is stopped.
        await using var host = await Big2TestHost.StartAsync(countdown: 0.5, turn: 60);
        await using var leaver = await Big2Player.SitDownAsync(host, "quitter");
        await using var stayer = await Big2Player.SitDownAsync(host, "sitter");
        await leaver.ConnectAsync(join: false);
        await stayer.ConnectAsync(join: false);
        await Task.WhenAll(leaver.JoinAsync(), stayer.JoinAsync());
        long leaverId = leaver.UserId, stayerId = stayer.UserId;
        long before = host.Store.BalanceOf(leaverId)!.Value;
        long stayerBefore = host.Store.BalanceOf(stayerId)!.Value;
        await leaver.WaitForAsync("clearPrev");
        await leaver.EmitAsync("unseat", leaver.RoomId, leaver.Seat);
        // The kick confirms that the server has handled the departure. Stopping earlier could end
        // the service before there was a forfeit to settle.
        await leaver.WaitForAsync("kick");

        // the game waits for the stayer's turn when the service stops
        await host.StopAsync();

        // Reads the data directory through a fresh store, so the checks see what was saved and not
        // what the stopped service held in memory.
        var store = GatewayHost.OpenStore(host.DataDir);
        Assert.Equal(before - 1000, store.BalanceOf(leaverId));
        var row = Assert.Single(store.History(leaverId));
        Assert.Equal((0, -1000, Games.Big2), (row.Status, row.Reward, row.Mode));
        // the game itself never finished: void for those who stayed
        Assert.Equal(stayerBefore, store.BalanceOf(stayerId));
        Assert.Empty(store.History(stayerId));
    }

    [Fact]
    public async Task A_player_who_can_no_longer_cover_the_bid_is_kicked_after_the_game()
    {
        await using var host = await Big2TestHost.StartAsync();
        await using var p = await Big2Player.SitDownAsync(host, "broke");
        // Sets the balance to exactly the bronze bid, which is still enough to be dealt in.
        void HoldJustTheBid()
        {
            using var conn = host.Store.Open();
            conn.Execute("UPDATE users SET balance = 1000 WHERE username = 'broke'");
        }
        HoldJustTheBid();
        p.AutoPlay = true;
        await p.ConnectAsync();

        // Any loss leaves less than the bid of 1000; after a win the balance is cut back to the bid
        // (the table reads it from the store when it settles) and the next game follows.
        int since = 0;
        // The winner depends on the deal, so the test repeats until the player loses. Six games
        // bound the wait.
        for (int game = 0; game < 6; game++)
        {
            var win = await p.WaitForAsync("win", since: since);
            // Moves the search past the win just handled; otherwise the next round would find the
            // same event again.
            since = p.Events.ToList().FindLastIndex(e => e.Name == "win") + 1;
            if (win[0].GetInt32() == p.Seat)
            {
                HoldJustTheBid();
                continue;
            }
            var kick = await p.WaitForAsync("kick", since: since);
            Assert.Equal([p.Seat, 0], kick.Select(a => a.GetInt32()));
            // Even the smallest loss is enough: one card left costs 77, which leaves 923.
            Assert.True(host.Store.BalanceOf(p.UserId) < 1000);
            Assert.False(host.Rooms.IsSeated(p.RoomId, p.UserId));
            // No deal may follow the lost game for this player, who must be gone before the next
            // one starts.
            Assert.Empty(p.All("clearPrev", since));
            return;
        }
        Assert.Fail("the player won six games in a row");
    }

    [Fact]
    public async Task A_player_who_comes_after_the_deal_watches_and_takes_a_bots_seat_when_the_game_ends()
    {
        // Bots take their time, so the game is still on when the late socket comes.
        await using var host = await Big2TestHost.StartAsync(countdown: 0.3, think: 0.05);
        await using var early = await Big2Player.SitDownAsync(host, "early");
        // Sitting down only reserves a seat through the lobby; the table learns of this player
        // when the socket joins.
        await using var late = await Big2Player.SitDownAsync(host, "late");
        Assert.Equal(early.RoomId, late.RoomId);
        early.AutoPlay = true;
        late.AutoPlay = true;
        await early.ConnectAsync();
        await early.WaitForAsync("clearPrev");

        // The lobby seat was given before the deal; the socket comes during the game.
        await late.ConnectAsync();
        var watching = (await late.WaitForAsync("updateSeats"))[0];
        Assert.Equal(1, watching.GetProperty("gameState").GetInt32());
        // A watcher gets a number for each of the four hands and no cards at all, unlike a seated
        // player, who sees its own.
        Assert.All(watching.GetProperty("hands").EnumerateArray(), h => Assert.Equal(JsonValueKind.Number, h.ValueKind));
        Assert.DoesNotContain(watching.GetProperty("usersSeated").EnumerateArray(), u => u.GetProperty("username").GetString() == "late");
        // The value -1 means the player has no place at the table yet, although the lobby seat is
        // kept.
        Assert.Equal(-1, late.Seat);

        await late.WaitForAsync("win");
        // The seat number is not known in advance, so it is taken from what the other player sees
        // and then compared with what the late player is told.
        var seated = await early.WaitForAsync("seat", a => a[1].GetProperty("username").GetString() == "late");
        var own = await late.WaitForAsync("updateSeats", a => a[0].GetProperty("usersSeated")[seated[0].GetInt32()].GetProperty("username").GetString() == "late");
        Assert.Equal(0, own[0].GetProperty("gameState").GetInt32());
        Assert.Equal(seated[0].GetInt32(), late.Seat);
        Assert.True(host.Rooms.IsSeated(late.RoomId, late.UserId));

        // The next game deals to both of them.
        int mark = late.Mark;
        await late.WaitForAsync("clearPrev", since: mark);
        await late.WaitForAsync("updateOppHands", since: mark);
        // Cards arrive one event at a time. The wait for updateOppHands comes first so that the
        // count is made on a full hand of 13.
        Assert.Equal(13, late.All("card", mark).Count(c => c[0].GetInt32() == late.Seat));
    }

    [Fact]
    public async Task Leaving_between_games_frees_the_seat_and_an_empty_table_closes()
    {
        await using var host = await Big2TestHost.StartAsync(countdown: 30);
        await using var p = await Big2Player.SitDownAsync(host, "visitor");
        await p.ConnectAsync();
        var seats = (await p.WaitForAsync("updateSeats"))[0];
        // The counter starts from 30 seconds; the range leaves almost five for connecting on a
        // slow machine.
        Assert.True(seats.GetProperty("roomCounter").GetInt32() is > 25 and <= 30);

        await p.EmitAsync("unseat", p.RoomId, p.Seat);

        Assert.Equal(p.Seat, (await p.WaitForAsync("unseat"))[0].GetInt32());
        Assert.False(host.Rooms.IsSeated(p.RoomId, p.UserId));
        // The visitor was the only player, so the room itself goes away with the seat, and the
        // lobby must no longer count anyone waiting in bronze.
        Assert.Null(host.Rooms.Find(p.RoomId));
        var (_, rooms) = await host.CallAsync("big2rooms", p.AccessToken);
        Assert.Equal(0, rooms.GetProperty("waitings").GetProperty("bronze").GetInt32());
    }
}
