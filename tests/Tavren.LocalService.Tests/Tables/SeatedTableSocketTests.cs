/*
 * Plays one whole game at a five-seat table through a started host. RingModule registers
 * RingServer, which creates the RingTable and hands it each "poke" as an action. Next moves the
 * turn along: OnAction ends it for a player who pokes, OnTurnDue when the seat's time is up, and
 * after the last seat the game is settled and ended. The field m_turn says both whose turn it is
 * and, at -1, that no game is running.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavren.LocalService.SocketIo;
using Tavren.LocalService.Tables;
using Tavren.LocalService.Tests.Big2;
using Tavren.LocalService.Tests.Gateway;
using Tavren.LocalService.WebGames;

namespace Tavren.LocalService.Tests.Tables;

/// <summary>
/// The seated-table base with a game that is not Big2: five seats on "/mus-channel", a turn that
/// goes once around the table, an action ("poke") that ends the own turn, and a hidden hand per seat.
/// </summary>
public class SeatedTableSocketTests
{
    [Fact]
    public async Task A_five_seat_table_fills_with_bots_runs_its_turns_settles_and_shows_each_seat_only_its_own_hand()
    {
        await using var host = await GatewayHost.StartAsync(withMuushigServer: false, modules: [new RingModule()]);
        await using var p = await Big2Player.SitDownAsync(host, "ring", game: Games.Mus);
        await p.ConnectAsync();

        var first = (await p.WaitForAsync("updateSeats"))[0];
        Assert.Equal(5, first.GetProperty("usersSeated").GetArrayLength());
        Assert.Equal(0, first.GetProperty("gameState").GetInt32());
        // Has to arrive within the 0.2 seconds of RoomCountdown. The refusal comes from the base,
        // as RingTable has no such text: without a running game the poke does not reach OnAction.
        await p.EmitAsync("poke", p.RoomId);
        Assert.Equal("No game is running: wait for the next deal.", (await p.WaitForAsync("Error"))[0].GetString());

        var dealt = await p.WaitForAsync("dealt");
        Assert.Equal(5, dealt[0].GetInt32());
        Assert.Equal(4, p.All("seat").Count);
        Assert.All(p.All("seat"), s => Assert.StartsWith("Bot ", s[1].GetProperty("username").GetString()));
        Assert.Equal(0, p.Seat);

        // The player's turn comes first; poking ends it, then the bots' think times run out one by one.
        await p.WaitForAsync("turn", a => a[0].GetInt32() == 0);
        await p.EmitAsync("poke", p.RoomId);
        var settled = await p.WaitForAsync("settled");
        Assert.True(settled[0].GetBoolean());
        Assert.Equal([0, 1, 2, 3, 4], p.All("acted").Select(a => a[0].GetInt32()));
        // The flag tells the two paths apart: OnAction sends false for seat 0, and OnTurnDue sends
        // IsBot, true for the four bots. A timed-out player would also give false, so the single
        // "poked" proves that the poke ended the turn.
        Assert.Equal([false, true, true, true, true], p.All("acted").Select(a => a[1].GetBoolean()));
        Assert.Single(p.All("poked"));

        // After the game the table is sent again, with only the own hand in it.
        int since = p.Events.ToList().FindIndex(e => e.Name == "settled");
        // Searches from "settled" onwards, otherwise the updateSeats sent on connecting would
        // match.
        var after = (await p.WaitForAsync("updateSeats", since: since))[0];
        var hands = after.GetProperty("hands");
        Assert.Equal(JsonValueKind.Array, hands[0].ValueKind);
        for (int i = 1; i < 5; i++) Assert.Equal(JsonValueKind.Number, hands[i].ValueKind);
        // Skips the one expected error, from the poke before the deal.
        Assert.Empty(p.All("Error").Skip(1));
        Assert.Equal(1, host.Host.Services.GetRequiredService<RingServer>().Settlements);
    }

    private sealed class RingModule : IServiceModule
    {
        public void ConfigureServices(IServiceCollection services, ServiceOptions options)
        {
            services.AddSingleton<RingServer>();
            // Hands out the same singleton under the interface, so the server that plays the game
            // is the one whose Settlements the test reads.
            services.AddSingleton<ISocketIoNamespace>(sp => sp.GetRequiredService<RingServer>());
        }

        public void Map(WebApplication app) => app.Services.GetRequiredService<RingServer>();
    }

    internal sealed class RingServer(GameTokens tokens, RoomRegistry registry, GameScheduler scheduler, GameStoreWriter writer, ILogger<RingServer> log)
        : GameNamespace<SeatedTable>("/mus-channel", Games.Mus, tokens, registry, scheduler, writer, log, seed: 7)
    {
        /// <summary>
        /// Changed with Interlocked and read with Volatile, since the settlement and the test may
        /// run on different threads.
        /// </summary>
        private int m_settlements;

        public int Settlements => Volatile.Read(ref m_settlements);

        public TableSettings Settings { get; } = new(5, ["Bot A", "Bot B", "Bot C", "Bot D"])
        {
            RoomCountdown = TimeSpan.FromSeconds(0.2),
            TurnTimer = TimeSpan.FromSeconds(10),
            BotThink = TimeSpan.FromSeconds(0.01),
        };

        protected override SeatedTable CreateTable(RoomInfo room, Random random) => new RingTable(this, room, random);

        /// <summary>
        /// False leaves the event to the base. A poke counts as handled even if TableOf finds no
        /// table, and is then dropped.
        /// </summary>
        protected override bool OnGameEvent(SocketIoSocket socket, SocketTableSession session, SocketIoEvent message)
        {
            if (message.Name != "poke") return false;
            TableOf(socket, session, message.StringArg(0))?.Act(session, ActionOf(message));
            return true;
        }

        internal void Settled() => Interlocked.Increment(ref m_settlements);
    }

    private sealed class RingTable(RingServer server, RoomInfo room, Random random) : SeatedTable(server, room, server.Settings, random)
    {
        private int m_turn = -1;

        protected override bool GameRunning => m_turn >= 0;

        protected override void StartGame()
        {
            Broadcast("dealt", SeatCount);
            Next(0);
        }

        private void Next(int seat)
        {
            if (seat == SeatCount)
            {
                // Cleared before settling, so GameRunning is already false while the result is
                // being written. The seats are also taken now, so EndGame gets them as they were
                // when play ended.
                m_turn = -1;
                var seats = SeatsNow();
                Settle("ring", ((RingServer)Host).Settled, ok =>
                {
                    // Sent before EndGame, because the test looks for the new table view after
                    // this event.
                    Broadcast("settled", ok);
                    EndGame(seats, null);
                });
                return;
            }
            m_turn = seat;
            Broadcast("turn", seat);
            ScheduleTurn(seat);
        }

        protected override void OnAction(int seat, TableSession link, TableAction action)
        {
            if (seat != m_turn)
            {
                Refuse(link, "It is not your turn.");
                return;
            }
            Broadcast("poked", seat);
            Broadcast("acted", seat, false);
            Next(seat + 1);
        }

        protected override void OnTurnDue(int seat, TableSeat occupant)
        {
            Broadcast("acted", seat, occupant.IsBot);
            Next(seat + 1);
        }

        protected override TavrenWeb.Model.Room ViewFor(int viewerSeat)
        {
            var record = NewRoomRecord();
            record.gameState = GameRunning ? 1 : 0;
            // The viewer's own seat gets its cards, [10, 20] for seat 0, and the others just the
            // number 2, so hidden cards are not sent at all.
            for (int i = 0; i < SeatCount; i++) record.hands!.Add(i == viewerSeat ? new[] { 10 + i, 20 + i } : 2);
            return record;
        }
    }
}
