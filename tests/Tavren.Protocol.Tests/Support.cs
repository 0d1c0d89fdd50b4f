/*
 * Provides the message classes, the two recording peers and the hex helpers that the protocol
 * tests run on. A peer registers message classes by code in its constructor; an incoming frame
 * then reaches the OnReceiveMessage overload for its class, which usually passes the message to a
 * Recorder. The Recorder guards its lists with one lock and wakes waiting threads on each
 * addition, so a test can wait for traffic handled on another thread. Connection callbacks are
 * recorded as short strings in the same Recorder, and log output goes to a TestLog.
 */
using Microsoft.Extensions.Logging;
using Molvane.Net;
using Molvane.Net.Message;

namespace Tavren.Protocol.Tests;

// Message shapes of the kind the gateway and the game server exchange.
public sealed class EmotionSound : NetMessage
{
    public byte avatar;
    public byte number;

    public EmotionSound() : base(23)
    {
    }
}

public sealed class SelectGame : NetMessage
{
    public string gameid = "";

    public SelectGame() : base(5)
    {
    }
}

/// <summary>
/// The expected frames carry the text before the stake, in the order these fields are declared.
/// Reordering the fields puts that match at risk.
/// </summary>
public sealed class RoomEnter : NetMessage
{
    public string roomid = "";
    public int betting;

    public RoomEnter() : base(7)
    {
    }
}

public sealed class RegisterCards : NetMessage
{
    public byte[] cards = [];

    public RegisterCards() : base(13)
    {
    }
}

public sealed class SessionLogin : NetMessage
{
    public string sessionid = "";

    public SessionLogin() : base(1)
    {
    }
}

/// <summary>
/// Combines a byte with byte, long, string and int arrays. The arrays start empty, not null, so a
/// new instance has something to count.
/// </summary>
public sealed class GameResult : NetMessage
{
    public byte players;
    public byte[] seats = [];
    public byte[] iswinner = [];
    public long[] winmoney = [];
    public string[] gamemoney = [];
    public int[] score = [];

    public GameResult() : base(18)
    {
    }
}

/// <summary>Registered by the test client, which declares no handler for it.</summary>
public sealed class Unhandled : NetMessage
{
    public int value;

    public Unhandled() : base(99)
    {
    }
}

/// <summary>Its handler throws.</summary>
public sealed class Failing : NetMessage
{
    public Failing() : base(98)
    {
    }
}

/// <summary>Reads itself: its override, not the field walk, must be what reads it, from the type code on.</summary>
public sealed class SelfReading : NetMessage
{
    public byte value;

    /// <summary>
    /// Kept out of the field walk: a SelfReading frame has one payload byte, so reading a text here
    /// as well would run past its end.
    /// </summary>
    [NonSerialized]
    public string readBy = "";

    public SelfReading() : base(96)
    {
    }

    public override void Deserialize(Molvane.Model.IO.BufferReader reader)
    {
        // The base call reads the code and the value. The mark is set afterwards and shows that
        // this override ran.
        base.Deserialize(reader);
        readBy = "override";
    }
}

/// <summary>
/// Has no parameterless constructor, so registering it works but creating an instance for a
/// received frame fails, which is the error the framing test looks for.
/// </summary>
public sealed class NoDefaultConstructor : NetMessage
{
    public NoDefaultConstructor(short code) : base(code)
    {
    }
}

/// <summary>
/// Shared recording of connection notifications and received messages, with waits on events
/// instead of sleeps.
/// </summary>
public sealed class Recorder
{
    /// <summary>
    /// Guards both lists and is also the monitor that waiting threads sleep on, so additions and
    /// waits must use this same object.
    /// </summary>
    private readonly object m_lock = new();
    private readonly List<string> m_events = [];
    private readonly List<NetMessage> m_messages = [];

    /// <summary>
    /// Returns a copy made under the lock, so a test can enumerate it while another thread adds. A
    /// list fetched earlier does not grow.
    /// </summary>
    public IReadOnlyList<string> Events
    {
        get
        {
            lock (m_lock)
            {
                return m_events.ToArray();
            }
        }
    }

