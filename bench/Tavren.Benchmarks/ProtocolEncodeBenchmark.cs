/*
 * Builds frames for a fixed set of game messages in two ways and times both over the same array.
 * Setup fills that array once and stops the run unless both encoders give identical bytes for each
 * message, so the timings compare equal work. The hand encoder picks a branch by message type,
 * computes the exact frame size, allocates once and fills the array front to back. Each frame
 * starts with its total length as a 32-bit number, then a 16-bit message type, and the body starts
 * at offset 6; numbers are little-endian.
 */
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Molvane.Net;
using Molvane.Net.Message;
using static Tavren.Benchmarks.ProtocolDecodeBenchmark;

namespace Tavren.Benchmarks;

/// <summary>
/// Framing a mix of game messages for sending: the framework's encoding against an encoder written
/// by hand for exactly these messages, which works out the frame's size and writes each field into
/// a new array of that size.
/// </summary>
[MemoryDiagnoser]
public class ProtocolEncodeBenchmark
{
    /// <summary>The same frames, written by hand.</summary>
    public static class HandEncoder
    {
        /// <summary>
        /// Must equal what Text advances by, since frames are allocated from this sum: "Bo" takes 2
        /// + 2 = 4 bytes, an empty string 2.
        /// </summary>
        private static int TextSize(string s) => 2 + Encoding.UTF8.GetByteCount(s);

        private static void Text(Span<byte> f, ref int at, string s)
        {
            // The characters go in first, two bytes ahead, because the byte count for the prefix
            // is known only once they are encoded.
            int n = Encoding.UTF8.GetBytes(s, f[(at + 2)..]);
            BinaryPrimitives.WriteInt16LittleEndian(f[at..], (short)n);
            at += 2 + n;
        }

        /// <summary>
        /// Unlike text, a byte array has a 32-bit length prefix, so an empty one still takes 4
        /// bytes.
        /// </summary>
        private static void Bytes(Span<byte> f, ref int at, byte[] a)
        {
            BinaryPrimitives.WriteInt32LittleEndian(f[at..], a.Length);
            a.CopyTo(f[(at + 4)..]);
            at += 4 + a.Length;
        }

        /// <summary>
        /// Returns a new array per call. The length header is the array's own length and counts
        /// itself, so a wrong size sum either makes a write throw or leaves extra zero bytes in the
        /// frame.
        /// </summary>
        public static byte[] Encode(NetMessage message)
        {
            switch (message)
            {
                case Emotion m:
                {
                    var f = new byte[8];
                    BinaryPrimitives.WriteInt32LittleEndian(f, f.Length);
                    BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(4), m.MessageType);
                    f[6] = m.avatar;
                    f[7] = m.number;
                    return f;
                }
                case Enter m:
                {
                    // 6 for the header, then 1 + 8 + 4 + 8 for the fields, which gives the fixed
                    // offsets 6, 7, 15 and 19.
                    var f = new byte[27];
                    BinaryPrimitives.WriteInt32LittleEndian(f, f.Length);
                    BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(4), m.MessageType);
                    f[6] = m.code;
                    BinaryPrimitives.WriteInt64LittleEndian(f.AsSpan(7), m.roomid);
                    BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(15), m.seatno);
                    BinaryPrimitives.WriteInt64LittleEndian(f.AsSpan(19), m.betting);
                    return f;
                }
                case Player m:
                {
                    // With name "Bo" and money "100" this is 6 + 1 + 4 + 4 + 5 + 4 + 1 = 25; the
                    // score then lands at 20 and the ready byte at 24, the last one.
                    var f = new byte[6 + 1 + TextSize(m.name) + 4 + TextSize(m.money) + 4 + 1];
                    BinaryPrimitives.WriteInt32LittleEndian(f, f.Length);
                    BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(4), m.MessageType);
                    int at = 6;
                    f[at++] = m.seat;
                    Text(f, ref at, m.name);
                    BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(at), m.avatar);
                    at += 4;
                    Text(f, ref at, m.money);
                    BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(at), m.score);
                    f[at + 4] = m.ready;
                    return f;
                }
                case Cards m:
                {
                    var f = new byte[6 + 2 + 4 + m.cards.Length + TextSize(m.bundleString) + TextSize(m.soundString)];
                    BinaryPrimitives.WriteInt32LittleEndian(f, f.Length);
                    BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(4), m.MessageType);
                    f[6] = m.result;
                    f[7] = m.seatno;
                    int at = 8;
                    Bytes(f, ref at, m.cards);
                    Text(f, ref at, m.bundleString);
                    Text(f, ref at, m.soundString);
                    return f;
                }
                case Result m:
                {
                    // Covers all but the strings: the lone 4s are the element counts of the
                    // arrays, so with every array empty the frame is 27 bytes. The loop below adds
                    // each string with its own prefix.
                    int size = 6 + 1 + 4 + m.seats.Length + 4 + m.iswinner.Length + 4 + 8 * m.winmoney.Length + 4 + 4 + 4 * m.score.Length;
                    foreach (string s in m.gamemoney)
                    {
                        size += TextSize(s);
                    }
                    var f = new byte[size];
                    BinaryPrimitives.WriteInt32LittleEndian(f, f.Length);
                    BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(4), m.MessageType);
                    int at = 6;
                    f[at++] = m.players;
                    Bytes(f, ref at, m.seats);
                    Bytes(f, ref at, m.iswinner);
                    BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(at), m.winmoney.Length);
                    at += 4;
                    foreach (long v in m.winmoney)
                    {
                        BinaryPrimitives.WriteInt64LittleEndian(f.AsSpan(at), v);
                        at += 8;
                    }
                    BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(at), m.gamemoney.Length);
                    at += 4;
                    foreach (string s in m.gamemoney)
                    {
                        Text(f, ref at, s);
                    }
                    BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(at), m.score.Length);
                    at += 4;
                    foreach (int v in m.score)
                    {
                        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(at), v);
                        at += 4;
                    }
                    return f;
                }
                // A message type added to the mix without a case here fails in Setup, before any
                // timing.
                default:
                    throw new ArgumentException($"no hand encoding for {message.GetType().Name}", nameof(message));
            }
        }
    }

    /// <summary>
    /// A constant because the benchmark attributes take it as an argument; it divides the measured
    /// figures down to one message.
    /// </summary>
    private const int MessageCount = 1000;

    private NetMessage[] m_messages = [];

    [GlobalSetup]
    public void Setup()
    {
        m_messages = Messages(MessageCount);
        foreach (NetMessage message in m_messages)
        {
            // Compares whole frames, header included, so a change to field order or width on one
            // side shows up here.
            if (!HandEncoder.Encode(message).AsSpan().SequenceEqual(NetPeer.EncodeFrame(message)))
            {
                throw new InvalidOperationException($"the two encoders disagree on {message.GetType().Name}");
            }
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = MessageCount)]
    public long HandWritten()
    {
        // Summing and returning the lengths keeps the encoding from being optimised away as
        // unused.
        long bytes = 0;
        foreach (NetMessage message in m_messages)
        {
            bytes += HandEncoder.Encode(message).Length;
        }
        return bytes;
    }

    [Benchmark(OperationsPerInvoke = MessageCount)]
    public long Framework()
    {
        long bytes = 0;
        foreach (NetMessage message in m_messages)
        {
            bytes += NetPeer.EncodeFrame(message).Length;
        }
        return bytes;
    }
}
