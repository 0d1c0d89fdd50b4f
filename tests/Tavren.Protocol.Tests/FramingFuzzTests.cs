/*
 * Pushes random byte streams straight into a client through OnRecievedData, with no socket, so
 * messages are recorded before the call returns and nothing has to be waited for. One test cuts
 * valid frames at random places and expects them back unchanged; the other feeds junk, flushes it
 * out with zeros and expects the next valid frame to decode. All values of a case come from one
 * Random, so adding or moving a draw changes everything after it for that seed.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Molvane.Net;
using Molvane.Net.Message;

namespace Tavren.Protocol.Tests;

/// <summary>
/// Seeded random streams through reassembly: fixed seeds and counts, so every run checks the same
/// cases and a failure names the seed that reproduces it.
/// </summary>
public class FramingFuzzTests
{
    /// <summary>
    /// Covers a whole loop over the seeds, not a single seed, so it has to grow with the seed
    /// counts.
    /// </summary>
    private static readonly TimeSpan s_hangGuard = TimeSpan.FromSeconds(60);
    /// <summary>
    /// The pieces take from zero to several UTF-8 bytes per character, so random cuts also fall
    /// inside a character.
    /// </summary>
    private static readonly string[] s_textPieces = ["a", "Z", "7", " ", "ө", "Ү", "Өрөө", "한글", "♠♥♦♣", "😀", "hoola", ""];
    private static readonly short[] s_codes = [1, 5, 7, 13, 18, 23, 97, 98, 99, 6, 0, -1, 12345];

    /// <summary>
    /// The limit counts pieces, not characters or bytes. Next excludes its upper bound, hence the +
    /// 1; zero pieces give an empty text.
    /// </summary>
    private static string RandomText(Random rng, int maxPieces)
    {
        int n = rng.Next(maxPieces + 1);
        return string.Concat(Enumerable.Range(0, n).Select(_ => s_textPieces[rng.Next(s_textPieces.Length)]));
    }

    private static byte[] RandomBytes(Random rng, int max)
    {
        var bytes = new byte[rng.Next(max + 1)];
        rng.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The array lengths of GameResult are drawn independently of players and of each other, as
    /// framing does not depend on their agreeing. One RegisterCards in ten may have up to 3000
    /// bytes, the others up to 13.
    /// </summary>
    private static NetMessage RandomMessage(Random rng) => rng.Next(6) switch
    {
        0 => new EmotionSound { avatar = (byte)rng.Next(256), number = (byte)rng.Next(256) },
        1 => new SelectGame { gameid = RandomText(rng, 20) },
        2 => new RoomEnter { roomid = RandomText(rng, 5), betting = rng.Next(int.MinValue, int.MaxValue) },
        3 => new RegisterCards { cards = RandomBytes(rng, rng.Next(10) == 0 ? 3000 : 13) },
        4 => new SessionLogin { sessionid = RandomText(rng, 40) },
        _ => new GameResult
        {
            players = (byte)rng.Next(5),
            seats = RandomBytes(rng, 4),
            iswinner = RandomBytes(rng, 4),
            winmoney = Enumerable.Range(0, rng.Next(5)).Select(_ => rng.NextInt64(long.MinValue, long.MaxValue)).ToArray(),
            gamemoney = Enumerable.Range(0, rng.Next(5)).Select(_ => RandomText(rng, 3)).ToArray(),
            score = Enumerable.Range(0, rng.Next(5)).Select(_ => rng.Next()).ToArray(),
        },
    };

    /// <summary>Feeds <paramref name="stream"/> in random cuts, mostly small, sometimes whole receive buffers.</summary>
    private static void FeedInChunks(NetClient client, byte[] stream, Random rng)
    {
        // The step is taken in the body. Each size is at least 1 and is cut to what remains, so
        // the loop always ends exactly at the end of the stream.
        for (int offset = 0; offset < stream.Length;)
        {
            int size = rng.Next(4) switch
            {
                0 => 1,
                1 => rng.Next(1, 8),
                2 => rng.Next(1, 64),
                _ => rng.Next(1, NetPeer.ReceiveBufferSize + 1),
            };
            size = Math.Min(size, stream.Length - offset);
            // Each call gets an array of its own holding just this chunk, so the client cannot
            // read ahead into bytes that have not arrived yet.
            client.OnRecievedData(stream.AsSpan(offset, size).ToArray());
            offset += size;
        }
    }

    /// <summary>
    /// A failed assertion in the body comes out of Wait as an exception; the message given here
    /// appears only when the time runs out.
    /// </summary>
    private static void Run(Action body) =>
        Assert.True(Task.Run(body).Wait(s_hangGuard), "the fuzz run did not finish");

    [Fact]
    public void Random_chunkings_of_valid_streams_dispatch_every_frame_exactly_once_in_order()
    {
        Run(() =>
        {
            for (int seed = 0; seed < 1500; seed++)
            {
                var rng = new Random(seed);
                // ToArray matters: the frames are gone through twice, and a lazy sequence would
                // draw different messages the second time.
                byte[][] frames = Enumerable.Range(0, rng.Next(1, 12)).Select(_ => NetPeer.EncodeFrame(RandomMessage(rng))).ToArray();
                var client = new TestClient(NullLogger.Instance);

                FeedInChunks(client, frames.SelectMany(f => f).ToArray(), rng);

                // Encoding the received messages again allows a comparison by bytes, which covers
                // all the fields a frame carries.
                string[] received = client.Record.Messages.Select(m => Hex.Of(NetPeer.EncodeFrame(m))).ToArray();
                Assert.True(frames.Select(f => Hex.Of(f)).SequenceEqual(received), $"seed {seed}");
                Assert.True(client.Buffer == (0, 0), $"seed {seed}");
            }
        });
    }

    /// <summary>Junk with a bias towards what a decoder finds hard: plausible sizes and known codes.</summary>
    private static byte[] Garbage(Random rng)
    {
        var junk = new List<byte>();
        int parts = rng.Next(1, 6);
        for (int p = 0; p < parts; p++)
        {
            switch (rng.Next(4))
            {
                case 0:
                    junk.AddRange(RandomBytes(rng, 200));
                    break;
                case 1:
                    // The ranges give negative and small sizes, sizes from 40950 to 40969, and any
                    // other non-negative number. The size takes four bytes and the code two,
                    // followed by up to 60 bytes that need not match the size.
                    int size = rng.Next(3) switch { 0 => rng.Next(-8, 40), 1 => rng.Next(40950, 40970), _ => rng.Next() };
                    junk.AddRange(BitConverter.GetBytes(size));
                    junk.AddRange(BitConverter.GetBytes(s_codes[rng.Next(s_codes.Length)]));
                    junk.AddRange(RandomBytes(rng, 60));
                    break;
                case 2:
                    byte[] frame = NetPeer.EncodeFrame(RandomMessage(rng));
                    // One to three bytes are overwritten and then a random part of the end may be
                    // cut off. After a cut, the next part of the junk is taken for the rest of
                    // this frame.
                    for (int flips = rng.Next(1, 4); flips > 0; flips--)
                    {
                        frame[rng.Next(frame.Length)] = (byte)rng.Next(256);
                    }
                    junk.AddRange(frame.AsSpan(0, rng.Next(1, frame.Length + 1)).ToArray());
                    break;
                default:
                    junk.AddRange(NetPeer.EncodeFrame(RandomMessage(rng)));
                    break;
            }
        }
        return junk.ToArray();
    }

    [Fact]
    public void Garbage_never_escapes_nor_stalls_and_a_valid_frame_decodes_once_the_buffer_is_emptied()
    {
        // Zeros finish whatever frame is open (at most one frame's worth) and then read as a
        // size of 0, which empties the buffer.
        byte[] flush = new byte[2 * NetPeer.MaxPacketSize + 8];
        Run(() =>
        {
            for (int seed = 0; seed < 2000; seed++)
            {
                // The added million keeps these cases apart from those of the other test. The
                // failure messages print seed without it, so add it again to reproduce one.
                var rng = new Random(1_000_000 + seed);
                var client = new TestClient(NullLogger.Instance);

                FeedInChunks(client, Garbage(rng), rng);
                if (client.Buffer != (0, 0))
                {
                    client.OnRecievedData(flush);
                }
                Assert.True(client.Buffer == (0, 0), $"seed {seed}: buffer {client.Buffer}");

                // The junk can hold frames that decode, so the count is compared with this value
                // and not with zero.
                int before = client.Record.Messages.Count;
                NetMessage valid = RandomMessage(rng);
                FeedInChunks(client, NetPeer.EncodeFrame(valid), rng);
                Assert.True(client.Record.Messages.Count == before + 1, $"seed {seed}");
                Assert.Equal(Hex.Of(NetPeer.EncodeFrame(valid)), Hex.Of(NetPeer.EncodeFrame(client.Record.Messages[^1])));
            }
        });
    }
}
