using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Molvane.Model.IO;
using Molvane.Net.Message;

namespace Molvane.Net;

/// <summary>
/// One end of a framed TCP connection: the message registry, reassembly of frames from received
/// chunks, dispatch of each message to the <c>OnReceiveMessage</c> overload for its class, ordered
/// sending, and the connection state with its notifications. <see cref="NetClient"/> dials out;
/// <see cref="NetServerConnection"/> wraps a connection accepted by <see cref="NetServer"/>.
/// </summary>
public abstract class NetPeer
{
    public const int ReceiveBufferSize = 1024;

    /// <summary>Largest frame, size field included.</summary>
    public const int MaxPacketSize = 40960;

    private const int SizeFieldLength = 4;
    private const string HandlerName = "OnReceiveMessage";

    private static readonly Func<string, Exception?, string> s_format = static (text, _) => text;
    private static readonly ConcurrentDictionary<(Type Peer, Type Message), Action<NetPeer, BufferReader, short>> s_receivers = new();
    private static readonly MethodInfo s_deserialize = typeof(NetMessage).GetMethod(nameof(NetMessage.Deserialize))!;
    private static readonly FieldInfo s_messageType = typeof(NetMessage).GetField(nameof(NetMessage.MessageType))!;
    private static readonly MethodInfo s_noConstructor = typeof(ValueCodecs).GetMethod(nameof(ValueCodecs.NoConstructor), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_decoded = typeof(NetPeer).GetMethod(nameof(FrameDecoded), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo s_noHandler = typeof(NetPeer).GetMethod(nameof(LogNoHandler), BindingFlags.NonPublic | BindingFlags.Instance)!;

    private readonly Dictionary<short, MessageBinding> m_msgTypes = new();

    /// <summary>The registry again, indexed by code, for the codes below <see cref="DirectCodes"/>.</summary>
    private MessageBinding?[] m_bindingByCode = [];
    private const int DirectCodes = 1024;

    private readonly object m_sync = new();
    private readonly object m_receiveLock = new();
    private int m_state;
    private Connection? m_current;
    private long m_generation;
    private long m_bufferOwner;

    /// <summary>The frame being received was read; a failure from here on is its handler's.</summary>
    private bool m_decoded;

    /// <summary>Whether each received message is logged, for the chunk being received.</summary>
    private bool m_logsReceived;

    /// <summary>Size of the frame whose handler runs, size field included.</summary>
    private int m_frameBytes;

    /// <summary>The current socket; replaced by every new connection.</summary>
    protected Socket? m_sock;

    /// <summary>Reassembly buffer: the frame being collected.</summary>
    protected readonly MemoryStream m_msPacketBuffer = new(512);
    protected readonly BufferReader m_brPacketReader;

    /// <summary>The buffer the current connection's receives fill.</summary>
    protected byte[] m_abReceiveBuffer = new byte[ReceiveBufferSize];

    protected NetPeer(ILogger? logger)
    {
        m_brPacketReader = new BufferReader(m_msPacketBuffer);
        Logger = logger ?? NetLog.Factory.CreateLogger(GetType().FullName ?? nameof(NetPeer));
    }

    protected ILogger Logger { get; }

    /// <summary>Serialises state changes with their notifications; re-entrant for the notified code.</summary>
    private protected object SyncRoot => m_sync;

    public NetState ConnectStatus() => (NetState)Volatile.Read(ref m_state);

    private protected void SetState(NetState state) => Volatile.Write(ref m_state, (int)state);

    protected abstract void OnConnect();

    protected abstract void OnDisconnect();

    /// <summary>
    /// Called on the receive path when a received frame cannot be read (a size field out of range,
    /// or fields that do not decode), after the failure is logged. Return true to drop whatever
    /// else the chunk holds, for a peer that closes the connection here; the default keeps reading.
    /// </summary>
    protected virtual bool OnBadFrame(string reason) => false;

    /// <summary>
    /// Most bytes of frames that may wait to go out on one connection. A peer that stops reading
    /// while it keeps asking for replies would otherwise hold any amount of this side's memory;
    /// past this the connection is closed. The default sets no limit.
    /// </summary>
    protected virtual int MaxQueuedBytes => int.MaxValue;

    /// <summary>
    /// Bytes of the frame whose handler is running (size field included), for a handler that keeps
    /// account of what it holds on to; valid only inside a handler.
    /// </summary>
    protected int ReceivingFrameBytes => m_frameBytes;

    /// <summary>Called once a connection is closed, after <see cref="OnDisconnect"/>.</summary>
    private protected virtual void AfterClose()
    {
    }

    // ---- registry and dispatch -----------------------------------------------------------

    /// <summary>Frames with code <paramref name="msgtype"/> are read as <paramref name="msgclass"/>.</summary>
    public void RegisterMessage(short msgtype, Type msgclass)
    {
        ArgumentNullException.ThrowIfNull(msgclass);
        if (!typeof(NetMessage).IsAssignableFrom(msgclass))
        {
            throw new ArgumentException($"{msgclass.Name} is not a message class", nameof(msgclass));
        }
        var binding = new MessageBinding(msgclass, OwnReader(msgclass),
            s_receivers.GetOrAdd((GetType(), msgclass), static key => CompileReceive(key.Peer, key.Message)));
        m_msgTypes[msgtype] = binding;
        if (msgtype is >= 0 and < DirectCodes)
        {
            if (m_bindingByCode.Length <= msgtype)
            {
                Array.Resize(ref m_bindingByCode, msgtype + 1);
            }
            m_bindingByCode[msgtype] = binding;
        }
    }

    /// <summary>
    /// The receive step of one message class on one peer class, compiled once: creates the message,
    /// reads it from the frame (the reader begins after the type code, or at it for a class with a
    /// <see cref="NetMessage.Deserialize"/> of its own), reports it decoded, then hands it to the
    /// peer's handler for that class.
    /// </summary>
    private static Action<NetPeer, BufferReader, short> CompileReceive(Type peerType, Type messageType)
    {
        var peer = Expression.Parameter(typeof(NetPeer), "peer");
        var reader = Expression.Parameter(typeof(BufferReader), "reader");
        var code = Expression.Parameter(typeof(short), "code");
        var message = Expression.Variable(messageType, "message");
        RecordLayout layout = RecordLayout.For(messageType);
        var body = new List<Expression>();
        if (!layout.CanCreate)
        {
            body.Add(Expression.Throw(Expression.Call(s_noConstructor, Expression.Constant(messageType))));
        }
        else if (OwnReader(messageType))
        {
            // A class that overrides Deserialize goes through its override, which reads the code too.
            body.Add(Expression.Assign(message, Expression.New(messageType)));
            body.Add(Expression.Call(message, s_deserialize, reader));
        }
        else
        {
            // What NetMessage.Deserialize does, on the code already read.
            body.Add(Expression.Assign(message, FrameWalk.ReadNew(layout, reader)));
            body.Add(Expression.Assign(Expression.Field(message, s_messageType), code));
        }
        body.Add(Expression.Call(peer, s_decoded, Expression.Constant(messageType)));
        MethodInfo? handler = FindHandler(peerType, messageType);
        body.Add(handler is null
            ? Expression.Call(peer, s_noHandler, code, Expression.Constant(messageType))
            : Expression.Call(Expression.Convert(peer, handler.DeclaringType!), handler, message));
        return Expression.Lambda<Action<NetPeer, BufferReader, short>>(
            Expression.Block([message], body), peer, reader, code).Compile();
    }

    private static bool OwnReader(Type messageType) =>
        messageType.GetMethod(nameof(NetMessage.Deserialize), [typeof(BufferReader)])!.DeclaringType != typeof(NetMessage);

    private static MethodInfo? FindHandler(Type peerType, Type messageType)
    {
        MethodInfo? handler = null;
        foreach (MethodInfo m in peerType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != HandlerName || m.IsGenericMethodDefinition)
            {
                continue;
            }
            ParameterInfo[] parameters = m.GetParameters();
            if (parameters.Length == 1 && parameters[0].ParameterType == messageType
                && (handler is null || handler.DeclaringType!.IsAssignableFrom(m.DeclaringType)))
            {
                handler = m;
            }
        }
        return handler;
    }

    /// <summary>Feeds one received chunk into reassembly; every frame it completes is dispatched before this returns.</summary>
    public void OnRecievedData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        OnRecievedData(data.AsSpan());
    }

