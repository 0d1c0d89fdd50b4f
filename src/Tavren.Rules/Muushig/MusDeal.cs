namespace Tavren.Rules.Muushig;

/// <summary>The phases of a deal, in order.</summary>
public enum MusPhase
{
    /// <summary>Every seat says whether it plays this deal.</summary>
    Asking,

    /// <summary>The seats that play may change cards from the stock, one after another.</summary>
    Replacing,

    /// <summary>The dealer may take the trump card for one card of its hand.</summary>
    TrumpExchange,

    /// <summary>Five tricks.</summary>
    Playing,

    Over,
}

/// <summary>One card played: the seat, the card, the hand left after it and the cards it was played on.</summary>
public sealed record MusPlay(int Seat, int Card, int[] Left, int[] Table);

/// <summary>A finished trick: the cards in play order, the seats that played them, and the seat that took it.</summary>
public sealed record MusTrick(int[] Cards, int[] Seats, int Winner)
{
    public int WinningCard => Cards[Array.IndexOf(Seats, Winner)];
}

/// <summary>
/// One deal of Muushig as pure state: the hands, the trump card and the stock; the ask round, the
/// replacements, the trump exchange and five tricks. It judges every answer and card but knows
/// nothing of time, sockets or money. Seat numbers are the table's; only the seats given play.
/// </summary>
public sealed class MusDeal
{
    public const int HandSize = 5;

    /// <summary>Fewest seats that play a deal.</summary>
    public const int MinPlayers = 2;

    private readonly int[] m_seats;
    private readonly Dictionary<int, List<int>> m_hands = [];
    private readonly List<(int Seat, int Card)> m_dealt = [];
    private readonly Queue<int> m_stock;
    private readonly Dictionary<int, bool> m_answers = [];
    private readonly Queue<int> m_toReplace = new();
    private readonly List<int> m_trick = [];
    private readonly List<int> m_trickSeats = [];
    private readonly List<MusTrick> m_tricks = [];
    private readonly List<MusPlay> m_plays = [];

    /// <param name="seats">the seats dealt in, 2 to 5 distinct seat numbers</param>
    /// <param name="dealer">one of <paramref name="seats"/></param>
    /// <param name="deck">the 32 cards in the order they are dealt</param>
    public MusDeal(IReadOnlyList<int> seats, int dealer, IReadOnlyList<int> deck)
    {
        m_seats = [.. seats.Order()];
        if (m_seats.Length is < MinPlayers or > 5 || m_seats.Distinct().Count() != m_seats.Length)
            throw new ArgumentException("A deal needs two to five distinct seats.", nameof(seats));
        if (!m_seats.Contains(dealer)) throw new ArgumentException("The dealer must be dealt in.", nameof(dealer));
        if (deck.Count != MusCards.Count || deck.Distinct().Count() != MusCards.Count || !deck.All(MusCards.IsCard))
            throw new ArgumentException("The deck is the 32 Muushig cards.", nameof(deck));
        Dealer = dealer;
        First = NextSeat(dealer);
        foreach (int s in m_seats) m_hands[s] = [];
        int next = 0;
        for (int round = 0; round < HandSize; round++)
        {
            for (int k = 0; k < m_seats.Length; k++)
            {
                int seat = m_seats[(Array.IndexOf(m_seats, First) + k) % m_seats.Length];
                m_hands[seat].Add(deck[next]);
                m_dealt.Add((seat, deck[next]));
                next++;
            }
        }
        TrumpCard = deck[next++];
        m_stock = new Queue<int>(deck.Skip(next));
        Leader = First;
    }

    /// <summary>Shuffles the deck and deals.</summary>
    public static MusDeal Deal(Random random, IReadOnlyList<int> seats, int dealer)
    {
        var deck = MusCards.Deck();
        random.Shuffle(deck);
        return new MusDeal(seats, dealer, deck);
    }

    public MusPhase Phase { get; private set; } = MusPhase.Asking;

    /// <summary>The seats dealt in, ascending.</summary>
    public IReadOnlyList<int> Seats => m_seats;

    public int Dealer { get; }

    /// <summary>The seat after the dealer: it is asked first and leads when it plays.</summary>
    public int First { get; }

    /// <summary>The seat that leads the first trick: <see cref="First"/>, or the next seat that plays.</summary>
    public int Leader { get; private set; }

    /// <summary>The card turned up after the deal; its suit is trump for the whole deal.</summary>
    public int TrumpCard { get; }

