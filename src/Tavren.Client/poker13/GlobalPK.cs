using Tavren.Core;
using Tavren.Module.Poker13;
using Tavren.Net;

/// <summary>Holds the Poker13 room being entered or played; one object for the whole process.</summary>
public sealed class GlobalPK
{
    private static readonly object ms_lock = new();
    private static GlobalPK? m_Instance;

    static GlobalPK()
    {
        StaticState.OnReset(() =>
        {
            lock (ms_lock) m_Instance = null;
        });
    }

    public static GlobalPK Instance
    {
        get
        {
            lock (ms_lock) return m_Instance ??= new GlobalPK();
        }
    }

    private GlobalPK()
    {
    }

    /// <summary>The current room; none before the first channel is entered. Read and replaced on the main thread.</summary>
    public PokerRoom? gameRoom;

    /// <summary>Replaces the room with a new one for this stake and room id, then connects to the Poker13 server.</summary>
    public void enterRoom(int bid, string roomid)
    {
        gameRoom = new PokerRoom(bid, roomid);
        PokerClient.Instance.Connect();
    }
}
