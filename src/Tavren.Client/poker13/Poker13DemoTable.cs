using System.Net;
using Molvane.Net;
using Molvane.Net.Message;
using Tavren.Net;
using Tavren.Net.Message.Poker13;

namespace Tavren.Module.Poker13;

/// <summary>
/// A Poker13 table in play without the game service, for pictures and trying the layout: a
/// small canned server on loopback that the table connects to for real. When the table says it
/// is ready, the server seats three more players and, unless the waiting room is wanted, starts
/// a game with every hand, two plays, a pass and the own turn, or ends it with a result.
/// </summary>
public sealed class Poker13DemoTable : IDisposable
{
    public const string PLAYER = "You";
    public static readonly string[] Others = ["Bataa", "Saraa", "Temuujin"];

    /// <summary>The own hand of the demo, dealt unsorted.</summary>
    public static readonly byte[] Hand = [40, 3, 17, 29, 52, 8, 21, 44, 12, 2, 33, 26, 14];

    /// <summary>What the table shows.</summary>
    public enum Stage
    {
        /// <summary>A game in play: the own turn after two plays and a pass.</summary>
        Play,
        /// <summary>Before the first game: the waiting room with the four seats.</summary>
        Waiting,
        /// <summary>A game just won by the own seat: the result panel.</summary>
        Won,
    }

    private readonly NetServer m_server;
    private readonly Stage m_stage;

    private Poker13DemoTable(Stage stage)
    {
        m_stage = stage;
        m_server = new NetServer(() => new Peer(this));
    }

    private static Poker13DemoTable? ms_current;

    /// <summary>
    /// Starts the canned server, signs the player in as <see cref="PLAYER"/>, enters its room and
    /// connects, waiting (a few seconds at most) until the connection is up.
    /// </summary>
    public static void Install(Stage stage)
    {
        ms_current?.Dispose();
        var demo = ms_current = new Poker13DemoTable(stage);
        var at = demo.m_server.Start(IPAddress.Loopback, 0);
        var me = Global.Instance;
        me.Nickname = PLAYER;
        me.AvataNo = 1;
        me.GameMoney = 98500;
        PokerClient.ServerIP = at.Address.ToString();
        PokerClient.ServerPort = (ushort)at.Port;
        GlobalPK.Instance.enterRoom(1000, "demo");
        GlobalPK.Instance.gameRoom!.iMySeatNo = 0;
        SpinWait.SpinUntil(() => PokerClient.Instance.IsConnected, TimeSpan.FromSeconds(5));
    }

    public void Dispose() => m_server.Stop();

    private IEnumerable<NetMessage> Answer()
    {
        for (var i = 0; i < Others.Length; i++)
            yield return new ResPlayerData { seat = (byte)(i + 1), name = Others[i], avatar = i + 2, money = (15000 * (i + 1) + 250).ToString(System.Globalization.CultureInfo.InvariantCulture), score = 3 * i, ready = (byte)(i == 1 ? 0 : 1) };
        if (m_stage == Stage.Waiting) yield break;
        yield return new ResGameStart { round = 2, seats = [0, 1, 2, 3], boss = 1 };
        byte[] counts = [13, 9, 11, 6];
        yield return new ResUpdateCards { seats = [0, 1, 2, 3], counts = counts, cards = [.. Hand, .. new byte[counts.Skip(1).Sum(c => c)]] };
        yield return new ResRegisterCards { result = 1, seatno = 1, cards = [27, 14], bundleString = "pair", soundString = "" };
        yield return new ResPassCard { seat = 2 };
        yield return new ResRegisterCards { result = 1, seatno = 3, cards = [13, 39], bundleString = "pair", soundString = "" };
        if (m_stage == Stage.Won)
        {
            yield return new ResGameResult
            {
                players = 4, seats = [0, 1, 2, 3], iswinner = [1, 0, 0, 0], winmoney = [3000, 1000, 1000, 1000],
                gamemoney = ["101500", "14250", "29250", "44250"], score = [1, 0, 3, 6],
            };
            yield break;
        }
        yield return new ResRegisterTurn { seat = 0, name = PLAYER, timeout = 20, bundleInfo = 0 };
    }

    private sealed class Peer : NetServerConnection
    {
        private readonly Poker13DemoTable m_owner;
        private bool m_started;
        private bool m_leaving;

        public Peer(Poker13DemoTable owner)
        {
            m_owner = owner;
            RegisterMessage(MyMessageType.GameReady, typeof(ReqGameReady));
            RegisterMessage(MyMessageType.RoomOut, typeof(ReqRoomOut));
            RegisterMessage(MyMessageType.RegisterCards, typeof(ReqRegisterCards));
        }

        /// <summary>The demo judges no play: each is refused as not beating the pair on the table.</summary>
        public void OnReceiveMessage(ReqRegisterCards msg) => SendMessage(new ResRegisterCards { result = 0, seatno = 0, cards = msg.cards });

        protected override void OnConnect()
        {
        }

        protected override void OnDisconnect()
        {
        }

        /// <summary>The game runs on: a leave is held until it ends, and asked again, dropped.</summary>
        public void OnReceiveMessage(ReqRoomOut msg)
        {
            m_leaving = !m_leaving;
            SendMessage(new ResRoomOut { seat = 0, flag = (byte)(m_leaving ? 1 : 2) });
        }

        public void OnReceiveMessage(ReqGameReady msg)
        {
            if (m_started) return;
            m_started = true;
            foreach (var answer in m_owner.Answer()) SendMessage(answer);
        }
    }
}
