using TavrenWeb.Model;
using TavrenWeb.Net;

namespace Tavren.Replay;

/// <summary>
/// What a replay is built from, and nothing else: the game's stored move list and, when the
/// service kept it, its record (deal and result); the watching player's name, and the money the
/// player's history row says, for a record without a result.
/// </summary>
public sealed class ReplaySource
{
    /// <summary>The history mode: "big2", "mus" or "hoola" (Poker13).</summary>
    public string Mode { get; init; } = "";

    public string GameId { get; init; } = "";

    public int Round { get; init; }

    public IReadOnlyList<CardHistory> Moves { get; init; } = [];

    public GameRecord? Record { get; init; }

    /// <summary>The player who watches; the own seat of the table when the player sat there.</summary>
    public string Viewer { get; init; } = "";

    /// <summary>The viewer's money of the game, from the history row; null when not known.</summary>
    public long? ViewerMoney { get; init; }

    /// <summary>The source of a move list reply; <paramref name="mode"/> is the history row's when the reply has no moves.</summary>
    public static ReplaySource From(ResCardHistory reply, string mode, string viewer, long? viewerMoney = null)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var moves = reply.history?.Where(m => m != null).ToArray() ?? [];
        return new ReplaySource
        {
            Mode = moves.FirstOrDefault(m => !string.IsNullOrEmpty(m.mode))?.mode ?? mode,
            GameId = moves.FirstOrDefault()?.game_id ?? "",
            Round = moves.FirstOrDefault()?.round ?? 0,
            Moves = moves,
            Record = reply.record,
            Viewer = viewer,
            ViewerMoney = viewerMoney,
        };
    }
}
