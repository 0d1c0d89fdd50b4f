namespace Tavren.LocalService.Tables;

/// <summary>
/// The base of every game's table, whatever carries its messages: the seats and who sits in them
/// (players with the link they play from, or bots), the table's timers on the service's clock, the
/// stakes held for a game, its settlement on the store's writer, and the messages it sends, each
/// addressed to everyone, everyone but one link, or one link. A table is an actor: its inputs
/// (what the players send, its timers, the end of a settlement) are taken one at a time, through
/// <see cref="Serialized(Action)"/>, so its rules need no lock of their own and every viewer sees
/// its messages in the order they were sent. It knows no socket: an adapter turns links into
/// connections and messages into bytes.
/// </summary>
/// <typeparam name="TSeat">who sits in a seat at this game</typeparam>
/// <typeparam name="TMessage">what the table says (a web event, a binary message)</typeparam>
public abstract class GameTable<TSeat, TMessage>
    where TSeat : TableSeat
{
    private readonly object m_gate = new();
    private readonly TSeat?[] m_seats;
    private readonly TableServices<TMessage> m_services;
    private readonly List<ITableLink> m_to = [];
    private bool m_closed;
    private bool m_settling;
    private bool m_holding;

    protected GameTable(string id, int seats, TableServices<TMessage> services, Random random)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentOutOfRangeException.ThrowIfLessThan(seats, 1);
        Id = id;
        m_seats = new TSeat?[seats];
        m_services = services;
        Random = random;
    }

    public string Id { get; }

    public int SeatCount => m_seats.Length;

    /// <summary>The table's own random source (deals, bot names); used from table code only.</summary>
    protected Random Random { get; }

    /// <summary>The service's clock.</summary>
    protected TimeProvider Clock => m_services.Scheduler.Clock;

    protected ILogger Log => m_services.Log;

    protected bool Closed => m_closed;

    /// <summary>A settlement is being written: the seats stay as they are until it is done.</summary>
    protected bool Settling => m_settling;

    // ---- inputs -----------------------------------------------------------------------------

    /// <summary>Takes one input: nothing else happens at the table meanwhile.</summary>
    protected void Serialized(Action input)
    {
        ArgumentNullException.ThrowIfNull(input);
        lock (m_gate) input();
    }

    /// <summary>Takes one input and answers from it.</summary>
    protected T Serialized<T>(Func<T> input)
    {
        ArgumentNullException.ThrowIfNull(input);
        lock (m_gate) return input();
    }

    /// <summary>The table closes: no timer runs and no settlement goes on after this; the stakes it holds are let go.</summary>
    public void Close() => Serialized(() =>
    {
        m_closed = true;
        ReleaseStakes();
        OnClosed();
    });

    /// <summary>The table closed (as one input): stop what runs.</summary>
    protected virtual void OnClosed()
    {
    }

    /// <summary>Marks the table closed from table code (it closed itself).</summary>
    protected void MarkClosed() => m_closed = true;

    // ---- seats ------------------------------------------------------------------------------

    /// <summary>Who sits in <paramref name="seat"/>, or null.</summary>
    protected TSeat? SeatAt(int seat) => m_seats[seat];

    /// <summary>Puts <paramref name="occupant"/> (or nobody) in <paramref name="seat"/>.</summary>
    protected void SetSeat(int seat, TSeat? occupant) => m_seats[seat] = occupant;

    /// <summary>A copy of the seats as they are now.</summary>
    protected TSeat?[] SeatsNow() => m_seats.ToArray();

    /// <summary>Players (not bots) in the seats.</summary>
    protected int Humans
    {
        get
        {
            int n = 0;
            foreach (var s in m_seats)
                if (s is { IsBot: false }) n++;
            return n;
        }
    }

    /// <summary>The seat of the player, or -1.</summary>
    protected int SeatOfUser(long userId)
    {
        for (int i = 0; i < m_seats.Length; i++)
            if (m_seats[i] is { IsBot: false } s && s.UserId == userId) return i;
        return -1;
    }

    /// <summary>The seat played from <paramref name="link"/>, or -1.</summary>
    protected int SeatOfLink(ITableLink link)
    {
        for (int i = 0; i < m_seats.Length; i++)
            if (m_seats[i] is { IsBot: false } s && ReferenceEquals(s.Link, link)) return i;
        return -1;
    }

    /// <summary>The first empty seat, else (when <paramref name="allowBotSeat"/>) the first bot's; -1 when neither.</summary>
    protected int FreeSeat(bool allowBotSeat)
    {
        for (int i = 0; i < m_seats.Length; i++)
            if (m_seats[i] is null) return i;
        if (allowBotSeat)
            for (int i = 0; i < m_seats.Length; i++)
                if (m_seats[i] is { IsBot: true }) return i;
        return -1;
    }

    /// <summary>Empties every seat.</summary>
    protected void ClearSeats() => Array.Clear(m_seats);

    /// <summary>The links of those who see the table but sit at none of its seats (watchers); none unless a game has them.</summary>
    protected virtual IEnumerable<ITableLink> Watchers => [];

    // ---- timers -----------------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="onDue"/> as one of the table's inputs once <paramref name="delay"/> has
    /// passed, unless the timer was stopped or the table closed by then. Call it from table code.
    /// </summary>
    protected TableTimer StartTimer(TimeSpan delay, Action onDue)
    {
        ArgumentNullException.ThrowIfNull(onDue);
        var timer = new TableTimer();
        timer.Work = m_services.Scheduler.Schedule(delay, () => Serialized(() =>
        {
            if (timer.Stopped || m_closed) return;
            timer.Stopped = true;
            onDue();
        }));
        return timer;
    }

    // ---- stakes and settlement ---------------------------------------------------------------

    /// <summary>Holds <paramref name="amount"/> of the player's balance for this table's game; false when it cannot be covered.</summary>
    protected bool TryHoldStake(long userId, long amount)
    {
        if (m_services.Holds is not { } holds) return true;
        if (!holds.TryHold(userId, Id, amount)) return false;
        m_holding = true;
        return true;
    }

    /// <summary>Lets go of every stake this table holds.</summary>
    protected void ReleaseStakes()
    {
        if (!m_holding) return;
        m_holding = false;
        m_services.Holds?.ReleaseAll(Id);
    }

    /// <summary>
    /// The game is over: <paramref name="write"/> runs on the store's writer (the money moves), then
    /// <paramref name="written"/> runs as the table's next input with true when it succeeded. The
    /// stakes are let go once it is written; <paramref name="written"/> does not run when the table
    /// closed meanwhile.
    /// </summary>
    protected void Settle(string what, Action write, Action<bool> written)
    {
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(written);
        OnSettling();
        m_settling = true;
        bool posted = m_services.Writer.Post(() =>
        {
            bool settled = true;
            try
            {
                write();
            }
            catch (Exception ex)
            {
                settled = false;
                Log.LogError(ex, "Table {Table}: settlement of {What} failed", Id, what);
            }
            m_services.Scheduler.Post(() => AfterSettlement(settled, written));
        });
        if (!posted) AfterSettlement(false, written);
    }

    /// <summary>A settlement is about to be handed to the store: stop what must not run meanwhile (a turn timer).</summary>
    protected virtual void OnSettling()
    {
    }

    private void AfterSettlement(bool settled, Action<bool> written) => Serialized(() =>
    {
        m_settling = false;
        ReleaseStakes();
        if (m_closed) return;
        written(settled);
    });

    /// <summary>Queues store work (a forfeit written down) on the store's writer; false when it has stopped.</summary>
    protected bool PostStoreWork(Action work) => m_services.Writer.Post(work);

    // ---- messages ---------------------------------------------------------------------------

    /// <summary>Sends to every seat and watcher.</summary>
    protected void SendAll(TMessage message) => Deliver(message, except: null);

    /// <summary>Sends to every seat and watcher but <paramref name="except"/>.</summary>
    protected void SendAllBut(ITableLink except, TMessage message) => Deliver(message, except);

    /// <summary>Sends to one link; nothing when it is null (a bot, a player who is away).</summary>
    protected void SendTo(ITableLink? link, TMessage message)
    {
        if (link is null) return;
        m_services.Outbox.Send(message, [link]);
    }

    /// <summary>Sends to whoever plays <paramref name="seat"/> now, if anyone is there to hear it.</summary>
    protected void SendToSeat(int seat, TMessage message) => SendTo(m_seats[seat]?.Link, message);

    private void Deliver(TMessage message, ITableLink? except)
    {
        m_to.Clear();
        foreach (var s in m_seats)
            if (s?.Link is { } link && !ReferenceEquals(link, except)) m_to.Add(link);
        foreach (var link in Watchers)
            if (!ReferenceEquals(link, except)) m_to.Add(link);
        if (m_to.Count == 0) return;
        m_services.Outbox.Send(message, m_to);
    }
}
