using System.Collections;

namespace Tavren.Engine;

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    private GameObject? m_node;
    internal bool Destroyed;
    internal bool DestroyQueued;
    internal bool Awoken;
    /// <summary>Registered in the index by type (active and enabled).</summary>
    internal bool Indexed;
    internal int[] IndexSlots = Array.Empty<int>();

    /// <summary>The node this component is attached to.</summary>
    public GameObject GameObject => m_node ?? throw new InvalidOperationException("Component is not attached");
    public string Name => m_node?.Name ?? "";
    public bool IsDestroyed => Destroyed;

    internal void Attach(GameObject node) => m_node = node;

    /// <summary>Whether this component counts as enabled (always true for plain components).</summary>
    internal virtual bool EnabledFlag => true;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>
/// A component with a lifecycle (Unity's MonoBehaviour): Awake, OnEnable, Start (once, before the
/// first Update), Update, LateUpdate, OnDisable, OnDestroy; and routines that stop with it.
/// </summary>
public class Behaviour : Component
{
    private bool m_enabled = true;
    internal bool Live;            // OnEnable has run and OnDisable has not
    internal bool Started;
    internal bool InStartQueue;
    internal int ActiveSlot = -1;
    internal List<Coroutine>? Routines;

    /// <summary>Enabled flag; a disabled behaviour gets no Update and its routines stop.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (Destroyed) return;
            if (value) World.TryEnable(this);
            else World.TryDisable(this);
        }
    }

    internal override bool EnabledFlag => m_enabled;

    /// <summary>True while the behaviour is enabled and its node is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    // Engine-side hooks for built-in components; they run whatever subclasses do with the public hooks.
    internal virtual void EngineEnabled() { }
    internal virtual void EngineDisabled() { }

    /// <summary>
    /// Starts a routine owned by this behaviour; it runs to its first yield at once.
    /// On an inactive behaviour nothing runs, the refusal is logged and an already finished handle is returned.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(this, routine);
        if (!Live)
        {
            EngineLog.Warning("StartCoroutine on inactive behaviour {Behaviour} refused", ToString());
            co.Finish();
            return co;
        }
        (Routines ??= new List<Coroutine>()).Add(co);
        World.Routines.Add(co);
        co.Step();
        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Stops the routine that was started from <paramref name="routine"/>.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine == null || Routines == null) return;
        for (int i = 0; i < Routines.Count; i++)
            if (Routines[i].Root == routine) { Routines[i].Stop(); return; }
    }

    public void StopAllCoroutines()
    {
        var list = Routines;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) list[i].Stop();
        list.Clear();
    }

    internal void ForgetRoutine(Coroutine co) => Routines?.Remove(co);
}
