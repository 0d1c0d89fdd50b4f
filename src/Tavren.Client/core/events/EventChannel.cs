using System.Linq.Expressions;
using Microsoft.Extensions.Logging;
using Tavren.Engine;

namespace Tavren.Core;

/// <summary>
/// One channel of an event hub: the handlers by event name and the queue of records in arrival
/// order. A name is served by its first handler; a later one waits behind it and takes over
/// when the first is removed, so a screen that closes late never leaves the next one deaf. Publishers may append from any thread; registration and delivery
/// happen on the main thread. A lock guards both tables, and handlers run outside it so that a
/// handler may register, unregister or publish.
/// </summary>
internal sealed class EventChannel<TEvent, TFunc>
    where TEvent : EventRecord
    where TFunc : Delegate
{
    private readonly object m_lock = new();
    private readonly Dictionary<string, List<TFunc>> m_funcs = new(StringComparer.Ordinal);
    private readonly List<TEvent> m_queue = new();
    private readonly string m_hubName;

    // calls a handler of the delegate type TFunc with one record, compiled once per channel type
    private static readonly Action<TFunc, TEvent> ms_invoke = CompileInvoke();

    public EventChannel(string hubName)
    {
        m_hubName = hubName;
        StaticState.OnReset(Clear);
    }

    private static Action<TFunc, TEvent> CompileInvoke()
    {
        var func = Expression.Parameter(typeof(TFunc), "func");
        var evt = Expression.Parameter(typeof(TEvent), "evt");
        return Expression.Lambda<Action<TFunc, TEvent>>(Expression.Invoke(func, evt), func, evt).Compile();
    }

    /// <summary>Appends a record to the end of the queue; safe from any thread.</summary>
    public void Enqueue(TEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        lock (m_lock) m_queue.Add(evt);
    }

    /// <summary>Registers <paramref name="func"/>; while the name has an earlier handler, that one keeps serving.</summary>
    public void Add(string evt, TFunc func)
    {
        ArgumentNullException.ThrowIfNull(evt);
        ArgumentNullException.ThrowIfNull(func);
        lock (m_lock) AddLocked(evt, func);
    }

    public void Add(IReadOnlyDictionary<string, TFunc> funcs)
    {
        lock (m_lock)
        {
            foreach (var pair in funcs) AddLocked(pair.Key, pair.Value);
        }
    }

    /// <summary>Removes <paramref name="func"/> (same object and method) from the name; other handlers stay.</summary>
    public void Remove(string evt, TFunc func)
    {
        lock (m_lock) RemoveLocked(evt, func);
    }

    public void Remove(IReadOnlyDictionary<string, TFunc> funcs)
    {
        lock (m_lock)
        {
            foreach (var pair in funcs) RemoveLocked(pair.Key, pair.Value);
        }
    }

    /// <summary>The handler serving the name, if any.</summary>
    public TFunc? HandlerOf(string evt)
    {
        lock (m_lock) return m_funcs.TryGetValue(evt, out var list) ? list[0] : null;
    }

    private void AddLocked(string evt, TFunc func)
    {
        if (!m_funcs.TryGetValue(evt, out var list)) m_funcs[evt] = list = new List<TFunc>(1);
        if (!list.Contains(func)) list.Add(func);
    }

    private void RemoveLocked(string evt, TFunc func)
    {
        if (!m_funcs.TryGetValue(evt, out var list)) return;
        list.Remove(func);
        if (list.Count == 0) m_funcs.Remove(evt);
    }

    public int QueuedCount
    {
        get
        {
            lock (m_lock) return m_queue.Count;
        }
    }

    /// <summary>
    /// Delivers the oldest queued record whose name has a handler, if any, and removes it once
    /// the handler has returned. Records without a handler keep their place; records their
    /// publisher declares obsolete are dropped. A handler that throws is logged; its record
    /// counts as delivered and the hub goes on.
    /// </summary>
    public bool DeliverOne()
    {
        TEvent? found = null;
        TFunc? func = null;
        lock (m_lock)
        {
            // the check runs under the lock on the main thread; publishers only read their own state in it
            m_queue.RemoveAll(static e =>
            {
                if (e.Obsolete == null || !e.Obsolete()) return false;
                e.Delivered = true;
                return true;
            });
            foreach (var evt in m_queue)
            {
                if (m_funcs.TryGetValue(evt.EVENT, out var list))
                {
                    func = list[0];
                    found = evt;
                    break;
                }
            }
        }
        if (found == null || func == null) return false;

        try
        {
            ms_invoke(func, found);
        }
        catch (Exception e)
        {
            Log.For(m_hubName).LogError(e, "handler of {Event} failed", found.EVENT);
        }
        finally
        {
            found.Delivered = true;
            lock (m_lock)
            {
                // only the main thread removes, so the record is still where it was found or
                // earlier; publishers only append behind it
                var at = m_queue.IndexOf(found);
                if (at >= 0) m_queue.RemoveAt(at);
            }
        }
        return true;
    }

    /// <summary>Drops every handler and queued record (tests start each case clean).</summary>
    public void Clear()
    {
        List<TEvent> dropped;
        lock (m_lock)
        {
            m_funcs.Clear();
            dropped = new List<TEvent>(m_queue);
            m_queue.Clear();
        }
        foreach (var evt in dropped) evt.Delivered = true;
    }
}
