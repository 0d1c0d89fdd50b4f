using Tavren.Core;
using Tavren.Engine;

/// <summary>
/// Base of the components that exist once. <see cref="Instance"/> finds the live one or creates
/// a node named after <typeparamref name="T"/> carrying a new one; a second copy placed later is
/// destroyed when it is created.
/// </summary>
public class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    /// <summary>The one instance survives scene changes (set by the scene data, or by the subclass before <c>base.Awake()</c>).</summary>
    public bool dontDestroy;

    protected static T? m_instance;

    private bool m_survives;

    /// <summary>The live instance; found among the active components or created on demand.</summary>
    public static T Instance
    {
        get
        {
            if (m_instance == null || m_instance.IsDestroyed)
            {
                m_instance = Objects.FindObjectOfType<T>();
                if (m_instance == null)
                {
                    var node = new GameObject(typeof(T).Name);
                    m_instance = node.AddComponent<T>();
                }
            }
            return m_instance;
        }
    }

    /// <summary>True while this component is the instance.</summary>
    protected bool IsInstance => ReferenceEquals(m_instance, this);

    protected override void Awake()
    {
        base.Awake();
        if (m_instance != null && !m_instance.IsDestroyed && !ReferenceEquals(m_instance, this))
        {
            // out of play at once, so that a second copy never starts (a start may send requests)
            LiveObject.Retire(GameObject);
            return;
        }
        m_instance = (T)this;
        if (dontDestroy) m_survives = LiveObject.TrySurviveNow(GameObject);
    }

    protected override void Start()
    {
        base.Start();
        // a child leaves its parent here; the scene data may also set the flag after creation
        if (IsInstance && dontDestroy && !m_survives)
        {
            m_survives = true;
            LiveObject.SurviveLater(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (IsInstance) m_instance = null;
    }

    static Singleton() => StaticState.OnReset(() => m_instance = null);
}