    public unsafe void OnRecievedData(ReadOnlySpan<byte> data)
    {
        // Pinned for the call: whole frames are read where they lie in the chunk.
        fixed (byte* chunk = data)
        {
            ReceiveChunk(chunk, data.Length);
        }
    }

    private unsafe void ReceiveChunk(byte* chunk, int length)
    {
        // Asked once a chunk rather than once a frame.
        m_logsReceived = Logger.IsEnabled(LogLevel.Debug);
        var data = new ReadOnlySpan<byte>(chunk, length);
        MemoryStream buffer = m_msPacketBuffer;
        int offset = 0;
        try
        {
            while (offset < data.Length)
            {
                if (buffer.Length == 0)
                {
                    // The common case: whole frames inside the chunk are read where they lie;
                    // the reassembly buffer stays empty.
                    if (!ReceiveFrames(chunk, length, ref offset))
                    {
                        return;
                    }
                    if (offset == data.Length)
                    {
                        return;
                    }
                }
                if (buffer.Length < SizeFieldLength)
                {
                    buffer.Seek(0, SeekOrigin.End);
                    int take = Math.Min(data.Length - offset, SizeFieldLength - (int)buffer.Length);
                    buffer.Write(data.Slice(offset, take));
                    offset += take;
                    if (buffer.Length == SizeFieldLength)
                    {
                        int size = BinaryPrimitives.ReadInt32LittleEndian(buffer.GetBuffer());
                        if (size > MaxPacketSize || size <= SizeFieldLength)
                        {
                            // Nothing after a bad size field can be trusted to start a frame:
                            // drop the rest of the chunk and start afresh with the next one.
                            ResetPacketBuffer();
                            string reason = size > MaxPacketSize ? "packet size overflow" : "packet size underflow";
                            LogText(LogLevel.Information, "NetClient::OnRecievedData ERROR:" + reason);
                            OnBadFrame(reason);
                            return;
                        }
                        buffer.SetLength(size);
                        buffer.Position = SizeFieldLength;
                    }
                }
                else if (buffer.Position < buffer.Length)
                {
                    int take = (int)Math.Min(data.Length - offset, buffer.Length - buffer.Position);
                    buffer.Write(data.Slice(offset, take));
                    offset += take;
                    if (buffer.Position == buffer.Length && !ReceiveAssembled(buffer))
                    {
                        return;
                    }
                }
                else
                {
                    // Unreachable while the buffer keeps its shape; never spin on a chunk.
                    ResetPacketBuffer();
                }
            }
        }
        catch (Exception ex)
        {
            ResetPacketBuffer();
            if (Logger.IsEnabled(LogLevel.Information))
            {
                LogText(LogLevel.Information, "NetClient::OnRecievedData ERROR:" + ex.Message);
            }
        }
    }

