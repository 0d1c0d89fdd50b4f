namespace Tavren.Engine;

/// <summary>
/// A list whose items know their own slot: O(1) add and remove (a removed slot becomes a hole),
/// safe to change while it is walked by index; <see cref="Compact"/> closes the holes between walks.
/// </summary>
internal sealed class SlotList<T>(Func<T, int> getSlot, Action<T, int> setSlot) where T : class
{
    private readonly List<T?> m_items = new();
    private int m_holes;

    public int Count => m_items.Count;
    public T? this[int index] => m_items[index];

    public void Add(T item)
    {
        if (getSlot(item) >= 0) return;
        setSlot(item, m_items.Count);
        m_items.Add(item);
    }

    public void Remove(T item)
    {
        int slot = getSlot(item);
        if (slot < 0) return;
        m_items[slot] = null;
        m_holes++;
        setSlot(item, -1);
    }

    public void Compact()
    {
        if (m_holes == 0) return;
        int w = 0;
        for (int r = 0; r < m_items.Count; r++)
        {
            var item = m_items[r];
            if (item == null) continue;
            setSlot(item, w);
            m_items[w++] = item;
        }
        m_items.RemoveRange(w, m_items.Count - w);
        m_holes = 0;
    }

    public void Clear()
    {
        m_items.Clear();
        m_holes = 0;
    }
}
