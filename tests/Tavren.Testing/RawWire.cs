using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavren.Testing;

/// <summary>
/// The older TCP protocol written and read byte by byte, without the product's message classes:
/// a frame is its 32-bit length (itself included), the 16-bit code and the fields, little-endian;
/// a text is a 16-bit byte count and UTF-8; an array a 32-bit count and its elements. Tests speak
/// it to hold a client or a server to the wire format itself rather than to our other side.
/// </summary>
public static class Wire
{
    public static byte[] Frame(short code, params byte[][] fields)
    {
        int length = 6 + fields.Sum(f => f.Length);
        var frame = new byte[length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, length);
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(4), code);
        int at = 6;
        foreach (var f in fields)
        {
            f.CopyTo(frame, at);
            at += f.Length;
        }
        return frame;
    }

    public static byte[] U8(byte value) => [value];

    public static byte[] I32(int value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        return b;
    }

    public static byte[] I64(long value)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, value);
        return b;
    }

    public static byte[] Str(string value)
    {
        var text = Encoding.UTF8.GetBytes(value);
        var b = new byte[2 + text.Length];
        BinaryPrimitives.WriteInt16LittleEndian(b, (short)text.Length);
        text.CopyTo(b, 2);
        return b;
    }

    /// <summary>An array of bytes: its count, then the bytes.</summary>
    public static byte[] U8s(params byte[] values) => [.. I32(values.Length), .. values];

    /// <summary>An array of any element encoding: its count, then the elements.</summary>
    public static byte[] Array(params byte[][] elements) => [.. I32(elements.Length), .. elements.SelectMany(e => e)];
}

/// <summary>One frame as it came off the wire: its code and the bytes after the code.</summary>
public sealed record WireFrame(short Code, byte[] Body)
{
    public WireReader Read() => new(Body);

    public override string ToString() => $"[{Code}] {Convert.ToHexString(Body)}";
}

/// <summary>Reads the fields of a frame's body in order; running past the end fails the test.</summary>
public sealed class WireReader(byte[] body)
{
    private int m_at;

    public int Remaining => body.Length - m_at;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Remaining) throw new InvalidDataException($"{n} bytes wanted, {Remaining} left");
        var span = body.AsSpan(m_at, n);
        m_at += n;
        return span;
    }

    public byte U8() => Take(1)[0];

    public short I16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public string Str() => Encoding.UTF8.GetString(Take(I16()));

    public byte[] U8s() => Take(I32()).ToArray();

    public T[] Array<T>(Func<WireReader, T> element)
    {
        int count = I32();
        var items = new T[count];
        for (int i = 0; i < count; i++) items[i] = element(this);
        return items;
    }
}

/// <summary>
/// A bare TCP connection that sends bytes as given and reads frames as they arrive; every frame
/// read is kept in <see cref="Seen"/>, in order.
/// </summary>
public sealed class RawTcpPeer : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly Socket m_socket;
    private readonly List<WireFrame> m_seen = [];

    private RawTcpPeer(Socket socket) => m_socket = socket;

    public static RawTcpPeer Connect(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        return new RawTcpPeer(socket);
    }

    /// <summary>Wraps a connection accepted on the test's own listener.</summary>
    public static RawTcpPeer Accept(TcpListener listener, TimeSpan? wait = null)
    {
        var accept = listener.AcceptSocketAsync();
        if (!accept.Wait(wait ?? Wait)) throw new TimeoutException("no connection came in");
        accept.Result.NoDelay = true;
        return new RawTcpPeer(accept.Result);
    }

    public IReadOnlyList<WireFrame> Seen => m_seen;

    public void Send(byte[] bytes) => m_socket.Send(bytes);

    /// <summary>The next frame; fails when none comes within <paramref name="wait"/> or the peer closes.</summary>
    public WireFrame Next(TimeSpan? wait = null)
    {
        var deadline = DateTime.UtcNow + (wait ?? Wait);
        var size = ReadExactly(4, deadline);
        int length = BinaryPrimitives.ReadInt32LittleEndian(size);
        if (length < 6 || length > 40960) throw new InvalidDataException($"frame length {length}");
        var rest = ReadExactly(length - 4, deadline);
        var frame = new WireFrame(BinaryPrimitives.ReadInt16LittleEndian(rest), rest[2..]);
        m_seen.Add(frame);
        return frame;
    }

    /// <summary>Reads on until a frame with <paramref name="code"/> (that <paramref name="match"/> accepts) arrives.</summary>
    public WireFrame WaitFor(short code, Func<WireReader, bool>? match = null, TimeSpan? wait = null)
    {
        var deadline = DateTime.UtcNow + (wait ?? Wait);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"no frame [{code}] came; last seen: {string.Join(" ", m_seen.TakeLast(8))}");
            var frame = Next(left);
            if (frame.Code == code && (match is null || match(frame.Read()))) return frame;
        }
    }

    /// <summary>True when nothing arrives for <paramref name="wait"/>.</summary>
    public bool Quiet(TimeSpan wait)
    {
        try
        {
            Next(wait);
            return false;
        }
        catch (TimeoutException)
        {
            return true;
        }
    }

    private byte[] ReadExactly(int n, DateTime deadline)
    {
        var buffer = new byte[n];
        int got = 0;
        while (got < n)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"{got} of {n} bytes came");
            m_socket.ReceiveTimeout = Math.Max(1, (int)left.TotalMilliseconds);
            int r;
            try
            {
                r = m_socket.Receive(buffer, got, n - got, SocketFlags.None);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
            {
                throw new TimeoutException($"{got} of {n} bytes came");
            }
            if (r == 0) throw new EndOfStreamException("the peer closed the connection");
            got += r;
        }
        return buffer;
    }

    public void Dispose() => m_socket.Dispose();
}
