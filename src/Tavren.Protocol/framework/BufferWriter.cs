using System.Buffers;
using System.Text;

namespace Molvane.Model.IO;

/// <summary>
/// Appends little-endian values and 16-bit length-prefixed UTF-8 texts to an in-memory stream.
/// The stream belongs to the caller; its position is the write position.
/// </summary>
public class BufferWriter
{
    /// <summary>Longest text the 16-bit byte count can describe.</summary>
    public const int MaxStringBytes = short.MaxValue;

    protected readonly MemoryStream m_stream;
    protected readonly BinaryWriter m_bw;

    public BufferWriter(MemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        m_stream = stream;
        m_bw = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
    }

    public void WriteByte(byte value) => m_bw.Write(value);

    public void WriteInt16(short value) => m_bw.Write(value);

    public void WriteInt32(int value) => m_bw.Write(value);

    public void WriteInt64(long value) => m_bw.Write(value);

    /// <summary>
    /// Writes the UTF-8 byte count as a signed 16-bit value, then the bytes. A text whose encoding
    /// does not fit the count is refused rather than written with a wrapped count, which would
    /// desynchronise the reader.
    /// </summary>
    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > MaxStringBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(value), count,
                $"text of {count} UTF-8 bytes does not fit the {MaxStringBytes}-byte limit");
        }
        m_bw.Write((short)count);
        if (count == 0)
        {
            return;
        }
        byte[]? rented = null;
        Span<byte> bytes = count <= 256 ? stackalloc byte[count] : (rented = ArrayPool<byte>.Shared.Rent(count)).AsSpan(0, count);
        try
        {
            Encoding.UTF8.GetBytes(value, bytes);
            m_bw.Write(bytes);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>Writes bytes as they are (the elements of a byte array).</summary>
    internal void WriteRaw(ReadOnlySpan<byte> bytes) => m_bw.Write(bytes);

    /// <summary>Moves the write position to an absolute offset from the start of the stream.</summary>
    public void SeekFromBegin(int offset) => m_bw.Seek(offset, SeekOrigin.Begin);
}
