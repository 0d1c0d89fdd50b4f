/*
 * Holds the reader compiled from FrameWalk.ReadNew against RecordLayout.Read on the same bytes.
 * InPlace and FieldWalk each run one of the two, and both go through OnFrame, which pins the bytes
 * and opens them as a frame, and Outcome, which turns the record or the exception into a string.
 * Comparing these strings checks the field values, the number of bytes left and the type and
 * message of an error in one step.
 */
using System.Linq.Expressions;
using Molvane.Model.IO;
using Molvane.Net.Message;
using static Tavren.Protocol.Tests.SerializableObjectTests;

namespace Tavren.Protocol.Tests;

/// <summary>
/// The walk the receive path compiles for frames read in place must read what the reader's own
/// field-by-field walk reads, and fail where it fails, on whole and on cut-short bodies alike.
/// </summary>
public class FrameWalkTests
{
    /// <summary>Fixed-width runs around texts, readonly fields, arrays of every kind, nested records, bases.</summary>
    public sealed class Mixed : SerializableObject
    {
        /// <summary>
        /// The four fields before the first text form one fixed-width run of 1 + 2 + 4 + 8 = 15
        /// bytes.
        /// </summary>
        public byte a;
        public short b;
        public readonly int c = 5;
        public long d;
        public string text = "";
        public int e;
        [NonSerialized]
        public int skipped = 9;
        public byte f;
        public byte[] bytes = [];
        public short[] shorts = [];
        public int[] ints = [];
        public long[] longs = [];
        public string[] texts = [];
        public Pair pair = new();
        public Pair[] pairs = [];
        public Custom custom = new();
        public long tail;
    }

    /// <summary>
    /// The samples mix extreme and negative numbers, multibyte texts and filled arrays; the plain
    /// Mixed adds empty texts and zero counts.
    /// </summary>
    public static TheoryData<SerializableObject> Records => new()
    {
        new Mixed
        {
            a = 1, b = -2, d = long.MinValue, text = "Тоглогч 7", e = int.MaxValue, f = 0xFE,
            bytes = [1, 2, 3], shorts = [-1, 2], ints = [3, -4, 5], longs = [long.MaxValue], texts = ["", "ab", "Өө"],
            pair = new Pair { name = "x", amount = 6 }, pairs = [new Pair { name = "y", amount = 7 }], custom = new Custom(), tail = 42,
        },
        new Mixed(),
        new LeafRecord { leaf = 0x01020304, mid = 5, baseValue = 0x0607 },
        new FixedLeaf { after = 3 },
        new Arrays { bytes = [9], ints = [1, 2], texts = ["t"], longs = [8], shorts = [7] },
        new WithNested { inner = new Pair { name = "n", amount = 1 }, many = [new Pair(), new Pair { name = "m" }], tail = -1 },
        new GameResult { players = 4, seats = [0, 1], iswinner = [1, 0], winmoney = [3000, -1000], gamemoney = ["13000", "9000"], score = [1, 2] },
        new EmotionSound { avatar = 2, number = 5 },
        new RoomEnter { roomid = "12", betting = 1000 },
    };

    /// <summary>Every message of the gateway's and the game server's sets, as their frame tests fill them.</summary>
    public static TheoryData<SerializableObject> Messages()
    {
        // Only the first column of each row, the message itself, is used, so a row added to those
        // tests is checked here too.
        var data = new TheoryData<SerializableObject>();
        foreach (object[] row in Gateway.GatewayMessageTests.Frames.Concat(Poker13.Poker13MessageTests.Frames))
        {
            data.Add((SerializableObject)row[0]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Records))]
    [MemberData(nameof(Messages))]
    public void Reads_and_fails_as_the_field_walk_does_on_every_cut_of_the_body(SerializableObject record)
    {
        using var stream = new MemoryStream();
        record.Serialize(new BufferWriter(stream));
        // a message's body starts after its type code, where the receive path starts the walk
        byte[] body = stream.ToArray()[(record is NetMessage ? sizeof(short) : 0)..];
        Type type = record.GetType();

        // The extra byte shows that the walk stops where the record ends: it must be reported as
        // the 1 left. This check also compares with the bytes written, so two walks that are wrong
        // in the same way do not pass.
        string whole = InPlace(type, [.. body, 0xAB]);
        Assert.Equal($"read {Hex.Of(body)}, 1 left", whole);
        // Cutting at every length puts the end inside each field and count once. The last round,
        // with n equal to the length, is the whole body with nothing left over.
        for (int n = 0; n <= body.Length; n++)
        {
            Assert.Equal(FieldWalk(type, body[..n]), InPlace(type, body[..n]));
        }
    }

