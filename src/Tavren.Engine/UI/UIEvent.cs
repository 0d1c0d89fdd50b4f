namespace Tavren.Engine.UI;

/// <summary>Listener storage shared by the UI events: a cached snapshot so that invoking allocates nothing
/// and listeners changed during a call take effect from the next call.</summary>
internal sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> m_listeners = new();
    private TDelegate[] m_snapshot = Array.Empty<TDelegate>();
    private bool m_dirty;

    public int Count => m_listeners.Count;
    public void Add(TDelegate listener) { ArgumentNullException.ThrowIfNull(listener); m_listeners.Add(listener); m_dirty = true; }
    public void Remove(TDelegate listener) { if (m_listeners.Remove(listener)) m_dirty = true; }
    public void Clear() { m_listeners.Clear(); m_dirty = true; }

    public TDelegate[] Snapshot()
    {
        if (m_dirty) { m_snapshot = m_listeners.ToArray(); m_dirty = false; }
        return m_snapshot;
    }
}

/// <summary>A list of listeners; a failing listener is logged and the others still run.</summary>
public sealed class UIEvent
{
    private readonly ListenerList<Action> m_listeners = new();

    public int ListenerCount => m_listeners.Count;
    public void AddListener(Action listener) => m_listeners.Add(listener);
    public void RemoveListener(Action listener) => m_listeners.Remove(listener);
    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in m_listeners.Snapshot())
        {
            try { listener(); }
            catch (Exception ex) { EngineLog.Error(ex, "UI listener failed"); }
        }
    }
}

/// <summary>A list of listeners taking one argument; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private readonly ListenerList<Action<T>> m_listeners = new();

    public int ListenerCount => m_listeners.Count;
    public void AddListener(Action<T> listener) => m_listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => m_listeners.Remove(listener);
    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in m_listeners.Snapshot())
        {
            try { listener(value); }
            catch (Exception ex) { EngineLog.Error(ex, "UI listener failed"); }
        }
    }
}
