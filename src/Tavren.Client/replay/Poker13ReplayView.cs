using Tavren.Net;
using Tavren.Net.Message.Poker13;
using Tavren.Rules.Poker13;

namespace Tavren.Replay;

/// <summary>
/// A Poker13 replay on the Poker13 table: each step is handed to the table's client as the
/// messages the Poker13 server sends in play (the start and the deal, each play with its
/// combination, each pass, the cards left and the turn, the result), through the client's own
/// handlers, so the table animates and sounds as live; a jump starts the game again and gives the
/// cards as they lay after that step. The other seats' cards are shown face up beside them when
/// the deal is known (<see cref="ReplayHands"/>).
/// </summary>
public sealed class Poker13ReplayView(PokerClient client, ReplayHands? faces, Func<int, int> viewOf) : IReplayView
{
    private static readonly byte[] s_allSeats = [0, 1, 2, 3];
    private const byte TurnSeconds = 20;

    /// <summary>The players at the table, as the server announces them before a game.</summary>
    public void Seat(GameReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        for (int s = 0; s < ClimbingReplay.Seats; s++)
        {
            client.OnReceiveMessage(new ResPlayerData
            {
                seat = (byte)s, name = replay.Names[s], avatar = 1 + s, money = "0", score = 0, ready = 1,
            });
        }
    }

    public void Show(GameReplay replay, int steps)
    {
        var t = replay.TableAt(steps);
        client.OnReceiveMessage(new ResRoomReset());
        Seat(replay);
        if (t.Step == 0)
        {
            faces?.Show(replay, t, viewOf);
            return;
        }
        client.OnReceiveMessage(new ResGameStart { round = 1, seats = s_allSeats, boss = (byte)Math.Max(0, replay.TableAt(1).Turn) });
        client.OnReceiveMessage(Cards(replay, t));
        if (t.TableCards.Length > 0 && t.LastPlayer >= 0) client.OnReceiveMessage(Played(t.LastPlayer, t.TableCards));
        for (int s = 0; s < ClimbingReplay.Seats; s++)
            if (t.Passed[s]) client.OnReceiveMessage(new ResPassCard { seat = (byte)s });
        if (t.Turn >= 0 && !t.Over) client.OnReceiveMessage(Turn(replay, t));
        if (t.Step > 0 && replay.Steps[t.Step - 1].Kind == ReplayStepKind.End) client.OnReceiveMessage(Result(replay));
        faces?.Show(replay, t, viewOf);
    }

    public void Play(GameReplay replay, int step)
    {
        var after = replay.TableAt(step + 1);
        var s = replay.Steps[step];
        switch (s.Kind)
        {
            case ReplayStepKind.Deal:
                client.OnReceiveMessage(new ResGameStart { round = 1, seats = s_allSeats, boss = (byte)Math.Max(0, after.Turn) });
                client.OnReceiveMessage(new ResDealingCards { cards = Dealt(replay, after) });
                client.OnReceiveMessage(Turn(replay, after));
                break;
            case ReplayStepKind.Play:
                client.OnReceiveMessage(Played(s.Seat, s.Cards));
                client.OnReceiveMessage(Cards(replay, after));
                if (!after.Over) client.OnReceiveMessage(Turn(replay, after));
                break;
            case ReplayStepKind.Pass:
                client.OnReceiveMessage(new ResPassCard { seat = (byte)s.Seat });
                client.OnReceiveMessage(Turn(replay, after));
                break;
            case ReplayStepKind.End:
                client.OnReceiveMessage(Result(replay));
                break;
        }
        faces?.Show(replay, after, viewOf);
    }

    /// <summary>The deal as the viewer's seat gets it: its own cards round the table, 0 for the others'.</summary>
    private static byte[] Dealt(GameReplay replay, ReplayTable t)
    {
        var cards = new byte[ClimbingReplay.Seats * ClimbingReplay.HandSize];
        if (replay.Viewer >= 0 && t.Hands[replay.Viewer] is { } own)
            for (int j = 0; j < own.Count && j < ClimbingReplay.HandSize; j++) cards[j * ClimbingReplay.Seats + replay.Viewer] = (byte)own[j];
        return cards;
    }

    private static ResUpdateCards Cards(GameReplay replay, ReplayTable t)
    {
        var counts = new byte[ClimbingReplay.Seats];
        var cards = new List<byte>();
        for (int s = 0; s < ClimbingReplay.Seats; s++)
        {
            counts[s] = (byte)t.Counts[s];
            if (s == replay.Viewer && t.Hands[s] is { } own) cards.AddRange(own.Select(c => (byte)c));
            else cards.AddRange(new byte[t.Counts[s]]);
        }
        return new ResUpdateCards { seats = s_allSeats, counts = counts, cards = [.. cards] };
    }

    private static ResRegisterCards Played(int seat, int[] cards) => new()
    {
        result = Poker13Rules.Accepted,
        seatno = (byte)seat,
        cards = [.. cards.Select(c => (byte)c)],
        bundleString = Poker13Rules.Classify(cards) is { } hand ? Poker13Rules.BundleName(hand.Kind) : "",
        soundString = Poker13Rules.PlaySound,
    };

    private static ResRegisterTurn Turn(GameReplay replay, ReplayTable t) => new()
    {
        seat = (byte)Math.Max(0, t.Turn), name = t.Turn >= 0 ? replay.Names[t.Turn] : "", timeout = TurnSeconds, bundleInfo = 0,
    };

    /// <summary>The result as the server sends it: each seat's money (the amount, with who won), its cards left.</summary>
    private static ResGameResult Result(GameReplay replay)
    {
        var result = new ResGameResult
        {
            players = ClimbingReplay.Seats, seats = s_allSeats, iswinner = new byte[ClimbingReplay.Seats], winmoney = new long[ClimbingReplay.Seats],
            gamemoney = new string[ClimbingReplay.Seats], score = new int[ClimbingReplay.Seats],
        };
        for (int s = 0; s < ClimbingReplay.Seats; s++)
        {
            long money = replay.Money[s] ?? 0;
            result.iswinner[s] = s == replay.Winner ? (byte)1 : (byte)0;
            result.winmoney[s] = Math.Abs(money);
            result.gamemoney[s] = "0";
            result.score[s] = (int)money;
        }
        return result;
    }
}