    [Theory]
    [InlineData("FFFFFFFF")]
    [InlineData("03000000 0102")]
    [InlineData("00000080")]
    public void Bad_array_counts_fail_as_the_field_walk_fails(string hex)
    {
        byte[] body = Hex.Bytes(hex);
        // The counts are -1, 3 with only two bytes following, and int.MinValue, tried with
        // elements of one and of four bytes. The last one times four wraps to 0 in 32-bit
        // arithmetic, so a check of the product alone would let it through.
        foreach (Type type in new[] { typeof(RegisterCards), typeof(WithIntsFirst) })
        {
            string failure = InPlace(type, body);
            // Without this, two walks that both accepted the bad count would count as agreeing.
            Assert.StartsWith("failed ", failure);
            Assert.Equal(FieldWalk(type, body), failure);
        }
    }

    public sealed class WithIntsFirst : SerializableObject
    {
        public int[] ints = [];
    }

    /// <summary>The reader's field-by-field walk, on the same bytes read in place.</summary>
    private static string FieldWalk(Type type, byte[] body)
    {
        RecordLayout layout = RecordLayout.For(type);
        return OnFrame(body, reader =>
        {
            SerializableObject record = layout.CreateInstance();
            layout.Read(record, reader);
            return record;
        });
    }

    private static string InPlace(Type type, byte[] body)
    {
        // ReadNew gives an expression tree, not a record. It has to be built on the same parameter
        // object that the lambda declares, or compiling fails on an unbound variable.
        var parameter = Expression.Parameter(typeof(BufferReader), "reader");
        Func<BufferReader, SerializableObject> read = Expression.Lambda<Func<BufferReader, SerializableObject>>(
            Expression.Convert(FrameWalk.ReadNew(RecordLayout.For(type), parameter), typeof(SerializableObject)), parameter).Compile();
        return OnFrame(body, read);
    }

    private static unsafe string OnFrame(byte[] body, Func<BufferReader, SerializableObject> read)
    {
        // The reader's own stream is empty, so whatever is read must come from the frame.
        var reader = new BufferReader(new MemoryStream());
        // room after the body, so that a read past its end is caught by the walk and not by luck
        byte[] padded = [.. body, .. new byte[16]];
        // The pointer holds only inside this block, so the reading, and the count of what is left,
        // must be finished before EndFrame.
        fixed (byte* frame = padded)
        {
            reader.BeginFrame(frame, 0, body.Length);
            try
            {
                return Outcome(reader, () => read(reader));
            }
            finally
            {
                reader.EndFrame();
            }
        }
    }

    /// <summary>
    /// An exception is a result here, not a test failure. For messages the two bytes of the type
    /// code are dropped, so that the hex can be compared with the body.
    /// </summary>
    private static string Outcome(BufferReader reader, Func<SerializableObject> read)
    {
        try
        {
            SerializableObject record = read();
            using var stream = new MemoryStream();
            record.Serialize(new BufferWriter(stream));
            byte[] bytes = stream.ToArray();
            return $"read {Hex.Of(bytes[(record is NetMessage ? sizeof(short) : 0)..])}, {reader.Remaining} left";
        }
        catch (Exception ex)
        {
            return $"failed {ex.GetType().Name}: {ex.Message}";
        }
    }
}