    /// <summary>Receives the frame collected in the reassembly buffer, then empties the buffer.</summary>
    private unsafe bool ReceiveAssembled(MemoryStream buffer)
    {
        try
        {
            fixed (byte* frame = buffer.GetBuffer())
            {
                int at = 0;
                return ReceiveFrames(frame, (int)buffer.Length, ref at);
            }
        }
        finally
        {
            ResetPacketBuffer();
        }
    }

    /// <summary>
    /// Reads and dispatches the whole frames that lie one after another in the first
    /// <paramref name="length"/> bytes at <paramref name="bytes"/> (pinned by the caller) from
    /// <paramref name="offset"/> on, which moves past each; stops at a frame cut short or a size
    /// field out of range, for reassembly to deal with. False when the rest of the chunk is to be
    /// dropped.
    /// </summary>
    private unsafe bool ReceiveFrames(byte* bytes, int length, ref int offset)
    {
        BufferReader reader = m_brPacketReader;
        bool connected = ConnectStatus() == NetState.Connected;
        while (length - offset >= SizeFieldLength)
        {
            int size = BufferReader.Int32At((nint)bytes, offset);
            if (size <= SizeFieldLength || size > MaxPacketSize || size > length - offset)
            {
                break;
            }
            byte* frame = bytes + offset;
            offset += size;
            if (size < SizeFieldLength + sizeof(short))
            {
                if (!FrameFailed(new EndOfStreamException("the frame ends before its type code"), decoded: false))
                {
                    return false;
                }
                continue;
            }
            short code = BufferReader.Int16At((nint)frame, SizeFieldLength);
            MessageBinding?[] direct = m_bindingByCode;
            MessageBinding? binding = (uint)code < (uint)direct.Length ? direct[code] : null;
            if (binding is null && (code is >= 0 and < DirectCodes || !m_msgTypes.TryGetValue(code, out binding)))
            {
                LogUnregistered(code);
                continue;
            }
            m_decoded = false;
            m_frameBytes = size;
            reader.BeginFrame(frame, binding.ReadsCode ? SizeFieldLength : SizeFieldLength + sizeof(short), size);
            try
            {
                binding.Receive(this, reader, code);
            }
            catch (Exception ex)
            {
                // A failing handler is the receiver's fault, not the frame's.
                if (!FrameFailed(ex, m_decoded))
                {
                    return false;
                }
            }
            finally
            {
                reader.EndFrame();
            }
            if (connected && ConnectStatus() != NetState.Connected)
            {
                // A handler closed the connection: what else the chunk holds belongs to no one.
                return false;
            }
        }
        return true;
    }

