/*
 * Drives the client in a real window with a real pointer and checks what reaches the other side:
 * the embedded service's store in the withdrawal test, a small table server on loopback in the
 * leaving test. Both tests open a DesktopHost, load a scene and then alternate ClickOn with
 * PumpUntil. Frames advance only while PumpUntil steps the host, so every wait goes through it
 * rather than through a sleep. RecordingTable plays the server's part, and its Peer writes each
 * leave or change request into a queue that the test reads back in order.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Numerics;
using Microsoft.Extensions.DependencyInjection;
using Molvane.Net;
using Tavren.Engine;
using Tavren.Engine.Desktop;
using Tavren.LocalService;
using Tavren.Module.Poker13;
using Tavren.Net;
using Tavren.Net.Message.Poker13;
using Tavren.Scenes;
using Tavren.View;
using Raylib = Raylib_cs.Raylib;

namespace Tavren.App.Tests;

/// <summary>Money and leaving with the real pointer in the window: one click never moves money, and a leave wins over a change of tables.</summary>
[Collection(RenderCollection.Name)]
public class MoneyAndLeaveWindowTests(RenderFixture render)
{
    [Fact]
    public void A_click_on_a_withdraw_amount_only_asks_and_the_money_moves_after_a_click_on_Yes()
    {
        using var world = new TestWorld();
        // The store lives inside the test world's folder, so the balance checked below belongs to
        // a guest registered in this run.
        var config = AppConfiguration.Build(["--Service:DataDir=" + Path.Combine(world.Folder, "service")]);
        EmbeddedService service = AppStartup.Prepare(AppOptions.Parse([]), config) ?? throw new InvalidOperationException("no embedded service");
        try
        {
            using var host = new DesktopHost(new DesktopOptions { Sound = false, Display = render.Display, SoftwareGl = render.StartedXvfb });
            AppScenes.Register(ClientStack.Web);
            // a guest is registered through the forms and the withdraw page opened, as a player would
            WebLobbyScene.OpenOnStart = "withdraw";
            SceneManager.LoadSceneNow(ClientScenes.LOGIN);
            var store = service.Host.Services.GetRequiredService<Store>();
            Assert.True(PumpUntil(host, () => WebLobbyScene.Current?.Withdraw is { } w && w.GameObject.ActiveInHierarchy
                && TavrenWeb.Global.user.balance == 100_000, 30), "the withdraw page did not open for a signed-in guest");
            // A condition that is never true turns PumpUntil into a plain timed wait that keeps
            // drawing frames.
            PumpUntil(host, () => false, 1.0); // the opening animations
            var scene = WebLobbyScene.Current!;
            string user = TavrenWeb.Global.user.username!;
            var popup = scene.Popup!;

            using var x = new XTestInput(render.Display);
            ClickOn(host, x, scene.Withdraw!.GameObject.Find("Btn Withdraw 10000")!);
            Assert.True(PumpUntil(host, () => popup.GameObject.ActiveInHierarchy, 10), "no question before the withdrawal");
            PumpUntil(host, () => false, 1.0); // time enough for money that moves too early to show
            Assert.Contains("10,000", popup.message!.Text, StringComparison.Ordinal);
            Assert.Contains("90,000", popup.message.Text, StringComparison.Ordinal);
            // Read from the service's store, not from the client's copy: the question already
            // names the 90,000 that would remain of 100,000 less 10,000, while the stored balance
            // is still whole.
            Assert.Equal(100_000, store.FindUserByName(user)!.Balance);

            ClickOn(host, x, popup.btnYes!.GameObject);
            Assert.True(PumpUntil(host, () => store.FindUserByName(user)!.Balance == 90_000, 10), "Yes did not withdraw");
            x.MoveTo(0, 0);
        }
        finally
        {
            // The host is declared inside the try, so the window is closed before the service
            // stops; the world, declared outside, goes last. The test is synchronous, hence the
            // blocking wait.
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void Leaving_after_a_change_of_tables_was_asked_for_calls_the_change_off_and_then_leaves()
    {
        using var world = new TestWorld(); // the client's class-level state fresh
        using var server = new RecordingTable();
        using var host = new DesktopHost(new DesktopOptions { Sound = false, Display = render.Display, SoftwareGl = render.StartedXvfb });
        var me = Global.Instance;
        me.Nickname = "me";
        me.AvataNo = 2;
        me.GameMoney = 50000;
        PokerClient.ServerIP = "127.0.0.1";
        // The address and port have to be in place before enterRoom, after which the connection is
        // awaited.
        PokerClient.ServerPort = (ushort)server.Port;
        SceneManager.Register(Poker13TableScene.NAME, Poker13TableScene.Build);
        SceneManager.Register(PokerController.LOGIN_SCENE, () => new GameObject("LoginRoot"));
        GlobalPK.Instance.enterRoom(1000, "room-7");
        Assert.True(PumpUntil(host, () => PokerClient.Instance.IsConnected, 10), "no connection");
        // Seat 0 is the seat the table server deals the hand to and names in its answers; the
        // opponent sits at seat 1.
        GlobalPK.Instance.gameRoom!.iMySeatNo = 0;
        SceneManager.LoadSceneNow(Poker13TableScene.NAME);
        // the server deals on the ready request; the deal is laid out card by card
        Assert.True(PumpUntil(host, () => PokerController.Instance is { StakeAtRisk: true }, 15), "no game dealt");
        PumpUntil(host, () => false, 1.5);
        var table = PokerController.Instance!;

        using var x = new XTestInput(render.Display);
        ClickOn(host, x, table.move_button!);
        // Waits for both ends: the server has recorded the request and the client has shown the
        // reservation from its answer.
        Assert.True(PumpUntil(host, () => server.Moves == 1 && table.move_reserved!.ActiveInHierarchy, 5), "the change of tables was not asked for");
        ClickOn(host, x, table.out_button!);
        Assert.True(PumpUntil(host, () => table.leavePopup!.GameObject.ActiveInHierarchy, 10), "no question before leaving a running game");
        PumpUntil(host, () => false, 0.8);
        ClickOn(host, x, table.leavePopup!.btnYes!.GameObject);
        Assert.True(PumpUntil(host, () => server.Sequence.Count == 3, 5), "sent: " + string.Join(",", server.Sequence));
        // Gives the last answer time to arrive, and a surplus fourth request time to show up in
        // the sequence compared below.
        PumpUntil(host, () => false, 0.5);
        x.MoveTo(0, 0);

        // the change was called off before the leave, and neither is offered while the leave holds
        Assert.Equal(["move", "move", "out"], server.Sequence.ToArray());
        Assert.True(table.out_reserved!.ActiveInHierarchy);
        Assert.False(table.move_button!.ActiveInHierarchy);
        Assert.False(table.move_reserved!.ActiveInHierarchy);
        PokerClient.Instance.Disconnect();
    }

    /// <summary>Moves the real pointer onto a node's centre and clicks there, frames drawn around it.</summary>
    private static void ClickOn(DesktopHost host, XTestInput x, GameObject node)
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Goes from scene to screen: scale the node's centre, add the letterbox offset, then the
        // window's position. With scale 1.5, offset (0, 60) and a window at (100, 50), a centre of
        // (640, 360) lands on (1060, 650).
        Vector2 at = Raylib.GetWindowPosition() + new Vector2(box.OffsetX, box.OffsetY) + node.WorldCenter * box.Scale;
        x.MoveTo((int)at.X, (int)at.Y);
        // Frames between move and click let the window take in the new pointer position before the
        // button goes down.
        PumpUntil(host, () => false, 0.15);
        x.Click();
        PumpUntil(host, () => false, 0.2);
    }

    /// <summary>
    /// Steps the host until the condition holds or the time is up, and returns whether it held; a
    /// condition that is already true returns without drawing a frame.
    /// </summary>
    private static bool PumpUntil(DesktopHost host, Func<bool> condition, double seconds)
    {
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            host.Step();
        }
        // One last look, because the final step may have met the condition just as the time ran
        // out.
        return condition();
    }

    /// <summary>
    /// A Poker13 table server on loopback that deals a game on the ready request (the own turn not
    /// yet), answers each leave or change request by toggling its reservation, and records them.
    /// </summary>
    private sealed class RecordingTable : IDisposable
    {
        private readonly NetServer m_server;

        public RecordingTable()
        {
            m_server = new NetServer(() => new Peer(this));
            // Port 0 lets the system pick a free port; the returned endpoint tells which one.
            Port = m_server.Start(IPAddress.Loopback, 0).Port;
        }

        public int Port { get; }

        /// <summary>
        /// Concurrent, so the test can read it while the server's handlers add to it, whatever
        /// thread they run on.
        /// </summary>
        public ConcurrentQueue<string> Sequence { get; } = new();

        /// <summary>
        /// Counts requests, not reservations: asking for a change and calling it off makes two.
        /// </summary>
        public int Moves => Sequence.Count(s => s == "move");

        public void Dispose() => m_server.Stop();

        private sealed class Peer : NetServerConnection
        {
            private readonly RecordingTable m_owner;
            private bool m_dealt;
            private bool m_leaving;
            private bool m_moving;

            public Peer(RecordingTable owner)
            {
                m_owner = owner;
                RegisterMessage(MyMessageType.GameReady, typeof(ReqGameReady));
                RegisterMessage(MyMessageType.RoomOut, typeof(ReqRoomOut));
                RegisterMessage(MyMessageType.RoomMove, typeof(ReqRoomMove));
            }

            protected override void OnConnect()
            {
            }

            protected override void OnDisconnect()
            {
            }

            public void OnReceiveMessage(ReqGameReady msg)
            {
                // A repeated ready request is ignored, so a connection is dealt one game.
                if (m_dealt) return;
                m_dealt = true;
                SendMessage(new ResPlayerData { seat = 1, name = "Bataa", avatar = 3, money = "20000", score = 0, ready = 1 });
                SendMessage(new ResGameStart { round = 1, seats = [0, 1], boss = 1 });
                // One flat list split by counts: the demo hand for seat 0, then thirteen zero
                // entries for seat 1.
                SendMessage(new ResUpdateCards { seats = [0, 1], counts = [13, 13], cards = [.. Poker13DemoTable.Hand, .. new byte[13]] });
                // The turn goes to seat 1 and nothing follows it, so the game stays in play while
                // the test clicks.
                SendMessage(new ResRegisterTurn { seat = 1, name = "Bataa", timeout = 20, bundleInfo = 0 });
            }

            public void OnReceiveMessage(ReqRoomOut msg)
            {
                m_owner.Sequence.Enqueue("out");
                m_leaving = !m_leaving;
                SendMessage(new ResRoomOut { seat = 0, flag = (byte)(m_leaving ? 1 : 2) });
            }

            public void OnReceiveMessage(ReqRoomMove msg)
            {
                m_owner.Sequence.Enqueue("move");
                // The same request reserves and cancels: the first is answered with flag 1, the
                // second with flag 2.
                m_moving = !m_moving;
                SendMessage(new ResRoomMove { seat = 0, flag = (byte)(m_moving ? 1 : 2) });
            }
        }
    }
}
