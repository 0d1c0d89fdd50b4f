/*
 * Gives the Poker13 tests a real server end for the client's socket. NetServer makes a Peer for
 * each connection; the Peer registers the request classes it can read and puts each one received
 * into its owner's queue. Tests look at that queue through Got and answer through Send, so no
 * reply goes out unless a test sends it.
 */
using System.Collections.Concurrent;
using System.Net;
using Molvane.Net;
using Molvane.Net.Message;
using Tavren.Net.Message.Poker13;

namespace Tavren.Client.Tests.Poker13;

/// <summary>
/// A Poker13 server on a free loopback port that only records what the client sends and sends
/// what the test tells it to. One client at a time.
/// </summary>
internal sealed class FakePokerServer : IDisposable
{
    private readonly NetServer m_server;
    /// <summary>
    /// Concurrent because connections may add while a test reads. Nothing here empties it, so Got
    /// returns everything since the start, in arrival order.
    /// </summary>
    public readonly ConcurrentQueue<NetMessage> Received = new();

    public FakePokerServer()
    {
        m_server = new NetServer(() => new Peer(this));
        // Asking for port 0 lets the system pick a free one, so the real number is known only
        // after Start.
        Port = m_server.Start(IPAddress.Loopback, 0).Port;
    }

    public int Port { get; }

    public bool HasClient => m_server.Connections.Count > 0;

    /// <summary>
    /// Single throws with no connection or with more than one, so a test must first wait for
    /// HasClient or for a request.
    /// </summary>
    public void Send(NetMessage msg) => m_server.Connections.Single().SendMessage(msg);

    /// <summary>The requests received so far, of one class.</summary>
    public T[] Got<T>() where T : NetMessage => Received.OfType<T>().ToArray();

    public void Dispose() => m_server.Stop();

    /// <summary>A loopback port that was free a moment ago, for a connection that is refused.</summary>
    public static int PortNoOneListensOn()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The port is assigned at Start and has to be read before Stop releases it.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private sealed class Peer : NetServerConnection
    {
        private readonly FakePokerServer m_owner;

        public Peer(FakePokerServer owner)
        {
            m_owner = owner;
            // Each message type is paired here with its class, and each class has an
            // OnReceiveMessage overload below; a new request needs both. SortCards goes with
            // ReqCardSort, despite the different word order.
            RegisterMessage(MyMessageType.ClientLogin, typeof(ReqClientLogin));
            RegisterMessage(MyMessageType.GameReady, typeof(ReqGameReady));
            RegisterMessage(MyMessageType.RoomEnter, typeof(ReqRoomEnter));
            RegisterMessage(MyMessageType.RoomOut, typeof(ReqRoomOut));
            RegisterMessage(MyMessageType.RegisterCards, typeof(ReqRegisterCards));
            RegisterMessage(MyMessageType.PassCard, typeof(ReqPassCard));
            RegisterMessage(MyMessageType.RegisterReady, typeof(ReqRegisterReady));
            RegisterMessage(MyMessageType.EmotionSound, typeof(ReqEmotionSound));
            RegisterMessage(MyMessageType.RoomMove, typeof(ReqRoomMove));
            RegisterMessage(MyMessageType.SortCards, typeof(ReqCardSort));
        }

        protected override void OnConnect()
        {
        }

        protected override void OnDisconnect()
        {
        }

        private void Keep(NetMessage msg) => m_owner.Received.Enqueue(msg);

        public void OnReceiveMessage(ReqClientLogin msg) => Keep(msg);
        public void OnReceiveMessage(ReqGameReady msg) => Keep(msg);
        public void OnReceiveMessage(ReqRoomEnter msg) => Keep(msg);
        public void OnReceiveMessage(ReqRoomOut msg) => Keep(msg);
        public void OnReceiveMessage(ReqRegisterCards msg) => Keep(msg);
        public void OnReceiveMessage(ReqPassCard msg) => Keep(msg);
        public void OnReceiveMessage(ReqRegisterReady msg) => Keep(msg);
        public void OnReceiveMessage(ReqEmotionSound msg) => Keep(msg);
        public void OnReceiveMessage(ReqRoomMove msg) => Keep(msg);
        public void OnReceiveMessage(ReqCardSort msg) => Keep(msg);
    }
}