    // The log lines of the receive path are made out of line, so that the path itself stays small.

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LogUnregistered(short code)
    {
        if (Logger.IsEnabled(LogLevel.Information))
        {
            LogText(LogLevel.Information, string.Create(CultureInfo.InvariantCulture, $"NetClient 오브젝트에 메시지[{code}]를 등록하지 않았습니다. 생성자에서 RegisterMessage메서드를 이용하여 메시지를 등록해야 합니다."));
        }
    }

    /// <summary>Called by a receive step once its message is read, before the handler runs.</summary>
    private void FrameDecoded(Type type)
    {
        m_decoded = true;
        if (m_logsReceived)
        {
            LogReceived(type);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LogReceived(Type type) => LogText(LogLevel.Debug, $"received [{type.Name}] from {RemoteName}.");

    /// <summary>What the other end is called in the log: "server" for a client; a server's connection names its client.</summary>
    protected virtual string RemoteName => "server";

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LogNoHandler(short code, Type type)
    {
        if (Logger.IsEnabled(LogLevel.Information))
        {
            LogText(LogLevel.Information, string.Create(CultureInfo.InvariantCulture, $"NetClient 오브젝트에 메시지[{code}]에 대한 처리부를 정의하지 않았습니다. public void OnReceiveMessage({type.Name})형식으로 메서드를 정의해야 합니다."));
        }
    }

    /// <summary>Logs a frame that failed to decode or whose handler failed; false when the rest of the chunk is to be dropped.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool FrameFailed(Exception ex, bool decoded)
    {
        if (Logger.IsEnabled(LogLevel.Warning))
        {
            LogText(LogLevel.Warning, "NetClient::OnRecievedData 파켓처리중 에러:" + ex.Message + ":\n" + ex);
        }
        return decoded || !OnBadFrame(ex.Message);
    }

    private void ResetPacketBuffer()
    {
        m_msPacketBuffer.SetLength(0);
        m_msPacketBuffer.Position = 0;
    }

    // ---- sending -------------------------------------------------------------------------

    /// <summary>Encodes a frame: 32-bit total length, the type code, then the fields.</summary>
    public static byte[] EncodeFrame(NetMessage msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        // Each thread keeps one stream and writer to frame into; a message whose own Serialize
        // frames another message meanwhile gets a fresh pair for that.
        FrameWriter? kept = s_frameWriter;
        FrameWriter frameWriter = kept is { Busy: false } ? kept : new FrameWriter();
        s_frameWriter ??= frameWriter;
        MemoryStream stream = frameWriter.Stream;
        BufferWriter writer = frameWriter.Writer;
        frameWriter.Busy = true;
        try
        {
            stream.SetLength(0);
            writer.WriteInt32(0);
            msg.Serialize(writer);
            if (stream.Length > MaxPacketSize)
            {
                // The receiving side drops such a frame and loses track of the stream after it.
                throw new InvalidOperationException($"{msg.GetType().Name} needs {stream.Length} bytes; a frame holds at most {MaxPacketSize}");
            }
            writer.SeekFromBegin(0);
            writer.WriteInt32((int)stream.Length);
            return stream.ToArray();
        }
        finally
        {
            frameWriter.Busy = false;
            if (stream.Capacity > 2 * MaxPacketSize && ReferenceEquals(s_frameWriter, frameWriter))
            {
                // Not kept after an oversized message: that much memory would stay with the thread.
                s_frameWriter = null;
            }
        }
    }

    [ThreadStatic]
    private static FrameWriter? s_frameWriter;

    /// <summary>A stream to frame messages into and its writer.</summary>
    private sealed class FrameWriter
    {
        public FrameWriter() => Writer = new BufferWriter(Stream);

        public MemoryStream Stream { get; } = new(256);
        public BufferWriter Writer { get; }
        public bool Busy { get; set; }
    }

    /// <summary>
    /// Frames <paramref name="msg"/> and queues it on the current connection. Frames leave whole and
    /// in call order. A message that cannot be encoded, or that finds no open connection, is logged
    /// and dropped.
    /// </summary>
    public void SendMessage(NetMessage msg)
    {
        byte[] frame;
        try
        {
            frame = EncodeFrame(msg);
        }
        catch (Exception ex)
        {
            LogFailure("NetClient::Send ERROR:", ex);
            return;
        }
        SendFrame(frame);
    }

    /// <summary>
    /// Queues a frame made by <see cref="EncodeFrame"/> on the current connection, as
    /// <see cref="SendMessage"/> does: one encoding can go to many peers. Do not change the bytes later.
    /// </summary>
    public void SendFrame(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        try
        {
            Connection? connection = Volatile.Read(ref m_current);
            if (connection is null || ConnectStatus() != NetState.Connected)
            {
                throw new SocketException((int)SocketError.NotConnected);
            }
            lock (connection.SendLock)
            {
                if (connection.Overflowed)
                {
                    return;
                }
                if (frame.Length > MaxQueuedBytes - connection.PendingBytes)
                {
                    connection.Overflowed = true;
                    connection.Pending.Clear();
                    connection.PendingBytes = 0;
                    LogText(LogLevel.Information, string.Create(CultureInfo.InvariantCulture,
                        $"NetClient::Send ERROR: the peer does not read; more than {MaxQueuedBytes} bytes wait to go out, closing"));
                    // Off this thread: the sender may hold locks that closing takes in another order.
                    _ = Task.Run(() => CloseIfCurrent(connection));
                    return;
                }
                connection.Pending.Enqueue(frame);
                connection.PendingBytes += frame.Length;
                if (connection.Sending)
                {
                    return;
                }
                connection.Sending = true;
            }
            _ = SendPumpAsync(connection);
        }
        catch (Exception ex)
        {
            LogFailure("NetClient::Send ERROR:", ex);
        }
    }

    private async Task SendPumpAsync(Connection connection)
    {
        while (true)
        {
            byte[] frame;
            lock (connection.SendLock)
            {
                if (connection.Closed || connection.Overflowed || !connection.Pending.TryDequeue(out frame!))
                {
                    connection.Pending.Clear();
                    connection.PendingBytes = 0;
                    connection.Sending = false;
                    return;
                }
            }
            try
            {
                for (int sent = 0; sent < frame.Length;)
                {
                    int n = await connection.Socket.SendAsync(frame.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
                    if (n <= 0)
                    {
                        throw new SocketException((int)SocketError.ConnectionAborted);
                    }
                    sent += n;
                }
            }
            catch (Exception ex) when (!connection.Closed)
            {
                LogFailure("NetClient::SendCallback ERROR:", ex);
            }
            catch (Exception)
            {
                // The connection was closed under the send; nothing to report.
            }
            lock (connection.SendLock)
            {
                connection.PendingBytes = Math.Max(0, connection.PendingBytes - frame.Length);
            }
        }
    }

    // ---- connection lifecycle --------------------------------------------------------------

    /// <summary>Makes <paramref name="socket"/> the current connection. Call under <see cref="SyncRoot"/>.</summary>
    private protected Connection BeginConnection(Socket socket)
    {
        var connection = new Connection(socket, Interlocked.Increment(ref m_generation));
        m_sock = socket;
        m_abReceiveBuffer = connection.ReceiveBuffer;
        Volatile.Write(ref m_current, connection);
        return connection;
    }

    private protected bool IsCurrent(Connection connection) => ReferenceEquals(Volatile.Read(ref m_current), connection);

    /// <summary>Closes the connection if there is one; notifies <see cref="OnDisconnect"/> once per connection.</summary>
    public void Close()
    {
        lock (m_sync)
        {
            if (ConnectStatus() == NetState.Closed)
            {
                return;
            }
            Connection? connection = Volatile.Read(ref m_current);
            Volatile.Write(ref m_current, null);
            if (connection is not null)
            {
                connection.Closed = true;
                ShutDown(connection.Socket);
            }
            SetState(NetState.Closed);
            try
            {
                OnDisconnect();
            }
            finally
            {
                AfterClose();
            }
        }
    }

    /// <summary>
    /// Ends a socket with a FIN first: disposing a socket that has a receive pending would
    /// otherwise reset the connection, and the peer would see a failure instead of a close.
    /// </summary>
    private static void ShutDown(Socket socket)
    {
        try
        {
            if (socket.Connected)
            {
                socket.Shutdown(SocketShutdown.Both);
            }
        }
        catch (SocketException)
        {
            // Already gone; disposing is all that is left.
        }
        socket.Dispose();
    }

    private void CloseIfCurrent(Connection connection)
    {
        lock (m_sync)
        {
            if (IsCurrent(connection))
            {
                Close();
            }
        }
    }

    /// <summary>
    /// Keeps one receive outstanding on <paramref name="connection"/> until it ends. Chunks of a
    /// connection that is no longer current are dropped, and the reassembly buffer is emptied
    /// before the first chunk of each connection, so no frame spans two connections.
    /// </summary>
    private protected async Task ReceiveLoopAsync(Connection connection)
    {
        byte[] buffer = connection.ReceiveBuffer;
        try
        {
            while (true)
            {
                int n = await connection.Socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                if (n <= 0)
                {
                    try
                    {
                        CloseIfCurrent(connection);
                    }
                    catch (Exception ex)
                    {
                        // The connection is closed by now; what is left to do is to report the failure.
                        LogFailure("NetClient::ReceiveCallback ERROR:", ex);
                    }
                    return;
                }
                // Where sockets finish on a few socket threads shared by every connection (a
                // service can run them so), the frame handlers, which may hash a password or read
                // a database, continue on the pool instead.
                if (!Thread.CurrentThread.IsThreadPoolThread)
                {
                    await Task.Yield();
                }
                lock (m_receiveLock)
                {
                    if (!IsCurrent(connection))
                    {
                        return;
                    }
                    if (m_bufferOwner != connection.Generation)
                    {
                        ResetPacketBuffer();
                        m_bufferOwner = connection.Generation;
                    }
                    OnRecievedData(new ReadOnlySpan<byte>(buffer, 0, n));
                }
            }
        }
        catch (Exception ex)
        {
            if (connection.Closed || !IsCurrent(connection))
            {
                return;
            }
            try
            {
                CloseIfCurrent(connection);
            }
            finally
            {
                LogFailure("NetClient::ReceiveCallback ERROR:", ex);
            }
        }
        finally
        {
            lock (m_receiveLock)
            {
                if (m_bufferOwner == connection.Generation)
                {
                    ResetPacketBuffer();
                    m_bufferOwner = 0;
                }
            }
        }
    }

    // ---- logging -----------------------------------------------------------------------------

    private protected void LogText(LogLevel level, string text)
    {
        if (Logger.IsEnabled(level))
        {
            Logger.Log(level, default, text, null, s_format);
        }
    }

    /// <summary>Logs at information level a prefix followed by the failure's full description.</summary>
    private protected void LogFailure(string prefix, Exception ex)
    {
        if (Logger.IsEnabled(LogLevel.Information))
        {
            LogText(LogLevel.Information, prefix + ex);
        }
    }

    /// <summary>A registered class, whether its reading starts at the type code, and its compiled receive step.</summary>
    private sealed record MessageBinding(Type Type, bool ReadsCode, Action<NetPeer, BufferReader, short> Receive);
}

/// <summary>One socket's life: its receive buffer and its queue of frames waiting to go out.</summary>
internal sealed class Connection(Socket socket, long generation)
{
    public Socket Socket { get; } = socket;
    public long Generation { get; } = generation;
    public byte[] ReceiveBuffer { get; } = new byte[NetPeer.ReceiveBufferSize];
    public object SendLock { get; } = new();
    public Queue<byte[]> Pending { get; } = new();
    public bool Sending { get; set; }

    /// <summary>Bytes of the frames queued and the one being sent.</summary>
    public int PendingBytes { get; set; }

    /// <summary>The peer stopped reading and the queue went past its limit; nothing more is queued.</summary>
    public bool Overflowed { get; set; }
    public volatile bool Closed;
}
