using System.Globalization;
using Molvane.Net;
using Molvane.Net.Message;
using Tavren.Net.Message.Poker13;
using Tavren.LocalService.Poker13;

namespace Tavren.LocalService.Tests.Poker13;

/// <summary>
/// A seated player that sends a seeded stream of requests a table does not expect (plays of cards it
/// does not hold, out-of-turn passes, second logins, room entries, leave and move toggles, odd
/// emotions, frames of unknown codes) while three honest players play: the game goes on for them, the
/// money at the table is conserved, refusals reach only the sender, and the server serves newcomers.
/// </summary>
public sealed class Poker13HostileFuzzTests
{
    private static readonly byte[] s_oddCards = [0, 53, 54, 99, 127, 128, 200, 255];

    private static NetMessage RandomRequest(Random rng, int[] hand) => rng.Next(11) switch
    {
        0 or 1 => new ReqRegisterCards { cards = RandomCards(rng, hand) },
        2 => new ReqPassCard(),
        3 => new ReqClientLogin { sessionid = rng.Next(2) == 0 ? "" : Convert.ToHexStringLower(BitConverter.GetBytes(rng.NextInt64())) },
        4 => new ReqRoomEnter
        {
            roomid = rng.Next(3) switch { 0 => "1002", 1 => "-1", _ => rng.NextInt64().ToString(CultureInfo.InvariantCulture) },
            betting = rng.Next(3) switch { 0 => 1000, 1 => int.MinValue, _ => rng.Next() },
        },
        5 => rng.Next(2) == 0 ? new ReqRoomOut() : new ReqRoomMove(),
        6 => new ReqEmotionSound { avatar = (byte)rng.Next(256), number = (byte)rng.Next(256) },
        7 => new ReqRoomData(),
        8 => rng.Next(2) == 0 ? new ReqGameReady() : new ReqRegisterReady(),
        9 => new ReqRobotLogin { robotid = "Bot " + rng.Next() },
        _ => new ReqCardSort { type = (byte)rng.Next(256) },
    };

    /// <summary>Its own cards, someone else's, values off the deck, repeats and too many.</summary>
    private static byte[] RandomCards(Random rng, int[] hand)
    {
        int n = rng.Next(4) switch { 0 => 0, 1 => rng.Next(1, 6), 2 => rng.Next(6, 15), _ => rng.Next(1, 3) };
        var cards = new byte[n];
        for (int i = 0; i < n; i++)
        {
            cards[i] = rng.Next(4) switch
            {
                0 when hand.Length > 0 => (byte)hand[rng.Next(hand.Length)],
                1 => s_oddCards[rng.Next(s_oddCards.Length)],
                2 when i > 0 => cards[i - 1],
                _ => (byte)rng.Next(1, 53),
            };
        }
        return cards;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task A_hostile_seat_cannot_stop_the_game_move_money_or_touch_another_seat(int seed)
    {
        var rng = new Random(seed);
        await using var host = await Poker13TestHost.StartAsync(turn: 0.3, pause: 3);
        var honest = new List<Poker13TestClient>();
        Poker13TestClient? hostile = null;
        try
        {
            // Nobody says ready before all four sit, so no bot takes a seat however slow the machine.
            for (int i = 0; i < 3; i++) honest.Add(await host.SitDownAsync(autoPlay: true, ready: false));
            hostile = await host.SitDownAsync(autoPlay: false, ready: false);
            foreach (var p in honest.Append(hostile)) p.SendMessage(new ReqGameReady());
            await hostile.WaitFor<ResDealingCards>();
            Assert.DoesNotContain(hostile.All<ResPlayerData>(), d => d.name.StartsWith("Bot ", StringComparison.Ordinal));

            for (int i = 0; i < 300 && hostile.ConnectStatus() == NetState.Connected; i++)
            {
                if (rng.Next(40) == 0)
                {
                    // A frame of a code nobody registered: skipped, the connection stays.
                    hostile.SendRaw(Wire.Frame((short)rng.Next(200, short.MaxValue), Wire.I32(rng.Next())));
                }
                else
                {
                    hostile.SendMessage(RandomRequest(rng, hostile.Hand));
                }
                if (rng.Next(10) == 0) await Task.Delay(rng.Next(1, 20));
            }
            // Nothing it sent was unreadable, so it is still there, and the table did answer it.
            Assert.Equal(NetState.Connected, hostile.ConnectStatus());
            await hostile.WaitFor<ResRegisterCards>(r => r.result != Poker13Rules.Accepted);
            Assert.Equal(Poker13Server.LoginAlreadyIn, (await hostile.WaitFor<ResClientLogin>(skip: 1)).result);

            // Half a frame, then gone: the seat is the timer's until the game ends.
            hostile.SendRaw(Wire.Frame(MyMessageType.RegisterCards, Wire.U8s(1, 2, 3))[..7]);
            hostile.Close();

            var results = await Task.WhenAll(honest.Select(p => p.WaitFor<ResGameResult>()));
            long total = honest.Append(hostile).Sum(p => (long)host.Store.GetUser(p.UserId)!.Balance);
            Assert.Equal(4 * 100_000L, total);
            Assert.All(results, r => Assert.Equal(results[0].winmoney, r.winmoney));
            Assert.Equal(1, results[0].iswinner.Count(w => w == 1));
            foreach (var p in honest)
            {
                // Refusals went to the hostile seat alone; every seat's play was of cards it held.
                Assert.All(p.All<ResRegisterCards>(), r => Assert.Equal(Poker13Rules.Accepted, r.result));
                Assert.All(p.All<ResRegisterCards>(), r => Assert.All(r.cards, c => Assert.InRange(c, 1, 52)));
                Assert.Empty(p.All<ResClientLogin>().Skip(1));
                Assert.Empty(p.All<ResRoomEnter>().Skip(1));
                Assert.Equal(NetState.Connected, p.ConnectStatus());
            }
            var played = honest[0].All<ResRegisterCards>().SelectMany(r => r.cards).ToArray();
            Assert.Equal(played.Length, played.Distinct().Count());

            // The server still seats a newcomer.
            using var late = await host.LoginAsync();
            late.SendMessage(new ReqRoomEnter { roomid = "1002", betting = 1000 });
            Assert.Equal(0, (await late.WaitFor<ResRoomEnter>()).code);
        }
        finally
        {
            foreach (var p in honest) p.Dispose();
            hostile?.Dispose();
        }
    }
}
