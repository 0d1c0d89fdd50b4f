using Molvane.Net.Message;
using Tavren.View;
using Tavren.Module.Poker13;
using Tavren.Net.Message.Poker13;

namespace Tavren.Client.Tests.Poker13;

/// <summary>
/// A Poker13 server that sends a seeded stream of messages the room does not expect (seats past the
/// table, deals before a game, card values off the deck, arrays whose lengths disagree, money texts
/// that are not numbers, results for seats nobody sits in, extreme integers) to the real table
/// scene: nothing fails on the main thread, the room model keeps its shape, and an honest game
/// played afterwards shows on the table as it should.
/// </summary>
public class HostileTableFuzzTests
{
    private static readonly string[] s_money = ["1000", "-5", "2147483647", "2147483648", "", "1e3", "١٢", " 7", "9999999999999", "abc"];
    private static readonly string[] s_texts = ["", "Single", "Pair", "play", "??", "한글", new string('x', 300)];

    private static byte Seat(Random rng) => rng.Next(4) == 0 ? (byte)rng.Next(256) : (byte)rng.Next(4);

    private static byte[] Bytes(Random rng, int max, Func<byte> value) =>
        Enumerable.Range(0, rng.Next(max + 1)).Select(_ => value()).ToArray();

    private static byte Card(Random rng) => rng.Next(5) == 0 ? (byte)rng.Next(256) : (byte)rng.Next(1, 53);

    private static int Extreme(Random rng) => rng.Next(4) switch { 0 => int.MinValue, 1 => int.MaxValue, 2 => -1, _ => rng.Next(100) };

    private static NetMessage RandomMessage(Random rng, int mySeat) => rng.Next(13) switch
    {
        0 => new ResPlayerData { seat = Seat(rng), name = s_texts[rng.Next(s_texts.Length)], avatar = Extreme(rng), money = s_money[rng.Next(s_money.Length)], score = Extreme(rng), ready = (byte)rng.Next(3) },
        1 => new ResGameStart { round = Extreme(rng), seats = Bytes(rng, 6, () => Seat(rng)), boss = Seat(rng) },
        2 => new ResDealingCards { cards = Bytes(rng, rng.Next(3) == 0 ? 80 : 52, () => Card(rng)) },
        3 => new ResUpdateCards { seats = Bytes(rng, 5, () => Seat(rng)), counts = Bytes(rng, 5, () => (byte)rng.Next(rng.Next(2) == 0 ? 14 : 256)), cards = Bytes(rng, 60, () => Card(rng)) },
        4 => new ResRegisterCards { result = (byte)(rng.Next(3) == 0 ? rng.Next(256) : 1), seatno = Seat(rng), cards = Bytes(rng, 14, () => Card(rng)), bundleString = s_texts[rng.Next(s_texts.Length)], soundString = s_texts[rng.Next(s_texts.Length)] },
        5 => new ResRegisterTurn { seat = Seat(rng), timeout = (byte)rng.Next(256), bundleInfo = (byte)rng.Next(256) },
        6 => new ResPassCard { seat = Seat(rng) },
        7 => new ResGameResult
        {
            players = (byte)rng.Next(6),
            seats = Bytes(rng, 5, () => Seat(rng)),
            iswinner = Bytes(rng, 5, () => (byte)rng.Next(3)),
            winmoney = Enumerable.Range(0, rng.Next(6)).Select(_ => rng.Next(3) == 0 ? long.MinValue : rng.NextInt64(-10_000, 10_000)).ToArray(),
            gamemoney = Enumerable.Range(0, rng.Next(6)).Select(_ => s_money[rng.Next(s_money.Length)]).ToArray(),
            score = Enumerable.Range(0, rng.Next(6)).Select(_ => Extreme(rng)).ToArray(),
        },
        8 => new ResRoomReset(),
        // Leave and room-change notices, except the local seat's own "done now", which ends the table.
        9 => new ResRoomOut { seat = NotMine(Seat(rng), mySeat), flag = (byte)rng.Next(4) },
        10 => new ResRoomMove { seat = NotMine(Seat(rng), mySeat), flag = (byte)rng.Next(1, 4) },
        11 => new ResEmotionSound { avatar = (byte)rng.Next(256), number = (byte)rng.Next(256) },
        _ => new ResRoomData(),
    };

