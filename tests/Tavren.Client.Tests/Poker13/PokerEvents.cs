using System.Reflection;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Event;

namespace Tavren.Client.Tests.Poker13;

/// <summary>
/// Records every event of the Poker13 hub: a hub object delivers them and one handler per known
/// event name keeps each record, in delivery order (the connection events apart).
/// </summary>
internal sealed class PokerEvents
{
    public readonly List<GameEvent> Seen = new();
    public readonly List<string> Server = new();
    private readonly HeadlessHost m_host;

    public static readonly string[] AllNames = typeof(GameEventRecord)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();

    public PokerEvents(HeadlessHost host)
    {
        m_host = host;
        if (PokerEventManager.Instance == null) new GameObject("PokerHub").AddComponent<PokerEventManager>();
        foreach (var name in AllNames) PokerEventManager.addGameEventHandler(name, Seen.Add);
        foreach (var name in new[] { ServerEvent.ON_POKERSERVER_CONNECT, ServerEvent.ON_POKERSERVER_CONNECTFAIL, ServerEvent.ON_POKERSERVER_DISCONNECT })
            PokerEventManager.addServerEventHandler(name, e => Server.Add(e.EVENT));
        host.Step(0.01f);
    }

    /// <summary>Delivers everything queued so far and returns it in order; clears the record.</summary>
    public List<GameEvent> Take()
    {
        Flush();
        var taken = Seen.ToList();
        Seen.Clear();
        return taken;
    }

    /// <summary>The names of <see cref="Take"/>.</summary>
    public string[] TakeNames() => Take().Select(e => e.EVENT).ToArray();

    /// <summary>Runs frames until the main-thread work and the game queue are empty.</summary>
    public void Flush()
    {
        for (var i = 0; i < 10000 && (PokerEventManager.QueuedGameEvents > 0 || PokerEventManager.QueuedServerEvents > 0 || MainThread.PendingCount > 0); i++)
            m_host.Step(0.1f);
    }
}
