/*
 * Decodes PNG screenshots into an array of pixels and answers the questions the render tests ask
 * about them. Decode walks the chunks, joins and inflates the image data, then undoes the row
 * filters from top to bottom, because a row may depend on the one above it. The resulting PngImage
 * does not change afterwards. Count and Fraction clamp their rectangles to the picture, while the
 * indexer and Mask expect coordinates inside it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavren.App.Tests;

/// <summary>One pixel of a decoded picture.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    /// <summary>
    /// Plain integer mean of the channels, ignoring alpha: (246, 210, 71) gives 527 / 3 = 175.
    /// </summary>
    public int Brightness => (R + G + B) / 3;

    /// <summary>Card paper: near white.</summary>
    public bool IsWhiteish => R > 225 && G > 225 && B > 215;

    /// <summary>Suit red: strong red, little green and blue.</summary>
    public bool IsRed => R > 150 && G < 90 && B < 100;

    /// <summary>Suit black: dark and grey.</summary>
    public bool IsBlack => R < 70 && G < 70 && B < 80;

    /// <summary>
    /// Sum of the three channel differences, 0 to 765, without alpha. A tolerance of 40 thus admits
    /// 13 off in every channel (39) but not 14 (42).
    /// </summary>
    public int DistanceTo(Rgba o) => Math.Abs(R - o.R) + Math.Abs(G - o.G) + Math.Abs(B - o.B);
}

/// <summary>
/// A small PNG reader for the screenshots: 8-bit greyscale, RGB, grey+alpha and RGBA,
/// not interlaced, all five row filters.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] s_signature = [137, 80, 78, 71, 13, 10, 26, 10];
    /// <summary>
    /// Row by row from the top left; pixel (x, y) is at y * Width + x.
    /// </summary>
    private readonly Rgba[] m_pixels;

    private PngImage(int width, int height, Rgba[] pixels)
    {
        Width = width;
        Height = height;
        m_pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// x must be within 0..Width-1: the sum is not checked per row, so in a picture 1280 wide, x =
    /// 1280 on row 0 reads the first pixel of row 1.
    /// </summary>
    public Rgba this[int x, int y] => m_pixels[y * Width + x];

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(s_signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte checksum.
        // The loop needs at least the first 8 bytes to go on.
        while (pos + 8 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            ReadOnlySpan<byte> data = png.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    int depth = data[8];
                    colorType = data[9];
                    // Palette pictures (type 3) are refused because no palette chunk is read, and
                    // interlaced ones because rows are taken in plain order.
                    if (depth != 8 || data[12] != 0 || colorType is not (0 or 2 or 4 or 6))
                    {
                        throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colorType}, interlace {data[12]}");
                    }

                    break;
                case "IDAT":
                    // The image data is one zlib stream that may be cut anywhere between chunks,
                    // so the pieces are joined before inflating.
                    idat.Write(data);
                    break;
            }

            if (type == "IEND")
            {
                break;
            }

            // The 12 covers length, type and checksum; the checksum is skipped, not verified. A
            // 13-byte IHDR at 8 puts the next chunk at 33.
            pos += 12 + length;
        }

        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row is preceded by one filter byte: 1280 by 720 in RGBA needs (5120 + 1) * 720 =
        // 3,687,120 bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // Throws if the stream ends early, so a truncated picture is not decoded as partly
            // blank.
            z.ReadExactly(raw);
        }

        var pixels = new Rgba[width * height];
        // Starts as zeros, which is what the format prescribes as the row above the first. The two
        // buffers are swapped after each row, so this one holds the last decoded row.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            Unfilter(filter, row, previous, channels);
            for (int x = 0; x < width; x++)
            {
                int i = x * channels;
                pixels[y * width + x] = channels switch
                {
                    1 => new Rgba(row[i], row[i], row[i], 255),
                    2 => new Rgba(row[i], row[i], row[i], row[i + 1]),
                    3 => new Rgba(row[i], row[i + 1], row[i + 2], 255),
                    _ => new Rgba(row[i], row[i + 1], row[i + 2], row[i + 3]),
                };
            }

            (previous, row) = (row, previous);
        }

        return new PngImage(width, height, pixels);
    }

    /// <summary>
    /// Works in place and must run left to right, as the bytes at i - bpp have to be decoded
    /// already. bpp is the bytes per pixel, so each channel is predicted from the same channel of
    /// its neighbours.
    /// </summary>
    private static void Unfilter(int filter, byte[] row, byte[] up, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int above = up[i];
            int upLeft = i >= bpp ? up[i - bpp] : 0;
            // The casts wrap modulo 256, as the filters require: 200 + 100 becomes 44. The average
            // in filter 3 is taken on ints, so its sum does not wrap first.
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + left),
                2 => (byte)(row[i] + above),
                3 => (byte)(row[i] + (left + above) / 2),
                4 => (byte)(row[i] + Paeth(left, above, upLeft)),
                _ => throw new InvalidDataException($"bad PNG row filter {filter}"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For a = 50, b = 80, c = 60 the estimate is 70 and
    /// the distances are 20, 10 and 10, so b wins. The tie order a, b, c belongs to the format and
    /// must stay.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many pixels of the rectangle (clamped to the picture) match.</summary>
    public int Count(float x, float y, float w, float h, Func<Rgba, bool> match)
    {
        int n = 0;
        int x0 = Math.Max(0, (int)x), y0 = Math.Max(0, (int)y);
        // Right and bottom edges are exclusive; x = -5 with w = 20 covers columns 0 to 14.
        int x1 = Math.Min(Width, (int)(x + w)), y1 = Math.Min(Height, (int)(y + h));
        for (int yy = y0; yy < y1; yy++)
        {
            for (int xx = x0; xx < x1; xx++)
            {
                if (match(this[xx, yy]))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>The share (0..1) of the rectangle's pixels that match.</summary>
    public double Fraction(float x, float y, float w, float h, Func<Rgba, bool> match)
    {
        // The area is clipped as in Count, so parts outside the picture do not lower the share.
        // The minimum of 1 avoids dividing by zero for an empty rectangle, which gives 0.
        int area = Math.Max(1, (Math.Min(Width, (int)(x + w)) - Math.Max(0, (int)x)) * (Math.Min(Height, (int)(y + h)) - Math.Max(0, (int)y)));
        return Count(x, y, w, h, match) / (double)area;
    }

    /// <summary>The number of distinct colours (a blank picture has one).</summary>
    public int DistinctColors() => m_pixels.Distinct().Count();

    /// <summary>A dark/light mask of a rectangle, for comparing two drawn glyphs.</summary>
    public bool[] Mask(float x, float y, float w, float h, int threshold = 128)
    {
        // Row by row, (int)w entries wide, true for dark. Nothing is clamped here, so masks of
        // equal size can be compared index by index.
        var mask = new bool[(int)w * (int)h];
        for (int yy = 0; yy < (int)h; yy++)
        {
            for (int xx = 0; xx < (int)w; xx++)
            {
                mask[yy * (int)w + xx] = this[(int)x + xx, (int)y + yy].Brightness < threshold;
            }
        }

        return mask;
    }
}
