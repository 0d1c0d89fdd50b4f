namespace Tavren.Replay;

/// <summary>The table of a replay after some of its steps: what each seat holds and shows.</summary>
public sealed class ReplayTable
{
    public ReplayTable(int seats)
    {
        Hands = new List<int>?[seats];
        Counts = new int[seats];
        Played = new int[]?[seats];
        Passed = new bool[seats];
        SatOut = new bool[seats];
        Tricks = new int[seats];
        Points = new int[seats];
        Taken = [.. Enumerable.Range(0, seats).Select(_ => Array.Empty<int>())];
    }

    public int SeatCount => Counts.Length;

    /// <summary>Each seat's cards when known (face up), else null (face down, <see cref="Counts"/> only).</summary>
    public List<int>?[] Hands { get; private set; }

    public int[] Counts { get; private set; }

    /// <summary>What each seat played last in the trick (Big2, Poker13: since it last led); null for nothing.</summary>
    public int[]?[] Played { get; private set; }

    /// <summary>The seats that passed in this trick.</summary>
    public bool[] Passed { get; private set; }

    /// <summary>The cards to beat (Big2, Poker13) or the cards of the trick so far (Muushig), in order.</summary>
    public int[] TableCards { get; set; } = [];

    /// <summary>Muushig: who played each card of <see cref="TableCards"/>.</summary>
    public int[] TableSeats { get; set; } = [];

    /// <summary>The seat that played <see cref="TableCards"/> last (Big2, Poker13); -1 for none.</summary>
    public int LastPlayer { get; set; } = -1;

    /// <summary>The seat to move next; -1 for nobody.</summary>
    public int Turn { get; set; } = -1;

    /// <summary>True when <see cref="Turn"/> starts a new trick.</summary>
    public bool Leads { get; set; } = true;

    /// <summary>The deal in play, counted from 1.</summary>
    public int Deal { get; set; }

    /// <summary>Muushig: the trump card and the cards left in the stock.</summary>
    public int Trump { get; set; } = -1;
    public int StockLeft { get; set; }
    public int Dealer { get; set; } = -1;

    /// <summary>Muushig: the seats that sit this deal out.</summary>
    public bool[] SatOut { get; private set; }

    /// <summary>Muushig: tricks taken this deal, by seat.</summary>
    public int[] Tricks { get; private set; }

    /// <summary>Muushig: by seat, the winning card of each trick it took this deal.</summary>
    public int[][] Taken { get; private set; }

    /// <summary>Points by seat: Big2 and Poker13 the cards left, Muushig the match points as last known.</summary>
    public int[] Points { get; private set; }

    /// <summary>The game is over; <see cref="Winner"/> won it.</summary>
    public bool Over { get; set; }
    public int Winner { get; set; } = -1;

    /// <summary>Number of steps taken to get here.</summary>
    public int Step { get; set; }

    public ReplayTable Clone()
    {
        var c = (ReplayTable)MemberwiseClone();
        c.Hands = [.. Hands.Select(h => h is null ? null : new List<int>(h))];
        c.Counts = [.. Counts];
        c.Played = [.. Played.Select(p => p?.ToArray())];
        c.Passed = [.. Passed];
        c.SatOut = [.. SatOut];
        c.Tricks = [.. Tricks];
        c.Points = [.. Points];
        c.Taken = [.. Taken.Select(t => t.ToArray())];
        return c;
    }
}