    public IReadOnlyList<NetMessage> Messages
    {
        get
        {
            lock (m_lock)
            {
                return m_messages.ToArray();
            }
        }
    }

    public void Event(string name)
    {
        lock (m_lock)
        {
            m_events.Add(name);
            // Wakes every waiter, because one may be counting events and another messages; each
            // checks its own condition again.
            Monitor.PulseAll(m_lock);
        }
    }

    public void Message(NetMessage message)
    {
        lock (m_lock)
        {
            m_messages.Add(message);
            Monitor.PulseAll(m_lock);
        }
    }

    /// <summary>
    /// Counts from the creation of the recorder, not from this call: with two events already
    /// recorded, WaitEvents(2) returns at once.
    /// </summary>
    public void WaitEvents(int count) => WaitUntil(() => m_events.Count >= count, $"{count} events");

    public void WaitMessages(int count) => WaitUntil(() => m_messages.Count >= count, $"{count} messages");

    private void WaitUntil(Func<bool> condition, string what)
    {
        // The deadline is fixed once, so wake-ups for unrelated additions do not extend the ten
        // seconds.
        DateTime deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        lock (m_lock)
        {
            while (!condition())
            {
                TimeSpan left = deadline - DateTime.UtcNow;
                // Monitor.Wait releases the lock while it sleeps, which lets other threads add
                // entries. If it times out, the condition is tested once more, so an addition
                // arriving at the last moment still counts.
                if (left <= TimeSpan.Zero || !Monitor.Wait(m_lock, left) && !condition())
                {
                    throw new TimeoutException($"waited for {what}; events: {string.Join(", ", m_events)}; messages: {m_messages.Count}");
                }
            }
        }
    }
}

public sealed class TestClient : NetClient
{
    public TestClient(ILogger? logger = null) : this(logger, new TestLog())
    {
    }

    /// <summary>
    /// Lets the base class and the Log property use the same TestLog, which has to exist before the
    /// base constructor runs. With a logger passed in, Log stays empty.
    /// </summary>
    private TestClient(ILogger? logger, TestLog log) : base(logger ?? log.CreateLogger(nameof(TestClient)))
    {
        Log = log;
        // These codes repeat the ones the message constructors pass to their base, except for
        // NoDefaultConstructor, which has none. A mismatch would leave encoded frames unknown to
        // this client.
        RegisterMessage(23, typeof(EmotionSound));
        RegisterMessage(5, typeof(SelectGame));
        RegisterMessage(7, typeof(RoomEnter));
        RegisterMessage(13, typeof(RegisterCards));
        RegisterMessage(1, typeof(SessionLogin));
        RegisterMessage(18, typeof(GameResult));
        RegisterMessage(99, typeof(Unhandled));
        RegisterMessage(98, typeof(Failing));
        RegisterMessage(97, typeof(NoDefaultConstructor));
        RegisterMessage(96, typeof(SelfReading));
    }

    public Recorder Record { get; } = new();

    /// <summary>
    /// Runs after the message is recorded, on the thread that delivered it. WaitMessages can
    /// therefore return before this callback has finished.
    /// </summary>
    public Action<NetMessage>? OnMessage { get; set; }

    /// <summary>What the client logged (unless it was given a logger of its own).</summary>
    public TestLog Log { get; }

    /// <summary>Length and position of the reassembly buffer.</summary>
    public (long Length, long Position) Buffer => (m_msPacketBuffer.Length, m_msPacketBuffer.Position);

    public void OnReceiveMessage(EmotionSound message) => Received(message);

    public void OnReceiveMessage(SelectGame message) => Received(message);

    public void OnReceiveMessage(RoomEnter message) => Received(message);

    public void OnReceiveMessage(RegisterCards message) => Received(message);

    public void OnReceiveMessage(SessionLogin message) => Received(message);

    public void OnReceiveMessage(GameResult message) => Received(message);