    public int TrumpSuit => MusCards.Suit(TrumpCard);

    /// <summary>True once the dealer has taken the trump card into its hand.</summary>
    public bool TrumpTaken { get; private set; }

    /// <summary>Cards left in the stock (the trump card is not one of them).</summary>
    public int StockLeft => m_stock.Count;

    /// <summary>Every card dealt, in the order dealt.</summary>
    public IReadOnlyList<(int Seat, int Card)> Dealt => m_dealt;

    public bool IsDealtIn(int seat) => m_hands.ContainsKey(seat);

    /// <summary>The seat's cards, ascending; empty for a seat not dealt in.</summary>
    public IReadOnlyList<int> Hand(int seat) => m_hands.TryGetValue(seat, out var h) ? h.Order().ToArray() : [];

    public int CardsLeft(int seat) => m_hands.TryGetValue(seat, out var h) ? h.Count : 0;

    // ---- the ask round ------------------------------------------------------------------------

    /// <summary>True for a seat dealt in that has not sat the deal out.</summary>
    public bool Plays(int seat) => IsDealtIn(seat) && m_answers.GetValueOrDefault(seat, true);

    /// <summary>Seats still in: those that accepted and those that have not answered.</summary>
    public int InCount => m_seats.Count(Plays);

    public bool HasAnswered(int seat) => m_answers.ContainsKey(seat);

    public bool AllAnswered => m_seats.All(m_answers.ContainsKey);

    /// <summary>The seat plays (true) or sits the deal out (false). Null when taken, else the reason it was refused.</summary>
    public string? Answer(int seat, bool accept)
    {
        if (Phase != MusPhase.Asking) return "The ask round is over.";
        if (!IsDealtIn(seat)) return "You are not dealt in.";
        if (m_answers.ContainsKey(seat)) return "You have already answered.";
        if (!accept && InCount <= MinPlayers) return "At least two players must play this deal.";
        m_answers[seat] = accept;
        return null;
    }

    /// <summary>Ends the ask round: a seat that has not answered plays. Then the replacements begin.</summary>
    public void EndAsk()
    {
        if (Phase != MusPhase.Asking) return;
        foreach (int s in m_seats) m_answers.TryAdd(s, true);
        Leader = Plays(First) ? First : NextPlaying(First);
        int seat = Leader;
        do
        {
            m_toReplace.Enqueue(seat);
            seat = NextPlaying(seat);
        } while (seat != Leader);
        Phase = MusPhase.Replacing;
        SkipReplacersWhileStockIsEmpty();
    }

    // ---- replacement and the trump card ------------------------------------------------------

    /// <summary>The seat that may replace cards now, or null.</summary>
    public int? Replacer => Phase == MusPhase.Replacing && m_toReplace.Count > 0 ? m_toReplace.Peek() : null;

    /// <summary>
    /// The seat gives up <paramref name="cards"/> (none, or up to as many as the stock holds) and draws
    /// as many from the stock. Null when done (<paramref name="drawn"/> holds the new cards), else the
    /// reason it was refused and nothing changes.
    /// </summary>
    public string? Replace(int seat, IReadOnlyList<int> cards, out int[] drawn)
    {
        drawn = [];
        if (Phase != MusPhase.Replacing) return "Cards cannot be replaced now.";
        if (Replacer != seat) return "It is not your turn to replace cards.";
        if (CheckOwnCards(seat, cards) is { } bad) return bad;
        if (cards.Count > HandSize) return "You can replace at most five cards.";
        if (cards.Count > StockLeft) return StockLeft == 1 ? "Only 1 card is left in the stock." : $"Only {StockLeft} cards are left in the stock.";
        var hand = m_hands[seat];
        foreach (int c in cards) hand.Remove(c);
        drawn = new int[cards.Count];
        for (int i = 0; i < drawn.Length; i++) drawn[i] = m_stock.Dequeue();
        hand.AddRange(drawn);
        m_toReplace.Dequeue();
        SkipReplacersWhileStockIsEmpty();
        return null;
    }

    /// <summary>Once the stock is empty nobody else is asked; after the last replacement comes the trump card.</summary>
    private void SkipReplacersWhileStockIsEmpty()
    {
        if (StockLeft == 0) m_toReplace.Clear();
        if (m_toReplace.Count > 0) return;
        Phase = Plays(Dealer) ? MusPhase.TrumpExchange : MusPhase.Playing;
        if (Phase == MusPhase.Playing) StartPlay();
    }

