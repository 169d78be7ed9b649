// Just enough of Xlib and its test extension to find the game's window by its title and press on it:
// pointer moves, clicks and wheel turns at window pixels (origin at the top left) and key taps, as a person would.
using System.Runtime.InteropServices;

namespace Cubeholm.Tests.Support;

public static class X11Pointer
{
    const string Lib = "libX11.so.6", Test = "libXtst.so.6";
    [DllImport(Lib)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] static extern int XQueryTree(IntPtr display, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(Lib)] static extern int XFetchName(IntPtr display, ulong w, out IntPtr name);
    [DllImport(Lib)] static extern int XFree(IntPtr data);
    [DllImport(Lib)] static extern int XFlush(IntPtr display);
    [DllImport(Lib)] static extern int XSync(IntPtr display, int discard);
    [DllImport(Lib)] static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport(Lib)] static extern int XTranslateCoordinates(IntPtr display, ulong src, ulong dest, int x, int y, out int dx, out int dy, out ulong child);
    [DllImport(Test)] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport(Test)] static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);
    [DllImport(Test)] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, ulong delay);

    public const ulong Escape = 0xff1b;

    /// <summary>The top-level window with this title, or 0.</summary>
    public static ulong FindWindow(string title) => With(d => Search(d, XDefaultRootWindow(d), title, 3));

    static ulong Search(IntPtr display, ulong w, string title, int depth)
    {
        if (XFetchName(display, w, out var name) != 0 && name != IntPtr.Zero)
        {
            var text = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (text == title) return w;
        }
        if (depth == 0 || XQueryTree(display, w, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var found = Search(display, (ulong)Marshal.ReadInt64(children, i * 8), title, depth - 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    /// <summary>Moves the pointer to a point of the window, waits a moment, and clicks the left button there.</summary>
    public static void Click(ulong window, int x, int y) => With(d =>
    {
        XTranslateCoordinates(d, window, XDefaultRootWindow(d), x, y, out var rx, out var ry, out _);
        XTestFakeMotionEvent(d, -1, rx, ry, 0);
        XSync(d, 0);
        Thread.Sleep(250);
        XTestFakeButtonEvent(d, 1, 1, 0);
        XSync(d, 0);
        Thread.Sleep(150);
        XTestFakeButtonEvent(d, 1, 0, 0);
        XSync(d, 0);
        return 0UL;
    });

    /// <summary>Moves the pointer to a point of the window and turns the wheel by some notches (positive: away from the person).</summary>
    public static void Scroll(ulong window, int x, int y, int notches) => With(d =>
    {
        XTranslateCoordinates(d, window, XDefaultRootWindow(d), x, y, out var rx, out var ry, out _);
        XTestFakeMotionEvent(d, -1, rx, ry, 0);
        XSync(d, 0);
        Thread.Sleep(200);
        uint button = notches > 0 ? 4u : 5u;
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            XTestFakeButtonEvent(d, button, 1, 0);
            XSync(d, 0);
            Thread.Sleep(60);
            XTestFakeButtonEvent(d, button, 0, 0);
            XSync(d, 0);
            Thread.Sleep(200);
        }
        return 0UL;
    });

    /// <summary>Presses and releases the key of a keysym.</summary>
    public static void Tap(ulong keysym) => With(d =>
    {
        uint code = XKeysymToKeycode(d, keysym);
        XTestFakeKeyEvent(d, code, 1, 0);
        XSync(d, 0);
        Thread.Sleep(150);
        XTestFakeKeyEvent(d, code, 0, 0);
        XSync(d, 0);
        return 0UL;
    });

    static ulong With(Func<IntPtr, ulong> act)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return 0;
        try { return act(display); }
        finally { XFlush(display); XCloseDisplay(display); }
    }
}
