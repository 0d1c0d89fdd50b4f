/*
 * Drives the room lists, the lobby and the room entry over HTTP and checks the result in the
 * registry and the store of the same host. A player first asks for a game's room list, which sets
 * the mode the lobby then uses, next gets a room id from the lobby, and finally enters that room,
 * after which the registry shows the seat. Without a list call the tests get big2 rooms. Tests
 * also open, fill or start rooms straight in the registry to set up states that would otherwise
 * need more players.
 */
using System.Text.Json;

namespace Tavren.LocalService.Tests.Gateway;

/// <summary>Room lists, the lobby's room choice and the room entry.</summary>
public sealed class RoomTests : IAsyncLifetime
{
    private GatewayHost m_gw = null!;

    public async Task InitializeAsync() => m_gw = await GatewayHost.StartAsync();

    public async Task DisposeAsync() => await m_gw.DisposeAsync();

    [Fact]
    public async Task Room_lists_count_players_at_live_tables_per_type()
    {
        var (_, token) = await m_gw.SignUpAsync();
        var zero = await m_gw.OkAsync("big2rooms", token);
        Assert.Equal("big2", zero.GetProperty("mode").GetString());
        Assert.All(zero.GetProperty("playings").EnumerateObject(), p => Assert.Equal(0, p.Value.GetInt32()));
        Assert.Contains(zero.GetProperty("waitings").EnumerateObject(), p => p.Name == "endless");

        // Users 101 to 104 have no accounts. Seating them directly is enough, because the lists
        // count seats and not signed-in players.
        var waiting = m_gw.Rooms.PickOrOpen("big2", "bronze", 1000);
        m_gw.Rooms.Seat(waiting.Id, 101);
        m_gw.Rooms.Seat(waiting.Id, 102);
        var playing = m_gw.Rooms.PickOrOpen("big2", "silver", 2000);
        m_gw.Rooms.Seat(playing.Id, 103);
        m_gw.Rooms.SetPlaying(playing.Id, true);
        var mus = m_gw.Rooms.PickOrOpen("mus", "bronze", 1000);
        m_gw.Rooms.Seat(mus.Id, 104);

        var big2 = await m_gw.OkAsync("big2rooms", token);
        Assert.Equal(2, big2.GetProperty("waitings").GetProperty("bronze").GetInt32());
        // The bronze players wait and the silver one plays, so each type must show up on its own
        // side only. The mus player is absent from the big2 numbers even though the type is bronze
        // as well.
        Assert.Equal(0, big2.GetProperty("playings").GetProperty("bronze").GetInt32());
        Assert.Equal(1, big2.GetProperty("playings").GetProperty("silver").GetInt32());
        var musList = await m_gw.OkAsync("musrooms", token);
        Assert.Equal("mus", musList.GetProperty("mode").GetString());
        Assert.Equal(1, musList.GetProperty("waitings").GetProperty("bronze").GetInt32());
        // The endless type is offered for big2 but not for mus, so its name is missing altogether
        // and not listed with 0.
        Assert.DoesNotContain(musList.GetProperty("waitings").EnumerateObject(), p => p.Name == "endless");
    }

    [Fact]
    public async Task Players_fill_one_table_before_a_new_one_opens_and_the_session_remembers_the_seat()
    {
        var ids = new List<string>();
        string lastToken = "";
        // Five players are one more than a big2 table seats. Each enters the room before the next
        // asks the lobby, so the choice sees the seats already taken: the first four share a room
        // and the fifth gets a new one.
        for (var i = 0; i < 5; i++)
        {
            var (name, token) = await m_gw.SignUpAsync();
            var roomId = (await m_gw.OkAsync("lobby/bronze/0", token)).GetProperty("roomid").GetString()!;
            var room = (await m_gw.OkAsync("room/" + roomId, token)).GetProperty("room");
            Assert.Equal(roomId, room.GetProperty("_id").GetString());
            Assert.Equal("bronze", room.GetProperty("type").GetString());
            Assert.Equal(1000, room.GetProperty("bid").GetInt32());
            Assert.True(m_gw.Rooms.IsSeated(roomId, m_gw.Store.FindUserByName(name)!.Id));
            ids.Add(roomId);
            lastToken = token;
        }
        Assert.Single(ids.Take(4).Distinct());
        Assert.NotEqual(ids[0], ids[4]);

        var user = (await m_gw.OkAsync("session", lastToken)).GetProperty("user");
        Assert.Equal(ids[4], user.GetProperty("current_room_id").GetString());
        // Asking the lobby again gives a waiting player the room they already sit in, and entering
        // it a second time is accepted.
        Assert.Equal(ids[4], (await m_gw.OkAsync("lobby/bronze/0", lastToken)).GetProperty("roomid").GetString());
        await m_gw.OkAsync("room/" + ids[4], lastToken);
    }