    private static byte NotMine(byte seat, int mySeat) => seat == mySeat ? (byte)((seat + 1) % 4) : seat;

    private static void AssertRoomShape(PokerRoom room, int mySeat, string where)
    {
        string players = string.Join(",", room.players.Select(p => $"{p.seatno}:{p.hand?.cards.Count}"));
        Assert.True(room.iMySeatNo == mySeat, $"{where}: local seat {room.iMySeatNo}");
        Assert.True(room.players.All(p => p.seatno is >= 0 and < PokerRoom.SEATS), $"{where}: players {players}");
        Assert.True(room.players.Select(p => p.seatno).Distinct().Count() == room.players.Count, $"{where}: players {players}");
        Assert.True(room.players.All(p => p.hand is null || p.hand.cards.Count <= 13), $"{where}: players {players}");
        for (int s = 0; s < PokerRoom.SEATS; s++)
        {
            Assert.True(room.ccSeats[s] is null || room.ccSeats[s]!.seatno == s, where);
        }
    }

    /// <summary>Frames the client has taken off the wire so far, registered or not.</summary>
    private static int Arrived(TableHarness t) => t.World.Log.Lines.Count(l =>
        l.StartsWith("Tavren.Net.PokerClient: received [", StringComparison.Ordinal) || l.Contains("오브젝트에 메시지[", StringComparison.Ordinal));

    /// <summary>Sends, waits until the client has read it all, then lets the table take it in.</summary>
    private static void SendAll(TableHarness t, IReadOnlyList<NetMessage> messages)
    {
        int before = Arrived(t);
        foreach (var m in messages) t.Server.Send(m);
        Assert.True(t.Host.RunUntil(() => Arrived(t) >= before + messages.Count, TimeSpan.FromSeconds(20)), "the client did not read everything");
        t.Flush();
    }

    public static TheoryData<int> Seeds => new(Enumerable.Range(1, 16));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_hostile_stream_leaves_the_room_in_shape_and_the_table_playable(int seed)
    {
        const int mySeat = 1;
        var rng = new Random(seed);
        using var t = new TableHarness(mySeat);
        for (int i = 0; i < 15; i++)
        {
            SendAll(t, Enumerable.Range(0, 10).Select(_ => RandomMessage(rng, mySeat)).ToArray());
            AssertRoomShape(t.Room, mySeat, $"seed {seed}, message {i * 10 + 9}");
        }

        // An honest game after it: four players, a fresh deal, the local hand in full.
        SendAll(t, [
            new ResRoomReset(),
            .. Enumerable.Range(0, 4).Select(s => new ResPlayerData { seat = (byte)s, name = "p" + s, avatar = s, money = "1000", score = 0, ready = 1 }),
            new ResGameStart { round = 1, seats = [0, 1, 2, 3], boss = 0 },
            new ResDealingCards { cards = Enumerable.Range(1, 52).Select(v => (byte)v).ToArray() },
        ]);
        t.Host.Advance(200 * PokerController.DEAL_INTERVAL, 0.05f);
        t.Flush();

        var mine = t.Room.getPlayer(mySeat);
        Assert.True(mine is not null, $"seed {seed}: connected {Tavren.Net.PokerClient.Instance.IsConnected}, players [{string.Join(",", t.Room.players.Select(p => p.seatno))}]\n" + string.Join("\n", t.World.Log.Lines.TakeLast(30)));
        Assert.True(13 == mine!.hand!.cards.Count, $"seed {seed}: {mine.hand.cards.Count} cards\n" + string.Join("\n", t.World.Log.Lines.TakeLast(30)));
        Assert.Equal(Enumerable.Range(0, 13).Select(i => i * 4 + mySeat + 1).Order(), t.Shown(0).Order());
        Assert.Equal(4, t.Room.players.Count);
    }

}
