namespace Tavren.Rules.Muushig;

/// <summary>
/// A match of Muushig as pure state: the seats, their points (15 each at the start), and the deals
/// until a seat is down to 0. The dealer moves one seat on before every deal.
/// </summary>
public sealed class MusMatch
{
    private readonly int[] m_seats;
    private readonly Dictionary<int, int> m_points = [];
    private MusDeal? m_scored;

    /// <param name="seats">the seats of the match, 2 to 5 distinct seat numbers</param>
    /// <param name="lastDealer">the seat that dealt last; the first deal goes to the next seat (any seat number, -1 for none)</param>
    public MusMatch(IReadOnlyList<int> seats, int lastDealer)
    {
        m_seats = [.. seats.Order()];
        if (m_seats.Length is < MusDeal.MinPlayers or > 5 || m_seats.Distinct().Count() != m_seats.Length)
            throw new ArgumentException("A match needs two to five distinct seats.", nameof(seats));
        foreach (int s in m_seats) m_points[s] = MusRules.StartPoints;
        Dealer = lastDealer;
    }

    public IReadOnlyList<int> Seats => m_seats;

    /// <summary>The dealer of the current (or last) deal.</summary>
    public int Dealer { get; private set; }

    /// <summary>Deals started in this match.</summary>
    public int DealCount { get; private set; }

    public MusDeal? Deal { get; private set; }

    /// <summary>The seat that won the match, once a seat is down to 0.</summary>
    public int? Winner { get; private set; }

    public bool Over => Winner is not null;

    public int Points(int seat) => m_points.GetValueOrDefault(seat);

    /// <summary>Moves the dealer one seat on and deals from <paramref name="deck"/> (32 cards in dealing order).</summary>
    public MusDeal NextDeal(IReadOnlyList<int> deck)
    {
        if (Over) throw new InvalidOperationException("The match is over.");
        if (Deal is { Phase: not MusPhase.Over }) throw new InvalidOperationException("A deal is still running.");
        Dealer = m_seats.FirstOrDefault(s => s > Dealer, m_seats[0]);
        DealCount++;
        Deal = new MusDeal(m_seats, Dealer, deck);
        return Deal;
    }

    /// <summary>Scores the finished deal; returns the match's winner, or null when the match goes on.</summary>
    public int? Score()
    {
        if (Deal is not { Phase: MusPhase.Over } deal) throw new InvalidOperationException("No finished deal to score.");
        if (m_scored == deal) return Winner;
        m_scored = deal;
        Winner = MusRules.Score(m_points, deal.TrickWinners, deal.Seats.Where(deal.Plays).ToArray(), out var after);
        foreach (var (seat, points) in after) m_points[seat] = points;
        return Winner;
    }
}
