using System.Numerics;

namespace Tavren.Engine;

/// <summary>
/// A node of the scene tree: a name, a parent, ordered children, an active flag, a layout
/// (centre relative to the parent's centre, size, scale) and components.
/// </summary>
public sealed class GameObject
{
    internal readonly List<GameObject> ChildList = new();
    internal readonly List<Component> ComponentList = new();
    internal bool ActiveSelfFlag = true;
    internal bool ActiveInHierarchyFlag;
    internal bool Destroyed;
    internal bool DestroyQueued;
    internal bool Survives;
    private GameObject? m_parent;
    private Vector2 m_position;
    private Vector2 m_size;
    private Vector3 m_scale = Vector3.One;

    /// <summary>Creates an active node under <paramref name="parent"/>, or as a root of the loaded scene.</summary>
    public GameObject(string name, GameObject? parent = null)
    {
        Name = name ?? "";
        if (parent is { Destroyed: false })
        {
            m_parent = parent;
            parent.ChildList.Add(this);
            ActiveInHierarchyFlag = parent.ActiveInHierarchyFlag;
        }
        else
        {
            World.Roots.Add(this);
            ActiveInHierarchyFlag = true;
        }
    }

    public string Name { get; set; }
    public GameObject? Parent => m_parent;
    public IReadOnlyList<GameObject> Children => ChildList;
    public IReadOnlyList<Component> Components => ComponentList;
    public bool IsDestroyed => Destroyed;
    public bool ActiveSelf => ActiveSelfFlag;
    public bool ActiveInHierarchy => ActiveInHierarchyFlag && !Destroyed;
    /// <summary>True when this node's root is marked to survive scene loads.</summary>
    public bool SurvivesSceneLoad => Root.Survives;

    public GameObject Root
    {
        get
        {
            var n = this;
            while (n.m_parent != null) n = n.m_parent;
            return n;
        }
    }

    // ---- layout -------------------------------------------------------------------------

    /// <summary>The node's centre relative to its parent's centre (design pixels, y down).</summary>
    public Vector2 Position { get => m_position; set => m_position = value; }
    public Vector2 Size { get => m_size; set => m_size = value; }
    /// <summary>Local scale; drawing scales about the node's centre and is inherited.</summary>
    public Vector3 Scale { get => m_scale; set => m_scale = value; }

    /// <summary>The product of the scales of this node and its ancestors (x, y).</summary>
    public Vector2 WorldScale
    {
        get
        {
            var s = new Vector2(m_scale.X, m_scale.Y);
            for (var p = m_parent; p != null; p = p.m_parent) s *= new Vector2(p.m_scale.X, p.m_scale.Y);
            return s;
        }
    }