    /// <summary>The seat that may take the trump card now (the dealer, when it plays), or null.</summary>
    public int? TrumpTaker => Phase == MusPhase.TrumpExchange ? Dealer : null;

    /// <summary>
    /// The dealer takes the trump card and gives up <paramref name="card"/> of its hand, or
    /// (<paramref name="card"/> null) keeps its hand. Null when done, else the reason it was refused.
    /// </summary>
    public string? ExchangeTrump(int seat, int? card)
    {
        if (Phase != MusPhase.TrumpExchange) return "The trump card cannot be taken now.";
        if (seat != Dealer) return "Only the dealer may take the trump card.";
        if (card is { } give)
        {
            if (CheckOwnCards(seat, [give]) is { } bad) return bad;
            m_hands[seat].Remove(give);
            m_hands[seat].Add(TrumpCard);
            TrumpTaken = true;
        }
        StartPlay();
        return null;
    }

    private string? CheckOwnCards(int seat, IReadOnlyList<int> cards)
    {
        var hand = m_hands[seat];
        foreach (int c in cards)
        {
            if (!MusCards.IsCard(c)) return "That is not a card.";
            if (!hand.Contains(c)) return "You don't hold " + MusCards.Name(c) + ".";
        }
        return cards.Distinct().Count() == cards.Count ? null : "Each card can be given only once.";
    }

    // ---- play ---------------------------------------------------------------------------------

    private void StartPlay()
    {
        Phase = MusPhase.Playing;
        Turn = Leader;
    }

    /// <summary>The seat to play a card, while <see cref="Phase"/> is <see cref="MusPhase.Playing"/>.</summary>
    public int Turn { get; private set; }

    /// <summary>True when the seat to play leads the trick.</summary>
    public bool Leading => m_trick.Count == 0;

    /// <summary>The cards of the trick being played, in play order.</summary>
    public IReadOnlyList<int> Trick => m_trick;

    public IReadOnlyList<MusTrick> Tricks => m_tricks;

    /// <summary>The seat that took each finished trick, in order.</summary>
    public IReadOnlyList<int> TrickWinners => m_tricks.Select(t => t.Winner).ToArray();

    public int TricksOf(int seat) => m_tricks.Count(t => t.Winner == seat);

    /// <summary>Every card played, in order.</summary>
    public IReadOnlyList<MusPlay> Moves => m_plays;

    /// <summary>The cards the seat to play may play now.</summary>
    public int[] LegalCards() => Phase == MusPhase.Playing ? MusRules.LegalCards(m_hands[Turn], m_trick, TrumpSuit) : [];

    /// <summary>Plays a card for a seat. Null when done, else the reason it was refused (nothing changes then).</summary>
    public string? Play(int seat, int card)
    {
        if (Phase != MusPhase.Playing) return Phase == MusPhase.Over ? "The deal is over." : "Cards cannot be played yet.";
        if (seat != Turn) return "It is not your turn.";
        var hand = m_hands[seat];
        if (MusRules.CheckPlay(hand, card, m_trick, TrumpSuit) is { } refused) return refused;
        m_plays.Add(new MusPlay(seat, card, [.. hand.Where(c => c != card).Order()], [.. m_trick]));
        hand.Remove(card);
        m_trick.Add(card);
        m_trickSeats.Add(seat);
        if (m_trick.Count < InCount)
        {
            Turn = NextPlaying(seat);
            return null;
        }
        int winner = m_trickSeats[MusRules.TrickWinner(m_trick, TrumpSuit)];
        m_tricks.Add(new MusTrick([.. m_trick], [.. m_trickSeats], winner));
        m_trick.Clear();
        m_trickSeats.Clear();
        Turn = winner;
        if (m_tricks.Count == HandSize) Phase = MusPhase.Over;
        return null;
    }

    /// <summary>What the turn timer plays for a seat that did not: its weakest legal card.</summary>
    public int TimeoutCard() => LegalCards().MinBy(c => MusRules.Strength(c, TrumpSuit));

    // ---- seats --------------------------------------------------------------------------------

    private int NextSeat(int seat)
    {
        int i = Array.IndexOf(m_seats, seat);
        return m_seats[(i + 1) % m_seats.Length];
    }

    private int NextPlaying(int seat)
    {
        int s = seat;
        for (int k = 0; k < m_seats.Length; k++)
        {
            s = NextSeat(s);
            if (Plays(s)) return s;
        }
        return seat;
    }
}
