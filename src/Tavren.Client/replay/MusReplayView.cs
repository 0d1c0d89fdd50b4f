using TavrenWeb.Net;

namespace Tavren.Replay;

/// <summary>
/// A Muushig replay on the Muushig table: each step is raised as the events the game server sends
/// in play (the deal with its cards, trump card and first seat, the hands after an exchange, each
/// card played with the trick, the tricks taken, then "finish" and "win"); a jump raises the table
/// as a rejoining player gets it. The other seats' cards, when the deal is known, are shown face
/// up beside them (<see cref="ReplayHands"/>).
/// </summary>
public sealed class MusReplayView(ReplaySocket socket, MusClient client, ReplayHands? faces) : IReplayView
{
    public void Show(GameReplay replay, int steps)
    {
        var t = replay.TableAt(steps);
        client.result?.Close();
        socket.Raise("updateSeats", Room(replay, t));
        if (t.Trump >= 0) socket.Raise("trump", t.Trump, t.StockLeft);
        socket.Raise("showHighHands", t.Taken);
        // a trick under way stays on the table (the tricks taken clear it a moment later otherwise)
        if (!t.Leads && t.TableCards.Length > 0) socket.Raise("showHandJustPlayed", t.TableSeats[^1], t.TableCards[^1], t.TableCards);
        if (!t.Over && t.Turn >= 0) socket.Raise("updateGo", t.Turn, t.Leads ? 1 : 0);
        if (t.Step > 0 && replay.Steps[t.Step - 1].Kind == ReplayStepKind.End) Result(replay, t);
        faces?.Show(replay, t, client.ViewIndex);
    }

    public void Play(GameReplay replay, int step)
    {
        var before = replay.TableAt(step);
        var after = replay.TableAt(step + 1);
        var s = replay.Steps[step];
        switch (s.Kind)
        {
            case ReplayStepKind.Deal:
                socket.Raise("clearPrev", after.Deal);
                for (int k = 0; k < MusReplay.HandSize; k++)
                {
                    for (int seat = 0; seat < MusReplay.Seats; seat++)
                    {
                        var hand = after.Hands[seat];
                        if (after.Counts[seat] <= k) continue;
                        bool mineDealt = seat == replay.Viewer && hand != null;
                        socket.Raise("card", seat, mineDealt ? hand![k] : 0);
                    }
                }
                if (after.Trump >= 0) socket.Raise("trump", after.Trump, after.StockLeft);
                socket.Raise("updateOppHands", after.Counts);
                if (after.Dealer >= 0 && after.Turn >= 0) socket.Raise("first", after.Turn, after.Dealer);
                // the match's points as the deal begins
                for (int seat = 0; seat < MusReplay.Seats; seat++)
                    if (replay.Names[seat].Length > 0) socket.Raise("point", seat, after.Points[seat]);
                break;
            case ReplayStepKind.Exchange:
                if (s.Seat == replay.Viewer && after.Hands[s.Seat] is { } own) socket.Raise("updateHand", own.Order().ToArray());
                socket.Raise("updateOppHands", after.Counts);
                if (after.Trump >= 0) socket.Raise("trump", after.Trump, after.StockLeft);
                break;
            case ReplayStepKind.Play:
                if (before.Step > 0 && replay.Steps[before.Step - 1].Kind != ReplayStepKind.Play && before.Hands[replay.Viewer < 0 ? 0 : replay.Viewer] is { } mine && replay.Viewer >= 0)
                    socket.Raise("updateHand", mine.Order().ToArray());
                socket.Raise("updateGo", s.Seat, before.Leads ? 1 : 0);
                socket.Raise("showHandJustPlayed", s.Seat, s.Cards[0], after.TableCards);
                socket.Raise("updateOppHands", after.Counts);
                if (after.Leads) socket.Raise("showHighHands", after.Taken);
                break;
            case ReplayStepKind.End:
                socket.Raise("finish");
                for (int seat = 0; seat < MusReplay.Seats; seat++)
                    if (replay.Names[seat].Length > 0) socket.Raise("point", seat, after.Points[seat]);
                Result(replay, after);
                break;
        }
        faces?.Show(replay, after, client.ViewIndex);
    }

    /// <summary>The winner's money as the server tells it; a watcher who lost sees the loss on the same panel, with the standings.</summary>
    private void Result(GameReplay replay, ReplayTable t)
    {
        if (replay.Winner < 0) return;
        socket.Raise("win", replay.Winner, (int)(replay.Money[replay.Winner] ?? 0));
        if (client.result is not { } panel) return;
        if (replay.Viewer >= 0 && replay.Viewer != replay.Winner) panel.Open(false, (int)Math.Abs(replay.Money[replay.Viewer] ?? 0));
        panel.ShowStandings([.. Enumerable.Range(0, MusReplay.Seats).Where(s => replay.Names[s].Length > 0)
            .Select(s => new TavrenWeb.View.GameResult.Standing(replay.Names[s], t.Counts[s],
                t.Points[s].ToString(System.Globalization.CultureInfo.InvariantCulture), replay.Money[s] is { } m ? (int)m : null, s == replay.Winner))]);
    }

    private static Dictionary<string, object?> Room(GameReplay replay, ReplayTable t) => new()
    {
        ["_id"] = "replay", ["kind"] = 0, ["type"] = "replay", ["title"] = "", ["bid"] = 0, ["host"] = 0,
        ["gameTimer"] = 20, ["gameState"] = 1,
        ["usersSeated"] = replay.Names.Select(n => n.Length == 0 ? null : new Dictionary<string, string> { ["username"] = n, ["logo"] = "", ["socketId"] = "", ["last_ip"] = "", ["last_platform"] = "" }).ToArray(),
        ["hands"] = Enumerable.Range(0, MusReplay.Seats)
            .Select(s => s == replay.Viewer && t.Hands[s] is { } own ? (object)own.Order().ToArray() : t.Counts[s]).ToArray(),
        ["prevHand"] = t.TableCards,
        ["plyrsGo"] = t.Over ? -1 : t.Turn,
        ["prevPlayer"] = t.TableSeats.Length > 0 ? t.TableSeats[^1] : -1,
        ["control"] = t.Leads ? 1 : 0,
        ["passCounter"] = 0,
        ["round"] = Math.Max(1, t.Deal),
        ["points"] = t.Points,
        ["roomCounter"] = 0, ["pot"] = 0, ["wave"] = 0,
    };
}
