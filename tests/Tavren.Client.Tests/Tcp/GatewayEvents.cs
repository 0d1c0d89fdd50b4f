using System.Reflection;
using Tavren.Engine;
using Tavren.Event;

namespace Tavren.Client.Tests.TcpStack;

/// <summary>
/// Records every event of the TCP gateway hub, in delivery order: a hub object delivers them and
/// one handler per event name keeps each record. Screens under test register their own handlers
/// first, so pass <c>listen: false</c> for those tests.
/// </summary>
internal sealed class GatewayEvents
{
    public static readonly string[] AllNames = typeof(ServerEvent)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();

    public readonly List<ServerEvent> Seen = new();
    private readonly HeadlessHost m_host;

    public GatewayEvents(HeadlessHost host, bool listen = true)
    {
        m_host = host;
        if (GatewayEventManager.Instance == null) new GameObject("GatewayHub").AddComponent<GatewayEventManager>();
        if (listen)
        {
            foreach (var name in AllNames) GatewayEventManager.addServerEventHandler(name, Seen.Add);
        }
        host.Step(0.01f);
    }

    /// <summary>Runs frames until the queue holds nothing deliverable.</summary>
    public void Flush()
    {
        for (var i = 0; i < 1000 && GatewayEventManager.QueuedServerEvents > 0; i++) m_host.Step(0.1f);
    }

    /// <summary>Delivers everything queued and returns it in order; clears the record.</summary>
    public List<ServerEvent> Take()
    {
        Flush();
        var taken = Seen.ToList();
        Seen.Clear();
        return taken;
    }

    public string[] TakeNames() => Take().Select(e => e.EVENT).ToArray();
}
