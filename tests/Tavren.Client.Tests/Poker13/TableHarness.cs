using Molvane.Net.Message;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Event;
using Tavren.Module.Poker13;
using Tavren.Net;
using Tavren.Scenes;
using Tavren.View;

namespace Tavren.Client.Tests.Poker13;

/// <summary>
/// The real Poker13 "Game" scene in the headless host, connected to a recording server on
/// loopback, in room-7 at stake 1000 with the local player "me" (avatar 9, 50000) in the given seat.
/// The room is driven by calling its operations on the main thread, as the client does.
/// </summary>
internal sealed class TableHarness : IDisposable
{
    public readonly TestWorld World = new();
    public readonly FakePokerServer Server = new();

    public TableHarness(int mySeat = 1, bool connect = true)
    {
        var me = Global.Instance;
        me.Nickname = "me";
        me.AvataNo = 9;
        me.GameMoney = 50000;
        PokerClient.ServerIP = "127.0.0.1";
        PokerClient.ServerPort = (ushort)Server.Port;
        SceneManager.Register(Poker13TableScene.NAME, Poker13TableScene.Build);
        SceneManager.Register(PokerController.LOGIN_SCENE, () => new GameObject("LoginRoot"));
        if (connect)
        {
            GlobalPK.Instance.enterRoom(1000, "room-7");
            if (!Host.RunUntil(() => PokerClient.Instance.IsConnected && Server.HasClient, TimeSpan.FromSeconds(10)))
                throw new InvalidOperationException("no connection");
        }
        else GlobalPK.Instance.gameRoom = new PokerRoom(1000, "room-7");
        Room.iMySeatNo = mySeat;
        SceneManager.LoadSceneNow(Poker13TableScene.NAME);
        Flush();
    }

    public HeadlessHost Host => World.Host;

    public PokerRoom Room => GlobalPK.Instance.gameRoom!;

    public PokerController Table => PokerController.Instance ?? throw new InvalidOperationException("no table");

    public PokerPlayer View(int view) => Table.playerSeats[view];

    /// <summary>Runs 0.1 s frames until the hub has nothing left it can deliver (and no handed-over work is waiting).</summary>
    public void Flush()
    {
        var last = -1;
        for (var i = 0; i < 400; i++)
        {
            Host.Step(0.1f);
            var left = PokerEventManager.QueuedGameEvents + PokerEventManager.QueuedServerEvents + MainThread.PendingCount;
            if (left == 0 || left == last && i > 20) break;
            last = left;
        }
    }

    /// <summary>Seats players in the given seats, starts a game with them and deals the cards, then lets the deal run.</summary>
    public void Deal(int[] seats, byte[] cards)
    {
        foreach (var s in seats.Where(s => Room.getSeatData(s) == null)) Room.setPlayerSeat(s, "p" + s, s + 1, 1000 * (s + 1), s, 1);
        Room.startGame(1, seats.Select(s => (byte)s).ToArray(), seats[0]);
        Room.setDealerCards(cards);
        Flush();
        Host.Advance(cards.Length * PokerController.DEAL_INTERVAL + 0.5f, 0.05f);
    }

    /// <summary>The values of the cards shown in the seat view's slots, in slot order.</summary>
    public int[] Shown(int view) => View(view).cardAnchors
        .Select(a => a.ActiveSelf && a.Children.Count > 0 ? a.Children[0].GetComponent<Card>() : null)
        .Where(c => c != null).Select(c => c!.cardNumber).ToArray();

    public Card CardAt(int view, int slot) => View(view).getCardNode(slot)!.GetComponent<Card>()!;

    public Button Button(string name) =>
        (GameObject.FindInScene("GameRoot")!.FindDeep(name) ?? throw new InvalidOperationException(name)).GetComponent<Button>()!;

    public string[] Played => Tavren.View.AudioManager.Instance?.source?.Played.Select(c => c.Name).ToArray() ?? [];

    /// <summary>Waits for the server to have received <paramref name="count"/> requests in all.</summary>
    public NetMessage[] Requests(int count)
    {
        Host.RunUntil(() => Server.Received.Count >= count, TimeSpan.FromSeconds(5));
        return Server.Received.ToArray();
    }

    public string? Message => MessageBox.Instance is { } box && box.GameObject.ActiveSelf ? box.m_MessageTextLabel?.Text : null;

    public void Dispose()
    {
        PokerClient.Instance.Disconnect();
        Server.Dispose();
        World.Dispose();
    }
}
