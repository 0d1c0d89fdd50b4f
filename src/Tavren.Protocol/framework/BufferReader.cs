using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Molvane.Model.IO;

/// <summary>
/// Reads back what <see cref="BufferWriter"/> writes. The stream's position is the read position;
/// a fixed-width read past the end fails with <see cref="EndOfStreamException"/>.
/// </summary>
/// <remarks>
/// The connection's receive path also points the reader straight at a frame's bytes where they lie
/// (<see cref="BeginFrame"/>, on memory the caller keeps pinned): until <see cref="EndFrame"/> reads
/// come from those bytes at a running offset, with the same results and failures, and the stream is
/// not touched.
/// </remarks>
public unsafe class BufferReader
{
    protected readonly MemoryStream m_stream;
    protected readonly BinaryReader m_br;

    /// <summary>The frame being read in place, or null when reads go to the stream.</summary>
    private byte* m_frame;
    private int m_at;
    private int m_end;

    public BufferReader(MemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        m_stream = stream;
        m_br = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
    }

    /// <summary>
    /// Reads <paramref name="frame"/>[<paramref name="start"/>..<paramref name="end"/>) in place until
    /// <see cref="EndFrame"/>; the memory stays pinned until then.
    /// </summary>
    internal void BeginFrame(byte* frame, int start, int end)
    {
        m_frame = frame;
        m_at = start;
        m_end = end;
    }

    /// <summary>Reads go to the stream again.</summary>
    internal void EndFrame() => m_frame = null;

    // What a walk compiled for frames read in place (FrameWalk) works on: the frame's address,
    // the read offset, which it keeps in a local and hands back around the reads it leaves to the
    // reader, and the end.

    internal nint FrameAddress => (nint)m_frame;

    internal int FrameOffset
    {
        get => m_at;
        set => m_at = value;
    }

    internal int FrameEnd => m_end;

    internal static byte ByteAt(nint frame, int offset) => *((byte*)frame + offset);

    internal static short Int16At(nint frame, int offset)
    {
        short value = Unsafe.ReadUnaligned<short>((byte*)frame + offset);
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    }

    internal static int Int32At(nint frame, int offset)
    {
        int value = Unsafe.ReadUnaligned<int>((byte*)frame + offset);
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    }

    internal static long Int64At(nint frame, int offset)
    {
        long value = Unsafe.ReadUnaligned<long>((byte*)frame + offset);
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    }

    internal static byte[] BytesAt(nint frame, int offset, int count) => new ReadOnlySpan<byte>((byte*)frame + offset, count).ToArray();

    internal static EndOfStreamException PastEnd() => new();

    /// <summary>Bytes between the read position and the end of the stream.</summary>
    public long Remaining
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => m_frame != null ? m_end - m_at : RemainingInStream();
    }

    private long RemainingInStream() => Math.Max(0, m_stream.Length - m_stream.Position);

    // Each fixed-width read is small enough to be inlined into the compiled field walks: the
    // in-place case is a bounds check and a load; the stream and the end of data go out of line.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte ReadByte()
    {
        byte* frame = m_frame;
        int at = m_at;
        if (frame != null && at < m_end)
        {
            m_at = at + 1;
            return frame[at];
        }
        return ReadByteOutOfLine();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public short ReadInt16()
    {
        byte* frame = m_frame;
        int at = m_at;
        if (frame != null && m_end - at >= sizeof(short))
        {
            m_at = at + sizeof(short);
            short value = Unsafe.ReadUnaligned<short>(frame + at);
            return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
        }
        return ReadInt16OutOfLine();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt32()
    {
        byte* frame = m_frame;
        int at = m_at;
        if (frame != null && m_end - at >= sizeof(int))
        {
            m_at = at + sizeof(int);
            int value = Unsafe.ReadUnaligned<int>(frame + at);
            return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
        }
        return ReadInt32OutOfLine();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ReadInt64()
    {
        byte* frame = m_frame;
        int at = m_at;
        if (frame != null && m_end - at >= sizeof(long))
        {
            m_at = at + sizeof(long);
            long value = Unsafe.ReadUnaligned<long>(frame + at);
            return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
        }
        return ReadInt64OutOfLine();
    }

    private byte ReadByteOutOfLine() => m_frame == null ? m_br.ReadByte() : throw new EndOfStreamException();

    private short ReadInt16OutOfLine() => m_frame == null ? m_br.ReadInt16() : throw new EndOfStreamException();

    private int ReadInt32OutOfLine() => m_frame == null ? m_br.ReadInt32() : throw new EndOfStreamException();

    private long ReadInt64OutOfLine() => m_frame == null ? m_br.ReadInt64() : throw new EndOfStreamException();

    /// <summary>The next <paramref name="count"/> bytes of the frame read in place; the read position moves past them.</summary>
    private ReadOnlySpan<byte> Take(byte* frame, int count)
    {
        int at = m_at;
        if (m_end - at < count)
        {
            throw new EndOfStreamException();
        }
        m_at = at + count;
        return new ReadOnlySpan<byte>(frame + at, count);
    }

    /// <summary>Fills <paramref name="target"/> from the stream or fails with end-of-data.</summary>
    internal void ReadRaw(Span<byte> target)
    {
        byte* frame = m_frame;
        if (frame != null)
        {
            Take(frame, target.Length).CopyTo(target);
            return;
        }
        if (m_stream.Read(target) != target.Length)
        {
            throw new EndOfStreamException();
        }
    }

    /// <summary>
    /// Reads a signed 16-bit byte count, then up to that many bytes (fewer when the stream ends
    /// first) as UTF-8. A negative count is malformed input and fails.
    /// </summary>
    public string ReadString()
    {
        byte* frame = m_frame;
        return frame != null ? TextAt((nint)frame, ref m_at, m_end) : ReadStringOutOfLine();
    }

    /// <summary>
    /// <see cref="ReadString"/> on a frame read in place: the text at <paramref name="at"/>, which
    /// moves past it, in a frame that ends at <paramref name="end"/>.
    /// </summary>
    internal static string TextAt(nint frame, ref int at, int end)
    {
        if (end - at < sizeof(short))
        {
            throw PastEnd();
        }
        int count = Int16At(frame, at);
        if (count < 0)
        {
            throw NegativeText(count);
        }
        int start = at + sizeof(short);
        int n = Math.Min(count, end - start);
        at = start + n;
        return n == 0 ? string.Empty : Encoding.UTF8.GetString((byte*)frame + start, n);
    }

    private static InvalidDataException NegativeText(int count) => new($"negative text length {count}");

    /// <summary>The text read from the stream.</summary>
    private string ReadStringOutOfLine()
    {
        short count = ReadInt16();
        if (count < 0)
        {
            throw NegativeText(count);
        }
        int take = (int)Math.Min(count, Remaining);
        if (take == 0)
        {
            return string.Empty;
        }
        if (m_stream.TryGetBuffer(out ArraySegment<byte> segment))
        {
            int start = (int)m_stream.Position;
            string text = Encoding.UTF8.GetString(segment.Array!, segment.Offset + start, take);
            m_stream.Position = start + take;
            return text;
        }
        return Encoding.UTF8.GetString(m_br.ReadBytes(take));
    }
}
