namespace Tavren.Engine;

/// <summary>
/// A list whose items know their own slot: O(1) add and remove (a removed slot becomes a hole),
/// safe to change while it is walked by index; <see cref="Compact"/> closes the holes between walks.
/// </summary>
internal sealed class SlotList<T>(Func<T, int> getSlot, Action<T, int> setSlot) where T : class
{
    private readonly List<T?> _items = new();
    private int _holes;

    public int Count => _items.Count;
    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        if (getSlot(item) >= 0) return;
        setSlot(item, _items.Count);
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int slot = getSlot(item);
        if (slot < 0) return;
        _items[slot] = null;
        _holes++;
        setSlot(item, -1);
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (item == null) continue;
            setSlot(item, w);
            _items[w++] = item;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    public void Clear()
    {
        _items.Clear();
        _holes = 0;
    }
}
