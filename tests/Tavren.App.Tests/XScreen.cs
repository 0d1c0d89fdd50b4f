/*
 * Reads a rectangle of an X display's root window through Xlib. Grab opens its own connection,
 * fetches one image, unpacks it pixel by pixel, and frees the image and the connection in nested
 * finally blocks, so a failed read still closes the display. No state is kept between calls.
 */
using System.Runtime.InteropServices;

namespace Tavren.App.Tests;

/// <summary>What an X display shows, read back from the server (not from the program that drew it).</summary>
internal static partial class XScreen
{
    /// <summary>
    /// Xlib's format constant for whole pixel values rather than separate bit planes.
    /// </summary>
    private const int ZPixmap = 2;

    /// <summary>The pixels of a rectangle of the screen (24-bit TrueColor), row by row.</summary>
    public static Rgba[,] Grab(string display, int x, int y, int width, int height)
    {
        nint d = XOpenDisplay(display);
        if (d == 0)
        {
            throw new InvalidOperationException("cannot open display " + display);
        }

        try
        {
            // The all-ones mask asks for every plane, and the root window makes x and y screen
            // coordinates.
            nint image = XGetImage(d, XDefaultRootWindow(d), x, y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            if (image == 0)
            {
                throw new InvalidOperationException($"cannot read {width}x{height} at {x},{y} of {display}");
            }

            try
            {
                // Indexed [column, row], counted from the rectangle's corner and not from the
                // screen's.
                var pixels = new Rgba[width, height];
                for (int row = 0; row < height; row++)
                {
                    for (int col = 0; col < width; col++)
                    {
                        ulong p = XGetPixel(image, col, row);
                        // Each cast keeps the low eight bits: 0x336699 gives 0x33, 0x66 and 0x99.
                        // Alpha is set to opaque.
                        pixels[col, row] = new Rgba((byte)(p >> 16), (byte)(p >> 8), (byte)p, 255);
                    }
                }

                return pixels;
            }
            finally
            {
                _ = XDestroyImage(image);
            }
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XGetPixel(nint image, int x, int y);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(nint image);
}
