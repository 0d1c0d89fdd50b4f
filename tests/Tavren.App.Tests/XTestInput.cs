using System.Runtime.InteropServices;

namespace Tavren.App.Tests;

/// <summary>
/// Synthetic mouse and keyboard events on an X display through the XTEST extension, the way
/// xdotool sends them: a press and its release back to back, with no time between.
/// </summary>
internal sealed partial class XTestInput : IDisposable
{
    private readonly nint m_display;

    public XTestInput(string display)
    {
        m_display = XOpenDisplay(display);
        if (m_display == 0)
        {
            throw new InvalidOperationException("cannot open display " + display);
        }
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(m_display, -1, x, y, 0);
        XSync(m_display, 0);
    }

    public void MoveTo((int X, int Y) at) => MoveTo(at.X, at.Y);

    /// <summary>Left button down and up in one burst.</summary>
    public void Click()
    {
        XTestFakeButtonEvent(m_display, 1, 1, 0);
        XTestFakeButtonEvent(m_display, 1, 0, 0);
        XSync(m_display, 0);
    }

    /// <summary>A key (by X keysym) down and up in one burst.</summary>
    public void Tap(ulong keysym)
    {
        uint code = XKeysymToKeycode(m_display, keysym);
        XTestFakeKeyEvent(m_display, code, 1, 0);
        XTestFakeKeyEvent(m_display, code, 0, 0);
        XSync(m_display, 0);
    }

    /// <summary>
    /// A key held with a modifier (X keysyms): the modifier goes down, the key is tapped a moment
    /// later and the modifier released after another, so a window that reads the modifier's state
    /// once a frame sees it held with the key.
    /// </summary>
    public void Chord(ulong modifier, ulong keysym, int holdMilliseconds = 150)
    {
        uint mod = XKeysymToKeycode(m_display, modifier);
        XTestFakeKeyEvent(m_display, mod, 1, 0);
        XSync(m_display, 0);
        Thread.Sleep(holdMilliseconds);
        Tap(keysym);
        Thread.Sleep(holdMilliseconds);
        XTestFakeKeyEvent(m_display, mod, 0, 0);
        XSync(m_display, 0);
    }

    /// <summary>Parks the pointer in the screen's far corner (the server clamps it there), off
    /// any window, so it hovers over nothing in the pictures later tests take; then closes.</summary>
    public void Dispose()
    {
        MoveTo(100_000, 100_000);
        XCloseDisplay(m_display);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
}
