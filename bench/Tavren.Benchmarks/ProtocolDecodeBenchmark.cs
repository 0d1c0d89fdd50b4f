/*
 * Compares two decoders on one prepared byte stream of 1,000 frames. Setup encodes the messages,
 * joins them, cuts the result into chunks and has CheckAgreement prove that both sides agree
 * before anything is timed. Framework feeds the chunks to FrameworkClient and HandWritten feeds
 * them to HandDecoder; both keep a running Sum, which serves as result and as cross-check. A frame
 * is a 4-byte little-endian size that counts itself, a 2-byte code and the fields in declaration
 * order. Both decoders live across invocations, so the stream must end on a frame boundary.
 */
using System.Buffers.Binary;
using System.Reflection;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using Molvane.Net;
using Molvane.Net.Message;

namespace Tavren.Benchmarks;

/// <summary>
/// Decoding and dispatching a stream of mixed game messages, cut into receive-buffer sized chunks:
/// the framework's reassembly, record walk and dispatch by class against a decoder written by hand
/// for exactly these messages.
/// </summary>
[MemoryDiagnoser]
public class ProtocolDecodeBenchmark
{
    /// <summary>
    /// The number given to the base constructor is the code that FrameworkClient registers and
    /// HandDecoder switches on. The hand decoder reads the fields of these message classes in the
    /// order they are declared, so a changed field must be changed in Decode too, or Setup throws.
    /// </summary>
    public sealed class Emotion : NetMessage
    {
        public byte avatar;
        public byte number;

        public Emotion() : base(23)
        {
        }
    }

    public sealed class Enter : NetMessage
    {
        public byte code;
        public long roomid;
        public int seatno;
        public long betting;

        public Enter() : base(7)
        {
        }
    }

    public sealed class Player : NetMessage
    {
        public byte seat;
        public string name = "";
        public int avatar;
        public string money = "";
        public int score;
        public byte ready;

        public Player() : base(3)
        {
        }
    }

    public sealed class Cards : NetMessage
    {
        public byte result;
        public byte seatno;
        public byte[] cards = [];
        public string bundleString = "";
        public string soundString = "";

        public Cards() : base(13)
        {
        }
    }

    public sealed class Result : NetMessage
    {
        public byte players;
        public byte[] seats = [];
        public byte[] iswinner = [];
        public long[] winmoney = [];
        public string[] gamemoney = [];
        public int[] score = [];

        public Result() : base(18)
        {
        }
    }

    /// <summary>The framework side: registered codes and one handler per class.</summary>
    public sealed class FrameworkClient : NetClient
    {
        /// <summary>
        /// Must add up the same fields as HandDecoder does, because CheckAgreement compares the two
        /// totals.
        /// </summary>
        public long Sum;

        /// <summary>Handlers hand their message on, as the game's handlers do.</summary>
        public NetMessage? Last;

        public FrameworkClient() : base(NullLogger.Instance)
        {
            RegisterMessage(23, typeof(Emotion));
            RegisterMessage(7, typeof(Enter));
            RegisterMessage(3, typeof(Player));
            RegisterMessage(13, typeof(Cards));
            RegisterMessage(18, typeof(Result));
        }

        public void OnReceiveMessage(Emotion m)
        {
            Last = m;
            Sum += m.avatar + m.number;
        }

        public void OnReceiveMessage(Enter m)
        {
            Last = m;
            Sum += m.seatno + m.betting;
        }

        public void OnReceiveMessage(Player m)
        {
            Last = m;
            Sum += m.name.Length + m.money.Length + m.score;
        }

        public void OnReceiveMessage(Cards m)
        {
            Last = m;
            Sum += m.cards.Length + m.bundleString.Length;
        }

        public void OnReceiveMessage(Result m)
        {
            Last = m;
            // Needs at least one score, which the Result built in Messages has.
            Sum += m.winmoney.Length + m.score[0];
        }

        protected override void OnConnect()
        {
        }

        protected override void OnConnectError()
        {
        }

        protected override void OnDisconnect()
        {
        }
    }

