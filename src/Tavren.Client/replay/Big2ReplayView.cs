using TavrenWeb.Net;

namespace Tavren.Replay;

/// <summary>
/// A Big2 replay on the Big2 table: each step is raised as the events the game server sends in
/// play ("clearPrev" and "card" for the deal, "updateGo", "showHandJustPlayed", "pass",
/// "updateOppHands", then "finish", "win" and "round"), so the table animates and sounds as live;
/// a jump raises the table as a rejoining player gets it ("updateSeats"). The other seats' cards,
/// when the deal is known, are shown face up beside them (<see cref="ReplayHands"/>).
/// </summary>
public sealed class Big2ReplayView(ReplaySocket socket, Big2Client client, ReplayHands? faces) : IReplayView
{
    public void Show(GameReplay replay, int steps)
    {
        var t = replay.TableAt(steps);
        client.result?.Close();
        socket.Raise("updateSeats", Room(replay, t));
        for (int s = 0; s < ClimbingReplay.Seats; s++)
            if (t.Passed[s] && replay.Names[s].Length > 0) client.SeatView(s).Pass();
        if (t.Step > 0 && replay.Steps[t.Step - 1].Kind == ReplayStepKind.End)
        {
            socket.Raise("finish");
            Result(replay, t);
        }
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
                socket.Raise("clearPrev", 1, 0);
                for (int k = 0; k < ClimbingReplay.HandSize; k++)
                {
                    for (int seat = 0; seat < ClimbingReplay.Seats; seat++)
                    {
                        if (replay.Names[seat].Length == 0) continue;
                        var hand = after.Hands[seat];
                        bool own = seat == replay.Viewer && hand != null && k < hand.Count;
                        if (own || hand == null || k < hand.Count) socket.Raise("card", seat, own ? hand![k] : 0);
                    }
                }
                socket.Raise("updateOppHands", after.Counts);
                socket.Raise("updateGo", after.Turn, 1);
                break;
            case ReplayStepKind.Play:
                if (client.plyrsGo != s.Seat) socket.Raise("updateGo", s.Seat, before.Leads ? 1 : 0);
                socket.Raise("showHandJustPlayed", s.Cards);
                socket.Raise("updateOppHands", after.Counts);
                if (!after.Over) socket.Raise("updateGo", after.Turn, after.Leads ? 1 : 0);
                break;
            case ReplayStepKind.Pass:
                socket.Raise("pass", s.Seat);
                socket.Raise("updateGo", after.Turn, after.Leads ? 1 : 0);
                break;
            case ReplayStepKind.End:
                socket.Raise("finish");
                Result(replay, after);
                break;
        }
        faces?.Show(replay, after, client.ViewIndex);
    }

    /// <summary>The winner's and each other seat's money, as the server tells them when a game is settled.</summary>
    private void Result(GameReplay replay, ReplayTable t)
    {
        int winner = replay.Winner >= 0 ? replay.Winner : t.Winner;
        if (winner < 0) return;
        socket.Raise("win", winner, (int)(replay.Money[winner] ?? 0));
        for (int seat = 0; seat < ClimbingReplay.Seats; seat++)
        {
            if (seat == winner || replay.Names[seat].Length == 0) continue;
            socket.Raise("round", seat, (int)-(replay.Money[seat] ?? 0), 0);
        }
    }

    /// <summary>The table after some steps as the room record a rejoining player gets.</summary>
    private static Dictionary<string, object?> Room(GameReplay replay, ReplayTable t) => new()
    {
        ["_id"] = "replay", ["kind"] = 0, ["type"] = "replay", ["title"] = "", ["bid"] = 0, ["host"] = 0,
        ["gameTimer"] = 20, ["gameState"] = 1,
        ["usersSeated"] = replay.Names.Select(n => n.Length == 0 ? null : new Dictionary<string, string> { ["username"] = n, ["logo"] = "", ["socketId"] = "", ["last_ip"] = "", ["last_platform"] = "" }).ToArray(),
        ["hands"] = Enumerable.Range(0, ClimbingReplay.Seats)
            .Select(s => s == replay.Viewer && t.Hands[s] is { } own ? (object)own.ToArray() : t.Counts[s]).ToArray(),
        ["prevHand"] = t.TableCards,
        ["plyrsGo"] = t.Over ? -1 : t.Turn,
        ["prevPlayer"] = t.TableCards.Length > 0 ? t.LastPlayer : -1,
        ["control"] = t.Leads ? 1 : 0,
        ["passCounter"] = t.Passed.Count(p => p),
        ["round"] = 1,
        ["points"] = new int[ClimbingReplay.Seats],
        ["roomCounter"] = 0, ["pot"] = 0, ["wave"] = 0,
    };
}