    [Fact]
    public async Task Muushig_mode_picks_five_seat_muushig_tables()
    {
        var (name, token) = await m_gw.SignUpAsync();
        // The lobby path names a type and a wave but no game, so this call has to come first to
        // put the player in mus mode.
        await m_gw.OkAsync("musrooms", token);
        var roomId = (await m_gw.OkAsync("lobby/free/0", token)).GetProperty("roomid").GetString()!;
        var room = m_gw.Rooms.Find(roomId)!;
        Assert.Equal("mus", room.Game);
        Assert.Equal(5, room.Capacity);
        var reply = await m_gw.OkAsync("room/" + roomId, token);
        // The Muushig table describes the room: five seats, the player sits down on joining the table.
        Assert.Equal(roomId, reply.GetProperty("room").GetProperty("_id").GetString());
        Assert.Equal("free", reply.GetProperty("room").GetProperty("type").GetString());
        var seats = reply.GetProperty("room").GetProperty("usersSeated").EnumerateArray().ToArray();
        Assert.Equal(5, seats.Length);
        // Every seat in the reply is still null although the registry already holds a seat for the
        // player. The registry reserves the place at entry, and the table shows it only once the
        // player joins.
        Assert.All(seats, s => Assert.Equal(JsonValueKind.Null, s.ValueKind));
        Assert.True(m_gw.Rooms.IsSeated(roomId, m_gw.Store.FindUserByName(name)!.Id));
        var user = (await m_gw.OkAsync("session", token)).GetProperty("user");
        Assert.Equal("mus", user.GetProperty("current_mode").GetString());
    }

    [Fact]
    public async Task Without_a_muushig_server_the_lobby_refuses_muushig_rooms_and_seats_no_one()
    {
        await using var gw = await GatewayHost.StartAsync(withMuushigServer: false);
        var (_, token) = await gw.SignUpAsync();
        await gw.OkAsync("musrooms", token);
        var refusal = await gw.CallAsync("lobby/free/0", token);
        AccountTests.AssertRefused(refusal, "fail");
        // The refusal must come before a room is opened, or an empty mus room would be left in the
        // registry.
        Assert.Empty(gw.Rooms.Rooms("mus"));
        Assert.Equal("", (await gw.OkAsync("session", token)).GetProperty("user").GetProperty("current_room_id").GetString());
        // Going back to big2 makes the same lobby path work, so the refusal belongs to the game
        // and not to the type or the player.
        await gw.OkAsync("big2rooms", token);
        Assert.NotNull((await gw.OkAsync("lobby/free/0", token)).GetProperty("roomid").GetString());
    }

    /// <summary>
    /// A new player may use free, bronze, silver and endless, so gold, vip and tournament are
    /// refused, as is a type that does not exist. The next reasons are a wave that is no number or
    /// is negative, and endless asked for in mus mode, where it is not offered.
    /// </summary>
    [Theory]
    [InlineData("big2rooms", "lobby/gold/0")]
    [InlineData("big2rooms", "lobby/vip/0")]
    [InlineData("big2rooms", "lobby/nosuchtype/0")]
    [InlineData("big2rooms", "lobby/free/x")]
    [InlineData("big2rooms", "lobby/free/-1")]
    [InlineData("big2rooms", "lobby/tournament/0")]
    [InlineData("big2rooms", "lobby/tournament/1")]
    [InlineData("musrooms", "lobby/endless/0")]
    public async Task The_lobby_refuses_rooms_the_player_may_not_use_without_signing_out(string list, string path)
    {
        var (_, token) = await m_gw.SignUpAsync();
        await m_gw.OkAsync(list, token);
        AccountTests.AssertRefused(await m_gw.CallAsync(path, token), "fail");
        // Both games are checked, so a refused request may not leave a room behind in either.
        Assert.Empty(m_gw.Rooms.Rooms("big2").Concat(m_gw.Rooms.Rooms("mus")));
    }

    [Fact]
    public async Task The_lobby_refuses_a_room_whose_bid_the_player_cannot_afford()
    {
        var (_, token) = await m_gw.SignUpAsync();
        // The withdrawal lowers the balance at once: 100,000 less 99,500 leaves 500, which is
        // under the bronze bid of 1000 but still enough for the endless and free rooms.
        await m_gw.OkAsync("withdraw", token, ("amount", "99500"));
        AccountTests.AssertRefused(await m_gw.CallAsync("lobby/bronze/0", token), "fail");
        await m_gw.OkAsync("lobby/endless/0", token);
        await m_gw.OkAsync("lobby/free/0", token);
    }

