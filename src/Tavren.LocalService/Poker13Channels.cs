namespace Tavren.LocalService;

/// <summary>
/// One Poker13 channel: the room players enter by its decimal id with its stake. The TCP gateway
/// lists the channels after a "hoola" selection; the Poker13 server seats players in them.
/// </summary>
public sealed record Poker13Channel
{
    public Poker13Channel()
    {
    }

    public Poker13Channel(long id, string type, string title, int bid, int gameTimer)
    {
        Id = id;
        Type = type;
        Title = title;
        Bid = bid;
        GameTimer = gameTimer;
    }

    /// <summary>Room id, sent as decimal text in the channel list and as a 64-bit number at room entry.</summary>
    public long Id { get; set; }

    /// <summary>"free", "gold", "platinum" or "vip".</summary>
    public string Type { get; set; } = "";

    public string Title { get; set; } = "";

    /// <summary>Stake of the channel.</summary>
    public int Bid { get; set; }

    /// <summary>Seconds a player has for a turn.</summary>
    public int GameTimer { get; set; }
}

/// <summary>
/// The Poker13 channels of this service and how many players each one seats right now; the
/// Poker13 server reports the counts, the TCP gateway reads them for its channel list.
/// </summary>
public sealed class Poker13Channels
{
    private readonly Dictionary<long, int> m_playing = new();
    private readonly object m_lock = new();

    public Poker13Channels(ServiceOptions options)
    {
        All = options.EffectivePoker13Channels;
    }

    public IReadOnlyList<Poker13Channel> All { get; }

    public Poker13Channel? Find(long id) => All.FirstOrDefault(c => c.Id == id);

    public int PlayingUsers(long id)
    {
        lock (m_lock) return m_playing.GetValueOrDefault(id);
    }

    public void SetPlayingUsers(long id, int count)
    {
        lock (m_lock) m_playing[id] = Math.Max(0, count);
    }
}