    public void OnReceiveMessage(SelfReading message) => Received(message);

    /// <summary>
    /// Throws before anything is recorded, so a Failing message never shows up in Record.Messages.
    /// </summary>
    public void OnReceiveMessage(Failing message) => throw new InvalidOperationException("handler failed on purpose");

    /// <summary>Answers <see cref="NetPeer.OnBadFrame"/>; records "bad:" and the reason.</summary>
    public Func<string, bool>? BadFrame { get; set; }

    protected override bool OnBadFrame(string reason)
    {
        Record.Event("bad:" + reason);
        // Without a callback the answer is false, meaning the peer carries on with the rest of the
        // chunk.
        return BadFrame?.Invoke(reason) ?? false;
    }

    private void Received(NetMessage message)
    {
        Record.Message(message);
        OnMessage?.Invoke(message);
    }

    /// <summary>Makes the next OnConnect fail after recording itself.</summary>
    public bool FailOnConnect { get; set; }

    protected override void OnConnect()
    {
        Record.Event("connect");
        if (FailOnConnect)
        {
            // Cleared before the throw, so only one connect fails and a later one goes through.
            FailOnConnect = false;
            throw new InvalidOperationException("connect handler failed on purpose");
        }
    }

    protected override void OnConnectError() => Record.Event("connecterror");

    /// <summary>Makes the next OnDisconnect fail after recording itself.</summary>
    public bool FailOnDisconnect { get; set; }

    protected override void OnDisconnect()
    {
        Record.Event("disconnect");
        if (FailOnDisconnect)
        {
            // Reset first for the same reason: the next disconnect completes normally.
            FailOnDisconnect = false;
            throw new InvalidOperationException("disconnect handler failed on purpose");
        }
    }
}

/// <summary>The server end used by the loopback tests: records what arrives and can echo it back.</summary>
public sealed class TestServerConnection : NetServerConnection
{
    /// <summary>
    /// The recorder comes from the caller, so it can be kept and waited on separately from the
    /// connection.
    /// </summary>
    public TestServerConnection(Recorder record, bool echo) : this(record, echo, new TestLog())
    {
    }

    private TestServerConnection(Recorder record, bool echo, TestLog log) : base(log.CreateLogger(nameof(TestServerConnection)))
    {
        Log = log;
        Record = record;
        Echo = echo;
        // Only these two classes are known here; a frame with another code gets the notice about
        // an unregistered message.
        RegisterMessage(5, typeof(SelectGame));
        RegisterMessage(7, typeof(RoomEnter));
    }

    public Recorder Record { get; }

    public TestLog Log { get; }

    public bool Echo { get; }

    public void OnReceiveMessage(SelectGame message) => Received(message);

    public void OnReceiveMessage(RoomEnter message) => Received(message);

    /// <summary>An option of the accepted socket, as the server set it.</summary>
    public int SocketOption(System.Net.Sockets.SocketOptionLevel level, System.Net.Sockets.SocketOptionName name) =>
        Convert.ToInt32(m_sock!.GetSocketOption(level, name), System.Globalization.CultureInfo.InvariantCulture);

    private void Received(NetMessage message)
    {
        // a game selection named "sign-in" stands for a sign-in the server accepted
        if (message is SelectGame { gameid: "sign-in" }) SignedIn();
        // Recorded after SignedIn has returned, so a test that waits for this message finds the
        // sign-in already done.
        Record.Message(message);
        if (Echo)
        {
            // Sends back the same instance after recording it, so WaitMessages on the server's
            // recorder may return before the echo leaves.
            SendMessage(message);
        }
    }

    protected override void OnConnect() => Record.Event("connect");

    protected override void OnDisconnect() => Record.Event("disconnect");
}

public static class Hex
{
    /// <summary>
    /// Convert.FromHexString rejects spaces, so the grouping used for readability is removed first.
    /// An odd number of digits throws FormatException.
    /// </summary>
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Gives uppercase digits without separators, so literals compared with it directly must be
    /// written as "0800000017000205".
    /// </summary>
    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);
}
