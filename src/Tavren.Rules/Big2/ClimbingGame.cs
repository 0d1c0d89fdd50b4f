
namespace Tavren.Rules.Big2;

/// <summary>One move of a game: the cards played (empty for a pass) and the cards left after it.</summary>
public sealed record ClimbingMove(int Seat, int[] Played, int[] Left);

/// <summary>
/// One climbing game among four seats (Big2; Poker13 plays it on its own card order), as pure state: whose turn it is, the hand to beat, the passes,
/// and every move. It judges plays and passes but knows nothing of time, sockets or money.
/// </summary>
public sealed class ClimbingGame
{
    public const int Seats = 4;
    public const int HandSize = 13;

    private readonly List<int>[] m_hands;
    private readonly List<ClimbingMove> m_moves = [];

    /// <param name="hands">four hands of distinct cards</param>
    /// <param name="leader">the seat that plays first</param>
    /// <param name="mustOpenWithThreeOfDiamonds">true in the first game of a table: the opening play must include the 3 of diamonds</param>
    public ClimbingGame(IReadOnlyList<IReadOnlyList<int>> hands, int leader, bool mustOpenWithThreeOfDiamonds)
    {
        if (hands.Count != Seats) throw new ArgumentException("Four hands are needed.", nameof(hands));
        if (leader is < 0 or >= Seats) throw new ArgumentOutOfRangeException(nameof(leader));
        m_hands = hands.Select(h => h.Order().ToList()).ToArray();
        if (mustOpenWithThreeOfDiamonds && !m_hands[leader].Contains(CardCode.ThreeOfDiamonds))
            throw new ArgumentException("The leader of a first game holds the 3 of diamonds.", nameof(leader));
        Turn = leader;
        MustPlayThreeOfDiamonds = mustOpenWithThreeOfDiamonds;
    }

    /// <summary>Shuffles and deals 13 cards to each seat. The first game of a table is led by the holder of the 3 of diamonds, later ones by the last winner.</summary>
    public static ClimbingGame Deal(Random random, int? lastWinner)
    {
        var deck = Enumerable.Range(0, CardCode.Count).ToArray();
        random.Shuffle(deck);
        var hands = new IReadOnlyList<int>[Seats];
        for (int s = 0; s < Seats; s++) hands[s] = deck[(s * HandSize)..((s + 1) * HandSize)];
        bool first = lastWinner is null;
        int leader = lastWinner ?? Array.FindIndex(hands, h => h.Contains(CardCode.ThreeOfDiamonds));
        return new ClimbingGame(hands, leader, first);
    }

    /// <summary>The seat whose turn it is.</summary>
    public int Turn { get; private set; }

    /// <summary>The hand to beat; null when the seat to play leads.</summary>
    public Big2Hand? ToBeat { get; private set; }

    /// <summary>The cards of the last hand played (empty at the start).</summary>
    public int[] LastPlayed { get; private set; } = [];

    /// <summary>The seat that played <see cref="LastPlayed"/>, or -1.</summary>
    public int LastPlayer { get; private set; } = -1;

    /// <summary>Passes since the last play.</summary>
    public int Passes { get; private set; }

    /// <summary>True until the opening play of a table's first game is made.</summary>
    public bool MustPlayThreeOfDiamonds { get; private set; }

    /// <summary>The seat that emptied its hand; null while the game runs.</summary>
    public int? Winner { get; private set; }

    public bool Over => Winner is not null;

    public bool Leading => ToBeat is null;

    public IReadOnlyList<ClimbingMove> Moves => m_moves;

    public IReadOnlyList<int> Hand(int seat) => m_hands[seat];

    public int CardsLeft(int seat) => m_hands[seat].Count;

    /// <summary>Plays cards for a seat. Null when done, else the reason it was refused (nothing changes then).</summary>
    public string? Play(int seat, IReadOnlyList<int> cards)
    {
        if (CheckTurn(seat) is { } notYours) return notYours;
        if (Big2Rules.CheckPlay(m_hands[seat], cards, ToBeat, MustPlayThreeOfDiamonds, out var hand) is { } refused) return refused;
        foreach (int c in cards) m_hands[seat].Remove(c);
        var played = cards.Order().ToArray();
        m_moves.Add(new ClimbingMove(seat, played, [.. m_hands[seat]]));
        ToBeat = hand;
        LastPlayed = played;
        LastPlayer = seat;
        Passes = 0;
        MustPlayThreeOfDiamonds = false;
        if (m_hands[seat].Count == 0)
        {
            Winner = seat;
            return null;
        }
        Turn = (seat + 1) % Seats;
        return null;
    }

    /// <summary>Passes for a seat. Null when done, else the reason it was refused. After three passes the last player leads.</summary>
    public string? Pass(int seat)
    {
        if (CheckTurn(seat) is { } notYours) return notYours;
        if (Leading) return "You lead this round: play any hand.";
        m_moves.Add(new ClimbingMove(seat, [], [.. m_hands[seat]]));
        Passes++;
        if (Passes >= Seats - 1)
        {
            Turn = LastPlayer;
            ToBeat = null;
            Passes = 0;
            return null;
        }
        Turn = (seat + 1) % Seats;
        return null;
    }

    /// <summary>What the turn timer does for a seat that did not act: pass, or when leading play the lowest card.</summary>
    public int[]? TimeoutAction() => Leading ? [m_hands[Turn][0]] : null;

    private string? CheckTurn(int seat)
    {
        if (Over) return "The game is over.";
        if (seat != Turn) return "It is not your turn.";
        return null;
    }
}
