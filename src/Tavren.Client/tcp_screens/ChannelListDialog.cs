using Microsoft.Extensions.Logging;
using Tavren.Engine;
using Tavren.Event;
using Tavren.Net;

namespace Tavren.View;

/// <summary>
/// The Poker13 channel list of the older lobby: one entry per stake from the gateway's channel
/// messages, and the connection sequence after an entry is picked (connect, log in with the
/// gateway's session id, enter the room, load the table).
/// </summary>
public class ChannelListDialog : Dialog
{
    public const string GAME_SCENE = "Game";
    public const string MSG_CONNECTED = "Connected to Poker Server";
    public const string MSG_CONNECT_FAILED = "Connection failed to Poker Server";
    public const string MSG_DISCONNECTED = "msg.failed_to_enter_room, disconnected from server.";

    private static ChannelListDialog? m_instance;

    static ChannelListDialog() => Tavren.Core.StaticState.OnReset(() => m_instance = null);

    /// <summary>The first channel list created.</summary>
    public static ChannelListDialog? Instance => m_instance is { IsDestroyed: false } ? m_instance : null;

    /// <summary>Makes one channel entry under the list area (scene data).</summary>
    public Func<GameObject, PokerChannelItem>? channelPrefab;
    /// <summary>The list area the entries are placed in.</summary>
    public GameObject? channelGrid;

    private readonly Dictionary<string, ServerEventFunc> m_hashServerEvents = new();
    private readonly Dictionary<string, GameEventFunc> m_hashGameEvents = new();
    /// <summary>The channels listed since the list was last opened, by stake; none before the first.</summary>
    private Dictionary<int, ChannelData>? m_channels;

    private static ILogger ms_log => Log.For<ChannelListDialog>();

    protected override void Awake()
    {
        base.Awake();
        if (Instance == null) m_instance = this;
        m_hashServerEvents[ServerEvent.ON_POKERSERVER_CONNECT] = OnPokerServerConnected;
        m_hashServerEvents[ServerEvent.ON_POKERSERVER_CONNECTFAIL] = OnPokerServerConnectFailed;
        m_hashServerEvents[ServerEvent.ON_POKERSERVER_DISCONNECT] = OnPokerServerDisconnected;
        m_hashGameEvents[GameEvent.ROOMENTER_SUCCESSED] = OnPokerRoomEnter;
        m_hashGameEvents[GameEvent.ROOMENTER_FAILED] = OnPokerRoomEnterFail;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_instance == this) m_instance = null;
    }

    /// <summary>Opens with an empty list; the channels that arrive from now on are listed.</summary>
    public override void Open()
    {
        base.Open();
        if (channelGrid != null)
            foreach (var entry in channelGrid.Children.ToArray()) Objects.DestroyImmediate(entry);
        m_channels = null;
    }

    public override void AddEventListeners()
    {
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CHANNELDATA, OnGatewayChannelData);
        PokerEventManager.addServerEventHandler(m_hashServerEvents);
        PokerEventManager.addGameEventHandler(m_hashGameEvents);
    }

    public override void RemoveEventListeners()
    {
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CHANNELDATA, OnGatewayChannelData);
        PokerEventManager.removeServerEventHandler(m_hashServerEvents);
        PokerEventManager.removeGameEventHandler(m_hashGameEvents);
    }

    /// <summary>Adds one channel; the first channel of a stake wins.</summary>
    public void OnGatewayChannelData(ServerEvent evt)
    {
        if (channelGrid == null)
        {
            ms_log.LogInformation("channel grid is null, Why?");
            return;
        }
        if (evt.DataArr.GetValueOrDefault("ChannelData") is not ChannelData channel) return;
        m_channels ??= new Dictionary<int, ChannelData>();
        if (!m_channels.TryAdd(channel.bid, channel)) return;
        if (channelPrefab == null) return;
        var item = channelPrefab(channelGrid);
        item.GameObject.Scale = System.Numerics.Vector3.One;
        item.channelData = channel;
    }

    /// <summary>The entries listed now, in arrival order.</summary>
    public IReadOnlyList<PokerChannelItem> Entries =>
        channelGrid?.Children.Select(c => c.GetComponent<PokerChannelItem>()).OfType<PokerChannelItem>().ToArray() ?? [];

    public void OnPokerServerConnected(ServerEvent evt)
    {
        ShowMessage(MSG_CONNECTED);
        PokerClient.Instance.doLogin();
    }

    public void OnPokerServerConnectFailed(ServerEvent evt) => ShowMessage(MSG_CONNECT_FAILED);

    public void OnPokerServerDisconnected(ServerEvent evt) => ShowMessage(MSG_DISCONNECTED);

    public void OnPokerRoomEnter(GameEvent evt) => SceneManager.LoadScene(GAME_SCENE);

    /// <summary>Taken off the queue; the connection is closed already and its disconnect says the rest.</summary>
    public void OnPokerRoomEnterFail(GameEvent evt)
    {
    }

    private static void ShowMessage(string text) => MessageBox.Instance?.ShowMessage(text);
}