    /// <summary>
    /// The same messages decoded by hand, as tight as one would write it: a frame that lies whole in
    /// the received chunk is read where it lies (only one cut by a chunk boundary is copied
    /// together), fields are read at a running offset, arrays in plain loops.
    /// </summary>
    public sealed class HandDecoder
    {
        /// <summary>
        /// Holds a frame cut by a chunk boundary, including its 4-byte size, until the rest
        /// arrives.
        /// </summary>
        private readonly byte[] m_frame = new byte[NetPeer.MaxPacketSize];
        /// <summary>
        /// Number of bytes gathered in m_frame; 0 means that no frame is pending.
        /// </summary>
        private int m_have;
        /// <summary>
        /// Full size of the pending frame with its prefix, meaningful once m_have has reached 4.
        /// </summary>
        private int m_size;
        public long Sum;
        public NetMessage? Last;

        /// <summary>
        /// Takes the next chunk of the stream; chunks must come in order, since an unfinished frame
        /// is carried over to the following call. It first completes that frame, then decodes whole
        /// frames where they lie, and last stores a cut remainder.
        /// </summary>
        public void Feed(ReadOnlySpan<byte> data)
        {
            int at = 0;
            // finish a frame begun in an earlier chunk
            while (m_have > 0 && at < data.Length)
            {
                // Completes the size prefix first and then the rest of the frame. With 3 bytes
                // held it wants 1; if the size then reads 40, the next pass wants 36.
                int want = m_have < 4 ? 4 - m_have : m_size - m_have;
                int take = Math.Min(want, data.Length - at);
                data.Slice(at, take).CopyTo(m_frame.AsSpan(m_have));
                m_have += take;
                at += take;
                if (m_have == 4)
                {
                    m_size = BinaryPrimitives.ReadInt32LittleEndian(m_frame);
                    // An impossible size drops the pending bytes and the rest of the chunk, so the
                    // next call starts on a new frame. The upper limit also keeps the copy within
                    // m_frame.
                    if (m_size <= 4 || m_size > NetPeer.MaxPacketSize)
                    {
                        m_have = 0;
                        return;
                    }
                }
                else if (m_have > 4 && m_have == m_size)
                {
                    // The prefix is left out, so Decode sees the code at index 0. Resetting m_have
                    // ends the loop and lets the remaining bytes be read in place.
                    Decode(m_frame.AsSpan(4, m_size - 4));
                    m_have = 0;
                }
            }

            // whole frames in place
            while (data.Length - at >= 4)
            {
                // With bytes left at this point m_have is 0, because the loop above stops just
                // when the pending frame is done or the chunk is used up.
                int size = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
                if (size <= 4 || size > NetPeer.MaxPacketSize)
                {
                    return;
                }

                if (data.Length - at < size)
                {
                    break;
                }

                // The span points into the caller's buffer, which is fine because Text and Bytes
                // copy what the message keeps.
                Decode(data.Slice(at + 4, size - 4));
                at += size;
            }

            // keep the start of a frame cut by the chunk's end
            if (at < data.Length)
            {
                // The remainder fits: with 4 bytes or more its size has passed the check above,
                // and it is shorter than that size.
                data[at..].CopyTo(m_frame);
                m_have = data.Length - at;
                if (m_have >= 4)
                {
                    m_size = BinaryPrimitives.ReadInt32LittleEndian(m_frame);
                }
            }
        }

        /// <summary>
        /// Reads a 2-byte length and that many bytes of UTF-8, and moves the offset past both. The
        /// length counts bytes, not characters: "Тоглогч 2" takes 16 bytes, so the offset moves by
        /// 18 while the string's length is 9.
        /// </summary>
        private static string Text(ReadOnlySpan<byte> s, ref int at)
        {
            int n = BinaryPrimitives.ReadInt16LittleEndian(s[at..]);
            string v = Encoding.UTF8.GetString(s.Slice(at + 2, n));
            at += 2 + n;
            return v;
        }

        /// <summary>
        /// Reads a 4-byte count and then the bytes. Five cards move the offset by 9.
        /// </summary>
        private static byte[] Bytes(ReadOnlySpan<byte> s, ref int at)
        {
            int n = BinaryPrimitives.ReadInt32LittleEndian(s[at..]);
            byte[] a = s.Slice(at + 4, n).ToArray();
            at += 4 + n;
            return a;
        }

