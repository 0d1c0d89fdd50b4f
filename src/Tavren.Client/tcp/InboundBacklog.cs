using Microsoft.Extensions.Logging;
using Tavren.Core;
using Tavren.Engine;

namespace Tavren.Net;

/// <summary>
/// What one TCP client has received and the screens have not taken yet: the hub events it queued
/// and the room changes it posted to the main thread, counted and weighed by the frames they came
/// from. The screens take one event a pass, so a server that sends faster than that (a hostile
/// one, or one gone wrong) would otherwise fill the App's memory; past either bound the client
/// drops everything of that connection still waiting and closes it with
/// <see cref="FLOODED"/>. A fresh connection starts a fresh account (<see cref="Restart"/>).
/// Publishers call from network threads; the records leave their queues on the main thread.
/// </summary>
internal sealed class InboundBacklog
{
    /// <summary>Events of one connection that may wait for the screens.</summary>
    public const int MaxEvents = 4096;

    /// <summary>Bytes of the frames behind them.</summary>
    public const long MaxBytes = 4L * 1024 * 1024;

    /// <summary>Why the connection was closed, as the player reads it.</summary>
    public const string FLOODED = "The server sent more than the App can take; the connection was closed.";

    private readonly string m_server;
    private Epoch m_epoch = new();

    public InboundBacklog(string server) => m_server = server;

    /// <summary>Events waiting now.</summary>
    public int Events => Volatile.Read(ref m_epoch).Events;

    /// <summary>Bytes waiting now.</summary>
    public long Bytes => Interlocked.Read(ref Volatile.Read(ref m_epoch).Bytes);

    /// <summary>True once a newer connection has started than the one current now.</summary>
    public Func<bool> Superseded()
    {
        var epoch = Volatile.Read(ref m_epoch);
        return () => !ReferenceEquals(Volatile.Read(ref m_epoch), epoch);
    }

    /// <summary>A new connection: whatever the last one left waiting no longer counts against it.</summary>
    public void Restart() => Volatile.Write(ref m_epoch, new Epoch());

    /// <summary>
    /// Counts <paramref name="evt"/>, from a frame of <paramref name="bytes"/>, until it leaves its
    /// queue. False when the connection is past its bound (or already was): the caller drops the
    /// event and closes the connection; everything of the connection still waiting is dropped.
    /// </summary>
    public bool Admit(EventRecord evt, int bytes)
    {
        var epoch = Volatile.Read(ref m_epoch);
        if (!epoch.Take(bytes, this)) return false;
        var before = evt.Obsolete;
        evt.Obsolete = before == null ? epoch.IsFlooded : () => epoch.Flooded || before();
        evt.OnRetired(() => epoch.Release(bytes));
        return true;
    }

    /// <summary>
    /// Counts a change posted to the main thread, from a frame of <paramref name="bytes"/>; null
    /// when the connection is past its bound. The ticket is released when the change has run and
    /// the events it published (<see cref="Attach"/>) have left their queue.
    /// </summary>
    public Ticket? AdmitPost(int bytes)
    {
        var epoch = Volatile.Read(ref m_epoch);
        return epoch.Take(bytes, this) ? new Ticket(epoch, bytes) : null;
    }

    /// <summary>An event published while the change of <paramref name="ticket"/> runs (main thread) holds it until it leaves its queue.</summary>
    public static void Attach(Ticket ticket, EventRecord evt)
    {
        ticket.Holders++;
        var before = evt.Obsolete;
        evt.Obsolete = before == null ? ticket.Epoch.IsFlooded : () => ticket.Epoch.Flooded || before();
        evt.OnRetired(ticket.Drop);
    }

    private void LogFlooded(Epoch epoch) =>
        Log.For<InboundBacklog>().LogWarning(
            "the {Server} sent more than the App holds ({Events} events, {Bytes} bytes waiting; at most {MaxEvents} and {MaxBytes}); closing the connection",
            m_server, epoch.Events, Interlocked.Read(ref epoch.Bytes), MaxEvents, MaxBytes);

    /// <summary>The account of one connection.</summary>
    internal sealed class Epoch
    {
        private int m_events;
        public long Bytes;
        private volatile bool m_flooded;

        public Epoch() => IsFlooded = () => m_flooded;

        public Func<bool> IsFlooded { get; }

        public bool Flooded => m_flooded;

        public int Events => Volatile.Read(ref m_events);

        public bool Take(int bytes, InboundBacklog owner)
        {
            if (m_flooded) return false;
            var events = Interlocked.Increment(ref m_events);
            var total = Interlocked.Add(ref Bytes, bytes);
            if (events <= MaxEvents && total <= MaxBytes) return true;
            Release(bytes);
            if (!m_flooded)
            {
                m_flooded = true;
                owner.LogFlooded(this);
            }
            return false;
        }

        public void Release(int bytes)
        {
            Interlocked.Decrement(ref m_events);
            Interlocked.Add(ref Bytes, -bytes);
        }
    }

    /// <summary>One change posted to the main thread, and the events it published.</summary>
    internal sealed class Ticket
    {
        private readonly int m_bytes;
        private bool m_released;

        public Ticket(Epoch epoch, int bytes)
        {
            Epoch = epoch;
            m_bytes = bytes;
        }

        public Epoch Epoch { get; }

        /// <summary>Events still queued that the change published, plus one while it runs (main thread).</summary>
        public int Holders { get; set; } = 1;

        /// <summary>One holder is done; the last releases the ticket.</summary>
        public void Drop()
        {
            if (--Holders > 0 || m_released) return;
            m_released = true;
            Epoch.Release(m_bytes);
        }
    }
}
