namespace Tavren.Engine.UI;

/// <summary>Listener storage shared by the UI events: a cached snapshot so that invoking allocates nothing
/// and listeners changed during a call take effect from the next call.</summary>
internal sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();
    private TDelegate[] _snapshot = Array.Empty<TDelegate>();
    private bool _dirty;

    public int Count => _listeners.Count;
    public void Add(TDelegate listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); _dirty = true; }
    public void Remove(TDelegate listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void Clear() { _listeners.Clear(); _dirty = true; }

    public TDelegate[] Snapshot()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        return _snapshot;
    }
}

/// <summary>A list of listeners; a failing listener is logged and the others still run.</summary>
public sealed class UIEvent
{
    private readonly ListenerList<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.Snapshot())
        {
            try { listener(); }
            catch (Exception ex) { EngineLog.Error(ex, "UI listener failed"); }
        }
    }
}

/// <summary>A list of listeners taking one argument; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private readonly ListenerList<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.Snapshot())
        {
            try { listener(value); }
            catch (Exception ex) { EngineLog.Error(ex, "UI listener failed"); }
        }
    }
}
