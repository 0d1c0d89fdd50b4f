using System.Collections;
using Tavren.Engine;

namespace Tavren.Core;

/// <summary>
/// The scene object of an event hub: the one live object of its class, surviving every scene
/// change, whose routine delivers the hub's queued events on the main thread. The queues and the
/// handler tables belong to the hub class and exist before any hub object does.
/// </summary>
public abstract class EventHub<THub> : Behaviour where THub : EventHub<THub>
{
    /// <summary>Seconds of engine time between two delivery passes.</summary>
    public const float DRAIN_PERIOD = 0.1f;

    /// <summary>Seconds between two beats of the heartbeat routine.</summary>
    public const float HEARTBEAT_PERIOD = 5f;

    /// <summary>The live hub object of this class, or null before one has been created.</summary>
    public static THub? Instance { get; private set; }

    private bool m_survives;

    static EventHub()
    {
        StaticState.OnReset(() => Instance = null);
    }

    protected override void Awake()
    {
        base.Awake();
        if (Instance == null || Instance.IsDestroyed) Instance = (THub)this;
        else if (Instance != this)
        {
            LiveObject.Retire(GameObject);
            return;
        }
        m_survives = LiveObject.TrySurviveNow(GameObject);
    }

    protected override void Start()
    {
        base.Start();
        if (Instance != this) return;
        if (!m_survives) LiveObject.SurviveLater(GameObject);
        m_survives = true;
        OnHubStarting();
        StartCoroutine(DrainRoutine());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    /// <summary>Runs once when the live hub object starts, before its first delivery pass.</summary>
    protected virtual void OnHubStarting()
    {
    }

    /// <summary>One pass: at most one event per channel.</summary>
    protected abstract void DeliverPass();

    private IEnumerator DrainRoutine()
    {
        while (true)
        {
            DeliverPass();
            yield return new WaitForSeconds(DRAIN_PERIOD);
        }
    }

    /// <summary>Starts the heartbeat routine, which only waits; nothing calls it today.</summary>
    public void startHeartBeat() => StartCoroutine(HeartBeat());

    private static IEnumerator HeartBeat()
    {
        while (true) yield return new WaitForSeconds(HEARTBEAT_PERIOD);
    }
}
