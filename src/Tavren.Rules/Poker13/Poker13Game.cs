using Tavren.Rules.Big2;

namespace Tavren.Rules.Poker13;

/// <summary>
/// One game of Poker13 among four seats, in Poker13 card values. The play itself is the shared
/// climbing game (<see cref="ClimbingGame"/>) run on places of the Poker13 card order; this class
/// translates at its edge and answers plays with the Poker13 codes.
/// </summary>
public sealed class Poker13Game
{
    public const int Seats = ClimbingGame.Seats;
    public const int HandSize = ClimbingGame.HandSize;

    private static readonly Poker13CardOrder s_order = Poker13CardOrder.Instance;
    private readonly ClimbingGame m_game;

    /// <param name="hands">four hands of distinct card values</param>
    /// <param name="leader">the seat that plays first</param>
    /// <param name="firstOfTable">true in a table's first game: the opening play must include the three of clubs</param>
    public Poker13Game(IReadOnlyList<IReadOnlyCollection<int>> hands, int leader, bool firstOfTable)
    {
        ArgumentNullException.ThrowIfNull(hands);
        foreach (var hand in hands)
        {
            if (hand.Any(v => !Poker13CardOrder.IsCard(v))) throw new ArgumentException("A hand holds a value that is no card.", nameof(hands));
        }
        m_game = new ClimbingGame(hands.Select(h => (IReadOnlyList<int>)h.Select(s_order.Place).ToArray()).ToArray(), leader, firstOfTable);
    }

    /// <summary>Shuffles and deals 13 cards to each seat; the first game of a table is led by the holder of the three of clubs, later ones by the last winner.</summary>
    public static Poker13Game Deal(Random random, int? lastWinner)
    {
        ArgumentNullException.ThrowIfNull(random);
        int[] deck = Enumerable.Range(1, 52).ToArray();
        random.Shuffle(deck);
        var hands = new IReadOnlyCollection<int>[Seats];
        for (int s = 0; s < Seats; s++) hands[s] = deck[(s * HandSize)..((s + 1) * HandSize)];
        return new Poker13Game(hands, lastWinner ?? Poker13Rules.FirstLeader(hands), lastWinner is null);
    }

    public int Turn => m_game.Turn;

    public bool Leading => m_game.Leading;

    public bool Over => m_game.Over;

    public int? Winner => m_game.Winner;

    /// <summary>True until the opening play of a table's first game is made.</summary>
    public bool MustPlayThreeOfClubs => m_game.MustPlayThreeOfDiamonds;

    /// <summary>The seat that played the hand on the table, or -1.</summary>
    public int LastPlayer => m_game.LastPlayer;

    /// <summary>The cards on the table (empty at the start), lowest first.</summary>
    public int[] LastPlayed => Values(m_game.LastPlayed);

    /// <summary>The moves so far, in card values.</summary>
    public IEnumerable<ClimbingMove> Moves => m_game.Moves.Select(m => m with { Played = Values(m.Played), Left = Values(m.Left) });

    /// <summary>A seat's cards, lowest first.</summary>
    public int[] Hand(int seat) => Values(m_game.Hand(seat));

    public int CardsLeft(int seat) => m_game.CardsLeft(seat);

    /// <summary>
    /// Plays card values for a seat: null when it is not that seat's turn (nothing happens),
    /// else the answer code; only <see cref="Poker13Rules.Accepted"/> changes the game, and then
    /// <paramref name="played"/> is the combination.
    /// </summary>
    public byte? Play(int seat, IReadOnlyList<int> values, out Big2Hand played)
    {
        ArgumentNullException.ThrowIfNull(values);
        played = default;
        if (m_game.Over || seat != m_game.Turn) return null;
        if (!m_game.Leading && values.Count == m_game.LastPlayed.Length && values.Order().SequenceEqual(LastPlayed.Order()))
        {
            return Poker13Rules.SameAsTable;
        }
        int[] places = values.Select(s_order.Place).ToArray();
        PlayVerdict verdict = Big2Rules.Judge(m_game.Hand(seat), places, m_game.ToBeat, m_game.MustPlayThreeOfDiamonds, out played);
        if (verdict != PlayVerdict.Allowed) return Poker13Rules.ResultOf(verdict);
        if (m_game.Play(seat, places) is { } refused) throw new InvalidOperationException("A judged play was refused: " + refused);
        return Poker13Rules.Accepted;
    }

    /// <summary>Passes for a seat; false when it is not that seat's turn or the seat leads (nothing happens).</summary>
    public bool Pass(int seat) => !m_game.Over && seat == m_game.Turn && m_game.Pass(seat) is null;

    /// <summary>What a bot plays for the seat to move, or null to pass.</summary>
    public int[]? BotChoice(PlayStrength strength = PlayStrength.Sensible)
    {
        int[]? places = Big2Bot.Choose(m_game.Hand(m_game.Turn), m_game.ToBeat, m_game.MustPlayThreeOfDiamonds, strength);
        return places is null ? null : Values(places);
    }

    /// <summary>What the turn timer does for the seat to move: pass, or when leading play its lowest card.</summary>
    public int[]? TimeoutChoice() => m_game.TimeoutAction() is { } places ? Values(places) : null;

    private static int[] Values(IEnumerable<int> places) => places.Select(s_order.Card).ToArray();
}
