using System.Net;

namespace Tavren.LocalService.Hosting;

/// <summary>
/// How many connections one server holds open, in total and per remote address. A connection past
/// either limit is closed as it arrives, so no client (and no crowd) can make the service run out
/// of descriptors or memory; the others play on.
/// </summary>
public sealed class ConnectionGate
{
    private readonly object m_gate = new();
    private readonly Dictionary<IPAddress, int> m_byAddress = [];
    private readonly int m_total;
    private readonly int m_perAddress;
    private int m_open;

    public ConnectionGate(int total, int perAddress)
    {
        m_total = Math.Max(1, total);
        m_perAddress = Math.Max(1, perAddress);
    }

    /// <summary>Connections held open now.</summary>
    public int Open
    {
        get
        {
            lock (m_gate) return m_open;
        }
    }

    /// <summary>Admits a connection from <paramref name="remote"/>: a lease to dispose when it closes, or null to refuse it.</summary>
    public IDisposable? TryEnter(EndPoint? remote)
    {
        var address = (remote as IPEndPoint)?.Address ?? IPAddress.None;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        lock (m_gate)
        {
            int mine = m_byAddress.GetValueOrDefault(address);
            if (m_open >= m_total || mine >= m_perAddress) return null;
            m_byAddress[address] = mine + 1;
            m_open++;
        }
        return new Lease(this, address);
    }

    private void Leave(IPAddress address)
    {
        lock (m_gate)
        {
            m_open--;
            if (m_byAddress[address] == 1) m_byAddress.Remove(address);
            else m_byAddress[address]--;
        }
    }

    private sealed class Lease(ConnectionGate gate, IPAddress address) : IDisposable
    {
        private int m_done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref m_done, 1) == 0) gate.Leave(address);
        }
    }
}