    /// <summary>Centre on the 1280x720 design canvas.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            if (m_parent == null) return World.CanvasCenter + m_position;
            return m_parent.WorldCenter + m_position * m_parent.WorldScale;
        }
        set
        {
            if (m_parent == null) { m_position = value - World.CanvasCenter; return; }
            var ps = m_parent.WorldScale;
            var d = value - m_parent.WorldCenter;
            m_position = new Vector2(ps.X == 0 ? 0 : d.X / ps.X, ps.Y == 0 ? 0 : d.Y / ps.Y);
        }
    }

    public Vector2 WorldSize => m_size * WorldScale;

    /// <summary>The drawn rectangle, top-left based, in design pixels.</summary>
    public (float X, float Y, float W, float H) WorldRect()
    {
        var c = WorldCenter;
        var s = WorldSize;
        float w = MathF.Abs(s.X), h = MathF.Abs(s.Y);
        return (c.X - w / 2, c.Y - h / 2, w, h);
    }

    /// <summary>True when the design-space point lies inside <see cref="WorldRect"/>.</summary>
    public bool ContainsPoint(Vector2 p)
    {
        var (x, y, w, h) = WorldRect();
        return p.X >= x && p.X < x + w && p.Y >= y && p.Y < y + h;
    }

    // ---- hierarchy ------------------------------------------------------------------------

    public int SiblingIndex => m_parent != null ? m_parent.ChildList.IndexOf(this) : World.Roots.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = m_parent != null ? m_parent.ChildList : World.Roots;
        int cur = list.IndexOf(this);
        if (cur < 0) return;
        list.RemoveAt(cur);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the node under <paramref name="parent"/> (or to the roots) keeping its local layout.</summary>
    public void SetParent(GameObject? parent)
    {
        if (Destroyed || parent == m_parent) return;
        if (parent is { Destroyed: true }) throw new InvalidOperationException("Cannot parent to a destroyed node");
        for (var p = parent; p != null; p = p.m_parent)
            if (p == this) throw new InvalidOperationException("Cannot parent a node under itself");
        if (m_parent != null) m_parent.ChildList.Remove(this); else World.Roots.Remove(this);
        m_parent = parent;
        if (parent != null) { parent.ChildList.Add(this); Survives = false; }
        else World.Roots.Add(this);
        World.SetHierarchyActive(this, ActiveSelfFlag && (parent?.ActiveInHierarchyFlag ?? true));
    }

    public void SetActive(bool value)
    {
        if (Destroyed || ActiveSelfFlag == value) return;
        ActiveSelfFlag = value;
        World.SetHierarchyActive(this, value && (m_parent?.ActiveInHierarchyFlag ?? true));
    }

    /// <summary>Descendant by "A/B/C" path (each step a direct child by name), inactive nodes included.</summary>
    public GameObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            var kids = node.ChildList;
            for (int i = 0; i < kids.Count; i++)
                if (!kids[i].Destroyed && kids[i].Name == part) { next = kids[i]; break; }
            if (next == null) return null;
            node = next;
        }
        return node == this && path.Trim('/').Length == 0 ? null : node;
    }

    /// <summary>Among the roots of the loaded scene and the survivors: a root by name, or "Root/Child/..." path;
    /// failing that, the first node anywhere with that name. Inactive nodes included.</summary>
    public static GameObject? FindInScene(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var trimmed = nameOrPath.Trim('/');
        int slash = trimmed.IndexOf('/');
        string rootName = slash < 0 ? trimmed : trimmed[..slash];
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.Destroyed || r.Name != rootName) continue;
            if (slash < 0) return r;
            var found = r.Find(trimmed[(slash + 1)..]);
            if (found != null) return found;
        }
        if (slash >= 0) return null;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = roots[i].FindDeep(trimmed);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>First descendant (depth first, self excluded) with the given name, inactive included.</summary>
    public GameObject? FindDeep(string name)
    {
        for (int i = 0; i < ChildList.Count; i++)
        {
            var c = ChildList[i];
            if (c.Destroyed) continue;
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    // ---- components -----------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        if (Destroyed) throw new InvalidOperationException($"AddComponent on destroyed node \"{Name}\"");
        var c = new T();
        c.Attach(this);
        ComponentList.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) result.Add(t);
        return result.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (Destroyed || (!includeInactive && !ActiveInHierarchyFlag)) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < ChildList.Count; i++)
        {
            var f = ChildList[i].GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>Non-allocating form of <see cref="GetComponentsInChildren{T}(bool)"/>; appends to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
        => CollectInChildren(results, includeInactive);

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (Destroyed || (!includeInactive && !ActiveInHierarchyFlag)) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) result.Add(t);
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].CollectInChildren(result, includeInactive);
    }

    /// <summary>This node's component of type T, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.m_parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Name;

    /// <summary>"Root/Child/Leaf" path from the root.</summary>
    public string PathName => m_parent == null ? Name : m_parent.PathName + "/" + Name;

    internal void DetachFromParent()
    {
        if (m_parent != null) { m_parent.ChildList.Remove(this); m_parent = null; }
        else World.Roots.Remove(this);
    }
}
