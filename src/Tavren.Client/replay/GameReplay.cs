using System.Globalization;
using TavrenWeb.Model;

namespace Tavren.Replay;

/// <summary>
/// A finished game as a row of steps, built from its stored record alone (<see cref="ReplaySource"/>),
/// with the table after every step. A record that does not add up (a card played that the seat
/// did not hold, more moves than cards, a player who was not at the table) ends the steps at the
/// fault: the steps before it play, and <see cref="Fault"/> says what was wrong.
/// </summary>
public abstract class GameReplay
{
    private readonly List<ReplayStep> m_steps = [];
    private readonly List<ReplayTable> m_tables = [];

    protected GameReplay(ReplaySource source, int seatCount)
    {
        ArgumentNullException.ThrowIfNull(source);
        Source = source;
        SeatCount = seatCount;
        Names = new string[seatCount];
        var kept = source.Record?.seats;
        if (kept is { Length: > 0 })
        {
            for (int i = 0; i < seatCount && i < kept.Length; i++) Names[i] = kept[i] ?? "";
        }
        else
        {
            // only the moves: the players in the order they first moved
            int next = 0;
            foreach (var m in source.Moves)
            {
                var name = m.username ?? "";
                if (Array.IndexOf(Names, name) >= 0 || next >= seatCount) continue;
                Names[next++] = name;
            }
        }
        for (int i = 0; i < seatCount; i++) Names[i] ??= "";
        Viewer = source.Viewer.Length > 0 ? Array.IndexOf(Names, source.Viewer) : -1;
    }

    /// <summary>Builds the replay of the source's game; null for a game this client does not replay.</summary>
    public static GameReplay? From(ReplaySource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        GameReplay? replay = source.Mode switch
        {
            ClimbingReplay.Big2 => new ClimbingReplay(source, ClimbingReplay.Big2),
            ClimbingReplay.Poker13 => new ClimbingReplay(source, ClimbingReplay.Poker13),
            MusReplay.Mode => new MusReplay(source),
            _ => null,
        };
        replay?.Build();
        return replay;
    }

    public ReplaySource Source { get; }

    public int SeatCount { get; }

    /// <summary>The players by seat; "" for an empty seat.</summary>
    public string[] Names { get; }

    /// <summary>The watching player's seat, or -1 when the player did not sit at this table.</summary>
    public int Viewer { get; }

    /// <summary>True when the deal was kept, so every hand shows face up.</summary>
    public bool HandsKnown { get; protected set; }

    public IReadOnlyList<ReplayStep> Steps => m_steps;

    /// <summary>What did not add up, once the steps before it are played; null for a sound record.</summary>
    public string? Fault { get; private set; }

    /// <summary>The winning seat; -1 when the record does not say.</summary>
    public int Winner { get; protected set; } = -1;

    /// <summary>Money won or paid by seat; null for a seat (or all) the record does not say.</summary>
    public long?[] Money { get; private set; } = [];

    /// <summary>The table after <paramref name="steps"/> steps (0: before the first), within 0 and <see cref="Steps"/>.Count.</summary>
    public ReplayTable TableAt(int steps) => m_tables[Math.Clamp(steps, 0, m_steps.Count)];

    /// <summary>The table once every step is played.</summary>
    public ReplayTable Final => m_tables[^1];

    private void Build()
    {
        var table = new ReplayTable(SeatCount);
        m_tables.Add(table.Clone());
        try
        {
            Play(table);
        }
        catch (ReplayFault fault)
        {
            Fault = fault.Message;
        }
        Money = new long?[SeatCount];
        if (Source.Record?.money is { } money)
            for (int i = 0; i < SeatCount && i < money.Length; i++) Money[i] = money[i];
        else if (Viewer >= 0) Money[Viewer] = Source.ViewerMoney;
        if (Source.Record is { winner: >= 0 } r && r.winner < SeatCount && Fault is null) Winner = r.winner;
    }

    /// <summary>Walks the record from the first step, calling <see cref="Add"/> after each; throws <see cref="ReplayFault"/> at a fault.</summary>
    protected abstract void Play(ReplayTable table);

    /// <summary>
    /// The most cards a seat may hold: a whole deck. Every step keeps its own copy of the table, so
    /// a record dealing larger hands (none of these games does) would take memory by the square.
    /// </summary>
    public const int MaxHeldCards = 52;

    /// <summary>Keeps a step and the table after it; a fault when a seat holds more than <see cref="MaxHeldCards"/>.</summary>
    protected void Add(ReplayTable table, ReplayStep step)
    {
        ArgumentNullException.ThrowIfNull(table);
        int seat = Array.FindIndex(table.Hands, h => h is { Count: > MaxHeldCards });
        if (seat >= 0)
            throw new ReplayFault(string.Format(CultureInfo.InvariantCulture, "{0} is said to hold more than {1} cards.", Shown(Names[seat]), MaxHeldCards));
        m_steps.Add(step);
        table.Step = m_steps.Count;
        m_tables.Add(table.Clone());
    }

    /// <summary>The seat of a move's player; a fault when the player was not at the table.</summary>
    protected int SeatOf(CardHistory move, int index)
    {
        var name = move.username ?? "";
        int seat = Array.IndexOf(Names, name);
        if (seat < 0 || name.Length == 0) throw Faulty(index, $"{Shown(name)} was not at this table");
        return seat;
    }

    protected static string Shown(string name) => name.Length == 0 ? "a player without a name" : name;

    /// <summary>A fault at a move, counted from 1 as the move list counts.</summary>
    protected static ReplayFault Faulty(int index, string what) =>
        new(string.Format(CultureInfo.InvariantCulture, "Move {0}: {1}.", index + 1, what));

    /// <summary>The name of a card in the game's code.</summary>
    public abstract string CardName(int card);

    protected string CardsName(IEnumerable<int> cards) => string.Join(" ", cards.Select(CardName));

    /// <summary>Takes <paramref name="cards"/> out of the seat's known hand, or off its count; a fault when it did not hold them.</summary>
    protected void TakeFrom(ReplayTable table, int seat, int[] cards, int index, string what)
    {
        if (table.Hands[seat] is { } hand)
        {
            foreach (int c in cards)
            {
                if (!hand.Remove(c)) throw Faulty(index, $"{Shown(Names[seat])} {what} {CardName(c)}, a card that seat did not hold");
            }
        }
        else if (cards.Length > table.Counts[seat])
        {
            throw Faulty(index, string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} cards but held only {3}", Shown(Names[seat]), what, cards.Length, table.Counts[seat]));
        }
        table.Counts[seat] -= cards.Length;
    }

    protected sealed class ReplayFault(string message) : Exception(message);
}