        /// <summary>
        /// Expects one frame without its size prefix. An unknown code matches no case and leaves
        /// Last and Sum as they were.
        /// </summary>
        private void Decode(ReadOnlySpan<byte> s)
        {
            short code = BinaryPrimitives.ReadInt16LittleEndian(s);
            int at = 2;
            switch (code)
            {
                case 23:
                {
                    var m = new Emotion { MessageType = code, avatar = s[2], number = s[3] };
                    Last = m;
                    Sum += m.avatar + m.number;
                    break;
                }
                case 7:
                {
                    // Fixed-width fields allow constant offsets: 1 byte at 2, 8 bytes at 3, 4 at
                    // 11 and 8 at 15, so the content ends at 23.
                    var m = new Enter
                    {
                        MessageType = code,
                        code = s[2],
                        roomid = BinaryPrimitives.ReadInt64LittleEndian(s[3..]),
                        seatno = BinaryPrimitives.ReadInt32LittleEndian(s[11..]),
                        betting = BinaryPrimitives.ReadInt64LittleEndian(s[15..]),
                    };
                    Last = m;
                    Sum += m.seatno + m.betting;
                    break;
                }
                case 3:
                {
                    // Reads index 2 and leaves the offset at 3, where the name's length starts.
                    // From here offsets depend on the text lengths.
                    var m = new Player { MessageType = code, seat = s[at++] };
                    m.name = Text(s, ref at);
                    m.avatar = BinaryPrimitives.ReadInt32LittleEndian(s[at..]);
                    at += 4;
                    m.money = Text(s, ref at);
                    m.score = BinaryPrimitives.ReadInt32LittleEndian(s[at..]);
                    // The offset still points at the score, so the byte after those 4 is at + 4.
                    m.ready = s[at + 4];
                    Last = m;
                    Sum += m.name.Length + m.money.Length + m.score;
                    break;
                }
                case 13:
                {
                    var m = new Cards { MessageType = code, result = s[2], seatno = s[3] };
                    at = 4;
                    m.cards = Bytes(s, ref at);
                    m.bundleString = Text(s, ref at);
                    m.soundString = Text(s, ref at);
                    Last = m;
                    Sum += m.cards.Length + m.bundleString.Length;
                    break;
                }
                case 18:
                {
                    var m = new Result { MessageType = code, players = s[at++] };
                    m.seats = Bytes(s, ref at);
                    m.iswinner = Bytes(s, ref at);
                    // Arrays carry a 4-byte element count first. Four winnings take 4 + 4 * 8 = 36
                    // bytes, and the loop moves the offset along with the index.
                    var win = new long[BinaryPrimitives.ReadInt32LittleEndian(s[at..])];
                    at += 4;
                    for (int i = 0; i < win.Length; i++, at += 8) win[i] = BinaryPrimitives.ReadInt64LittleEndian(s[at..]);
                    var money = new string[BinaryPrimitives.ReadInt32LittleEndian(s[at..])];
                    at += 4;
                    for (int i = 0; i < money.Length; i++) money[i] = Text(s, ref at);
                    var score = new int[BinaryPrimitives.ReadInt32LittleEndian(s[at..])];
                    at += 4;
                    for (int i = 0; i < score.Length; i++, at += 4) score[i] = BinaryPrimitives.ReadInt32LittleEndian(s[at..]);
                    m.winmoney = win;
                    m.gamemoney = money;
                    m.score = score;
                    Last = m;
                    Sum += m.winmoney.Length + m.score[0];
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Also given as OperationsPerInvoke, so the reported figures are per frame and not per pass
    /// over the stream.
    /// </summary>
    private const int FrameCount = 1000;

    private byte[] m_stream = [];

    /// <summary>The stream cut as a socket delivers it: receive-buffer sized chunks.</summary>
    private (int Offset, int Length)[] m_chunks = [];
    private FrameworkClient m_client = null!;
    private HandDecoder m_hand = null!;

    /// <summary>The mix of game messages both benchmarks work on.</summary>
    public static NetMessage[] Messages(int count)
    {
        // The fixed seed repeats the same scores from call to call, so runs work on equal data.
        var rng = new Random(7);
        var messages = new NetMessage[count];
        for (int i = 0; i < count; i++)
        {
            // Cycles through the five classes, which gives 200 of each in 1,000 messages.
            NetMessage message = (i % 5) switch
            {
                0 => new Emotion { avatar = 3, number = (byte)i },
                1 => new Enter { code = 0, roomid = 1234567890123, seatno = i % 4, betting = 50_000 },
                2 => new Player { seat = 1, name = "Тоглогч " + i, avatar = 4, money = "1250000", score = i, ready = 1 },
                3 => new Cards { result = 1, seatno = 2, cards = [3, 7, 11, 15, 19], bundleString = "straight", soundString = "s5" },
                _ => new Result
                {
                    players = 4,
                    seats = [0, 1, 2, 3],
                    iswinner = [1, 0, 0, 0],
                    winmoney = [3000, -1000, -1000, -1000],
                    gamemoney = ["13000", "9000", "9000", "9000"],
                    score = [rng.Next(100), 2, 3, 4],
                },
            };
            messages[i] = message;
        }
        return messages;
    }

    [GlobalSetup]
    public void Setup()
    {
        List<byte[]> frames = Messages(FrameCount).Select(NetPeer.EncodeFrame).ToList();
        m_stream = frames.SelectMany(f => f).ToArray();
        // Rounds the chunk count up so that a short last chunk is kept. As an example, 10,000
        // bytes with a buffer of 4,096 would give 3 chunks, the last of 1,808.
        m_chunks = Enumerable.Range(0, (m_stream.Length + NetPeer.ReceiveBufferSize - 1) / NetPeer.ReceiveBufferSize)
            .Select(i => (i * NetPeer.ReceiveBufferSize, Math.Min(NetPeer.ReceiveBufferSize, m_stream.Length - i * NetPeer.ReceiveBufferSize)))
            .ToArray();
        m_client = new FrameworkClient();
        m_hand = new HandDecoder();
        CheckAgreement(frames);
    }

    /// <summary>
    /// Both sides must make the same objects of every frame, field by field, and dispatch the
    /// whole chunked stream alike.
    /// </summary>
    private void CheckAgreement(List<byte[]> frames)
    {
        foreach (byte[] frame in frames)
        {
            // Cleared before each frame, so a decoder that produces nothing is caught instead of
            // being judged by the previous frame's object.
            m_client.Last = m_hand.Last = null;
            m_client.OnRecievedData(frame.AsSpan());
            m_hand.Feed(frame);
            if (m_client.Last is null || m_hand.Last is null || !SameFields(m_client.Last, m_hand.Last))
            {
                throw new InvalidOperationException($"the two decoders disagree on a frame of code {BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(4))}");
            }
        }
        // Frames were fed whole above; this pass covers those cut by chunk boundaries, and
        // compares the sums instead of the fields.
        if (HandWritten() != Framework())
        {
            throw new InvalidOperationException("the two decoders disagree on the chunked stream");
        }
    }

    /// <summary>
    /// Walks the public instance fields by reflection. Arrays are compared by length and element,
    /// since Equals on two arrays checks just the reference; a null beside an array falls to the
    /// second case and counts as different.
    /// </summary>
    private static bool SameFields(NetMessage a, NetMessage b) =>
        a.GetType() == b.GetType()
        && a.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).All(f => (f.GetValue(a), f.GetValue(b)) switch
        {
            (Array x, Array y) => x.Length == y.Length && Enumerable.Range(0, x.Length).All(i => Equals(x.GetValue(i), y.GetValue(i))),
            var (x, y) => Equals(x, y),
        });

    /// <summary>
    /// The baseline against which BenchmarkDotNet states the framework's ratio. The sum starts from
    /// 0 on each call and is returned, so the decoding cannot be optimised away as unused.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = FrameCount)]
    public long HandWritten()
    {
        m_hand.Sum = 0;
        foreach ((int offset, int length) in m_chunks)
        {
            m_hand.Feed(m_stream.AsSpan(offset, length));
        }
        return m_hand.Sum;
    }

    /// <summary>
    /// Runs over the same chunks in the same way as HandWritten; the two loops must stay alike for
    /// the ratio to reflect the decoders alone.
    /// </summary>
    [Benchmark(OperationsPerInvoke = FrameCount)]
    public long Framework()
    {
        m_client.Sum = 0;
        foreach ((int offset, int length) in m_chunks)
        {
            m_client.OnRecievedData(m_stream.AsSpan(offset, length));
        }
        return m_client.Sum;
    }
}
