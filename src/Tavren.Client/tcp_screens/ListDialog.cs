using System.Numerics;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Event;

namespace Tavren.View;

/// <summary>
/// An older list screen: one entry per message of its gateway event while open, the list emptied
/// on each opening. A list says which grid it fills, which event feeds it and what an entry shows.
/// </summary>
public abstract class ListDialog<TSelf> : Dialog where TSelf : ListDialog<TSelf>
{
    /// <summary>The list screen of this kind; set when it is created.</summary>
    public static TSelf? Instance { get; private set; }

    static ListDialog() => StaticState.OnReset(() => Instance = null);

    /// <summary>The list area the entries go under.</summary>
    protected abstract GameObject? Grid { get; }

    /// <summary>The gateway event whose every message adds an entry.</summary>
    protected abstract string DataEvent { get; }

    /// <summary>The handler of <see cref="DataEvent"/>.</summary>
    protected abstract ServerEventFunc DataHandler { get; }

    protected override void Awake()
    {
        base.Awake();
        Instance = (TSelf)this;
    }

    public override void Open()
    {
        base.Open();
        Global.removeAllChildren(Grid);
    }

    public override void AddEventListeners() =>
        GatewayEventManager.addServerEventHandler(DataEvent, DataHandler);

    public override void RemoveEventListeners() =>
        GatewayEventManager.removeServerEventHandler(DataEvent, DataHandler);

    /// <summary>A new entry from the template under the grid, at scale 1; null without either.</summary>
    protected GameObject? AddEntry(Func<GameObject, GameObject>? prefab)
    {
        if (Grid is not { } grid || prefab == null) return null;
        var entry = prefab(grid);
        entry.Scale = Vector3.One;
        return entry;
    }
}