    [Fact]
    public async Task The_lobby_and_the_room_entry_count_only_the_balance_that_other_games_do_not_hold()
    {
        var (name, token) = await m_gw.SignUpAsync();
        var id = m_gw.Store.FindUserByName(name)!.Id;
        var bronze = (await m_gw.OkAsync("lobby/bronze/0", token)).GetProperty("roomid").GetString()!;
        await m_gw.OkAsync("room/" + bronze, token);
        await m_gw.OkAsync("withdraw", token, ("amount", "98000")); // 2000 left
        // a game elsewhere (a Poker13 table, a game left before its end) holds 1500 of it
        var elsewhere = "5-1"; // a table id
        Assert.True(m_gw.Store.Holds.TryHold(id, elsewhere, 1500));

        // the waiting bronze table is the player's own: given back, it needs nothing new
        Assert.Equal(bronze, (await m_gw.OkAsync("lobby/bronze/0", token)).GetProperty("roomid").GetString());
        // a silver table (bid 2000) is within the balance but not within what is free of it
        AccountTests.AssertRefused(await m_gw.CallAsync("lobby/silver/0", token), "fail");
        // With the hold released, the whole 2000 is free again and just meets the silver bid.
        m_gw.Store.Holds.Release(id, elsewhere);
        var silver = (await m_gw.OkAsync("lobby/silver/0", token)).GetProperty("roomid").GetString()!;

        // The hold returns between the lobby's choice and the entry, so the entry must check the
        // free balance itself and not rely on the lobby's answer.
        Assert.True(m_gw.Store.Holds.TryHold(id, elsewhere, 1500));
        AccountTests.AssertRefused(await m_gw.CallAsync("room/" + silver, token), "fail");
        m_gw.Store.Holds.Release(id, elsewhere);
        await m_gw.OkAsync("room/" + silver, token);
    }

    [Fact]
    public async Task Room_entry_checks_the_room_the_type_and_the_seats()
    {
        var (_, token) = await m_gw.SignUpAsync();
        AccountTests.AssertRefused(await m_gw.CallAsync("room/000000000000000000000000", token), "fail");

        // Opening the gold room in the registry goes round the lobby, so the entry has to check
        // the player's permission by itself. The empty seat list shows that the refusal came
        // without seating.
        var gold = m_gw.Rooms.PickOrOpen("big2", "gold", 5000);
        AccountTests.AssertRefused(await m_gw.CallAsync("room/" + gold.Id, token), "fail");
        Assert.Empty(gold.Seated);

        var full = m_gw.Rooms.PickOrOpen("big2", "free", 0);
        for (var i = 0; i < 4; i++) Assert.True(m_gw.Rooms.Seat(full.Id, 900 + i));
        AccountTests.AssertRefused(await m_gw.CallAsync("room/" + full.Id, token), "fail");

        // The free room above is full, so this pick opens a new one. It has every seat empty and
        // is refused only because it is playing.
        var running = m_gw.Rooms.PickOrOpen("big2", "free", 0);
        m_gw.Rooms.SetPlaying(running.Id, true);
        AccountTests.AssertRefused(await m_gw.CallAsync("room/" + running.Id, token), "fail");
    }

    [Fact]
    public async Task A_player_moves_between_waiting_tables_but_not_out_of_a_running_game()
    {
        var (name, token) = await m_gw.SignUpAsync();
        var userId = m_gw.Store.FindUserByName(name)!.Id;
        var first = (await m_gw.OkAsync("lobby/free/0", token)).GetProperty("roomid").GetString()!;
        await m_gw.OkAsync("room/" + first, token);
        var second = (await m_gw.OkAsync("lobby/bronze/0", token)).GetProperty("roomid").GetString()!;
        Assert.NotEqual(first, second);
        await m_gw.OkAsync("room/" + second, token);
        // Entering the second room gives up the seat in the first, which keeps to one room per
        // player. Until the game starts this needs no separate request to leave.
        Assert.False(m_gw.Rooms.IsSeated(first, userId));
        Assert.True(m_gw.Rooms.IsSeated(second, userId));

        // Once the table is playing, both ways out are refused, the lobby's choice and the direct
        // entry to another waiting room, and the player keeps the seat.
        m_gw.Rooms.SetPlaying(second, true);
        AccountTests.AssertRefused(await m_gw.CallAsync("lobby/silver/0", token), "fail");
        var other = m_gw.Rooms.PickOrOpen("big2", "free", 0);
        AccountTests.AssertRefused(await m_gw.CallAsync("room/" + other.Id, token), "fail");
        Assert.True(m_gw.Rooms.IsSeated(second, userId));
    }

    [Fact]
    public async Task A_game_server_may_describe_its_rooms_for_the_entry_reply()
    {
        var (_, token) = await m_gw.SignUpAsync();
        // The describer is registered by game and must be set before the entry that uses it. The
        // counter of 7 comes from this function alone, so finding it in the reply shows that the
        // description was used.
        m_gw.Rooms.SetDescriber("big2", r => new TavrenWeb.Model.Room { _id = r.Id, type = r.Type, bid = r.Bid, roomCounter = 7 });
        var roomId = (await m_gw.OkAsync("lobby/free/0", token)).GetProperty("roomid").GetString()!;
        var room = (await m_gw.OkAsync("room/" + roomId, token)).GetProperty("room");
        Assert.Equal(7, room.GetProperty("roomCounter").GetInt32());
    }
}
