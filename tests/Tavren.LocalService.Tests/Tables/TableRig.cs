using Microsoft.Extensions.Time.Testing;
using Tavren.LocalService.Tables;
using Tavren.LocalService.Tests.Gateway;

namespace Tavren.LocalService.Tests.Tables;

/// <summary>
/// What a table stands on, for tests without any transport: a fake clock, one queue where the
/// timers' callbacks and the store's writes wait until the test runs them, an outbox that keeps
/// every message with the links it went to, and a log that fails the test on an unexpected error.
/// Everything runs on the test's thread, in order, so a whole game in minutes of table time
/// takes milliseconds and ends the same way every time.
/// </summary>
internal sealed class TableRig<TMessage> : IWorkQueue, IDisposable
{
    private readonly Queue<Action> m_work = new();
    private string? m_dataDir;
    private Store? m_store;

    /// <param name="holds">the stake holds; null: the holds of <see cref="Store"/></param>
    public TableRig(IStakeHolds? holds = null)
    {
        Scheduler = new GameScheduler(Clock, m_work.Enqueue, Log.CreateLogger("Tables"));
        Services = new TableServices<TMessage>(Scheduler, this, Outbox, holds ?? Store.Holds, Log.CreateLogger("Tables"));
    }

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public TestLog Log { get; } = new();

    public GameScheduler Scheduler { get; }

    public RecordingOutbox<TMessage> Outbox { get; } = new();

    public TableServices<TMessage> Services { get; }

    /// <summary>A store of its own in a fresh folder, migrated, made on first use.</summary>
    public Store Store
    {
        get
        {
            if (m_store is null)
            {
                m_dataDir = Path.Combine(Path.GetTempPath(), "tavren-table-" + Guid.NewGuid().ToString("N"));
                m_store = GatewayHost.OpenStore(m_dataDir);
                m_store.Migrate();
            }
            return m_store;
        }
    }

    /// <summary>A player in <see cref="Store"/> with <paramref name="balance"/>.</summary>
    public UserRow NewUser(string name, long balance = 100_000)
    {
        Assert.Equal(RegisterOutcome.Created, Store.CreateUser(new NewAccount(name, name, name + "@example.com", "99112233", "5000123456", "pw"), out long id));
        long now = Store.BalanceOf(id)!.Value;
        if (now > balance) Assert.Equal(MoneyOutcome.Done, Store.Withdraw(id, (int)(now - balance)));
        return Store.GetUser(id)!;
    }

    bool IWorkQueue.Post(Action work)
    {
        m_work.Enqueue(work);
        return true;
    }

    /// <summary>Runs what waits (and what that queues) until nothing does.</summary>
    public void Drain()
    {
        while (m_work.TryDequeue(out var work)) work();
    }

    /// <summary>Lets <paramref name="span"/> of table time pass, in steps of <paramref name="step"/> (50 ms unless told), running what comes due.</summary>
    public void Run(TimeSpan span, TimeSpan? step = null)
    {
        var by = step ?? TimeSpan.FromMilliseconds(50);
        Drain();
        for (var passed = TimeSpan.Zero; passed < span; passed += by)
        {
            Clock.Advance(by);
            Drain();
        }
    }

    /// <summary>Lets table time pass until <paramref name="done"/> holds; fails when <paramref name="within"/> passes first.</summary>
    public void RunUntil(Func<bool> done, TimeSpan within, string what)
    {
        var by = TimeSpan.FromMilliseconds(50);
        Drain();
        for (var passed = TimeSpan.Zero; !done(); passed += by)
        {
            Assert.True(passed < within, $"not within {within} of table time: {what}");
            Clock.Advance(by);
            Drain();
        }
    }

    public void Dispose()
    {
        Scheduler.Dispose();
        Log.AssertNoUnexpectedErrors();
        if (m_dataDir is not null)
        {
            try
            {
                Directory.Delete(m_dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>Every message a table sent, with the ids of the links it went to, in order.</summary>
internal sealed class RecordingOutbox<TMessage> : ITableOutbox<TMessage>
{
    public List<(TMessage Message, string[] To)> Sent { get; } = [];

    public void Send(TMessage message, IReadOnlyList<ITableLink> to) => Sent.Add((message, [.. to.Select(l => l.Id)]));

    /// <summary>
    /// A check for <see cref="TableRig{TMessage}.RunUntil"/>: true once <paramref name="count"/> messages
    /// that <paramref name="link"/> received matched; each call reads only what came since the last.
    /// </summary>
    public Func<bool> Received(ITableLink link, Func<TMessage, bool> match, int count = 1)
    {
        int read = 0, found = 0;
        return () =>
        {
            for (; read < Sent.Count; read++)
                if (Sent[read].To.Contains(link.Id) && match(Sent[read].Message)) found++;
            return found >= count;
        };
    }

    /// <summary>The messages <paramref name="link"/> received.</summary>
    public IEnumerable<TMessage> To(ITableLink link) => Sent.Where(s => s.To.Contains(link.Id)).Select(s => s.Message);
}

/// <summary>The lobby side of a web table: what the table told it.</summary>
internal sealed class TestLobby(TableServices<TableEvent> services) : ITableHost
{
    public TableServices<TableEvent> Services => services;

    public List<(string Room, long User)> Released { get; } = [];

    public List<bool> Playing { get; } = [];

    public bool Closed { get; private set; }

    public void ReleaseSeat(string roomId, long userId) => Released.Add((roomId, userId));

    public void SetPlaying(string roomId, bool playing) => Playing.Add(playing);

    public void CloseTable(SeatedTable table) => Closed = true;

    public TableEvent JoinRefusal(string message) => new("Error", [message]);
}

/// <summary>A web viewer's link, by name.</summary>
internal sealed class TestSession(string id) : TableSession
{
    public override string Id => id;
}

/// <summary>A binary viewer's link, by name.</summary>
internal sealed class TestLink(string id) : ITableLink
{
    public string Id => id;
}

/// <summary>Stake holds in memory, as the store keeps them: per player and table, a player's holds together within the balance given.</summary>
internal sealed class MemoryHolds(Func<long, long> balanceOf) : IStakeHolds
{
    private readonly Dictionary<(long User, string Holder), long> m_holds = [];

    public bool TryHold(long userId, string holder, long amount)
    {
        long others = m_holds.Where(h => h.Key.User == userId && h.Key.Holder != holder).Sum(h => h.Value);
        if (balanceOf(userId) - others < amount) return false;
        m_holds[(userId, holder)] = amount;
        return true;
    }

    public void ReleaseAll(string holder)
    {
        foreach (var key in m_holds.Keys.Where(k => k.Holder == holder).ToList()) m_holds.Remove(key);
    }

    public long HeldBy(long userId) => m_holds.Where(h => h.Key.User == userId).Sum(h => h.Value);
}
