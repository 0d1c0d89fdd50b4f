using System.Text;

namespace Molvane.Model.IO;

/// <summary>
/// Reads back what <see cref="BufferWriter"/> writes. The stream's position is the read position;
/// a fixed-width read past the end fails with <see cref="EndOfStreamException"/>.
/// </summary>
public class BufferReader
{
    protected readonly MemoryStream m_stream;
    protected readonly BinaryReader m_br;

    public BufferReader(MemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        m_stream = stream;
        m_br = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
    }

    /// <summary>Bytes between the read position and the end of the stream.</summary>
    public long Remaining => Math.Max(0, m_stream.Length - m_stream.Position);

    public byte ReadByte() => m_br.ReadByte();

    public short ReadInt16() => m_br.ReadInt16();

    public int ReadInt32() => m_br.ReadInt32();

    public long ReadInt64() => m_br.ReadInt64();

    /// <summary>Fills <paramref name="target"/> from the stream or fails with end-of-data.</summary>
    internal void ReadRaw(Span<byte> target)
    {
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
        short count = m_br.ReadInt16();
        if (count < 0)
        {
            throw new InvalidDataException($"negative text length {count}");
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
